/*
 * Parses key=value arguments into options, builds a world, a scene and a host from them, and lets
 * the host's loop call a feeder before and after each frame. The feeder scripts the run by frame
 * number and keeps its latest readings in properties; once the loop returns, Main copies them,
 * with counters from the world and the scene, into a report written as JSON beside the screenshot.
 * The options record converts both ways, so a parent process can hold the options as an object and
 * pass them to its child as text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;

namespace FrontierSiege.Engine.Raylib.Tests.Probe;

/// <summary>
/// The window probe: run as <c>dotnet FrontierSiege.Engine.Raylib.Tests.dll probe out=DIR ...</c> (needs a
/// display), it opens a real window, runs the demo scene in fixed frames, writes a screenshot and a JSON report
/// into DIR and exits with 0. Under the test runner this entry point is never called.
/// </summary>
public static class ProbeProgram
{
    public const string ScreenshotFile = "shot.png";
    public const string ReportFile = "report.json";

    public static int Main(string[] args)
    {
        // Null means the shape of the command line is wrong, which ends in the usage text and exit
        // code 2. A value that is not a number is not caught here: it leaves Parse as an
        // exception.
        var options = ProbeOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("usage: probe out=DIR [frames=60] [shot=30] [cubes=100] [overlay=1] [aa=multisample|filter|off] [size=1280x720] [devices=0] [smooth=0] [turn=-1]");
            return 2;
        }

        string output = options.Output;
        int frames = options.Frames;
        int shotFrame = options.ShotFrame;
        // The folder must exist before the loop starts, since the screenshot and the report are
        // both written into it. An existing folder is accepted.
        Directory.CreateDirectory(output);

        var world = new World(seed: 7);
        var scene = new DemoScene(world, options.Cubes, options.Overlay, options.Smooth);
        var window = new WindowOptions { Width = options.Width, Height = options.Height, AntiAliasing = options.AntiAliasing };
        using var host = new RaylibHost(window) { DrawListSource = scene.Overlay };
        var feeder = new ProbeFeeder(host, scene, Path.Combine(output, ScreenshotFile), shotFrame, frames, options.Devices, options.TurnAt);
        var wall = Stopwatch.StartNew();
        // The feeder's properties are read only after this returns, so the report holds what its
        // last AfterFrame stored. The wall time spans the whole call, warm-up included, unlike the
        // measured frame rate.
        host.Run(world, feeder);
        wall.Stop();

        var report = new ProbeReport(
            Frames: world.Time.FrameCount,
            RealTime: world.Time.RealTimeAsDouble,
            WallSeconds: wall.Elapsed.TotalSeconds,
            MeasuredFramesPerSecond: feeder.MeasuredFramesPerSecond,
            AllocatedBytesPerFrame: feeder.AllocatedBytesPerFrame,
            FontPath: feeder.FontPath,
            AudioAvailable: feeder.AudioAvailable,
            AudioVoices: feeder.AudioVoices,
            DrawnRenderers: feeder.DrawnRenderers,
            FrontSeen: feeder.FrontSeen,
            BehindSeen: feeder.BehindSeen,
            LeftViewCount: scene.Watcher.LeftViewCount,
            ScreenWidth: feeder.ScreenSize.X,
            ScreenHeight: feeder.ScreenSize.Y,
            Input: [.. feeder.Input],
            Log: [.. world.Log.Recent().Select(line => line.ToString())]);
        File.WriteAllText(Path.Combine(output, ReportFile), JsonSerializer.Serialize(report));
        return 0;
    }

    /// <summary>
    /// Fixed frames, devices read or not. Takes the screenshot at its frame, moves the yellow cube out of sight
    /// at frame 5, turns the camera round to face the cube behind it at frame <paramref name="turnAt"/> (-1:
    /// never), plays a click every ten frames, quits through the world at the last frame or when Q is pressed,
    /// notes what the input saw (finger 0's phases, W and typed text), and times and weighs (in allocated bytes)
    /// the frames after the first ten, the warm-up, up to the one before the screenshot.
    /// </summary>
    private sealed class ProbeFeeder(RaylibHost host, DemoScene scene, string screenshot, int shotFrame, int frames, bool devices, int turnAt) : IFrameFeeder
    {
        /// <summary>
        /// The baselines are taken at the end of frame 10, so frame 11 is the first one measured. A
        /// run of 11 frames or fewer (0 to 10) leaves both rates at 0.
        /// </summary>
        private const int WarmUp = 10;
        private long timedFrom;
        private long allocatedFrom;

        public bool FixedFrames => true;

        public bool ReadDevices => devices;

        public double MeasuredFramesPerSecond { get; private set; }

        public double AllocatedBytesPerFrame { get; private set; }

        public string? FontPath { get; private set; }

        public bool AudioAvailable { get; private set; }

        public int AudioVoices { get; private set; }

        public int DrawnRenderers { get; private set; }

        public bool FrontSeen { get; private set; }

        public bool BehindSeen { get; private set; }

        public Vector2 ScreenSize { get; private set; }

        public List<string> Input { get; } = [];

        public bool BeforeFrame(World world, int frame)
        {
            // A shot frame of -1 matches no frame, so such a run takes no screenshot.
            if (frame == shotFrame)
            {
                host.RequestScreenshot(screenshot);
            }

            // Z = -40 is behind a camera at its starting direction along +Z. The fixed-frame
            // window test counts on this move for its LeftViewCount of 1.
            if (frame == 5)
            {
                scene.Mover.Transform.Position = new Vector3(0f, 1f, -40f);
            }

            if (frame == turnAt)
            {
                scene.Eye.EulerAngles = new Vector3(0f, 180f, 0f);
            }

            // Frame 0 counts too: a run of 20 frames plays clicks at frames 0 and 10.
            if (frame % 10 == 0)
            {
                scene.Speaker.PlayOneShot(scene.Click);
            }

            // Frames are numbered from 0, so frames=40 asks to quit during frame 39 and the report
            // counts 40 frames.
            if (frame == frames - 1)
            {
                world.RequestQuit();
            }

            return true;
        }

        /// <summary>
        /// Appends to the log in a fixed order: touches, then W, then text. When W goes down and
        /// its letter arrives in the same frame, "key W" therefore stands before "typed w", the
        /// order the input test compares against.
        /// </summary>
        private void NoteInput(InputState input)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var touch = input.GetTouch(i);
                string phase = $"touch {touch.FingerId} {touch.Phase}";
                // Began and Ended are logged every time, with the position rounded to whole
                // pixels. Moved is logged without a position and only if the last entry differs,
                // so a drag over 30 frames gives one "touch 0 Moved"; another entry in between
                // would let a second one through.
                if (touch.Phase is TouchPhase.Began or TouchPhase.Ended)
                {
                    Input.Add($"{phase} at {touch.Position.X:F0},{touch.Position.Y:F0}");
                }
                else if (touch.Phase == TouchPhase.Moved && (Input.Count == 0 || Input[^1] != phase))
                {
                    Input.Add(phase);
                }
            }

            if (input.GetKeyDown(Key.W))
            {
                Input.Add("key W");
            }

            if (input.TypedText.Length > 0)
            {
                Input.Add("typed " + input.TypedText);
            }
        }

        public bool AfterFrame(World world, int frame)
        {
            NoteInput(world.Input);
            if (world.Input.GetKeyDown(Key.Q))
            {
                world.RequestQuit();
            }

            // This branch only sets the baselines; dividing by frame - WarmUp here would divide by
            // zero.
            if (frame == WarmUp)
            {
                timedFrom = Stopwatch.GetTimestamp();
                allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (frame > WarmUp)
            {
                // This is an average since the baseline, recomputed each frame, so the last
                // frame's value stands. After frame 39 it is 29 frames divided by the time since
                // frame 10 ended.
                MeasuredFramesPerSecond = (frame - WarmUp) / Stopwatch.GetElapsedTime(timedFrom).TotalSeconds;
                // Stopping before the shot frame keeps the cost of the capture out of the average.
                // With shot=30 the last value comes from frame 29 and covers 19 frames; with
                // shot=10 it is never set and stays 0. The counter covers this thread only.
                if (frame < shotFrame)
                {
                    AllocatedBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedFrom) / (double)(frame - WarmUp);
                }
            }

            // These are overwritten every frame, so the report shows the state at the end of the
            // run. That is why BehindSeen can be true after a turn at frame 30 even though the
            // cube was out of view before it.
            FontPath = host.FontPath;
            AudioAvailable = host.AudioAvailable;
            AudioVoices = AudioSystem.Of(world).VoiceCount;
            DrawnRenderers = host.DrawnRenderers;
            FrontSeen = scene.Front.IsVisible;
            BehindSeen = scene.Behind.IsVisible;
            ScreenSize = world.Input.ScreenSize;
            return true;
        }
    }
}

/// <summary>The probe's command line: <c>probe</c> then key=value pairs.</summary>
public sealed record ProbeOptions(string Output, int Frames, int ShotFrame, int Cubes, bool Overlay, AntiAliasing AntiAliasing, int Width, int Height, bool Devices = false, bool Smooth = false, int TurnAt = -1)
{
    /// <summary>
    /// Returns null when the first argument is not "probe", when a later one is not key=value, or
    /// when "out" is missing. Unknown keys are ignored, and a repeated key keeps its last value.
    /// </summary>
    public static ProbeOptions? Parse(string[] args)
    {
        if (args.Length == 0 || args[0] != "probe")
        {
            return null;
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string arg in args.Skip(1))
        {
            // Only the first equals sign splits, so a path may contain more: "out=a=b" gives the
            // value "a=b". An index of 0 is an empty key and is refused like a missing sign.
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
            {
                return null;
            }

            values[arg[..equals]] = arg[(equals + 1)..];
        }

        if (!values.TryGetValue("out", out string? output))
        {
            return null;
        }

        // The fallback applies only when the key is absent; text that is present but not an
        // integer throws.
        int Number(string key, int fallback) => values.TryGetValue(key, out string? v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        string size = values.GetValueOrDefault("size", "1280x720");
        // "640x360" has its x at index 3, so the width is the text before it and the height the
        // text from index 4. The separator must be a lower-case x, as ToArguments writes it.
        int x = size.IndexOf('x', StringComparison.Ordinal);
        // Switches are on only for exactly 1; any other integer turns them off. The aa name is
        // matched without regard to case, so both "off" from the usage text and "Off" from
        // ToArguments are read. The defaults here must stay in step with the usage text in Main.
        return new ProbeOptions(
            output,
            Number("frames", 60),
            Number("shot", 30),
            Number("cubes", 100),
            Number("overlay", 1) == 1,
            Enum.Parse<AntiAliasing>(values.GetValueOrDefault("aa", nameof(AntiAliasing.Multisample)), ignoreCase: true),
            int.Parse(size[..x], CultureInfo.InvariantCulture),
            int.Parse(size[(x + 1)..], CultureInfo.InvariantCulture),
            Number("devices", 0) == 1,
            Number("smooth", 0) == 1,
            Number("turn", -1));
    }

    /// <summary>The arguments that reproduce these options.</summary>
    public string[] ToArguments() =>
    [
        "probe", $"out={Output}", $"frames={Frames}", $"shot={ShotFrame}", $"cubes={Cubes}",
        $"overlay={(Overlay ? 1 : 0)}", $"aa={AntiAliasing}", $"size={Width}x{Height}", $"devices={(Devices ? 1 : 0)}",
        $"smooth={(Smooth ? 1 : 0)}", $"turn={TurnAt}",
    ];
}

/// <summary>What the probe measured and saw, written as JSON for the test that started it.</summary>
public sealed record ProbeReport(
    int Frames,
    double RealTime,
    double WallSeconds,
    double MeasuredFramesPerSecond,
    double AllocatedBytesPerFrame,
    string? FontPath,
    bool AudioAvailable,
    int AudioVoices,
    int DrawnRenderers,
    bool FrontSeen,
    bool BehindSeen,
    int LeftViewCount,
    float ScreenWidth,
    float ScreenHeight,
    string[] Input,
    string[] Log);
