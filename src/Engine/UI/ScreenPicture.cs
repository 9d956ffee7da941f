using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// A flat picture on the screen, outside any canvas: a texture (or, without one, a plain rectangle) stretched over
/// <see cref="PixelInset"/>, in window pixels from the top-left corner, and tinted by <see cref="Color"/>. Pictures
/// are drawn after the 3D-scene texts and behind every canvas, in the order they were enabled. They take no pointer
/// from the UI: a component that owns one reads the touches and asks <see cref="HitTest"/>.
/// </summary>
public sealed class ScreenPicture : Component
{
    /// <summary>The picture; none draws a plain rectangle of <see cref="Color"/>.</summary>
    public Texture2D? Texture;

    /// <summary>Where the picture is drawn, in window pixels.</summary>
    public Rect PixelInset;

    /// <summary>Tint and alpha; multiplies the texture.</summary>
    public Color Color = Color.White;

    /// <summary>The alpha of <see cref="Color"/>, 0 to 1.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>True when a point in window pixels lies on the picture's rectangle.</summary>
    public bool HitTest(Vector2 windowPoint) => PixelInset.Contains(windowPoint);

    internal void Record(UiSystem ui)
    {
        if (Color.A > 0f && PixelInset.Width > 0f && PixelInset.Height > 0f)
        {
            ui.DrawList.Image(PixelInset, Texture ?? ui.WhiteTexture, Color);
        }
    }

    protected override void OnEnabled() => UiSystem.Of(World).AddPicture(this);

    protected override void OnDisabled() => UiSystem.Of(World).RemovePicture(this);
}
