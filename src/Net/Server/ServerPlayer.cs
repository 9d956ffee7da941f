namespace FrontierSiege.Net.Server;

/// <summary>
/// A seat in a room: held while its player is active, and for the player time-to-live after it goes inactive. A bot
/// seat has no connection of its own: the room's master plays it, and it is active as long as it is there.
/// </summary>
internal sealed class ServerPlayer(int actor, string nickName, string userId, long secret, bool isBot = false)
{
    public int Actor { get; } = actor;
    public string NickName { get; } = nickName;
    public string UserId { get; } = userId;

    /// <summary>What a rejoin must show to take this seat back.</summary>
    public long Secret { get; } = secret;

    public bool IsBot { get; } = isBot;
    public ServerConnection? Connection { get; set; }
    public bool Active => Connection is not null || IsBot;
    public long InactiveSince { get; set; }
    public Dictionary<string, StoredValue> Properties { get; } = [];
    public int Team { get; set; }
    public int ViewCount { get; set; }

    /// <summary>Tokens for "Health" writes against others; refilled with time.</summary>
    public double HealthTokens { get; set; }
    public long HealthTokensAt { get; set; }
}
