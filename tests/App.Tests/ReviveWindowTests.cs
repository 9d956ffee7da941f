using System.Text.Json;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>
/// The revive in the real game's window: from the menu into the first level, the player stands still until the
/// soldiers shoot it down, watches the reward video from the game-over panel to its end and plays on, checked
/// through state summaries and screenshots. The window is 640×360, half the default size each way, for a run of
/// more than 8,000 frames on software OpenGL; the interface scales with it, so the points looked at in the
/// pictures are given at the default 1280×720 and halved.
/// </summary>
public sealed class ReviveWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(7);

    /// <summary>The window's size as a part of the default 1280×720.</summary>
    private const int Shrink = 2;

    [SkippableFact]
    public void A_watched_reward_video_brings_the_fallen_player_back_with_full_health_and_the_clock_running_on()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        string Shot(string name) => folder.File(name + ".png");
        string State(string name) => folder.File(name + ".json");

        // 60 frames are one second. Start at 110: play from 410; standing still in the open, the player is down
        // some 40 to 80 seconds later (this run's draws: about 83 seconds, near frame 5360), and the game-over
        // panel then waits with the level frozen, so the run looks at it at 6890, well after. The watch-video
        // control is pressed twice (the second press lands on the video itself); the video starts at 6900 and runs
        // 15 seconds, then its end card 1.5 seconds: the player is back at about 7893, with the revive's 500 health
        // until the next hit brings it within the maximum.
        File.WriteAllText(folder.File("run.txt"), $"""
            {GameProcess.MenuIntoFirstLevel}
            at 110 press OnStart
            at 6890 screenshot {Shot("down")}
            at 6891 state {State("down")}
            at 6900 press rewardShow
            at 6920 press rewardShow
            at 6940 state {State("video")}
            at 7930 screenshot {Shot("back")}
            at 7931 state {State("back")}
            at 8051 state {State("later")}
            at 8052 quit
            """);

        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"), "--size", $"{1280 / Shrink}x{720 / Shrink}");
        Assert.True(exit == 0, errors);

        using var down = new GameState(State("down"));
        var fallen = Level(down);
        Assert.True(fallen.GetProperty("playerDead").GetBoolean(), "the soldiers should have shot the player down by 6890");
        Assert.Equal(0, down.Root.GetProperty("timeScale").GetDouble());
        Assert.True(down.IsActive("GameOverUI"));
        double fellAt = fallen.GetProperty("survivedSeconds").GetDouble();
        Assert.Equal(Math.Round(fellAt), GameState.ClockSeconds(down.TextOf("time")));

        using var video = new GameState(State("video"));
        Assert.True(video.IsActive("AdScreen"), "the reward video should be on screen");
        Assert.StartsWith("Reward in ", video.TextOf("AdCountdown"), StringComparison.Ordinal);
        Assert.Equal(fellAt, Level(video).GetProperty("survivedSeconds").GetDouble());

        using var back = new GameState(State("back"));
        var revived = Level(back);
        Assert.Contains(back.Log, l => l == "Ads Complet");
        Assert.Equal(1, back.Root.GetProperty("timeScale").GetDouble());
        Assert.False(back.IsActive("GameOverUI"), "the game-over panel should be gone");
        Assert.False(back.IsActive("AdScreen"));
        Assert.False(revived.GetProperty("playerDead").GetBoolean());
        Assert.Equal(500, revived.GetProperty("playerHealth").GetDouble());
        Assert.Equal(1, revived.GetProperty("healthBar").GetDouble());
        Assert.True(revived.GetProperty("clockOn").GetBoolean());
        double backAt = revived.GetProperty("survivedSeconds").GetDouble();
        Assert.InRange(backAt, fellAt + 0.1, fellAt + 1.5);
        Assert.Equal(Math.Round(backAt), GameState.ClockSeconds(back.TextOf("timer")));
        Assert.Equal(fallen.GetProperty("coins").GetInt32(), revived.GetProperty("coins").GetInt32());
        Assert.Equal(6, CountNamed(back, "EnemySoldier"));

        // Two seconds later the heads-up clock has counted them on from there.
        using var later = new GameState(State("later"));
        double laterAt = Level(later).GetProperty("survivedSeconds").GetDouble();
        Assert.Equal(backAt + 2, laterAt, 0.05);
        Assert.Equal(Math.Round(laterAt), GameState.ClockSeconds(later.TextOf("timer")));

        // On screen: the play view again, not dimmed, with the health bar full to its right end.
        var before = PngImage.Load(Shot("down"));
        var after = PngImage.Load(Shot("back"));
        var barEnd = after.Mean(312 / Shrink, 37 / Shrink, radius: 1);
        Assert.True(barEnd.G > barEnd.R + 40 && barEnd.G > barEnd.B + 40, $"the health bar should be full and green, not {barEnd}");
        Assert.True(after.Brightness(640 / Shrink, 600 / Shrink) > before.Brightness(640 / Shrink, 600 / Shrink) + 20, "the scene should no longer be dimmed by the game-over panel");
    }

    private static JsonElement Level(GameState state) => state.Root.GetProperty("level");

    private static int CountNamed(GameState state, string prefix) =>
        state.Root.GetProperty("objects").EnumerateArray().Count(o => o.GetProperty("name").GetString()!.StartsWith(prefix, StringComparison.Ordinal));
}
