using FrontierSiege.Net.Directory;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Server;

/// <summary>
/// Matchmaking through the directory: "join random" and "create" are asked of it, and its answers, taken each tick,
/// seat the player here or send it on to the server that holds its seat with a one-time seat ticket.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>How long a join that may create waits to ask again while another opens a room.</summary>
    private const int AskAgainMilliseconds = 100;

    private readonly Dictionary<long, int> pendingRequests = [];
    private readonly Queue<(long DueAt, long Request)> askAgain = new();
    private long requestCounter;

    private void Ask(ServerConnection conn, byte operation, RoomSettings? settings)
    {
        var request = new PendingRequest(++requestCounter, operation, settings);
        conn.Pending = request;
        pendingRequests[request.Id] = conn.Id;
        if (operation == OperationJoinRandom && settings is not null)
        {
            directory.FindSeatOrPlace(request.Id, conn.GameVersion);
        }
        else if (operation == OperationJoinRandom)
        {
            directory.FindSeat(request.Id, conn.GameVersion);
        }
        else
        {
            directory.PlaceRoom(request.Id);
        }

        // The in-process directory has answered already: the player is seated while its request is handled, as
        // it always was. A shared directory's answer comes on a later tick.
        TakeDirectoryAnswers();
    }

    /// <summary>Acts on every answer the directory has for this server's players.</summary>
    private void TakeDirectoryAnswers()
    {
        directory.ReportLoad(rooms.Count, (int)Counters.Players, rooms.Count >= options.MaxRooms);
        AskAgainWhenDue();
        while (directory.TryTakeAnswer(out var answer))
        {
            if (!pendingRequests.Remove(answer.Request, out var id)
                || !connections.TryGetValue(id, out var conn)
                || conn.Pending?.Id != answer.Request)
            {
                // Its player left meanwhile; a seat set aside for it comes free when its claim expires.
                continue;
            }

            var request = conn.Pending;
            conn.Pending = null;
            Answer(conn, request, answer);
        }
    }

    /// <summary>Joins that may create, told to wait while another opened a room, ask again once their wait is over.</summary>
    private void AskAgainWhenDue()
    {
        while (askAgain.TryPeek(out var due) && due.DueAt <= now)
        {
            askAgain.Dequeue();
            if (pendingRequests.TryGetValue(due.Request, out var id) && connections.TryGetValue(id, out var conn) && conn.Pending?.Id == due.Request)
            {
                directory.FindSeatOrPlace(due.Request, conn.GameVersion);
            }
            else
            {
                pendingRequests.Remove(due.Request);
            }
        }
    }

    private void Answer(ServerConnection conn, PendingRequest request, DirectoryAnswer answer)
    {
        switch (answer.Outcome)
        {
            case DirectoryOutcome.Seat when answer.ServerAddress.Length == 0:
                SeatHere(conn, OperationJoinRandom, answer.RoomName, answer.Claim);
                break;
            case DirectoryOutcome.Seat:
                Redirect(conn, request.Operation, TicketKind.Join, answer.ServerAddress, answer.RoomName, answer.Claim);
                break;
            case DirectoryOutcome.Place when answer.ServerAddress.Length == 0:
                OpenRoom(conn, request.Settings!);
                break;
            case DirectoryOutcome.Place:
                Redirect(conn, request.Operation, TicketKind.Create, answer.ServerAddress, SettingsText(request.Settings!), Guid.NewGuid().ToString("N"));
                break;
            case DirectoryOutcome.Busy:
                conn.Pending = request;
                pendingRequests[request.Id] = conn.Id;
                askAgain.Enqueue((now + AskAgainMilliseconds, request.Id));
                break;
            case DirectoryOutcome.NoMatch:
                Fail(conn, request.Operation, JoinFailure.NoMatch, "no open room");
                break;
            default:
                Fail(conn, request.Operation, JoinFailure.MatchmakingUnavailable, "matchmaking is unavailable for now; try again shortly");
                break;
        }
    }

    /// <summary>Seats the player in a room of this server, if it still has the seat matchmaking found.</summary>
    private void SeatHere(ServerConnection conn, byte operation, string roomName, string claim)
    {
        if (!rooms.TryGetValue(roomName, out var room) || room.GameVersion != conn.GameVersion
            || !room.IsOpen || room.HumanCount >= room.Settings.MaxPlayers)
        {
            Fail(conn, operation, JoinFailure.RoomGone, $"room {roomName} has no seat any more");
            return;
        }

        Seat(conn, room, NewSeat(conn, room), rejoined: false);
        if (claim.Length > 0)
        {
            directory.ClaimTaken(roomName, claim);
        }
    }

    private void Redirect(ServerConnection conn, byte operation, TicketKind kind, string serverAddress, string roomName, string claim)
    {
        if (tickets is null)
        {
            Fail(conn, operation, JoinFailure.MatchmakingUnavailable, "this server cannot send players on: it has no seat ticket secret");
            return;
        }

        writer.Begin(MessageKind.Redirect);
        writer.WriteByte(operation);
        writer.WriteString(serverAddress);
        writer.WriteRaw(tickets.Issue(kind, serverAddress, roomName, claim));
        Send(conn.Id, Delivery.Reliable);
    }

    /// <summary>A player sent on from another server shows its ticket: checked, then seated or given its new room.</summary>
    private bool RedeemTicket(ServerConnection conn, ref PacketReader reader)
    {
        var operation = reader.ReadByte();
        var ticket = reader.ReadRest();
        if (reader.Failed || operation is not (OperationJoinRandom or OperationCreate))
        {
            return false;
        }

        if (conn.Room is not null || conn.Pending is not null)
        {
            return Fail(conn, operation, JoinFailure.AlreadyInRoom, "already in a room or on the way to one");
        }

        if (tickets is null)
        {
            return Fail(conn, operation, JoinFailure.NotYourSeat, "this server takes no seat tickets");
        }

        var claim = tickets.Redeem(ticket, options.PublicAddress, out var refusal);
        if (claim is null)
        {
            Counters.AddRefusal();
            log($"connection {conn.Id}: seat ticket refused: {refusal}");
            return Fail(conn, operation, JoinFailure.NotYourSeat, $"seat ticket refused: {refusal}");
        }

        if (claim.Kind == TicketKind.Join)
        {
            SeatHere(conn, operation, claim.RoomName, claim.Claim);
        }
        else if (ParseSettings(claim.RoomName) is { } settings)
        {
            OpenRoom(conn, settings);
        }
        else
        {
            return Fail(conn, operation, JoinFailure.NotYourSeat, "seat ticket refused: it carries no room settings");
        }

        return true;
    }

    /// <summary>A create's room settings as they travel in a ticket: the create request's own bytes, in hex.</summary>
    private static string SettingsText(RoomSettings s)
    {
        var w = new PacketWriter(16);
        WriteRoomSettings(w, s);
        return Convert.ToHexString(w.Written);
    }

    private static RoomSettings? ParseSettings(string text)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            return null;
        }

        var reader = new PacketReader(bytes);
        return ReadRoomSettings(ref reader);
    }

    private static void WriteRoomSettings(PacketWriter w, RoomSettings s)
    {
        w.WriteByte(s.MaxPlayers);
        w.WriteInt32(s.PlayerTtlMilliseconds);
        w.WriteInt32(s.EmptyRoomTtlMilliseconds);
        w.WriteByte((byte)((s.IsOpen ? 1 : 0) | (s.IsVisible ? 2 : 0) | (s.CleanupCacheOnLeave ? 4 : 0) | (s.PublishUserId ? 8 : 0)));
        w.WriteByte(s.SendRate);
    }
}
