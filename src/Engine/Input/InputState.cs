using System.Numerics;

namespace FrontierSiege.Engine.Input;

/// <summary>
/// What the player is doing this frame: keys, mouse, wheel, touches, gamepad, typed text and the named axes.
/// Positions are window pixels from the top-left corner. A backend or a script feeds it between
/// <see cref="BeginFrame"/> and the frame; components only read it.
/// </summary>
public sealed class InputState
{
    private const int MaxTouches = 10;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] previousKeys = new bool[KeyCount];
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] previousMouse = new bool[3];
    private readonly bool[] pad = new bool[ButtonCount];
    private readonly bool[] previousPad = new bool[ButtonCount];
    private readonly float[] padAxes = new float[6];
    private readonly Touch[] touches = new Touch[MaxTouches];
    private readonly Dictionary<string, float> virtualAxes = new(StringComparer.Ordinal);
    private readonly System.Text.StringBuilder typed = new();
    private Vector2 previousMousePosition;
    private bool firstPointerSample = true;

    /// <summary>The window's size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public float ScreenWidth => ScreenSize.X;

    public float ScreenHeight => ScreenSize.Y;

    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse moved this frame, in pixels (y grows downwards).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame; positive away from the player.</summary>
    public float WheelDelta { get; private set; }

    public int TouchCount { get; private set; }

    /// <summary>Set by the backend: this frame's touches come from a touch screen, not from the mouse standing in for a finger.</summary>
    public bool FingerTouch { get; set; }

    /// <summary>Multiplies "Mouse X" and "Mouse Y" (the mouse cameras' turn); 1 is the standard speed.</summary>
    public float MouseSensitivity { get; set; } = 1f;

    /// <summary>Turns "Mouse Y" upside down, for players who look down by pushing the mouse away.</summary>
    public bool InvertMouseY { get; set; }

    /// <summary>Gamepad stick deflections shorter than this read as zero, in the axes and the touch input alike.</summary>
    public float GamepadDeadZone { get; set; } = 0.15f;

    public bool GamepadConnected { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Set by the game: the cursor is hidden and held in the window.</summary>
    public bool CursorLocked { get; set; }

    public bool CursorVisible { get; set; } = true;

    public bool GetKey(Key key) => keys[(int)key];

    public bool GetKeyDown(Key key) => keys[(int)key] && !previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !keys[(int)key] && previousKeys[(int)key];

    public bool GetMouseButton(MouseButton button) => mouse[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => mouse[(int)button] && !previousMouse[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => !mouse[(int)button] && previousMouse[(int)button];

    public bool GetGamepadButton(GamepadButton button) => pad[(int)button];

    public bool GetGamepadButtonDown(GamepadButton button) => pad[(int)button] && !previousPad[(int)button];

    public float GetGamepadAxis(GamepadAxis axis) => padAxes[(int)axis];

    public Touch GetTouch(int index) => index >= 0 && index < TouchCount
        ? touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches.");

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" (keys, left stick and the on-screen movement stick), "Mouse X",
    /// "Mouse Y", "Mouse ScrollWheel". The input with the largest magnitude wins.
    /// </summary>
    public float GetAxis(string name)
    {
        float value = name switch
        {
            "Horizontal" => Strongest(KeyAxis(Key.A, Key.Left, Key.D, Key.Right), DeadZone(padAxes[(int)GamepadAxis.LeftX])),
            "Vertical" => Strongest(KeyAxis(Key.S, Key.Down, Key.W, Key.Up), DeadZone(-padAxes[(int)GamepadAxis.LeftY])),
            "Mouse X" => MouseDelta.X * 0.1f * MouseSensitivity,
            "Mouse Y" => (InvertMouseY ? MouseDelta.Y : -MouseDelta.Y) * 0.1f * MouseSensitivity,
            "Mouse ScrollWheel" => WheelDelta * 0.1f,
            _ => 0f,
        };
        return virtualAxes.TryGetValue(name, out float extra) ? Strongest(value, extra) : value;
    }

    public float GetAxisRaw(string name) => GetAxis(name);

    /// <summary>A named button: "Fire1" (left mouse, left control), "Fire2" (right mouse, left alt), "Fire3" (middle mouse, left shift), "Jump" (space).</summary>
    public bool GetButton(string name) => name switch
    {
        "Fire1" => mouse[(int)MouseButton.Left] || keys[(int)Key.LeftControl],
        "Fire2" => mouse[(int)MouseButton.Right] || keys[(int)Key.LeftAlt],
        "Fire3" => mouse[(int)MouseButton.Middle] || keys[(int)Key.LeftShift],
        "Jump" => keys[(int)Key.Space] || pad[(int)GamepadButton.South],
        _ => false,
    };

    public bool GetButtonDown(string name) => name switch
    {
        "Fire1" => GetMouseButtonDown(MouseButton.Left) || GetKeyDown(Key.LeftControl),
        "Fire2" => GetMouseButtonDown(MouseButton.Right) || GetKeyDown(Key.LeftAlt),
        "Fire3" => GetMouseButtonDown(MouseButton.Middle) || GetKeyDown(Key.LeftShift),
        "Jump" => GetKeyDown(Key.Space) || GetGamepadButtonDown(GamepadButton.South),
        _ => false,
    };

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++)
            {
                if (keys[i] && !previousKeys[i])
                {
                    return true;
                }
            }

            return GetMouseButtonDown(MouseButton.Left) || GetMouseButtonDown(MouseButton.Right);
        }
    }

    /// <summary>Starts a new frame of input: this frame's presses become last frame's, wheel and typed text clear.</summary>
    public void BeginFrame()
    {
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Copy(mouse, previousMouse, mouse.Length);
        Array.Copy(pad, previousPad, pad.Length);
        previousMousePosition = MousePosition;
        MouseDelta = Vector2.Zero;
        WheelDelta = 0f;
        if (typed.Length > 0)
        {
            typed.Clear();
            TypedText = "";
        }
    }

    public void SetKey(Key key, bool down) => keys[(int)key] = down;

    public void SetMouseButton(MouseButton button, bool down) => mouse[(int)button] = down;

    public void SetMousePosition(Vector2 position)
    {
        if (firstPointerSample)
        {
            previousMousePosition = position;
            firstPointerSample = false;
        }

        MousePosition = position;
        MouseDelta = position - previousMousePosition;
    }

    /// <summary>
    /// Makes the left mouse button the first finger when no real touches were fed this frame, so that on-screen
    /// controls work with the mouse: down begins the touch, movement moves it, up ends it.
    /// </summary>
    public void MouseAsFirstTouch()
    {
        bool held = mouse[(int)MouseButton.Left];
        bool was = previousMouse[(int)MouseButton.Left];
        if (!held && !was)
        {
            TouchCount = 0;
            return;
        }

        var phase = (held, was) switch
        {
            (true, false) => TouchPhase.Began,
            (false, true) => TouchPhase.Ended,
            _ => MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
        };
        touches[0] = new Touch(0, MousePosition, MouseDelta, phase, 1);
        TouchCount = 1;
    }

    public void AddWheel(float notches) => WheelDelta += notches;

    public void AddTyped(char character)
    {
        typed.Append(character);
        TypedText = typed.ToString();
    }

    public void SetGamepadButton(GamepadButton button, bool down) => pad[(int)button] = down;

    public void SetGamepadAxis(GamepadAxis axis, float value) => padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Replaces this frame's touches (at most ten).</summary>
    public void SetTouches(ReadOnlySpan<Touch> current)
    {
        TouchCount = Math.Min(current.Length, MaxTouches);
        current[..TouchCount].CopyTo(touches);
    }

    /// <summary>
    /// Feeds a named axis from an on-screen control; the value holds until the control sets another, and the
    /// strongest of it and the keys or gamepad wins.
    /// </summary>
    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = value;

    private float KeyAxis(Key negative, Key negativeAlt, Key positive, Key positiveAlt)
    {
        float value = 0f;
        if (keys[(int)negative] || keys[(int)negativeAlt])
        {
            value -= 1f;
        }

        if (keys[(int)positive] || keys[(int)positiveAlt])
        {
            value += 1f;
        }

        return value;
    }

    private float DeadZone(float value) => MathF.Abs(value) < GamepadDeadZone ? 0f : value;

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}
