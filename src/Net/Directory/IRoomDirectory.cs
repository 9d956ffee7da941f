using System.Diagnostics.CodeAnalysis;

namespace FrontierSiege.Net.Directory;

/// <summary>A room as matchmaking sees it.</summary>
public sealed record RoomListing(string Name, string GameVersion, int Players, int MaxPlayers, bool IsOpen, bool IsVisible)
{
    public bool HasSeat => IsOpen && IsVisible && Players < MaxPlayers;
}

/// <summary>A player's best survival time on the board shared by every server, in seconds.</summary>
public readonly record struct BoardEntry(string Player, float Seconds)
{
    /// <summary>How many of the best times are read and served.</summary>
    public const int BoardSize = 10;
}

public enum DirectoryOutcome : byte
{
    /// <summary>A seat was set aside in <see cref="DirectoryAnswer.RoomName"/> on <see cref="DirectoryAnswer.ServerAddress"/>.</summary>
    Seat = 1,

    /// <summary>A new room belongs on <see cref="DirectoryAnswer.ServerAddress"/>.</summary>
    Place = 2,

    /// <summary>No open room of that version has a seat.</summary>
    NoMatch = 3,

    /// <summary>The directory cannot be reached; matchmaking waits for it.</summary>
    Unavailable = 4,

    /// <summary>No room is open and another "join random, else create" is opening one just now: ask again shortly.</summary>
    Busy = 5,
}

/// <summary>
/// The answer to a request. An empty <see cref="ServerAddress"/> means this server; <see cref="Claim"/> names the
/// seat set aside for the player, to be handed back through <see cref="IRoomDirectory.ClaimTaken"/> once seated.
/// </summary>
public sealed record DirectoryAnswer(long Request, DirectoryOutcome Outcome, string RoomName = "", string ServerAddress = "", string Claim = "");

/// <summary>
/// Where rooms are found. A server publishes its rooms here, asks it for a seat or a place for a new room, and
/// takes the answers on its own thread with <see cref="TryTakeAnswer"/>. No call waits on anything outside the
/// process: a server's tick calls them. The default keeps the rooms in the server's own memory.
/// </summary>
public interface IRoomDirectory
{
    void Publish(RoomListing room);

    void Withdraw(string roomName);

    /// <summary>"Join random": asks for a seat in an open, visible room of that game version.</summary>
    void FindSeat(long request, string gameVersion);

    /// <summary>
    /// "Join random, else create": a seat as <see cref="FindSeat"/> finds one or, with none open, a place for a new
    /// room (<see cref="DirectoryOutcome.Place"/>). One such request of a version at a time is given a place; the
    /// others meanwhile are answered <see cref="DirectoryOutcome.Busy"/> and ask again, by when the new room is open,
    /// so that players who ask at the same moment meet in one room.
    /// </summary>
    void FindSeatOrPlace(long request, string gameVersion);

    /// <summary>"Create": asks which server should hold a new room.</summary>
    void PlaceRoom(long request);

    /// <summary>The player a claim was set aside for is seated: the claim stops holding a seat of its own.</summary>
    void ClaimTaken(string roomName, string claim);

    /// <summary>This server's rooms and active players, for placing new rooms on the least-loaded server; a full one gets none.</summary>
    void ReportLoad(int rooms, int players, bool full);

    bool TryTakeAnswer([MaybeNullWhen(false)] out DirectoryAnswer answer);

    /// <summary>
    /// The ten best survival times of the board every server of the directory shares, best first, as last read; null
    /// when the directory keeps no such board or cannot be read now.
    /// </summary>
    IReadOnlyList<BoardEntry>? BestTimes { get; }

    /// <summary>Raises a player's best survival time on the shared board, if it beats the one there; checked by the caller.</summary>
    void SubmitBest(string player, float seconds);
}

/// <summary>The rooms of this server only, first created first offered; every answer is "here".</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    private readonly List<RoomListing> rooms = [];
    private readonly Queue<(long Request, string? GameVersion, bool OrPlace)> requests = new();

    public void Publish(RoomListing room)
    {
        var at = rooms.FindIndex(r => r.Name == room.Name);
        if (at >= 0)
        {
            rooms[at] = room;
        }
        else
        {
            rooms.Add(room);
        }
    }

    public void Withdraw(string roomName) => rooms.RemoveAll(r => r.Name == roomName);

    public void FindSeat(long request, string gameVersion) => requests.Enqueue((request, gameVersion, false));

    /// <summary>Answered against the rooms as they are, one request after another: it is never busy.</summary>
    public void FindSeatOrPlace(long request, string gameVersion) => requests.Enqueue((request, gameVersion, true));

    public void PlaceRoom(long request) => requests.Enqueue((request, null, false));

    public void ClaimTaken(string roomName, string claim)
    {
    }

    public void ReportLoad(int rooms, int players, bool full)
    {
    }

    /// <summary>One server keeps no board: the game shows its own.</summary>
    public IReadOnlyList<BoardEntry>? BestTimes => null;

    public void SubmitBest(string player, float seconds)
    {
    }

    /// <summary>Answers one request against the rooms as they are now, so each seat taken counts for the next.</summary>
    public bool TryTakeAnswer([MaybeNullWhen(false)] out DirectoryAnswer answer)
    {
        if (!requests.TryDequeue(out var request))
        {
            answer = null;
            return false;
        }

        if (request.GameVersion is null)
        {
            answer = new DirectoryAnswer(request.Request, DirectoryOutcome.Place);
            return true;
        }

        var room = OpenRoom(request.GameVersion);
        answer = room is not null ? new DirectoryAnswer(request.Request, DirectoryOutcome.Seat, room.Name)
            : request.OrPlace ? new DirectoryAnswer(request.Request, DirectoryOutcome.Place)
            : new DirectoryAnswer(request.Request, DirectoryOutcome.NoMatch);
        return true;
    }

    /// <summary>
    /// The first room of the version with a free seat. A loop rather than a search with a lambda: the lambda would
    /// capture the request, and its closure would then be made on every call, each server tick included.
    /// </summary>
    private RoomListing? OpenRoom(string gameVersion)
    {
        foreach (var room in rooms)
        {
            if (room.GameVersion == gameVersion && room.HasSeat)
            {
                return room;
            }
        }

        return null;
    }
}
