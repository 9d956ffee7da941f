using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Services;

/// <summary>
/// The whole game in a headless world, opened on a scene and stepped in frames of 1/60 s; every scene of the game
/// can be loaded from there, so a test can walk from the menu into a level and back.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const double FrameSeconds = WorldStepper.FrameSeconds;

    private readonly bool ownsStore;

    public GameWorld(string scene = MainMenuScene.Name, SettingsStore? store = null)
    {
        ownsStore = store is null;
        World = new World(seed: 11, store: store);
        Stepper = new WorldStepper(World);
        MainMenu.IsMultiplayer = false;
        MainMenu.CharacterIndex = 0;
        MainMenu.WeaponsIndex = 0;
        MainMenu.unlockedWeaponsIndex = 0;
        SavedProgress.SeedFirstInstall(World.Store);
        GameScenes.Register(World);
        World.Scenes.LoadNow(scene);
    }

    public World World { get; }

    public bool AudioPaused => AudioSystem.Of(World).Paused;

    /// <summary>Steps the scene; a test that expects it to log an error says so here.</summary>
    public WorldStepper Stepper { get; }

    public void Frames(int count) => Stepper.Frames(count);

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds) => Stepper.Run(seconds);

    /// <summary>Runs frames, letting real time pass between them, until <paramref name="done"/> holds or the time is up.</summary>
    public bool RunUntil(Func<bool> done, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            Frames(1);
            Thread.Sleep(5);
        }

        return true;
    }

    /// <summary>Clicks the active button with this name, as a press in a script would.</summary>
    public void Press(string name)
    {
        var button = World.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no active button '{name}'");
        button.Click();
    }

    public void Load(string scene)
    {
        World.Scenes.LoadNow(scene);
        Frames(2);
    }

    public bool IsActive(string name) => World.Find(name) is not null;

    public string Text(string name) => (World.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'")).GetComponent<Label>()!.Text;

    public int LogCount(string line)
    {
        int count = 0;
        foreach (var entry in World.Log.Recent())
        {
            count += entry.Text == line ? 1 : 0;
        }

        return count;
    }

    public void Dispose()
    {
        Stepper.Dispose();
        if (ownsStore)
        {
            World.Store.Dispose();
        }
    }
}

/// <summary>The tests that build whole scenes with their services; each in its own world, beside every other collection.</summary>
[CollectionDefinition(Name)]
public sealed class ServicesCollection
{
    public const string Name = "Services";
}
