using BenchmarkDotNet.Attributes;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Scenes;

namespace FrontierSiege.Bench.Scenes;

/// <summary>
/// Loading a level by name, as the menu's start does: building its objects and components, baking its walkable
/// grid, starting its physics. Into a new world, as when the menu opens the level; into the world that holds the
/// level already, as on a restart, when the old level is torn down first. The process-wide content (meshes,
/// textures, sounds) is made by the first load of a process and reused here; drawing uploads are the window's.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private World world = null!;

    [Params(Level_1_1.Name, Level_1_2.Name, Level_1_3.Name)]
    public string Scene { get; set; } = Level_1_1.Name;

    [IterationSetup(Target = nameof(IntoANewWorld))]
    public void NewWorld() => world = SinglePlayerWorld();

    [GlobalSetup(Target = nameof(AgainIntoTheSameWorld))]
    public void LoadedWorld()
    {
        world = SinglePlayerWorld();
        world.Scenes.LoadNow(Scene);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void IntoANewWorld() => world.Scenes.LoadNow(Scene);

    [Benchmark]
    public void AgainIntoTheSameWorld() => world.Scenes.LoadNow(Scene);

    private static World SinglePlayerWorld()
    {
        // The menu's choice belongs to the world, which becomes the thread's current world when it is made.
        var fresh = new World(seed: 3);
        MainMenu.IsMultiplayer = false;
        fresh.Store.SetInt(SavedProgress.Mode, SavedProgress.SinglePlayerMode);
        SavedProgress.SeedFirstInstall(fresh.Store);
        GameScenes.Register(fresh);
        return fresh;
    }
}
