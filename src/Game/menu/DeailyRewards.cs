using System.Collections;
using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// A second reward panel: a bonus that falls due 24 hours after its countdown starts. The end of the countdown is
/// kept under "StartTime" as the device's general date-and-time text. Collecting pays the amount on offer only
/// once the countdown has run out, and then starts the next 24 hours, so the bonus cannot be taken again and
/// again.
/// </summary>
public sealed class DeailyRewards : Component
{
    public static readonly TimeSpan Period = TimeSpan.FromHours(24);

    public static DeailyRewards? instant { get => PerWorld.Get<DeailyRewards>(); set => PerWorld.Set(value); }

    /// <summary>The end of the countdown, as the device's local time.</summary>
    public DateTime StartTime;

    /// <summary>The last clock reading.</summary>
    public DateTime CurrentTime;

    public Label? Timetext;

    /// <summary>The amount on offer.</summary>
    public Label? Coinsui;

    /// <summary>The reward table; at least five entries.</summary>
    public int[] coins = [];

    /// <summary>The position in <see cref="coins"/> of the amount on offer; 0 until drawn.</summary>
    public int rand;

    /// <summary>The panel that collecting closes.</summary>
    public SceneObject? RewardMenu;

    /// <summary>The collect button: pressable only once the countdown has run out.</summary>
    public Button? CollectButton;

    public DeviceClock Clock = DeviceClock.System;

    private readonly CountdownCache countdown = new();

    /// <summary>True once the countdown has run out.</summary>
    public bool IsDue => StartTime - Clock.Now <= TimeSpan.Zero;

    /// <summary>The remaining time as a time of day, "HH:mm:ss"; 00:00:00 once the countdown has run out.</summary>
    public static string RemainingText(TimeSpan remaining)
    {
        var shown = remaining <= TimeSpan.Zero ? TimeSpan.Zero : remaining;
        return new DateTime(shown.Ticks % TimeSpan.TicksPerDay).ToString("HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The countdown ends 24 hours from now; the end is stored at once.</summary>
    public void TimerStart()
    {
        StartTime = Clock.Now + Period;
        Store.SetString(SavedProgress.StartTime, StartTime.ToString(CultureInfo.CurrentCulture));
    }

    public void Action_Collection()
    {
        if (!IsDue)
        {
            return;
        }

        // The coins and the next countdown's end are one change, so that a collect cut short cannot pay twice.
        using (Store.Change())
        {
            if (MainMenu.instant is { } menu)
            {
                menu.Hitpoint = SavedProgress.AddCoins(menu.Hitpoint, coins[rand]);
                menu.ShowBalance();
                Store.SetInt(SavedProgress.CoinsSave, menu.Hitpoint);
            }

            TimerStart();
        }

        RewardMenu?.SetActive(false);
        DrawOffer();
    }

    protected override void OnCreated() => instant = this;

    protected override void OnFirstRun()
    {
        if (!Store.HasKey(SavedProgress.StartTime))
        {
            TimerStart();
        }
        else if (DateTime.TryParse(Store.GetString(SavedProgress.StartTime), CultureInfo.CurrentCulture, DateTimeStyles.None, out var end))
        {
            StartTime = end;
            DrawOffer();
        }
        else
        {
            Log.Warning($"The stored bonus time \"{Store.GetString(SavedProgress.StartTime)}\" is not a date: a new 24-hour countdown starts.");
            TimerStart();
        }

        StartRoutine(nameof(DisplayTimer));
    }

    private IEnumerator DisplayTimer()
    {
        while (true)
        {
            CurrentTime = Clock.Now;
            var remaining = StartTime - CurrentTime;
            var shown = remaining <= TimeSpan.Zero ? TimeSpan.Zero : remaining;
            if (Timetext is not null && countdown.Changed(shown.Hours, shown.Minutes, shown.Seconds))
            {
                Timetext.Text = RemainingText(remaining);
            }

            if (CollectButton is not null)
            {
                CollectButton.Interactable = remaining <= TimeSpan.Zero;
            }

            yield return null;
        }
    }

    private void DrawOffer()
    {
        rand = Random.Range(0, 5);
        if (Coinsui is not null)
        {
            Coinsui.Text = coins[rand].ToString(CultureInfo.InvariantCulture);
        }
    }
}
