using System.Numerics;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.TouchControls;

/// <summary>Which stick of <see cref="TouchInput"/> an on-screen stick drives.</summary>
public enum StickRole
{
    /// <summary>Walking: feeds the axes "Horizontal" and "Vertical".</summary>
    Movement,

    /// <summary>Aiming and firing: on while held past its threshold.</summary>
    Aim,
}

/// <summary>The axes a joystick may move along.</summary>
[Flags]
public enum JoystickAxes
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Both = Horizontal | Vertical,
}

/// <summary>
/// An on-screen joystick under a <see cref="TouchManager"/>: a pointer (finger or mouse) that goes down inside
/// its rectangle drags the knob within the circle that fits the rectangle, until it comes up. The deflection is
/// the knob's offset over the circle's radius, x right and y up, cut by a radial <see cref="DeadZone"/> and
/// limited to <see cref="Axes"/>.
/// </summary>
public sealed class TouchStick : UiElement
{
    private const int NoPointer = int.MinValue;

    public StickRole Role;

    /// <summary>The axes the stick moves along; the movement stick's also limit the keys and the gamepad.</summary>
    public JoystickAxes Axes = JoystickAxes.Both;

    /// <summary>Deflections shorter than this fraction of the radius read as zero; longer ones are rescaled to start at zero.</summary>
    public float DeadZone = 0.1f;

    /// <summary>The aim stick turns on when deflected at least this far (after the dead zone).</summary>
    public float OnThreshold = 0.2f;

    /// <summary>A short text drawn in the lower part of the circle.</summary>
    public string Caption = "";

    public Color BaseColor = new(1f, 1f, 1f, 0.12f);

    public Color RingColor = new(1f, 1f, 1f, 0.45f);

    public Color KnobColor = new(1f, 1f, 1f, 0.5f);

    public Color CaptionColor = new(1f, 1f, 1f, 0.8f);

    /// <summary>Diameter of the knob as a fraction of the circle's.</summary>
    public float KnobSize = 0.42f;

    /// <summary>Height of the caption in reference pixels.</summary>
    public float CaptionSize = 14f;

    private int pointer = NoPointer;
    private Vector2 knob;

    /// <summary>This frame's deflection, x right and y up, at most 1 long.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>True while a pointer holds the stick.</summary>
    public bool IsHeld => pointer != NoPointer;

    internal TouchManager? Manager { get; private set; }

    internal bool IsLive => Manager is { IsShown: true };

    internal override bool HandlesPointer => IsLive;

    internal override bool IsHitTestable => RaycastTarget && IsLive;

    internal override bool PointerDown(int id, Vector2 position)
    {
        if (pointer != NoPointer || !IsLive)
        {
            return false;
        }

        pointer = id;
        Follow(position);
        return true;
    }

    internal override void PointerMove(int id, Vector2 position, bool over)
    {
        if (id == pointer)
        {
            Follow(position);
        }
    }

    internal override void PointerUp(int id, Vector2 position, bool over)
    {
        if (id == pointer)
        {
            Release();
        }
    }

    internal override void PointerCancel(int id)
    {
        if (id == pointer)
        {
            Release();
        }
    }

    internal void Release()
    {
        pointer = NoPointer;
        knob = Vector2.Zero;
        Value = Vector2.Zero;
    }

    internal override void Record(UiSystem ui, in UiSpace space)
    {
        if (!IsLive)
        {
            return;
        }

        var center = space.Rect.Center;
        float radius = Math.Min(space.Rect.Width, space.Rect.Height) * 0.5f;
        var list = ui.DrawList;
        list.Circle(center, radius, BaseColor);
        list.Ring(center, radius, RingColor, Math.Max(1f, 2f * space.Uniform));
        if (Caption.Length > 0)
        {
            float size = CaptionSize * space.Uniform;
            list.Text(new Rect(center.X - radius, center.Y + (radius * 0.55f), 2f * radius, size * 1.2f), Caption, size, CaptionColor, TextAlign.Center);
        }

        list.Circle(center + (knob * radius), radius * KnobSize, IsHeld ? KnobColor.WithAlpha(Math.Min(1f, KnobColor.A * 1.5f)) : KnobColor);
    }

    protected override void OnEnabled()
    {
        Manager = GetComponentInParent<TouchManager>();
        Manager?.Register(this);
    }

    protected override void OnDisabled()
    {
        Release();
        Manager?.Unregister(this);
        Manager = null;
    }

    private void Follow(Vector2 position)
    {
        var rect = WindowRect;
        float radius = Math.Min(rect.Width, rect.Height) * 0.5f;
        if (radius <= 0f)
        {
            return;
        }

        var offset = (position - rect.Center) / radius;
        if ((Axes & JoystickAxes.Horizontal) == 0)
        {
            offset.X = 0f;
        }

        if ((Axes & JoystickAxes.Vertical) == 0)
        {
            offset.Y = 0f;
        }

        float length = offset.Length();
        if (length > 1f)
        {
            offset /= length;
            length = 1f;
        }

        knob = offset;
        float dead = Math.Clamp(DeadZone, 0f, 0.99f);
        Value = length <= dead ? Vector2.Zero : new Vector2(offset.X, -offset.Y) / length * ((length - dead) / (1f - dead));
    }
}
