using FrontierSiege.Net.Client;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Bots;

/// <summary>What a swarm of bots plays with: the server, the game version, and the room and choices the game would use.</summary>
public sealed record BotSwarmOptions
{
    public required string Address { get; init; }

    public required string GameVersion { get; init; }

    /// <summary>The room a bot creates when no open room waits.</summary>
    public required RoomOptions Room { get; init; }

    /// <summary>The player properties a bot publishes before it looks for a room, as the game's choices are.</summary>
    public IReadOnlyDictionary<string, object?> Properties { get; init; } = new Dictionary<string, object?>();

    public string SoldierTemplate { get; init; } = "Soldier";

    /// <summary>Bots on their way into a room at once. The server keeps few half-open connections per address, so the swarm ramps up.</summary>
    public int MaxEntering { get; init; } = 6;
}

/// <summary>
/// A line of figures over the time since the last one. <see cref="FullestRoom"/> is the most bots of this swarm
/// seated in one room, to hold against the rooms' size; <see cref="Rejoined"/> counts bots that lost their room
/// with their server and sat in a room again.
/// </summary>
public readonly record struct BotFigures(
    int Connected,
    int Playing,
    int Rooms,
    int RoundTripP50,
    int RoundTripP99,
    double BytesInPerClientPerSecond,
    double BytesOutPerClientPerSecond,
    int Refused,
    int Dropped,
    int FullestRoom,
    int Rejoined);

/// <summary>
/// Many protocol-only players in one process, each on its own <see cref="RoomClient"/>. Every call is made from one
/// thread; <see cref="Step"/> polls and drives every bot once, starting more while the ramp allows.
/// </summary>
public sealed class BotSwarm : IDisposable
{
    private const long SampleMilliseconds = 1000;
    private readonly List<SwarmBot> bots = [];
    private readonly RoomCreationTurn turn = new();
    private readonly IClock clock;
    private readonly PacketWriter writer = new(ProtocolLimits.MaxStateBytes);
    private readonly Dictionary<string, int> seatedIn = [];
    private readonly List<int> roundTrips;
    private readonly int maxEntering;
    private long nextSampleAt;
    private long figuresSince;
    private long bytesInSince;
    private long bytesOutSince;
    private int refusedSince;
    private int droppedSince;
    private int rejoinedSince;
    private bool stopping;

    public BotSwarm(int count, BotSwarmOptions options, Func<IClientTransport> newTransport, IClock clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        this.clock = clock;
        for (var i = 0; i < count; i++)
        {
            bots.Add(new SwarmBot(i, options, newTransport(), clock, turn));
        }

        maxEntering = options.MaxEntering;
        roundTrips = new List<int>(count * 16);
        figuresSince = clock.NowMilliseconds;
    }

    public IReadOnlyList<SwarmBot> Bots => bots;

    /// <summary>Every bot has stopped after <see cref="Leave"/>.</summary>
    public bool AllStopped => bots.TrueForAll(b => b.Phase == BotPhase.Stopped);

    /// <summary>No bot ever reached the server, and at least one attempt found nobody there.</summary>
    public bool ServerUnreachable => !bots.Exists(b => b.EverConnected) && bots.Exists(b => b.Unreachable > 0);

    /// <summary>Polls and drives every bot once, and starts waiting bots while fewer than the ramp allows are on their way in.</summary>
    public void Step()
    {
        var now = clock.NowMilliseconds;
        var entering = 0;
        foreach (var bot in bots)
        {
            entering += bot.Phase == BotPhase.Entering ? 1 : 0;
        }

        foreach (var bot in bots)
        {
            if (!stopping && bot.Phase == BotPhase.Idle && entering < maxEntering)
            {
                bot.Enter();
                entering++;
            }

            bot.Step(now, writer);
        }

        if (now >= nextSampleAt)
        {
            nextSampleAt = now + SampleMilliseconds;
            SampleRoundTrips();
        }
    }

    /// <summary>Every bot leaves its room and closes its connection; keep stepping until <see cref="AllStopped"/>.</summary>
    public void Leave()
    {
        stopping = true;
        foreach (var bot in bots)
        {
            bot.Leave();
        }
    }

    /// <summary>The figures since the last call (or since the swarm was made).</summary>
    public BotFigures TakeFigures()
    {
        var now = clock.NowMilliseconds;
        var seconds = Math.Max(now - figuresSince, 1) / 1000.0;
        var connected = 0;
        var playing = 0;
        long bytesIn = 0;
        long bytesOut = 0;
        var refused = 0;
        var dropped = 0;
        var rejoined = 0;
        seatedIn.Clear();
        foreach (var bot in bots)
        {
            connected += bot.Client.IsConnected ? 1 : 0;
            playing += bot.Phase == BotPhase.Playing ? 1 : 0;
            bytesIn += bot.BytesIn;
            bytesOut += bot.BytesOut;
            refused += bot.Refused;
            dropped += bot.Dropped;
            rejoined += bot.Rejoined;
            if (bot.Client.CurrentRoom is { } room)
            {
                seatedIn[room.Name] = seatedIn.GetValueOrDefault(room.Name) + 1;
            }
        }

        var clients = Math.Max(connected, 1);
        var figures = new BotFigures(
            connected,
            playing,
            seatedIn.Count,
            Percentile(0.50),
            Percentile(0.99),
            (bytesIn - bytesInSince) / seconds / clients,
            (bytesOut - bytesOutSince) / seconds / clients,
            refused - refusedSince,
            dropped - droppedSince,
            seatedIn.Count == 0 ? 0 : seatedIn.Values.Max(),
            rejoined - rejoinedSince);
        figuresSince = now;
        bytesInSince = bytesIn;
        bytesOutSince = bytesOut;
        refusedSince = refused;
        droppedSince = dropped;
        rejoinedSince = rejoined;
        roundTrips.Clear();
        return figures;
    }

    public void Dispose()
    {
        foreach (var bot in bots)
        {
            bot.Client.Dispose();
        }
    }

    private void SampleRoundTrips()
    {
        foreach (var bot in bots)
        {
            if (bot.Client.InRoom && bot.Client.RoundTripTime >= 0 && roundTrips.Count < roundTrips.Capacity)
            {
                roundTrips.Add(bot.Client.RoundTripTime);
            }
        }
    }

    /// <summary>The nearest-rank percentile of the round trips sampled since the last figures; -1 with none.</summary>
    private int Percentile(double fraction)
    {
        if (roundTrips.Count == 0)
        {
            return -1;
        }

        roundTrips.Sort();
        var rank = (int)Math.Ceiling(fraction * roundTrips.Count) - 1;
        return roundTrips[Math.Clamp(rank, 0, roundTrips.Count - 1)];
    }
}
