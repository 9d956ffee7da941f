using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown as a bar that fills from the left, with
/// an optional round handle. Pressing or dragging it sets the value from the pointer's horizontal place across
/// the rectangle; without <see cref="Interactable"/> (a health bar) it only shows the value.
/// </summary>
public sealed class Slider : Selectable
{
    public float MinValue;

    public float MaxValue = 1f;

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers;

    public Color BackgroundColor = new(0.1f, 0.1f, 0.12f, 0.75f);

    public Color FillColor = new(0.35f, 0.75f, 0.35f);

    public Color HandleColor = Color.White;

    /// <summary>Diameter of the handle in reference pixels; 0 draws none.</summary>
    public float HandleSize;

    /// <summary>Radius of the bar's corners in reference pixels.</summary>
    public float CornerRadius = 4f;

    /// <summary>Runs with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged = new();

    [EditorField]
    private float value;

    private bool changedByPointer;

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>); setting a new one runs <see cref="OnValueChanged"/> at once (silently while the component is being configured, before it is on its object).</summary>
    public float Value
    {
        get => Limit(value);
        set
        {
            if (SetSilently(value) && IsAttached)
            {
                OnValueChanged.Invoke(Value, Log);
            }
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (Math.Clamp(value, 0f, 1f) * (MaxValue - MinValue));
    }

    public void SetValueWithoutNotify(float newValue) => SetSilently(newValue);

    internal override void Pressed(Vector2 position) => Follow(position);

    internal override void Dragged(Vector2 position) => Follow(position);

    internal override void Released(Vector2 position, bool over) => Follow(position);

    internal override void DispatchPending()
    {
        if (changedByPointer)
        {
            changedByPointer = false;
            OnValueChanged.Invoke(Value, Log);
        }
    }

    internal override void Record(UiSystem ui, in UiSpace space)
    {
        var tint = CurrentTint;
        var rect = space.Rect;
        float radius = Math.Min(CornerRadius * space.Uniform, rect.Height * 0.5f);
        var list = ui.DrawList;
        list.Rect(rect, BackgroundColor * tint, radius);
        float fraction = NormalizedValue;
        if (fraction > 0f)
        {
            list.Rect(rect with { Width = rect.Width * fraction }, FillColor * tint, radius);
        }

        if (HandleSize > 0f)
        {
            list.Circle(new Vector2(rect.X + (rect.Width * fraction), rect.Center.Y), HandleSize * 0.5f * space.Uniform, HandleColor * tint);
        }
    }

    private void Follow(Vector2 position)
    {
        var rect = WindowRect;
        if (rect.Width <= 0f)
        {
            return;
        }

        float fraction = Math.Clamp((position.X - rect.X) / rect.Width, 0f, 1f);
        if (SetSilently(MinValue + (fraction * (MaxValue - MinValue))))
        {
            changedByPointer = true;
            QueueDispatch();
        }
    }

    private bool SetSilently(float newValue)
    {
        float limited = Limit(newValue);
        if (limited == Value)
        {
            return false;
        }

        value = limited;
        return true;
    }

    private float Limit(float raw)
    {
        float low = Math.Min(MinValue, MaxValue);
        float high = Math.Max(MinValue, MaxValue);
        float clamped = float.IsNaN(raw) ? low : Math.Clamp(raw, low, high);
        return WholeNumbers ? MathF.Round(clamped) : clamped;
    }
}
