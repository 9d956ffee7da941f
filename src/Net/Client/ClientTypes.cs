namespace FrontierSiege.Net.Client;

/// <summary>A player's team, as it travels: none 0, red 1, blue 2.</summary>
public enum Team : byte
{
    None = 0,
    Red = 1,
    Blue = 2,
}

/// <summary>Who receives a raised event besides the server.</summary>
public enum ReceiverGroup : byte
{
    Others = 0,
    All = 1,
}

public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    Joining,
    Joined,
    Leaving,
}

/// <summary>Why a connection ended or never began.</summary>
public enum DisconnectCause
{
    None,
    DisconnectByClientLogic,
    ServerUnreachable,
    Timeout,
    DisconnectByServer,
}

/// <summary>A room to create. A room has no name of its own choosing: the server gives it one.</summary>
public sealed record RoomOptions
{
    public byte MaxPlayers { get; init; } = 4;
    public int PlayerTtlMilliseconds { get; init; }
    public int EmptyRoomTtlMilliseconds { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;

    /// <summary>Remove a leaving player's network objects from everyone and from the cache for late joiners.</summary>
    public bool CleanupCacheOnLeave { get; init; } = true;

    public bool PublishUserId { get; init; }

    /// <summary>Observed-state snapshots per second, both ways.</summary>
    public byte SendRate { get; init; } = 20;
}

/// <summary>A raised event as received: its code, the sender's actor number and its content.</summary>
public sealed record NetEvent(byte Code, int Sender, object?[] Content);

/// <summary>A failed join, create or rejoin: the server's code and its reason.</summary>
public sealed record JoinFailedInfo(short Code, string Message);

/// <summary>What proves a seat is this player's: the room, the actor number and the secret the server gave with it.</summary>
public sealed record SeatTicket(string RoomName, int Actor, long Secret);
