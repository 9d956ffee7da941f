using System.Numerics;
using BenchmarkDotNet.Attributes;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Scenes;

namespace FrontierSiege.Bench.Enemy;

/// <summary>
/// One 60 Hz frame of the first level with 100 enemy soldiers hunting the player: their minds, agents, weapons and
/// animation, the physics step and everything else the level runs. The player cannot be hurt, so the fight goes on.
/// </summary>
[MemoryDiagnoser]
public class SoldierFrameBenchmarks
{
    public const int Soldiers = 100;

    private const double FrameSeconds = 1.0 / 60.0;

    private World world = null!;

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
        world.Find(nameof(Game.Match.StartGame.OnStart))!.GetComponent<Button>()!.Click();
        Run(310);
        Player_Health.instant!.smallArmsImmune = true;

        var manager = SpwanerManager.instant!;
        var navigation = NavigationSystem.Of(world);
        var random = new Random(7);
        int count = world.FindAll<AI>().Count;
        while (count < Soldiers)
        {
            var at = new Vector3(random.Next(-30, 30), 0f, random.Next(-30, 30));
            if (navigation.TryFindNearestWalkable(at, out var walkable))
            {
                world.Spawn(manager.clone[count % manager.clone.Count], walkable, Quaternion.Identity);
                count++;
            }
        }

        // Long enough for every soldier to have found the player, paths and shot effects to settle.
        Run(1200);
    }

    /// <summary>One frame of the level with <see cref="Soldiers"/> soldiers.</summary>
    [Benchmark]
    public void HundredSoldiersFrame() => world.RunFrame(FrameSeconds);

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(FrameSeconds);
        }
    }
}
