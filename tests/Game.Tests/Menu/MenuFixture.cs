using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Game.Services;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.MenuScene;

/// <summary>The tests that load the menu; each builds its own world, so they run beside every other collection.</summary>
[CollectionDefinition(Name)]
public sealed class MenuCollection
{
    public const string Name = "menu";
}

/// <summary>
/// The real menu scene in a headless world, stepped in frames of 1/60 s, on a device clock the test sets. The
/// selection state starts as at process start; <paramref name="prepare"/> may fill the store first, as an earlier
/// run of the game would have.
/// </summary>
public sealed class MenuFixture
{
    public const double FrameSeconds = WorldStepper.FrameSeconds;

    public MenuFixture(Action<World>? prepare = null, DeviceClock? clock = null, int frames = 1, SettingsStore? store = null)
    {
        World = new World(seed: 7, store: store);
        Stepper = new WorldStepper(World);
        ResetSelection();
        Clock = clock ?? new TestClock(new DateTime(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc));
        prepare?.Invoke(World);
        GameScenes.Register(World);
        World.Scenes.LoadNow(MainMenuScene.Name);
        foreach (var component in World.FindAll<DailyRewardController>(includeInactive: true))
        {
            component.Clock = Clock;
        }

        foreach (var component in World.FindAll<DeailyRewards>(includeInactive: true))
        {
            component.Clock = Clock;
        }

        Frames(frames);
    }

    public World World { get; }

    public DeviceClock Clock { get; }

    public MainMenu Menu => MainMenu.instant!;

    public PurchesHandler Shop => PurchesHandler.instant!;

    public DailyRewardUI Reward => DailyRewardUI.Instant!;

    public string CoinText => Menu.hitpointtext!.Text;

    /// <summary>The names of the menu's panels that are on, in the order of the menu's fields.</summary>
    public string ActivePanels => string.Join(" ", Panels().Where(p => p.ActiveSelf).Select(p => p.Name));

    /// <summary>The number of sounds started so far: each click adds one.</summary>
    public int Sounds => Engine.Audio.AudioSystem.Of(World).VoiceCount;

    /// <summary>The selection state and the menu's singletons as a new process starts them.</summary>
    public static void ResetSelection()
    {
        MainMenu.CharacterIndex = 0;
        MainMenu.WeaponsIndex = 0;
        MainMenu.unlockedWeaponsIndex = 0;
        MainMenu.MultplayerCharacterIndex = 0;
        MainMenu.MultiplayerWeaponIndex = 0;
        MainMenu.IsMultiplayer = false;
        MainMenu.IsActionMenu = false;
        MainMenu.MySkinIndex = 0;
        TaptoContinue.IsOnTime = false;
        DailyRewardController.Instance = null;
        dontdestoryload.instant = null;
    }

    /// <summary>Steps the menu; a test that expects the menu to log an error says so here.</summary>
    public WorldStepper Stepper { get; }

    public void Frames(int count) => Stepper.Frames(count);

    public void Run(double seconds) => Stepper.Run(seconds);

    /// <summary>Clicks the active button with this name, as a press in a script would.</summary>
    public void Press(string name)
    {
        var button = World.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no active button '{name}'");
        Assert.True(button.Interactable, $"'{name}' cannot be pressed");
        button.Click();
    }

    public bool CanPress(string name) => World.Find(name)?.GetComponent<Button>() is { Interactable: true };

    /// <summary>Turns on exactly the named panels of the menu.</summary>
    public void Show(params string[] names)
    {
        foreach (var panel in Panels())
        {
            panel.SetActive(names.Contains(panel.Name));
        }
    }

    public SceneObject Panel(string name) => Panels().Single(p => p.Name == name);

    private IEnumerable<SceneObject> Panels()
    {
        var m = Menu;
        return new[]
        {
            m.MainMenuUI, m.OptionUI, m.CharacterUI, m.WeaponsUI, m.MapSelectionUI, m.MultiplayerUI, m.MultplayerCharacterUI,
            m.MultplyerWeaponsUI, m.MultplayerMap, m.Host, m.Join, m.StorePanel, m.RewardsMenu,
        }.OfType<SceneObject>();
    }
}

/// <summary>A device clock that stands still until moved, in a time zone of the test's choice.</summary>
public sealed class TestClock(DateTime utc, TimeZoneInfo? zone = null) : DeviceClock
{
    public DateTime Utc { get; set; } = DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    public override DateTime UtcNow => Utc;

    public override TimeZoneInfo Zone { get; } = zone ?? TimeZoneInfo.Utc;

    public static TimeZoneInfo FixedZone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone("Test" + hours, TimeSpan.FromHours(hours), "Test" + hours, "Test" + hours);
}
