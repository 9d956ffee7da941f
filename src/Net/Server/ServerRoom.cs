using System.Numerics;

namespace FrontierSiege.Net.Server;

/// <summary>What a client asks for when it creates a room.</summary>
public sealed record RoomSettings
{
    public byte MaxPlayers { get; init; } = 4;
    public int PlayerTtlMilliseconds { get; init; }
    public int EmptyRoomTtlMilliseconds { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public bool CleanupCacheOnLeave { get; init; } = true;
    public bool PublishUserId { get; init; }

    /// <summary>Observed-state snapshots per second.</summary>
    public byte SendRate { get; init; } = 20;
}

/// <summary>An object spawned over the network, kept so that late joiners see it.</summary>
internal sealed class ServerView(int viewId, int owner, string template, Vector3 position, Quaternion rotation, bool ownerIsBot = false)
{
    public int ViewId { get; } = viewId;
    public int Owner { get; set; } = owner;

    /// <summary>A bot's object: whoever is the room's master sends its state.</summary>
    public bool OwnerIsBot { get; } = ownerIsBot;
    public string Template { get; } = template;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public byte[] State { get; } = new byte[Protocol.ProtocolLimits.MaxStateBytes];
    public int StateLength { get; set; } = -1;
}

internal sealed class ServerRoom(string name, string gameVersion, RoomSettings settings)
{
    public string Name { get; } = name;
    public string GameVersion { get; } = gameVersion;
    public RoomSettings Settings { get; } = settings;
    public bool IsOpen { get; set; } = settings.IsOpen;
    public bool IsVisible { get; set; } = settings.IsVisible;

    /// <summary>Seats by join order; the actor number grows with every new seat.</summary>
    public List<ServerPlayer> Players { get; } = [];
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    public List<ServerView> Views { get; } = [];
    public string? Level { get; set; }
    public int LevelSequence { get; set; }
    public long NextSnapshotAt { get; set; }
    public long EmptySince { get; set; } = -1;

    /// <summary>Last base health reported per team (index 1 red, 2 blue), and whether its fall was reported.</summary>
    public float[] BaseHealth { get; } = [float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity];
    public bool[] BaseFallen { get; } = new bool[3];
    public bool TimeUpRaised { get; set; }

    /// <summary>The seats of people, active or kept: the ones that count against the room's size.</summary>
    public int HumanCount
    {
        get
        {
            var count = 0;
            foreach (var p in Players)
            {
                if (!p.IsBot)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public int BotCount => Players.Count - HumanCount;

    /// <summary>The seat of <paramref name="actor"/> if the room's master may act for it: the master's own, or a bot's.</summary>
    public ServerPlayer? ActingSeat(ServerPlayer sender, int actor)
    {
        if (actor == sender.Actor)
        {
            return sender;
        }

        return sender.Actor == MasterActor && Find(actor) is { IsBot: true } bot ? bot : null;
    }

    /// <summary>Whether <paramref name="sender"/> plays the object: its owner, or the master for a bot's object.</summary>
    public bool Drives(ServerPlayer sender, ServerView view) =>
        view.Owner == sender.Actor || (view.OwnerIsBot && sender.Actor == MasterActor);

    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var p in Players)
            {
                if (p.Active)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public ServerPlayer? Find(int actor)
    {
        foreach (var p in Players)
        {
            if (p.Actor == actor)
            {
                return p;
            }
        }

        return null;
    }

    public ServerView? FindView(int viewId)
    {
        foreach (var v in Views)
        {
            if (v.ViewId == viewId)
            {
                return v;
            }
        }

        return null;
    }
}
