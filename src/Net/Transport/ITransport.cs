namespace FrontierSiege.Net.Transport;

/// <summary>How a message travels: reliable ones arrive once and in order; unreliable ones may be lost, repeated or reordered.</summary>
public enum Delivery : byte
{
    Reliable,
    Unreliable,
}

/// <summary>What a transport reports while it is polled. Spans are valid only during the call.</summary>
public interface ITransportListener
{
    /// <summary>A connection was admitted; <paramref name="hello"/> is what the other side sent with its request.</summary>
    void OnConnected(int connection, ReadOnlySpan<byte> hello);

    void OnReceived(int connection, ReadOnlySpan<byte> message, Delivery delivery);

    void OnDisconnected(int connection, string reason);
}

/// <summary>Bytes and datagrams through a transport since it started, as the server reports them.</summary>
public readonly record struct TransportCounters(long BytesIn, long BytesOut, long DatagramsDropped, long ConnectionsRefused = 0);

/// <summary>The listening side: many connections, numbered by the transport.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>The address clients reach it at, e.g. "127.0.0.1:27015".</summary>
    string Address { get; }

    TransportCounters Counters { get; }

    void Poll(ITransportListener listener);

    void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery);

    void Disconnect(int connection, string reason);

    /// <summary>Puts what was sent since the last flush on the wire.</summary>
    void Flush();
}

/// <summary>The connecting side: at most one connection, reported as connection 0.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting to "host:port"; the outcome is reported by a later poll.</summary>
    void Connect(string address, ReadOnlySpan<byte> hello);

    void Poll(ITransportListener listener);

    void Send(ReadOnlySpan<byte> message, Delivery delivery);

    void Disconnect(string reason);

    /// <summary>The last measured round trip in milliseconds, or -1 before one is known.</summary>
    int RoundTripMilliseconds { get; }
}
