using LiteNetLib;

namespace FrontierSiege.Net.Transport;

/// <summary>
/// Counts the library's own log lines instead of printing one per bad datagram, as it does by default under a
/// flood. Warnings and errors are counted; the library's logger is process-wide, so this is installed once.
/// </summary>
public sealed class LiteNetLogSink : INetLogger
{
    private static readonly LiteNetLogSink Instance = new();
    private long warnings;

    public static long Warnings => Interlocked.Read(ref Instance.warnings);

    public static void Install() => NetDebug.Logger = Instance;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is NetLogLevel.Warning or NetLogLevel.Error)
        {
            Interlocked.Increment(ref warnings);
        }
    }
}
