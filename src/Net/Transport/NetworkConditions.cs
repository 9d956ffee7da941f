namespace FrontierSiege.Net.Transport;

/// <summary>
/// What the in-memory network does to datagrams. Unreliable ones are dropped, repeated and reordered as set here;
/// reliable ones are never lost or repeated, but a "lost" one arrives a retransmission later, with those behind it
/// held so that order stays.
/// </summary>
public sealed record NetworkConditions
{
    public static NetworkConditions Perfect { get; } = new();

    public double DropChance { get; init; }
    public double DuplicateChance { get; init; }

    /// <summary>Chance that an unreliable datagram is held back by up to <see cref="MaxDelayMilliseconds"/> more.</summary>
    public double ReorderChance { get; init; }

    public int MinDelayMilliseconds { get; init; }
    public int MaxDelayMilliseconds { get; init; }
    public int RetransmitMilliseconds { get; init; } = 100;
}
