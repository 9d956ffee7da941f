using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// A coloured rectangle or a tinted texture, such as a panel's background, an icon or a bar that fills. A
/// button, slider, toggle or input field on the same object tints it by its state.
/// </summary>
public sealed class Image : UiElement
{
    /// <summary>Colour and alpha; multiplies the texture.</summary>
    public Color Color = Color.White;

    /// <summary>The picture; none draws a plain rectangle of <see cref="Color"/>.</summary>
    public Texture2D? Texture;

    /// <summary>How much of the image shows, 0 to 1 (values outside are clamped).</summary>
    public float FillAmount = 1f;

    /// <summary>How the image is cut when <see cref="FillAmount"/> is below 1.</summary>
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Radius of the rounded corners of an untextured image, in reference pixels.</summary>
    public float CornerRadius;

    /// <summary>Colour of the border; fully transparent (the default) draws none.</summary>
    public Color OutlineColor = Color.Clear;

    /// <summary>Width of the border, in reference pixels.</summary>
    public float OutlineThickness = 2f;

    /// <summary>The alpha of <see cref="Color"/>, 0 to 1.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The selectable whose state tints this image, if any.</summary>
    internal Selectable? TintSource { get; set; }

    internal override void Record(UiSystem ui, in UiSpace space)
    {
        var color = TintSource is { } source ? Color * source.CurrentTint : Color;
        float fill = Math.Clamp(FillAmount, 0f, 1f);
        var list = ui.DrawList;
        if (color.A > 0f && fill > 0f)
        {
            if (Texture is null && fill >= 1f)
            {
                list.Rect(space.Rect, color, CornerRadius * space.Uniform);
            }
            else
            {
                list.Image(space.Rect, Texture ?? ui.WhiteTexture, color, fill, FillMethod);
            }
        }

        if (OutlineColor.A > 0f)
        {
            list.Outline(space.Rect, OutlineColor, OutlineThickness * space.Uniform, CornerRadius * space.Uniform);
        }
    }
}
