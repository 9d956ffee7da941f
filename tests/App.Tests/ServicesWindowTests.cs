using System.Globalization;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>
/// The services in the real game's window: the house banner in the menu, a reward video watched to its end that
/// opens the coin reward panel, the collect that adds the amount shown, and the leaderboard screen, checked
/// through state summaries and screenshots.
/// </summary>
public sealed class ServicesWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    [SkippableFact]
    public void In_the_menu_a_watched_reward_video_opens_the_reward_panel_and_collecting_adds_the_amount_shown()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        string Shot(string name) => folder.File(name + ".png");
        string State(string name) => folder.File(name + ".json");

        // 60 frames are one second: the video starts at 150 and runs 15 seconds, then its end card 1.5 seconds.
        File.WriteAllText(folder.File("run.txt"), $"""
            at 20 press Action_TouchToStart
            at 140 state {State("menu")}
            at 150 press Show_IReward
            at 400 screenshot {Shot("ad")}
            at 401 state {State("ad")}
            at 1200 state {State("reward")}
            at 1210 press ShowStartUI
            at 1230 state {State("collected")}
            at 1240 press showLeaderBoardsUI
            at 1260 screenshot {Shot("leaderboard")}
            at 1261 state {State("leaderboard")}
            at 1262 quit
            """);

        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"));
        Assert.True(exit == 0, errors);

        using var menu = new GameState(State("menu"));
        Assert.True(menu.IsActive("AdBanner"), "the banner should show in the menu");

        using var ad = new GameState(State("ad"));
        Assert.StartsWith("Reward in ", ad.TextOf("AdCountdown"), StringComparison.Ordinal);
        Assert.Contains(ad.Log, l => l == "didDisplayRewardedVideo: Default");

        // The ad covers the whole window: no part of the menu's light top bar or amber buttons shows through.
        var picture = PngImage.Load(Shot("ad"));
        var corner = picture.Mean(300, 680, radius: 4);
        Assert.True(corner.R + corner.G + corner.B < 150, $"the bottom of the ad should be dark, not {corner}");

        // The coins a video earned are offered in the reward panel, over its backdrop and under the video's heading.
        using var reward = new GameState(State("reward"));
        Assert.False(reward.IsActive("AdScreen"));
        Assert.Contains(reward.Log, l => l == "didCompleteRewardedVideo: reward 1 at location Default");
        Assert.True(reward.IsActive("rewardUI") && reward.IsActive("rewardUIBG"));
        Assert.Equal("VIDEO REWARD", reward.TextOf("RewardTitle"));
        int shown = int.Parse(reward.TextOf("coinsshowme"), CultureInfo.InvariantCulture);
        Assert.Contains(shown, new[] { 50, 75, 100, 150, 200 });

        using var collected = new GameState(State("collected"));
        Assert.Equal(500 + shown, collected.Stored("CoinsSave"));
        Assert.Equal((500 + shown).ToString(CultureInfo.InvariantCulture), collected.TextOf("hitpointtext"));
        Assert.False(collected.IsActive("rewardUI") || collected.IsActive("rewardUIBG"));

        using var leaderboard = new GameState(State("leaderboard"));
        Assert.Equal("BEST SURVIVAL TIME", leaderboard.TextOf("LeaderboardTitle"));
        // A new player has survived no run yet: the board says so instead of listing a time of 0.
        Assert.True(leaderboard.IsActive("LeaderboardEmpty"));
        Assert.Equal("No runs yet. Survive a level to set your first time.", leaderboard.TextOf("LeaderboardEmpty"));
    }
}
