using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Network;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Bench.Network;

/// <summary>
/// The team match on the master's machine with three bots: a room server and the host's game over the in-memory
/// network on one stepped clock. Nobody can be hurt, the bases cannot fall, the clock does not run out and the
/// rounds do not either, so the bots hunt, fire, reload and throw for as long as the run lasts.
/// </summary>
public sealed class BotMatch
{
    private readonly ManualClock clock = new(1000);
    private readonly RoomServer server;
    private readonly WorldStepper master;
    private int frames;

    private BotMatch()
    {
        var network = new MemoryNetwork(clock);
        server = new RoomServer(network.Listen("server:1"), clock);
        var world = new World(seed: 5);
        master = new WorldStepper(world);
        MatchWorld.Open(world, "server:1", () => new RoomClient(network.CreateClient(), clock), fillWithBots: true);
    }

    public World World => master.World;

    /// <summary>The match with its three bots spawned and released, after a few seconds of fighting.</summary>
    public static BotMatch Build()
    {
        var match = new BotMatch();
        var world = match.World;
        for (int i = 0; i < 1200 && !(NetworkPlayerManager.InMatch(world).Count == 4 && NetworkGameManager.instant is { IsGameStart: true }); i++)
        {
            match.Frame();
        }

        if (NetworkPlayerManager.InMatch(world).Count < 4 || NetworkGameManager.instant is not { IsGameStart: true } manager)
        {
            throw new InvalidOperationException("the match did not fill with three bots: " + string.Join(" | ", world.Log.Recent(6)));
        }

        foreach (var soldier in NetworkPlayerManager.InMatch(world))
        {
            soldier.GetComponent<NetworkHealth>()!.smallArmsImmune = true;
            foreach (var weapon in soldier.SceneObject.GetComponentsInChildren<Game.Combat.WeaponSystem>(includeInactive: true))
            {
                weapon.maxAmmoStash = weapon.ammoStash = 1_000_000;
            }
        }

        manager.redPBHP!.basehealth = float.MaxValue;
        manager.bluePBHP!.basehealth = float.MaxValue;
        Survivaltimer.instant!.seconds = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            match.Frame();
        }

        return match;
    }

    /// <summary>One frame of 1/60 s: the server's tick, then the master's game.</summary>
    public void Frame()
    {
        clock.Advance(frames++ % 3 == 0 ? 16 : 17);
        server.Tick();
        World.MakeCurrent();
        master.Frame();
    }
}
