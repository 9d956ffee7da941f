using System.Collections;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Match;

/// <summary>
/// The level's start switch. A single-player level opens frozen behind its help panel; the start control runs a
/// 3-2-1-GO countdown a second a step, after which the enemy spawning, the touch controls, the joystick and the
/// survival clock come alive. It also holds the level's mode flags. In a multiplayer level it only hides the
/// single-player items.
/// </summary>
public sealed class StartGame : Component
{
    /// <summary>The object the countdown hides again after the start, when the scene has one active.</summary>
    public const string TouchButtonControlName = "Touch Button Control";

    public static StartGame? instant { get => PerWorld.Get<StartGame>(); set => PerWorld.Set(value); }

    public SceneObject? Timebar;
    public SceneObject? TextUI;
    public SceneObject? timetitle;

    /// <summary>The object carrying the enemy spawn manager; activated at GO.</summary>
    public SceneObject? SpawnManagers;

    /// <summary>The on-screen controls' switch, disabled in the scene and enabled at GO.</summary>
    public TouchManager? toucmng;

    /// <summary>The movement stick, whose axes are opened to both directions at GO.</summary>
    public TouchStick? joy;

    public AudioClip? one;
    public AudioClip? tow;
    public AudioClip? three;
    public AudioClip? go;

    /// <summary>Shows the countdown; its object is hidden after GO.</summary>
    public Label? goui;

    public SceneObject? Help;
    public SceneObject? redbasesingle;
    public SceneObject? bluebasessingle;
    public SceneObject? hitbar;
    public SceneObject? hitcoin;
    public SceneObject? hittext;
    public SceneObject? playerlistbtn;

    public bool IsSurvival;
    public bool IsBaseProtect;
    public SceneObject? Sniperzoomcam;

    private AudioSource? sound;

    protected override void OnCreated()
    {
        instant = this;
        sound = GetComponent<AudioSource>();
        if (MainMenu.IsMultiplayer)
        {
            Help?.SetActive(false);
            redbasesingle?.SetActive(false);
            bluebasessingle?.SetActive(false);
            hitbar?.SetActive(false);
            hitcoin?.SetActive(false);
            hittext?.SetActive(false);
            return;
        }

        Time.TimeScale = 0f;
        Sniperzoomcam = World.Find(TouchButtonControlName);
        playerlistbtn?.SetActive(false);
        IsSurvival = true;
    }

    /// <summary>Unfreezes the level, closes the help panel and starts the countdown.</summary>
    public void OnStart()
    {
        Time.TimeScale = 1f;
        Help?.SetActive(false);
        StrikeMessages.BindAhead(World);
        StartRoutine(nameof(GetStart));

        // The sniper's zoom control belongs on screen while the sniper is in hand, also when it is the
        // weapon the soldier starts with.
        if (Sniperzoomcam is not null && !(PlayerController.instant?.HoldsSniper ?? false))
        {
            Sniperzoomcam.SetActive(false);
        }
    }

    /// <summary>
    /// Survival mode, also after protect-base was chosen: the mode chosen last before the start is the mode played,
    /// so the protect-base flag goes and the clock shows again.
    /// </summary>
    public void Action_SurvivalMode()
    {
        IsSurvival = true;
        IsBaseProtect = false;
        ShowClock(true);
    }

    /// <summary>Protect-base mode: the clock is hidden and stopped; the level stays a survival level too.</summary>
    public void Action_ProtectBase()
    {
        IsBaseProtect = true;
        ShowClock(false);
        if (Survivaltimer.instant is { } clock)
        {
            clock.IsTimerON = false;
        }
    }

    private IEnumerator GetStart()
    {
        var second = Wait.Seconds(1f);
        yield return second;
        Count("3", three);
        yield return second;
        Count("2", tow);
        yield return second;
        Count("1", one);
        yield return second;
        Count("GO", go);
        yield return second;

        goui?.SceneObject.SetActive(false);
        SpawnManagers?.SetActive(true);
        if (toucmng is not null)
        {
            toucmng.Enabled = true;
        }

        if (joy is not null)
        {
            joy.Axes = JoystickAxes.Both;
        }

        if (Survivaltimer.instant is { } clock)
        {
            clock.IsTimerON = true;
        }
    }

    private void ShowClock(bool shown)
    {
        Timebar?.SetActive(shown);
        TextUI?.SetActive(shown);
        timetitle?.SetActive(shown);
    }

    private void Count(string text, AudioClip? clip)
    {
        if (goui is not null)
        {
            goui.Text = text;
        }

        sound?.PlayOneShot(clip);
    }
}
