namespace FrontierSiege.Net.Client;

/// <summary>A player of the current room as this client knows it.</summary>
public sealed class NetPlayer
{
    private readonly Dictionary<string, object?> properties = [];

    internal NetPlayer(int actorNumber, string nickName, string userId, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; internal set; }

    /// <summary>The player's name; the server gives "Player" and the actor number to a player who set none.</summary>
    public string NickName { get; internal set; }

    /// <summary>The player's user id, when the room publishes user ids (empty otherwise).</summary>
    public string UserId { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>Gone from the room but keeping its seat for the player time-to-live.</summary>
    public bool IsInactive { get; internal set; }

    public bool IsMasterClient { get; internal set; }

    /// <summary>A bot seat: no person plays it; the room's master client does.</summary>
    public bool IsBot { get; internal set; }

    public IReadOnlyDictionary<string, object?> CustomProperties => properties;

    public Team Team => properties.GetValueOrDefault(RoomClient.TeamKey) is int t and >= 0 and <= 2 ? (Team)t : Team.None;

    internal void Set(string key, object? value)
    {
        if (value is null)
        {
            properties.Remove(key);
        }
        else
        {
            properties[key] = value;
        }
    }

    public override string ToString() => $"{NickName} (#{ActorNumber})";
}

/// <summary>The room this client is in.</summary>
public sealed class NetRoom
{
    private readonly RoomClient client;

    internal NetRoom(RoomClient client, string name, RoomOptions options)
    {
        this.client = client;
        Name = name;
        Options = options;
        isOpen = options.IsOpen;
        IsVisible = options.IsVisible;
    }

    private bool isOpen;

    public string Name { get; }

    public RoomOptions Options { get; }

    public int MaxPlayers => Options.MaxPlayers;

    public int PlayerTtl => Options.PlayerTtlMilliseconds;

    public int EmptyRoomTtl => Options.EmptyRoomTtlMilliseconds;

    public bool IsVisible { get; internal set; }

    /// <summary>Whether new players may join. Only the master client may change it; the server refuses others.</summary>
    public bool IsOpen
    {
        get => isOpen;
        set => client.SetRoomOpen(value);
    }

    internal void SetOpen(bool value) => isOpen = value;

    internal SortedList<int, NetPlayer> Players { get; } = [];

    /// <summary>Active players only.</summary>
    public int PlayerCount
    {
        get
        {
            var count = 0;
            foreach (var p in Players.Values)
            {
                if (!p.IsInactive)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public int MasterClientId { get; internal set; }
}
