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

    /// <summary>The pitch after one step of <paramref name="turn"/> degrees up (vertical input above 0) or down (below 0), within the limits.</summary>
    public static float Pitch(float angle, float vertical, float turn, float minAngle, float maxAngle)
    {
        if (vertical > 0f)
        {
            return MathF.Min(angle + turn, maxAngle);
        }

        return vertical < 0f ? MathF.Max(angle - turn, minAngle) : angle;
    }

    /// <summary>From <paramref name="from"/> towards <paramref name="to"/> (degrees) by the fraction <paramref name="t"/>, the shorter way round.</summary>
    public static float LerpAngle(float from, float to, float t) => from + (Rotations.Wrap180(to - from) * Math.Clamp(t, 0f, 1f));
}
