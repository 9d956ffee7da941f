using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// A text anchored at its object in the world and always facing the camera (names, damage numbers, markers).
/// The backend draws it over the 3D scene at the projected position of the object plus <see cref="Offset"/>,
/// so it is never hidden behind walls, and skips it when that point is behind the camera or beyond its far
/// plane.
/// </summary>
public sealed class TextMesh3D : Component
{
    public string Text = "";

    /// <summary>Height of a line in metres at the anchor; it shrinks with distance like the scene does.</summary>
    public float Size = 0.5f;

    public Color Color = Color.White;

    /// <summary>Metres from the object's position to the anchor, in world axes (above a head: (0, 2, 0)).</summary>
    public Vector3 Offset;

    /// <summary>Which point of the text sits on the anchor; centred by default.</summary>
    public TextAlign Align = TextAlign.Center;

    /// <summary>The drawn line height in pixels never falls below this, so far labels stay legible.</summary>
    public float MinPixelSize = 12f;

    /// <summary>The drawn line height in pixels never exceeds this, so near labels do not fill the screen.</summary>
    public float MaxPixelSize = 64f;

    /// <summary>Draws a dark rim around the letters so they read on any background.</summary>
    public bool Outline = true;

    /// <summary>The world point the text is drawn at.</summary>
    public Vector3 Anchor => Transform.Position + Offset;

    /// <summary>
    /// The line height in pixels that <paramref name="camera"/> draws this text at, given the anchor's distance
    /// in front of it, within <see cref="MinPixelSize"/> and <see cref="MaxPixelSize"/>.
    /// </summary>
    public float PixelSize(Camera camera, float distance)
    {
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float projected = Size / (Math.Max(distance, 1e-3f) * 2f * tanHalf) * camera.World.Input.ScreenHeight;
        return Math.Clamp(projected, MinPixelSize, Math.Max(MinPixelSize, MaxPixelSize));
    }

    protected internal override void OnEnabled() => RenderingSystem.Of(World).Add(this);

    protected internal override void OnDisabled() => RenderingSystem.Of(World).Remove(this);
}
