using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Hosting;
using FrontierSiege.Engine.Raylib;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Game.Services;

namespace FrontierSiege.App;

/// <summary>Builds the world the command line describes and runs it in the chosen host.</summary>
public static class GameLauncher
{
    private const int ScriptSeed = 12345;

    public static int Run(LaunchOptions options)
    {
        if (options.ReplayPath is not null)
        {
            return Replay(options);
        }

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
        string first = options.Scene ?? GameScenes.First;
        var recorder = options.RecordPath is not null ? CommandRecorder.Start(world, first) : null;
        if (!Open(world, first))
        {
            return 2;
        }

        int exitCode = options.Headless ? HeadlessHost.Run(world, script, options.Frames) : RunInWindow(world, script, options);
        if (script?.Failure is { } failure)
        {
            Console.Error.WriteLine($"frontier-siege: {failure}");
        }

        if (recorder is not null && !Save(recorder, options.RecordPath!))
        {
            exitCode = exitCode == 0 ? 2 : exitCode;
        }

        WriteState(world, options);
        store.Flush();
        return exitCode;
    }

    /// <summary>Plays a recording again without a window, on a copy of the saved progress it started from.</summary>
    private static int Replay(LaunchOptions options)
    {
        CommandRecording recording;
        try
        {
            recording = CommandRecording.Load(options.ReplayPath!);
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"frontier-siege: {options.ReplayPath}: {exception.Message}");
            return 2;
        }

        var log = new Log();
        log.LineWritten += line => WriteToConsole(line, options.Verbose);
        using var store = SettingsStore.OpenInMemory(log);
        recording.RestoreStore(store);
        var world = new World(recording.Seed, log, store);
        var replay = CommandReplay.Install(world, recording);
        if (!Open(world, recording.Scene))
        {
            return 2;
        }

        replay.Run(options.Frames);
        foreach (string missed in replay.MissedClicks)
        {
            Console.Error.WriteLine($"frontier-siege: the replay found no button '{missed}' to click; it no longer follows the recording.");
        }

        WriteState(world, options);
        return replay.MissedClicks.Count == 0 ? 0 : 1;
    }

    /// <summary>Registers the scenes, applies the options and opens <paramref name="first"/>; false (with a message) when there is no such scene.</summary>
    private static bool Open(World world, string first)
    {
        GameScenes.Register(world);
        GameOptions.Start(world);
        if (!world.Scenes.Exists(first))
        {
            Console.Error.WriteLine($"frontier-siege: there is no scene named '{first}'; scenes: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))}");
            return false;
        }

        ContentWarmer.Start(world, ContentLibrary.Shared);
        world.Scenes.LoadNow(first);
        return true;
    }

    private static bool Save(CommandRecorder recorder, string path)
    {
        try
        {
            recorder.Save(path);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"frontier-siege: the recording could not be written to {path}: {exception.Message}");
            return false;
        }
    }

    private static void WriteState(World world, LaunchOptions options)
    {
        if (options.StatePath is not null)
        {
            StateSummary.Write(world, options.StatePath);
        }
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
