using System.Numerics;

namespace FrontierSiege.Engine.TouchControls;

/// <summary>
/// What a stick reads this frame: a deflection with x to the right and y up, each in [-1, 1] (at most 1 long from
/// an on-screen stick or the mouse; keys held on two axes give (±1, ±1), as the input's own axes do), and an on/off
/// state (the movement stick is on while deflected; the aim stick while held past its threshold,
/// held on the 3D scene with the mouse, or fired with the gamepad's trigger).
/// </summary>
public sealed class StickState
{
    public Vector2 Value { get; private set; }

    public float X => Value.X;

    public float Y => Value.Y;

    public bool IsOn { get; private set; }

    /// <summary>The deflection at length 1, or zero when there is none.</summary>
    public Vector2 Direction => Value.LengthSquared() > 0f ? Vector2.Normalize(Value) : Vector2.Zero;

    internal void Set(Vector2 value, bool on)
    {
        Value = value;
        IsOn = on;
    }
}

/// <summary>
/// One action button this frame. <see cref="Enabled"/> is its switch: while off the button reads as not
/// pressed, and a press made while it was off does not count when it is switched on again.
/// </summary>
public sealed class ActionButtonState(int number)
{
    private bool held;
    private bool wasHeld;
    private bool pulse;

    /// <summary>1 to 4.</summary>
    public int Number { get; } = number;

    /// <summary>The enable switch; on unless the game turns it off.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Held down this frame.</summary>
    public bool IsPressed => Enabled && (held || pulse);

    /// <summary>Went down this frame (a mouse-wheel notch counts as a press of one frame).</summary>
    public bool WasPressed => Enabled && ((held && !wasHeld) || pulse);

    /// <summary>Came up this frame.</summary>
    public bool WasReleased => Enabled && !held && wasHeld;

    internal void Update(bool heldNow, bool pulseNow)
    {
        wasHeld = held;
        held = heldNow;
        pulse = pulseNow;
    }
}
