namespace FrontierSiege.Net.Server;

/// <summary>A connected client: its version, and the room seat it holds, if any.</summary>
internal sealed class ServerConnection(int id, string gameVersion, string nickName, string userId)
{
    public int Id { get; } = id;
    public string GameVersion { get; } = gameVersion;
    public string NickName { get; } = nickName;
    public string UserId { get; } = userId;
    public ServerRoom? Room { get; set; }
    public ServerPlayer? Player { get; set; }

    /// <summary>The matchmaking request this connection waits on, if any.</summary>
    public PendingRequest? Pending { get; set; }
    public long Refusals { get; set; }
    /// <summary>Far enough back that the first refusal is logged, yet near enough that "now minus it" cannot overflow.</summary>
    public long LastRefusalLogAt { get; set; } = long.MinValue / 2;
    public int RefusalsSinceLog { get; set; }
    public Protocol.SnapshotEncoder Downstream { get; private set; } = new();
    public Protocol.SnapshotDecoder Upstream { get; private set; } = new();

    /// <summary>Snapshots start afresh with every room joined, as the client's do.</summary>
    public void ResetStreams()
    {
        Downstream = new Protocol.SnapshotEncoder();
        Upstream = new Protocol.SnapshotDecoder();
    }
}

/// <summary>
/// A "join random" or "create" sent to the directory; <see cref="Settings"/> holds a create's room settings, and on a
/// "join random" those of the room to create when none is open.
/// </summary>
internal sealed record PendingRequest(long Id, byte Operation, RoomSettings? Settings);
