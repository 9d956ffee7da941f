using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;

namespace FrontierSiege.Game.Match;

/// <summary>
/// The level's clock. In a single-player level it counts the time survived upwards while <see cref="IsTimerON"/>
/// is set and the game's time runs, shows it as minutes and whole seconds ("1:7"), and keeps the running total
/// in <see cref="secondsStore"/>. The three-minute countdown of a networked match is not part of this clock yet.
/// </summary>
public sealed class Survivaltimer : Component
{
    public static Survivaltimer? instant { get => PerWorld.Get<Survivaltimer>(); set => PerWorld.Set(value); }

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
            seconds = 180f;
        }
    }

    protected override void OnFirstRun()
    {
        if (MainMenu.IsMultiplayer)
        {
            IsTimerON = false;
        }
    }

    protected override void OnFrame()
    {
        // A level opened without the menu's choice reads "Mode" 0; it counts as single-player, since only a
        // networked match has the match manager that the countdown needs.
        if (!IsTimerON || mode == SavedProgress.MultiplayerMode)
        {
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
