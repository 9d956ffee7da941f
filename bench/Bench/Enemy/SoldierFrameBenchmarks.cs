using System.Numerics;
using BenchmarkDotNet.Attributes;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Scenes;

namespace FrontierSiege.Bench.Enemy;

/// <summary>
/// One 60 Hz frame of the first level with a number of enemy soldiers: their minds, agents, weapons and
/// animation, the physics step and everything else the level runs. Fighting, the soldiers hunt and shoot the
/// player, who cannot be hurt, so the fight goes on; patrolling, they have nobody to hunt and wander. The level
/// without soldiers is the baseline for the cost of one soldier.
/// </summary>
[MemoryDiagnoser]
public class SoldierFrameBenchmarks
{
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>A tag that no object in the level carries.</summary>
    private const string Nobody = "Nobody";

    private World world = null!;

    [Params(0, 25, 100, 200, 400, 1000)]
    public int Soldiers { get; set; }

    [Params(true, false)]
    public bool Fighting { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        MainMenu.IsMultiplayer = false;
        world = new World(seed: 3);
        world.Store.SetInt(SavedProgress.Mode, SavedProgress.SinglePlayerMode);
        SavedProgress.SeedFirstInstall(world.Store);
        GameScenes.Register(world);
        world.Scenes.LoadNow(Level_1_1.Name);
        Run(3);
        world.Find(nameof(StartGame.OnStart))!.GetComponent<Button>()!.Click();
        Run(310);
        Player_Health.instant!.smallArmsImmune = true;

        var manager = SpwanerManager.instant!;
        foreach (var template in manager.clone)
        {
            template.GetComponent<AI>()!.TargetTag = Fighting ? ObjectTags.Player : Nobody;
        }

        foreach (var first in world.FindAll<AI>())
        {
            world.DestroyNow(first.SceneObject);
        }

        var navigation = NavigationSystem.Of(world);
        var random = new Random(7);
        for (int count = 0; count < Soldiers;)
        {
            var at = new Vector3(random.Next(-30, 30), 0f, random.Next(-30, 30));
            if (navigation.TryFindNearestWalkable(at, out var walkable))
            {
                world.Spawn(manager.clone[count % manager.clone.Count], walkable, Quaternion.Identity);
                count++;
            }
        }

        // Long enough for every soldier to have found the player, and for paths and shot effects to settle.
        Run(1200);
    }

    [Benchmark]
    public void LevelFrame() => world.RunFrame(FrameSeconds);

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(FrameSeconds);
        }
    }
}
