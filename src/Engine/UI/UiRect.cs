using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's. The anchor box is a part of the parent's rectangle given by
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> (fractions, (0, 0) top-left); the element's pivot sits at the
/// same fraction of the anchor box, moved by <see cref="AnchoredPosition"/>, and its size is the anchor box's plus
/// <see cref="SizeDelta"/>. Positions and sizes are reference pixels, multiplied by <see cref="UiSystem.Scale"/> on
/// screen. The placement's local scale (x and y) scales the element and its children about the pivot, so that a
/// punch of the scale shows; the placement's position and rotation are not used by UI layout.
/// A UI object without a <see cref="UiRect"/> covers its parent's rectangle.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Top-left corner of the anchor box, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f);

    /// <summary>Bottom-right corner of the anchor box, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax = new(0.5f);

    /// <summary>The element's reference point, as fractions of its own rectangle.</summary>
    public Vector2 Pivot = new(0.5f);

    /// <summary>Reference pixels from the anchor box's pivot point to the element's pivot, x right, y down.</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Reference pixels added to the anchor box's size.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The five layout values at once.</summary>
    public UiLayout Layout
    {
        get => new(AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);
        set
        {
            AnchorMin = value.AnchorMin;
            AnchorMax = value.AnchorMax;
            Pivot = value.Pivot;
            AnchoredPosition = value.Position;
            SizeDelta = value.Size;
        }
    }

    /// <summary>The rectangle in window pixels (from the top-left) as laid out now.</summary>
    public Rect WindowRect => UiSystem.Of(World).WindowRectOf(SceneObject);

    /// <summary>The rectangle inside <paramref name="parent"/>, and the scale its children inherit.</summary>
    internal UiSpace Place(in UiSpace parent)
    {
        var p = parent.Rect;
        var k = parent.Scale;
        float left = p.X + (AnchorMin.X * p.Width);
        float right = p.X + (AnchorMax.X * p.Width);
        float top = p.Y + (AnchorMin.Y * p.Height);
        float bottom = p.Y + (AnchorMax.Y * p.Height);
        float pivotX = left + ((right - left) * Pivot.X) + (AnchoredPosition.X * k.X);
        float pivotY = top + ((bottom - top) * Pivot.Y) + (AnchoredPosition.Y * k.Y);
        var localScale = Transform.LocalScale;
        float width = Math.Max(0f, (right - left) + (SizeDelta.X * k.X)) * localScale.X;
        float height = Math.Max(0f, (bottom - top) + (SizeDelta.Y * k.Y)) * localScale.Y;
        var rect = new Rect(pivotX - (Pivot.X * width), pivotY - (Pivot.Y * height), width, height);
        return new UiSpace(rect, new Vector2(k.X * localScale.X, k.Y * localScale.Y));
    }
}

/// <summary>A laid-out rectangle in window pixels and the window pixels per reference pixel on each axis.</summary>
internal readonly record struct UiSpace(Rect Rect, Vector2 Scale)
{
    /// <summary>Window pixels per reference pixel for lengths that have no axis (font sizes, radii).</summary>
    public float Uniform => Scale.Y;
}
