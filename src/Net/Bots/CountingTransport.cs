/*
 * Wraps another transport, passing calls straight on and adding message lengths to two running
 * totals. During a poll it takes the listener's place, so incoming messages are counted before the
 * caller's listener sees them.
 */
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Bots;

/// <summary>A client transport that counts the message bytes that pass through it, each way, as the protocol sees them.</summary>
internal sealed class CountingTransport(IClientTransport inner) : IClientTransport, ITransportListener
{
    private ITransportListener? target;

    public long BytesIn { get; private set; }

    public long BytesOut { get; private set; }

    public int RoundTripMilliseconds => inner.RoundTripMilliseconds;

    /// <summary>
    /// The hello goes out uncounted; BytesOut grows only in Send.
    /// </summary>
    public void Connect(string address, ReadOnlySpan<byte> hello) => inner.Connect(address, hello);

    public void Poll(ITransportListener listener)
    {
        // Set for the length of the poll; a callback raised outside one finds null and goes no
        // further, though a received message still adds to BytesIn.
        target = listener;
        inner.Poll(this);
        target = null;
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        BytesOut += message.Length;
        inner.Send(message, delivery);
    }

    public void Disconnect(string reason) => inner.Disconnect(reason);

    public void Dispose() => inner.Dispose();

    void ITransportListener.OnConnected(int connection, ReadOnlySpan<byte> hello) => target?.OnConnected(connection, hello);

    void ITransportListener.OnReceived(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        BytesIn += message.Length;
        target?.OnReceived(connection, message, delivery);
    }

    void ITransportListener.OnDisconnected(int connection, string reason) => target?.OnDisconnected(connection, reason);
}
