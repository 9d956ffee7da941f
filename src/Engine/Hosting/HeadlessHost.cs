using System.Diagnostics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Hosting;

/// <summary>
/// Runs a world without a window, in fixed frames of 1/60 s: as fast as the machine allows under a script or a
/// frame limit, paced to real time otherwise or when asked (a world that talks to others over the network).
/// </summary>
public static class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Runs until the script or the world quits, or <paramref name="maxFrames"/> frames have run; returns the exit code.</summary>
    public static int Run(World world, ScriptPlayer? script, int? maxFrames, bool realTime = false)
    {
        bool paced = realTime || (script is null && maxFrames is null);
        var clock = Stopwatch.StartNew();
        for (int frame = 0; maxFrames is not int limit || frame < limit; frame++)
        {
            world.Input.BeginFrame();
            if (script is not null && !script.BeforeFrame(world, frame))
            {
                break;
            }

            world.Input.MouseAsFirstTouch();
            world.RunFrame(FrameSeconds);
            if (world.QuitRequested)
            {
                break;
            }

            if (paced)
            {
                var ahead = TimeSpan.FromSeconds((frame + 1) * FrameSeconds) - clock.Elapsed;
                if (ahead > TimeSpan.Zero)
                {
                    Thread.Sleep(ahead);
                }
            }
        }

        return script?.ExitCode ?? 0;
    }
}
