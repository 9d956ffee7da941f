/*
 * Plays the client side of an in-process connection. Connect opens a link on the server found at
 * the address and queues a request; sending works only once a later Poll has taken the server's
 * acceptance. Poll is also where the listener hears of everything: first the endings noted on this
 * side, then the datagrams that are due. The link and the connected flag are cleared together, so
 * a set flag implies a link.
 */
using System.Text;

namespace FrontierSiege.Net.Transport;

/// <summary>A client's end of a <see cref="MemoryNetwork"/>.</summary>
public sealed class MemoryClientTransport : IClientTransport
{
    private readonly MemoryNetwork network;
    private readonly Queue<string> localDisconnects = new();
    private MemoryLink? link;
    private bool connected;

    internal MemoryClientTransport(MemoryNetwork network)
    {
        this.network = network;
    }

    internal MemoryInbox Inbox { get; } = new();

    /// <summary>
    /// Twice the least delay, so a minimum of 40 ms gives 80; -1 until the server's acceptance has
    /// been polled.
    /// </summary>
    public int RoundTripMilliseconds => connected ? network.Conditions.MinDelayMilliseconds * 2 : -1;

    public void Connect(string address, ReadOnlySpan<byte> hello)
    {
        Disconnect("reconnecting");
        var server = network.Find(address);
        if (server is null)
        {
            localDisconnects.Enqueue("unreachable");
            return;
        }

        link = server.Open(this);
        network.Post(server.Inbox, link, true, DatagramKind.Connect, hello, Delivery.Reliable);
    }

    public void Poll(ITransportListener listener)
    {
        // Only those queued before this poll: a listener that connects again at once, to an address where nobody
        // answers, hears of that at the next poll, as over a real network, instead of looping here for ever.
        for (var queued = localDisconnects.Count; queued > 0 && localDisconnects.TryDequeue(out var reason); queued--)
        {
            listener.OnDisconnected(0, reason);
        }

        var now = network.Clock.NowMilliseconds;
        while (Inbox.TryTakeDue(now, out var datagram))
        {
            // Leftovers of an earlier link share this inbox; they are skipped, but their buffers
            // still go back below.
            if (datagram.Link == link)
            {
                switch (datagram.Kind)
                {
                    // A server that closes before this is polled has already cleared Open, so the
                    // listener hears only of the ending.
                    case DatagramKind.Accept when link.Open:
                        connected = true;
                        listener.OnConnected(0, default);
                        break;
                    // Unreliable data can overtake the acceptance and is then dropped.
                    case DatagramKind.Data when connected:
                        listener.OnReceived(0, datagram.Data, datagram.Delivery);
                        break;
                    case DatagramKind.Disconnect:
                        // Cleared before the callback, so a listener may call Connect from it
                        // without a second ending being queued.
                        link = null;
                        connected = false;
                        listener.OnDisconnected(0, Encoding.UTF8.GetString(datagram.Data));
                        break;
                }
            }

            // The listener's span points into this reused buffer, so its content must be copied to
            // outlive the callback.
            network.Return(datagram);
        }
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (link is { Open: true } && connected)
        {
            network.Post(link.Server.Inbox, link, true, DatagramKind.Data, message, delivery);
        }
    }

    public void Disconnect(string reason)
    {
        if (link is null)
        {
            return;
        }

        network.Post(link.Server.Inbox, link, true, DatagramKind.Disconnect, Encoding.UTF8.GetBytes(reason), Delivery.Reliable);
        // The server shares this flag and from now on ignores the link's queued request and data;
        // the ending still gets through.
        link.Open = false;
        link = null;
        connected = false;
        localDisconnects.Enqueue(reason);
    }

    /// <summary>Cuts the link as a lost connection would: each side hears of it as a time-out at its next poll.</summary>
    public void Sever()
    {
        if (link is null)
        {
            return;
        }

        network.Post(link.Server.Inbox, link, true, DatagramKind.Disconnect, Encoding.UTF8.GetBytes("timeout"), Delivery.Reliable);
        link.Open = false;
        link = null;
        connected = false;
        localDisconnects.Enqueue("timeout");
    }

    public void Dispose() => Disconnect("closed");
}
