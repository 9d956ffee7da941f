using System.Collections;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Match;

/// <summary>
/// Runs the level around the fight: puts the chosen character into the level with its arrival portal, pauses
/// and resumes, leaves or restarts the level, and revives the defeated player after a watched reward video.
/// </summary>
public sealed class GameManagers : Component
{
    public const string MenuScene = "MainMenu";

    /// <summary>The heads-up display's child whose text shows the ammunition.</summary>
    public const string AmmoUIName = "AmmoUI";

    /// <summary>The heads-up clock and coin texts, looked up again by the revive.</summary>
    public const string TimerTextName = "timer";
    public const string CoinsTextName = "hitpoint";

    public const float PortalSeconds = 5f;

    public static GameManagers? instant { get => PerWorld.Get<GameManagers>(); set => PerWorld.Set(value); }

    /// <summary>The character the level shows, copied from the menu's choice when the manager is created.</summary>
    public static int CharacterIndex
    {
        get => PerWorld.State<LevelCharacter>().Index;
        set => PerWorld.State<LevelCharacter>().Index = value;
    }

    public SceneObject? PausePanel;
    public SceneObject? InControlers;
    public SceneObject? joystics;
    public SceneObject? UIMenu;
    public SceneObject? GameOverUI;

    /// <summary>The level's player character variants, parallel to the menu's character list.</summary>
    public List<SceneObject> CharacterInstant = [];

    /// <summary>Per character, in the same order: its arrival portal.</summary>
    public SceneObject[] portal = [];

    /// <summary>Heads-up items hidden when the base falls and shown again on resume.</summary>
    public SceneObject[] hideui = [];

    public int prcharacterinstant;

    protected override void OnCreated()
    {
        instant = this;
        LevelReport.Register(World);
        CharacterIndex = MainMenu.CharacterIndex;
        prcharacterinstant = CharacterInstant.Count;
        if (MainMenu.IsMultiplayer)
        {
            return;
        }

        CharacterInstants(CharacterIndex);
        StartRoutine(nameof(Portal));
    }

    /// <summary>Hides the ads banner during play, and makes a finished reward video revive the player.</summary>
    protected override void OnFirstRun()
    {
        if (World.FindFirst<IAdsManager>() is { } ads)
        {
            ads.HideBanner();
            ads.rewardtime = LevelRewardMoments.Revive;
        }
    }

    /// <summary>Activates the character at <paramref name="index"/> and deactivates the others.</summary>
    public void CharacterInstants(int index)
    {
        for (int i = 0; i < prcharacterinstant; i++)
        {
            CharacterInstant[i].SetActive(i == index);
        }
    }

    /// <summary>
    /// Writes an ammunition text into the heads-up display's "AmmoUI": layout 1 full, 2 minimum, 3 partial,
    /// anything else the infinity sign.
    /// </summary>
    public void SetAmmoUI(int ammotype, int clipLefts, int clips, int ammoStashs, int maxAmmoStashs)
    {
        if (UIMenu?.Transform.Find(AmmoUIName)?.SceneObject.GetComponent<Label>() is not { } text)
        {
            return;
        }

        text.Text = AmmoText.Of(ammotype, clipLefts, clips, ammoStashs, maxAmmoStashs);
    }

    /// <summary>True while the play screen is up: neither paused nor behind a game-over panel.</summary>
    public bool CanPause => PausePanel is { ActiveSelf: false } && GameOverUI is not { ActiveSelf: true };

    public void GetPause()
    {
        PausePanel?.SetActive(true);
        UIMenu?.SetActive(false);
        joystics?.SetActive(false);
        InControlers?.SetActive(false);
        Time.TimeScale = 0f;
    }

    public void Action_Resume()
    {
        foreach (var item in hideui)
        {
            item.SetActive(true);
        }

        PausePanel?.SetActive(false);
        UIMenu?.SetActive(true);
        joystics?.SetActive(true);
        InControlers?.SetActive(true);
        Log.Info("resume");
        Time.TimeScale = 1f;
    }

    public void Action_HideUI()
    {
        foreach (var item in hideui)
        {
            item.SetActive(false);
        }
    }

    /// <summary>Leaves a single-player level for the menu; a networked level leaves through its own manager.</summary>
    public void GetExit()
    {
        if (!MainMenu.IsMultiplayer)
        {
            World.Scenes.Load(MenuScene);
        }

        Time.TimeScale = 1f;
    }

    public void Home()
    {
        World.Scenes.Load(MenuScene);
        Time.TimeScale = 1f;
    }

    /// <summary>Loads this level afresh; the reloaded level sets the time scale itself.</summary>
    public void GetRestart() => World.Scenes.Load(World.Scenes.ActiveSceneName);

    /// <summary>Asks the ads manager, if there is one, for a reward video; watching it to the end revives the player.</summary>
    public void rewardShow() => World.FindFirst<IAdsManager>()?.Show_IReward();

    /// <summary>
    /// The revive after a watched reward video: the living enemies go, the play screen comes back, the clock runs
    /// on from where it stood, the player stands again with 500 health, and the clock and coin texts return to
    /// the heads-up display. The panels are shown before those texts are looked up, since only active objects
    /// are found by name.
    /// </summary>
    public void WatchadsResume()
    {
        foreach (var enemy in World.FindAllWithTag(ObjectTags.EnemyAlly))
        {
            World.DestroyNow(enemy);
        }

        GameOverUI?.SetActive(false);
        UIMenu?.SetActive(true);
        joystics?.SetActive(true);
        InControlers?.SetActive(true);

        World.FindFirst<IEnemySpawnManager>()?.ResetAI();
        if (Survivaltimer.instant is { } clock)
        {
            clock.IsTimerON = true;
        }

        Player_Health.instant?.healthregetn();

        if (Survivaltimer.instant is { } shown)
        {
            shown.uitext = World.Find(TimerTextName)?.GetComponent<Label>();
        }

        if (GamePlayUI.instant is { } coins)
        {
            coins.coinsui = World.Find(CoinsTextName)?.GetComponent<Label>();
        }

        Log.Info("Ads Complet");
        Time.TimeScale = 1f;
    }

    private IEnumerator Portal()
    {
        yield return null;
        var arrival = portal[CharacterIndex];
        arrival.SetActive(true);
        yield return Engine.Routines.Wait.Seconds(PortalSeconds);
        arrival.SetActive(false);
    }
}

/// <summary>The world's copy of the character the level shows.</summary>
internal sealed class LevelCharacter
{
    public int Index;
}
