using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>The options in the real window: chosen in one run, still chosen and in effect in the next.</summary>
public sealed class OptionsWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [SkippableFact]
    public void Controls_audio_and_video_options_persist_across_a_restart_and_take_effect()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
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

        var first = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("choose.txt"), "--data-dir", folder.File("data"));
        Assert.True(first.ExitCode == 0, first.Errors);
        var second = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("level.txt"), "--data-dir", folder.File("data"), "--scene", "Level_1_1");
        Assert.True(second.ExitCode == 0, second.Errors);

        using var chosen = new GameState(folder.File("chosen.json"));
        var applied = chosen.Root.GetProperty("options").GetProperty("applied");
        Assert.Equal("Always", applied.GetProperty("onScreenControls").GetString());
        Assert.Equal("H", applied.GetProperty("grenadeKey").GetString());
        Assert.Equal(0.8, applied.GetProperty("musicVolume").GetDouble(), 3);
        Assert.Equal((1024, 576), (applied.GetProperty("screenWidth").GetInt32(), applied.GetProperty("screenHeight").GetInt32()));

        using var level = new GameState(folder.File("level.json"));
        var options = level.Root.GetProperty("options");
        var saved = options.GetProperty("saved");
        Assert.Equal(("always", "H", "0.8"), (saved.GetProperty("OptionTouchControls").GetString(), saved.GetProperty("KeyGrenade").GetString(), saved.GetProperty("OptionMusicVolume").GetString()));
        var after = options.GetProperty("applied");
        Assert.True(after.GetProperty("onScreenControlsShown").GetBoolean(), "the on-screen controls show from the start");
        Assert.Equal("H", after.GetProperty("grenadeKey").GetString());
        Assert.Equal(0.8, after.GetProperty("musicVolume").GetDouble(), 3);
        Assert.Equal((1024, 576), (after.GetProperty("screenWidth").GetInt32(), after.GetProperty("screenHeight").GetInt32()));
        Assert.Equal((false, 30), (after.GetProperty("vsync").GetBoolean(), after.GetProperty("frameCap").GetInt32()));
        Assert.Equal(65.0, after.GetProperty("fieldOfView").GetDouble(), 3);
    }
}
