using System.Numerics;
using FrontierSiege.Engine.Input;

namespace FrontierSiege.Engine.UI;

internal enum PointerPhase
{
    Began,
    Held,
    Ended,
    Canceled,
}

/// <summary>Who a pointer belongs to from the moment it went down until it comes up.</summary>
internal enum PointerOwner
{
    /// <summary>It went down on no UI: the 3D scene's.</summary>
    World,

    /// <summary>It went down on UI that takes no presses (a panel): nobody's.</summary>
    Ui,

    /// <summary>It went down on an element that took it.</summary>
    Element,

    /// <summary>It went down on a control of the immediate-mode overlay.</summary>
    Overlay,
}

internal struct PointerSlot
{
    public bool InUse;
    public bool Seen;
    public int Id;
    public Vector2 Position;
    public PointerPhase Phase;
    public PointerOwner Owner;
    public UiElement? Element;

    /// <summary>The overlay control that took this pointer, -1 for none.</summary>
    public int OverlayControl;
}

/// <summary>
/// Turns the touches (or, when there are none, the mouse's left button, as pointer <see cref="MouseId"/>) into
/// pointers that each belong to one owner from going down to coming up, and tells the owning element. A pointer
/// that is ended or cancelled stays visible for the rest of its last frame.
/// </summary>
internal sealed class PointerRouter(UiSystem ui)
{
    public const int MouseId = -1;

    /// <summary>Ten fingers, and room for fingers lifted and put down again within one frame.</summary>
    public const int Capacity = 12;

    private readonly PointerSlot[] slots = new PointerSlot[Capacity];

    public ref PointerSlot this[int index] => ref slots[index];

    public void Route(InputState input)
    {
        for (int i = 0; i < Capacity; i++)
        {
            ref var slot = ref slots[i];
            if (slot.InUse && slot.Phase is PointerPhase.Ended or PointerPhase.Canceled)
            {
                slot = default;
            }

            slot.Seen = false;
        }

        Sample(input);
        for (int i = 0; i < Capacity; i++)
        {
            if (slots[i].InUse)
            {
                Deliver(ref slots[i]);
            }
        }
    }

    public bool TryGetWorldPointer(out Vector2 position)
    {
        for (int i = 0; i < Capacity; i++)
        {
            ref var slot = ref slots[i];
            if (slot.InUse && slot.Owner == PointerOwner.World && slot.Phase is PointerPhase.Began or PointerPhase.Held)
            {
                position = slot.Position;
                return true;
            }
        }

        position = default;
        return false;
    }

    public Vector2 PrimaryPosition(InputState input)
    {
        for (int i = 0; i < Capacity; i++)
        {
            if (slots[i].InUse && slots[i].Phase is PointerPhase.Began or PointerPhase.Held)
            {
                return slots[i].Position;
            }
        }

        return input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
    }

    private void Sample(InputState input)
    {
        if (input.TouchCount > 0)
        {
            for (int t = 0; t < input.TouchCount; t++)
            {
                var touch = input.GetTouch(t);
                int index = FindLive(touch.FingerId);
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        if (index >= 0)
                        {
                            // The finger was lifted and put down again between two frames.
                            slots[index].Phase = PointerPhase.Ended;
                            slots[index].Seen = true;
                        }

                        Begin(touch.FingerId, touch.Position);
                        break;
                    case TouchPhase.Moved or TouchPhase.Stationary when index < 0:
                        Begin(touch.FingerId, touch.Position);
                        break;
                    case TouchPhase.Moved or TouchPhase.Stationary:
                        Update(index, touch.Position, PointerPhase.Held);
                        break;
                    case TouchPhase.Ended when index >= 0:
                        Update(index, touch.Position, PointerPhase.Ended);
                        break;
                    case TouchPhase.Canceled when index >= 0:
                        Update(index, touch.Position, PointerPhase.Canceled);
                        break;
                }
            }
        }
        else
        {
            int mouse = FindLive(MouseId);
            if (input.GetMouseButton(MouseButton.Left))
            {
                if (mouse < 0)
                {
                    Begin(MouseId, input.MousePosition);
                }
                else
                {
                    Update(mouse, input.MousePosition, PointerPhase.Held);
                }
            }
            else if (mouse >= 0)
            {
                Update(mouse, input.MousePosition, PointerPhase.Ended);
            }
        }

        // A pointer that vanished without being reported as ended was lifted where it was last seen.
        for (int i = 0; i < Capacity; i++)
        {
            ref var slot = ref slots[i];
            if (slot.InUse && !slot.Seen)
            {
                slot.Phase = PointerPhase.Ended;
                slot.Seen = true;
            }
        }
    }

    private int FindLive(int id)
    {
        for (int i = 0; i < Capacity; i++)
        {
            if (slots[i].InUse && slots[i].Id == id && slots[i].Phase is PointerPhase.Began or PointerPhase.Held)
            {
                return i;
            }
        }

        return -1;
    }

    private void Begin(int id, Vector2 position)
    {
        for (int i = 0; i < Capacity; i++)
        {
            if (!slots[i].InUse)
            {
                slots[i] = new PointerSlot { InUse = true, Seen = true, Id = id, Position = position, Phase = PointerPhase.Began, OverlayControl = -1 };
                return;
            }
        }
    }

    private void Update(int index, Vector2 position, PointerPhase phase)
    {
        ref var slot = ref slots[index];
        slot.Position = position;
        slot.Phase = phase;
        slot.Seen = true;
    }

    private void Deliver(ref PointerSlot slot)
    {
        switch (slot.Phase)
        {
            case PointerPhase.Began:
                Assign(ref slot);
                break;
            case PointerPhase.Held when slot.Owner == PointerOwner.Element:
                if (StillTakes(ref slot))
                {
                    slot.Element!.PointerMove(slot.Id, slot.Position, ui.FindHandler(slot.Position, out _) == slot.Element);
                }

                break;
            case PointerPhase.Ended when slot.Owner == PointerOwner.Element:
                if (StillTakes(ref slot))
                {
                    slot.Element!.PointerUp(slot.Id, slot.Position, ui.FindHandler(slot.Position, out _) == slot.Element);
                }

                break;
            case PointerPhase.Canceled when slot.Owner == PointerOwner.Element:
                slot.Element!.PointerCancel(slot.Id);
                break;
        }
    }

    private void Assign(ref PointerSlot slot)
    {
        if (ui.Overlay.Hits(slot.Position))
        {
            slot.Owner = PointerOwner.Overlay;
        }
        else
        {
            var handler = ui.FindHandler(slot.Position, out bool hitUi);
            if (handler is not null && handler.PointerDown(slot.Id, slot.Position))
            {
                slot.Owner = PointerOwner.Element;
                slot.Element = handler;
            }
            else
            {
                slot.Owner = hitUi ? PointerOwner.Ui : PointerOwner.World;
            }
        }

        if (ui.FocusedField is { } focused && slot.Element != focused)
        {
            focused.EndEdit(restore: false);
        }
    }

    /// <summary>False (and the element told) when the element that took the pointer is gone or stopped taking pointers.</summary>
    private static bool StillTakes(ref PointerSlot slot)
    {
        var element = slot.Element!;
        if (element.IsActiveAndEnabled && element.HandlesPointer)
        {
            return true;
        }

        element.PointerCancel(slot.Id);
        slot.Owner = PointerOwner.Ui;
        slot.Element = null;
        return false;
    }
}
