using System.Collections;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;

namespace FrontierSiege.Game.Network;

/// <summary>
/// Runs the red-against-blue match: the waiting label until a second player is in, the release of the match,
/// the result panels, pause, resume and the ways out.
/// </summary>
public sealed class NetworkGameManager : Component
{
    public const string WaitingText = "Waiting For Other Player";
    public const float WaitingDotSeconds = 0.5f;
    public const int WaitingDots = 3;
    public const string MenuScene = "MainMenu";
    public const string RematchScene = "Loading";

    public static NetworkGameManager? instant;

    private static readonly string[] WaitingTexts = [WaitingText + ".", WaitingText + "..", WaitingText + "..."];

    public SceneObject? UIMenu;
    public SceneObject? PausePanel;

    /// <summary>Says the match waits for a second player; shown until the match starts.</summary>
    public SceneObject? wiatingPanel;

    public Label? wiatingText;

    /// <summary>The in-match controls and displays, hidden before the start and at the end.</summary>
    public SceneObject[] hideui = [];

    /// <summary>The local player's own defeat panel.</summary>
    public SceneObject? gameOverManager;

    public SceneObject? gameWinPanel;

    /// <summary>Shown when the local team's base falls.</summary>
    public SceneObject? gameOverTeamManager;

    /// <summary>Shown by the clock when the time is up.</summary>
    public SceneObject? gameDrawPanel;

    /// <summary>The team spawn points and the Euler angles (degrees) soldiers face there, by position.</summary>
    public List<Vector3> RedPlayerPosition = [];
    public List<Vector3> RedPlayerRotation = [];
    public List<Vector3> BluePlayerPosition = [];
    public List<Vector3> BluePlayerRotation = [];

    public NetworkBaseHealthProtect? redPBHP;
    public NetworkBaseHealthProtect? bluePBHP;

    /// <summary>The level's displays that the local soldier takes over.</summary>
    public Image? WPUI;
    public Camera? snipercam;
    public SceneObject? sniperzoomcam;
    public Label? granedcount;
    public Label? ammoInfo;
    public Image? helthBarImage;
    public Image? HurtScreenUI;

    /// <summary>Shown over everything while the connection is being restored.</summary>
    public Image? blankImage;

    public LoaderAnime? loaderAnime;
    public Label? feedbackText;
    public Label? textIsMaster;

    /// <summary>The match has started; the clock counts only while it is set.</summary>
    public bool IsGameStart;

    /// <summary>Set once the match is won by eliminating the other team.</summary>
    public bool gameComplete;

    protected override void OnCreated()
    {
        instant = this;
        Action_HideUI();
        StartRoutine(nameof(LoadingTextAnim));
    }

    /// <summary>Releases the match once a second player is in: the controls show and the waiting label goes.</summary>
    public void GameStart()
    {
        if (IsGameStart)
        {
            return;
        }

        IsGameStart = true;
        foreach (var item in hideui)
        {
            item.SetActive(true);
        }

        wiatingPanel?.SetActive(false);
        StopRoutine(nameof(LoadingTextAnim));
    }

    /// <summary>
    /// Opens the pause panel. The match goes on for everyone else, so time does not stop: the panel only covers
    /// the controls.
    /// </summary>
    public void PauseClick() => PausePanel?.SetActive(true);

    public void ResumeClick() => PausePanel?.SetActive(false);

    /// <summary>Leaves the match for the menu.</summary>
    public void Home()
    {
        Time.TimeScale = 1f;
        World.Scenes.Load(MenuScene);
    }

    /// <summary>Leaves the match for a new one, through the scene that finds it.</summary>
    public void Rematch() => World.Scenes.Load(RematchScene);

    public void Action_HideUI()
    {
        foreach (var item in hideui)
        {
            item.SetActive(false);
        }
    }

    /// <summary>Writes "Is Master" or "Is Not Master".</summary>
    public void isMasterText(string text)
    {
        if (textIsMaster is not null)
        {
            textIsMaster.Text = text;
        }
    }

    public void LogFeedback(string text)
    {
        if (feedbackText is not null)
        {
            feedbackText.Text = text;
        }
    }

    /// <summary>Writes an ammunition text, laid out as the single-player level's.</summary>
    public void SetAmmoUI(int ammotype, int clipLefts, int clips, int ammoStashs, int maxAmmoStashs)
    {
        if (ammoInfo is not null)
        {
            ammoInfo.Text = AmmoText.Of(ammotype, clipLefts, clips, ammoStashs, maxAmmoStashs);
        }
    }

    /// <summary>"Waiting For Other Player" with one, two, then three dots, half a second each, over and over.</summary>
    private IEnumerator LoadingTextAnim()
    {
        while (true)
        {
            for (int dots = 1; dots <= WaitingDots; dots++)
            {
                if (wiatingText is not null)
                {
                    wiatingText.Text = WaitingTexts[dots - 1];
                }

                yield return Wait.Seconds(WaitingDotSeconds);
            }
        }
    }
}
