namespace FrontierSiege.Net.Directory;

/// <summary>A room as matchmaking sees it.</summary>
public sealed record RoomListing(string Name, string GameVersion, int Players, int MaxPlayers, bool IsOpen, bool IsVisible)
{
    public bool HasSeat => IsOpen && IsVisible && Players < MaxPlayers;
}

/// <summary>
/// Where rooms are found. A server publishes its rooms here and asks it for a random open one; the default keeps
/// them in the server's own memory.
/// </summary>
public interface IRoomDirectory
{
    void Publish(RoomListing room);

    void Withdraw(string roomName);

    /// <summary>An open, visible room of that game version with a free seat, or null.</summary>
    RoomListing? FindRandom(string gameVersion);
}

/// <summary>The rooms of this server only, first created first offered.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    private readonly List<RoomListing> rooms = [];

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

    public RoomListing? FindRandom(string gameVersion) => rooms.Find(r => r.GameVersion == gameVersion && r.HasSeat);
}
