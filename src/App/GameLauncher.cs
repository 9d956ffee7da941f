using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Hosting;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Game.Scenes;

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
        log.LineWritten += WriteToConsole;
        using var store = SettingsStore.Open(options.DataDirectory ?? SettingsStore.DefaultDataDirectory(), log);
        var world = new World(seed, log, store);
        GameScenes.Register(world);
        string first = options.Scene ?? GameScenes.First;
        if (!world.Scenes.Exists(first))
        {
            Console.Error.WriteLine($"frontier-siege: there is no scene named '{first}'; scenes: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))}");
            return 2;
        }

        world.Scenes.LoadNow(first);

        int exitCode = HeadlessHost.Run(world, script, options.Frames);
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

    private static void WriteToConsole(LogLine line)
    {
        if (line.Level == LogLevel.Info)
        {
            Console.Out.WriteLine(line.ToString());
        }
        else
        {
            Console.Error.WriteLine(line.ToString());
        }
    }
}
