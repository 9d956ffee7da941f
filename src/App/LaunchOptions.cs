using System.CommandLine.Parsing;
using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Raylib;

namespace FrontierSiege.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    /// <summary>The window mode the command line asked for; null keeps the saved option.</summary>
    public WindowMode? Mode { get; init; }

    public (int Width, int Height)? Size { get; init; }

    public IReadOnlyList<(int Frame, string Path)> Screenshots { get; init; } = [];

    public string? DataDirectory { get; init; }

    public int? Frames { get; init; }

    public string? ScriptPath { get; init; }

    public string? StatePath { get; init; }

    public string? Scene { get; init; }

    public int? Seed { get; init; }

    /// <summary>Where to write the commands of this run, to be played again with <see cref="ReplayPath"/>.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A recording to play back headless instead of playing.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Ordinary log lines reach the console too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>The feedback form's address to keep in the settings; empty text removes it.</summary>
    public string? FeedbackUrl { get; init; }

    /// <summary>The room server the join panel offers, as host:port; kept in the settings.</summary>
    public string? ServerAddress { get; init; }
    /// <summary>How the window smooths edges; null for the filter in play and none under a script.</summary>
    public AntiAliasing? AntiAliasing { get; init; }

    /// <summary>"1280x720" as a window size; an error on the option otherwise.</summary>
    public static (int Width, int Height)? ParseSize(string text, ArgumentResult result)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width is >= 320 and <= 16384 && height is >= 240 and <= 16384)
        {
            return (width, height);
        }

        result.AddError($"--size takes WIDTHxHEIGHT from 320x240 up, not '{text}'.");
        return null;
    }

    /// <summary>"120:shot.png" as a frame and a file; null when it is not of that form.</summary>
    public static (int Frame, string Path)? ParseScreenshot(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon > 0
            && colon < text.Length - 1
            && int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            ? (frame, text[(colon + 1)..])
            : null;
    }
}
