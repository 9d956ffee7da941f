using System.Text.Json;

namespace FrontierSiege.App.Tests;

public class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void A_headless_run_of_120_frames_writes_a_state_summary_at_frame_120()
    {
        using var folder = new TempFolder();
        var (exit, _, errors) = GameProcess.Run(Timeout, "--headless", "--frames", "120", "--state", folder.File("s.json"), "--data-dir", folder.File("data"));

        Assert.True(exit == 0, errors);
        using var state = JsonDocument.Parse(File.ReadAllText(folder.File("s.json")));
        Assert.Equal(120, state.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(2.0, state.RootElement.GetProperty("time").GetDouble(), 3);
        Assert.True(File.Exists(folder.File("data/settings.db")));
    }

    [Fact]
    public void A_malformed_script_stops_before_the_first_frame_and_names_the_line()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("bad.txt"), "at 0 mouse 1 2\nat 5 fly away\n");
        var (exit, _, errors) = GameProcess.Run(Timeout, "--headless", "--script", folder.File("bad.txt"), "--state", folder.File("s.json"), "--data-dir", folder.File("data"));

        Assert.Equal(2, exit);
        Assert.Contains("script line 2: unknown command 'fly'", errors, StringComparison.Ordinal);
        Assert.False(File.Exists(folder.File("s.json")));
    }

    [Fact]
    public void A_script_quits_at_its_frame_and_a_missing_press_target_fails_the_run()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("quit.txt"), "at 30 quit\n");
        File.WriteAllText(folder.File("press.txt"), "at 10 press NoSuchButton\n");

        var quit = GameProcess.Run(Timeout, "--headless", "--script", folder.File("quit.txt"), "--state", folder.File("q.json"), "--data-dir", folder.File("data"));
        var press = GameProcess.Run(Timeout, "--headless", "--script", folder.File("press.txt"), "--data-dir", folder.File("data"));

        Assert.Equal(0, quit.ExitCode);
        using var state = JsonDocument.Parse(File.ReadAllText(folder.File("q.json")));
        Assert.Equal(30, state.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(1, press.ExitCode);
        Assert.Contains("no active UI object named 'NoSuchButton'", press.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recorded_run_replays_headless_to_the_same_state()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("run.txt"), "at 10 press OnStart\nat 240 state " + folder.File("played.json") + "\nat 240 quit\n");
        var played = GameProcess.Run(Timeout, "--headless", "--scene", "Level_1_1", "--script", folder.File("run.txt"), "--record", folder.File("run.commands"), "--data-dir", folder.File("data"));
        Assert.True(played.ExitCode == 0, played.Errors);

        var replayed = GameProcess.Run(Timeout, "--replay", folder.File("run.commands"), "--state", folder.File("replayed.json"));

        Assert.True(replayed.ExitCode == 0, replayed.Errors);
        Assert.Equal(StateHash(folder.File("played.json")), StateHash(folder.File("replayed.json")));
    }

    [Fact]
    public void A_replay_refuses_a_damaged_recording_and_options_that_would_change_the_run()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("bad.commands"), "{ \"format\": \"something else\" }");

        var damaged = GameProcess.Run(Timeout, "--replay", folder.File("bad.commands"));
        var mixed = GameProcess.Run(Timeout, "--replay", folder.File("bad.commands"), "--seed", "4");

        Assert.Equal(2, damaged.ExitCode);
        Assert.Contains("not a command recording of this game", damaged.Errors, StringComparison.Ordinal);
        Assert.NotEqual(0, mixed.ExitCode);
        Assert.Contains("cannot be combined with --seed", mixed.Errors, StringComparison.Ordinal);
    }

    private static string StateHash(string statePath)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(statePath));
        return state.RootElement.GetProperty("level").GetProperty("stateHash").GetString()!;
    }
}
