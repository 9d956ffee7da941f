using System.Numerics;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// A pressable control: a pointer that goes down and comes up over the same interactable button clicks it once,
/// and <see cref="OnClick"/> runs in the UI's frame pass of that frame. Usually with an <see cref="Image"/> on
/// the same object as its background and a <see cref="Label"/> below it as its caption.
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>The click handlers: persistent calls (scene data) first, then runtime listeners.</summary>
    public UiEvent OnClick = new();

    private int pendingClicks;

    /// <summary>Runs the click handlers now, as a click would, when the button is active, enabled and interactable.</summary>
    public void Click()
    {
        if (IsAttached && IsActiveAndEnabled && Interactable)
        {
            OnClick.Invoke(Log);
        }
    }

    internal override void Released(Vector2 position, bool over)
    {
        if (over)
        {
            QueueClick();
        }
    }

    /// <summary>A click for the UI's next frame pass, as a pointer's would be.</summary>
    internal void QueueClick()
    {
        pendingClicks++;
        QueueDispatch();
    }

    internal override void DispatchPending()
    {
        int clicks = pendingClicks;
        pendingClicks = 0;
        for (int i = 0; i < clicks; i++)
        {
            if (IsAttached && IsActiveAndEnabled && Interactable)
            {
                UiSystem.Of(World).NotifyClicked(this);
            }

            Click();
        }
    }
}
