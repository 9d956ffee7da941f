namespace FrontierSiege.Net.Server;

/// <summary>Figures of a running server, safe to read from another thread (the metrics exporter does).</summary>
public sealed class ServerCounters
{
    private long rooms;
    private long connections;
    private long players;
    private long refusals;
    private long dropped;
    private long ticks;
    private long lastTickMicroseconds;
    private long bytesIn;
    private long bytesOut;
    private long datagramsDropped;
    private long connectionsRefused;

    public long Rooms => Interlocked.Read(ref rooms);
    public long Players => Interlocked.Read(ref players);

    /// <summary>Connections admitted and not yet closed, in a room or not.</summary>
    public long Connections => Interlocked.Read(ref connections);

    /// <summary>Writes and events the authority rules turned away.</summary>
    public long Refusals => Interlocked.Read(ref refusals);

    /// <summary>Connections dropped for malformed or oversized messages.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public long Ticks => Interlocked.Read(ref ticks);
    public long LastTickMicroseconds => Interlocked.Read(ref lastTickMicroseconds);
    public long BytesIn => Interlocked.Read(ref bytesIn);
    public long BytesOut => Interlocked.Read(ref bytesOut);

    /// <summary>Datagrams the transport dropped unread for coming too fast from one source.</summary>
    public long DatagramsDropped => Interlocked.Read(ref datagramsDropped);

    /// <summary>Connection requests turned away at the door: no token, a wrong one, or too many from one address.</summary>
    public long ConnectionsRefused => Interlocked.Read(ref connectionsRefused);

    internal void SetRooms(int value) => Interlocked.Exchange(ref rooms, value);
    internal void AddPlayers(int delta) => Interlocked.Add(ref players, delta);
    internal void SetConnections(int value) => Interlocked.Exchange(ref connections, value);
    internal void AddRefusal() => Interlocked.Increment(ref refusals);
    internal void AddDropped() => Interlocked.Increment(ref dropped);

    internal void EndTick(long microseconds, Transport.TransportCounters transport)
    {
        Interlocked.Increment(ref ticks);
        Interlocked.Exchange(ref lastTickMicroseconds, microseconds);
        Interlocked.Exchange(ref bytesIn, transport.BytesIn);
        Interlocked.Exchange(ref bytesOut, transport.BytesOut);
        Interlocked.Exchange(ref datagramsDropped, transport.DatagramsDropped);
        Interlocked.Exchange(ref connectionsRefused, transport.ConnectionsRefused);
    }
}
