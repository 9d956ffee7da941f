using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace FrontierSiege.Net.Tests.Directory;

/// <summary>
/// A redis-server of the test's own on a free loopback port, without persistence, stopped (killed) on dispose.
/// Tests skip with the reason when the machine has no redis-server.
/// </summary>
internal sealed class RedisProcess : IDisposable
{
    private Process? process;
    private ConnectionMultiplexer? inspector;

    private RedisProcess(string executable)
    {
        Executable = executable;
        Port = FreePort();
    }

    public string Executable { get; }

    public int Port { get; }

    public string Url => $"redis://127.0.0.1:{Port}";

    /// <summary>A connection of the test's own, for looking at what the servers wrote.</summary>
    public IDatabase Database => (inspector ??= ConnectionMultiplexer.Connect($"127.0.0.1:{Port},abortConnect=false")).GetDatabase();

    public static RedisProcess Start()
    {
        var executable = Find();
        Skip.If(executable is null, "redis-server is not installed (Debian package redis-server); .ci/run installs it");
        var redis = new RedisProcess(executable!);
        redis.Resume();
        return redis;
    }

    /// <summary>Kills the server: everything it held is gone, as with a crash of a store without persistence.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process?.Dispose();
        process = null;
    }

    /// <summary>Starts it (again) on the same port and waits until it answers.</summary>
    public void Resume()
    {
        var start = new ProcessStartInfo(Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
        {
            start.ArgumentList.Add(argument);
        }

        process = Process.Start(start)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (!Answers())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(10) || process.HasExited)
            {
                throw new InvalidOperationException($"redis-server did not start on port {Port}");
            }

            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        inspector?.Dispose();
        Kill();
    }

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            using var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var reply = new byte[7];
            return stream.Read(reply) >= 5 && reply[0] == (byte)'+';
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "redis-server"))
            .FirstOrDefault(File.Exists);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
