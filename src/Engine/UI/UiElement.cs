using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// A visible or interactive part of a UI object under a <see cref="Canvas"/>. Every frame the enabled elements of
/// active objects record their drawing, in window pixels, into <see cref="UiSystem.DrawList"/>: canvases by sort
/// order, parents before children, siblings and an object's components in order.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>
    /// Whether the pointer can hit this element. A hit element keeps the pointer from the world and from elements
    /// under it; inactive objects and disabled components are never hit.
    /// </summary>
    public bool RaycastTarget = true;

    /// <summary>The element's rectangle in window pixels (from the top-left) as laid out now.</summary>
    public Rect WindowRect => UiSystem.Of(World).WindowRectOf(SceneObject);

    /// <summary>False while the component is being configured, before it is added to its object.</summary>
    internal bool IsAttached => SceneObject is not null;

    /// <summary>True for elements that take pointer presses (selectables, on-screen controls).</summary>
    internal virtual bool HandlesPointer => false;

    /// <summary>Whether a pointer at a point inside the rectangle hits this element now.</summary>
    internal virtual bool IsHitTestable => RaycastTarget;

    internal virtual void Record(UiSystem ui, in UiSpace space)
    {
    }

    /// <summary>A pointer went down on this element; false refuses it (it then reaches nothing).</summary>
    internal virtual bool PointerDown(int pointer, Vector2 position) => false;

    /// <summary>A pointer this element took moved or stayed; <paramref name="over"/> tells whether it is over this element.</summary>
    internal virtual void PointerMove(int pointer, Vector2 position, bool over)
    {
    }

    /// <summary>A pointer this element took went up; <paramref name="over"/> tells whether it was over this element.</summary>
    internal virtual void PointerUp(int pointer, Vector2 position, bool over)
    {
    }

    /// <summary>A pointer this element took was cancelled, or the element stopped taking it.</summary>
    internal virtual void PointerCancel(int pointer)
    {
    }
}
