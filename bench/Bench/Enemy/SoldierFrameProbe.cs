using System.Diagnostics;
using System.Globalization;

namespace FrontierSiege.Bench.Enemy;

/// <summary>
/// The frame cost of the first level with a number of soldiers, read in the process so that it holds up on a
/// machine that others load too. Frames are timed in runs of six (0.1 s of game time, five physics steps, so that
/// every run does the same work); a run that another process interrupted only reads slower, so the fastest runs
/// and the lower quantiles are what the level costs, while the median shows how much the load took.
/// <c>soldier-frames [--soldiers N] [--patrol] [--runs R] [--warm-up F]</c>
/// </summary>
public static class SoldierFrameProbe
{
    private const int FramesPerRun = 6;

    public static int Run(string[] args)
    {
        int soldiers = (int)Option(args, "--soldiers", 1000);
        bool fighting = !args.Contains("--patrol");
        int runs = (int)Option(args, "--runs", 600);
        int warmUp = (int)Option(args, "--warm-up", 600);

        var level = FightingLevel.Build(soldiers, fighting);
        level.Frames(warmUp);

        var perFrame = new double[runs];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int run = 0; run < runs; run++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int frame = 0; frame < FramesPerRun; frame++)
            {
                level.Frame();
            }

            perFrame[run] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / FramesPerRun;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(perFrame);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"soldiers {soldiers} {(fighting ? "fighting" : "patrolling")}: µs a frame over {runs} runs of {FramesPerRun} frames: " +
            $"min {perFrame[0]:F0}, p10 {Quantile(perFrame, 0.1):F0}, p25 {Quantile(perFrame, 0.25):F0}, " +
            $"median {Quantile(perFrame, 0.5):F0}; {(double)allocated / (runs * FramesPerRun):F1} B a frame"));
        return 0;
    }

    private static double Quantile(double[] sorted, double fraction) => sorted[(int)(fraction * (sorted.Length - 1))];

    private static double Option(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
