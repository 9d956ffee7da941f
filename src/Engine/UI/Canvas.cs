using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// The root of a tree of UI objects, drawn over the 3D scene. The canvas covers the whole window; its tree is laid
/// out in reference pixels (1280x720) scaled by <see cref="UiSystem.Scale"/>. Canvases are drawn from the lowest
/// <see cref="SortOrder"/> to the highest (ties in the order they were enabled), so the highest is on top. A canvas
/// under another canvas is laid out and drawn as an ordinary part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Draw order among canvases; higher is drawn later, on top, and is hit first.</summary>
    public int SortOrder;

    /// <summary>
    /// Multiplies this canvas's scale (a heads-up display's size option): its elements grow about their anchors,
    /// which stay at the window's edges. 1 lays the canvas out like every other.
    /// </summary>
    public float ScaleFactor = 1f;

    protected override void OnEnabled() => UiSystem.Of(World).AddCanvas(this);

    protected override void OnDisabled() => UiSystem.Of(World).RemoveCanvas(this);
}
