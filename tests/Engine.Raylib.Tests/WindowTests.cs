using System.Runtime.InteropServices;
using FrontierSiege.Engine.Raylib.Tests.Probe;
using FrontierSiege.Engine.Raylib.Tests.Support;
using FrontierSiege.Tests.Support;
using Xunit.Abstractions;

namespace FrontierSiege.Engine.Raylib.Tests;

/// <summary>
/// A real window under X (Xvfb when there is no display), run in a child process. The demo scene puts a red
/// cube on the +X side and a blue one on the −X side of a camera looking along +Z, a cube whose near face is
/// green and far face magenta straight ahead, and 2D test patterns at known places.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(XvfbDisplay display, ITestOutputHelper output) : IDisposable
{
    private const int Frames = 40;

    private readonly string folder = Directory.CreateTempSubdirectory("window-probe-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData(AntiAliasing.Off)]
    [InlineData(AntiAliasing.Filter)]
    [InlineData(AntiAliasing.Multisample)]
    public void The_screenshot_shows_the_scene_in_the_engine_frame_and_the_2D_layer_where_it_was_put(AntiAliasing antiAliasing)
    {
        var (_, screenshot, _) = Probe(new ProbeOptions(folder, Frames, 30, 0, Overlay: true, antiAliasing, 1280, 720));
        var image = PngImage.Load(screenshot);

        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColors() > 50, $"only {image.DistinctColors()} colours");

        // +X is on the right: the red cube right of centre, the blue one left of it.
        Assert.True(IsRed(image.Mean(889, 443)), $"right of centre: {image.Mean(889, 443)}");
        Assert.True(IsBlue(image.Mean(391, 443)), $"left of centre: {image.Mean(391, 443)}");

        // Front faces survive culling: the camera sees the cube's near (green) face, not its far one from inside.
        var ahead = image.Mean(640, 443);
        Assert.True(ahead.G > 150 && ahead.R < 120 && ahead.B < 120, $"straight ahead: {ahead}");

        var sky = image.Mean(640, 8);
        Assert.True(sky.B > sky.R + 30, $"sky: {sky}");

        // The radial fill covers the top-right quarter only; the vertical fill grows from the bottom.
        var radial = DemoScene.RadialImage;
        Assert.True(IsYellow(image.Mean((int)(radial.X + (radial.Width * 0.75f)), (int)(radial.Y + (radial.Height * 0.25f)))));
        Assert.False(IsYellow(image.Mean((int)(radial.X + (radial.Width * 0.25f)), (int)(radial.Y + (radial.Height * 0.25f)))));
        Assert.False(IsYellow(image.Mean((int)(radial.X + (radial.Width * 0.75f)), (int)(radial.Y + (radial.Height * 0.75f)))));
        var vertical = DemoScene.VerticalImage;
        Assert.True(IsCyan(image.Mean((int)vertical.Center.X, (int)(vertical.Bottom - 15f))));
        Assert.False(IsCyan(image.Mean((int)vertical.Center.X, (int)(vertical.Y + 15f))));

        // The title is drawn: light letters on the dark panel.
        var panel = DemoScene.TitlePanel;
        int letters = image.Count((int)panel.X + 10, (int)panel.Y + 6, 380, 48, p => p.R > 200 && p.G > 200 && p.B > 200);
        int background = image.Count((int)panel.X + 10, (int)panel.Y + 6, 380, 48, p => p.R < 60 && p.G < 60 && p.B < 70);
        Assert.True(letters > 300 && background > 3000, $"{letters} letter and {background} panel pixels");
    }

    [SkippableFact]
    public void The_filter_blends_the_stair_steps_of_edges_and_leaves_flat_areas_as_drawn()
    {
        var (_, off, _) = Probe(new ProbeOptions(Path.Combine(folder, "off"), Frames, 30, 100, Overlay: false, AntiAliasing.Off, 640, 360));
        var (_, filtered, _) = Probe(new ProbeOptions(Path.Combine(folder, "filter"), Frames, 30, 100, Overlay: false, AntiAliasing.Filter, 640, 360));
        var sharp = PngImage.Load(off);
        var smooth = PngImage.Load(filtered);

        int changed = 0;
        int flatChanged = 0;
        for (int y = 1; y < sharp.Height - 1; y++)
        {
            for (int x = 1; x < sharp.Width - 1; x++)
            {
                if (sharp[x, y] == smooth[x, y])
                {
                    continue;
                }

                changed++;
                bool flat = sharp[x - 1, y - 1] == sharp[x, y] && sharp[x + 1, y - 1] == sharp[x, y] && sharp[x - 1, y + 1] == sharp[x, y] && sharp[x + 1, y + 1] == sharp[x, y];
                flatChanged += flat ? 1 : 0;
            }
        }

        Assert.True(changed > 200, $"{changed} pixels blended");
        Assert.True(flatChanged == 0, $"{flatChanged} pixels changed inside flat areas");
    }

    [SkippableFact]
    public void Faceted_meshes_are_lit_as_their_per_face_normals_light_them()
    {
        // The same scene twice: its flat-shaded meshes drawn as faceted ones (normals from the drawn plane), and
        // as smooth ones (the normals they carry); sun, sky, rim, point light and fog all fall on the cubes.
        var (_, facetedShot, _) = Probe(new ProbeOptions(Path.Combine(folder, "faceted"), Frames, 30, 100, Overlay: false, AntiAliasing.Off, 640, 360));
        var (_, smoothShot, _) = Probe(new ProbeOptions(Path.Combine(folder, "smooth"), Frames, 30, 100, Overlay: false, AntiAliasing.Off, 640, 360, Smooth: true));
        var faceted = PngImage.Load(facetedShot);
        var smooth = PngImage.Load(smoothShot);

        int apart = 0;
        int worst = 0;
        for (int y = 0; y < faceted.Height; y++)
        {
            for (int x = 0; x < faceted.Width; x++)
            {
                var (a, b) = (faceted[x, y], smooth[x, y]);
                int difference = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, difference);
                apart += difference > 3 ? 1 : 0;
            }
        }

        output.WriteLine($"{apart} pixels more than 3 levels apart, the most {worst}");
        Assert.True(apart < 20, $"{apart} pixels more than 3 levels apart, the most {worst}");
    }

    [SkippableFact]
    public void A_fixed_frame_run_counts_real_time_by_frames_reports_visibility_and_quits_through_the_world()
    {
        var (report, _, _) = Probe(new ProbeOptions(folder, Frames, 30, 0, Overlay: true, AntiAliasing.Multisample, 1280, 720));

        Assert.Equal(Frames, report.Frames);
        Assert.Equal(Frames / 60.0, report.RealTime, 9);
        Assert.Equal((1280f, 720f), (report.ScreenWidth, report.ScreenHeight));
        Assert.True(report.FrontSeen);
        Assert.False(report.BehindSeen);
        Assert.Equal(1, report.LeftViewCount);
        Assert.DoesNotContain(report.Log, line => line.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal(FontLocator.Find(FontLocator.SystemFolders()), report.FontPath);
    }

    [SkippableFact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_once()
    {
        Skip.IfNot(RuntimeInformation.IsOSPlatform(OSPlatform.Linux), "The missing device is simulated through ALSA's configuration.");
        var home = AlsaHome("pcm.!default { type hw card 99 }\n");
        var (report, _, _) = Probe(new ProbeOptions(folder, 20, 10, 0, Overlay: false, AntiAliasing.Off, 640, 360), new Dictionary<string, string> { ["HOME"] = home });
        Skip.If(report.AudioAvailable, "A sound server answered although ALSA has no device: the silent path cannot be shown here.");

        var warnings = report.Log.Where(line => line.StartsWith("warning:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["warning: No sound device could be opened: the game runs without sound."], warnings);
        Assert.True(report.AudioVoices >= 1, "the audio model keeps playing its voices silently");
        Assert.Equal(20, report.Frames);
    }

    [SkippableFact]
    public void With_a_sound_device_loops_and_one_shots_play_on_it()
    {
        Skip.IfNot(RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && NativeLibrary.TryLoad("libasound.so.2", out _), "Needs ALSA for its null device.");
        var home = AlsaHome("pcm.!default { type null }\n");
        var (report, _, _) = Probe(new ProbeOptions(folder, 30, 10, 0, Overlay: false, AntiAliasing.Off, 640, 360), new Dictionary<string, string> { ["HOME"] = home });

        Assert.True(report.AudioAvailable, string.Join('\n', report.Log));
        Assert.Empty(report.Log);
        Assert.True(report.AudioVoices >= 1);
        Assert.Equal(30, report.Frames);
    }

    [SkippableFact]
    public void Four_hundred_lit_cubes_draw_at_1280_by_720()
    {
        var (report, screenshot, _) = Probe(new ProbeOptions(folder, 200, 199, 400, Overlay: true, AntiAliasing.Multisample, 1280, 720));
        output.WriteLine($"400 cubes, 1280x720, MSAA 4x, HUD: {report.MeasuredFramesPerSecond:F1} frames per second ({report.DrawnRenderers} renderers drawn)");

        Assert.True(report.DrawnRenderers >= 400, $"{report.DrawnRenderers} drawn");
        Assert.Equal(200, report.Frames);
        Assert.True(PngImage.Load(screenshot).DistinctColors() > 500);
    }

    [SkippableFact]
    public void Frames_allocate_nothing_once_warmed_up_with_the_devices_read()
    {
        var (report, _, _) = Probe(new ProbeOptions(folder, 120, 119, 100, Overlay: true, AntiAliasing.Off, 1280, 720, Devices: true));

        // A few bytes on average allow for a runtime-internal allocation now and then; a per-frame one is far more.
        Assert.True(report.AllocatedBytesPerFrame < 16, $"{report.AllocatedBytesPerFrame:F1} bytes per frame");
    }

    [SkippableFact]
    public void Turning_to_what_was_never_seen_draws_it_without_allocating()
    {
        var (report, _, _) = Probe(new ProbeOptions(folder, 60, 59, 100, Overlay: true, AntiAliasing.Off, 1280, 720, TurnAt: 30));

        output.WriteLine($"{report.AllocatedBytesPerFrame:F1} bytes per frame");
        Assert.True(report.BehindSeen);
        Assert.True(report.AllocatedBytesPerFrame < 16, $"{report.AllocatedBytesPerFrame:F1} bytes per frame");
    }

    [SkippableFact]
    public void The_mouse_acts_as_finger_zero_and_keys_and_typing_reach_the_input()
    {
        Skip.If(display.Name is null, display.SkipReason);
        Skip.If(XvfbDisplay.FindOnPath("xdotool") is null, "Needs xdotool (the xdotool package) to send input to the window.");
        var run = Task.Run(() => Probe(new ProbeOptions(folder, 100_000, -1, 0, Overlay: false, AntiAliasing.Off, 640, 360, Devices: true)));

        // Positions are within the window found first (%1), whose pixels the engine's input uses.
        // On a busy machine the window may be mapped well before its loop reads events: give it a moment first.
        Xdotool(
            "search", "--sync", "--name", "Frontier Siege", "sleep", "3",
            "mousemove", "--window", "%1", "200", "150", "sleep", "0.6", "mousedown", "1", "sleep", "0.6",
            "mousemove", "--window", "%1", "260", "170", "sleep", "0.6", "mouseup", "1", "sleep", "0.6");
        Xdotool("type", "--delay", "200", "ab");
        // Q is held over a few frames: on a busy machine a press and release inside one long frame is typed but
        // never seen down. Each press that did not end the probe is typed once more.
        string[] pressQ = ["keydown", "q", "sleep", "0.3", "keyup", "q"];
        Xdotool(["keydown", "w", "sleep", "0.6", "keyup", "w", "sleep", "0.6", .. pressQ]);
        int presses = 1;
        for (; presses < 20 && !run.Wait(TimeSpan.FromSeconds(3)); presses++)
        {
            Xdotool(pressQ);
        }

        Assert.True(run.Wait(TimeSpan.FromSeconds(10)), "the probe did not quit on Q");
        var input = run.Result.Report.Input;

        string[] expected = ["touch 0 Began at 200,150", "touch 0 Moved", "touch 0 Ended at 260,170", "typed a", "typed b", "key W", "typed w"];
        Assert.Equal(expected, input.Take(expected.Length));
        var typedQ = input.Skip(expected.Length).ToList();
        Assert.All(typedQ, entry => Assert.Equal("typed q", entry));
        Assert.InRange(typedQ.Count, 1, presses);
    }

    private void Xdotool(params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(XvfbDisplay.FindOnPath("xdotool")!) { UseShellExecute = false };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DISPLAY"] = display.Name!;
        using var tool = System.Diagnostics.Process.Start(start)!;
        Assert.True(tool.WaitForExit(30_000) && tool.ExitCode == 0, "xdotool " + string.Join(' ', arguments));
    }

    private static bool IsRed((double R, double G, double B) c) => c.R > c.G + 60 && c.R > c.B + 60;

    private static bool IsBlue((double R, double G, double B) c) => c.B > c.R + 60 && c.B > c.G + 40;

    private static bool IsYellow((double R, double G, double B) c) => c.R > 200 && c.G > 170 && c.B < 90;

    private static bool IsCyan((double R, double G, double B) c) => c.R < 70 && c.G > 180 && c.B > 180;

    private (ProbeReport Report, string Screenshot, string Output) Probe(ProbeOptions options, IReadOnlyDictionary<string, string>? environment = null)
    {
        Skip.If(display.Name is null, display.SkipReason);
        var result = ProbeRun.Run(display.Name!, options, environment);
        output.WriteLine($"probe: {result.Report.Frames} frames, {result.Report.MeasuredFramesPerSecond:F1} fps, log: {string.Join(" | ", result.Report.Log)}");
        return result;
    }

    /// <summary>A home folder whose ALSA configuration makes the default sound device what the test needs.</summary>
    private string AlsaHome(string configuration)
    {
        string home = Path.Combine(folder, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), configuration);
        return home;
    }
}
