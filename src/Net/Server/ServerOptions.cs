namespace FrontierSiege.Net.Server;

/// <summary>How a room server runs. Defaults suit an embedded server for one match.</summary>
public sealed record ServerOptions
{
    /// <summary>Server loop steps per second.</summary>
    public int TickRate { get; init; } = 30;

    public int MaxRooms { get; init; } = 1000;

    /// <summary>The name clients see as their region.</summary>
    public string Region { get; init; } = "local";

    /// <summary>Where players reach this server ("host:port"), as seat tickets name it; empty for a server of its own.</summary>
    public string PublicAddress { get; init; } = string.Empty;

    /// <summary>A player's "Health" never goes above this through another player's write.</summary>
    public float MaxHealth { get; init; } = 100f;

    /// <summary>"Health" writes one attacker may make per second against other players; bursts up to the same number.</summary>
    public int HealthWritesPerSecond { get; init; } = 20;
}
