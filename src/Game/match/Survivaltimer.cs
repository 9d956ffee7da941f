using System.Collections;
using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Network;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Match;

/// <summary>
/// The level's clock. In a single-player level it counts the time survived upwards while <see cref="IsTimerON"/>
/// is set and the game's time runs, shows it as minutes and whole seconds ("1:7"), and keeps the running total
/// in <see cref="secondsStore"/>. In a networked match it counts three minutes down while the match runs
/// ("3:0" to "0:0"); the first player whose clock runs out tells the others (event 11), and every player's
/// match ends in a draw.
/// </summary>
public sealed class Survivaltimer : Component
{
    public static Survivaltimer? instant { get => PerWorld.Get<Survivaltimer>(); set => PerWorld.Set(value); }

    /// <summary>The length of a networked match, seconds.</summary>
    public const float MatchSeconds = 180f;

    public const byte TimeUpEvent = 11;

    /// <summary>Seconds the draw panel shows before the clock is removed.</summary>
    public const float TimeUpSeconds = 3f;

    /// <summary>Seconds within the current minute.</summary>
    public float seconds;

    /// <summary>Every second counted while the clock ran, the overshoot of each minute included.</summary>
    public float secondsStore;

    public float minutes;

    /// <summary>Whole hours counted; never shown.</summary>
    public float hours;

    /// <summary>Carried by the networked clock sync; the clock itself does not use it.</summary>
    public float t;

    /// <summary>Where the clock is written; the player's death and the revive point it elsewhere.</summary>
    public Label? uitext;

    public bool IsTimerON;

    /// <summary>The "Mode" of the level, read when the clock is created.</summary>
    public int mode;

    // The counts themselves, in double precision: adding a 32-bit frame time to a 32-bit total loses about
    // 3 seconds an hour. The float fields show them to the others, which may also set them.
    private double countedSeconds;
    private double minuteSeconds;

    private Label? shownOn;
    private float shownMinutes = float.NaN;
    private float shownSeconds = float.NaN;

    /// <summary>Whole minutes and whole seconds that the clock can show, each 0 to 60.</summary>
    private const int ShownValues = 61;

    /// <summary>
    /// The texts of every whole minute and rounded second the clock shows, made once, so that the running clock
    /// writes a new text each second without making one.
    /// </summary>
    private static readonly string[] Texts = MakeTexts();

    /// <summary>The clock's text for a count of minutes and seconds: no leading zeros, seconds rounded half to even.</summary>
    public static string Format(float minutes, float seconds)
    {
        float rounded = MathF.Round(seconds);
        if (IsShownValue(minutes) && IsShownValue(rounded))
        {
            return Texts[((int)minutes * ShownValues) + (int)rounded];
        }

        return Compose(minutes, rounded);
    }

    protected override void OnCreated()
    {
        instant = this;
        mode = Store.GetInt(SavedProgress.Mode);
        if (mode == SavedProgress.MultiplayerMode)
        {
            seconds = MatchSeconds;
        }
    }

    protected override void OnFirstRun()
    {
        if (MainMenu.IsMultiplayer || IsNetworked)
        {
            IsTimerON = false;
        }
    }

    /// <summary>
    /// Runs the draw at the time up; a match that has already ended here (won, lost, drawn) ignores it, so that a
    /// victory left on the screen never turns into a draw.
    /// </summary>
    public void StartTimeUp()
    {
        if (NetworkGameManager.instant is { Result.Length: > 0 })
        {
            return;
        }

        StartRoutine(nameof(TimeUp));
    }

    /// <summary>
    /// The clock of a match: the level has a match manager. A level opened without the menu's choice reads "Mode"
    /// 0 and is a single-player level unless it is a match.
    /// </summary>
    private bool IsNetworked => mode == SavedProgress.MultiplayerMode || NetworkGameManager.instant is { IsDestroyed: false };

    protected override void OnFrame()
    {
        if (!IsTimerON)
        {
            return;
        }

        if (IsNetworked)
        {
            CountDown();
            return;
        }

        FollowOutsideChanges();
        double elapsed = Time.DeltaTime;
        minuteSeconds += elapsed;
        countedSeconds += elapsed;
        if (minuteSeconds > 60.0)
        {
            minutes += 1f;
            minuteSeconds = 0.0;
        }

        seconds = (float)minuteSeconds;
        secondsStore = (float)countedSeconds;

        if (minutes > 60f)
        {
            minutes = 0f;
            hours += 1f;
        }

        Show();
    }

    /// <summary>
    /// The match's countdown, only once the match has begun: the remaining time as whole milliseconds before this
    /// frame is what is shown; the first frame that starts with less than a second left raises the time up. It
    /// stops where it stands when the match ends here.
    /// </summary>
    private void CountDown()
    {
        if (NetworkGameManager.instant is not { IsGameStart: true, Result.Length: 0 })
        {
            return;
        }

        var left = TimeSpan.FromMilliseconds((int)(seconds * 1000f));
        seconds -= Time.DeltaTime;
        if (left.Minutes <= 0 && left.Seconds <= 0)
        {
            Log.Info("---Rais Event---");
            if (NetworkSession.Find(World) is { InRoom: true } session)
            {
                session.Client.RaiseEvent(TimeUpEvent, [], ReceiverGroup.Others, reliable: true);
            }

            IsTimerON = false;
            StartTimeUp();
        }

        ShowCountdown(Math.Max(0, left.Minutes), Math.Max(0, left.Seconds));
    }

    private void ShowCountdown(int leftMinutes, int leftSeconds)
    {
        if (uitext is null || (uitext == shownOn && leftMinutes == shownMinutes && leftSeconds == shownSeconds))
        {
            return;
        }

        uitext.Text = Format(leftMinutes, leftSeconds);
        shownOn = uitext;
        shownMinutes = leftMinutes;
        shownSeconds = leftSeconds;
    }

    /// <summary>The draw: the room closes, this player is out and of no team, the draw panel shows, the clock goes.</summary>
    private IEnumerator TimeUp()
    {
        var session = NetworkSession.Find(World);
        var manager = NetworkGameManager.instant;
        manager?.CloseRoom();
        IsTimerON = false;
        if (NetworkHealth.instant is { } health)
        {
            health.dead = true;
        }

        manager?.ShowResult(manager.gameDrawPanel, MatchReport.Draw);
        if (session is { InRoom: true })
        {
            session.Client.SetTeam(Team.None);
        }

        yield return Wait.Seconds(TimeUpSeconds);
        World.Destroy(SceneObject);
    }

    /// <summary>A count set from outside (the scene, a revive, a clock sync) replaces the precise one.</summary>
    private void FollowOutsideChanges()
    {
        if (seconds != (float)minuteSeconds)
        {
            minuteSeconds = seconds;
        }

        if (secondsStore != (float)countedSeconds)
        {
            countedSeconds = secondsStore;
        }
    }

    private static bool IsShownValue(float value) => value >= 0f && value < ShownValues && value == MathF.Floor(value) && !float.IsNegative(value);

    private static string Compose(float minutes, float roundedSeconds) =>
        minutes.ToString(CultureInfo.InvariantCulture) + ":" + roundedSeconds.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeTexts()
    {
        var texts = new string[ShownValues * ShownValues];
        for (int minute = 0; minute < ShownValues; minute++)
        {
            for (int second = 0; second < ShownValues; second++)
            {
                texts[(minute * ShownValues) + second] = Compose(minute, second);
            }
        }

        return texts;
    }

    /// <summary>Writes the text only when it changes or the clock has been pointed at another text.</summary>
    private void Show()
    {
        float rounded = MathF.Round(seconds);
        if (uitext is null || (uitext == shownOn && rounded == shownSeconds && minutes == shownMinutes))
        {
            return;
        }

        uitext.Text = Format(minutes, seconds);
        shownOn = uitext;
        shownMinutes = minutes;
        shownSeconds = rounded;
    }
}
