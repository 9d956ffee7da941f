using System.Net;
using LiteNetLib.Layers;

namespace FrontierSiege.Net.Transport;

/// <summary>
/// Drops datagrams from a source (address and port) past a number per second, before the library parses them.
/// Sources share 4096 counters by hash, so memory stays fixed however many addresses a flood comes from. Runs on
/// the library's receive thread.
/// </summary>
internal sealed class SourceRateLayer : PacketLayerBase
{
    private const int Slots = 4096;
    private readonly long[] windows = new long[Slots];
    private readonly int[] counts = new int[Slots];
    private readonly int limitPerSecond;
    private readonly IClock clock;
    private long dropped;

    public SourceRateLayer(int limitPerSecond, IClock clock)
        : base(0)
    {
        this.limitPerSecond = limitPerSecond;
        this.clock = clock;
    }

    public long Dropped => Interlocked.Read(ref dropped);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        var slot = (int)((uint)HashCode.Combine(endPoint.Address, endPoint.Port) % Slots);
        var second = clock.NowMilliseconds / 1000;
        if (windows[slot] != second)
        {
            windows[slot] = second;
            counts[slot] = 0;
        }

        if (++counts[slot] > limitPerSecond)
        {
            length = 0;
            Interlocked.Increment(ref dropped);
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
