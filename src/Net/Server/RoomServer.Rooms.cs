/*
 * Seats players in rooms, keeps or frees their seats when they go, and retires rooms nobody uses.
 * The request handlers return false for a malformed message, which costs the sender the
 * connection, and true once a request is answered, refused or ignored. Joins go through Ask;
 * OpenRoom and Rejoin end in Seat, while leaves and lost connections end in Leave. StepRoom then
 * expires kept seats, starts the empty room's countdown and closes it. Everything runs inside a
 * tick, sharing the tick's time and one message writer, so a message must be sent before the next
 * is begun.
 */
using System.Security.Cryptography;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Server;

/// <summary>Operations of a join: the failure codes a client receives.</summary>
public enum JoinFailure : byte
{
    /// <summary>
    /// Fail sends the value as a single byte, so these numbers are part of the wire format and
    /// renumbering one changes what clients read.
    /// </summary>
    NoMatch = 1,
    AlreadyInRoom = 2,
    ServerFull = 3,
    RoomGone = 4,
    SeatExpired = 5,
    SeatTaken = 6,
    NotYourSeat = 7,
    MatchmakingUnavailable = 8,
}

public sealed partial class RoomServer
{
    /// <summary>
    /// Echoed in a JoinFailed message so the client can tell which request was turned down;
    /// JoinRandomOrCreate answers with this one too.
    /// </summary>
    public const byte OperationJoinRandom = 1;
    public const byte OperationCreate = 2;
    public const byte OperationRejoin = 3;

    /// <summary>
    /// 600,000 ms, the ceiling for both times-to-live a client may ask for.
    /// </summary>
    private const int MaxTtlMilliseconds = 10 * 60 * 1000;

    private bool JoinRandom(ServerConnection conn, ref PacketReader reader)
    {
        if (!reader.IsComplete)
        {
            return false;
        }

        if (conn.Room is not null || conn.Pending is not null)
        {
            return Fail(conn, OperationJoinRandom, JoinFailure.AlreadyInRoom, "already in a room or on the way to one");
        }

        // The null stands where AskWithSettings passes the requested settings: this request brings
        // none to create a room with.
        Ask(conn, OperationJoinRandom, null);
        return true;
    }

    private bool CreateRoom(ServerConnection conn, ref PacketReader reader) => AskWithSettings(conn, ref reader, OperationCreate);

    /// <summary>
    /// "Join random, else create": a seat in an open room or, with none open, a new room with the settings sent,
    /// decided in one step of the server's loop. Players who ask at the same moment of a server without an open
    /// room so meet in one room, where a "join random" refused and then a "create" would give each its own.
    /// </summary>
    private bool JoinRandomOrCreate(ServerConnection conn, ref PacketReader reader) => AskWithSettings(conn, ref reader, OperationJoinRandom);

    /// <summary>A request that carries room settings: a create, or a join random that may create.</summary>
    private bool AskWithSettings(ServerConnection conn, ref PacketReader reader, byte operation)
    {
        // Parsed before the room check, so a malformed request ends the connection even when the
        // player is already seated.
        var settings = ReadRoomSettings(ref reader);
        if (settings is null)
        {
            return false;
        }

        if (conn.Room is not null || conn.Pending is not null)
        {
            return Fail(conn, operation, JoinFailure.AlreadyInRoom, "already in a room or on the way to one");
        }

        Ask(conn, operation, settings);
        return true;
    }

    /// <summary>The settings of a create request, bounded; null when malformed.</summary>
    private static RoomSettings? ReadRoomSettings(ref PacketReader reader)
    {
        // Fields are read in wire order and judged only afterwards. Unknown flag bits make the
        // request malformed, while numbers out of range are merely clamped: a player TTL of -5
        // becomes 0 and a send rate of 200 becomes 60. Flags of 11 (1 + 2 + 8) mean open, visible
        // and user ids published, without cleanup on leave. The lower bound of 1 on the send rate
        // also keeps StepRoom from dividing by zero.
        var maxPlayers = reader.ReadByte();
        var playerTtl = reader.ReadInt32();
        var emptyTtl = reader.ReadInt32();
        var flags = reader.ReadByte();
        var sendRate = reader.ReadByte();
        if (!reader.IsComplete || flags > 0x0F)
        {
            return null;
        }

        return new RoomSettings
        {
            MaxPlayers = (byte)Math.Clamp((int)maxPlayers, 1, ProtocolLimits.MaxPlayersPerRoom),
            PlayerTtlMilliseconds = Math.Clamp(playerTtl, 0, MaxTtlMilliseconds),
            EmptyRoomTtlMilliseconds = Math.Clamp(emptyTtl, 0, MaxTtlMilliseconds),
            IsOpen = (flags & 1) != 0,
            IsVisible = (flags & 2) != 0,
            CleanupCacheOnLeave = (flags & 4) != 0,
            PublishUserId = (flags & 8) != 0,
            SendRate = (byte)Math.Clamp((int)sendRate, 1, 60),
        };
    }

    /// <summary>Opens a room on this server with the connection as its first player.</summary>
    private void OpenRoom(ServerConnection conn, RoomSettings settings)
    {
        if (rooms.Count >= options.MaxRooms)
        {
            Fail(conn, OperationCreate, JoinFailure.ServerFull, "the server holds as many rooms as it may");
            return;
        }

        // The counter keeps names distinct within this server, and the 12 random hex digits tell
        // apart rooms of two servers whose counters reach the same number.
        var name = $"room-{++roomCounter}-{RandomNumberGenerator.GetHexString(12, true)}";
        // The snapshot schedule starts at the current tick, so the room's first step is due at
        // once and has no backlog to catch up on.
        var room = new ServerRoom(name, conn.GameVersion, settings) { NextSnapshotAt = now };
        // The dictionary finds a room by name and the list is what Tick walks by index; both must
        // hold the same rooms, so CloseRoom removes from both.
        rooms.Add(name, room);
        roomList.Add(room);
        Counters.SetRooms(rooms.Count);
        Seat(conn, room, NewSeat(conn, room), rejoined: false);
    }

    /// <summary>
    /// Gives a kept seat back to whoever presents its room name, actor number and the secret that
    /// Seat sent with Joined. The seat keeps its actor number and properties.
    /// </summary>
    private bool Rejoin(ServerConnection conn, ref PacketReader reader)
    {
        var name = reader.ReadString();
        var actor = reader.ReadInt32();
        var secret = reader.ReadInt64();
        if (!reader.IsComplete)
        {
            return false;
        }

        if (conn.Room is not null)
        {
            return Fail(conn, OperationRejoin, JoinFailure.AlreadyInRoom, "already in a room");
        }

        // A room of another game version is answered exactly like a missing one.
        if (!rooms.TryGetValue(name, out var room) || room.GameVersion != conn.GameVersion)
        {
            return Fail(conn, OperationRejoin, JoinFailure.RoomGone, $"room {name} no longer exists");
        }

        var seat = room.Find(actor);
        // The bot test matters because bots are created with secret 0, which a request could
        // match. An unknown actor, a bot and a wrong secret share one answer, so the reply does
        // not tell which it was.
        if (seat is null || seat.IsBot || seat.Secret != secret)
        {
            return Fail(conn, OperationRejoin, JoinFailure.NotYourSeat, "no such seat in that room");
        }

        if (seat.Active)
        {
            return Fail(conn, OperationRejoin, JoinFailure.SeatTaken, "that seat is already taken");
        }

        // StepRoom removes expired seats only when the room's snapshot is due, so an expired one
        // may still be listed here. Both places use the same strict comparison: with a TTL of
        // 30,000 ms, a return after exactly 30,000 succeeds and after 30,001 fails.
        if (now - seat.InactiveSince > room.Settings.PlayerTtlMilliseconds)
        {
            return Fail(conn, OperationRejoin, JoinFailure.SeatExpired, $"the seat was kept {room.Settings.PlayerTtlMilliseconds} ms and has expired");
        }

        Seat(conn, room, seat, rejoined: true);
        return true;
    }

    private bool LeaveRoom(ServerConnection conn, ref PacketReader reader)
    {
        var inactive = reader.ReadBool();
        if (!reader.IsComplete)
        {
            return false;
        }

        // Leaving while in no room is no error and gets no answer.
        if (conn.Room is not null)
        {
            Leave(conn, inactive, tellLeaver: true);
        }

        return true;
    }

    /// <summary>
    /// Returns true because the request was well formed and has been answered; callers pass that
    /// on, and the connection stays open.
    /// </summary>
    private bool Fail(ServerConnection conn, byte operation, JoinFailure failure, string message)
    {
        writer.Begin(MessageKind.JoinFailed);
        writer.WriteByte(operation);
        writer.WriteByte((byte)failure);
        writer.WriteString(message);
        Send(conn.Id, Delivery.Reliable);
        return true;
    }

    /// <summary>
    /// Appends a seat that has no connection yet; the caller hands it to Seat. Appending keeps
    /// Players in order of arrival, which SwitchMaster relies on.
    /// </summary>
    private ServerPlayer NewSeat(ServerConnection conn, ServerRoom room)
    {
        // Numbers only count up, so a departed player's number is not given to another. Zero must
        // stay unused, as it means "no master" in MasterActor and "nobody" in SendToRoom.
        var actor = room.NextActor++;
        var nick = conn.NickName.Length > 0 ? conn.NickName : $"Player{actor}";
        // The secret combines two random numbers as high * (2^31 - 1) + low, both below 2^31 - 1.
        // Each pair gives a different value, and the largest stays under 2^62, so the long neither
        // overflows nor turns negative. The health tokens start at a full second's allowance.
        var seat = new ServerPlayer(actor, nick, conn.UserId, RandomNumberGenerator.GetInt32(int.MaxValue) * (long)int.MaxValue + RandomNumberGenerator.GetInt32(int.MaxValue))
        {
            HealthTokens = options.HealthWritesPerSecond,
            HealthTokensAt = now,
        };
        room.Players.Add(seat);
        return seat;
    }

    /// <summary>Puts a connection in a seat and tells it the whole room, then tells the room of it.</summary>
    private void Seat(ServerConnection conn, ServerRoom room, ServerPlayer seat, bool rejoined)
    {
        // Seat and connection point at each other; Leave undoes both directions. This comes before
        // any sending so that the room lists below already show the seat as occupied.
        seat.Connection = conn;
        conn.Room = room;
        conn.Player = seat;
        conn.ResetStreams();
        // Any negative value means "not empty" to StepRoom, so this cancels a running countdown to
        // closing.
        room.EmptySince = -1;
        Counters.AddPlayers(1);
        // True for the first player, and for one who comes to a room where SwitchMaster found
        // nobody connected. No MasterChanged is needed, as the Joined message below carries the
        // number.
        if (room.MasterActor == 0)
        {
            room.MasterActor = seat.Actor;
        }

        var s = room.Settings;
        writer.Begin(MessageKind.Joined);
        writer.WriteString(room.Name);
        writer.WriteInt32(seat.Actor);
        writer.WriteInt64(seat.Secret);
        writer.WriteByte(s.MaxPlayers);
        writer.WriteInt32(s.PlayerTtlMilliseconds);
        writer.WriteInt32(s.EmptyRoomTtlMilliseconds);
        // Same bits as in ReadRoomSettings, but open and visible come from the room's current
        // state and not from the settings it was created with. An open, visible room with cleanup
        // gives 1 + 2 + 4 = 7.
        writer.WriteByte((byte)((room.IsOpen ? 1 : 0) | (room.IsVisible ? 2 : 0) | (s.CleanupCacheOnLeave ? 4 : 0) | (s.PublishUserId ? 8 : 0)));
        writer.WriteByte(s.SendRate);
        writer.WriteInt32(room.MasterActor);
        writer.WriteBool(rejoined);
        Send(conn.Id, Delivery.Reliable);

        // The list includes the joining player's own seat, bots and inactive seats. Everything
        // from Joined to JoinedEnd goes out reliably, and JoinedEnd tells the client that the
        // room's contents are complete.
        foreach (var p in room.Players)
        {
            WritePlayer(room, p);
            Send(conn.Id, Delivery.Reliable);
            SendProperties(p, conn.Id);
        }

        foreach (var v in room.Views)
        {
            WriteSpawned(v);
            Send(conn.Id, Delivery.Reliable);
        }

        if (room.Level is not null)
        {
            writer.Begin(MessageKind.LevelLoaded).WriteString(room.Level);
            writer.WriteInt32(room.LevelSequence);
            Send(conn.Id, Delivery.Reliable);
        }

        writer.Begin(MessageKind.JoinedEnd);
        Send(conn.Id, Delivery.Reliable);

        // Written afresh because the writer has since been reused. The newcomer is left out,
        // having received this entry in the list above.
        WritePlayer(room, seat);
        SendToRoom(room, writer, Delivery.Reliable, except: seat.Actor);
        Publish(room);
    }

    /// <summary>
    /// Only fills the shared writer; the caller must send it before anything else begins a message.
    /// </summary>
    private void WritePlayer(ServerRoom room, ServerPlayer p)
    {
        writer.Begin(MessageKind.PlayerEntered);
        writer.WriteInt32(p.Actor);
        writer.WriteString(p.NickName);
        // The field is written either way, so the message layout does not depend on the setting.
        writer.WriteString(room.Settings.PublishUserId ? p.UserId : string.Empty);
        writer.WriteBool(p.Active);
        writer.WriteBool(p.IsBot);
    }

    private void WriteSpawned(ServerView v)
    {
        writer.Begin(MessageKind.Spawned);
        writer.WriteInt32(v.ViewId);
        writer.WriteInt32(v.Owner);
        writer.WriteString(v.Template);
        writer.WriteVector3(v.Position);
        writer.WriteQuaternion(v.Rotation);
    }

    /// <summary>Sends a seat's whole property table in as many messages as it takes, marked as the initial values.</summary>
    private void SendProperties(ServerPlayer p, int connection)
    {
        // The first callback starts a message with the actor and the initial-values mark, the
        // second sends a finished one; a table split over several messages therefore repeats that
        // header in each.
        var batch = new PropertyBatch(
            writer,
            w =>
            {
                w.Begin(MessageKind.PropertiesChanged).WriteInt32(p.Actor);
                w.WriteBool(true);
            },
            w => Send(connection, w, Delivery.Reliable));
        foreach (var (key, value) in p.Properties)
        {
            // The value goes straight into the shared writer behind its key, so nothing else may
            // use the writer until the batch is flushed.
            batch.Key(key);
            value.Write(writer);
        }

        batch.Flush();
    }

    /// <summary>Takes a connection out of its room, keeping the seat for the player time-to-live when asked to.</summary>
    private void Leave(ServerConnection conn, bool becomeInactive, bool tellLeaver)
    {
        // The connection must be in a room. The links are cut before anything is sent, so
        // SendToRoom passes over the leaver and SwitchMaster cannot choose it.
        var room = conn.Room!;
        var seat = conn.Player!;
        conn.Room = null;
        conn.Player = null;
        seat.Connection = null;
        Counters.AddPlayers(-1);
        if (tellLeaver)
        {
            writer.Begin(MessageKind.Left);
            Send(conn.Id, Delivery.Reliable);
        }

        // A player TTL of 0 frees the seat at once, even when the leaver asked to keep it.
        if (becomeInactive && room.Settings.PlayerTtlMilliseconds > 0)
        {
            seat.InactiveSince = now;
            writer.Begin(MessageKind.PlayerLeft).WriteInt32(seat.Actor);
            // True tells the others that the seat is kept and its player may return; RemoveSeat
            // sends false for a final departure.
            writer.WriteBool(true);
            SendToRoom(room, writer, Delivery.Reliable);
        }
        else
        {
            RemoveSeat(room, seat);
            RemoveBotsOfNobody(room);
        }

        // Runs after the seats are settled, so a removed seat is no longer a candidate.
        if (room.MasterActor == seat.Actor)
        {
            SwitchMaster(room);
        }

        // A kept seat still counts, so the empty-room time starts only once the last seat is gone.
        // With a player TTL of 60 s and an empty TTL of 30 s, a room lasts about 90 s after its
        // last player disconnects.
        if (room.Players.Count == 0)
        {
            room.EmptySince = now;
        }

        Publish(room);
    }

    /// <summary>
    /// Takes the seat out first, then its views if the room cleans up, and announces the departure
    /// last, so clients drop the objects while they still know the owner. Without cleanup the views
    /// stay, with Owner still naming the departed actor. Callers look after the master, EmptySince
    /// and the directory listing.
    /// </summary>
    private void RemoveSeat(ServerRoom room, ServerPlayer seat)
    {
        room.Players.Remove(seat);
        if (room.Settings.CleanupCacheOnLeave)
        {
            // Backwards, because RemoveAt shifts the later views down.
            for (var i = room.Views.Count - 1; i >= 0; i--)
            {
                var view = room.Views[i];
                if (view.Owner == seat.Actor)
                {
                    room.Views.RemoveAt(i);
                    writer.Begin(MessageKind.Removed).WriteInt32(view.ViewId);
                    SendToRoom(room, writer, Delivery.Reliable);
                }
            }
        }

        writer.Begin(MessageKind.PlayerLeft).WriteInt32(seat.Actor);
        writer.WriteBool(false);
        SendToRoom(room, writer, Delivery.Reliable);
    }

    /// <summary>Bots play for people: a room whose last person has gone for good loses its bots too.</summary>
    private void RemoveBotsOfNobody(ServerRoom room)
    {
        if (room.HumanCount > 0)
        {
            return;
        }

        // With no person left the remaining seats are all bots, so the whole list is emptied, from
        // the end because each call shrinks it.
        for (var i = room.Players.Count - 1; i >= 0; i--)
        {
            RemoveSeat(room, room.Players[i]);
        }
    }

    /// <summary>The master adds a bot seat: it does not count against the room's size, and the master plays it.</summary>
    private bool AddBot(ServerConnection conn, ref PacketReader reader)
    {
        var nick = reader.ReadString();
        // An empty name counts as malformed and costs the connection, unlike the refusals below,
        // which only count and log.
        if (!reader.IsComplete || nick.Length == 0)
        {
            return false;
        }

        if (conn.Room is not { } room || conn.Player!.Actor != room.MasterActor)
        {
            Refuse(conn, "a bot from a player who is not the room's master");
            return true;
        }

        // Bots have a limit of their own, equal to the room's size: with MaxPlayers 4, four bots
        // may stand beside four people, and a fifth bot is refused.
        if (room.BotCount >= room.Settings.MaxPlayers)
        {
            Refuse(conn, $"more than {room.Settings.MaxPlayers} bots");
            return true;
        }

        // Bots draw from the same actor numbers as people, so the two cannot collide. The seat
        // never gets a connection, which keeps it out of broadcasts and out of the choice of
        // master.
        var seat = new ServerPlayer(room.NextActor++, nick, string.Empty, secret: 0, isBot: true)
        {
            HealthTokens = options.HealthWritesPerSecond,
            HealthTokensAt = now,
        };
        room.Players.Add(seat);
        WritePlayer(room, seat);
        // Goes to the master as well, who learns the new bot's actor number from it.
        SendToRoom(room, writer, Delivery.Reliable);
        return true;
    }

    private bool RemoveBot(ServerConnection conn, ref PacketReader reader)
    {
        var actor = reader.ReadInt32();
        if (!reader.IsComplete)
        {
            return false;
        }

        // The pattern on IsBot keeps a master from removing a person's seat by this message.
        if (conn.Room is not { } room || conn.Player!.Actor != room.MasterActor || room.Find(actor) is not { IsBot: true } bot)
        {
            Refuse(conn, $"removal of seat {actor}, which is not a bot of a room this player is the master of");
            return true;
        }

        RemoveSeat(room, bot);
        return true;
    }

    /// <summary>
    /// The earliest active person becomes master; with nobody active the room has no master until someone is. The
    /// bots go with the mastership: the new master sends their states from now on.
    /// </summary>
    private void SwitchMaster(ServerRoom room)
    {
        // Players is in order of arrival, and a returning player keeps the old place. With seat 1
        // inactive, seat 2 a bot and seat 5 connected, seat 5 becomes master.
        room.MasterActor = 0;
        foreach (var p in room.Players)
        {
            if (p.Connection is not null)
            {
                room.MasterActor = p.Actor;
                break;
            }
        }

        // With no master there is nobody connected to tell; the next player through Seat takes the
        // role.
        if (room.MasterActor != 0)
        {
            writer.Begin(MessageKind.MasterChanged).WriteInt32(room.MasterActor);
            SendToRoom(room, writer, Delivery.Reliable);
        }
    }

    /// <summary>Per room, at its send rate: expire seats and the empty room, and send snapshots.</summary>
    private void StepRoom(ServerRoom room)
    {
        // An empty room skips snapshots and only waits. Since Tick polls before it steps rooms, a
        // room with an empty TTL of 0 can close in the very tick its last seat was removed.
        if (room.EmptySince >= 0)
        {
            if (now - room.EmptySince >= room.Settings.EmptyRoomTtlMilliseconds)
            {
                CloseRoom(room);
            }

            return;
        }

        if (now < room.NextSnapshotAt)
        {
            return;
        }

        // Advancing from the planned time keeps the average rate although ticks do not fall
        // exactly on it: a rate of 20 plans every 50 ms. After a stall the plan lies at most one
        // second back, so at that rate about 20 snapshots are caught up, one per tick, however
        // long the stall was.
        room.NextSnapshotAt = Math.Max(room.NextSnapshotAt + 1000 / room.Settings.SendRate, now - 1000);
        for (var i = room.Players.Count - 1; i >= 0; i--)
        {
            var p = room.Players[i];
            if (!p.Active && now - p.InactiveSince > room.Settings.PlayerTtlMilliseconds)
            {
                RemoveSeat(room, p);
                RemoveBotsOfNobody(room);
                // Removing the last person also removes the bots, so the list may shrink by more
                // than one. With bots at 0 and 1 and the expired seat at 2, the list is now empty;
                // i becomes 0 and the loop ends, where index 1 would be out of range.
                i = Math.Min(i, room.Players.Count);
                if (room.Players.Count == 0)
                {
                    room.EmptySince = now;
                }

                Publish(room);
            }
        }

        SendSnapshots(room);
    }

    /// <summary>
    /// Reached only for a room without seats, so there is nobody to notify. Tick walks roomList
    /// backwards, which allows the removal here.
    /// </summary>
    private void CloseRoom(ServerRoom room)
    {
        rooms.Remove(room.Name);
        roomList.Remove(room);
        directory.Withdraw(room.Name);
        Counters.SetRooms(rooms.Count);
    }
}
