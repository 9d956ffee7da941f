/*
 * Checks the game's command line from outside: each test starts real game processes in a temporary
 * folder and judges them by exit code, error text and the JSON state summary. Runs that share a
 * data folder within one test also share its stored settings, so their order matters there. In
 * these tests exit code 2 goes with refused input, 1 with a script that fails while running and 4
 * with a summary that can't be written.
 */
using System.Text.Json;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;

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
        // Game time follows the frame count: 120 frames in 2.0 seconds is 60 frames a second,
        // compared to three decimals.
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
        // A missing summary shows that the run stopped before it had any state to write.
        Assert.False(File.Exists(folder.File("s.json")));
    }

    /// <summary>Before, both runs died with a stack trace and exit code 1.</summary>
    [Fact]
    public void The_state_summary_writes_stored_non_numbers_as_null_and_an_unwritable_path_is_a_clear_error()
    {
        using var folder = new TempFolder();
        // The store is closed at the end of this block, before the game processes open the same
        // folder.
        using (var store = SettingsStore.Open(folder.File("data"), new Log()))
        {
            // JSON has no number for NaN or infinity, so these values can only be written as
            // something else, here null.
            store.SetFloat("TotalTime", float.NaN);
            store.SetFloat("Far", float.PositiveInfinity);
        }

        // A plain file stands where the path needs a folder, so creating the summary fails
        // whatever rights the user has.
        File.WriteAllText(folder.File("file"), "");
        string unwritable = Path.Combine(folder.File("file"), "s.json");
        var written = GameProcess.Run(Timeout, "--headless", "--frames", "2", "--state", folder.File("s.json"), "--data-dir", folder.File("data"));
        var refused = GameProcess.Run(Timeout, "--headless", "--frames", "2", "--state", unwritable, "--data-dir", folder.File("data"));

        Assert.True(written.ExitCode == 0, written.Errors);
        using var state = JsonDocument.Parse(File.ReadAllText(folder.File("s.json")));
        // GetProperty throws on a missing name, so this also proves that the key was written and
        // not left out.
        Assert.Equal(JsonValueKind.Null, state.RootElement.GetProperty("store").GetProperty("TotalTime").ValueKind);
        Assert.Equal(JsonValueKind.Null, state.RootElement.GetProperty("store").GetProperty("Far").ValueKind);
        Assert.Equal(4, refused.ExitCode);
        Assert.Contains("cannot write the state summary to " + unwritable, refused.Errors, StringComparison.Ordinal);
        // Stack trace lines in .NET begin with this text, so its absence shows that the failure
        // was reported as a message.
        Assert.DoesNotContain("   at ", refused.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_feedback_url_is_kept_in_the_settings_and_must_be_https()
    {
        using var folder = new TempFolder();
        // The first run stores the address, and the second, started without the option, must find
        // it in the same data folder. The summary is written by the second run, before the plain
        // http address is tried.
        var kept = GameProcess.Run(Timeout, "--headless", "--frames", "1", "--feedback-url", "https://forms.example.com/f/formResponse", "--data-dir", folder.File("data"));
        var later = GameProcess.Run(Timeout, "--headless", "--frames", "1", "--state", folder.File("s.json"), "--data-dir", folder.File("data"));
        var plain = GameProcess.Run(Timeout, "--headless", "--frames", "1", "--feedback-url", "http://forms.example.com/f", "--data-dir", folder.File("data"));

        Assert.True(kept.ExitCode == 0 && later.ExitCode == 0, kept.Errors + later.Errors);
        using var state = JsonDocument.Parse(File.ReadAllText(folder.File("s.json")));
        Assert.Equal("https://forms.example.com/f/formResponse", state.RootElement.GetProperty("store").GetProperty("FeedbackFormAddress").GetString());
        Assert.Equal(2, plain.ExitCode);
        Assert.Contains("--feedback-url: the feedback form address must use https", plain.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_quits_at_its_frame_and_a_missing_press_target_fails_the_run()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("quit.txt"), "at 30 quit\n");
        File.WriteAllText(folder.File("press.txt"), "at 10 press NoSuchButton\n");

        var quit = GameProcess.Run(Timeout, "--headless", "--script", folder.File("quit.txt"), "--state", folder.File("q.json"), "--data-dir", folder.File("data"));
        // This script has no quit and the run no frame limit, so it is the missing button that has
        // to end it. The command itself is well formed, which is why the exit code is 1 and not
        // the 2 of a malformed script.
        var press = GameProcess.Run(Timeout, "--headless", "--script", folder.File("press.txt"), "--data-dir", folder.File("data"));

        Assert.Equal(0, quit.ExitCode);
        using var state = JsonDocument.Parse(File.ReadAllText(folder.File("q.json")));
        // Nothing but the script sets the length here, so frame 30 in the summary shows that quit
        // took effect on its own frame.
        Assert.Equal(30, state.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(1, press.ExitCode);
        Assert.Contains("no active UI object named 'NoSuchButton'", press.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recorded_run_replays_headless_to_the_same_state()
    {
        using var folder = new TempFolder();
        // Both last commands fall on frame 240; the state line comes first so that the summary is
        // asked for before the run quits.
        File.WriteAllText(folder.File("run.txt"), "at 10 press OnStart\nat 240 state " + folder.File("played.json") + "\nat 240 quit\n");
        var played = GameProcess.Run(Timeout, "--headless", "--scene", "Level_1_1", "--script", folder.File("run.txt"), "--record", folder.File("run.commands"), "--data-dir", folder.File("data"));
        // Checked before the replay, so a failed recording shows its own errors and not those of a
        // replay without a usable file.
        Assert.True(played.ExitCode == 0, played.Errors);

        // No scene, script or data folder is given: the recording alone has to bring the run to
        // the same point.
        var replayed = GameProcess.Run(Timeout, "--replay", folder.File("run.commands"), "--state", folder.File("replayed.json"));

        Assert.True(replayed.ExitCode == 0, replayed.Errors);
        // Only the level's hash is compared, so other differences between the two summaries don't
        // fail the test.
        Assert.Equal(StateHash(folder.File("played.json")), StateHash(folder.File("replayed.json")));
    }

    [Fact]
    public void A_replay_refuses_a_damaged_recording_and_options_that_would_change_the_run()
    {
        using var folder = new TempFolder();
        // This is valid JSON with the wrong format name, so the refusal has to come from checking
        // the content, not from a parse error.
        File.WriteAllText(folder.File("bad.commands"), "{ \"format\": \"something else\" }");

        var damaged = GameProcess.Run(Timeout, "--replay", folder.File("bad.commands"));
        // The same damaged file is used, so the clash with --seed must be reported even though the
        // recording could not be played either.
        var mixed = GameProcess.Run(Timeout, "--replay", folder.File("bad.commands"), "--seed", "4");

        Assert.Equal(2, damaged.ExitCode);
        Assert.Contains("not a command recording of this game", damaged.Errors, StringComparison.Ordinal);
        Assert.NotEqual(0, mixed.ExitCode);
        Assert.Contains("cannot be combined with --seed", mixed.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes the hash from the summary's level section. A summary without that section or hash
    /// makes GetProperty throw, so two runs that both lack it can't pass as equal.
    /// </summary>
    private static string StateHash(string statePath)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(statePath));
        return state.RootElement.GetProperty("level").GetProperty("stateHash").GetString()!;
    }
}
