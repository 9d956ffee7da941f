using System.Numerics;
using FrontierSiege.Engine.Input;
using static Raylib_cs.Raylib;
using EngineMouse = FrontierSiege.Engine.Input.MouseButton;
using RaylibMouse = Raylib_cs.MouseButton;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Reads raylib's keyboard, mouse, wheel, typed characters, first gamepad and touch points into the engine's
/// input each frame, and applies the game's cursor lock and visibility to the window. When the device reports
/// no touches, the left mouse button acts as finger 0.
/// </summary>
internal sealed class DeviceInput
{
    /// <summary>The id the mouse carries when it stands in for a finger.</summary>
    public const int MouseFingerId = 0;

    private readonly TouchTracker tracker = new();
    private readonly TouchPoint[] points = new TouchPoint[TouchTracker.MaxTouches];
    private bool cursorLocked;
    private bool cursorHidden;

    /// <summary>Feeds <paramref name="input"/> (after its BeginFrame); <paramref name="now"/> is the real clock in seconds.</summary>
    public void Read(InputState input, double now)
    {
        foreach (var (key, raylib) in DeviceMap.Keys)
        {
            input.SetKey(key, IsKeyDown(raylib));
        }

        var mouse = GetMousePosition();
        input.SetMousePosition(mouse);
        input.SetMouseButton(EngineMouse.Left, IsMouseButtonDown(RaylibMouse.Left));
        input.SetMouseButton(EngineMouse.Right, IsMouseButtonDown(RaylibMouse.Right));
        input.SetMouseButton(EngineMouse.Middle, IsMouseButtonDown(RaylibMouse.Middle));
        float wheel = GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddWheel(wheel);
        }

        ReadTyped(input);
        ReadGamepad(input);
        input.SetTouches(tracker.Update(CurrentPoints(mouse, input.GetMouseButton(EngineMouse.Left), out bool fingers), now));
        input.FingerTouch = fingers;
    }

    /// <summary>Brings the window's cursor in line with what the game asked for this frame.</summary>
    public void ApplyCursor(InputState input)
    {
        if (input.CursorLocked != cursorLocked)
        {
            cursorLocked = input.CursorLocked;
            if (cursorLocked)
            {
                DisableCursor();
            }
            else
            {
                EnableCursor();
            }
        }

        bool hide = !input.CursorVisible && !cursorLocked;
        if (hide != cursorHidden)
        {
            cursorHidden = hide;
            if (hide)
            {
                HideCursor();
            }
            else
            {
                ShowCursor();
            }
        }
    }

    /// <summary>
    /// The fingers down now. On the desktop raylib echoes the mouse as touch point 0, so a single point where
    /// the mouse is stands for the mouse, not a finger.
    /// </summary>
    private ReadOnlySpan<TouchPoint> CurrentPoints(Vector2 mouse, bool mouseDown, out bool fingers)
    {
        int count = Math.Min(GetTouchPointCount(), points.Length);
        for (int i = 0; i < count; i++)
        {
            points[i] = new TouchPoint(GetTouchPointId(i), GetTouchPosition(i));
        }

        bool onlyTheMouse = count == 1 && Vector2.DistanceSquared(points[0].Position, mouse) < 1f;
        fingers = count > 0 && !onlyTheMouse;
        if (fingers)
        {
            return points.AsSpan(0, count);
        }

        if (!mouseDown)
        {
            return [];
        }

        points[0] = new TouchPoint(MouseFingerId, mouse);
        return points.AsSpan(0, 1);
    }

    private static void ReadTyped(InputState input)
    {
        for (int codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
        {
            if (codepoint < 0x10000)
            {
                input.AddTyped((char)codepoint);
            }
            else if (codepoint <= 0x10FFFF)
            {
                int offset = codepoint - 0x10000;
                input.AddTyped((char)(0xD800 + (offset >> 10)));
                input.AddTyped((char)(0xDC00 + (offset & 0x3FF)));
            }
        }
    }

    private static void ReadGamepad(InputState input)
    {
        bool connected = IsGamepadAvailable(0);
        input.GamepadConnected = connected;
        foreach (var (button, raylib) in DeviceMap.Buttons)
        {
            input.SetGamepadButton(button, connected && IsGamepadButtonDown(0, raylib));
        }

        foreach (var (axis, raylib) in DeviceMap.Axes)
        {
            input.SetGamepadAxis(axis, connected ? DeviceMap.AxisValue(axis, GetGamepadAxisMovement(0, raylib)) : 0f);
        }
    }
}
