using System.Numerics;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.TouchControls;

/// <summary>
/// An on-screen action button (1 to 4) under a <see cref="TouchManager"/>: held while a pointer that went down on
/// it stays down. While the action's enable switch is off it is drawn faded and still takes the pointer, but
/// reads as not pressed.
/// </summary>
public sealed class TouchButton : UiElement
{
    private const int NoPointer = int.MinValue;

    /// <summary>The action button this drives, 1 to 4.</summary>
    public int Number = 1;

    public string Caption = "";

    /// <summary>The desktop key, shown small under the caption ("Q").</summary>
    public string KeyHint = "";

    public Color Color = new(1f, 1f, 1f, 0.16f);

    public Color PressedColor = new(1f, 1f, 1f, 0.42f);

    public Color RingColor = new(1f, 1f, 1f, 0.5f);

    public Color TextColor = Color.White;

    /// <summary>Height of the caption in reference pixels.</summary>
    public float FontSize = 15f;

    private int pointer = NoPointer;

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
        return true;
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

    internal void Release() => pointer = NoPointer;

    internal override void Record(UiSystem ui, in UiSpace space)
    {
        if (!IsLive)
        {
            return;
        }

        var state = Number is >= 1 and <= 4 ? TouchInput.Of(World).GetActionWithoutUpdate(Number) : null;
        float fade = state is { Enabled: false } ? 0.4f : 1f;
        var center = space.Rect.Center;
        float radius = Math.Min(space.Rect.Width, space.Rect.Height) * 0.5f;
        var list = ui.DrawList;
        var fill = state is { IsPressed: true } ? PressedColor : Color;
        list.Circle(center, radius, fill.WithAlpha(fill.A * fade));
        list.Ring(center, radius, RingColor.WithAlpha(RingColor.A * fade), Math.Max(1f, 2f * space.Uniform));
        float size = FontSize * space.Uniform;
        var text = TextColor.WithAlpha(TextColor.A * fade);
        if (Caption.Length > 0)
        {
            list.Text(new Rect(center.X - radius, center.Y - (size * 0.8f), 2f * radius, size * 1.2f), Caption, size, text, TextAlign.Center);
        }

        if (KeyHint.Length > 0)
        {
            float hint = size * 0.8f;
            list.Text(new Rect(center.X - radius, center.Y + (size * 0.45f), 2f * radius, hint * 1.2f), KeyHint, hint, text.WithAlpha(text.A * 0.75f), TextAlign.Center);
        }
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
}
