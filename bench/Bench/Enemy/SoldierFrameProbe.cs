using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Bench.Enemy;

/// <summary>
/// The frame cost of the first level with a number of soldiers, read in the process so that it holds up on a
/// machine that others load too. Frames are timed in runs of six (0.1 s of game time, five physics steps, so that
/// every run does the same work); a run that another process interrupted only reads slower, so the fastest runs
/// and the lower quantiles are what the level costs, while the median shows how much the load took. On Linux it
/// also reads the main thread's own processor time per run, which leaves out the time the thread waited for a
/// core (but not the time it waited for memory that other processes share).
/// It measures only once the runtime has optimised the frame's code (see <see cref="WarmUp"/>).
/// <c>soldier-frames [--soldiers N] [--patrol] [--runs R] [--warm-up F]</c>
/// </summary>
public static class SoldierFrameProbe
{
    private const int FramesPerRun = 6;
    private const int WarmUpBlock = 60;
    private const int QuietBlocks = 10;
    private static readonly TimeSpan WarmUpPause = TimeSpan.FromMilliseconds(200);

    public static int Run(string[] args)
    {
        int soldiers = (int)RunOptions.Number(args, "--soldiers", 1000);
        bool fighting = !args.Contains("--patrol");
        int runs = (int)RunOptions.Number(args, "--runs", 600);
        int warmUp = (int)RunOptions.Number(args, "--warm-up", 600);

        var level = FightingLevel.Build(soldiers, fighting);
        int warmedFrames = WarmUp(level, warmUp);

        var wall = new double[runs];
        var own = new double[runs];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int run = 0; run < runs; run++)
        {
            double ownStart = ThreadMicroseconds();
            long start = Stopwatch.GetTimestamp();
            for (int frame = 0; frame < FramesPerRun; frame++)
            {
                level.Frame();
            }

            wall[run] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / FramesPerRun;
            own[run] = (ThreadMicroseconds() - ownStart) / FramesPerRun;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"soldiers {soldiers} {(fighting ? "fighting" : "patrolling")}, µs a frame over {runs} runs of {FramesPerRun} frames: " +
            $"wall {Summary(wall)}; {(OperatingSystem.IsLinux() ? $"thread {Summary(own)}; " : "")}" +
            $"{(double)allocated / (runs * FramesPerRun):F1} B a frame; warmed up over {warmedFrames} frames"));
        return 0;
    }

    /// <summary>
    /// Runs at least <paramref name="frames"/> frames, and on until the runtime has compiled no method for
    /// <see cref="QuietBlocks"/> blocks of frames in a row, pausing after each block so that its compiler can
    /// finish the optimised code it has queued. The compiler works beside the frame loop: pinned to one busy core,
    /// it would otherwise leave hot methods unoptimised for thousands of frames and the figures would time that.
    /// </summary>
    private static int WarmUp(WorldStepper level, int frames)
    {
        int run = 0;
        int quiet = 0;
        long compiled = JitInfo.GetCompiledMethodCount();
        while (run < frames || quiet < QuietBlocks)
        {
            level.Frames(WarmUpBlock);
            run += WarmUpBlock;
            Thread.Sleep(WarmUpPause);
            long now = JitInfo.GetCompiledMethodCount();
            quiet = now == compiled ? quiet + 1 : 0;
            compiled = now;
        }

        return run;
    }

    private static string Summary(double[] values)
    {
        Array.Sort(values);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"min {values[0]:F0}, p10 {Quantile(values, 0.1):F0}, p25 {Quantile(values, 0.25):F0}, median {Quantile(values, 0.5):F0}");
    }

    /// <summary>The processor time the calling thread has used, in microseconds; 0 outside Linux.</summary>
    private static double ThreadMicroseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var time) != 0)
        {
            return 0;
        }

        return (time.Seconds * 1e6) + (time.Nanoseconds / 1e3);
    }

    private const int ThreadCpuClock = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static double Quantile(double[] sorted, double fraction) => sorted[(int)(fraction * (sorted.Length - 1))];
}
