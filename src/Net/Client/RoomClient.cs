using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Client;

/// <summary>
/// The game's way into rooms. Every call is made on one thread (the game's main thread), and every callback event
/// fires only inside <see cref="Poll"/>, which the game calls once a frame on that thread.
/// </summary>
public sealed partial class RoomClient : ITransportListener, IDisposable
{
    /// <summary>The property that carries a player's team.</summary>
    public const string TeamKey = "_team";

    private const int PingIntervalMilliseconds = 1000;
    private readonly IClientTransport transport;
    private readonly IClock clock;
    private readonly PacketWriter writer = new();
    private readonly Queue<Action> pending = new();
    private string? address;
    private bool rejoinOnConnect;

    /// <summary>The seat ticket to show the server a redirect sent this client to, until it is shown.</summary>
    private byte[]? ticketOnConnect;
    private byte ticketOperation;
    private bool redirecting;
    private long nextPingAt;
    private long bestRoundTrip = long.MaxValue;
    private long clockOffset;
    private int pingsTaken;

    public RoomClient(IClientTransport transport, IClock? clock = null)
    {
        this.transport = transport;
        this.clock = clock ?? new SystemClock();
        LocalPlayer = new NetPlayer(0, string.Empty, string.Empty, isLocal: true);
    }

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action<JoinFailedInfo>? JoinRandomFailed;
    public event Action<JoinFailedInfo>? CreateRoomFailed;
    public event Action<JoinFailedInfo>? JoinRoomFailed;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<NetPlayer>? PlayerEnteredRoom;
    public event Action<NetPlayer>? PlayerLeftRoom;

    /// <summary>A player went inactive (keeping its seat) or came back.</summary>
    public event Action<NetPlayer>? PlayerActivityChanged;

    /// <summary>A player's properties changed, with the changed keys and their new values (null: removed).</summary>
    public event Action<NetPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;
    public event Action<NetPlayer>? MasterClientSwitched;

    /// <summary>A bot's object came to be played here (this client became the master) or stopped being so.</summary>
    public event Action<NetworkView>? ViewControlChanged;
    public event Action<NetEvent>? EventReceived;

    /// <summary>Another player spawned an object; the game makes its copy from the view's template name.</summary>
    public event Action<NetworkView>? ObjectSpawned;

    /// <summary>An object was removed over the network; the game removes its copy.</summary>
    public event Action<NetworkView>? ObjectRemoved;

    /// <summary>The room's level changed (with scene sync on), or this master client asked to load one.</summary>
    public event Action<string>? LevelLoadRequested;

    public ClientState State { get; private set; }

    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;

    public string GameVersion { get; private set; } = string.Empty;

    /// <summary>Off by default: there is no lobby to join. When on, connecting is followed by "joined the lobby".</summary>
    public bool AutomaticallyJoinLobby { get; set; }

    /// <summary>Follow the level the room's master client loads.</summary>
    public bool AutomaticallySyncScene { get; set; }

    public string NickName
    {
        get => LocalPlayer.NickName;
        set => LocalPlayer.NickName = value;
    }

    public string UserId { get; set; } = string.Empty;

    public string Region { get; private set; } = string.Empty;

    public NetPlayer LocalPlayer { get; }

    public NetRoom? CurrentRoom { get; private set; }

    public bool InRoom => State == ClientState.Joined && CurrentRoom is not null;

    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientId == LocalPlayer.ActorNumber;

    /// <summary>The last room's level, as the master loaded it.</summary>
    public string? Level { get; private set; }

    /// <summary>Round trip to the server in milliseconds, measured by pings.</summary>
    public int RoundTripTime { get; private set; } = -1;

    /// <summary>The server's clock in milliseconds, estimated from the round trip of pings.</summary>
    public long ServerTimestamp => clock.NowMilliseconds + clockOffset;

    /// <summary>The server's clock in seconds.</summary>
    public double ServerTime => ServerTimestamp / 1000.0;

    /// <summary>Starts connecting to "host:port"; only clients of the same game version meet.</summary>
    public bool Connect(string serverAddress, string gameVersion)
    {
        if (State != ClientState.Disconnected)
        {
            return false;
        }

        address = serverAddress;
        GameVersion = gameVersion;
        rejoinOnConnect = false;
        ticketOnConnect = null;
        BeginConnect();
        return true;
    }

    public void Disconnect()
    {
        if (State != ClientState.Disconnected)
        {
            transport.Disconnect("client left");
        }
    }

    /// <summary>Connects again to the last server and takes the last room's seat back. False with no room to go back to.</summary>
    public bool ReconnectAndRejoin()
    {
        if (address is null || lastRoomName is null || State != ClientState.Disconnected)
        {
            return false;
        }

        rejoinOnConnect = true;
        BeginConnect();
        return true;
    }

    /// <summary>Delivers everything that arrived since the last poll, and sends what is due.</summary>
    public void Poll()
    {
        transport.Poll(this);
        while (pending.TryDequeue(out var action))
        {
            action();
        }

        var now = clock.NowMilliseconds;
        if (IsConnected && now >= nextPingAt)
        {
            writer.Begin(MessageKind.Ping).WriteUInt32((uint)now);
            Send(Delivery.Unreliable);
            nextPingAt = now + (pingsTaken < 5 ? 100 : PingIntervalMilliseconds);
        }

        SendStream(now);
    }

    public void Dispose() => transport.Dispose();

    private void BeginConnect()
    {
        State = ClientState.Connecting;
        writer.Reset();
        writer.WriteUInt16(ProtocolLimits.Magic);
        writer.WriteByte(ProtocolLimits.ProtocolVersion);
        writer.WriteString(GameVersion);
        writer.WriteString(LocalPlayer.NickName);
        writer.WriteString(UserId);
        transport.Connect(address!, writer.Written);
    }

    private void Send(Delivery delivery)
    {
        if (!writer.Overflowed)
        {
            transport.Send(writer.Written, delivery);
        }
    }

    void ITransportListener.OnConnected(int connection, ReadOnlySpan<byte> hello)
    {
        bestRoundTrip = long.MaxValue;
        pingsTaken = 0;
        nextPingAt = 0;
    }

    void ITransportListener.OnDisconnected(int connection, string reason)
    {
        if (redirecting && reason == "reconnecting")
        {
            // The old server's connection, closed to follow a redirect: the player has not left anything.
            redirecting = false;
            return;
        }

        ticketOnConnect = null;
        var wasConnecting = State == ClientState.Connecting;
        var hadRoom = CurrentRoom is not null;
        State = ClientState.Disconnected;
        CurrentRoom = null;
        LocalPlayer.IsMasterClient = false;
        var cause = reason switch
        {
            "client left" or "reconnecting" or "closed" => DisconnectCause.DisconnectByClientLogic,
            "timeout" => DisconnectCause.Timeout,
            "unreachable" => DisconnectCause.ServerUnreachable,
            _ when wasConnecting => DisconnectCause.ServerUnreachable,
            _ => DisconnectCause.DisconnectByServer,
        };
        if (hadRoom)
        {
            LeftRoom?.Invoke();
        }

        Disconnected?.Invoke(cause, reason);
    }

    void ITransportListener.OnReceived(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        var reader = new PacketReader(message);
        var kind = (MessageKind)reader.ReadByte();
        switch (kind)
        {
            case MessageKind.Welcome:
                OnWelcome(ref reader);
                break;
            case MessageKind.Pong:
                OnPong(ref reader);
                break;
            case MessageKind.StreamDown:
                OnStream(ref reader);
                break;
            default:
                OnRoomMessage(kind, ref reader);
                break;
        }
    }

    private void OnWelcome(ref PacketReader reader)
    {
        Region = reader.ReadString();
        State = ClientState.ConnectedToMaster;
        if (rejoinOnConnect)
        {
            rejoinOnConnect = false;
            SendRejoin();
            return;
        }

        if (ticketOnConnect is { } ticket)
        {
            ticketOnConnect = null;
            State = ClientState.Joining;
            writer.Begin(MessageKind.RedeemTicket).WriteByte(ticketOperation);
            writer.WriteRaw(ticket);
            Send(Delivery.Reliable);
            return;
        }

        ConnectedToMaster?.Invoke();
        if (AutomaticallyJoinLobby)
        {
            JoinedLobby?.Invoke();
        }
    }

    /// <summary>Keeps the clock offset of the fastest round trip seen, whose midpoint estimate is the most exact.</summary>
    private void OnPong(ref PacketReader reader)
    {
        var sent = reader.ReadUInt32();
        var serverTime = reader.ReadInt64();
        if (!reader.IsComplete)
        {
            return;
        }

        var now = clock.NowMilliseconds;
        var roundTrip = (long)(uint)((uint)now - sent);
        if (roundTrip > 60_000)
        {
            return;
        }

        pingsTaken++;
        RoundTripTime = (int)roundTrip;
        if (roundTrip <= bestRoundTrip || pingsTaken % 30 == 0)
        {
            bestRoundTrip = roundTrip;
            clockOffset = serverTime + roundTrip / 2 - now;
        }
    }
}
