using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Match;

/// <summary>The tests that load a level; each in its own world, beside every other collection.</summary>
[CollectionDefinition(Name)]
public sealed class LevelCollection
{
    public const string Name = "level";
}

/// <summary>
/// A real single-player level in a headless world, stepped in frames of 1/60 s with scripted input: the menu's
/// choice (single-player, the first three weapons unlocked) is in the store before the level loads. Unless
/// <c>enemies</c> is set, the level's spawn manager object comes alive at GO without its spawn manager, so that
/// no enemy soldier joins the test.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public const double FrameSeconds = WorldStepper.FrameSeconds;

    public LevelFixture(string scene = Level_1_1.Name, int character = 0, int weapon = 0, Action<World>? prepare = null, bool enemies = false)
    {
        World = new World(seed: 5);
        Stepper = new WorldStepper(World, heldOnlyWhileFed: true, mouseAsTouch: true);
        MainMenu.IsMultiplayer = false;
        MainMenu.CharacterIndex = character;
        MainMenu.unlockedWeaponsIndex = weapon;
        World.Store.SetInt(SavedProgress.Mode, SavedProgress.SinglePlayerMode);
        SavedProgress.SeedFirstInstall(World.Store);
        World.Time.TimeScale = 1f;
        prepare?.Invoke(World);
        GameScenes.Register(World);
        World.Scenes.LoadNow(scene);
        if (!enemies && World.FindAll<Game.Enemy.SpwanerManager>(includeInactive: true) is [var spawner])
        {
            World.DestroyNow(spawner);
        }
    }

    public World World { get; }

    /// <summary>Steps the level; a test that expects the level to log an error says so here.</summary>
    public WorldStepper Stepper { get; }

    public PlayerController Soldier => PlayerController.instant!;

    public Player_Health Health => Player_Health.instant!;

    public Survivaltimer Clock => Survivaltimer.instant!;

    public GameManagers Manager => GameManagers.instant!;

    public float TimeScale => World.Time.TimeScale;

    public InputState Input => World.Input;

    /// <summary>
    /// Runs one frame; <paramref name="feed"/> sets this frame's input first: keys and buttons it does not hold
    /// are up.
    /// </summary>
    public void Frame(Action<InputState>? feed = null) => Stepper.Frame(feed);

    public void Frames(int count, Action<InputState>? feed = null) => Stepper.Frames(count, feed);

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds, Action<InputState>? feed = null) => Stepper.Run(seconds, feed);

    /// <summary>Clicks the active button with this name, as a press in a script would.</summary>
    public void Press(string name)
    {
        var button = World.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no active button '{name}'");
        button.Click();
    }

    /// <summary>Presses Start and runs the five seconds of the countdown, to the moment play begins.</summary>
    public void StartAndWaitForGo()
    {
        Press("OnStart");
        Run(5.05);
    }

    /// <summary>The enemy soldiers in the fight, fallen ones included: those resting in their pool, made ahead or back from a fall, are untagged.</summary>
    public List<Game.Enemy.AI> SoldiersInPlay() => [.. World.FindAll<Game.Enemy.AI>().Where(ai => ai.Tag == ObjectTags.EnemyAlly)];

    /// <summary>
    /// Gives the player health the soldiers cannot shoot away in a test's time, so that every hit is taken in full,
    /// with its regeneration and hurt flash, and the fight goes on.
    /// </summary>
    public void GivePlayerHealthThatCannotRunOut()
    {
        Health.maxPlayerHealth = 1e6f;
        Health.playerHealth = 1e6f;
    }

    /// <summary>Holds <paramref name="key"/> down for one frame and lets it go in the next.</summary>
    public void Tap(Key key)
    {
        Frame(i => i.SetKey(key, true));
        Frame();
    }

    public bool IsActive(string name) => World.Find(name) is not null;

    public SceneObject Object(string name) => World.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public string Text(string name) => Object(name).GetComponent<Label>()!.Text;

    public void Dispose()
    {
        Stepper.Dispose();
        World.Store.Dispose();
    }
}
