using System.Numerics;

namespace FrontierSiege.Engine.UI;

/// <summary>The nine points of a rectangle an element can be anchored to.</summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// Where a UI element sits inside its parent: the five values of a <see cref="UiRect"/>. Anchors and the pivot are
/// fractions, (0, 0) the top-left corner and (1, 1) the bottom-right one; <see cref="Position"/> and
/// <see cref="Size"/> are reference pixels (see <see cref="UiSystem.ReferenceResolution"/>), x to the right and y
/// downwards.
/// </summary>
/// <param name="AnchorMin">Top-left corner of the anchor box, as fractions of the parent's rectangle.</param>
/// <param name="AnchorMax">Bottom-right corner of the anchor box, as fractions of the parent's rectangle.</param>
/// <param name="Pivot">The element's own reference point, as fractions of its rectangle.</param>
/// <param name="Position">Reference pixels from the anchor box's pivot point to the element's pivot.</param>
/// <param name="Size">Reference pixels added to the anchor box's size (the whole size when the anchors meet).</param>
public readonly record struct UiLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Covers the whole parent.</summary>
    public static UiLayout Fill => Stretch(0f, 0f, 0f, 0f);

    /// <summary>
    /// A fixed-size element at one of the parent's nine anchor points, the pivot on the same point of the element:
    /// <c>Anchored(Anchor.TopRight, new(-20, 20), new(200, 60))</c> is 200x60, 20 reference pixels from the top and
    /// right edges.
    /// </summary>
    /// <param name="anchor">The parent's point, which is also the element's own matching point.</param>
    /// <param name="offset">Reference pixels from the parent's point to the element's, x right, y down.</param>
    /// <param name="size">Width and height in reference pixels.</param>
    public static UiLayout Anchored(Anchor anchor, Vector2 offset, Vector2 size)
    {
        var point = PointOf(anchor);
        return new UiLayout(point, point, point, offset, size);
    }

    /// <summary>Fills the parent less these margins, in reference pixels.</summary>
    public static UiLayout Stretch(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>A full-width strip along the parent's top (or bottom) edge, <paramref name="height"/> reference pixels high.</summary>
    public static UiLayout StretchTop(float height, float offset = 0f) =>
        new(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, offset), new Vector2(0f, height));

    /// <inheritdoc cref="StretchTop"/>
    public static UiLayout StretchBottom(float height, float offset = 0f) =>
        new(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, offset), new Vector2(0f, height));

    /// <summary>The fractions of a rectangle that an anchor names.</summary>
    public static Vector2 PointOf(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new(0f, 0f),
        Anchor.Top => new(0.5f, 0f),
        Anchor.TopRight => new(1f, 0f),
        Anchor.Left => new(0f, 0.5f),
        Anchor.Center => new(0.5f, 0.5f),
        Anchor.Right => new(1f, 0.5f),
        Anchor.BottomLeft => new(0f, 1f),
        Anchor.Bottom => new(0.5f, 1f),
        Anchor.BottomRight => new(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(anchor), anchor, "Not an anchor."),
    };
}
