namespace FrontierSiege.Engine.Core;

/// <summary>How the game window covers the screen.</summary>
public enum WindowMode
{
    Windowed,

    /// <summary>A window without borders the size of the monitor.</summary>
    Borderless,

    /// <summary>The monitor switched to the window's resolution.</summary>
    Fullscreen,
}

/// <summary>
/// The window's video settings: mode, size in pixels (the window's size when windowed, the screen's resolution in
/// full screen), waiting for the monitor's refresh, and the most frames per second (0: the monitor's refresh rate).
/// </summary>
public readonly record struct DisplaySettings(WindowMode Mode, int Width, int Height, bool VSync, int FrameCap);

/// <summary>The game window's video settings, as the window backend offers them. A world without a window has none.</summary>
public interface IDisplay
{
    /// <summary>The settings in effect now.</summary>
    DisplaySettings Current { get; }

    /// <summary>Puts <paramref name="settings"/> into effect at once.</summary>
    void Apply(DisplaySettings settings);
}
