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
    public long Refusals { get; set; }
    public long LastRefusalLogAt { get; set; } = long.MinValue;
    public int RefusalsSinceLog { get; set; }
    public Protocol.SnapshotEncoder Downstream { get; } = new();
    public Protocol.SnapshotDecoder Upstream { get; } = new();
}
