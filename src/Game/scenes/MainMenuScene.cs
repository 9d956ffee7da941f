using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The main menu: a frontier outpost at dusk behind the panels, the chosen soldier turning slowly on a dais and
/// the chosen weapon on a stand beside it, the coin balance and the daily reward always in the top bar, and the
/// single-player and multiplayer flows, the shop, the rewards, the options and the links as panels named after
/// the fields that hold them, with controls named after the operations they call.
/// </summary>
public static partial class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>The single-player maps, named and pictured after their levels: map n is the level "Level_1_" followed by n.</summary>
    public static readonly IReadOnlyList<(string Name, GroundKind Ground)> Maps = [.. LevelScenes.Maps.Select(m => (m.Title, m.Ground))];

    /// <summary>The multiplayer maps: map n is the scene "Level_" followed by n.</summary>
    public static readonly IReadOnlyList<(string Name, GroundKind Ground)> MultiplayerMaps =
    [
        ("Twin Bases", GroundKind.Dirt),
    ];

    /// <summary>Prices in coins of the characters of <see cref="ContentLibrary.Characters"/>: the first two are free.</summary>
    public static readonly IReadOnlyList<int> CharacterPrices = [0, 0, 800, 1200, 2000];

    /// <summary>Hit points, as shown: every soldier starts a level with the player's full health, 100.</summary>
    public const string CharacterHealth = "100";

    /// <summary>What the daily reward button may pay.</summary>
    public static readonly int[] DailyRewardCoins = [50, 75, 100, 150, 200];

    /// <summary>What the 24-hour bonus in the store may pay.</summary>
    public static readonly int[] BonusCoins = [100, 150, 200, 250, 300];

    public static void Build(World world)
    {
        var content = ContentLibrary.Shared;
        var ads = ServicesUi.AddAdsManager(world);
        var stage = BuildStage(world, content);

        var click = world.CreateObject("ClickSound");
        var clickSource = click.AddComponent<AudioSource>(s => s.PlayOnCreate = false);
        click.AddComponent<AudioOnOff>();
        var music = world.CreateObject("MenuMusic");
        var musicSource = music.AddComponent<AudioSource>(s =>
        {
            s.Loop = true;
            s.Music = true;
            s.Volume = 0.55f;
        });
        content.Sounds.PutWhenMade(musicSource, SoundId.MenuMusic);
        music.AddComponent<BgMusicOnOff>();

        var menu = world.CreateObject("MainMenu").AddComponent<MainMenu>();
        var shop = world.CreateObject("PurchesHandler").AddComponent<PurchesHandler>();
        world.CreateObject("DailyRewardController").AddComponent<DailyRewardController>();
        var services = new MenuServices(
            menu,
            shop,
            world.CreateObject("DailyRewardUI").AddComponent<DailyRewardUI>(r => r.coins = DailyRewardCoins),
            world.CreateObject("DeailyRewards").AddComponent<DeailyRewards>(r => r.coins = BonusCoins),
            world.CreateObject("SoundHanadler").AddComponent<SoundHanadler>(),
            world.CreateObject("UIAnimation").AddComponent<UIAnimation>(a => a.uimethod = menu),
            world.CreateObject("SquinesAnimation").AddComponent<SquinesAnimation>(),
            world.CreateObject("ShortOfCoins").AddComponent<ShortOfCoins>(c => c.shop = shop),
            world.CreateCanvas("QuitCanvas", sortOrder: 30).SceneObject.CreateUiObject("QuitConfirm", Engine.UI.UiLayout.Fill).AddComponent<PanelToggle>());

        menu.playsound = clickSource;
        menu.Clickme = content.Sounds.Get(SoundId.MenuClick);
        menu.On = GameUi.SwitchOn;
        menu.Off = GameUi.SwitchOff;
        SetSelectionLists(menu, content, stage);
        shop.unlockeffect = stage.CharacterLockRing;
        shop.unclockeffectweapons = stage.WeaponLockRing;
        BuildPanels(world, content, services, stage);
        ServicesUi.AddMenuExtras(world, menu, ads);

        world.CreateObject("Action_ResumeMenu").AddComponent<CallsOnFirstRun>().calls.AddPersistent(menu, nameof(MainMenu.Action_ResumeMenu));
        world.CreateObject("QuitOnEscapeOrBack").AddComponent<QuitOnEscapeOrBack>(q => q.confirm = services.QuitConfirm.SceneObject);
        world.CreateObject("SampleReviewScript").AddComponent<SampleReviewScript>();
        world.CreateObject("Fading").AddComponent<Fading>(f => f.fadeOutTexture = GameUi.Black);
    }

    private static void SetSelectionLists(MainMenu menu, ContentLibrary content, Stage stage)
    {
        var characters = ContentLibrary.Characters;
        menu.Characters = stage.Characters;
        menu.MultiplayerCharacter = stage.MultiplayerCharacters;
        menu.Weapons = stage.Weapons;
        menu.MultiplayerWeapon = stage.MultiplayerWeapons;
        for (int i = 0; i < characters.Count; i++)
        {
            menu.CharacterName.Add(characters[i].Name);
            menu.characterhealth.Add(CharacterHealth);
            menu.CharacterNameMultiplayer.Add(characters[i].Name);
            menu.Skins.Add(new CharacterSkinHnadler { Skins = [.. content.CharacterSkins(i)], SkinMate = content.CharacterMaterial(i) });
            menu.SkinsMultiplayer.Add(new CharacterSkinHnadlerMuktplayer { Skins = [.. content.CharacterSkins(i)], SkinMate = content.CharacterMaterial(i) });
        }

        foreach (var weapon in WeaponCatalog.All)
        {
            menu.WeaponName.Add(weapon.Title);
            menu.weaponsdamage.Add(weapon.Damage.ToString(CultureInfo.InvariantCulture));
            menu.WeaponNameMultplayer.Add(weapon.Title);
        }
        foreach (var (name, _) in Maps)
        {
            menu.MapName.Add(name);
        }

        foreach (var (name, _) in MultiplayerMaps)
        {
            menu.MapNameMultiplayer.Add(name);
        }
    }

    /// <summary>The components that the panels' controls call.</summary>
    private sealed record MenuServices(
        MainMenu Menu,
        PurchesHandler Shop,
        DailyRewardUI Reward,
        DeailyRewards Bonus,
        SoundHanadler Sound,
        UIAnimation Animation,
        SquinesAnimation Links,
        ShortOfCoins Shortfall,
        PanelToggle QuitConfirm);

    /// <summary>The desktop controls, over everything, shown and hidden with F1.</summary>
    private static void AddControlsHelp(SceneObject dialogs)
    {
        var window = dialogs.CreateUiObject("ControlsHelp", UiLayout.Fill);
        window.SetActive(false);
        GameUi.Scrim(window, "ControlsScrim");
        var card = GameUi.Panel(window, "ControlsCard", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 20f), new Vector2(660f, 520f))).SceneObject;
        GameUi.Title(card, "ControlsTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 20f), new Vector2(500f, 46f)), "CONTROLS", 34f);
        (string Action, string Keys)[] lines =
        [
            ("Move", "W A S D / arrow keys"),
            ("Aim and fire", "hold the left mouse button"),
            ("Next weapon", "Q"),
            ("Grenade", "G"),
            ("Reload", "R"),
            ("Sniper zoom", "right mouse button / Z"),
            ("Camera", "mouse wheel: nearer / farther"),
            ("Pause", "Esc"),
            ("Screenshot", "F12"),
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            float y = 86f + (i * 40f);
            GameUi.Text(card, "ControlsAction", UiLayout.Anchored(Anchor.TopLeft, new Vector2(48f, y), new Vector2(200f, 36f)), lines[i].Action, GameUi.BodySize, TextAlign.Left, Palette.TextDim);
            GameUi.Text(card, "ControlsKeys", UiLayout.Anchored(Anchor.TopLeft, new Vector2(250f, y), new Vector2(330f, 36f)), lines[i].Keys, GameUi.BodySize, TextAlign.Left);
        }

        GameUi.Text(card, "ControlsHint", UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -16f), new Vector2(500f, 28f)), "Press F1 to close", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        dialogs.World.CreateObject("UIToggle").AddComponent<UIToggle>(t =>
        {
            t.uiWindow = window;
            t.toggleKey = Key.F1;
        });
    }
}
