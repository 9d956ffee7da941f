using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Player;

/// <summary>
/// The commands of the person at this machine: the movement and aim sticks and action buttons 1 to 4 of the
/// touch controls (with their keyboard, mouse and gamepad bindings), the mouse wheel, the typed digits, the
/// holster key, the mouse's movement, the primary pointer and the back key. Worked out once per frame, at its first read.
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

    /// <summary>How far the cursor's ray looks for an enemy to aim at, metres.</summary>
    private const float CursorReach = 120f;

    /// <summary>How near the cursor's ray an enemy counts as aimed at, metres.</summary>
    private const float CursorAssist = 0.5f;

    private TouchInput? touch;
    private SoldierCommand current;
    private int updatedFrame = -1;

    /// <summary>Held for seconds to holster or draw a weapon.</summary>
    public Key HolsterKey { get; set; } = Key.H;

    /// <summary>The soldier the person at this machine plays, or null.</summary>
    public Transform? Soldier { get; private set; }

    /// <summary>The camera that shows <see cref="Soldier"/>, through which the cursor aims.</summary>
    public Camera? View { get; private set; }

    /// <summary>How far right of the soldier's centre line its shots leave, metres.</summary>
    public float ShotSideOffset { get; private set; }

    /// <summary>Where the mouse cursor stands, in window pixels: where the crosshair is drawn.</summary>
    public Vector2 Cursor => World.Input.MousePosition;

    /// <summary>Whether the system's cursor shows over the window; the crosshair takes its place while aiming.</summary>
    public bool CursorVisible
    {
        get => World.Input.CursorVisible;
        set => World.Input.CursorVisible = value;
    }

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

    /// <summary>
    /// Aims through <paramref name="view"/> from <paramref name="soldier"/>, whose shots leave
    /// <paramref name="shotSideOffset"/> metres right of its centre line; see the class remarks.
    /// </summary>
    public void Follow(Transform soldier, Camera? view, float shotSideOffset = 0f)
    {
        Soldier = soldier;
        View = view;
        ShotSideOffset = shotSideOffset;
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
            Back = input.GetKeyDown(Key.Escape),
        };
    }

    /// <summary>The point under a mouse held on the scene when there is one, else the aim stick turned into the world.</summary>
    private Vector2 AimDirection(StickState aim) => TryCursorDirection(out var towards) ? towards : new Vector2(-aim.Y, aim.X);

    /// <summary>
    /// With the mouse as the aim (held down on the scene, not on a control), the world direction, as (x, z), in
    /// which the soldier's shots meet what the cursor points at: an enemy soldier under or near the cursor (its
    /// centre line), else the point under the cursor at chest height. The direction allows for the shots leaving
    /// right of the centre line.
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
        Vector3 point;
        if (TryEnemyUnder(ray, out var enemy))
        {
            point = enemy;
        }
        else
        {
            float height = at.Y + AimHeight;
            if (ray.Direction.Y >= -1e-4f || ray.Origin.Y <= height)
            {
                return false;
            }

            point = ray.GetPoint((height - ray.Origin.Y) / ray.Direction.Y);
        }

        var flat = new Vector2(point.X - at.X, point.Z - at.Z);
        float distance = flat.Length();
        if (distance < 1e-2f)
        {
            return false;
        }

        towards = ConvergeOnto(flat / distance, distance, ShotSideOffset);
        return true;
    }

    /// <summary>
    /// The facing whose line <paramref name="offset"/> metres to its right passes through a target at
    /// <paramref name="distance"/> along <paramref name="bearing"/>: the bearing turned left by asin(offset / distance).
    /// </summary>
    public static Vector2 ConvergeOnto(Vector2 bearing, float distance, float offset)
    {
        if (offset == 0f || distance <= MathF.Abs(offset))
        {
            return bearing;
        }

        float sin = offset / distance;
        float cos = MathF.Sqrt(1f - (sin * sin));
        var right = new Vector2(bearing.Y, -bearing.X);
        return (bearing * cos) - (right * sin);
    }

    /// <summary>An enemy soldier the cursor's ray passes within half a metre of, before anything else: its position.</summary>
    private bool TryEnemyUnder(in Ray ray, out Vector3 position)
    {
        var physics = World.Physics();
        if ((physics.Raycast(ray.Origin, ray.Direction, out var hit, CursorReach) && IsEnemy(hit))
            || (physics.SphereCast(ray.Origin, CursorAssist, ray.Direction, out hit, CursorReach) && IsEnemy(hit)))
        {
            position = (hit.Rigidbody?.SceneObject ?? hit.Collider.SceneObject).Transform.Position;
            return true;
        }

        position = default;
        return false;
    }

    private static bool IsEnemy(in RaycastHit hit) =>
        (hit.Rigidbody?.SceneObject ?? hit.Collider.SceneObject).Tag.Contains(ObjectTags.EnemyAlly, StringComparison.Ordinal);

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
