using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.TouchControls;

/// <summary>When the on-screen controls of <see cref="TouchInput"/> show.</summary>
public enum OnScreenControls
{
    /// <summary>Drawn and usable at all times, as on a phone.</summary>
    Always,

    /// <summary>Hidden, letting the pointer through to the scene, until a finger touches the screen (desktop first).</summary>
    WhenTouched,
}

/// <summary>
/// The world's active touch-input device: the movement stick, the aim stick and action buttons 1 to 4, each
/// combining the on-screen controls of the enabled <see cref="TouchManager"/> with their desktop
/// <see cref="Bindings"/>. Stick values are x right and y up in [-1, 1]. While no manager is enabled everything
/// reads zero and released.
/// <para>
/// The state is worked out once per frame, at its first read in the frame (physics steps included) or at the
/// latest in this system's frame step, so every reader in a frame sees the same values, and "was pressed" is
/// true for exactly one frame. The movement stick's value is also fed into the input's virtual axes
/// "Horizontal" and "Vertical" at that moment. Keys are ignored while an input field is being typed into.
/// </para>
/// </summary>
public sealed class TouchInput : WorldSystem
{
    /// <summary>Gamepad triggers count as pulled above this fraction.</summary>
    public const float TriggerThreshold = 0.5f;

    private readonly List<TouchManager> managers = [];
    private readonly StickState movement = new();
    private readonly StickState aim = new();
    private readonly ActionButtonState[] actions = [new(1), new(2), new(3), new(4)];
    private int updatedFrame = -1;
    private bool axesFed;
    private bool fingerSeen;

    /// <summary>When the on-screen sticks and buttons are drawn and take the pointer; the desktop bindings work either way.</summary>
    public OnScreenControls Display { get; set; } = OnScreenControls.Always;

    /// <summary>Whether the on-screen controls show now: always, or once a finger has touched the screen in this run.</summary>
    public bool ControlsShown => Display == OnScreenControls.Always || fingerSeen;

    /// <summary>The desktop controls; replace or edit them to rebind.</summary>
    public ControlBindings Bindings { get; set; } = new();

    /// <summary>
    /// Window pixels (from the top-left) that mouse aiming points away from: the game sets the player soldier's
    /// screen point each frame. Null (the default) means the window's centre.
    /// </summary>
    public Vector2? AimOrigin { get; set; }

    /// <summary>The enabled manager whose controls are in use (the last one enabled), or null.</summary>
    public TouchManager? Manager => managers.Count > 0 ? managers[^1] : null;

    public StickState MovementStick
    {
        get
        {
            EnsureUpdated();
            return movement;
        }
    }

    public StickState AimStick
    {
        get
        {
            EnsureUpdated();
            return aim;
        }
    }

    public ActionButtonState Action1 => GetAction(1);

    public ActionButtonState Action2 => GetAction(2);

    public ActionButtonState Action3 => GetAction(3);

    public ActionButtonState Action4 => GetAction(4);

    /// <summary>The world's touch input, created on first use.</summary>
    public static TouchInput Of(World world) => world.GetSystem<TouchInput>() ?? world.AddSystem(new TouchInput());

    /// <summary>Action button 1 to 4.</summary>
    public ActionButtonState GetAction(int number)
    {
        EnsureUpdated();
        return GetActionWithoutUpdate(number);
    }

    internal ActionButtonState GetActionWithoutUpdate(int number) => number is >= 1 and <= 4
        ? actions[number - 1]
        : throw new ArgumentOutOfRangeException(nameof(number), number, "Action buttons are numbered 1 to 4.");

    internal void Attach(TouchManager manager)
    {
        // The UI routes the pointers this reads; it is made here, from a component's step, because a system
        // must not be added while the world runs its systems.
        UiSystem.Of(World);
        managers.Remove(manager);
        managers.Add(manager);
    }

    internal void Detach(TouchManager manager)
    {
        managers.Remove(manager);
        if (managers.Count == 0)
        {
            Neutral();
        }
    }

    protected override void OnFrame() => EnsureUpdated();

    private void EnsureUpdated()
    {
        var time = World.Time;
        if (!time.InFrame || updatedFrame == time.FrameCount)
        {
            return;
        }

        updatedFrame = time.FrameCount;
        var input = World.Input;
        fingerSeen |= input.FingerTouch && input.TouchCount > 0;
        var ui = UiSystem.Of(World);
        ui.EnsureRouted();
        if (Manager is not { IsActiveAndEnabled: true } manager)
        {
            Neutral();
            return;
        }

        bool keys = ui.FocusedField is null;
        UpdateMovement(manager, input, keys);
        UpdateAim(manager, input, ui);
        for (int i = 0; i < actions.Length; i++)
        {
            var binding = Bindings.GetAction(i + 1);
            bool held = OnScreenHeld(manager, i + 1) || binding.IsHeld(input, keys);
            actions[i].Update(held, binding.MouseWheel && input.WheelDelta != 0f);
        }
    }

    private void UpdateMovement(TouchManager manager, InputState input, bool keys)
    {
        var screen = Vector2.Zero;
        var axes = JoystickAxes.Both;
        bool found = false;
        foreach (var stick in manager.Sticks)
        {
            if (stick.Role != StickRole.Movement)
            {
                continue;
            }

            if (!found)
            {
                axes = stick.Axes;
                found = true;
            }

            if (stick.IsHeld)
            {
                screen = stick.Value;
                break;
            }
        }

        var pressed = Vector2.Zero;
        if (keys)
        {
            pressed = new Vector2(
                (AnyKey(input, Bindings.MoveRight) ? 1f : 0f) - (AnyKey(input, Bindings.MoveLeft) ? 1f : 0f),
                (AnyKey(input, Bindings.MoveUp) ? 1f : 0f) - (AnyKey(input, Bindings.MoveDown) ? 1f : 0f));
        }

        var pad = Bindings.MoveWithLeftStick ? PadStick(input, GamepadAxis.LeftX, GamepadAxis.LeftY) : Vector2.Zero;
        var value = new Vector2(Strongest(screen.X, pressed.X, pad.X), Strongest(screen.Y, pressed.Y, pad.Y));
        if ((axes & JoystickAxes.Horizontal) == 0)
        {
            value.X = 0f;
        }

        if ((axes & JoystickAxes.Vertical) == 0)
        {
            value.Y = 0f;
        }

        movement.Set(value, value != Vector2.Zero);
        input.SetVirtualAxis("Horizontal", value.X);
        input.SetVirtualAxis("Vertical", value.Y);
        axesFed = true;
    }

    private void UpdateAim(TouchManager manager, InputState input, UiSystem ui)
    {
        foreach (var stick in manager.Sticks)
        {
            if (stick.Role == StickRole.Aim && stick.IsHeld)
            {
                aim.Set(stick.Value, stick.Value.Length() >= stick.OnThreshold);
                return;
            }
        }

        if (Bindings.AimWithMouse && ui.TryGetWorldPointer(out var pointer))
        {
            var from = AimOrigin ?? (input.ScreenSize * 0.5f);
            var towards = new Vector2(pointer.X - from.X, from.Y - pointer.Y);
            aim.Set(towards.LengthSquared() > 0f ? Vector2.Normalize(towards) : Vector2.Zero, on: true);
            return;
        }

        var pad = Bindings.AimWithRightStick ? PadStick(input, GamepadAxis.RightX, GamepadAxis.RightY) : Vector2.Zero;
        aim.Set(pad, Bindings.AimWithRightStick && input.GetGamepadAxis(Bindings.FireTrigger) > TriggerThreshold);
    }

    private static bool OnScreenHeld(TouchManager manager, int number)
    {
        foreach (var button in manager.Buttons)
        {
            if (button.Number == number && button.IsHeld)
            {
                return true;
            }
        }

        return false;
    }

    private void Neutral()
    {
        movement.Set(Vector2.Zero, false);
        aim.Set(Vector2.Zero, false);
        foreach (var action in actions)
        {
            action.Update(false, false);
        }

        if (axesFed)
        {
            World.Input.SetVirtualAxis("Horizontal", 0f);
            World.Input.SetVirtualAxis("Vertical", 0f);
            axesFed = false;
        }
    }

    private static bool AnyKey(InputState input, List<Key> keys)
    {
        foreach (var key in keys)
        {
            if (input.GetKey(key))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A gamepad stick, y turned to point up, with a radial dead zone; each axis as the pad reports it, like the input's own axes.</summary>
    private static Vector2 PadStick(InputState input, GamepadAxis x, GamepadAxis y)
    {
        var value = new Vector2(input.GetGamepadAxis(x), -input.GetGamepadAxis(y));
        return value.Length() < input.GamepadDeadZone ? Vector2.Zero : value;
    }

    private static float Strongest(float a, float b, float c)
    {
        float best = MathF.Abs(b) > MathF.Abs(a) ? b : a;
        return MathF.Abs(c) > MathF.Abs(best) ? c : best;
    }
}
