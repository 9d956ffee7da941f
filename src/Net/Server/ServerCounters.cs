namespace FrontierSiege.Net.Server;

/// <summary>Figures of a running server, safe to read from another thread (the metrics exporter does).</summary>
public sealed class ServerCounters
{
    private long rooms;
    private long players;
    private long refusals;
    private long dropped;
    private long ticks;
    private long lastTickMicroseconds;
    private long bytesIn;
    private long bytesOut;

    public long Rooms => Interlocked.Read(ref rooms);
    public long Players => Interlocked.Read(ref players);

    /// <summary>Writes and events the authority rules turned away.</summary>
    public long Refusals => Interlocked.Read(ref refusals);

    /// <summary>Connections dropped for malformed or oversized messages.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public long Ticks => Interlocked.Read(ref ticks);
    public long LastTickMicroseconds => Interlocked.Read(ref lastTickMicroseconds);
    public long BytesIn => Interlocked.Read(ref bytesIn);
    public long BytesOut => Interlocked.Read(ref bytesOut);

    internal void SetRooms(int value) => Interlocked.Exchange(ref rooms, value);
    internal void AddPlayers(int delta) => Interlocked.Add(ref players, delta);
    internal void AddRefusal() => Interlocked.Increment(ref refusals);
    internal void AddDropped() => Interlocked.Increment(ref dropped);

    internal void EndTick(long microseconds, Transport.TransportCounters transport)
    {
        Interlocked.Increment(ref ticks);
        Interlocked.Exchange(ref lastTickMicroseconds, microseconds);
        Interlocked.Exchange(ref bytesIn, transport.BytesIn);
        Interlocked.Exchange(ref bytesOut, transport.BytesOut);
    }
}
