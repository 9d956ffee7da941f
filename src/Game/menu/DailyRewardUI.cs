using System.Collections;
using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// The daily reward button and the reward panel. The button counts down to the next reward and reads "REWARD!"
/// once one is due; pressing it then opens the panel with an amount drawn from <see cref="coins"/>, and collecting
/// adds that amount to the menu's balance and starts the next period. A finished reward video in the menu opens
/// the same panel, under its own heading.
/// </summary>
public sealed class DailyRewardUI : Component
{
    public const string Ready = "REWARD!";

    /// <summary>The reward panel's heading for the daily reward and for the coins a watched video earned.</summary>
    public const string DailyRewardTitle = "DAILY REWARD";
    public const string VideoRewardTitle = "VIDEO REWARD";

    public static DailyRewardUI? Instant { get => PerWorld.Get<DailyRewardUI>(); set => PerWorld.Set(value); }

    public SceneObject? dailyRewardBtn;
    public SceneObject? ReadyEffect;
    public SceneObject? CollectEffect;
    public Label? dailyRewardBtnText;
    public SceneObject? rewardUI;
    public SceneObject? rewardUIBG;

    /// <summary>Not written here.</summary>
    public Label? Coinsui;

    /// <summary>The amount on offer in the reward panel.</summary>
    public Label? coinsshowme;

    /// <summary>The reward panel's heading: where the amount on offer comes from.</summary>
    public Label? rewardTitle;

    /// <summary>The reward table; at least five entries.</summary>
    public int[] coins = [];

    /// <summary>The position in <see cref="coins"/> of the amount on offer.</summary>
    public int rand;

    private readonly CountdownCache countdown = new();

    /// <summary>Hours, minutes and seconds of a wait, two digits each (05:59:59); whole days are not shown.</summary>
    public static string CountdownText(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);

    public void GrabDailyReward()
    {
        if (DailyRewardController.Instance?.CanRewardNow() != true)
        {
            return;
        }

        ReadyEffect?.SetActive(false);
        rand = Random.Range(0, 5);
        StartRoutine(nameof(EfeectAction));
        if (coinsshowme is not null)
        {
            coinsshowme.Text = coins[rand].ToString(CultureInfo.InvariantCulture);
        }

        SetTitle(DailyRewardTitle);
        ShowRewardUI(0);
    }

    /// <summary>
    /// Opens the reward panel over its backdrop for the coins a watched reward video earned (the ads manager has
    /// put the amount on offer), with the video's heading and the same collect effect as the daily reward.
    /// </summary>
    public void ShowVideoRewardUI()
    {
        SetTitle(VideoRewardTitle);
        StartRoutine(nameof(EfeectAction));
        ShowRewardUI(0);
    }

    public void ShowRewardUI(int ignored)
    {
        rewardUI?.SetActive(true);
        rewardUIBG?.SetActive(true);
    }

    /// <summary>
    /// Collects the amount on offer and starts the next period, the coins and the next moment stored as one change:
    /// a collect cut short between the two would otherwise leave the reward due and pay it again.
    /// </summary>
    public void ShowStartUI()
    {
        using (Store.Change())
        {
            if (MainMenu.instant is { } menu)
            {
                menu.Hitpoint = SavedProgress.AddCoins(menu.Hitpoint, coins[rand]);
                menu.ShowBalance();
                Store.SetInt(SavedProgress.CoinsSave, menu.Hitpoint);
            }

            DailyRewardController.Instance?.ResetNextRewardTime();
        }

        ShowDailyRewardBtn();
    }

    public void ShowDailyRewardBtn()
    {
        if (DailyRewardController.Instance is not { disable: true })
        {
            dailyRewardBtn?.SetActive(true);
        }
    }

    public void OnRewardUIClosed() => dailyRewardBtn?.SetActive(true);

    public void HideRewardUI() => rewardUIBG?.SetActive(false);

    protected override void OnCreated() => Instant = this;

    protected override void OnFrame()
    {
        var controller = DailyRewardController.Instance;
        if (controller is null || controller.disable || dailyRewardBtn is not { ActiveSelf: true })
        {
            return;
        }

        if (controller.CanRewardNow())
        {
            countdown.Forget();
            SetButtonText(Ready);
            ReadyEffect?.SetActive(true);
            return;
        }

        // The glow says a reward is due; once collected, the button counts down without it.
        if (ReadyEffect is { ActiveSelf: true })
        {
            ReadyEffect.SetActive(false);
        }

        var left = controller.TimeUntilReward();
        if (countdown.Changed(left.Hours, left.Minutes, left.Seconds))
        {
            SetButtonText(CountdownText(left));
        }
    }

    private IEnumerator EfeectAction()
    {
        yield return Wait.Seconds(1f);
        CollectEffect?.SetActive(true);
    }

    private void SetTitle(string text)
    {
        if (rewardTitle is not null)
        {
            rewardTitle.Text = text;
        }
    }

    private void SetButtonText(string text)
    {
        if (dailyRewardBtnText is not null)
        {
            dailyRewardBtnText.Text = text;
        }
    }
}

/// <summary>Remembers the figures a countdown shows, so that its text is only made again when one of them changes.</summary>
internal sealed class CountdownCache
{
    private long shown = long.MinValue;

    /// <summary>True, and remembered, when the figures differ from those shown last.</summary>
    public bool Changed(long hours, int minutes, int seconds)
    {
        long key = (hours * 3600) + (minutes * 60) + seconds;
        if (key == shown)
        {
            return false;
        }

        shown = key;
        return true;
    }

    /// <summary>The next figures count as changed, whatever they are.</summary>
    public void Forget() => shown = long.MinValue;
}
