/*
 * Launches the game as its own process with a script that takes a screenshot, writes the state as
 * JSON and quits. The test reads both files after the process has ended, so it sees the game only
 * through its exit code, error output and files. The temporary folder holds script, data and
 * results. The display fixture is shared by the tests of the class, and the run is skipped when it
 * gives a reason.
 */
using System.Text.Json;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>The real game in a window (under Xvfb when there is no display), driven by a script.</summary>
public sealed class WindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [SkippableFact]
    public void A_scripted_window_run_draws_the_showcase_and_reports_its_state()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("run.txt"), $"""
            at 20 mouse 640 360
            at 60 screenshot {folder.File("shot.png")}
            at 62 state {folder.File("state.json")}
            at 63 quit
            """);

        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"), "--scene", "Showcase");

        // Checked before any result file is opened, so that a failed run shows the game's own
        // errors instead of a missing screenshot.
        Assert.True(exit == 0, errors);
        var image = PngImage.Load(folder.File("shot.png"));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColors() > 500, $"only {image.DistinctColors()} colours");
        var sky = image.Mean(640, 4);
        Assert.True(sky.B > sky.R + 30, $"the top of the picture should be sky, not {sky}");

        using var state = JsonDocument.Parse(File.ReadAllText(folder.File("state.json")));
        var root = state.RootElement;
        Assert.Equal("Showcase", root.GetProperty("scene").GetString());
        // The state command stands at frame 62 in the script, and the reported frame must be that
        // same one.
        Assert.Equal(62, root.GetProperty("frame").GetInt32());
        Assert.Contains(root.GetProperty("texts").EnumerateArray(), t => t.GetProperty("text").GetString() == "FRONTIER SIEGE");
        Assert.Contains(root.GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() == "Main Camera");
    }
}
