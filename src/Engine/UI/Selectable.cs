using System.Numerics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// A UI element the player presses: it takes a pointer that goes down on it (or on an element of its object or
/// below it that the pointer hits), shows normal, hovered, pressed and disabled tints on its
/// <see cref="TargetGraphic"/>, and does nothing but block the pointer while not <see cref="Interactable"/>.
/// Handlers of changes made with the pointer run in the UI's frame pass, after every component's frame step.
/// </summary>
public abstract class Selectable : UiElement
{
    private const int NoPointer = int.MinValue;

    /// <summary>False: the element still blocks the pointer but ignores it, and shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable = true;

    /// <summary>The image tinted by the state; the first image on the same object when left empty.</summary>
    public Image? TargetGraphic;

    public Color NormalColor = Color.White;

    /// <summary>Tint while the mouse is over the element and no button is held.</summary>
    public Color HighlightedColor = new(0.9f, 0.9f, 0.9f);

    public Color PressedColor = new(0.72f, 0.72f, 0.72f);

    public Color DisabledColor = new(0.7f, 0.7f, 0.7f, 0.5f);

    private int pointer = NoPointer;
    private bool pointerInside;
    private bool queued;

    /// <summary>True while a pointer that went down on this element is held over it.</summary>
    public bool IsPressed => pointer != NoPointer && pointerInside && Interactable;

    /// <summary>True while the mouse is over this element and no pointer is held.</summary>
    public bool IsHovered => IsAttached && UiSystem.Of(World).Hovered == this;

    internal Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    internal override bool HandlesPointer => true;

    internal sealed override bool PointerDown(int id, Vector2 position)
    {
        if (pointer != NoPointer)
        {
            return false;
        }

        pointer = id;
        pointerInside = true;
        if (Interactable)
        {
            Pressed(position);
        }

        return true;
    }

    internal sealed override void PointerMove(int id, Vector2 position, bool over)
    {
        if (id != pointer)
        {
            return;
        }

        pointerInside = over;
        if (Interactable)
        {
            Dragged(position);
        }
    }

    internal sealed override void PointerUp(int id, Vector2 position, bool over)
    {
        if (id != pointer)
        {
            return;
        }

        pointer = NoPointer;
        pointerInside = false;
        if (Interactable)
        {
            Released(position, over);
        }
    }

    internal sealed override void PointerCancel(int id)
    {
        if (id == pointer)
        {
            pointer = NoPointer;
            pointerInside = false;
        }
    }

    /// <summary>Runs the handlers of what the pointer did since the last UI frame pass.</summary>
    internal void Dispatch()
    {
        queued = false;
        DispatchPending();
    }

    internal virtual void Pressed(Vector2 position)
    {
    }

    internal virtual void Dragged(Vector2 position)
    {
    }

    internal virtual void Released(Vector2 position, bool over)
    {
    }

    internal virtual void DispatchPending()
    {
    }

    /// <summary>Asks the UI's next frame pass to call <see cref="DispatchPending"/>.</summary>
    internal void QueueDispatch()
    {
        if (!queued)
        {
            queued = true;
            UiSystem.Of(World).Queue(this);
        }
    }

    protected override void OnEnabled()
    {
        TargetGraphic ??= GetComponent<Image>();
        if (TargetGraphic is not null)
        {
            TargetGraphic.TintSource = this;
        }
    }

    protected override void OnDisabled()
    {
        pointer = NoPointer;
        pointerInside = false;
        if (TargetGraphic is not null && TargetGraphic.TintSource == this)
        {
            TargetGraphic.TintSource = null;
        }
    }
}
