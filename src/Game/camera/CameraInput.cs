using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Game.Cameras;

/// <summary>Zoom and angle rules shared by the mouse-driven cameras.</summary>
internal static class CameraInput
{
    /// <summary>The distance after this frame's wheel: closer while it turns away from the player, further while towards.</summary>
    public static float WheelZoom(InputState input, float frameSeconds, float distance, float zoomSpeed, float minDistance, float maxDistance)
    {
        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel > 0f)
        {
            return MathF.Max(distance - (frameSeconds * zoomSpeed), minDistance);
        }

        return wheel < 0f ? MathF.Min(distance + (frameSeconds * zoomSpeed), maxDistance) : distance;
    }

    /// <summary>From <paramref name="from"/> towards <paramref name="to"/> (degrees) by the fraction <paramref name="t"/>, the shorter way round.</summary>
    public static float LerpAngle(float from, float to, float t) => from + (Rotations.Wrap180(to - from) * Math.Clamp(t, 0f, 1f));
}
