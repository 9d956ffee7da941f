/*
 * Drives one client connection through phases told by two fields: hello set without a peer means a
 * token is being asked for, both set means the connection request is out, and only a peer means
 * connected. Connect starts the first phase, Poll repeats the token request, and the library's
 * callbacks move it on from there. Results reach the listener only from within Poll, so it must be
 * called regularly. Disconnects made on this side wait in a queue for the next Poll.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using IClockSource = FrontierSiege.Net.Transport.IClock;

namespace FrontierSiege.Net.Transport;

/// <summary>
/// A client's UDP side on LiteNetLib: asks the server's door for a token, then connects with it. The library runs
/// its sockets on its own thread; everything it reports waits for <see cref="Poll"/>. In manual mode it starts no
/// thread at all and <see cref="Poll"/> also receives and sends, so that a process can hold a thousand of them.
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    private const int TicketRetryMilliseconds = 250;
    private const int TicketTimeoutMilliseconds = 5000;
    private readonly NetManager manager;
    private readonly IClockSource clock;
    private readonly byte[] request = new byte[Wire.TicketRequestBytes];
    private readonly Queue<string> localDisconnects = new();
    /// <summary>
    /// Set only while Poll runs; a callback at any other time finds null and reports nothing.
    /// </summary>
    private ITransportListener? listener;
    private NetPeer? peer;
    private IPEndPoint? server;
    private byte[]? hello;
    private long ticketSince;
    private long nextTicketAt;
    private long lastUpdateAt;

    /// <param name="clock">The clock of time-outs and retries.</param>
    /// <param name="manualMode">No threads of its own: every <see cref="Poll"/> also receives and sends.</param>
    public LiteNetClientTransport(IClockSource? clock = null, bool manualMode = false)
    {
        LiteNetLogSink.Install();
        this.clock = clock ?? new SystemClock();
        manager = new NetManager(this)
        {
            UnconnectedMessagesEnabled = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = 5000,
            UpdateTime = 5,
            EnableStatistics = true,
        };
        manager.Start(IPAddress.Any, IPAddress.IPv6Any, 0, manualMode);
        ManualMode = manualMode;
        lastUpdateAt = this.clock.NowMilliseconds;
        Wire.WriteTicketRequest(request);
    }

    /// <summary>
    /// The library's Ping is half the round trip, so a Ping of 35 gives 70.
    /// </summary>
    public int RoundTripMilliseconds => peer is null ? -1 : peer.Ping * 2;

    public bool ManualMode { get; }

    /// <summary>UDP payload bytes received, the library's headers included.</summary>
    public long BytesReceived => manager.Statistics.BytesReceived;

    public long PacketsReceived => manager.Statistics.PacketsReceived;

    public void Connect(string address, ReadOnlySpan<byte> helloBytes)
    {
        // Closes any earlier connection or attempt first, so its end is queued ahead of the new
        // one's outcome.
        Disconnect("reconnecting");
        server = Wire.Resolve(address);
        if (server is null)
        {
            localDisconnects.Enqueue("unreachable");
            return;
        }

        hello = helloBytes.ToArray();
        ticketSince = clock.NowMilliseconds;
        // Zero lets the next Poll send the first request without waiting out the retry interval.
        nextTicketAt = 0;
    }

    public void Poll(ITransportListener target)
    {
        listener = target;
        // Runs before any network event, so the listener hears of the old connection's end before
        // the new one's start.
        while (localDisconnects.TryDequeue(out var reason))
        {
            target.OnDisconnected(0, reason);
        }

        if (hello is not null && peer is null && server is not null)
        {
            var now = clock.NowMilliseconds;
            // Started at 1000, an attempt may send at 1000, 1250 and so on, and is given up at the
            // first poll after 6000.
            if (now - ticketSince > TicketTimeoutMilliseconds)
            {
                // Cleared before the report, so a listener that calls Connect from the callback
                // keeps its new attempt.
                hello = null;
                target.OnDisconnected(0, "unreachable");
            }
            else if (now >= nextTicketAt)
            {
                manager.SendUnconnectedMessage(request, server);
                nextTicketAt = now + TicketRetryMilliseconds;
            }
        }

        manager.PollEvents();
        if (ManualMode)
        {
            var now = clock.NowMilliseconds;
            // Takes the time elapsed since the last update, not the current time. It runs before
            // the listener is cleared so that events raised here are still reported.
            manager.ManualUpdate(now - lastUpdateAt);
            lastUpdateAt = now;
        }

        listener = null;
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery) =>
        peer?.Send(message, delivery == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

    public void Disconnect(string reason)
    {
        // An attempt still waiting for its token counts as open; a repeated call finds both fields
        // null and queues nothing.
        var wasOpen = peer is not null || hello is not null;
        hello = null;
        if (peer is not null)
        {
            var closing = peer;
            // Cleared before the library is told, so its own event for this peer fails the check
            // in OnPeerDisconnected and the end is reported once.
            peer = null;
            manager.DisconnectPeer(closing);
        }

        if (wasOpen)
        {
            localDisconnects.Enqueue(reason);
        }
    }

    public void Dispose()
    {
        Disconnect("closed");
        manager.Stop(true);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        // Retries can bring several replies; the first one sets the peer and later ones are
        // ignored, as are replies from another endpoint.
        if (hello is null || peer is not null || !remoteEndPoint.Equals(server) || !Wire.TryReadTicketReply(reader.GetRemainingBytesSpan(), out var token))
        {
            return;
        }

        // The server reads the token from the front and takes the rest as the hello: 16 and 40
        // bytes make 56. It rejects a request with nothing after the token, so the hello must not
        // be empty.
        var payload = new byte[token.Length + hello.Length];
        token.CopyTo(payload);
        hello.CopyTo(payload, token.Length);
        peer = manager.Connect(server, payload);
    }

    void INetEventListener.OnPeerConnected(NetPeer connected)
    {
        if (connected == peer)
        {
            hello = null;
            listener?.OnConnected(0, default);
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer closed, DisconnectInfo info)
    {
        if (closed != peer)
        {
            return;
        }

        peer = null;
        var reasonBytes = info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetRemainingBytesSpan() : default;
        // Text sent by the other side wins over the library's reason. Otherwise, a hello still
        // held means the connection was never established, so a failed or refused request becomes
        // "rejected". The hello must therefore be cleared only after this.
        var reason = reasonBytes.Length > 0 ? Encoding.UTF8.GetString(reasonBytes) : info.Reason switch
        {
            DisconnectReason.Timeout => "timeout",
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected => hello is null ? "unreachable" : "rejected",
            _ => info.Reason.ToString(),
        };
        hello = null;
        listener?.OnDisconnected(0, reason);
    }

    void INetEventListener.OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (from == peer)
        {
            listener?.OnReceived(0, reader.GetRemainingBytesSpan(), deliveryMethod == DeliveryMethod.ReliableOrdered ? Delivery.Reliable : Delivery.Unreliable);
        }
    }

    /// <summary>
    /// A client takes no incoming connections.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest connectionRequest) => connectionRequest.Reject();

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer from, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer from, object userData)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer from, IPEndPoint previousAddress)
    {
    }
}
