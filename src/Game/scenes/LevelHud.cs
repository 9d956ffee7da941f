using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// A level's screens: the heads-up display (clock, health, coins, weapon, ammunition, grenades, pause), the
/// countdown, the on-screen controls, the red hurt overlay and the panels (help, pause, game over, base lost).
/// Objects are named after the fields that hold them; buttons after the operations they call, which
/// <see cref="Wire"/> connects once the level's managers exist. A networked level takes the display, the controls
/// and the hurt overlay only, and lays its own panels on <see cref="Panels"/>.
/// </summary>
internal sealed class LevelHud
{
    private const float Margin = 24f;

    private static readonly Color ControlShade = Palette.Panel.WithAlpha(0.4f);
    private static readonly Color ControlRim = Color.White.WithAlpha(0.65f);

    private readonly List<Button> startButtons = [];
    private readonly List<Button> managerButtons = [];
    private readonly List<Button> modeButtons = [];

    public LevelHud(World world, LevelMap map, bool singlePlayerPanels = true)
    {
        float scale = GameOptions.HudScale.NumberIn(world.Store);
        var display = world.CreateCanvas("UIMenu", 5);
        display.ScaleFactor = scale;
        BuildDisplay(display.SceneObject);
        var controls = world.CreateCanvas("TouchControls", 10);
        controls.ScaleFactor = scale;
        BuildControls(controls.SceneObject);
        var hurt = world.CreateCanvas("HurtScreen", 15).SceneObject;
        HurtScreenUI = hurt.AddPanel("HurtScreenUI", UiLayout.Fill, Palette.Negative.WithAlpha(0f));
        HurtScreenUI.RaycastTarget = false;
        Panels = world.CreateCanvas("Panels", 20).SceneObject;
        if (singlePlayerPanels)
        {
            BuildPanels(Panels, map);
        }
    }

    /// <summary>The canvas over the display that holds the level's panels.</summary>
    public SceneObject Panels { get; }

    /// <summary>The pause control at the top right, named after the level manager's operation it calls.</summary>
    public Button PauseButton { get; private set; } = null!;

    public Label AmmoUI { get; private set; } = null!;

    public SceneObject UIMenu { get; private set; } = null!;

    public SceneObject Timebar { get; private set; } = null!;

    public SceneObject TextUI { get; private set; } = null!;

    public SceneObject timetitle { get; private set; } = null!;

    public Label Timer { get; private set; } = null!;

    public SceneObject hitbar { get; private set; } = null!;

    public Image HealthbarUI { get; private set; } = null!;

    public SceneObject hitcoin { get; private set; } = null!;

    public SceneObject hittext { get; private set; } = null!;

    public Label Coins { get; private set; } = null!;

    public Image WPUI { get; private set; } = null!;

    public Label granedcount { get; private set; } = null!;

    public Label goui { get; private set; } = null!;

    public SceneObject InControlers { get; private set; } = null!;

    public SceneObject joystics { get; private set; } = null!;

    public TouchManager toucmng { get; private set; } = null!;

    public TouchStick joy { get; private set; } = null!;

    /// <summary>The sniper's zoom control, on screen only while the sniper is in hand.</summary>
    public SceneObject SniperZoomView { get; private set; } = null!;

    public Image HurtScreenUI { get; }

    public SceneObject Help { get; private set; } = null!;

    public ModeChoice ModeChoice { get; private set; } = null!;

    public SceneObject PausePanel { get; private set; } = null!;

    public SceneObject GameOverUI { get; private set; } = null!;

    public SceneObject GaemoversUI { get; private set; } = null!;

    /// <summary>Connects every button to the component whose operation it is named after.</summary>
    public void Wire(StartGame start, GameManagers manager)
    {
        foreach (var button in startButtons)
        {
            HudStyle.Calls(button, start);
        }

        foreach (var button in managerButtons)
        {
            HudStyle.Calls(button, manager);
        }

        // The marks follow the mode controls' own calls, so that they show what those did.
        foreach (var button in modeButtons)
        {
            HudStyle.Calls(button, start);
            button.OnClick.AddPersistent(ModeChoice, nameof(Match.ModeChoice.Refresh));
        }
    }

    private void BuildDisplay(SceneObject canvas)
    {
        UIMenu = canvas;

        // Top left: health, and the coins earned below it.
        hitbar = HudStyle.Plate(canvas, "hitbar", UiLayout.Anchored(Anchor.TopLeft, new Vector2(Margin, 20f), new Vector2(300f, 34f))).SceneObject;
        HealthbarUI = hitbar.AddPanel("HealthbarUI", UiLayout.Stretch(4f, 4f, 4f, 4f), Palette.Health);
        HudStyle.Outlined(HudStyle.Text(hitbar, "HealthCaption", UiLayout.Stretch(12f, 0f, 0f, 0f), "HEALTH", HudStyle.SmallText, TextAlign.Left));

        // The coins sit on their own plate: bare yellow text vanished on the snow map.
        HudStyle.Plate(canvas, "CoinPlate", UiLayout.Anchored(Anchor.TopLeft, new Vector2(Margin, 60f), new Vector2(160f, 40f)));
        hitcoin = canvas.AddPanel("hitcoin", UiLayout.Anchored(Anchor.TopLeft, new Vector2(Margin + 6f, 65f), new Vector2(30f, 30f)), Palette.Coin, 15f).SceneObject;
        HudStyle.Text(hitcoin, "CoinMark", UiLayout.Fill, "$", 18f, TextAlign.Center, Palette.TextDark).ShadowColor = Color.Clear;
        hittext = canvas.CreateUiObject("hittext", UiLayout.Anchored(Anchor.TopLeft, new Vector2(Margin + 44f, 63f), new Vector2(110f, 34f)));
        Coins = HudStyle.Outlined(HudStyle.Text(hittext, GameManagers.CoinsTextName, UiLayout.Fill, "0", 28f, TextAlign.Left, Palette.Coin));

        // Top centre: the survival clock.
        Timebar = HudStyle.Plate(canvas, "Timebar", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 14f), new Vector2(200f, 74f))).SceneObject;
        timetitle = HudStyle.Text(canvas, "timetitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 20f), new Vector2(200f, 20f)), "SURVIVED", HudStyle.SmallText, TextAlign.Center, Palette.TextDim).SceneObject;
        TextUI = canvas.CreateUiObject("TextUI", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 40f), new Vector2(200f, 44f)));
        Timer = HudStyle.Text(TextUI, GameManagers.TimerTextName, UiLayout.Fill, "0:0", 38f);

        // Top right: pause.
        PauseButton = HudStyle.Button(canvas, nameof(GameManagers.GetPause), UiLayout.Anchored(Anchor.TopRight, new Vector2(-Margin, 20f), new Vector2(64f, 56f)), "II", Palette.Button, 28f);
        managerButtons.Add(PauseButton);

        // Bottom centre, between the sticks: the weapon in hand, its ammunition and the grenades left.
        var weapon = HudStyle.Plate(canvas, "WeaponPanel", UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -22f), new Vector2(440f, 84f))).SceneObject;
        WPUI = weapon.AddImage("WPUI", UiLayout.Anchored(Anchor.Left, new Vector2(12f, 0f), new Vector2(WeaponIcons.Width, WeaponIcons.Height)), null);
        var grenade = weapon.AddPanel("GrenadeIcon", UiLayout.Anchored(Anchor.Right, new Vector2(-70f, 0f), new Vector2(22f, 28f)), Palette.GunOlive, 10f);
        grenade.OutlineColor = Palette.TextDim;
        granedcount = HudStyle.Text(weapon, "granedcount", UiLayout.Anchored(Anchor.Right, new Vector2(-14f, 0f), new Vector2(50f, 40f)), "3", 30f, TextAlign.Left);

        // A direct child of the display, where the level manager looks for it; drawn over the weapon plate.
        AmmoUI = HudStyle.Text(canvas, GameManagers.AmmoUIName, UiLayout.Anchored(Anchor.Bottom, new Vector2(11f, -29f), new Vector2(150f, 70f)), AmmoText.Infinite, 30f, TextAlign.Left, Palette.Ammo);

        // The countdown, big in the middle of the screen.
        goui = HudStyle.Text(canvas, "goui", UiLayout.Anchored(Anchor.Center, new Vector2(0f, -60f), new Vector2(600f, 200f)), "", 150f, TextAlign.Center, Palette.Countdown);
        goui.OutlineColor = Palette.Shadow;
        goui.OutlineThickness = 4f;

        // Bottom left: the desktop keys, in place of the on-screen controls until the screen is touched.
        var hints = HudStyle.Plate(canvas, "KeyHints", UiLayout.Anchored(Anchor.BottomLeft, new Vector2(Margin, -22f), new Vector2(360f, 124f))).SceneObject;
        var hintText = HudStyle.Text(hints, "KeyHintsText", UiLayout.Stretch(14f, 8f, 10f, 8f), "", 17f, TextAlign.Left);
        hintText.Wrap = false;
        canvas.AddComponent<KeyHints>(k =>
        {
            k.hints = hints;
            k.text = hintText;
        });
    }

    /// <summary>
    /// The standard on-screen controls, regrouped: the sticks under "joystics", the zoom button under the
    /// sniper's zoom view, and all of them under "InControlers", whose manager is off until the countdown ends.
    /// </summary>
    private void BuildControls(SceneObject canvas)
    {
        toucmng = TouchLayout.Create(canvas, "InControlers");
        toucmng.Enabled = false;
        InControlers = toucmng.SceneObject;
        joystics = InControlers.CreateUiObject("joystics", UiLayout.Fill);
        Move("MovementStick", joystics);
        Move("AimStick", joystics);
        SniperZoomView = InControlers.CreateUiObject(StartGame.TouchButtonControlName, UiLayout.Fill);
        Move("ActionButton4", SniperZoomView);
        joy = joystics.Transform.Find("MovementStick")!.SceneObject.GetComponent<TouchStick>()!;
        joy.Axes = JoystickAxes.None;

        // Dark discs with light rims read over every ground, snow included.
        foreach (var stick in InControlers.GetComponentsInChildren<TouchStick>(includeInactive: true))
        {
            stick.BaseColor = ControlShade;
            stick.RingColor = ControlRim;
            stick.KnobColor = Color.White.WithAlpha(0.7f);
            stick.CaptionColor = Color.White.WithAlpha(0.9f);
        }

        foreach (var button in InControlers.GetComponentsInChildren<TouchButton>(includeInactive: true))
        {
            button.Color = ControlShade;
            button.RingColor = ControlRim;
        }
    }

    private void Move(string control, SceneObject into) => InControlers.Transform.Find(control)!.SetParent(into.Transform, keepWorld: false);

    private void BuildPanels(SceneObject canvas, LevelMap map)
    {
        Help = HudStyle.Modal(canvas, "Help", new Vector2(760f, 470f), out var help);
        HudStyle.Text(help, "Title", UiLayout.StretchTop(60f, 24f), map.Title.ToUpperInvariant(), HudStyle.TitleText);
        HudStyle.Paragraph(help, "Briefing", UiLayout.Stretch(50f, 96f, 50f, 280f), map.Briefing);
        HudStyle.Text(help, "ModeCaption", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 196f), new Vector2(600f, 26f)), "CHOOSE YOUR MISSION", HudStyle.SmallText, TextAlign.Center, Palette.TextDim);
        var survival = HudStyle.Button(help, nameof(StartGame.Action_SurvivalMode), UiLayout.Anchored(Anchor.Top, new Vector2(-160f, 230f), new Vector2(290f, 84f)), "SURVIVAL", Palette.Button);
        HudStyle.Text(survival.SceneObject, "Hint", UiLayout.StretchBottom(24f, -8f), "hold out as long as you can", 15f, TextAlign.Center, Palette.TextDim);
        var protect = HudStyle.Button(help, nameof(StartGame.Action_ProtectBase), UiLayout.Anchored(Anchor.Top, new Vector2(160f, 230f), new Vector2(290f, 84f)), "PROTECT BASE", Palette.Button);
        HudStyle.Text(protect.SceneObject, "Hint", UiLayout.StretchBottom(24f, -8f), "keep the enemy off the base", 15f, TextAlign.Center, Palette.TextDim);
        modeButtons.Add(survival);
        modeButtons.Add(protect);
        ModeChoice = Help.AddComponent<ModeChoice>(m =>
        {
            m.survivalButton = survival.GetComponent<Image>();
            m.protectBaseButton = protect.GetComponent<Image>();
            m.chosenColor = Palette.ButtonHover;
            m.otherColor = Palette.ButtonDisabled;
        });
        var start = HudStyle.Button(help, nameof(StartGame.OnStart), UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -34f), new Vector2(300f, 70f)), "START", Palette.Positive, 32f);
        start.GetComponentInChildren<Label>(includeInactive: true)!.Color = Palette.TextDark;
        startButtons.Add(start);

        PausePanel = HudStyle.Modal(canvas, "PausePanel", new Vector2(440f, 350f), out var pause);
        HudStyle.Text(pause, "Title", UiLayout.StretchTop(60f, 26f), "PAUSED", HudStyle.TitleText);
        MenuButtons(pause, 110f, (nameof(GameManagers.Action_Resume), "RESUME", Palette.Positive), (nameof(GameManagers.GetRestart), "RESTART", Palette.Button), (nameof(GameManagers.GetExit), "EXIT TO MENU", Palette.Button));
        PausePanel.SetActive(false);

        GameOverUI = HudStyle.Modal(canvas, "GameOverUI", new Vector2(540f, 500f), out var over);
        HudStyle.Text(over, "Title", UiLayout.StretchTop(60f, 26f), "MISSION FAILED", HudStyle.TitleText, TextAlign.Center, Palette.Negative);
        Result(over, 108f, "TIME SURVIVED", Player_Health.TimeTextName, "0:0", Palette.Text);
        Result(over, 180f, "COINS EARNED", Player_Health.CoinsTextName, "0", Palette.Coin);
        MenuButtons(over, 262f, (nameof(GameManagers.rewardShow), "WATCH VIDEO TO CONTINUE", Palette.Positive), (nameof(GameManagers.GetRestart), "TRY AGAIN", Palette.Button), (nameof(GameManagers.Home), "MAIN MENU", Palette.Button));
        GameOverUI.SetActive(false);

        GaemoversUI = HudStyle.Modal(canvas, "GaemoversUI", new Vector2(540f, 340f), out var fallen);
        HudStyle.Text(fallen, "Title", UiLayout.StretchTop(60f, 26f), "BASE DESTROYED", HudStyle.TitleText, TextAlign.Center, Palette.Negative);
        HudStyle.Paragraph(fallen, "Reason", UiLayout.StretchTop(60f, 100f), "The enemy has overrun your base.");
        MenuButtons(fallen, 190f, (nameof(GameManagers.GetRestart), "TRY AGAIN", Palette.Positive), (nameof(GameManagers.Home), "MAIN MENU", Palette.Button));
        GaemoversUI.SetActive(false);
    }

    private static void Result(SceneObject window, float top, string caption, string name, string text, Color color)
    {
        HudStyle.Text(window, caption.Replace(' ', '_'), UiLayout.Anchored(Anchor.Top, new Vector2(0f, top), new Vector2(400f, 24f)), caption, HudStyle.SmallText, TextAlign.Center, Palette.TextDim);
        HudStyle.Text(window, name, UiLayout.Anchored(Anchor.Top, new Vector2(0f, top + 24f), new Vector2(400f, 44f)), text, 38f, TextAlign.Center, color);
    }

    private void MenuButtons(SceneObject window, float top, params (string Operation, string Caption, Color Color)[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var (operation, caption, color) = buttons[i];
            var button = HudStyle.Button(window, operation, UiLayout.Anchored(Anchor.Top, new Vector2(0f, top + (i * 74f)), new Vector2(360f, 60f)), caption, color, 24f);
            if (color == Palette.Positive)
            {
                button.GetComponentInChildren<Label>(includeInactive: true)!.Color = Palette.TextDark;
            }

            managerButtons.Add(button);
        }
    }
}
