/*
 * Pairs the engine's keys, gamepad buttons and axes with raylib's. DeviceInput walks the three
 * tables each frame, asks raylib for the state of the second item in a pair and stores it under
 * the first, passing axis readings through AxisValue on the way. An engine input without a row in
 * these tables is therefore never fed from the device by those loops. The key table is built once,
 * when the class is initialised; the other two are written out in full.
 */
using FrontierSiege.Engine.Input;
using RaylibKey = Raylib_cs.KeyboardKey;
using RaylibPadAxis = Raylib_cs.GamepadAxis;
using RaylibPadButton = Raylib_cs.GamepadButton;

namespace FrontierSiege.Engine.Raylib;

/// <summary>Which raylib key, gamepad button and axis each engine input reads.</summary>
internal static class DeviceMap
{
    /// <summary>Every engine key but <see cref="Key.None"/> with its raylib key (US layout).</summary>
    public static readonly (Key Key, RaylibKey Raylib)[] Keys = BuildKeys();

    /// <summary>
    /// Face buttons are paired by position, not by the letter printed on them, so South is the
    /// lowest button on any make of pad. Raylib's Trigger1 buttons are the shoulder buttons; the
    /// analogue triggers below them are read as axes only.
    /// </summary>
    public static readonly (GamepadButton Button, RaylibPadButton Raylib)[] Buttons =
    [
        (GamepadButton.South, RaylibPadButton.RightFaceDown),
        (GamepadButton.East, RaylibPadButton.RightFaceRight),
        (GamepadButton.West, RaylibPadButton.RightFaceLeft),
        (GamepadButton.North, RaylibPadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RaylibPadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RaylibPadButton.RightTrigger1),
        (GamepadButton.Back, RaylibPadButton.MiddleLeft),
        (GamepadButton.Start, RaylibPadButton.MiddleRight),
        (GamepadButton.LeftStick, RaylibPadButton.LeftThumb),
        (GamepadButton.RightStick, RaylibPadButton.RightThumb),
        (GamepadButton.DpadUp, RaylibPadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RaylibPadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RaylibPadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RaylibPadButton.LeftFaceRight),
    ];

    /// <summary>
    /// AxisValue rescales just the two trigger rows: a raw −1 becomes 0, 0 becomes 0.5 and 1 stays
    /// 1. With no pad connected, DeviceInput stores 0 for each axis without calling it, since a raw
    /// 0 would read as a trigger pulled halfway.
    /// </summary>
    public static readonly (GamepadAxis Axis, RaylibPadAxis Raylib)[] Axes =
    [
        (GamepadAxis.LeftX, RaylibPadAxis.LeftX),
        (GamepadAxis.LeftY, RaylibPadAxis.LeftY),
        (GamepadAxis.RightX, RaylibPadAxis.RightX),
        (GamepadAxis.RightY, RaylibPadAxis.RightY),
        (GamepadAxis.LeftTrigger, RaylibPadAxis.LeftTrigger),
        (GamepadAxis.RightTrigger, RaylibPadAxis.RightTrigger),
    ];

    /// <summary>
    /// An axis value as the engine reads it: sticks stay −1 to 1 (down positive, as the device reports it);
    /// triggers, which the device reports from −1 (released) to 1, become 0 to 1.
    /// </summary>
    public static float AxisValue(GamepadAxis axis, float raw) =>
        axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : raw;

    /// <summary>
    /// The three loops cover runs of keys by offset from the first of the run, and the remaining
    /// keys are paired by name.
    /// </summary>
    private static (Key, RaylibKey)[] BuildKeys()
    {
        var keys = new List<(Key, RaylibKey)>();
        // This needs the letters to be consecutive and in the same order in both enums. Key.C is 2
        // past Key.A, so it gets RaylibKey.A + 2, which is RaylibKey.C.
        for (var key = Key.A; key <= Key.Z; key++)
        {
            keys.Add((key, RaylibKey.A + (key - Key.A)));
        }

        // The names differ but the order is the same: Digit7 is 7 past Digit0 and lands on
        // raylib's Seven. These are the digits of the main row, not the keypad.
        for (var key = Key.Digit0; key <= Key.Digit9; key++)
        {
            keys.Add((key, RaylibKey.Zero + (key - Key.Digit0)));
        }

        // The last step gives F12 as F1 + 11. Extending the range needs both enums to continue
        // without a gap.
        for (var key = Key.F1; key <= Key.F12; key++)
        {
            keys.Add((key, RaylibKey.F1 + (key - Key.F1)));
        }

        // These are named one by one, so their order in either enum does not matter. A new engine
        // key outside the three runs needs a pair here before the keyboard can set it.
        keys.AddRange(
        [
            (Key.Space, RaylibKey.Space), (Key.Enter, RaylibKey.Enter), (Key.Escape, RaylibKey.Escape),
            (Key.Tab, RaylibKey.Tab), (Key.Backspace, RaylibKey.Backspace), (Key.Delete, RaylibKey.Delete),
            (Key.Insert, RaylibKey.Insert), (Key.Home, RaylibKey.Home), (Key.End, RaylibKey.End),
            (Key.PageUp, RaylibKey.PageUp), (Key.PageDown, RaylibKey.PageDown),
            (Key.Up, RaylibKey.Up), (Key.Down, RaylibKey.Down), (Key.Left, RaylibKey.Left), (Key.Right, RaylibKey.Right),
            (Key.LeftShift, RaylibKey.LeftShift), (Key.RightShift, RaylibKey.RightShift),
            (Key.LeftControl, RaylibKey.LeftControl), (Key.RightControl, RaylibKey.RightControl),
            (Key.LeftAlt, RaylibKey.LeftAlt), (Key.RightAlt, RaylibKey.RightAlt),
            (Key.Minus, RaylibKey.Minus), (Key.Equal, RaylibKey.Equal), (Key.Comma, RaylibKey.Comma),
            (Key.Period, RaylibKey.Period), (Key.Slash, RaylibKey.Slash), (Key.Semicolon, RaylibKey.Semicolon),
            (Key.Apostrophe, RaylibKey.Apostrophe), (Key.LeftBracket, RaylibKey.LeftBracket),
            (Key.RightBracket, RaylibKey.RightBracket), (Key.Backslash, RaylibKey.Backslash), (Key.Grave, RaylibKey.Grave),
        ]);
        return [.. keys];
    }
}
