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

    /// <summary>The longest the run waits for the soldiers to shoot the player down: five minutes.</summary>
    private const int MostFramesToFall = 18_000;

    [SkippableFact]
    public void A_watched_reward_video_brings_the_fallen_player_back_with_full_health_and_the_clock_running_on()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        string Shot(string name) => folder.File(name + ".png");
        string State(string name) => folder.File(name + ".json");

        // 60 frames are one second. Start at 110: play from 410; standing still in the open, the player is down
        // within a minute or two, however the fight's draws fall, and the game-over panel then waits with the level
        // frozen. The script waits for its watch-video control, so every later frame counts from the fall: it looks
        // at the panel 10 frames after, presses the control twice (the second press lands on the video itself),
        // the video runs 15 seconds, then its end card 1.5 seconds, and the player is back some 1,000 frames after
        // the first press, with the revive's 500 health until the next hit brings it within the maximum.
        File.WriteAllText(folder.File("run.txt"), $"""
            {GameProcess.MenuIntoFirstLevel}
            at 110 press OnStart
            at 500 wait rewardShow {MostFramesToFall}
            at 510 screenshot {Shot("down")}
            at 511 state {State("down")}
            at 520 press rewardShow
            at 540 press rewardShow
            at 560 state {State("video")}
            at 1550 screenshot {Shot("back")}
            at 1551 state {State("back")}
            at 1671 state {State("later")}
            at 1672 quit
            """);

        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"), "--size", $"{1280 / Shrink}x{720 / Shrink}");
        Assert.True(exit == 0, errors);

        using var down = new GameState(State("down"));
        var fallen = Level(down);
        Assert.True(fallen.GetProperty("playerDead").GetBoolean(), "the soldiers should have shot the player down");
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
        Assert.Equal(6, SoldiersInPlay(back));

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
        // The sky to the right of the clock: clear of the panel and the heads-up display, whatever the camera faces.
        Assert.True(after.Brightness(1120 / Shrink, 120 / Shrink) > before.Brightness(1120 / Shrink, 120 / Shrink) + 40, "the scene should no longer be dimmed by the game-over panel");
    }

    private static JsonElement Level(GameState state) => state.Root.GetProperty("level");

    /// <summary>The enemy soldiers in the fight: those resting in their pool, made ahead or fallen, carry no tag.</summary>
    private static int SoldiersInPlay(GameState state) =>
        state.Root.GetProperty("objects").EnumerateArray().Count(o =>
            o.GetProperty("name").GetString()!.StartsWith("EnemySoldier", StringComparison.Ordinal) && o.GetProperty("tag").GetString() == "EnemyAlly");
}
