/*
 * Handles what seated players ask of a room: property writes, events, spawns, removals, level
 * loads, opening or closing, and pings. A handler first parses its message whole, returning false
 * if it is malformed or out of bounds, and changes nothing until then. It then checks the request
 * against the room, and a request that breaks a rule goes to Refuse and still returns true,
 * because the message itself was well formed. What passes updates the room's state and is sent on
 * through the shared relay or writer buffer, so a message must be begun, filled and sent before
 * the same buffer is begun again.
 */
using System.Buffers;
using System.Numerics;
using System.Text.Unicode;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Server;

/// <summary>
/// The rules. A player writes its own properties and team; another player may only lower the "Health" of a player of
/// the other team, within 0 and the maximum, at a bounded rate; events 8 to 12 must have their shapes, a base's
/// health never rises, a base falls once and time runs out once per room, and only the master syncs the clock,
/// closes the room or loads a level; only an object's owner or the master removes it. The master plays the room's
/// bots: it writes as a bot exactly what the bot could write for itself, under the same rules, with the bot's own
/// team and rate.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>
    /// SetProperties compares raw key bytes with its own "Health" and "_team" literals, while the
    /// stored values are looked up by these constants, so a changed key must change in both places.
    /// </summary>
    public const string HealthKey = "Health";
    public const string TeamKey = "_team";

    /// <summary>
    /// CheckEvent has rules for these five codes; an event with another code is relayed once its
    /// items parse.
    /// </summary>
    public const byte EventBaseHealth = 8;
    public const byte EventBaseDestroyed = 9;
    public const byte EventEliminated = 10;
    public const byte EventTimeUp = 11;
    public const byte EventClockSync = 12;

    /// <summary>The master writes as one of its bots: the same write, checked as if the bot had sent it.</summary>
    private bool SetPropertiesAs(ServerConnection conn, ref PacketReader reader)
    {
        // The acting player's number comes before an ordinary property write, so once it is read
        // the rest can go through SetProperties unchanged.
        var acting = reader.ReadInt32();
        if (reader.Failed)
        {
            return false;
        }

        return SetProperties(conn, acting, ref reader);
    }

    /// <summary>
    /// Writes properties of the target on behalf of the acting player, which is the sender or one
    /// of its bots. The message is applied whole or not at all: every key and value is scanned and
    /// checked before the first is stored.
    /// </summary>
    private bool SetProperties(ServerConnection conn, int acting, ref PacketReader reader)
    {
        var target = reader.ReadInt32();
        var count = reader.ReadByte();
        if (reader.Failed || count == 0 || count > ProtocolLimits.MaxPropertiesPerMessage)
        {
            return false;
        }

        // A copy of the reader runs ahead to check the message, leaving the original just after
        // the count so that ReadRest can later take the same bytes as the body.
        var scan = reader;
        var ownWrite = acting == target;
        var onlyHealth = true;
        var allowed = true;
        var health = 0f;
        for (var i = 0; i < count; i++)
        {
            var key = scan.ReadStringBytes(ProtocolLimits.MaxKeyBytes);
            var isHealth = key.SequenceEqual("Health"u8);
            var isTeam = key.SequenceEqual("_team"u8);
            if (key.IsEmpty)
            {
                // An empty key fails the scan, which makes the whole message malformed rather than
                // refused.
                scan.Fail();
            }

            var value = StoredValue.Read(ref scan);
            onlyHealth &= isHealth;
            if (isHealth && !ownWrite)
            {
                // A Health that is not a float becomes NaN, which fails the range check in
                // MayLowerHealth. If Health is sent twice the last value is the one checked, and
                // it is also the one ApplyProperties leaves stored.
                health = value.Tag == WireValue.Float ? value.AsFloat : float.NaN;
            }

            // A team must be an int from 0 to 2, so removing it with a null is refused too. The
            // result is only noted here, because the scan must finish before a malformed message
            // can be told from a forbidden one.
            if (isTeam && (value.Tag != WireValue.Int || value.Bits is < 0 or > 2))
            {
                allowed = false;
            }
        }

        if (!scan.IsComplete)
        {
            return false;
        }

        var room = conn.Room;
        var seat = room?.Find(target);
        if (room is null || seat is null)
        {
            Refuse(conn, $"properties of player {target}, who is not in the room");
            return true;
        }

        // From here the rules apply to the author, not the connection: a bot's write is judged by
        // the bot's team and draws on the bot's own rate allowance.
        if (room.ActingSeat(conn.Player!, acting) is not { } author)
        {
            Refuse(conn, $"player {conn.Player!.Actor} wrote as player {acting}, who is not one of its bots");
            return true;
        }

        if (!allowed)
        {
            Refuse(conn, "a team outside none, red and blue");
            return true;
        }

        if (!ownWrite && !MayLowerHealth(author, seat, onlyHealth, health, out var why))
        {
            Refuse(conn, why);
            return true;
        }

        var body = reader.ReadRest();
        // Checked before anything is stored, so a message that would pass the limit leaves the
        // seat as it was.
        if (seat.Properties.Count + CountNewKeys(seat, body, count) > ProtocolLimits.MaxPropertiesPerPlayer)
        {
            Refuse(conn, $"more than {ProtocolLimits.MaxPropertiesPerPlayer} properties");
            return true;
        }

        ApplyProperties(seat, body, count);

        // The checked bytes are relayed as they came, to the whole room including the sender.
        relay.Begin(MessageKind.PropertiesChanged);
        relay.WriteInt32(target);
        relay.WriteBool(false);
        relay.WriteByte(count);
        relay.WriteRaw(body);
        SendToRoom(room, relay, Delivery.Reliable);
        return true;
    }

    /// <summary>
    /// Decides whether one player may write another's Health, with the reason in why if not. The
    /// rate comes last, so a write refused for its keys, teams or value costs no token.
    /// </summary>
    private bool MayLowerHealth(ServerPlayer attacker, ServerPlayer victim, bool onlyHealth, float health, out string why)
    {
        why = string.Empty;
        if (!onlyHealth)
        {
            why = $"player {attacker.Actor} wrote properties of player {victim.Actor} other than Health";
            return false;
        }

        if (attacker.Team == 0 || victim.Team == 0 || attacker.Team == victim.Team)
        {
            why = $"player {attacker.Actor} wrote the Health of player {victim.Actor}, who is not on the other team";
            return false;
        }

        // A victim with no number stored counts as being at full health. With a maximum of 100 and
        // nothing stored, 100 is refused because it lowers nothing, 80 passes, and 90 after that
        // is refused.
        var current = victim.Properties.TryGetValue(HealthKey, out var stored) && stored.IsNumber ? stored.AsFloat : options.MaxHealth;
        // Written as a negated "in range" test because comparisons with NaN are false, so a NaN
        // health is refused here.
        if (!(health >= 0f && health <= options.MaxHealth && health < current))
        {
            why = $"player {attacker.Actor} set the Health of player {victim.Actor} from {current} to {health}";
            return false;
        }

        // A token bucket: tokens return with the milliseconds passed and are capped at one
        // second's worth. At 10 writes a second, 250 ms give back 2.5 tokens, and after a long
        // pause at most 10 writes can come at once.
        var refill = (now - attacker.HealthTokensAt) * options.HealthWritesPerSecond / 1000.0;
        attacker.HealthTokens = Math.Min(options.HealthWritesPerSecond, attacker.HealthTokens + refill);
        // The time moves on even when the write is then refused; the refill is already in the
        // tokens, and counting it again would grant too many.
        attacker.HealthTokensAt = now;
        if (attacker.HealthTokens < 1)
        {
            why = $"player {attacker.Actor} wrote Health faster than {options.HealthWritesPerSecond} times a second";
            return false;
        }

        attacker.HealthTokens -= 1;
        return true;
    }

    /// <summary>
    /// Counts the keys that the body would add to the seat, without storing anything. A new key
    /// sent twice counts twice and removals are not subtracted, so the count can be above the real
    /// growth but not below it.
    /// </summary>
    private static int CountNewKeys(ServerPlayer seat, ReadOnlySpan<byte> body, int count)
    {
        var reader = new PacketReader(body);
        var lookup = seat.Properties.GetAlternateLookup<ReadOnlySpan<char>>();
        // UTF-8 never decodes to more UTF-16 chars than it has bytes, so a buffer of the key's
        // byte limit is long enough.
        Span<char> chars = stackalloc char[ProtocolLimits.MaxKeyBytes];
        var added = 0;
        for (var i = 0; i < count; i++)
        {
            var keyBytes = reader.ReadStringBytes(ProtocolLimits.MaxKeyBytes);
            var value = StoredValue.Read(ref reader);
            // A null removes its key and so adds nothing.
            if (value.Tag != WireValue.Null
                && Utf8.ToUtf16(keyBytes, chars, out _, out var written, replaceInvalidSequences: false) == OperationStatus.Done
                && !lookup.ContainsKey(chars[..written]))
            {
                added++;
            }
        }

        return added;
    }

    /// <summary>
    /// Stores a body that SetProperties has already scanned and allowed; it makes no rule checks of
    /// its own. Entries are applied in order, so the last of a repeated key wins.
    /// </summary>
    private static void ApplyProperties(ServerPlayer seat, ReadOnlySpan<byte> body, int count)
    {
        var reader = new PacketReader(body);
        var lookup = seat.Properties.GetAlternateLookup<ReadOnlySpan<char>>();
        Span<char> chars = stackalloc char[ProtocolLimits.MaxKeyBytes];
        for (var i = 0; i < count; i++)
        {
            var keyBytes = reader.ReadStringBytes(ProtocolLimits.MaxKeyBytes);
            // The value is read before the key is judged, so that skipping an entry leaves the
            // reader at the start of the next.
            var value = StoredValue.Read(ref reader);
            if (Utf8.ToUtf16(keyBytes, chars, out _, out var written, replaceInvalidSequences: false) != OperationStatus.Done)
            {
                continue;
            }

            var key = chars[..written];
            if (value.Tag == WireValue.Null)
            {
                lookup.Remove(key);
            }
            else
            {
                lookup[key] = value;
            }

            // Team is a copy of the "_team" property that MayLowerHealth reads, so the two must
            // change together.
            if (key.SequenceEqual(TeamKey))
            {
                seat.Team = value.Tag == WireValue.Int ? value.Bits : 0;
            }
        }
    }

    /// <summary>
    /// Parses an event's items for what CheckEvent needs, then relays them unchanged. Receivers is
    /// 0 for everyone but the sender and 1 for everyone.
    /// </summary>
    private bool RaiseEvent(ServerConnection conn, ref PacketReader reader, Delivery delivery)
    {
        var code = reader.ReadByte();
        var receivers = reader.ReadByte();
        var count = reader.ReadByte();
        if (reader.Failed || receivers > 1 || count > ProtocolLimits.MaxEventItems)
        {
            return false;
        }

        var scan = reader;
        Span<byte> tags = stackalloc byte[ProtocolLimits.MaxEventItems];
        var team = 0;
        var number = float.NaN;
        var finite = true;
        for (var i = 0; i < count; i++)
        {
            // Skip gives only the tag, so a copy from before it is kept to read the value again
            // when it is a team name or a float.
            var probe = scan;
            tags[i] = WireValue.Skip(ref scan);
            if (tags[i] == WireValue.Text && i == 0)
            {
                probe.ReadByte();
                var text = probe.ReadStringBytes();
                // Only the first item can name a team, in exact lower case: "red" gives 1, "blue"
                // gives 2, and other text gives 0, which events 8 and 9 refuse.
                team = text.SequenceEqual("red"u8) ? 1 : text.SequenceEqual("blue"u8) ? 2 : 0;
            }
            else if (tags[i] == WireValue.Float)
            {
                probe.ReadByte();
                // Number ends as the last float, while finite covers all of them, as the three
                // floats of event 12 need.
                number = probe.ReadFloat();
                finite &= float.IsFinite(number);
            }
        }

        if (!scan.IsComplete)
        {
            return false;
        }

        var room = conn.Room;
        if (room is null)
        {
            Refuse(conn, $"event {code} outside a room");
            return true;
        }

        // CheckEvent records a passing event in the room, so it must run once per event and only
        // after the message has parsed whole.
        var refusal = CheckEvent(conn, room, code, tags[..count], team, number, finite);
        if (refusal is not null)
        {
            Refuse(conn, refusal);
            return true;
        }

        relay.Begin(MessageKind.Event);
        // The actor number is taken from the connection, not from the message, so a sender cannot
        // put another player's number on its event.
        relay.WriteInt32(conn.Player!.Actor);
        relay.WriteByte(code);
        var content = reader.ReadRest();
        relay.WriteByte(count);
        relay.WriteRaw(content);
        SendToRoom(room, relay, delivery, except: receivers == 0 ? conn.Player.Actor : 0);
        return true;
    }

    /// <summary>Null when the event may pass (and its once-only marks are set), else why not.</summary>
    private static string? CheckEvent(ServerConnection conn, ServerRoom room, byte code, ReadOnlySpan<byte> tags, int team, float number, bool finite)
    {
        switch (code)
        {
            case EventBaseHealth:
                if (tags.Length != 2 || tags[0] != WireValue.Text || tags[1] != WireValue.Float || team == 0 || !finite)
                {
                    return "event 8 without a team name and a health";
                }

                // Equal health passes and the new value becomes the ceiling for the next: a base
                // at 500 may go to 480, but then not to 490.
                if (number > room.BaseHealth[team])
                {
                    return $"event 8 raising base {team} from {room.BaseHealth[team]} to {number}";
                }

                room.BaseHealth[team] = number;
                return null;
            case EventBaseDestroyed:
                if (tags.Length != 1 || tags[0] != WireValue.Text || team == 0)
                {
                    return "event 9 without a team name";
                }

                if (room.BaseFallen[team])
                {
                    return $"event 9 for base {team}, which has already fallen";
                }

                room.BaseFallen[team] = true;
                return null;
            case EventEliminated:
                return tags.Length == 0 ? null : "event 10 with content";
            case EventTimeUp:
                if (tags.Length != 0)
                {
                    return "event 11 with content";
                }

                if (room.TimeUpRaised)
                {
                    return "event 11 a second time";
                }

                room.TimeUpRaised = true;
                return null;
            case EventClockSync:
                if (tags.Length != 3 || tags[0] != WireValue.Float || tags[1] != WireValue.Float || tags[2] != WireValue.Float || !finite)
                {
                    return "event 12 without three numbers";
                }

                return conn.Player!.Actor == room.MasterActor ? null : "event 12 from a player who is not the master";
            default:
                return null;
        }
    }

    /// <summary>
    /// Records a networked object and announces it to the others. The owner is worked out from the
    /// view id, so the master can spawn for its bots.
    /// </summary>
    private bool Spawn(ServerConnection conn, ref PacketReader reader)
    {
        var viewId = reader.ReadInt32();
        var template = reader.ReadString();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        if (!reader.IsComplete || template.Length == 0 || !IsFinite(position) || !IsFinite(rotation))
        {
            return false;
        }

        var room = conn.Room;
        var seat = conn.Player;
        if (room is null || seat is null)
        {
            Refuse(conn, "a spawn outside a room");
            return true;
        }

        // View ids are handed out in blocks by actor: with blocks of 1000, say, id 2003 is number
        // 3 of actor 2. Number 0 of a block is never accepted, nor is an id already in use.
        var owner = room.ActingSeat(seat, viewId / ProtocolLimits.ViewIdsPerActor);
        if (owner is null || viewId % ProtocolLimits.ViewIdsPerActor == 0 || room.FindView(viewId) is not null)
        {
            Refuse(conn, $"view id {viewId}, which is not free for player {seat.Actor}");
            return true;
        }

        if (owner.ViewCount >= ProtocolLimits.MaxViewsPerPlayer)
        {
            Refuse(conn, $"more than {ProtocolLimits.MaxViewsPerPlayer} objects");
            return true;
        }

        var view = new ServerView(viewId, owner.Actor, template, position, rotation, owner.IsBot);
        room.Views.Add(view);
        // Kept in step with the room's view list by hand: Remove lowers it again, and a missed
        // change would skew the limit checked above.
        owner.ViewCount++;
        WriteSpawned(view);
        SendToRoom(room, writer, Delivery.Reliable, except: seat.Actor);
        return true;
    }

    private bool Remove(ServerConnection conn, ref PacketReader reader)
    {
        var viewId = reader.ReadInt32();
        if (!reader.IsComplete)
        {
            return false;
        }

        var room = conn.Room;
        var seat = conn.Player;
        if (room is null || seat is null)
        {
            Refuse(conn, "a removal outside a room");
            return true;
        }

        var view = room.FindView(viewId);
        var isMaster = seat.Actor == room.MasterActor;
        // Ids below the first actor's block belong to no player; these are scene objects, which
        // can be removed without having been spawned here.
        var sceneView = viewId is > 0 and < ProtocolLimits.ViewIdsPerActor;
        // An id with no recorded view can be removed only by the master and only if it is a scene
        // id; a recorded view, by its owner or the master.
        if (view is null ? !(sceneView && isMaster) : view.Owner != seat.Actor && !isMaster)
        {
            Refuse(conn, $"removal of object {viewId}, which is not player {seat.Actor}'s to remove");
            return true;
        }

        if (view is not null)
        {
            room.Views.Remove(view);
            // The owner may no longer have a seat in the room, and then there is no count to
            // lower.
            if (room.Find(view.Owner) is { } owner)
            {
                owner.ViewCount--;
            }
        }

        writer.Begin(MessageKind.Removed).WriteInt32(viewId);
        SendToRoom(room, writer, Delivery.Reliable, except: seat.Actor);
        return true;
    }

    /// <summary>
    /// Records the level in the room and tells everyone but the master, who asked for it.
    /// </summary>
    private bool LoadLevel(ServerConnection conn, ref PacketReader reader)
    {
        var level = reader.ReadString();
        if (!reader.IsComplete || level.Length == 0)
        {
            return false;
        }

        var room = conn.Room;
        if (room is null || conn.Player!.Actor != room.MasterActor)
        {
            Refuse(conn, $"level load of {level} by a player who is not the master");
            return true;
        }

        room.Level = level;
        // Goes up on every load, so loading the same level again still gives a new number.
        room.LevelSequence++;
        writer.Begin(MessageKind.LevelLoaded).WriteString(level);
        writer.WriteInt32(room.LevelSequence);
        SendToRoom(room, writer, Delivery.Reliable, except: conn.Player.Actor);
        return true;
    }

    /// <summary>
    /// Unlike a level load, the change is sent back to the master as well. Publish comes after
    /// IsOpen is set, so it works from the new state.
    /// </summary>
    private bool SetRoomOpen(ServerConnection conn, ref PacketReader reader)
    {
        var open = reader.ReadBool();
        if (!reader.IsComplete)
        {
            return false;
        }

        var room = conn.Room;
        if (room is null || conn.Player!.Actor != room.MasterActor)
        {
            Refuse(conn, "opening or closing a room by a player who is not the master");
            return true;
        }

        room.IsOpen = open;
        writer.Begin(MessageKind.RoomChanged).WriteBool(room.IsOpen);
        writer.WriteBool(room.IsVisible);
        SendToRoom(room, writer, Delivery.Reliable);
        Publish(room);
        return true;
    }

    /// <summary>
    /// Sends the sender's own timestamp back with the server's time, so a client can work out the
    /// round trip while the server remembers nothing.
    /// </summary>
    private bool Ping(ServerConnection conn, ref PacketReader reader)
    {
        var sent = reader.ReadUInt32();
        if (!reader.IsComplete)
        {
            return false;
        }

        writer.Begin(MessageKind.Pong).WriteUInt32(sent);
        writer.WriteInt64(now);
        Send(conn.Id, Delivery.Unreliable);
        return true;
    }

    /// <summary>
    /// Spawn uses these to reject NaN and infinity in a position or rotation before they are stored
    /// and sent to others.
    /// </summary>
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
