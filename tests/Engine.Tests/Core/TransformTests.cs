/*
 * Checks rotation conventions and the placement arithmetic of Transform against results worked out
 * by hand. Rotations turns Euler angles in degrees into quaternions and back, and transforms
 * combine scale, then rotation, then translation along their chain of parents. Two tests read
 * world positions between changes higher up, so a value kept from an earlier read would show as a
 * wrong position. AssertClose allows for float rounding, while the matrix test asks for exact
 * equality.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Each row holds pitch, yaw and roll in degrees, a direction and where it must end up. The
    /// last two rows tell the order apart: in the last, roll takes up to -X and yaw takes that to
    /// +Z, whereas yaw first would leave up alone and end at -X.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> TurnedDirections => new()
    {
        // A positive yaw turns forward (+Z) towards the right (+X): clockwise seen from above.
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        // A positive pitch tips forward downwards.
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        // A positive roll turns up (+Y) towards the left (-X).
        { new Vector3(0, 0, 90), Vector3.UnitY, -Vector3.UnitX },
        // Z, then X, then Y: roll first, yaw last.
        { new Vector3(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 90, 90), Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(TurnedDirections))]
    public void Euler_angles_follow_the_left_handed_conventions(Vector3 euler, Vector3 direction, Vector3 expected)
    {
        var turned = Vector3.Transform(direction, Rotations.FromEuler(euler));
        AssertClose(expected, turned);
    }

    /// <summary>
    /// 350 has to come back as 350 and not as -10. No row pitches by exactly 90 degrees, where yaw
    /// and roll turn about one axis and cannot be told apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 120, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        AssertClose(new Vector3(x, y, z), back, 0.05f);
    }

    [Fact]
    public void Keeping_only_y_and_w_of_a_rotation_leaves_its_yaw()
    {
        var q = Rotations.FromEuler(25, 70, 10);
        // Dropping X and Z leaves a quaternion shorter than one, hence Normalize. With pitch and
        // roll mixed in, the yaw that remains is close to 68 degrees and not 70, which is why its
        // check takes a range.
        var yawOnly = Quaternion.Normalize(new Quaternion(0, q.Y, 0, q.W));
        Assert.Equal(0f, Rotations.ToEuler(yawOnly).X, 2);
        Assert.InRange(Rotations.ToEuler(yawOnly).Y, 60f, 80f);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_world_reparenting_keeps_the_world_placement()
    {
        var world = new World();
        var parent = world.CreateObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("child", parent).Transform;
        // Scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and moved by the parent's 10, which
        // gives (12, 0, 0).
        child.LocalPosition = new Vector3(0, 0, 1);

        AssertClose(new Vector3(12, 0, 0), child.Position);
        AssertClose(Vector3.UnitX, child.Forward);

        var other = world.CreateObject("other").Transform;
        other.Position = new Vector3(0, 5, 0);
        child.SetParent(other, keepWorld: true);
        AssertClose(new Vector3(12, 0, 0), child.Position);
        AssertClose(Vector3.UnitX, child.Forward);
        AssertClose(new Vector3(12, -5, 0), child.LocalPosition);
        AssertClose(new Vector3(2, 2, 2), child.LossyScale);

        child.SetParent(parent, keepWorld: false);
        AssertClose(new Vector3(12, -5, 0), child.LocalPosition);
    }

    [Fact]
    public void A_grandchild_read_between_changes_follows_every_change_above_it()
    {
        var world = new World();
        var root = world.CreateObject("root").Transform;
        var middle = world.CreateObject("middle", root).Transform;
        var leaf = world.CreateObject("leaf", middle).Transform;
        middle.LocalPosition = new Vector3(0, 0, 1);
        leaf.LocalPosition = new Vector3(0, 1, 0);
        AssertClose(new Vector3(0, 1, 1), leaf.Position);

        root.Position = new Vector3(5, 0, 0);
        AssertClose(new Vector3(5, 1, 1), leaf.Position);

        // The roll takes the leaf's local (0, 1, 0) to (-1, 0, 0), so with root at x = 5 and
        // middle at z = 1 it lands at (4, 0, 1).
        middle.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertClose(new Vector3(4, 0, 1), leaf.Position);

        // A fresh parent has seen as few changes as the old one had: the move must still be noticed.
        var other = world.CreateObject("other").Transform;
        other.Position = new Vector3(0, 0, -3);
        _ = other.Position;
        middle.SetParent(other, keepWorld: false);
        AssertClose(new Vector3(-1, 0, -2), leaf.Position);

        middle.SetParent(null, keepWorld: false);
        AssertClose(new Vector3(-1, 0, 1), leaf.Position);
    }

    public static TheoryData<string> ChangesAbove => new() { "position", "rotation", "scale", "parent" };

    [Theory]
    [MemberData(nameof(ChangesAbove))]
    public void A_leaf_read_over_and_over_follows_a_change_above_it_even_when_the_parent_was_read_first(string change)
    {
        var world = new World();
        var root = world.CreateObject("root").Transform;
        var middle = world.CreateObject("middle", root).Transform;
        var leaf = world.CreateObject("leaf", middle).Transform;
        var elsewhere = world.CreateObject("elsewhere").Transform;
        elsewhere.Position = new Vector3(0, 7, 0);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        AssertClose(new Vector3(1, 0, 0), leaf.Position);
        AssertClose(new Vector3(1, 0, 0), leaf.Position);
        elsewhere.LocalPosition = new Vector3(0, 8, 0);
        AssertClose(new Vector3(1, 0, 0), leaf.Position);

        // A switch expression evaluates the chosen arm alone, so exactly one change is made and
        // its expected position comes back with it.
        var expected = change switch
        {
            "position" => Change(() => root.LocalPosition = new Vector3(0, 0, 5), new Vector3(1, 0, 5)),
            "rotation" => Change(() => middle.LocalEulerAngles = new Vector3(0, 90, 0), new Vector3(0, 0, -1)),
            "scale" => Change(() => root.LocalScale = new Vector3(3, 3, 3), new Vector3(3, 0, 0)),
            _ => Change(() => middle.SetParent(elsewhere, keepWorld: false), new Vector3(1, 8, 0)),
        };

        // Reading middle first may bring it up to date on its own; the leaf must still notice that
        // something above it changed.
        _ = middle.Position;
        _ = middle.Rotation;
        AssertClose(expected, leaf.Position);
        AssertClose(expected, leaf.Position);
        AssertClose(expected, leaf.LocalToWorld.Translation);
    }

    [Fact]
    public void Points_and_directions_transform_both_ways()
    {
        var world = new World();
        var t = world.CreateObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(2, 2, 2);

        AssertClose(new Vector3(3, 2, 3), t.TransformPoint(Vector3.UnitZ));
        AssertClose(Vector3.UnitZ, t.InverseTransformPoint(new Vector3(3, 2, 3)));
        // A direction takes the rotation alone; TransformVector below adds the scale of 2 but
        // still leaves out the position.
        AssertClose(Vector3.UnitX, t.TransformDirection(Vector3.UnitZ));
        AssertClose(Vector3.UnitZ, t.InverseTransformDirection(Vector3.UnitX));
        AssertClose(new Vector3(2, 0, 0), t.TransformVector(Vector3.UnitZ));
    }

    [Fact]
    public void Look_at_rotate_and_translate()
    {
        var world = new World();
        var t = world.CreateObject("t").Transform;
        t.LookAt(new Vector3(-5, 0, 0));
        AssertClose(-Vector3.UnitX, t.Forward);
        AssertClose(Vector3.UnitY, t.Up);

        // The quarter turn takes forward from -X to +Z, so the object is in line with the world
        // axes again and the local move below goes along world Z.
        t.Rotate(0, 90, 0);
        AssertClose(Vector3.UnitZ, t.Forward);

        t.Translate(new Vector3(0, 0, 2));
        AssertClose(new Vector3(0, 0, 2), t.Position);
        t.Translate(new Vector3(1, 0, 0), Space.World);
        AssertClose(new Vector3(1, 0, 2), t.Position);

        // About the Y axis through the origin, Z goes to X and X goes to -Z: (1, 0, 2) becomes (2,
        // 0, -1).
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        AssertClose(new Vector3(2, 0, -1), t.Position);
    }

    [Fact]
    public void A_world_matrix_is_exactly_scale_then_rotation_then_translation_down_the_chain()
    {
        var world = new World();
        var root = world.CreateObject("root").Transform;
        var middle = world.CreateObject("middle", root).Transform;
        var leaf = world.CreateObject("leaf", middle).Transform;
        (Transform Place, Vector3 Position, Vector3 Euler, Vector3 Scale)[] placements =
        [
            (root, new Vector3(10.5f, -3f, 7.25f), new Vector3(12f, 250f, -33f), new Vector3(2f, 0.5f, 3f)),
            (middle, new Vector3(0.3f, 1.7f, -0.2f), new Vector3(-80f, 15f, 190f), new Vector3(1f, 1f, 1f)),
            (leaf, new Vector3(-1f, 0f, 4f), new Vector3(0f, 0f, 0f), new Vector3(-1f, 1.5f, 0.25f)),
        ];

        var expected = Matrix4x4.Identity;
        foreach (var (place, position, euler, scale) in placements)
        {
            place.LocalPosition = position;
            place.LocalEulerAngles = euler;
            place.LocalScale = scale;
            // The rotation is read back from the transform, so rounding in the Euler conversion
            // cannot differ. Float products depend on the order of multiplication, so an exact
            // match needs the same order: local times the parent's world matrix, starting at the
            // root.
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(place.LocalRotation) * Matrix4x4.CreateTranslation(position);
            expected = local * expected;
        }

        Assert.Equal(expected, leaf.LocalToWorld);
    }

    [Fact]
    public void A_placement_cannot_become_its_own_descendant()
    {
        var world = new World();
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b", a).Transform;
        // b already hangs below a, so this move would close a loop and a walk up the parents would
        // never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    private static Vector3 Change(Action change, Vector3 leafThen)
    {
        change();
        return leafThen;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Strictly less, so a NaN component fails the check as well, since comparisons with NaN
        // are false.
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
