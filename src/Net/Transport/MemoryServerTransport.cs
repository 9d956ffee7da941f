/*
 * Plays the server side of the in-process network. A client calls Open to get a numbered link, but
 * the connection counts as admitted only when Poll takes its request and enters it in the table
 * that Send and Disconnect look in. Poll first reports connections closed on this side, then
 * handles the datagrams that are due. Either end closes a link by clearing its shared Open flag at
 * once, while the news travels as a datagram.
 */
namespace FrontierSiege.Net.Transport;

/// <summary>The server's end of a <see cref="MemoryNetwork"/>: every connection request is admitted.</summary>
public sealed class MemoryServerTransport : IServerTransport
{
    private readonly MemoryNetwork network;
    private readonly MemoryInbox inbox = new();
    private readonly Dictionary<int, MemoryLink> links = [];
    private readonly Queue<(int Connection, string Reason)> localDisconnects = new();
    private int nextConnection = 1;
    private long bytesIn;
    private long bytesOut;

    internal MemoryServerTransport(MemoryNetwork network, string address)
    {
        this.network = network;
        Address = address;
    }

    public string Address { get; }

    public TransportCounters Counters => new(bytesIn, bytesOut, 0);

    internal MemoryInbox Inbox => inbox;

    /// <summary>
    /// The number is used up before admission, so a client that gives up before the next poll
    /// leaves a gap in the numbers.
    /// </summary>
    internal MemoryLink Open(MemoryClientTransport client) => new(client, this, nextConnection++);

    public void Poll(ITransportListener listener)
    {
        while (localDisconnects.TryDequeue(out var closed))
        {
            listener.OnDisconnected(closed.Connection, closed.Reason);
        }

        var now = network.Clock.NowMilliseconds;
        while (inbox.TryTakeDue(now, out var datagram))
        {
            var link = datagram.Link;
            switch (datagram.Kind)
            {
                case DatagramKind.Connect when link.Open:
                    links[link.Connection] = link;
                    // Posted before the callback, so reliable messages the listener sends from it
                    // arrive behind the acceptance.
                    network.Post(link.Client.Inbox, link, false, DatagramKind.Accept, default, Delivery.Reliable);
                    listener.OnConnected(link.Connection, datagram.Data);
                    break;
                // Data still queued when the client leaves is dropped: sent at 40 ms and due at
                // 60, it is lost if the client disconnects at 50.
                case DatagramKind.Data when link.Open && links.ContainsKey(link.Connection):
                    bytesIn += datagram.Length;
                    listener.OnReceived(link.Connection, datagram.Data, datagram.Delivery);
                    break;
                // Remove fails for a link never admitted or already closed here, so no ending is
                // reported for those.
                case DatagramKind.Disconnect when links.Remove(link.Connection):
                    listener.OnDisconnected(link.Connection, System.Text.Encoding.UTF8.GetString(datagram.Data));
                    break;
            }

            network.Return(datagram);
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (links.TryGetValue(connection, out var link) && link.Open)
        {
            // Counted before the network's conditions apply, so a dropped message counts in full
            // and a duplicated one once.
            bytesOut += message.Length;
            network.Post(link.Client.Inbox, link, false, DatagramKind.Data, message, delivery);
        }
    }

    public void Disconnect(int connection, string reason)
    {
        if (links.Remove(connection, out var link))
        {
            network.Post(link.Client.Inbox, link, false, DatagramKind.Disconnect, System.Text.Encoding.UTF8.GetBytes(reason), Delivery.Reliable);
            link.Open = false;
            localDisconnects.Enqueue((connection, reason));
        }
    }

    /// <summary>
    /// Send has already put each datagram in the client's inbox, so nothing is waiting to be pushed
    /// out.
    /// </summary>
    public void Flush()
    {
    }

    /// <summary>
    /// Takes the address out of the network, so a later Connect to it ends as "unreachable".
    /// </summary>
    public void Dispose() => network.Forget(this);
}
