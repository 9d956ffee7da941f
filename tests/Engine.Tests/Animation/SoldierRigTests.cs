/*
 * Checks SoldierRig, which turns an Animator's parameters into rotations and positions of named
 * bones. Soldier() builds a joint hierarchy and puts an Animator and a SoldierRig on its root;
 * tests then set parameters, advance the world with Run(), and measure the bones. Many tests first
 * run half a second so that the starting pose has settled before a reference is taken or a change
 * is made. Directions are checked by rotating a unit axis with a bone's world rotation.
 */
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.Animation;

public class SoldierRigTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>A soldier of bare joints: pelvis 1 m up, limbs hanging down their local −Y.</summary>
    private static (World World, Animator Animator, SoldierRig Rig, Dictionary<string, Transform> Bones) Soldier()
    {
        var world = new World();
        var root = world.CreateObject("soldier");
        var bones = new Dictionary<string, Transform>();
        // Creates a joint, records it under its name and returns its transform, so calls can nest
        // with the parent as the inner call.
        Transform Bone(string name, Transform parent, Vector3 at)
        {
            var bone = world.CreateObject(name, parent).Transform;
            bone.LocalPosition = at;
            bones[name] = bone;
            return bone;
        }

        var model = world.CreateObject("Model", root.Transform).Transform;
        var pelvis = Bone("Pelvis", model, new Vector3(0f, 1f, 0f));
        var torso = Bone("Torso", pelvis, new Vector3(0f, 0.1f, 0f));
        Bone("Head", torso, new Vector3(0f, 0.6f, 0f));
        Bone("LowerArm.L", Bone("UpperArm.L", torso, new Vector3(-0.25f, 0.5f, 0f)), new Vector3(0f, -0.3f, 0f));
        // Inner calls run first, giving shoulder, elbow, then hold. Their heights are 1.6, 1.3 and
        // 1.0 m, as the torso sits at 1.1 m.
        Bone("WeaponHold", Bone("LowerArm.R", Bone("UpperArm.R", torso, new Vector3(0.25f, 0.5f, 0f)), new Vector3(0f, -0.3f, 0f)), new Vector3(0f, -0.3f, 0f));
        Bone("LowerLeg.L", Bone("UpperLeg.L", pelvis, new Vector3(-0.1f, 0f, 0f)), new Vector3(0f, -0.5f, 0f));
        Bone("LowerLeg.R", Bone("UpperLeg.R", pelvis, new Vector3(0.1f, 0f, 0f)), new Vector3(0f, -0.5f, 0f));

        // DeclareParameters adds the rig's parameters to the controller and returns it. Without
        // them, the values set by the tests would be ignored.
        var controller = SoldierRig.DeclareParameters(new AnimatorController("rifle"));
        var animator = root.AddComponent<Animator>(a => a.RuntimeAnimatorController = controller);
        var rig = root.AddComponent<SoldierRig>();
        return (world, animator, rig, bones);
    }

    private static void Run(World world, float seconds, Action? eachFrame = null)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            world.RunFrame(Frame);
            // The callback runs after the frame, so it sees the pose that frame produced.
            eachFrame?.Invoke();
        }
    }

    /// <summary>The widest angle, in degrees, that a bone turns away from its rest rotation over the run.</summary>
    private static float WidestSwing(World world, Transform bone, float seconds)
    {
        // Soldier() sets no rotations, so identity is the rest rotation. For a bone given another
        // rest, the result would be off.
        var rest = Quaternion.Identity;
        float widest = 0f;
        // A swinging leg passes through its rest angle, so one sample could miss the movement.
        // Taking the maximum over the frames finds its peak.
        Run(world, seconds, () => widest = MathF.Max(widest, Rotations.Angle(rest, bone.LocalRotation)));
        return widest;
    }

    [Theory]
    [InlineData("IsWalking", 1f)]
    [InlineData("Forward", -1f)]
    [InlineData("MoveY", 1f)]
    public void Walking_swings_the_legs_and_standing_keeps_them_still(string parameter, float value)
    {
        var (world, animator, _, bones) = Soldier();
        Run(world, 0.5f);
        Assert.True(WidestSwing(world, bones["UpperLeg.L"], 1f) < 0.01f);

        // Setting a parameter through the wrong kind of setter is ignored, so the bool needs its
        // own branch.
        if (parameter == "IsWalking")
        {
            animator.SetBool(parameter, true);
        }
        else
        {
            animator.SetFloat(parameter, value);
        }

        // The run must be long enough to include a peak of the swing. The same range holds for
        // walking backwards with Forward at -1.
        Assert.InRange(WidestSwing(world, bones["UpperLeg.L"], 1.5f), 25f, 33f);
        Assert.True(WidestSwing(world, bones["LowerLeg.R"], 1f) > 20f);
    }

    [Fact]
    public void Standing_soldiers_aim_and_walking_ones_lower_the_weapon()
    {
        var (world, animator, _, bones) = Soldier();
        Run(world, 0.5f);

        // Raised forward: the arm's hanging direction (−Y) turns towards +Z.
        var aimed = Vector3.Transform(-Vector3.UnitY, bones["UpperArm.R"].Rotation);
        // A Z above 0.9 means the arm is within about 26 degrees of straight ahead.
        Assert.True(aimed.Z > 0.9f);

        animator.SetBool("IsWalking", true);
        Run(world, 0.5f);
        var carried = Vector3.Transform(-Vector3.UnitY, bones["UpperArm.R"].Rotation);
        // A Y below -0.85 means the arm hangs within about 32 degrees of straight down.
        Assert.True(carried.Y < -0.85f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Strafing_leans_the_torso_towards_the_side(float strafe)
    {
        var (world, animator, _, bones) = Soldier();
        animator.SetFloat("Strafe", strafe);

        Run(world, 0.5f);

        var up = Vector3.Transform(Vector3.UnitY, bones["Torso"].Rotation);
        // The full lean is 12 degrees, so the torso's up axis gets an X of about 0.208 with the
        // sign of the strafe.
        Assert.Equal(MathF.Sin(12f * Rotations.DegToRad) * strafe, up.X, 0.05f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void Aim_direction_pitches_the_torso(float aimDir, float sign)
    {
        var (world, animator, _, bones) = Soldier();
        animator.SetFloat("AimDir", aimDir);

        Run(world, 0.5f);

        var forward = Vector3.Transform(Vector3.UnitZ, bones["Torso"].Rotation);
        // The full pitch is 40 degrees, so the forward axis rises or dips by about 0.643. A
        // positive AimDir looks up.
        Assert.Equal(MathF.Sin(40f * Rotations.DegToRad) * sign, forward.Y, 0.02f);
    }

    [Fact]
    public void A_fire_trigger_is_consumed_by_one_recoil_kick()
    {
        var (world, animator, _, bones) = Soldier();
        Run(world, 0.5f);
        var steady = bones["WeaponHold"].LocalRotation;

        animator.SetTrigger("Fire");
        // One frame is enough for the rig to clear the trigger and show the kick. The 18 frames
        // below let the hand return to its steady rotation.
        world.RunFrame(Frame);

        Assert.False(animator.IsTriggerSet("Fire"));
        Assert.True(Rotations.Angle(steady, bones["WeaponHold"].LocalRotation) > 10f);
        Run(world, 0.3f);
        Assert.True(Rotations.Angle(steady, bones["WeaponHold"].LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_grenade_throw_raises_the_right_arm_and_a_second_trigger_waits_for_it()
    {
        var (world, animator, rig, bones) = Soldier();
        Run(world, 0.5f);

        animator.SetTrigger("Graned");
        world.RunFrame(Frame);
        Assert.True(rig.IsThrowing);
        // Set during the first throw, this trigger must stay pending and not restart the movement.
        animator.SetTrigger("Graned");
        Run(world, 0.4f);

        var arm = Vector3.Transform(-Vector3.UnitY, bones["UpperArm.R"].Rotation);
        // A Y above 0.7 puts the arm within about 46 degrees of straight up.
        Assert.True(arm.Y > 0.7f, $"the arm points {arm}");
        Assert.True(animator.IsTriggerSet("Graned"));

        // By now 67 frames have passed since the first trigger. The first throw has ended and the
        // waiting trigger has been consumed, so IsThrowing is true because of the second throw.
        Run(world, 0.7f);
        Assert.False(animator.IsTriggerSet("Graned"));
        Assert.True(rig.IsThrowing);
    }

    [Fact]
    public void Reload_takes_the_left_arm_down_and_back_up()
    {
        var (world, animator, rig, bones) = Soldier();
        Run(world, 0.5f);
        var held = bones["UpperArm.L"].LocalRotation;

        animator.SetTrigger("Reload");
        // Sampled 0.6 s in, while the arm is away from the weapon. The 0.7 s below carry the
        // reload past its end, and the arm must be back where it was held.
        Run(world, 0.6f);
        Assert.True(rig.IsReloading);
        Assert.True(Rotations.Angle(held, bones["UpperArm.L"].LocalRotation) > 45f);

        Run(world, 0.7f);
        Assert.False(rig.IsReloading);
        Assert.True(Rotations.Angle(held, bones["UpperArm.L"].LocalRotation) < 0.01f);
    }

    [Fact]
    public void Death_lays_the_soldier_on_its_back_within_the_fall_time()
    {
        var (world, animator, rig, bones) = Soldier();
        Run(world, 0.5f);

        animator.SetBool("Dead", true);
        Run(world, 0.3f);
        // After 18 frames the fall is about half done, and the next 21 complete it with progress
        // at exactly 1.
        Assert.InRange(rig.DeathProgress, 0.4f, 0.6f);
        Run(world, 0.35f);

        Assert.Equal(1f, rig.DeathProgress);
        var torsoUp = Vector3.Transform(Vector3.UnitY, bones["Torso"].Rotation);
        // The soldier faces +Z, so a torso pointing to -Z has fallen backwards.
        Assert.True(torsoUp.Z < -0.95f, $"the torso points {torsoUp}");
        Assert.Equal(0.15f, bones["Pelvis"].Position.Y, 0.001f);
        Assert.True(bones["Head"].Position.Y < 0.5f);

        // Clearing Dead stands the soldier up again, with the pelvis back at its exact starting
        // position.
        animator.SetBool("Dead", false);
        Run(world, 0.7f);
        Assert.Equal(new Vector3(0f, 1f, 0f), bones["Pelvis"].Position);
    }

    [Fact]
    public void A_fallen_soldier_stood_at_rest_is_upright_at_once_and_stays_so()
    {
        var (world, animator, rig, bones) = Soldier();
        // Taken before the first frame, while the bones still have the pose they were built with.
        var restPose = bones.ToDictionary(b => b.Key, b => (b.Value.LocalRotation, b.Value.LocalPosition));
        animator.SetBool("IsWalking", true);
        animator.SetBool("Dead", true);
        Run(world, 1f);

        // The parameters are reset first because Dead and IsWalking would otherwise make the rig
        // fall or walk again on the next frame.
        animator.ResetParameters();
        // StandAtRest writes the bones itself, since the check below comes before any further
        // frame.
        rig.StandAtRest();
        AssertAtRest(bones.Keys);

        // Then he raises his weapon to aim, and only that: he neither walks nor falls again.
        world.RunFrame(Frame);
        AssertAtRest(["Pelvis", "Torso", "UpperLeg.L", "LowerLeg.L", "UpperLeg.R", "LowerLeg.R"]);

        void AssertAtRest(IEnumerable<string> names)
        {
            foreach (var name in names)
            {
                Assert.True(Rotations.Angle(restPose[name].LocalRotation, bones[name].LocalRotation) < 0.01f, name);
                Assert.Equal(restPose[name].LocalPosition, bones[name].LocalPosition);
            }
        }
    }

    [Fact]
    public void A_disabled_animator_leaves_the_bones_alone()
    {
        var (world, animator, _, bones) = Soldier();
        Run(world, 0.2f);
        var pose = bones["UpperArm.R"].LocalRotation;
        animator.Enabled = false;
        // The parameter can still be set, but with the animator disabled the rig must not turn it
        // into a pose.
        animator.SetBool("IsWalking", true);

        Run(world, 1f);

        Assert.Equal(pose, bones["UpperArm.R"].LocalRotation);
    }

    [Fact]
    public void Missing_bones_are_skipped()
    {
        var world = new World();
        var root = world.CreateObject("crate soldier");
        // Torso is the one bone here, directly under the root. The rig must still pitch it and log
        // nothing about the others.
        var torso = world.CreateObject("Torso", root.Transform).Transform;
        root.AddComponent<Animator>(a => a.RuntimeAnimatorController = SoldierRig.DeclareParameters(new AnimatorController("c")));
        root.AddComponent<SoldierRig>();
        root.GetComponent<Animator>()!.SetFloat("AimDir", 1f);

        Run(world, 0.5f);

        Assert.Equal(0, world.Log.Count);
        Assert.NotEqual(Quaternion.Identity, torso.LocalRotation);
    }

    [Fact]
    public void The_rest_pose_is_what_the_bones_had_when_the_rig_first_ran()
    {
        var (world, _, _, bones) = Soldier();
        var bent = Rotations.FromEuler(0f, 0f, 30f);
        // Set after the rig was added but before its first frame. A rest pose captured on adding
        // would pull the leg back to identity.
        bones["UpperLeg.L"].LocalRotation = bent;

        Run(world, 0.5f);

        Assert.True(Rotations.Angle(bent, bones["UpperLeg.L"].LocalRotation) < 0.01f);
    }

    [Fact]
    public void Posing_allocates_nothing_per_frame()
    {
        var (world, animator, _, _) = Soldier();
        animator.SetBool("IsWalking", true);
        animator.SetBool("IsFiring", true);
        // Runs the walking and firing poses before measuring, so that first-time work is not
        // counted.
        Run(world, 0.5f);

        // The delegate is created outside the measured call, so its own allocation does not count.
        // Triggering each frame keeps the reload movement busy during the measurement.
        Action reloadEveryFrame = () => animator.SetTrigger("Reload");
        Assert.Equal(0, Allocations.During(() => Run(world, 1f, reloadEveryFrame)));
    }
}
