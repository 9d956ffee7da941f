namespace FrontierSiege.Engine.Raylib;

/// <summary>How long a frame the host hands to the world.</summary>
internal static class FrameTiming
{
    /// <summary>Seconds of one frame when a feeder asks for fixed frames.</summary>
    public const double FixedFrame = 1.0 / 60.0;

    /// <summary>The longest real frame passed on: after a stall (a drag of the window, a breakpoint) the game does not jump.</summary>
    public const double LongestFrame = 0.1;

    /// <summary>The seconds to run the next frame for, given the real seconds measured since the last one.</summary>
    public static double FrameSeconds(double measured, bool fixedFrames) =>
        fixedFrames ? FixedFrame : Math.Clamp(double.IsFinite(measured) ? measured : LongestFrame, 0.0, LongestFrame);
}
