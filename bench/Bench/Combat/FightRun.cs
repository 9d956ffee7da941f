using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Bench.Combat;

/// <summary>
/// A real headless fight on the first level, read with the GC's own counters: the level's own soldiers spawn
/// and hunt the player, who turns to the nearest of them and holds the trigger; the player's health is set too
/// high to run out, so every hit is taken in full. <c>--weapon N</c> is the weapon of that number in the
/// catalogue, every weapon being unlocked. After a warm-up it prints the bytes allocated per frame on
/// the main thread and in the whole process, with the hits taken and dealt and the kills, so that a change that
/// allocates in the fight shows as a number.
/// With <c>--hold-fire</c> the player never shoots (only the soldiers' hits on the player remain); with
/// <c>--no-kills</c> every soldier gets health that the player's shots cannot take away, so that the player's
/// shots hit but nobody dies and no replacement is spawned. With <c>--trace</c> it also prints the runtime's
/// allocation samples of the measured frames by type.
/// <c>fight [--minutes M] [--warm-up M] [--weapon N] [--hold-fire] [--no-kills] [--trace]</c>
/// </summary>
public static class FightRun
{
    private const int FramesPerMinute = 3600;

    public static int Run(string[] args)
    {
        double minutes = RunOptions.Number(args, "--minutes", 3);
        double warmUp = RunOptions.Number(args, "--warm-up", 2);
        int weapon = (int)RunOptions.Number(args, "--weapon", 0);
        bool holdFire = args.Contains("--hold-fire");
        bool noKills = args.Contains("--no-kills");
        using var sampler = args.Contains("--trace") ? new AllocationSampler() : null;

        var world = new World(seed: 11);
        using var stepper = new WorldStepper(world);
        MainMenu.IsMultiplayer = false;
        MainMenu.unlockedWeaponsIndex = weapon;
        world.Store.SetInt(SavedProgress.Mode, SavedProgress.SinglePlayerMode);
        SavedProgress.SeedFirstInstall(world.Store);

        // Every weapon unlocked, so that the position given is the weapon of that number; the burst weapon's
        // every burst logs the error line the game writes for it.
        for (int i = 0; i < WeaponCatalog.All.Count; i++)
        {
            world.Store.SetInt(SavedProgress.UnlockWeaponKey(i), 1);
        }

        stepper.ExpectError("Burst Fire");
        var shooter = new NearestSoldierShooter { World = world, HoldFire = holdFire, Reach = 40f };
        SoldierCommands.UseHere(world, shooter);
        GameScenes.Register(world);
        world.Scenes.LoadNow(Level_1_1.Name);
        stepper.Frames(3);
        world.Find(nameof(StartGame.OnStart))!.GetComponent<Button>()!.Click();

        // The player's stash would run dry long before the fight is over.
        foreach (var gun in world.FindAll<WeaponSystem>(includeInactive: true))
        {
            gun.infiniteAmmo = true;
        }

        var health = Player_Health.instant!;
        health.maxPlayerHealth = 1e6f;
        health.playerHealth = 1e6f;
        var tally = new Tally(health, world, noKills);

        Console.WriteLine($"Warming up for {warmUp} min of game time{(holdFire ? ", the player holding fire" : "")}{(noKills ? ", nobody can be killed" : "")} ...");
        tally.Fight(stepper, (int)(warmUp * FramesPerMinute));
        tally.Clear();

        int frames = (int)(minutes * FramesPerMinute);
        Console.WriteLine($"Measuring {minutes} min ({frames} frames) ...");
        // Only the frames are measured: the lines printed between the minutes allocate too.
        long thread = 0;
        long process = 0;
        int collections = GC.CollectionCount(0);
        sampler?.Start();
        var clock = new Stopwatch();
        for (int done = 0; done < frames; done += FramesPerMinute)
        {
            long threadStart = GC.GetAllocatedBytesForCurrentThread();
            long processStart = GC.GetTotalAllocatedBytes(precise: true);
            clock.Start();
            tally.Fight(stepper, Math.Min(FramesPerMinute, frames - done));
            clock.Stop();
            long minute = GC.GetAllocatedBytesForCurrentThread() - threadStart;
            process += GC.GetTotalAllocatedBytes(precise: true) - processStart;
            thread += minute;
            Console.WriteLine($"  minute {done / FramesPerMinute + 1}: {minute} B on the main thread; so far {tally}");
        }

        var invariant = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(invariant, $"frames {frames}, {clock.Elapsed.TotalMilliseconds * 1000 / frames:F1} us a frame, {tally}"));
        Console.WriteLine(string.Create(invariant, $"main thread: {thread} B, {(double)thread / frames:F2} B a frame; process: {process} B, {(double)process / frames:F2} B a frame; gen-0 collections: {GC.CollectionCount(0) - collections}"));
        if (sampler is not null)
        {
            Console.WriteLine("allocation samples by type:");
            Console.WriteLine(sampler.Report(top: 30));
        }

        world.Store.Dispose();
        return 0;
    }

    /// <summary>
    /// Counts the frames in which the player lost health, the soldier-frames in which a soldier did, and the
    /// kills the level itself reports; without allocating, so that it does not count itself.
    /// </summary>
    private sealed class Tally
    {
        private const string KillLine = "------Increase------";
        private const int UnkillableHealth = 100_000_000;
        private readonly Player_Health health;
        private readonly bool noKills;
        private readonly List<SceneObject> soldiers = [];
        private readonly Dictionary<AI, int> lastHealth = new(4096);
        private float lastPlayerHealth;

        public Tally(Player_Health health, World world, bool noKills)
        {
            this.health = health;
            this.noKills = noKills;
            lastPlayerHealth = health.playerHealth;
            world.Log.LineWritten += line => Kills += line.Text == KillLine ? 1 : 0;
        }

        public int HitsTaken { get; private set; }

        public int HitsDealt { get; private set; }

        public int Kills { get; private set; }

        public void Clear() => (HitsTaken, HitsDealt, Kills) = (0, 0, 0);

        public void Fight(WorldStepper stepper, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                stepper.Frame();
                HitsTaken += health.playerHealth < lastPlayerHealth ? 1 : 0;
                lastPlayerHealth = health.playerHealth;
                stepper.World.FindAllWithTag(ObjectTags.EnemyAlly, soldiers);
                foreach (var soldier in soldiers)
                {
                    if (soldier.GetComponent<AI>() is not { } ai)
                    {
                        continue;
                    }

                    if (!lastHealth.TryGetValue(ai, out int last) && noKills)
                    {
                        ai.health = UnkillableHealth;
                        last = ai.health;
                    }

                    HitsDealt += ai.health < last ? 1 : 0;
                    lastHealth[ai] = ai.health;
                }
            }
        }

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"frames with hits on the player {HitsTaken}, soldier-frames with hits on a soldier {HitsDealt}, kills {Kills}");
    }
}
