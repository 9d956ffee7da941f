using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace FrontierSiege.Net.Transport;

/// <summary>What the listening UDP transport allows at its door.</summary>
public sealed record DoorOptions
{
    /// <summary>Datagrams per second from one source before the rest are dropped unread.</summary>
    public int DatagramsPerSecondPerSource { get; init; } = 2000;

    /// <summary>Connections from one address.</summary>
    public int ConnectionsPerAddress { get; init; } = 64;

    /// <summary>Admitted connections from one address that have not sent anything yet.</summary>
    public int PendingPerAddress { get; init; } = 8;

    /// <summary>Milliseconds of silence before a peer is dropped; also how long a half-open one can last.</summary>
    public int DisconnectTimeoutMilliseconds { get; init; } = 5000;
}

/// <summary>
/// The room server's UDP side on LiteNetLib. A client first asks for a token with an unconnected message; the
/// connection request must carry it, or it is rejected without any state kept. Per-source rate limits and a low
/// fragment limit keep floods and oversized messages cheap.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    private readonly NetManager manager;
    private readonly DoorTokens tokens;
    private readonly DoorOptions door;
    private readonly SourceRateLayer rateLayer;
    private readonly Dictionary<int, byte[]> hellos = [];
    private readonly Dictionary<IPAddress, int> perAddress = [];
    private readonly Dictionary<int, IPAddress> peerAddress = [];
    private readonly Dictionary<IPAddress, int> pendingPerAddress = [];
    private readonly HashSet<int> pending = [];
    private readonly byte[] reply = new byte[Wire.TicketReplyBytes];
    private ITransportListener? listener;
    private long rejected;

    private LiteNetServerTransport(IPAddress bind, int port, IClock clock, DoorOptions door)
    {
        LiteNetLogSink.Install();
        this.door = door;
        tokens = new DoorTokens(clock);
        rateLayer = new SourceRateLayer(door.DatagramsPerSecondPerSource, clock);
        manager = new NetManager(this, rateLayer)
        {
            UnconnectedMessagesEnabled = true,
            EnableStatistics = true,
            AutoRecycle = true,
            MaxFragmentsCount = 4,
            IPv6Enabled = false,
            DisconnectTimeout = door.DisconnectTimeoutMilliseconds,
            UpdateTime = 5,
        };
        if (!manager.Start(bind, IPAddress.IPv6Any, port))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }

        Address = $"{(bind.Equals(IPAddress.Any) ? IPAddress.Loopback : bind)}:{manager.LocalPort}";
    }

    /// <summary>Listens on the address and port (0: a free one); throws when the port is taken.</summary>
    public static LiteNetServerTransport Listen(IPAddress bind, int port, IClock clock, DoorOptions? door = null) =>
        new(bind, port, clock, door ?? new DoorOptions());

    public string Address { get; }

    public int Port => manager.LocalPort;

    /// <summary>Connection requests turned away at the door (no token, a wrong one, or too many from one address).</summary>
    public long Rejected => Interlocked.Read(ref rejected);

    public TransportCounters Counters => new(manager.Statistics.BytesReceived, manager.Statistics.BytesSent, rateLayer.Dropped, Rejected);

    public void Poll(ITransportListener target)
    {
        listener = target;
        manager.PollEvents();
        listener = null;
    }

    public void Send(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (manager.TryGetPeerById(connection, out var peer))
        {
            peer.Send(message, delivery == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
    }

    public void Disconnect(int connection, string reason)
    {
        if (manager.TryGetPeerById(connection, out var peer))
        {
            manager.DisconnectPeer(peer, System.Text.Encoding.UTF8.GetBytes(reason));
        }
    }

    public void Flush() => manager.TriggerUpdate();

    public void Dispose() => manager.Stop(true);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytesSpan();
        var source = request.RemoteEndPoint;
        if (data.Length <= DoorTokens.TokenBytes || !tokens.Check(source, data[..DoorTokens.TokenBytes]))
        {
            Interlocked.Increment(ref rejected);
            request.RejectForce();
            return;
        }

        if (perAddress.GetValueOrDefault(source.Address) >= door.ConnectionsPerAddress
            || pendingPerAddress.GetValueOrDefault(source.Address) >= door.PendingPerAddress)
        {
            Interlocked.Increment(ref rejected);
            request.Reject(System.Text.Encoding.UTF8.GetBytes("too many connections from this address"));
            return;
        }

        var hello = data[DoorTokens.TokenBytes..].ToArray();
        var peer = request.Accept();
        hellos[peer.Id] = hello;
        peerAddress[peer.Id] = source.Address;
        Count(perAddress, source.Address, +1);
        Count(pendingPerAddress, source.Address, +1);
        pending.Add(peer.Id);
    }

    private static void Count(Dictionary<IPAddress, int> counts, IPAddress address, int delta)
    {
        var value = counts.GetValueOrDefault(address) + delta;
        if (value <= 0)
        {
            counts.Remove(address);
        }
        else
        {
            counts[address] = value;
        }
    }

    /// <summary>A peer that has sent something is no longer pending.</summary>
    private void Settle(int peerId)
    {
        if (pending.Remove(peerId) && peerAddress.TryGetValue(peerId, out var address))
        {
            Count(pendingPerAddress, address, -1);
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (hellos.Remove(peer.Id, out var hello))
        {
            listener?.OnConnected(peer.Id, hello);
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        hellos.Remove(peer.Id);
        Settle(peer.Id);
        if (peerAddress.Remove(peer.Id, out var address))
        {
            Count(perAddress, address, -1);
        }

        listener?.OnDisconnected(peer.Id, disconnectInfo.Reason.ToString());
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        Settle(peer.Id);
        listener?.OnReceived(peer.Id, reader.GetRemainingBytesSpan(), deliveryMethod == DeliveryMethod.ReliableOrdered ? Delivery.Reliable : Delivery.Unreliable);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (messageType == UnconnectedMessageType.BasicMessage && Wire.IsTicketRequest(reader.GetRemainingBytesSpan()))
        {
            reply.AsSpan().Clear();
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(reply, Protocol.ProtocolLimits.Magic);
            reply[2] = Protocol.ProtocolLimits.ProtocolVersion;
            reply[3] = Wire.TicketReply;
            tokens.Issue(remoteEndPoint, reply.AsSpan(4));
            manager.SendUnconnectedMessage(reply, remoteEndPoint);
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
