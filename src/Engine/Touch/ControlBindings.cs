using FrontierSiege.Engine.Input;

namespace FrontierSiege.Engine.TouchControls;

/// <summary>The keys, mouse buttons and gamepad controls that hold one action button down.</summary>
public sealed class ActionBinding
{
    public List<Key> Keys { get; } = [];

    public List<MouseButton> MouseButtons { get; } = [];

    public List<GamepadButton> GamepadButtons { get; } = [];

    /// <summary>Gamepad triggers that hold the button while pulled more than halfway.</summary>
    public List<GamepadAxis> Triggers { get; } = [];

    /// <summary>A frame with any mouse-wheel movement presses the button once.</summary>
    public bool MouseWheel { get; set; }

    /// <summary>Whether any bound control holds the button now; keys count only when <paramref name="keys"/> is set.</summary>
    public bool IsHeld(InputState input, bool keys)
    {
        if (keys)
        {
            foreach (var key in Keys)
            {
                if (input.GetKey(key))
                {
                    return true;
                }
            }
        }

        foreach (var button in MouseButtons)
        {
            if (input.GetMouseButton(button))
            {
                return true;
            }
        }

        foreach (var button in GamepadButtons)
        {
            if (input.GetGamepadButton(button))
            {
                return true;
            }
        }

        foreach (var trigger in Triggers)
        {
            if (input.GetGamepadAxis(trigger) > TouchInput.TriggerThreshold)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// The desktop controls of the on-screen sticks and action buttons. The defaults: movement W A S D and the arrow
/// keys or the gamepad's left stick; aim by holding the left mouse button on the 3D scene (pointing from
/// <see cref="TouchInput.AimOrigin"/> to the cursor) or by the right stick, firing on the right trigger; action 1
/// (cycle weapon) Q, the mouse wheel or Y (north); action 2 (grenade) G or the right shoulder; action 3 (reload) R
/// or X (west); action 4 (sniper zoom) the right mouse button, Z or the left trigger. Every list can be changed.
/// </summary>
public sealed class ControlBindings
{
    public List<Key> MoveUp { get; } = [Key.W, Key.Up];

    public List<Key> MoveDown { get; } = [Key.S, Key.Down];

    public List<Key> MoveLeft { get; } = [Key.A, Key.Left];

    public List<Key> MoveRight { get; } = [Key.D, Key.Right];

    public bool MoveWithLeftStick { get; set; } = true;

    /// <summary>Holding the left mouse button (or a finger) on the 3D scene turns the aim stick on towards the pointer.</summary>
    public bool AimWithMouse { get; set; } = true;

    /// <summary>The right stick points the aim stick; <see cref="FireTrigger"/> turns it on.</summary>
    public bool AimWithRightStick { get; set; } = true;

    public GamepadAxis FireTrigger { get; set; } = GamepadAxis.RightTrigger;

    public ActionBinding Action1 { get; } = Bind([Key.Q], [GamepadButton.North], wheel: true);

    public ActionBinding Action2 { get; } = Bind([Key.G], [GamepadButton.RightShoulder]);

    public ActionBinding Action3 { get; } = Bind([Key.R], [GamepadButton.West]);

    public ActionBinding Action4 { get; } = Bind([Key.Z], [], mouse: [MouseButton.Right], trigger: GamepadAxis.LeftTrigger);

    /// <summary>The binding of action button 1 to 4.</summary>
    public ActionBinding GetAction(int number) => number switch
    {
        1 => Action1,
        2 => Action2,
        3 => Action3,
        4 => Action4,
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "Action buttons are numbered 1 to 4."),
    };

    private static ActionBinding Bind(Key[] keys, GamepadButton[] pad, bool wheel = false, MouseButton[]? mouse = null, GamepadAxis? trigger = null)
    {
        var binding = new ActionBinding { MouseWheel = wheel };
        binding.Keys.AddRange(keys);
        binding.GamepadButtons.AddRange(pad);
        binding.MouseButtons.AddRange(mouse ?? []);
        if (trigger is { } axis)
        {
            binding.Triggers.Add(axis);
        }

        return binding;
    }
}
