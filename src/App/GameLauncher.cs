/*
 * Turns parsed launch options into one complete run and its exit code. Run either hands over to
 * Replay or checks the script and addresses, opens the settings store, builds the world on it,
 * opens the first scene and runs headless or in a window. Afterwards it saves the recording,
 * flushes the store and writes the state summary, even when the host reported a failure. Refused
 * input gives 2, a window that cannot open gives 3, and a failed state summary has a code of its
 * own that replaces the others.
 */
using System.Diagnostics;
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
        // From the first moment, so that the first scene, whichever it is, finds its sounds and textures made.
        ContentWarmer.Start(new ContentLibrary());
        // A replay takes its seed, scene and saved progress from the recording, so it branches off
        // before the script, address and settings options are looked at.
        if (options.ReplayPath is not null)
        {
            return Replay(options);
        }

        ScriptPlayer? script = null;
        if (options.ScriptPath is not null)
        {
            // Failures to read or parse the script become a message and exit code 2; any other
            // exception is left to propagate.
            try
            {
                script = new ScriptPlayer(ScriptParser.ParseFile(options.ScriptPath));
            }
            catch (Exception exception) when (exception is ScriptException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine($"frontier-siege: {options.ScriptPath}: {exception.Message}");
                return 2;
            }
        }

        // An empty address passes this check on purpose: it asks for the saved address to be
        // removed, which KeepFeedbackAddress does. This check and the two around it come before
        // the store is opened, so a value refused here changes no settings.
        if (options.FeedbackUrl is { Length: > 0 } address && !FeedbackForm.TryGetEndpoint(address, out _, out string addressProblem))
        {
            Console.Error.WriteLine($"frontier-siege: --feedback-url: {addressProblem}");
            return 2;
        }

        // Null from here on means that no server was given: the stored address is left alone,
        // GivenServer is null and a headless run need not keep real time.
        string? serverAddress = null;
        if (options.ServerAddress is not null && !Net.Transport.ServerAddress.TryParse(options.ServerAddress, out serverAddress))
        {
            Console.Error.WriteLine($"frontier-siege: --server takes host:port, not '{options.ServerAddress}'.");
            return 2;
        }

        // An explicit seed wins. Otherwise scripted and headless runs share the fixed seed, so
        // that they start alike each time, and a run played in a window takes one from the tick
        // count.
        int seed = options.Seed ?? (script is not null || options.Headless ? ScriptSeed : Environment.TickCount);
        var log = new Log();
        log.LineWritten += line => WriteToConsole(line, options.Verbose);
        using var store = SettingsStore.Open(options.DataDirectory ?? SettingsStore.DefaultDataDirectory(), log);
        KeepFeedbackAddress(store, options.FeedbackUrl);
        if (serverAddress is not null)
        {
            store.SetString(Game.Network.NetworkSession.AddressKey, serverAddress);
        }

        // Without a window there is no one to ask; the store's warning has said that this run saves nothing.
        store.RunWithoutSavingAgreed = options.Headless;
        var world = new World(seed, log, store);
        world.Scenes.SceneLoaded += name => log.Info($"The scene {name} loaded in {world.Scenes.LastLoadTime.TotalMilliseconds:0} ms.");
        Game.Network.NetworkSession.Of(world).GivenServer = serverAddress;
        string first = options.Scene ?? GameScenes.First;
        // The recorder must be in place before the scene opens, just as Replay installs its side
        // before opening, so that both cover the same stretch of the run.
        var recorder = options.RecordPath is not null ? CommandRecorder.Start(world, first) : null;
        if (!Open(world, first))
        {
            return 2;
        }

        // A networked run keeps real time even under a script, since the other players and the server do.
        bool realTime = serverAddress is not null;
        int exitCode = options.Headless ? HeadlessHost.Run(world, script, options.Frames, realTime) : RunInWindow(world, script, options);
        // The failure is only printed here; the exit code has already come from the host that ran
        // the script.
        if (script?.Failure is { } failure)
        {
            Console.Error.WriteLine($"frontier-siege: {failure}");
        }

        if (recorder is not null && !Save(recorder, options.RecordPath!))
        {
            // A lost recording only shows in the exit code of a run that otherwise succeeded: 0
            // becomes 2, while 3 from a missing window stays 3.
            exitCode = exitCode == 0 ? 2 : exitCode;
        }

        store.Flush();
        return WriteState(world, options) ? exitCode : StateSummary.WriteFailedExitCode;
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
        // The store lives in memory, so nothing the replay changes reaches the player's settings.
        // It is filled before the world is built and the scene opened, since both work from it.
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

        // A failed state summary comes first; after that, a single missed click is enough to
        // return 1, because the replay has then left the course of the recording.
        return !WriteState(world, options) ? StateSummary.WriteFailedExitCode : replay.MissedClicks.Count == 0 ? 0 : 1;
    }

    /// <summary>Registers the scenes, applies the options and opens <paramref name="first"/>; false (with a message) when there is no such scene.</summary>
    private static bool Open(World world, string first)
    {
        // Registration has to come first because Exists and Names look among the registered
        // scenes. The options are started before LoadNow, so the first scene loads with them
        // applied.
        GameScenes.Register(world);
        GameOptions.Start(world);
        if (!world.Scenes.Exists(first))
        {
            Console.Error.WriteLine($"frontier-siege: there is no scene named '{first}'; scenes: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))}");
            return false;
        }

        world.Scenes.LoadNow(first);
        return true;
    }

    private static bool Save(CommandRecorder recorder, string path)
    {
        // Only file errors are turned into false; the caller decides what that does to the exit
        // code.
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

    /// <summary>Writes the state summary the command line asked for; false (with a message) when it could not.</summary>
    private static bool WriteState(World world, LaunchOptions options)
    {
        // Without a state path there is nothing to write, which counts as success.
        if (options.StatePath is not null && !StateSummary.TryWrite(world, options.StatePath, out string problem))
        {
            Console.Error.WriteLine($"frontier-siege: {problem}");
            return false;
        }

        return true;
    }

    private static int RunInWindow(World world, ScriptPlayer? script, LaunchOptions options)
    {
        // On Linux a window needs an X11 or a Wayland display. With neither variable set, the run
        // stops here with a message before a window is tried.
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
            ScreenshotFolder = PicturesFolder(),
            VSync = display.VSync,
            TargetFps = display.FrameCap,

            // Scripted runs are checked pixel by pixel and run long on a test machine's software GL: unsmoothed by default.
            AntiAliasing = options.AntiAliasing ?? (script is null ? AntiAliasing.Filter : AntiAliasing.Off),
        };
        using var host = new RaylibHost(window);
        // These must be queued before host.Run, which does not return until the run is over. A
        // script's own screenshots reach the host through ScriptFeeder instead.
        foreach (var (frame, path) in options.Screenshots)
        {
            host.RequestScreenshot(path, frame);
        }

        // A script takes the frame limit along with it, a limit alone gets a FrameLimit, and with
        // neither the host runs without a feeder.
        IFrameFeeder? feeder = script is not null
            ? new ScriptFeeder(script, host, options.Frames)
            : options.Frames is int frames ? new FrameLimit(frames) : null;
        try
        {
            // The filter takes this exception for a window that failed to open only while the host
            // is not open. The same type thrown by the game during play passes through and is not
            // mistaken for a display problem.
            host.Run(world, feeder);
        }
        catch (InvalidOperationException exception) when (!host.IsOpen)
        {
            Console.Error.WriteLine($"frontier-siege: {exception.Message} Use --headless to run without a window.");
            return 3;
        }

        if (host.FirstFrameShown is { } shown)
        {
            // Process.StartTime is local time, so it is converted to UTC before the subtraction;
            // without that the figure would be off by the time zone's offset.
            world.Log.Info($"The first frame was on screen {(shown - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds:0} ms after the process started.");
        }

        world.Log.Info($"The window ran at {host.FramesPerSecond:0} frames per second.");
        return script?.ExitCode ?? 0;
    }

    private static void KeepFeedbackAddress(SettingsStore store, string? address)
    {
        // There are three cases: null (option not given) keeps the saved address, an empty string
        // deletes it, and other text replaces it after trimming.
        if (address is null)
        {
            return;
        }

        if (address.Length == 0)
        {
            store.DeleteKey(FeedbackForm.AddressKey);
        }
        else
        {
            store.SetString(FeedbackForm.AddressKey, address.Trim());
        }
    }

    /// <summary>Where F12 screenshots go: a folder of the game's in the user's pictures folder (XDG's on Linux).</summary>
    private static string PicturesFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        // GetFolderPath returns an empty string when the system has no such folder, and combining
        // with that would give a path relative to the working directory.
        if (string.IsNullOrEmpty(pictures))
        {
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        }

        return Path.Combine(pictures, "Frontier Siege");
    }

    private static void WriteToConsole(LogLine line, bool verbose)
    {
        // Information goes to standard output and only when verbose; lines of other levels go to
        // standard error whatever the setting, so they show in quiet runs too.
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
