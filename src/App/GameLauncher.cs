using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Hosting;
using FrontierSiege.Engine.Raylib;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Game.Services;

namespace FrontierSiege.App;

/// <summary>Builds the world the command line describes and runs it in the chosen host.</summary>
public static class GameLauncher
{
    private const int ScriptSeed = 12345;

    public static int Run(LaunchOptions options)
    {
        ScriptPlayer? script = null;
        if (options.ScriptPath is not null)
        {
            try
            {
                script = new ScriptPlayer(ScriptParser.Parse(File.ReadAllText(options.ScriptPath)));
            }
            catch (Exception exception) when (exception is ScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"frontier-siege: {options.ScriptPath}: {exception.Message}");
                return 2;
            }
        }

        int seed = options.Seed ?? (script is not null || options.Headless ? ScriptSeed : Environment.TickCount);
        var log = new Log();
        log.LineWritten += line => WriteToConsole(line, options.Verbose);
        using var store = SettingsStore.Open(options.DataDirectory ?? SettingsStore.DefaultDataDirectory(), log);
        var world = new World(seed, log, store);
        using var network = new MatchNetwork();
        network.Attach(world, options.Server);
        GameScenes.Register(world);
        GameOptions.Start(world);
        string first = options.Scene ?? GameScenes.First;
        if (!world.Scenes.Exists(first))
        {
            Console.Error.WriteLine($"frontier-siege: there is no scene named '{first}'; scenes: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))}");
            return 2;
        }

        ContentWarmer.Start(world, ContentLibrary.Shared);
        world.Scenes.LoadNow(first);

        // A networked run keeps real time even under a script, since the other players and the server do.
        bool realTime = options.Server is not null;
        int exitCode = options.Headless ? HeadlessHost.Run(world, script, options.Frames, realTime) : RunInWindow(world, script, options);
        if (script?.Failure is { } failure)
        {
            Console.Error.WriteLine($"frontier-siege: {failure}");
        }

        if (options.StatePath is not null)
        {
            StateSummary.Write(world, options.StatePath);
        }

        store.Flush();
        return exitCode;
    }

    private static int RunInWindow(World world, ScriptPlayer? script, LaunchOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("frontier-siege: there is no display to open the window on (DISPLAY is not set). Use --headless to run without a window.");
            return 3;
        }

        // The command line wins over the saved video options for this run, without changing them.
        var display = GameOptions.Display(world.Store);
        var window = new WindowOptions
        {
            Width = options.Size?.Width ?? display.Width,
            Height = options.Size?.Height ?? display.Height,
            Mode = options.Mode ?? display.Mode,
            VSync = display.VSync,
            TargetFps = display.FrameCap,

            // Software OpenGL (a test machine's Xvfb) halves its speed with multisampling; scripted runs skip it.
            Msaa = script is null,
        };
        using var host = new RaylibHost(window);
        foreach (var (frame, path) in options.Screenshots)
        {
            host.RequestScreenshot(path, frame);
        }

        IFrameFeeder? feeder = script is not null
            ? new ScriptFeeder(script, host, options.Frames)
            : options.Frames is int frames ? new FrameLimit(frames) : null;
        try
        {
            host.Run(world, feeder);
        }
        catch (InvalidOperationException exception) when (!host.IsOpen)
        {
            Console.Error.WriteLine($"frontier-siege: {exception.Message} Use --headless to run without a window.");
            return 3;
        }

        world.Log.Info($"The window ran at {host.FramesPerSecond:0} frames per second.");
        return script?.ExitCode ?? 0;
    }

    private static void WriteToConsole(LogLine line, bool verbose)
    {
        if (line.Level == LogLevel.Info)
        {
            if (verbose)
            {
                Console.Out.WriteLine(line.ToString());
            }
        }
        else
        {
            Console.Error.WriteLine(line.ToString());
        }
    }
}
