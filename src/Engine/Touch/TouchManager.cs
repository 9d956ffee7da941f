using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.TouchControls;

/// <summary>
/// The switch of the on-screen controls below it (and of their desktop bindings). While this component is
/// enabled on an active object, its sticks and buttons are drawn, take pointers and feed
/// <see cref="TouchInput"/>; while it is disabled they are hidden, let the pointer through, and every stick and
/// button of <see cref="TouchInput"/> reads zero and released.
/// </summary>
public sealed class TouchManager : Component
{
    private readonly List<TouchStick> sticks = [];
    private readonly List<TouchButton> buttons = [];
    private TouchInput? input;

    // Lists, not interfaces, so the per-frame loops over them do not allocate enumerators.
    internal List<TouchStick> Sticks => sticks;

    internal List<TouchButton> Buttons => buttons;

    /// <summary>Enabled on an active object and shown by the touch input's <see cref="TouchInput.Display"/>.</summary>
    internal bool IsShown => IsActiveAndEnabled && input is { ControlsShown: true };

    internal void Register(TouchStick stick) => sticks.Add(stick);

    internal void Unregister(TouchStick stick) => sticks.Remove(stick);

    internal void Register(TouchButton button) => buttons.Add(button);

    internal void Unregister(TouchButton button) => buttons.Remove(button);

    protected override void OnEnabled()
    {
        input = TouchInput.Of(World);
        input.Attach(this);
    }

    protected override void OnDisabled()
    {
        foreach (var stick in sticks)
        {
            stick.Release();
        }

        foreach (var button in buttons)
        {
            button.Release();
        }

        TouchInput.Of(World).Detach(this);
    }
}
