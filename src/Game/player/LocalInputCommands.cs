using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Player;

/// <summary>
/// The commands of the person at this machine: the movement and aim sticks and action buttons 1 to 4 of the
/// touch controls (with their keyboard, mouse and gamepad bindings), the mouse wheel, the typed digits, the
/// holster key, the mouse's movement and the primary pointer. Worked out once per frame, at its first read.
/// <para>
/// Once a soldier is <see cref="Follow">followed</see>, a mouse held on the scene aims at the point under the
/// cursor at the soldier's chest height, mouse aiming points away from the soldier's place on screen, and
/// action buttons 1 and 2 (weapon and grenade) are switched off while the soldier aims.
/// </para>
/// </summary>
public sealed class LocalInputCommands : WorldSystem, ISoldierCommandSource
{
    /// <summary>Height above the soldier's feet of the plane that mouse aiming points into, metres: the chest.</summary>
    public const float AimHeight = 1.3f;

    private TouchInput? touch;
    private SoldierCommand current;
    private int updatedFrame = -1;

    /// <summary>Held for seconds to holster or draw a weapon.</summary>
    public Key HolsterKey { get; set; } = Key.H;

    /// <summary>The soldier the person at this machine plays, or null.</summary>
    public Transform? Soldier { get; private set; }

    /// <summary>The camera that shows <see cref="Soldier"/>, through which the cursor aims.</summary>
    public Camera? View { get; private set; }

    /// <summary>The back key went down this frame: it pauses a level, or leaves it while it stands still.</summary>
    public bool BackPressed => World.Input.GetKeyDown(Key.Escape);

    public SoldierCommand Current
    {
        get
        {
            Update();
            return current;
        }
    }

    /// <summary>This machine's devices in <paramref name="world"/>, created on first use.</summary>
    public static LocalInputCommands Of(World world)
    {
        if (world.GetSystem<LocalInputCommands>() is { } made)
        {
            return made;
        }

        // The systems it reads are made now, from a component's step: none may be added while systems run.
        var commands = world.AddSystem(new LocalInputCommands());
        commands.touch = TouchInput.Of(world);
        UiSystem.Of(world);
        return commands;
    }

    /// <summary>Aims through <paramref name="view"/> from <paramref name="soldier"/>; see the class remarks.</summary>
    public void Follow(Transform soldier, Camera? view)
    {
        Soldier = soldier;
        View = view;
    }

    protected override void OnFrame() => Update();

    protected override void OnLateFrame()
    {
        if (Soldier is null || View is null)
        {
            return;
        }

        if (Soldier.SceneObject.IsDestroyed)
        {
            Soldier = null;
            View = null;
            return;
        }

        var screen = View.WorldToScreenPoint(Soldier.Position + new Vector3(0f, AimHeight, 0f));
        if (screen.Z > 0f)
        {
            touch!.AimOrigin = new Vector2(screen.X, screen.Y);
        }
    }

    private void Update()
    {
        var time = World.Time;
        if (!time.InFrame || updatedFrame == time.FrameCount)
        {
            return;
        }

        updatedFrame = time.FrameCount;
        var controls = touch!;
        var input = World.Input;
        var aim = controls.AimStick;
        var stick = controls.MovementStick;

        // The grenade press is read as the switch stood before this frame's aim, as it was when the soldier
        // switched the buttons after reading it in each physics step.
        bool grenade = controls.Action2.WasPressed;
        if (Soldier is not null)
        {
            controls.Action1.Enabled = !aim.IsOn;
            controls.Action2.Enabled = !aim.IsOn;
        }

        current = new SoldierCommand
        {
            // Stick up walks towards world −X, stick right towards world +Z.
            Move = new Vector2(-stick.Y, stick.X),
            Aiming = aim.IsOn,
            Aim = aim.IsOn ? AimDirection(aim) : Vector2.Zero,
            Fire = aim.IsOn,
            Reload = controls.Action3.IsPressed,
            NextWeapon = controls.Action1.WasPressed,
            Grenade = grenade,
            Zoom = controls.Action4.WasPressed,
            Scroll = input.GetAxis("Mouse ScrollWheel"),
            WeaponDigit = LastDigit(input.TypedText),
            Holster = input.GetKey(HolsterKey),
            Look = new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")),
            PointerDown = input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began,
            PointerUp = input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Ended,
        };
    }

    /// <summary>The point under a mouse held on the scene when there is one, else the aim stick turned into the world.</summary>
    private Vector2 AimDirection(StickState aim) => TryCursorDirection(out var towards) ? towards : new Vector2(-aim.Y, aim.X);

    /// <summary>
    /// With the mouse as the aim (held down on the scene, not on a control), the world direction from the soldier
    /// to the point under the cursor at chest height, as (x, z).
    /// </summary>
    private bool TryCursorDirection(out Vector2 towards)
    {
        towards = default;
        if (Soldier is null || View is null || !UiSystem.Of(World).TryGetWorldPointer(out var pointer))
        {
            return false;
        }

        var ray = View.ScreenPointToRay(pointer);
        var at = Soldier.Position;
        float height = at.Y + AimHeight;
        if (ray.Direction.Y >= -1e-4f || ray.Origin.Y <= height)
        {
            return false;
        }

        var point = ray.GetPoint((height - ray.Origin.Y) / ray.Direction.Y);
        var flat = new Vector2(point.X - at.X, point.Z - at.Z);
        if (flat.LengthSquared() < 1e-4f)
        {
            return false;
        }

        towards = flat;
        return true;
    }

    private static int LastDigit(string typed)
    {
        int digit = -1;
        foreach (char c in typed)
        {
            if (c is >= '0' and <= '9')
            {
                digit = c - '0';
            }
        }

        return digit;
    }
}
