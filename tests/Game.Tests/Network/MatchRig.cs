using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Network;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Network;

/// <summary>
/// A room server and several players' games in one process: each player is a world running the team match,
/// every world talks to the server over the in-memory network, and one stepped clock drives the server, the
/// network and every world's frames of 1/60 s.
/// </summary>
public sealed class MatchRig : IDisposable
{
    public const string Address = "server:1";

    private MemoryServerTransport serverTransport;

    public MatchRig()
    {
        Network = new MemoryNetwork(Clock);
        serverTransport = Network.Listen(Address);
        Server = new RoomServer(serverTransport, Clock);
    }

    public ManualClock Clock { get; } = new(1000);

    public MemoryNetwork Network { get; }

    public RoomServer Server { get; private set; }

    /// <summary>False after <see cref="KillServer"/>, until <see cref="StartServer"/>.</summary>
    public bool ServerRuns { get; private set; } = true;

    /// <summary>
    /// The server dies as a killed process does: it says nothing, every player's connection times out, and nobody
    /// answers at its address any more.
    /// </summary>
    public void KillServer()
    {
        serverTransport.Dispose();
        foreach (var player in Players)
        {
            player.Transport?.Sever();
        }

        ServerRuns = false;
    }

    /// <summary>A new, empty server answers at the address again.</summary>
    public void StartServer()
    {
        Server.Dispose();
        serverTransport = Network.Listen(Address);
        Server = new RoomServer(serverTransport, Clock);
        ServerRuns = true;
    }

    public List<MatchPlayer> Players { get; } = [];

    /// <summary>
    /// A new player whose game opens the match scene, which connects and joins by itself; a room it opens fills
    /// with bots when <paramref name="fillWithBots"/>.
    /// </summary>
    public MatchPlayer Join(bool fillWithBots = false)
    {
        var player = new MatchPlayer(this, Players.Count + 1, fillWithBots);
        Players.Add(player);
        return player;
    }

    /// <summary>Runs every game for <paramref name="seconds"/>, frame by frame, the server between frames.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds * 60.0);
        for (int i = 0; i < frames; i++)
        {
            // Frames of 16 or 17 ms, so that 60 of them make one second of the network's clock.
            Clock.Advance(i % 3 == 0 ? 16 : 17);
            if (ServerRuns)
            {
                Server.Tick();
            }

            foreach (var player in Players)
            {
                player.Frame();
            }
        }
    }

    /// <summary>Runs until every player is in the started match with a team, or fails after ten seconds.</summary>
    public void RunUntilStarted()
    {
        for (int i = 0; i < 100; i++)
        {
            Run(0.1);
            if (Players.TrueForAll(p => p.Manager.IsGameStart && p.Client.LocalPlayer.Team != Team.None && p.AllSoldiersSeen))
            {
                Run(0.3);
                return;
            }
        }

        throw new Xunit.Sdk.XunitException("the match did not start within ten seconds: " + string.Join("; ", Players.Select(p =>
            $"{p.Client.State} in {p.Client.CurrentRoom?.Name} team {p.Team} started {p.Manager.IsGameStart} players {p.Client.PlayerList.Count} log {string.Join(" | ", p.World.Log.Recent(4))}")));
    }

    public void Dispose()
    {
        foreach (var player in Players)
        {
            player.Dispose();
        }

        Server.Dispose();
    }
}

/// <summary>One player's game in a <see cref="MatchRig"/>.</summary>
public sealed class MatchPlayer : IDisposable
{
    private readonly MatchRig rig;

    public MatchPlayer(MatchRig rig, int seed, bool fillWithBots = false)
    {
        this.rig = rig;
        World = new World(seed);
        Session = NetworkSession.Of(World);
        MatchWorld.Open(World, MatchRig.Address, () => new RoomClient(Transport = rig.Network.CreateClient(), rig.Clock), fillWithBots);
    }

    public World World { get; }

    public NetworkSession Session { get; }

    public MemoryClientTransport? Transport { get; private set; }

    public RoomClient Client => Session.Client;

    public NetworkGameManager Manager => In(() => NetworkGameManager.instant!);

    public NetworkHealth Health => In(() => NetworkHealth.instant!);

    public Survivaltimer? Clock => In(() => Survivaltimer.instant);

    public SceneObject Soldier => In(() => NetworkPlayerManager.LocalPlayerInstance!);

    public Team Team => Client.LocalPlayer.Team;

    /// <summary>Every other player of the room has its soldier here.</summary>
    public bool AllSoldiersSeen => Client.PlayerList.All(p => Manager.SoldierOf(p) is not null);

    /// <summary>The copy here of <paramref name="other"/>'s soldier.</summary>
    public SceneObject CopyOf(MatchPlayer other) =>
        Manager.SoldierOf(Client.FindPlayer(other.Client.LocalPlayer.ActorNumber)!) ?? throw new InvalidOperationException("no copy of that soldier here");

    public bool IsActive(string name) => In(() => World.Find(name) is not null);

    public void Frame()
    {
        World.MakeCurrent();
        World.Input.BeginFrame();
        World.RunFrame(1.0 / 60.0);
    }

    /// <summary>Runs <paramref name="action"/> as this world, whose singletons it reads.</summary>
    public T In<T>(Func<T> action)
    {
        World.MakeCurrent();
        return action();
    }

    public void In(Action action)
    {
        World.MakeCurrent();
        action();
    }

    public void Dispose() => World.Store.Dispose();
}
