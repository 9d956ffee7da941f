/*
 * Names the inputs InputState stores; it casts keys, buttons and axes to array indexes, so their
 * values must run from zero without gaps.
 */
using System.Numerics;

namespace FrontierSiege.Engine.Input;

/// <summary>Keyboard keys, by the names scripts use ("W", "Escape", "Digit1", "F11", ...).</summary>
public enum Key
{
    /// <summary>
    /// Must stay at zero, because AnyKeyDown starts its scan at index 1 to skip it.
    /// </summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

/// <summary>
/// InputState holds these in arrays of length three, so a fourth member would index past the end.
/// </summary>
public enum MouseButton
{
    Left,
    Right,
    Middle,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen, in window pixels from the top-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);

public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

public enum GamepadAxis
{
    LeftX,
    /// <summary>
    /// GetAxis negates this for "Vertical", so -1 here reads as +1 there.
    /// </summary>
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
