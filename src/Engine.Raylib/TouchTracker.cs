using System.Numerics;
using FrontierSiege.Engine.Input;

namespace FrontierSiege.Engine.Raylib;

/// <summary>A finger the device reports this frame: its id and window position in pixels.</summary>
internal readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// Turns the fingers a device reports each frame into touches with phases: a new finger has begun, one that
/// moved has moved, one that did not is stationary, and one that is gone is reported once more as ended at its
/// last position. A finger put down again soon after lifting near the same spot counts another tap.
/// </summary>
internal sealed class TouchTracker
{
    public const int MaxTouches = 10;

    /// <summary>Seconds and pixels within which a new touch continues the previous tap count.</summary>
    public const double TapInterval = 0.35;
    public const float TapDistance = 24f;

    private readonly Finger[] fingers = new Finger[MaxTouches];
    private readonly Finger[] next = new Finger[MaxTouches];
    private readonly Touch[] touches = new Touch[MaxTouches];
    private int fingerCount;
    private (Vector2 Position, double Time, int Taps) lastTap = (Vector2.Zero, double.NegativeInfinity, 0);

    /// <summary>This frame's touches for the fingers down now; <paramref name="now"/> is the real clock in seconds.</summary>
    public ReadOnlySpan<Touch> Update(ReadOnlySpan<TouchPoint> down, double now)
    {
        int touchCount = 0;
        int nextCount = 0;
        for (int i = 0; i < down.Length && nextCount < MaxTouches; i++)
        {
            var point = down[i];
            int known = IndexOf(point.Id);
            Finger finger;
            TouchPhase phase;
            Vector2 delta;
            if (known < 0)
            {
                finger = new Finger(point.Id, point.Position, CountTap(point.Position, now));
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
            }
            else
            {
                finger = fingers[known] with { Position = point.Position };
                delta = point.Position - fingers[known].Position;
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }

            next[nextCount++] = finger;
            touches[touchCount++] = new Touch(point.Id, point.Position, delta, phase, finger.Taps);
        }

        for (int i = 0; i < fingerCount && touchCount < MaxTouches; i++)
        {
            var finger = fingers[i];
            if (!Contains(down, finger.Id))
            {
                touches[touchCount++] = new Touch(finger.Id, finger.Position, Vector2.Zero, TouchPhase.Ended, finger.Taps);
                lastTap = (finger.Position, now, finger.Taps);
            }
        }

        Array.Copy(next, fingers, nextCount);
        fingerCount = nextCount;
        return touches.AsSpan(0, touchCount);
    }

    private int CountTap(Vector2 position, double now) =>
        now - lastTap.Time <= TapInterval && Vector2.Distance(position, lastTap.Position) <= TapDistance ? lastTap.Taps + 1 : 1;

    private int IndexOf(int id)
    {
        for (int i = 0; i < fingerCount; i++)
        {
            if (fingers[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool Contains(ReadOnlySpan<TouchPoint> down, int id)
    {
        foreach (var point in down)
        {
            if (point.Id == id)
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct Finger(int Id, Vector2 Position, int Taps);
}
