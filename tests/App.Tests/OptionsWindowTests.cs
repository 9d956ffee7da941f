/*
 * Each test starts the game twice on one data folder: the first run changes options through the
 * panel, the second opens Level_1_1 directly and shows what was kept. Nothing but that folder
 * links the two processes, so the runs must stay in this order and share the same --data-dir. The
 * results are read afterwards from the JSON snapshots the scripts asked for, either as option
 * values or as the soldier's position.
 */
using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>The options in the real window: chosen in one run, still chosen and in effect in the next.</summary>
public sealed class OptionsWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    /// <summary>
    /// Given to each game run separately, so a test with two runs may take up to twice this long.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [SkippableFact]
    public void Controls_audio_and_video_options_persist_across_a_restart_and_take_effect()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        // Listen_KeyGrenade makes the panel wait for a key, so the H press has to come after it.
        // The frames up to 110 leave time for the last choice to take hold before the snapshot.
        File.WriteAllText(folder.File("choose.txt"), $"""
            # controls: the on-screen controls always, G's grenade moved to H; audio: music down to 80 %;
            # video: a smaller window, no vertical sync, a 30 fps cap, a wider field of view
            at 20 press Action_TouchToStart
            at 40 press GetOption
            at 50 press Next_OptionTouchControls
            at 55 press Listen_KeyGrenade
            at 60 key H down
            at 62 key H up
            at 70 press Previous_OptionMusicVolume
            at 75 press Previous_OptionMusicVolume
            at 80 press Previous_OptionResolution
            at 85 press Previous_OptionVSync
            at 90 press Next_OptionFrameCap
            at 95 press Next_OptionFieldOfView
            at 110 state {folder.File("chosen.json")}
            at 111 quit
            """);
        File.WriteAllText(folder.File("level.txt"), $"""
            at 5 press OnStart
            at 30 state {folder.File("level.json")}
            at 31 quit
            """);

        // The exit code is checked before the second run starts, so a failed first run is reported
        // with its own error output and not as an option that was lost.
        var first = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("choose.txt"), "--data-dir", folder.File("data"));
        Assert.True(first.ExitCode == 0, first.Errors);
        var second = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("level.txt"), "--data-dir", folder.File("data"), "--scene", "Level_1_1");
        Assert.True(second.ExitCode == 0, second.Errors);

        using var chosen = new GameState(folder.File("chosen.json"));
        // The applied values are those in effect in the running game; the saved ones, read further
        // down, are the stored texts.
        var applied = chosen.Root.GetProperty("options").GetProperty("applied");
        Assert.Equal("Always", applied.GetProperty("onScreenControls").GetString());
        Assert.Equal("H", applied.GetProperty("grenadeKey").GetString());
        // The 3 is a number of decimal places, not a tolerance: 0.80000001 rounds to 0.800 and
        // passes.
        Assert.Equal(0.8, applied.GetProperty("musicVolume").GetDouble(), 3);
        Assert.Equal((1024, 576), (applied.GetProperty("screenWidth").GetInt32(), applied.GetProperty("screenHeight").GetInt32()));

        using var level = new GameState(folder.File("level.json"));
        var options = level.Root.GetProperty("options");
        var saved = options.GetProperty("saved");
        // Stored options are strings, in their own spelling: "always" here stands beside "Always"
        // among the applied values, and the volume is the text "0.8".
        Assert.Equal(("always", "H", "0.8"), (saved.GetProperty("OptionTouchControls").GetString(), saved.GetProperty("KeyGrenade").GetString(), saved.GetProperty("OptionMusicVolume").GetString()));
        var after = options.GetProperty("applied");
        Assert.True(after.GetProperty("onScreenControlsShown").GetBoolean(), "the on-screen controls show from the start");
        Assert.Equal("H", after.GetProperty("grenadeKey").GetString());
        Assert.Equal(0.8, after.GetProperty("musicVolume").GetDouble(), 3);
        Assert.Equal((1024, 576), (after.GetProperty("screenWidth").GetInt32(), after.GetProperty("screenHeight").GetInt32()));
        // The sync, frame cap and field of view are checked only in this second run, where they
        // can come from nothing but the saved options.
        Assert.Equal((false, 30), (after.GetProperty("vsync").GetBoolean(), after.GetProperty("frameCap").GetInt32()));
        Assert.Equal(65.0, after.GetProperty("fieldOfView").GetDouble(), 3);
    }

    [SkippableFact]
    public void A_move_key_rebound_in_the_options_moves_the_soldier_after_a_restart_and_the_old_key_no_longer_does()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("rebind.txt"), $"""
            # MOVE UP taken from W to I through the options panel
            at 20 press Action_TouchToStart
            at 40 press GetOption
            at 50 press Listen_KeyMoveUp
            at 55 key I down
            at 57 key I up
            at 70 state {folder.File("rebound.json")}
            at 71 quit
            """);

        // Play begins at about frame 320: W is held a second, then I.
        File.WriteAllText(folder.File("move.txt"), $"""
            at 5 press OnStart
            at 330 state {folder.File("start.json")}
            at 335 key W down
            at 395 key W up
            at 420 state {folder.File("after-w.json")}
            at 425 key I down
            at 485 key I up
            at 510 state {folder.File("after-i.json")}
            at 511 quit
            """);

        var first = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("rebind.txt"), "--data-dir", folder.File("data"));
        Assert.True(first.ExitCode == 0, first.Errors);
        var second = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("move.txt"), "--data-dir", folder.File("data"), "--scene", "Level_1_1");
        Assert.True(second.ExitCode == 0, second.Errors);

        using (var rebound = new GameState(folder.File("rebound.json")))
        {
            // Checked before any movement, so that a binding the panel failed to save is told
            // apart from one the level failed to use.
            Assert.Equal("I", rebound.Root.GetProperty("options").GetProperty("saved").GetProperty("KeyMoveUp").GetString());
        }

        // Each key is held for 60 frames, and the snapshot follows 25 frames after its release, so
        // the whole step is in the measured position.
        var start = SoldierAt(folder.File("start.json"));
        var afterW = SoldierAt(folder.File("after-w.json"));
        var afterI = SoldierAt(folder.File("after-i.json"));
        Assert.True(Distance(start, afterW) < 0.2, $"W moved the soldier from {start} to {afterW}");
        // Measured from where the soldier stood after W, not from the start, so a small drift
        // allowed by the first check does not count as movement by I.
        Assert.True(Distance(afterW, afterI) > 2.0, $"I moved the soldier only from {afterW} to {afterI}");
    }

    /// <summary>
    /// Straight-line distance over the ground, without height: from (0, 0) to (3, 4) it is 5.
    /// </summary>
    private static double Distance((double X, double Z) a, (double X, double Z) b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Z - b.Z) * (a.Z - b.Z)));

    /// <summary>
    /// Takes the first active object tagged Player and returns the first and third numbers of its
    /// position, leaving out the height between them. Inactive objects with the tag are passed
    /// over. With no match it throws, so a missing soldier fails the test instead of passing for
    /// one that stood still.
    /// </summary>
    private static (double X, double Z) SoldierAt(string statePath)
    {
        using var state = new GameState(statePath);
        foreach (var obj in state.Root.GetProperty("objects").EnumerateArray())
        {
            if (obj.GetProperty("tag").GetString() == "Player" && obj.GetProperty("active").GetBoolean())
            {
                var position = obj.GetProperty("position");
                return (position[0].GetDouble(), position[2].GetDouble());
            }
        }

        throw new InvalidOperationException("no active object tagged Player");
    }
}
