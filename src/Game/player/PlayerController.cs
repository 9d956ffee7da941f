using System.Collections;
using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Cameras;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;

namespace FrontierSiege.Game.Player;

/// <summary>
/// The player's soldier, driven by its <see cref="SoldierCommand"/>: every physics step it moves and turns the
/// soldier's body and drives its walk and aim animation parameters; every frame it cycles through the unlocked
/// weapons (model, animation set, icon) and toggles the sniper zoom; it throws up to three grenades a level, each
/// after a wind-up and followed by a cooldown. The camera follows it when it is the soldier played here.
/// </summary>
public sealed class PlayerController : Component
{
    public const string SniperName = "sniper";
    public const string AnimationPathPrefix = "Animation/";
    public const string GrenadeTrigger = "Graned";
    public const string WalkingBool = "IsWalking";

    public const float NormalFieldOfView = 60f;
    public const float ZoomedFieldOfView = 80f;
    public const float ThrowWindUpSeconds = 0.6f;
    public const float ThrowCooldownSeconds = 3f;

    /// <summary>Height above the soldier's feet of the plane that mouse aiming points into, metres: the chest.</summary>
    public const float AimHeight = LocalInputCommands.AimHeight;

    public static PlayerController? instant { get => PerWorld.Get<PlayerController>(); set => PerWorld.Set(value); }

    /// <summary>
    /// The camera's field of view out of the sniper zoom, degrees (the player's option; 60 unless changed); the
    /// zoom widens it by as much as 80 does 60.
    /// </summary>
    public float normalFieldOfView = NormalFieldOfView;

    /// <summary>Walking speed, metres per second.</summary>
    public float speed = 6f;

    /// <summary>
    /// How far right of the soldier's centre line its shots leave, metres (the weapon is held at the right
    /// shoulder); cursor aiming turns the soldier so that this line, not the centre line, meets the target.
    /// </summary>
    public float shotSideOffset;

    /// <summary>How fast the soldier turns towards where it walks, per second.</summary>
    public float turnsmoothing = 15f;

    public bool TouchHold;

    /// <summary>Each weapon's name, parallel to <see cref="weapons"/>; also its animation set's resource name.</summary>
    public List<string> WeaponsName = [];

    /// <summary>The current weapon's position in the unlocked lists.</summary>
    public int currentWeapon;

    /// <summary>Every weapon model the soldier carries, in the menu's weapon order.</summary>
    public List<SceneObject> weapons = [];

    public Image? WPUI;

    /// <summary>Each weapon's icon, parallel to <see cref="weapons"/>.</summary>
    public List<Texture2D> WeaponsUI = [];

    /// <summary>The camera whose field of view the zoom toggles.</summary>
    public Camera? snipercam;

    /// <summary>The sniper's zoom view, shown only while the sniper is in hand.</summary>
    public SceneObject? Sniperzoomcam;

    public List<SceneObject> unlockedWeapons = [];
    public List<Texture2D> unlockedWeaponsUI = [];
    public List<string> unlockedWeaponsName = [];

    /// <summary>The grenade template; its rigid body takes the throw.</summary>
    public SceneObject? graned;

    /// <summary>Where grenades leave the hand; its forward axis is the throw's direction.</summary>
    public Transform? direction;

    public Label? granedcount;

    /// <summary>The displacement of the current physics step, metres.</summary>
    public Vector3 movement;

    public Animator? anim;
    public Rigidbody? playerrigidbody;
    public AnimationSettings animations = new();

    /// <summary>Grenades left; nothing refills them during a level.</summary>
    public int gcount = 3;

    /// <summary>A throw may start (false during the wind-up and the cooldown).</summary>
    public bool isthowme = true;

    /// <summary>The zoom toggle's state.</summary>
    public bool isactive;

    private ISoldierCommandSource commands = null!;

    /// <summary>A grenade press seen in a frame that ran no physics step, kept for the next step.</summary>
    private bool grenadePending;

    private int lastStepFrame = -1;

    /// <summary>True while the weapon in hand is the sniper rifle.</summary>
    public bool HoldsSniper => currentWeapon >= 0 && currentWeapon < unlockedWeaponsName.Count && unlockedWeaponsName[currentWeapon] == SniperName;

    private bool ThrowCanStart => isthowme && gcount > 0;

    /// <summary>Makes the unlocked weapon at <paramref name="index"/> the one in hand, with its icon and animation set.</summary>
    public void SwitchWeapon(int index)
    {
        for (int i = 0; i < unlockedWeapons.Count; i++)
        {
            unlockedWeapons[i].SetActive(i == index);
        }

        currentWeapon = index;
        ShowIcon(index);
        InstallAnimationSet(unlockedWeaponsName[index]);
    }

    /// <summary>A clip's worth of rounds for the unlocked weapon at <paramref name="index"/>, or for the weapon in hand when it is negative.</summary>
    public void TakeRounds(int index)
    {
        int at = index < 0 ? currentWeapon : index;
        if (at >= 0 && at < unlockedWeapons.Count)
        {
            unlockedWeapons[at].GetComponent<WeaponSystem>()?.TakeClipOfRounds();
        }
    }

    /// <summary>Hides the model at the current position of the full weapon list; a switch follows.</summary>
    public void PickuWPOff() => weapons[currentWeapon].SetActive(false);

    protected override void OnCreated() => instant = this;

    protected override void OnFirstRun()
    {
        commands = SoldierCommands.For(this);

        // A soldier armed before it first ran (a bot's, armed from its seat) keeps those weapons and the one in hand.
        if (unlockedWeapons.Count == 0)
        {
            CollectUnlockedWeapons();
            int start = MainMenu.unlockedWeaponsIndex;

            // An index beyond the unlocked weapons (a level opened without the menu's choice) starts with the first.
            currentWeapon = start >= 0 && start < unlockedWeapons.Count ? start : 0;
        }

        SwitchWeapon(currentWeapon);

        // The camera and the pointer's aim follow the soldier of the person at this machine, never a bot.
        if (IsOwnedHere && commands == SoldierCommands.Here(World))
        {
            if (MobileARPGFollowCameraController.instant is { } follow)
            {
                follow.target = Transform;
            }

            LocalInputCommands.Of(World).Follow(Transform, snipercam, shotSideOffset);
        }

        if (HoldsSniper)
        {
            Sniperzoomcam?.SetActive(true);
        }
    }

    protected override void OnPhysicsStep()
    {
        lastStepFrame = Time.FrameCount;
        var command = commands.Current;
        bool pressed = grenadePending || command.Grenade;
        grenadePending = false;

        // Starting a routine only when a throw can begin keeps the physics step free of allocations.
        if (pressed && ThrowCanStart)
        {
            StartRoutine(nameof(GranedThrow));
        }

        Drive(command);
    }

    protected override void OnFrame()
    {
        var command = commands.Current;

        // The grenade is thrown on physics steps, and a frame may run none (at 60 frames a second, one in six):
        // a press made in such a frame waits for the next step instead of being lost.
        if (command.Grenade && lastStepFrame != Time.FrameCount)
        {
            grenadePending = true;
        }

        if (command.NextWeapon)
        {
            CycleWeapon();
        }

        if (command.Zoom)
        {
            isactive = !isactive;
            SetFieldOfView(isactive ? normalFieldOfView + (ZoomedFieldOfView - NormalFieldOfView) : normalFieldOfView);
        }
    }

    private void Drive(in SoldierCommand command)
    {
        TouchHold = command.Aiming;
        var move = command.Move;
        if (TouchHold)
        {
            GetTurning(command.Aim.X, command.Aim.Y);
            Animate(move.Y, move.X);
        }
        else
        {
            Move(move.X, move.Y);
            Animating(move.X, move.Y);
            anim?.SetFloat(animations.verticalVelocityFloat, 0f);
            anim?.SetFloat(animations.horizontalVelocityFloat, 0f);
        }
    }

    private void Move(float h, float v)
    {
        movement = Step(new Vector3(h, 0f, v));
        playerrigidbody?.MovePosition(Transform.Position + movement);
        if (h != 0f || v != 0f)
        {
            Turning(h, v);
        }
    }

    private void Turning(float h, float v)
    {
        if (playerrigidbody is null)
        {
            return;
        }

        var target = Rotations.LookRotation(new Vector3(h, 0f, v), Vector3.UnitY);
        float blend = Math.Clamp(turnsmoothing * Time.DeltaTime, 0f, 1f);
        playerrigidbody.MoveRotation(Quaternion.Lerp(playerrigidbody.Rotation, target, blend));
    }

    private void Animating(float h, float v) => anim?.SetBool(WalkingBool, h != 0f || v != 0f);

    /// <summary>Faces the aim at once: no blending.</summary>
    private void GetTurning(float h, float v)
    {
        if (h != 0f || v != 0f)
        {
            playerrigidbody?.MoveRotation(Rotations.LookRotation(new Vector3(h, 0f, v), Vector3.UnitY));
        }
    }

    /// <summary>Walking while aiming: the body moves without turning, and the strafe parameters follow the stick.</summary>
    private void Animate(float forward, float strafe)
    {
        movement = Step(new Vector3(strafe, 0f, forward));
        playerrigidbody?.MovePosition(Transform.Position + movement);
        anim?.SetFloat(animations.verticalVelocityFloat, forward);
        anim?.SetFloat(animations.horizontalVelocityFloat, strafe);
    }

    private Vector3 Step(Vector3 input) =>
        input == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(input) * speed * Time.DeltaTime;

    private void CycleWeapon()
    {
        currentWeapon = currentWeapon + 1 >= unlockedWeapons.Count ? 0 : currentWeapon + 1;
        foreach (var weapon in unlockedWeapons)
        {
            weapon.SetActive(false);
        }

        InstallAnimationSet(unlockedWeaponsName[currentWeapon]);
        unlockedWeapons[currentWeapon].SetActive(true);
        ShowIcon(currentWeapon);
        if (HoldsSniper)
        {
            Log.Info("Sniper");
            Sniperzoomcam?.SetActive(true);
        }
        else
        {
            Sniperzoomcam?.SetActive(false);
            SetFieldOfView(normalFieldOfView);
        }
    }

    private void CollectUnlockedWeapons()
    {
        for (int i = 0; i < weapons.Count; i++)
        {
            if (SavedProgress.IsWeaponUnlocked(Store, i))
            {
                Unlock(i);
            }
        }

        // Without any unlock flag (a store the menu never seeded) the soldier still carries the first weapon.
        if (unlockedWeapons.Count == 0 && weapons.Count > 0)
        {
            Unlock(0);
        }
    }

    private void Unlock(int index)
    {
        unlockedWeapons.Add(weapons[index]);
        unlockedWeaponsUI.Add(WeaponsUI[index]);
        unlockedWeaponsName.Add(WeaponsName[index]);
    }

    private void ShowIcon(int index)
    {
        if (WPUI is not null)
        {
            WPUI.Texture = unlockedWeaponsUI[index];
        }
    }

    /// <summary>Loads "Animation/" + the weapon's name as the base of the soldier's override set; a missing one leaves none.</summary>
    private void InstallAnimationSet(string weaponName)
    {
        if (anim?.RuntimeAnimatorController is AnimatorOverrideController overrides)
        {
            overrides.RuntimeController = World.Resources.Load<RuntimeAnimatorController>(AnimationPathPrefix + weaponName);
        }
    }

    private void SetFieldOfView(float degrees)
    {
        if (snipercam is not null)
        {
            snipercam.FieldOfView = degrees;
        }
    }

    /// <summary>Started by a press while a throw can begin; clearing <see cref="isthowme"/> at once keeps one press to one throw.</summary>
    private IEnumerator GranedThrow()
    {
        isthowme = false;
        anim?.SetTrigger(GrenadeTrigger);
        gcount--;
        yield return Wait.Seconds(ThrowWindUpSeconds);

        if (graned is not null && direction is not null)
        {
            var throwVector = direction.TransformDirection(new Vector3(0f, 0f, 10f));
            var grenade = World.Spawn(graned, direction.Position, Quaternion.Identity);
            if (grenade.GetComponent<explorgraned>() is { } fuse)
            {
                fuse.thrower = SceneObject;
            }

            grenade.GetComponent<Rigidbody>()?.AddForce((Vector3.UnitY * 5f) + throwVector, ForceMode.Impulse);
        }

        if (granedcount is not null)
        {
            granedcount.Text = gcount.ToString(CultureInfo.InvariantCulture);
        }

        StartRoutine(nameof(ThrowTrue));
    }

    private IEnumerator ThrowTrue()
    {
        yield return Wait.Seconds(ThrowCooldownSeconds);
        isthowme = true;
    }
}
