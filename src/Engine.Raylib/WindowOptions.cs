using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Raylib;

/// <summary>How the game window opens. Sizes are window pixels; <see cref="RaylibHost.Apply"/> changes them later.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Frontier Siege";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>How the window opens; F11 switches between a window and borderless full screen either way.</summary>
    public WindowMode Mode { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Waits for the monitor's refresh between frames; ignored when a feeder asks for fixed frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>How the 3D scene's edges are smoothed.</summary>
    public AntiAliasing AntiAliasing { get; init; } = AntiAliasing.Filter;

    /// <summary>Frames per second at most in real-time play; 0 for the monitor's refresh rate (60 when unknown).</summary>
    public int TargetFps { get; init; }

    /// <summary>A TrueType font to draw text with; null looks for a common sans font on the system.</summary>
    public string? FontPath { get; init; }

    /// <summary>Where F12 saves screenshots; null saves none.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Opens the sound device; false runs silent without trying.</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>How the window smooths the stair-stepped edges of the 3D scene.</summary>
public enum AntiAliasing
{
    /// <summary>Not at all: every pixel as drawn.</summary>
    Off,

    /// <summary>A filter pass over the drawn scene that blends pixels along contrast edges; cheap even on software GL.</summary>
    Filter,

    /// <summary>4× multisampling, where the driver offers it: sharper, but it halves a software renderer's speed.</summary>
    Multisample,
}
