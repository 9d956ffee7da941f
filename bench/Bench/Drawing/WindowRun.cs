using System.Diagnostics;
using System.Globalization;
using FrontierSiege.Bench.Enemy;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Raylib;

namespace FrontierSiege.Bench.Drawing;

/// <summary>
/// A timed window run of the first level's fight, for what drawing costs (BenchmarkDotNet cannot time a window):
/// <c>dotnet run -c Release --project bench/Bench -- window [soldiers=30] [frames=600] [aa=filter|multisample|off] [size=1280x720] [shot=FILE]</c>.
/// The fight is set up without a window first, then runs in fixed frames as fast as the window allows; it prints
/// the frames per second after a warm-up, the renderers, draw calls and triangles of the last frame, the
/// bytes the main thread allocated per frame and the machine's load averages at the end.
/// </summary>
public static class WindowRun
{
    private const int WarmUp = 60;

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string arg in args)
        {
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
            {
                Console.Error.WriteLine($"window: '{arg}' is not KEY=VALUE; keys: soldiers, frames, aa, size, shot");
                return 2;
            }

            options[arg[..equals]] = arg[(equals + 1)..];
        }

        int soldiers = Number(options, "soldiers", 30);
        int frames = Math.Max(Number(options, "frames", 600), WarmUp + 1);
        var size = options.GetValueOrDefault("size", "1280x720").Split('x');
        var window = new WindowOptions
        {
            Width = int.Parse(size[0], CultureInfo.InvariantCulture),
            Height = int.Parse(size[1], CultureInfo.InvariantCulture),
            AntiAliasing = Enum.Parse<AntiAliasing>(options.GetValueOrDefault("aa", nameof(AntiAliasing.Filter)), ignoreCase: true),
            Audio = false,
        };

        var world = FightingLevel.Build(soldiers, fighting: true).World;
        using var host = new RaylibHost(window);
        if (options.TryGetValue("shot", out string? shot))
        {
            host.RequestScreenshot(shot, frames - 1);
        }

        var timer = new Timer(host, frames);
        host.Run(world, timer);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{soldiers} soldiers, {window.Width}x{window.Height}, anti-aliasing {window.AntiAliasing}: {timer.FramesPerSecond:F1} frames per second over {frames - WarmUp} frames, {timer.MainThreadMilliseconds:F2} ms main thread and {timer.ProcessMilliseconds:F1} ms all threads busy per frame; {timer.DrawnRenderers} renderers in {timer.DrawCalls} draw calls, {timer.DrawnTriangles} triangles, {timer.AllocatedBytesPerFrame:F0} B per frame; {MachineLoad()}"));
        return 0;
    }

    /// <summary>
    /// The machine's load averages over 1, 5 and 15 minutes as Linux reports them: a software renderer's frame rate
    /// follows how many other processes want the processors, so a figure means little without them.
    /// </summary>
    private static string MachineLoad()
    {
        const string Load = "/proc/loadavg";
        return File.Exists(Load) ? $"load {string.Join(' ', File.ReadAllText(Load).Split(' ')[..3])}" : "load unknown";
    }

    private static int Number(Dictionary<string, string> options, string key, int fallback) =>
        options.TryGetValue(key, out string? text) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Fixed frames up to the last; times and weighs the ones after the warm-up. Beside the wall clock it reads
    /// the processor time of the main thread (where a software renderer shades vertices) and of the whole process,
    /// which a loaded machine disturbs less.
    /// </summary>
    private sealed class Timer(RaylibHost host, int frames) : IFrameFeeder
    {
        private int first = -1;
        private long from;
        private long allocatedFrom;
        private TimeSpan processFrom;
        private TimeSpan mainThreadFrom;

        public bool FixedFrames => true;

        public bool ReadDevices => false;

        public double FramesPerSecond { get; private set; }

        public double AllocatedBytesPerFrame { get; private set; }

        public double MainThreadMilliseconds { get; private set; }

        public double ProcessMilliseconds { get; private set; }

        public int DrawnRenderers { get; private set; }

        public int DrawCalls { get; private set; }

        public int DrawnTriangles { get; private set; }

        public bool BeforeFrame(World world, int frame) => true;

        public bool AfterFrame(World world, int frame)
        {
            first = first < 0 ? frame : first;
            int run = frame - first;
            if (run == WarmUp)
            {
                mainThreadFrom = MainThreadTime();
                processFrom = Process.GetCurrentProcess().TotalProcessorTime;
                allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
                from = Stopwatch.GetTimestamp();
            }
            else if (run + 1 == frames)
            {
                double timed = run - WarmUp;
                FramesPerSecond = timed / Stopwatch.GetElapsedTime(from).TotalSeconds;
                AllocatedBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedFrom) / timed;
                ProcessMilliseconds = (Process.GetCurrentProcess().TotalProcessorTime - processFrom).TotalMilliseconds / timed;
                MainThreadMilliseconds = (MainThreadTime() - mainThreadFrom).TotalMilliseconds / timed;
            }

            DrawnRenderers = host.DrawnRenderers;
            DrawCalls = host.DrawCalls;
            DrawnTriangles = host.DrawnTriangles;
            return run + 1 < frames;
        }

        /// <summary>Time this thread has run on a processor; Linux's scheduler counts it in nanoseconds.</summary>
        private static TimeSpan MainThreadTime()
        {
            const string Schedule = "/proc/thread-self/schedstat";
            return File.Exists(Schedule)
                ? TimeSpan.FromTicks(long.Parse(File.ReadAllText(Schedule).Split(' ')[0], CultureInfo.InvariantCulture) / 100)
                : TimeSpan.Zero;
        }
    }
}
