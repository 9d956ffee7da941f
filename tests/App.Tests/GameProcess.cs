using System.Diagnostics;

namespace FrontierSiege.App.Tests;

/// <summary>Runs the real frontier-siege executable as a child process and collects what it printed.</summary>
internal static class GameProcess
{
    /// <summary>
    /// Script lines that take a new player from the menu's first screen into the first level by its default
    /// choices (single player, the first character and weapon, the first map); the level has loaded by frame 86.
    /// </summary>
    public const string MenuIntoFirstLevel = """
        at 20 press Action_TouchToStart
        at 40 press Action_SinglePLayer
        at 55 press GetOpen
        at 70 press GetOpen
        at 85 press LevelOpen
        """;

    public static (int ExitCode, string Output, string Errors) Run(TimeSpan timeout, params string[] arguments) =>
        RunOnDisplay(timeout, display: null, arguments);

    /// <summary>
    /// Runs the game with DISPLAY set to <paramref name="display"/> (unchanged when null). A window run plays fixed
    /// frames, so how fast it goes changes nothing it checks: it runs at a lower priority (nice 10, where the nice
    /// program is found), and the match runs beside it, which keep real time, are not slowed by its drawing.
    /// </summary>
    public static (int ExitCode, string Output, string Errors) RunOnDisplay(TimeSpan timeout, string? display, params string[] arguments)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
            if (FrontierSiege.Tests.Support.XvfbDisplay.FindOnPath("nice") is { } nice)
            {
                start.FileName = nice;
                foreach (string argument in new[] { "-n", "10", DotnetHost() })
                {
                    start.ArgumentList.Add(argument);
                }
            }
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "frontier-siege.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"frontier-siege {string.Join(' ', arguments)} did not end within {timeout}.");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The dotnet host of the runtime running these tests: its root is three folders above the runtime's.</summary>
    internal static string DotnetHost()
    {
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        string root = Path.GetFullPath(Path.Combine(runtime, "..", "..", ".."));
        string host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }
}
