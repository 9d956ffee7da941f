using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Engine.Animation;

/// <summary>
/// Poses a soldier model procedurally from the <see cref="Animator"/> on the same object, once a frame after every
/// frame step. It turns the bones found by name anywhere below the object (see <see cref="BoneNames"/>; missing
/// ones are skipped) relative to their rest rotations, the local rotations they had when the rig first ran.
/// <list type="bullet">
/// <item>Walk: legs and arms swing, faster and wider with "Forward", "Strafe", "MoveX", "MoveY" (and "speed",
/// "strafe"), fully while the bool "IsWalking" (or "run") is true.</item>
/// <item>Strafe: the torso leans towards a positive or negative "Strafe"/"MoveX".</item>
/// <item>Aim: arms raised forward holding the weapon, torso and head pitched by "AimDir" (−1 down to 1 up); the
/// soldier aims unless "IsWalking" is true, and always while firing.</item>
/// <item>Fire: a trigger "Fire" or "Shoot" gives one recoil kick; a true bool "IsFiring", "Fire" or "Shoot" kicks every
/// <see cref="FireInterval"/> seconds.</item>
/// <item>Grenade: the trigger "Graned" or a rising bool "Grenade" winds the right arm up and throws, the arm coming
/// forward about 0.6 s in (with the default <see cref="ThrowSeconds"/>).</item>
/// <item>Reload: the trigger (or a rising bool) "Reload" takes the left arm down to the belt and back up.</item>
/// <item>Death: while the bool "Dead" is true the soldier falls over backwards onto the ground over
/// <see cref="DeathSeconds"/>; it gets up the same way when it turns false.</item>
/// </list>
/// A trigger is consumed when its action starts; one that arrives during the same action waits for it to end.
/// Limb bones are expected to hang down their local −Y at rest with +Z forward, and Torso and the legs to sit under
/// Pelvis, so that turning Pelvis lays the whole body down. Times scale with <see cref="Animator.Speed"/> and game time.
/// </summary>
public sealed class SoldierRig : Component
{
    /// <summary>The bone names the rig looks for, in the order of <see cref="Bone"/>.</summary>
    public static readonly IReadOnlyList<string> BoneNames =
    [
        "Pelvis", "Torso", "Head", "UpperArm.L", "LowerArm.L", "UpperArm.R", "LowerArm.R",
        "UpperLeg.L", "LowerLeg.L", "UpperLeg.R", "LowerLeg.R", "WeaponHold",
    ];

    private const float BlendRate = 6f;
    private const float RecoilSeconds = 0.15f;
    private const float LyingHeight = 0.15f;
    private const float TwoPi = MathF.PI * 2f;

    private static readonly string[] ReadNames =
    [
        "Forward", "Strafe", "IsWalking", "MoveX", "MoveY", "AimDir", "Fire", "IsFiring", "Shoot",
        "Graned", "Grenade", "Reload", "Dead", "speed", "strafe", "run",
    ];

    private readonly Transform?[] bones = new Transform?[BoneNames.Count];
    private readonly Quaternion[] rest = new Quaternion[BoneNames.Count];
    private readonly Vector3[] pose = new Vector3[BoneNames.Count];
    private readonly Vector3[] applied = new Vector3[BoneNames.Count];
    private readonly int[] slots = new int[ReadNames.Length];
    private readonly bool[] wasOn = new bool[ReadNames.Length];

    [EditorField]
    private float stepsPerSecond = 1.6f;

    [EditorField]
    private float legSwingDegrees = 32f;

    [EditorField]
    private float armSwingDegrees = 24f;

    [EditorField]
    private float fireInterval = 0.12f;

    [EditorField]
    private float throwSeconds = 1f;

    [EditorField]
    private float reloadSeconds = 1.2f;

    [EditorField]
    private float deathSeconds = 0.6f;

    private Animator? animator;
    private int slotStamp = -1;
    private Vector3 pelvisRest;
    private Vector3 pelvisDrop;
    private float walkPhase;
    private float walkWeight;
    private float lean;
    private float aimWeight;
    private float aimPitch;
    private float recoil;
    private float flinch;
    private float fireCooldown;
    private float throwTime = -1f;
    private float reloadTime = -1f;
    private float deathProgress;
    private float appliedFall;
    private bool poseApplied;

    private enum Bone
    {
        Pelvis,
        Torso,
        Head,
        UpperArmL,
        LowerArmL,
        UpperArmR,
        LowerArmR,
        UpperLegL,
        LowerLegL,
        UpperLegR,
        LowerLegR,
        WeaponHold,
    }

    private enum Read
    {
        Forward,
        Strafe,
        IsWalking,
        MoveX,
        MoveY,
        AimDir,
        Fire,
        IsFiring,
        Shoot,
        Graned,
        Grenade,
        Reload,
        Dead,
        LowerSpeed,
        LowerStrafe,
        Run,
    }

    /// <summary>Full walk cycles (two steps) per second at full speed.</summary>
    public float StepsPerSecond
    {
        get => stepsPerSecond;
        set => stepsPerSecond = MathF.Max(0f, value);
    }

    /// <summary>How far the upper legs swing either way at full speed, degrees.</summary>
    public float LegSwingDegrees
    {
        get => legSwingDegrees;
        set => legSwingDegrees = value;
    }

    /// <summary>How far the arms swing either way at full speed when not aiming, degrees.</summary>
    public float ArmSwingDegrees
    {
        get => armSwingDegrees;
        set => armSwingDegrees = value;
    }

    /// <summary>Seconds between recoil kicks while a firing bool is true.</summary>
    public float FireInterval
    {
        get => fireInterval;
        set => fireInterval = MathF.Max(0.01f, value);
    }

    /// <summary>Seconds of a grenade throw, wind-up to recovery.</summary>
    public float ThrowSeconds
    {
        get => throwSeconds;
        set => throwSeconds = MathF.Max(0.01f, value);
    }

    /// <summary>Seconds of a reload.</summary>
    public float ReloadSeconds
    {
        get => reloadSeconds;
        set => reloadSeconds = MathF.Max(0.01f, value);
    }

    /// <summary>Seconds of the fall when "Dead" turns true.</summary>
    public float DeathSeconds
    {
        get => deathSeconds;
        set => deathSeconds = MathF.Max(0.01f, value);
    }

    /// <summary>True from the start of a grenade throw until its arm is back, <see cref="ThrowSeconds"/> later.</summary>
    public bool IsThrowing => throwTime >= 0f;

    /// <summary>True for <see cref="ReloadSeconds"/> from the start of a reload.</summary>
    public bool IsReloading => reloadTime >= 0f;

    /// <summary>0 standing to 1 lying on the ground.</summary>
    public float DeathProgress => deathProgress;

    /// <summary>
    /// Adds to <paramref name="controller"/> every parameter the rig reads that it lacks: floats "Forward",
    /// "Strafe", "MoveX", "MoveY", "AimDir"; bools "IsWalking", "IsFiring", "Grenade", "Dead"; triggers "Fire",
    /// "Shoot", "Graned", "Reload". Returns the controller.
    /// </summary>
    public static AnimatorController DeclareParameters(AnimatorController controller)
    {
        foreach (var name in new[] { "Forward", "Strafe", "MoveX", "MoveY", "AimDir" })
        {
            if (!controller.HasParameter(name))
            {
                controller.AddFloat(name);
            }
        }

        foreach (var name in new[] { "IsWalking", "IsFiring", "Grenade", "Dead" })
        {
            if (!controller.HasParameter(name))
            {
                controller.AddBool(name);
            }
        }

        foreach (var name in new[] { "Fire", "Shoot", "Graned", "Reload" })
        {
            if (!controller.HasParameter(name))
            {
                controller.AddTrigger(name);
            }
        }

        return controller;
    }

    /// <summary>Finds the bones again and takes their current local rotations as the rest pose.</summary>
    public void Rebind()
    {
        Array.Clear(bones);
        FindBones(Transform);
        for (int i = 0; i < bones.Length; i++)
        {
            rest[i] = bones[i]?.LocalRotation ?? Quaternion.Identity;
        }

        poseApplied = false;

        var pelvis = bones[(int)Bone.Pelvis];
        if (pelvis?.Parent is { } parent)
        {
            pelvisRest = pelvis.LocalPosition;
            var inRig = Transform.InverseTransformPoint(pelvis.Position);
            var lying = Transform.TransformPoint(new Vector3(inRig.X, LyingHeight, inRig.Z));
            pelvisDrop = parent.InverseTransformPoint(lying) - pelvisRest;
        }
    }

    /// <summary>
    /// Puts the rig's motion back to that of a new rig: standing, still, no action under way, every bone in its
    /// rest pose at once (a soldier used again after its fall stands up without getting up).
    /// </summary>
    public void StandAtRest()
    {
        (walkPhase, walkWeight, lean, aimWeight, aimPitch) = (0f, 0f, 0f, 0f, 0f);
        (recoil, flinch, fireCooldown, deathProgress) = (0f, 0f, 0f, 0f);
        (throwTime, reloadTime) = (-1f, -1f);
        Array.Clear(wasOn);
        Array.Clear(pose);
        poseApplied = false;
        Apply();
    }

    /// <summary>A hit: the torso and head snap back and the knees give, easing out over <see cref="FlinchSeconds"/>.</summary>
    public void Flinch() => flinch = 1f;

    /// <summary>How long a <see cref="Flinch"/> lasts, seconds.</summary>
    public const float FlinchSeconds = 0.25f;

    protected override void OnFirstRun()
    {
        animator = GetComponent<Animator>();
        Rebind();
    }

    protected override void OnLateFrame()
    {
        if (animator is null || !animator.IsActiveAndEnabled)
        {
            return;
        }

        float deltaTime = Time.DeltaTime * animator.Speed;
        ResolveSlots();
        Advance(deltaTime);
        Pose();
        Apply();
    }

    private void ResolveSlots()
    {
        animator!.Refresh();
        if (slotStamp == animator.LayoutStamp)
        {
            return;
        }

        slotStamp = animator.LayoutStamp;
        for (int i = 0; i < ReadNames.Length; i++)
        {
            slots[i] = animator.Slot(ReadNames[i]);
        }
    }

    private void Advance(float deltaTime)
    {
        bool dead = On(Read.Dead);
        deathProgress = MoveTowards(deathProgress, dead ? 1f : 0f, deltaTime / deathSeconds);

        float forward = MathF.Max(MathF.Abs(Value(Read.Forward)), MathF.Max(MathF.Abs(Value(Read.MoveY)), MathF.Abs(Value(Read.LowerSpeed))));
        float side = Math.Clamp(Value(Read.Strafe) + Value(Read.MoveX) + Value(Read.LowerStrafe), -1f, 1f);
        bool walking = On(Read.IsWalking) || On(Read.Run);
        float move = Math.Clamp(MathF.Max(MathF.Max(forward, MathF.Abs(side)), walking ? 1f : 0f), 0f, 1f);
        walkWeight = MoveTowards(walkWeight, dead ? 0f : move, deltaTime * BlendRate);
        if (walkWeight > 0f)
        {
            walkPhase = (walkPhase + (deltaTime * stepsPerSecond * TwoPi * MathF.Max(move, 0.3f))) % TwoPi;
        }

        lean = MoveTowards(lean, dead ? 0f : side, deltaTime * BlendRate);
        aimPitch = MoveTowards(aimPitch, Math.Clamp(Value(Read.AimDir), -1f, 1f), deltaTime * 8f);

        bool firing = false;
        if (!dead)
        {
            firing = StartsAction(Read.Fire) | StartsAction(Read.Shoot) | StartsAction(Read.IsFiring);
            if (firing)
            {
                recoil = 1f;
            }

            if (!IsThrowing && (StartsAction(Read.Graned) || StartsAction(Read.Grenade)))
            {
                throwTime = 0f;
            }
            else if (IsThrowing)
            {
                throwTime += deltaTime;
                if (throwTime >= throwSeconds)
                {
                    throwTime = -1f;
                }
            }

            if (!IsReloading && StartsAction(Read.Reload))
            {
                reloadTime = 0f;
            }
            else if (IsReloading)
            {
                reloadTime += deltaTime;
                if (reloadTime >= reloadSeconds)
                {
                    reloadTime = -1f;
                }
            }
        }
        else
        {
            throwTime = -1f;
            reloadTime = -1f;
        }

        recoil = MathF.Max(0f, recoil - (deltaTime / RecoilSeconds));
        flinch = MathF.Max(0f, flinch - (deltaTime / FlinchSeconds));
        fireCooldown = MathF.Max(0f, fireCooldown - deltaTime);
        bool aiming = !dead && (!walking || firing || recoil > 0f);
        aimWeight = MoveTowards(aimWeight, aiming ? 1f : 0f, deltaTime * 8f);
        RememberFlags();
    }

    /// <summary>
    /// Whether the parameter starts its action this frame: a set trigger (consumed), a held firing flag whose
    /// interval has passed, or any other flag that has just turned on.
    /// </summary>
    private bool StartsAction(Read read)
    {
        int slot = slots[(int)read];
        if (slot < 0)
        {
            return false;
        }

        if (animator!.TypeAt(slot) == AnimatorParameterType.Trigger)
        {
            return animator.Consume(slot);
        }

        bool on = animator.ValueAt(slot) != 0f;
        if (read is Read.Fire or Read.Shoot or Read.IsFiring)
        {
            if (on && fireCooldown <= 0f)
            {
                fireCooldown = fireInterval;
                return true;
            }

            return false;
        }

        return on && !wasOn[(int)read];
    }

    private void RememberFlags()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            wasOn[i] = slots[i] >= 0 && animator!.ValueAt(slots[i]) != 0f;
        }
    }

    private void Pose()
    {
        Array.Clear(pose);
        float standing = 1f - Smooth(deathProgress);
        float w = walkWeight * standing;
        float a = aimWeight * standing;
        float s = MathF.Sin(walkPhase);
        float c = MathF.Cos(walkPhase);
        float knee = legSwingDegrees * 1.3f;

        pose[(int)Bone.UpperLegL].X = -legSwingDegrees * w * s;
        pose[(int)Bone.UpperLegR].X = legSwingDegrees * w * s;
        pose[(int)Bone.LowerLegL].X = knee * w * MathF.Max(0f, c);
        pose[(int)Bone.LowerLegR].X = knee * w * MathF.Max(0f, -c);

        pose[(int)Bone.UpperArmL] = new Vector3((armSwingDegrees * w * s * (1f - a)) - (75f * a), 30f * a, 0f);
        pose[(int)Bone.LowerArmL].X = -35f * a;
        pose[(int)Bone.UpperArmR] = new Vector3((-armSwingDegrees * w * s * (1f - a)) - (80f * a), -10f * a, 0f);
        pose[(int)Bone.LowerArmR].X = -20f * a;
        pose[(int)Bone.Torso] = new Vector3(-aimPitch * 40f * a, 6f * w * s, -lean * 12f * standing);
        pose[(int)Bone.Head] = new Vector3(-aimPitch * 15f * a, -6f * w * s, 0f);

        float kick = recoil * standing;
        pose[(int)Bone.UpperArmR].X -= 12f * kick;
        pose[(int)Bone.UpperArmL].X -= 8f * kick;
        pose[(int)Bone.Torso].X -= 5f * kick;
        pose[(int)Bone.WeaponHold].X -= 15f * kick;

        float hit = flinch * flinch * standing;
        pose[(int)Bone.Torso].X -= 22f * hit;
        pose[(int)Bone.Head].X -= 18f * hit;
        pose[(int)Bone.LowerLegL].X += 20f * hit;
        pose[(int)Bone.LowerLegR].X += 20f * hit;

        if (IsThrowing)
        {
            PoseThrow(throwTime / throwSeconds);
        }

        if (IsReloading)
        {
            float down = MathF.Sin(MathF.PI * reloadTime / reloadSeconds);
            pose[(int)Bone.UpperArmL].X += 55f * down;
            pose[(int)Bone.LowerArmL].X -= 40f * down;
            pose[(int)Bone.WeaponHold].Z += 20f * down;
        }

        float fallen = Smooth(deathProgress);
        pose[(int)Bone.Pelvis].X = -90f * fallen;
        pose[(int)Bone.Head].X -= 25f * fallen;
        pose[(int)Bone.UpperArmL].X -= 120f * fallen;
        pose[(int)Bone.UpperArmR].X -= 120f * fallen;
        pose[(int)Bone.UpperLegL].X -= 10f * fallen;
        pose[(int)Bone.LowerLegL].X += 20f * fallen;
    }

    /// <summary>
    /// The right arm's throw at fraction <paramref name="t"/>: wind-up over the head and back until 0.45, the
    /// throw forward until 0.65, then back to the held pose; the torso twists with it.
    /// </summary>
    private void PoseThrow(float t)
    {
        float weight = t < 0.15f ? t / 0.15f : t > 0.65f ? 1f - ((t - 0.65f) / 0.35f) : 1f;
        float arm;
        float twist;
        if (t < 0.45f)
        {
            float k = Smooth(t / 0.45f);
            arm = Lerp(-30f, -160f, k);
            twist = 25f * k;
        }
        else
        {
            float k = Smooth(MathF.Min(1f, (t - 0.45f) / 0.2f));
            arm = Lerp(-160f, -40f, k);
            twist = Lerp(25f, -20f, k);
        }

        weight = Smooth(Math.Clamp(weight, 0f, 1f));
        ref var upper = ref pose[(int)Bone.UpperArmR];
        upper.X = Lerp(upper.X, arm, weight);
        upper.Y = Lerp(upper.Y, 0f, weight);
        pose[(int)Bone.LowerArmR].X = Lerp(pose[(int)Bone.LowerArmR].X, -50f, weight);
        pose[(int)Bone.Torso].Y += twist * weight;
    }

    /// <summary>
    /// Turns the bones to the pose. A bone whose pose is the one it was last given keeps its placement untouched, so
    /// that a soldier who stands and aims leaves his figure as it was, and nothing below it is worked out again.
    /// </summary>
    private void Apply()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone is not null && (!poseApplied || pose[i] != applied[i]))
            {
                bone.LocalRotation = rest[i] * Rotations.FromEuler(pose[i]);
                applied[i] = pose[i];
            }
        }

        var pelvis = bones[(int)Bone.Pelvis];
        float fall = Smooth(deathProgress);
        if (pelvis is not null && (!poseApplied || fall != appliedFall))
        {
            pelvis.LocalPosition = pelvisRest + (pelvisDrop * fall);
            appliedFall = fall;
        }

        poseApplied = true;
    }

    private void FindBones(Transform parent)
    {
        foreach (var child in parent.Children)
        {
            for (int i = 0; i < BoneNames.Count; i++)
            {
                if (bones[i] is null && child.SceneObject.Name == BoneNames[i])
                {
                    bones[i] = child;
                }
            }

            FindBones(child);
        }
    }

    private float Value(Read read)
    {
        int slot = slots[(int)read];
        return slot < 0 ? 0f : animator!.ValueAt(slot);
    }

    private bool On(Read read) => Value(read) != 0f;

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
