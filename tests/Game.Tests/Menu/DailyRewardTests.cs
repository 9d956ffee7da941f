/*
 * Exercises the menu's timed rewards: the six-hour daily reward, the 24-hour bonus, a shorter wait
 * and the number in which a reward moment is stored. Tests that need the menu build a MenuFixture
 * on a TestClock, move that clock by hand, and step a frame so that labels and buttons catch up.
 * The reward components are reached through static instances that loading the menu fills, so the
 * fixture has to come first. Running frames moves animations on but leaves the TestClock still,
 * which lets the two kinds of time be checked apart.
 */
using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;

namespace FrontierSiege.Game.Tests.MenuScene;

[Collection(MenuCollection.Name)]
public sealed class DailyRewardTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// The initializer runs before the constructor body, so this holds the culture as it was before
    /// the test changed it, and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// The bonus time is read back below with the current culture's date format, so a fixed culture
    /// keeps these tests from depending on the machine's settings.
    /// </summary>
    public DailyRewardTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = culture;

    /// <summary>
    /// Read afresh on each use, because building a MenuFixture clears the static and loading the
    /// menu fills it again. It is null until then.
    /// </summary>
    private static DailyRewardController Controller => DailyRewardController.Instance!;

    private static string ButtonText(MenuFixture menu) => menu.Reward.dailyRewardBtnText!.Text;

    [Fact]
    public void A_fresh_install_offers_the_reward_at_once()
    {
        // Nothing is stored yet, and a missing moment counts as a reward that is due.
        var menu = new MenuFixture();
        Assert.Equal("REWARD!", ButtonText(menu));
        Assert.True(menu.Reward.ReadyEffect!.ActiveSelf);
    }

    [Fact]
    public void Collecting_pays_the_amount_shown_stores_it_and_counts_the_six_hours_down_to_the_next_reward()
    {
        // The test keeps the clock itself, since only changing Utc moves the countdown.
        var clock = new TestClock(Start);
        var menu = new MenuFixture(clock: clock);
        menu.Press("GrabDailyReward");
        Assert.True(menu.Reward.rewardUI!.ActiveSelf && menu.Reward.rewardUIBG!.ActiveSelf);
        Assert.Equal("DAILY REWARD", menu.Reward.rewardTitle!.Text);
        int offered = int.Parse(menu.Reward.coinsshowme!.Text, CultureInfo.InvariantCulture);
        Assert.Equal(menu.Reward.coins[menu.Reward.rand], offered);

        // Brackets the delay of the effect: still off 0.9 s after the press, on by 1.1 s.
        menu.Run(0.9);
        Assert.False(menu.Reward.CollectEffect!.ActiveSelf);
        menu.Run(0.2);
        Assert.True(menu.Reward.CollectEffect.ActiveSelf);

        // The sum is checked once the panel has closed. It starts from the 500 coins of a first
        // start, and the menu's balance, its label and the store must agree.
        menu.Press("ShowStartUI");
        Assert.Equal(500 + offered, menu.Menu.Hitpoint);
        Assert.Equal((500 + offered).ToString(CultureInfo.InvariantCulture), menu.CoinText);
        Assert.Equal(500 + offered, menu.World.Store.GetInt(SavedProgress.CoinsSave));

        // Half a second keeps the check away from a whole-second boundary: 5:59:59.5 remain and
        // the fraction is cut, giving 05:59:59. One second later 5:59:58.5 gives 05:59:58.
        clock.Utc += TimeSpan.FromSeconds(0.5);
        menu.Frames(1);
        Assert.Equal("05:59:59", ButtonText(menu));
        Assert.False(menu.Reward.ReadyEffect!.ActiveSelf);
        clock.Utc += TimeSpan.FromSeconds(1);
        menu.Frames(1);
        Assert.Equal("05:59:58", ButtonText(menu));
        // At exactly six hours nothing remains, and that already counts as due.
        clock.Utc = Start + TimeSpan.FromHours(6);
        menu.Frames(1);
        Assert.Equal("REWARD!", ButtonText(menu));
        Assert.True(menu.Reward.ReadyEffect.ActiveSelf);
    }

    [Fact]
    public void A_reward_video_watched_in_the_menu_opens_the_reward_panel_over_its_backdrop_under_its_own_heading()
    {
        // The house ads cache their first video a moment after start; it then runs 15 seconds and its end card 1.5.
        var menu = new MenuFixture();
        menu.Run(2);
        menu.Press("Show_IReward");
        // The last 0.2 s is slack, so that the panel is not looked for on the very frame the end
        // card finishes.
        menu.Run(15 + 1.5 + 0.2);

        Assert.True(menu.Reward.rewardUI!.ActiveSelf && menu.Reward.rewardUIBG!.ActiveSelf);
        Assert.Equal("VIDEO REWARD", menu.Reward.rewardTitle!.Text);
        Assert.Equal(menu.Reward.coins[menu.Reward.rand].ToString(CultureInfo.InvariantCulture), menu.Reward.coinsshowme!.Text);
        menu.Run(1.1);
        Assert.True(menu.Reward.CollectEffect!.ActiveSelf);

        menu.Press("ShowStartUI");
        // With the conditions joined by "or" inside Assert.False, one object left on is enough to
        // fail.
        Assert.False(menu.Reward.rewardUI.ActiveSelf || menu.Reward.rewardUIBG.ActiveSelf || menu.Reward.CollectEffect.ActiveSelf);
    }

    [Fact]
    public void The_button_does_nothing_while_the_reward_is_not_due_and_the_clock_moves_the_moment_both_ways()
    {
        var clock = new TestClock(Start);
        var menu = new MenuFixture(clock: clock);
        // Puts the next reward six hours after the clock's present time without collecting
        // anything, so the button has something to refuse.
        Controller.ResetNextRewardTime();

        menu.Press("GrabDailyReward");
        Assert.False(menu.Reward.rewardUI!.ActiveSelf);

        // The due moment stays at Start plus six hours. Seen from two hours before Start that is
        // eight hours away, and three days after Start it has long passed.
        clock.Utc = Start - TimeSpan.FromHours(2);
        Assert.Equal(TimeSpan.FromHours(8), Controller.TimeUntilReward());
        clock.Utc = Start + TimeSpan.FromDays(3);
        Assert.True(Controller.CanRewardNow());
    }

    [Fact]
    public void A_moment_stored_in_one_time_zone_falls_due_at_the_same_instant_in_another()
    {
        // In this zone Start is 18:30 local time, and the reward falls due at 00:30 the next day,
        // which is 15:30 UTC.
        var tokyo = new TestClock(Start, TestClock.FixedZone(9));
        var menu = new MenuFixture(clock: tokyo);
        Controller.ResetNextRewardTime();
        string stored = menu.World.Store.GetString(DailyRewardController.NextFreeAdsRewardTimePPK);

        // The same instant on a device eight hours behind UTC. Only the zone changes, so the wait
        // must still be six hours.
        Controller.Clock = new TestClock(Start, TestClock.FixedZone(-8));

        Assert.Equal(TimeSpan.FromHours(6), Controller.TimeUntilReward());
        // NextRewardTime answers in the device's local time: 15:30 UTC less eight hours is 07:30,
        // which is Start moved by 6 - 8 = -2 hours.
        Assert.Equal(Start.AddHours(6 - 8), Controller.NextRewardTime());
        // A local moment in .NET's binary form has its top bit set, so as a signed number it is
        // negative. This shows that the moment was stored as local and not as UTC.
        Assert.True(long.Parse(stored, CultureInfo.InvariantCulture) < 0);
    }

    /// <summary>The three kinds of stored moment; the device is two hours ahead of UTC.</summary>
    [Theory]
    [InlineData(0x8000000000000000UL, 0)]
    [InlineData(0x4000000000000000UL, 0)]
    [InlineData(0UL, -2)]
    public void Stored_moments_decode_by_their_kind(ulong kind, int hoursToUtc)
    {
        var clock = new TestClock(Start, TestClock.FixedZone(2));
        var ticks = new DateTime(2026, 5, 1, 12, 0, 0).Ticks;
        // The kind sits in the top two bits, above the ticks, so it can be combined with them by
        // "or". The cast must be unchecked because the local kind sets the sign bit.
        string text = unchecked((long)((ulong)ticks | kind)).ToString(CultureInfo.InvariantCulture);

        Assert.True(RewardMoment.TryDecode(text, clock, out var utc));
        // Local and UTC kinds carry ticks that are already in UTC, so 12:00 stays 12:00. Kind 0
        // states no zone and is read as the device's wall time, so 12:00 becomes 10:00 UTC.
        Assert.Equal(new DateTime(ticks, DateTimeKind.Utc).AddHours(hoursToUtc), utc);
    }

    [Fact]
    public void The_stored_form_is_the_platforms_binary_form_of_a_local_moment()
    {
        var local = new DateTime(2026, 7, 2, 18, 45, 10, DateTimeKind.Local);
        // ToBinary converts a local time by the machine's own zone, so the clock has to use that
        // zone for the two numbers to match.
        var clock = new TestClock(Start, TimeZoneInfo.Local);
        Assert.Equal(local.ToBinary().ToString(CultureInfo.InvariantCulture), RewardMoment.Encode(clock.ToUtc(local)));
    }

    /// <summary>
    /// Texts that are not moments, and moments at the very ends of the calendar that the device's zone pushes past
    /// them (ticks 0 of no stated zone east of UTC; the last tick west of it, or as a local moment east of it).
    /// </summary>
    [Theory]
    [InlineData("soon", 0)]
    [InlineData("12:30", 0)]
    [InlineData("99999999999999999999", 0)]
    [InlineData("4611686018427387903", 0)]
    [InlineData("0", 9)]
    [InlineData("3155378975999999999", -5)]
    [InlineData("-6067993060854775809", 9)]
    public void A_stored_moment_that_does_not_read_makes_the_reward_due_and_is_reported_once(string stored, int zoneHours)
    {
        // Of the plain numbers, 99999999999999999999 does not fit in a long, while
        // 4611686018427387903 fits but holds more ticks than the last DateTime.
        var clock = new TestClock(Start, TestClock.FixedZone(zoneHours));
        // The text is stored before the menu loads, as an earlier run would have left it. Three
        // frames are run so that a warning repeated on each frame would break the Assert.Single
        // below.
        var menu = new MenuFixture(world => world.Store.SetString(DailyRewardController.NextFreeAdsRewardTimePPK, stored), clock, frames: 3);

        Assert.Equal("REWARD!", ButtonText(menu));
        Assert.Single(menu.World.Log.Recent(), l => l.Level == LogLevel.Warning && l.Text.Contains(stored, StringComparison.Ordinal));

        // Collecting replaces the unreadable text with a proper moment, so the reward stops being
        // due.
        menu.Press("GrabDailyReward");
        menu.Press("ShowStartUI");
        Assert.False(Controller.CanRewardNow());
    }

    /// <summary>
    /// 26:03:04 is one day and 02:03:04, and only the part below a day is shown.
    /// </summary>
    [Theory]
    [InlineData(5, 59, 59, "05:59:59")]
    [InlineData(0, 0, 9, "00:00:09")]
    [InlineData(26, 3, 4, "02:03:04")]
    public void The_daily_countdown_shows_hours_minutes_and_seconds_without_days(int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, DailyRewardUI.CountdownText(new TimeSpan(hours, minutes, seconds)));

    /// <summary>
    /// 25 hours loses its full day and shows 01:00:00, while a negative remainder is held at zero
    /// instead of showing a time before midnight.
    /// </summary>
    [Theory]
    [InlineData(23 * 3600 + 59 * 60 + 59, "23:59:59")]
    [InlineData(25 * 3600, "01:00:00")]
    [InlineData(-30, "00:00:00")]
    public void The_bonus_countdown_shows_a_time_of_day_and_zero_once_it_has_run_out(int seconds, string text) =>
        Assert.Equal(text, DeailyRewards.RemainingText(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// Hours are not wrapped at 24 here: 90061 s is 25 × 3600 + 61, shown as 25h 01m 01s. Likewise
    /// 500 s is 8 × 60 + 20. The trailing space belongs to the text.
    /// </summary>
    [Theory]
    [InlineData(500f, "0h 08m 20s ")]
    [InlineData(3725f, "1h 02m 05s ")]
    [InlineData(-12f, "0h 00m 00s ")]
    [InlineData(90061f, "25h 01m 01s ")]
    public void The_wait_text_counts_hours_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, deailyreward.WaitText(seconds));

    [Fact]
    public void The_wait_counts_down_from_the_last_reward_and_is_over_after_it()
    {
        var world = new World();
        var clock = new TestClock(Start);
        var label = world.CreateObject("timetext").AddComponent<Label>();
        // The callback fills the fields before the first frame runs. A last reward at the present
        // moment leaves the whole wait of 500 s, which the label shows as 0h 08m 20s.
        var wait = world.CreateObject("wait").AddComponent<deailyreward>(d =>
        {
            d.Clock = clock;
            d.lastrewards = (ulong)clock.Now.Ticks;
            d.timetext = label;
        });
        world.RunFrame(1.0 / 60.0);
        Assert.Equal(("0h 08m 20s ", false), (label.Text, wait.isrewady));

        // One second more than the wait, so the remainder is -1 s: the text stops at zero and the
        // flag turns true.
        clock.Utc += TimeSpan.FromSeconds(501);
        world.RunFrame(1.0 / 60.0);
        Assert.Equal(("0h 00m 00s ", true), (label.Text, wait.isrewady));
    }

    [Fact]
    public void The_bonus_starts_a_24_hour_countdown_once_and_keeps_it_across_starts()
    {
        var clock = new TestClock(Start);
        var first = new MenuFixture(clock: clock);
        string stored = first.World.Store.GetString(SavedProgress.StartTime);
        // The end is stored as text in the device's local time, so it is compared with Now and
        // parsed with the current culture.
        Assert.Equal(clock.Now.AddHours(24), DateTime.Parse(stored, CultureInfo.CurrentCulture));
        // One second is let pass because a full 24 hours would lose its day and look like a
        // countdown that had run out.
        Assert.Equal("23:59:59", Text(first, "Timetext", afterSeconds: 1));

        clock.Utc += TimeSpan.FromHours(5);
        first.World.Scenes.LoadNow("MainMenu");
        // Loading the scene makes new components, which the fixture has not given the test clock,
        // so they get it here before their first frame.
        foreach (var bonus in first.World.FindAll<DeailyRewards>())
        {
            bonus.Clock = clock;
        }

        first.Frames(1);
        Assert.Equal(stored, first.World.Store.GetString(SavedProgress.StartTime));
        // 24 hours less the first second and the five hours leave 18:59:59. A countdown begun anew
        // would show another time.
        Assert.Equal("18:59:59", Text(first, "Timetext"));
        var offer = DeailyRewards.instant!;
        Assert.Equal(offer.coins[offer.rand].ToString(CultureInfo.InvariantCulture), offer.Coinsui!.Text);
    }

    [Fact]
    public void A_bonus_time_the_parser_rejects_starts_a_fresh_countdown_with_a_warning()
    {
        var clock = new TestClock(Start);
        var menu = new MenuFixture(world => world.Store.SetString(SavedProgress.StartTime, "the day after tomorrow"), clock);

        // The warning must quote the rejected text, so that the log tells what was stored.
        Assert.Contains(menu.World.Log.Recent(), l => l.Level == LogLevel.Warning && l.Text.Contains("the day after tomorrow", StringComparison.Ordinal));
        Assert.Equal(clock.Now.AddHours(24), DateTime.Parse(menu.World.Store.GetString(SavedProgress.StartTime), CultureInfo.CurrentCulture));
        Assert.Equal("23:59:59", Text(menu, "Timetext", afterSeconds: 1));
    }

    [Fact]
    public void The_bonus_pays_only_once_its_countdown_has_run_out_and_then_starts_the_next()
    {
        var clock = new TestClock(Start);
        var menu = new MenuFixture(clock: clock);
        var bonus = DeailyRewards.instant!;
        Assert.False(bonus.CollectButton!.Interactable);
        // Called directly because Press refuses a button that is not interactable. The method
        // itself must turn the early collection down and leave the 500 coins as they are.
        bonus.Action_Collection();
        Assert.Equal(500, menu.Menu.Hitpoint);

        clock.Utc += TimeSpan.FromHours(24);
        // Press finds only active buttons, so the panel that holds this one has to be on, and a
        // frame has to run for the button to become interactable.
        menu.Show("StorePanel");
        menu.Frames(1);
        // Read before the press, so that the expected sum does not depend on what collecting does
        // to rand.
        int amount = bonus.coins[bonus.rand];
        menu.Press("Action_Collection");

        Assert.Equal(500 + amount, menu.World.Store.GetInt(SavedProgress.CoinsSave));
        Assert.Equal((500 + amount).ToString(CultureInfo.InvariantCulture), menu.CoinText);
        Assert.Equal(clock.Now.AddHours(24), DateTime.Parse(menu.World.Store.GetString(SavedProgress.StartTime), CultureInfo.CurrentCulture));
        Assert.False(bonus.IsDue);
    }

    private static string Text(MenuFixture menu, string name, double afterSeconds = 0)
    {
        // With the default of zero the label is read as it stands. Otherwise the fixture's clock,
        // which must be a TestClock, moves on and one frame redraws the label. Inactive labels are
        // searched too, since the panel may be closed, and Single throws unless exactly one label
        // has the name.
        if (afterSeconds > 0)
        {
            ((TestClock)menu.Clock).Utc += TimeSpan.FromSeconds(afterSeconds);
            menu.Frames(1);
        }

        return menu.World.FindAll<Label>(includeInactive: true).Single(l => l.SceneObject.Name == name).Text;
    }
}
