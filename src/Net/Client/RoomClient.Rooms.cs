using System.Numerics;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Client;

public sealed partial class RoomClient
{
    private readonly Dictionary<int, NetworkView> views = [];
    private readonly List<NetPlayer> playerList = [];
    private readonly List<NetPlayer> othersList = [];
    private readonly List<NetPlayer> teamList = [];
    private readonly List<NetPlayer> seatList = [];
    private string? lastRoomName;
    private int lastActor;
    private long lastSecret;
    private bool joiningAsRejoin;
    private int nextLocalView = 1;

    /// <summary>The seat of the last room, for taking it back later (also from another process).</summary>
    public SeatTicket? LastSeat => lastRoomName is null ? null : new SeatTicket(lastRoomName, lastActor, lastSecret);

    /// <summary>Connects and takes back a seat held as inactive, e.g. one kept from before the game restarted.</summary>
    public bool Rejoin(string serverAddress, string gameVersion, SeatTicket seat)
    {
        if (State != ClientState.Disconnected)
        {
            return false;
        }

        address = serverAddress;
        GameVersion = gameVersion;
        (lastRoomName, lastActor, lastSecret) = (seat.RoomName, seat.Actor, seat.Secret);
        rejoinOnConnect = true;
        BeginConnect();
        return true;
    }

    /// <summary>The active players of the room, by actor number.</summary>
    public IReadOnlyList<NetPlayer> PlayerList => Fill(playerList, includeLocal: true, team: null);

    public IReadOnlyList<NetPlayer> PlayerListOthers => Fill(othersList, includeLocal: false, team: null);

    /// <summary>The active players of a team; the list is reused by the next call.</summary>
    public IReadOnlyList<NetPlayer> PlayersInTeam(Team team) => Fill(teamList, includeLocal: true, team);

    /// <summary>Every seat of the room, the inactive players' kept seats included; the list is reused by the next call.</summary>
    public IReadOnlyList<NetPlayer> Seats => Fill(seatList, includeLocal: true, team: null, includeInactive: true);

    public NetPlayer? FindPlayer(int actor) => CurrentRoom?.Players.GetValueOrDefault(actor);

    /// <summary>The network objects this client knows, its own included.</summary>
    public IReadOnlyCollection<NetworkView> Views => views.Values;

    public bool JoinRandomRoom()
    {
        if (State != ClientState.ConnectedToMaster)
        {
            return false;
        }

        State = ClientState.Joining;
        writer.Begin(MessageKind.JoinRandom);
        Send(Delivery.Reliable);
        return true;
    }

    /// <summary>Creates a room with a server-given name and joins it.</summary>
    public bool CreateRoom(RoomOptions options) => AskForRoom(MessageKind.CreateRoom, options);

    /// <summary>
    /// Joins an open room at random or, when none is open, creates one with <paramref name="options"/>: the server
    /// decides both at once, so that players joining an empty server at the same moment end in one room. A
    /// refusal comes as <see cref="JoinRandomFailed"/>, or as <see cref="CreateRoomFailed"/> when the room could not be made.
    /// </summary>
    public bool JoinRandomOrCreateRoom(RoomOptions options) => AskForRoom(MessageKind.JoinRandomOrCreate, options);

    private bool AskForRoom(MessageKind kind, RoomOptions options)
    {
        if (State != ClientState.ConnectedToMaster)
        {
            return false;
        }

        State = ClientState.Joining;
        writer.Begin(kind);
        writer.WriteByte(options.MaxPlayers);
        writer.WriteInt32(options.PlayerTtlMilliseconds);
        writer.WriteInt32(options.EmptyRoomTtlMilliseconds);
        writer.WriteByte((byte)((options.IsOpen ? 1 : 0) | (options.IsVisible ? 2 : 0) | (options.CleanupCacheOnLeave ? 4 : 0) | (options.PublishUserId ? 8 : 0)));
        writer.WriteByte(options.SendRate);
        Send(Delivery.Reliable);
        return true;
    }

    /// <summary>
    /// Leaves the room; as an inactive member the seat is kept for the room's player time-to-live. The client stays
    /// connected, ready to join again, without a second "connected to master".
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (State != ClientState.Joined)
        {
            return false;
        }

        State = ClientState.Leaving;
        writer.Begin(MessageKind.LeaveRoom).WriteBool(becomeInactive);
        Send(Delivery.Reliable);
        if (!becomeInactive)
        {
            lastRoomName = null;
        }

        return true;
    }

    /// <summary>This client plays <paramref name="player"/>: the local player, or a bot while this client is the master.</summary>
    public bool Plays(NetPlayer player) => player.IsLocal || (player.IsBot && IsMasterClient && FindPlayer(player.ActorNumber) == player);

    /// <summary>
    /// Sets properties of a player: the local player's at once (sent when in a room, and again with every join), and
    /// so a bot's this master client plays; another player's only through the server, which applies what the rules
    /// allow and tells everyone.
    /// </summary>
    public bool SetPlayerProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties) =>
        SetPlayerProperties(player, properties, Plays(player) ? player : LocalPlayer);

    /// <summary>
    /// Sets properties of <paramref name="player"/> as <paramref name="author"/>, a player this client plays: a bot
    /// of this master client lowers the health of a player it hit. The server checks the write as the author's own.
    /// </summary>
    public bool SetPlayerProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties, NetPlayer author)
    {
        if (!Plays(author))
        {
            throw new ArgumentException($"This client does not play {author}.", nameof(author));
        }

        foreach (var (key, value) in properties)
        {
            if (!WireValue.CanWrite(value))
            {
                throw new ArgumentException($"Property {key} holds a {value!.GetType().Name}; use bool, int, float or string.", nameof(properties));
            }
        }

        if (player == author)
        {
            foreach (var (key, value) in properties)
            {
                player.Set(key, value);
            }
        }

        if (!InRoom)
        {
            return player.IsLocal;
        }

        SendProperties(author.ActorNumber, player.ActorNumber, properties);
        return true;
    }

    /// <summary>The master client asks for a bot seat; it arrives as a player entering, <see cref="NetPlayer.IsBot"/> set.</summary>
    public bool AddBot(string nickName)
    {
        if (!IsMasterClient || nickName.Length == 0)
        {
            return false;
        }

        writer.Begin(MessageKind.AddBot).WriteString(nickName);
        Send(Delivery.Reliable);
        return !writer.Overflowed;
    }

    /// <summary>The master client takes a bot out of the room, its objects with it.</summary>
    public bool RemoveBot(NetPlayer bot)
    {
        if (!IsMasterClient || !bot.IsBot)
        {
            return false;
        }

        writer.Begin(MessageKind.RemoveBot).WriteInt32(bot.ActorNumber);
        Send(Delivery.Reliable);
        return true;
    }

    public bool SetLocalProperties(IReadOnlyDictionary<string, object?> properties) => SetPlayerProperties(LocalPlayer, properties);

    public bool SetTeam(Team team) => SetLocalProperties(new Dictionary<string, object?> { [TeamKey] = (int)team });

    /// <summary>Raises an event with an 8-bit code and bool, int, float or text items to the other players or to all.</summary>
    public bool RaiseEvent(byte code, object?[] content, ReceiverGroup receivers, bool reliable)
    {
        if (!InRoom)
        {
            return false;
        }

        writer.Begin(MessageKind.RaiseEvent);
        writer.WriteByte(code);
        writer.WriteByte((byte)receivers);
        writer.WriteByte((byte)content.Length);
        foreach (var item in content)
        {
            WireValue.Write(writer, item);
        }

        if (writer.Overflowed || content.Length > ProtocolLimits.MaxEventItems)
        {
            throw new ArgumentException($"Event {code} is larger than a message may be.", nameof(content));
        }

        Send(reliable ? Delivery.Reliable : Delivery.Unreliable);
        return true;
    }

    /// <summary>
    /// Spawns an object owned by this player (or by <paramref name="owner"/>, a bot this master client plays) on every
    /// client, late joiners included; the game makes its own copy.
    /// </summary>
    public NetworkView? Spawn(string templateName, Vector3 position, Quaternion rotation, NetPlayer? owner = null)
    {
        owner ??= LocalPlayer;
        if (!InRoom || !Plays(owner))
        {
            return null;
        }

        var viewId = 0;
        for (var i = 0; i < ProtocolLimits.ViewIdsPerActor && viewId == 0; i++)
        {
            var candidate = owner.ActorNumber * ProtocolLimits.ViewIdsPerActor + nextLocalView;
            nextLocalView = nextLocalView % (ProtocolLimits.ViewIdsPerActor - 1) + 1;
            if (!views.ContainsKey(candidate))
            {
                viewId = candidate;
            }
        }

        var view = new NetworkView(viewId, owner.ActorNumber, owner.IsBot, true, templateName, position, rotation);
        views[viewId] = view;
        writer.Begin(MessageKind.Spawn);
        writer.WriteInt32(viewId);
        writer.WriteString(templateName);
        writer.WriteVector3(position);
        writer.WriteQuaternion(rotation);
        Send(Delivery.Reliable);
        return view;
    }

    /// <summary>Removes an object everywhere; the server allows it for its owner and for the master client.</summary>
    public bool Remove(int viewId)
    {
        if (!InRoom)
        {
            return false;
        }

        views.Remove(viewId);
        writer.Begin(MessageKind.Remove).WriteInt32(viewId);
        Send(Delivery.Reliable);
        return true;
    }

    /// <summary>The master client loads a level for the whole room; <see cref="LevelLoadRequested"/> fires here too.</summary>
    public bool LoadLevel(string level)
    {
        if (!IsMasterClient)
        {
            return false;
        }

        Level = level;
        writer.Begin(MessageKind.LoadLevel).WriteString(level);
        Send(Delivery.Reliable);
        pending.Enqueue(() => LevelLoadRequested?.Invoke(level));
        return true;
    }

    internal void SetRoomOpen(bool open)
    {
        if (InRoom)
        {
            writer.Begin(MessageKind.SetRoomOpen).WriteBool(open);
            Send(Delivery.Reliable);
        }
    }

    private void SendRejoin()
    {
        State = ClientState.Joining;
        writer.Begin(MessageKind.Rejoin);
        writer.WriteString(lastRoomName!);
        writer.WriteInt32(lastActor);
        writer.WriteInt64(lastSecret);
        Send(Delivery.Reliable);
    }

    private void SendProperties(int author, int actor, IReadOnlyDictionary<string, object?> properties)
    {
        var batch = new PropertyBatch(
            writer,
            w =>
            {
                if (author == LocalPlayer.ActorNumber)
                {
                    w.Begin(MessageKind.SetProperties);
                }
                else
                {
                    w.Begin(MessageKind.SetPropertiesAs).WriteInt32(author);
                }

                w.WriteInt32(actor);
            },
            _ => Send(Delivery.Reliable));
        foreach (var (key, value) in properties)
        {
            batch.Key(key);
            WireValue.Write(writer, value);
            if (writer.Overflowed)
            {
                throw new ArgumentException($"Property {key} is longer than the limits allow.", nameof(properties));
            }
        }

        batch.Flush();
    }

    private List<NetPlayer> Fill(List<NetPlayer> list, bool includeLocal, Team? team, bool includeInactive = false)
    {
        list.Clear();
        if (CurrentRoom is null)
        {
            return list;
        }

        foreach (var p in CurrentRoom.Players.Values)
        {
            if ((includeInactive || !p.IsInactive) && (includeLocal || !p.IsLocal) && (team is null || p.Team == team))
            {
                list.Add(p);
            }
        }

        return list;
    }

    private void OnRoomMessage(MessageKind kind, ref PacketReader reader)
    {
        switch (kind)
        {
            case MessageKind.JoinFailed:
                OnJoinFailed(ref reader);
                break;
            case MessageKind.Joined:
                OnJoined(ref reader);
                break;
            case MessageKind.JoinedEnd:
                OnJoinedEnd();
                break;
            case MessageKind.PlayerEntered:
                OnPlayerEntered(ref reader);
                break;
            case MessageKind.PlayerLeft:
                OnPlayerLeft(ref reader);
                break;
            case MessageKind.PropertiesChanged:
                OnPropertiesChanged(ref reader);
                break;
            case MessageKind.MasterChanged:
                OnMasterChanged(reader.ReadInt32());
                break;
            case MessageKind.Event:
                OnEvent(ref reader);
                break;
            case MessageKind.Spawned:
                OnSpawned(ref reader);
                break;
            case MessageKind.Removed:
                OnRemoved(reader.ReadInt32());
                break;
            case MessageKind.LevelLoaded:
                OnLevelLoaded(ref reader);
                break;
            case MessageKind.RoomChanged:
                if (CurrentRoom is not null)
                {
                    CurrentRoom.SetOpen(reader.ReadBool());
                    CurrentRoom.IsVisible = reader.ReadBool();
                }

                break;
            case MessageKind.Left:
                OnLeft();
                break;
            case MessageKind.Redirect:
                OnRedirect(ref reader);
                break;
            case MessageKind.BestTimes:
                OnBestTimes(ref reader);
                break;
        }
    }

    /// <summary>The room this client asked for is on another server: go there and show the seat ticket.</summary>
    private void OnRedirect(ref PacketReader reader)
    {
        var operation = reader.ReadByte();
        var target = reader.ReadString();
        var ticket = reader.ReadRest();
        if (reader.Failed || State != ClientState.Joining)
        {
            return;
        }

        address = target;
        ticketOperation = operation;
        ticketOnConnect = ticket.ToArray();
        redirecting = true;
        BeginConnect();
    }

    private void OnJoinFailed(ref PacketReader reader)
    {
        var operation = reader.ReadByte();
        var code = reader.ReadByte();
        var message = reader.ReadString();
        State = ClientState.ConnectedToMaster;
        var info = new JoinFailedInfo(code, message);
        switch (operation)
        {
            case 1:
                JoinRandomFailed?.Invoke(info);
                break;
            case 2:
                CreateRoomFailed?.Invoke(info);
                break;
            default:
                JoinRoomFailed?.Invoke(info);
                break;
        }
    }

    private void OnJoined(ref PacketReader reader)
    {
        var name = reader.ReadString();
        var actor = reader.ReadInt32();
        var secret = reader.ReadInt64();
        var maxPlayers = reader.ReadByte();
        var playerTtl = reader.ReadInt32();
        var emptyTtl = reader.ReadInt32();
        var flags = reader.ReadByte();
        var sendRate = reader.ReadByte();
        var master = reader.ReadInt32();
        joiningAsRejoin = reader.ReadBool();
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayers,
            PlayerTtlMilliseconds = playerTtl,
            EmptyRoomTtlMilliseconds = emptyTtl,
            IsOpen = (flags & 1) != 0,
            IsVisible = (flags & 2) != 0,
            CleanupCacheOnLeave = (flags & 4) != 0,
            PublishUserId = (flags & 8) != 0,
            SendRate = sendRate,
        };
        if (!joiningAsRejoin || lastRoomName != name)
        {
            views.Clear();
        }

        CurrentRoom = new NetRoom(this, name, options) { MasterClientId = master };
        LocalPlayer.ActorNumber = actor;
        LocalPlayer.IsInactive = false;
        CurrentRoom.Players[actor] = LocalPlayer;
        lastRoomName = name;
        lastActor = actor;
        lastSecret = secret;
        Level = null;
        ResetStreams();
    }

    private void OnJoinedEnd()
    {
        if (CurrentRoom is null)
        {
            return;
        }

        State = ClientState.Joined;
        UpdateMasterFlags();
        if (!joiningAsRejoin)
        {
            var own = new Dictionary<string, object?>(LocalPlayer.CustomProperties);
            if (own.Count > 0)
            {
                SendProperties(LocalPlayer.ActorNumber, LocalPlayer.ActorNumber, own);
            }
        }

        JoinedRoom?.Invoke();
    }

    private void OnLeft()
    {
        CurrentRoom = null;
        LocalPlayer.IsMasterClient = false;
        if (lastRoomName is null)
        {
            views.Clear();
        }

        State = ClientState.ConnectedToMaster;
        LeftRoom?.Invoke();
    }

    private void OnPlayerEntered(ref PacketReader reader)
    {
        var actor = reader.ReadInt32();
        var nick = reader.ReadString();
        var userId = reader.ReadString();
        var active = reader.ReadBool();
        var isBot = reader.ReadBool();
        if (CurrentRoom is null || !reader.IsComplete)
        {
            return;
        }

        if (actor == LocalPlayer.ActorNumber)
        {
            LocalPlayer.NickName = nick;
            LocalPlayer.UserId = userId;
            return;
        }

        if (CurrentRoom.Players.TryGetValue(actor, out var known))
        {
            var changed = known.IsInactive == active;
            known.IsInactive = !active;
            if (changed && State == ClientState.Joined)
            {
                PlayerActivityChanged?.Invoke(known);
            }

            return;
        }

        var player = new NetPlayer(actor, nick, userId, isLocal: false) { IsInactive = !active, IsBot = isBot };
        CurrentRoom.Players[actor] = player;
        if (State == ClientState.Joined)
        {
            PlayerEnteredRoom?.Invoke(player);
        }
    }

    private void OnPlayerLeft(ref PacketReader reader)
    {
        var actor = reader.ReadInt32();
        var inactive = reader.ReadBool();
        if (CurrentRoom is null || !CurrentRoom.Players.TryGetValue(actor, out var player) || player.IsLocal)
        {
            return;
        }

        if (inactive)
        {
            player.IsInactive = true;
            PlayerActivityChanged?.Invoke(player);
        }
        else
        {
            CurrentRoom.Players.Remove(actor);
            PlayerLeftRoom?.Invoke(player);
        }
    }

    private void OnPropertiesChanged(ref PacketReader reader)
    {
        var actor = reader.ReadInt32();
        var initial = reader.ReadBool();
        var count = reader.ReadByte();
        var changed = new Dictionary<string, object?>(count);
        for (var i = 0; i < count && !reader.Failed; i++)
        {
            var key = reader.ReadString(ProtocolLimits.MaxKeyBytes);
            changed[key] = WireValue.Read(ref reader);
        }

        if (reader.Failed || CurrentRoom is null || !CurrentRoom.Players.TryGetValue(actor, out var player))
        {
            return;
        }

        foreach (var (key, value) in changed)
        {
            player.Set(key, value);
        }

        if (!initial)
        {
            PlayerPropertiesChanged?.Invoke(player, changed);
        }
    }

    private void OnMasterChanged(int actor)
    {
        if (CurrentRoom is null)
        {
            return;
        }

        CurrentRoom.MasterClientId = actor;
        UpdateMasterFlags();
        if (CurrentRoom.Players.TryGetValue(actor, out var master))
        {
            MasterClientSwitched?.Invoke(master);
        }
    }

    private void UpdateMasterFlags()
    {
        foreach (var p in CurrentRoom!.Players.Values)
        {
            p.IsMasterClient = p.ActorNumber == CurrentRoom.MasterClientId;
        }

        var master = IsMasterClient;
        foreach (var view in views.Values)
        {
            if (view.OwnerIsBot && view.IsMine != master)
            {
                view.IsMine = master;
                ViewControlChanged?.Invoke(view);
            }
        }
    }

    private void OnEvent(ref PacketReader reader)
    {
        var sender = reader.ReadInt32();
        var code = reader.ReadByte();
        var count = reader.ReadByte();
        if (count > ProtocolLimits.MaxEventItems)
        {
            return;
        }

        var content = new object?[count];
        for (var i = 0; i < count; i++)
        {
            content[i] = WireValue.Read(ref reader);
        }

        if (reader.IsComplete && InRoom)
        {
            EventReceived?.Invoke(new NetEvent(code, sender, content));
        }
    }

    private void OnSpawned(ref PacketReader reader)
    {
        var viewId = reader.ReadInt32();
        var owner = reader.ReadInt32();
        var template = reader.ReadString();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        if (!reader.IsComplete || views.ContainsKey(viewId))
        {
            return;
        }

        var ownerIsBot = CurrentRoom?.Players.GetValueOrDefault(owner) is { IsBot: true };
        var view = new NetworkView(viewId, owner, ownerIsBot, owner == LocalPlayer.ActorNumber || (ownerIsBot && IsMasterClient), template, position, rotation);
        views[viewId] = view;
        ObjectSpawned?.Invoke(view);
    }

    private void OnRemoved(int viewId)
    {
        if (views.Remove(viewId, out var view))
        {
            ObjectRemoved?.Invoke(view);
        }
    }

    private void OnLevelLoaded(ref PacketReader reader)
    {
        var level = reader.ReadString();
        reader.ReadInt32();
        if (!reader.IsComplete)
        {
            return;
        }

        Level = level;
        if (AutomaticallySyncScene)
        {
            pending.Enqueue(() => LevelLoadRequested?.Invoke(level));
        }
    }
}
