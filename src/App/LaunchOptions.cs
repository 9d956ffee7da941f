namespace FrontierSiege.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    public string? DataDirectory { get; init; }

    public int? Frames { get; init; }

    public string? ScriptPath { get; init; }

    public string? StatePath { get; init; }

    public string? Scene { get; init; }

    public int? Seed { get; init; }
}
