/*
 * Checks the conversion from the engine's space to raylib's, and the frustum that decides which
 * boxes are in view. The conversion tests compare two routes to the same point and project
 * converted points through System.Numerics' right-handed camera to see on which side they land and
 * how a triangle winds. The frustum tests place boxes around a camera at the origin, turn that
 * camera, and check that the bounds of a transformed box enclose its corners.
 */
using System.Numerics;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Engine.Raylib.Tests;

public sealed class SpaceAndViewTests
{
    /// <summary>
    /// The cases are a plain translation, a turn about three axes with uneven scale, and a scale of
    /// -1 on X, which mirrors the mesh itself.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 0f), Vector3.One },
        { new Vector3(-4f, 0.5f, 7f), new Vector3(30f, 45f, 10f), new Vector3(1f, 2f, 0.5f) },
        { new Vector3(0f, 0f, -2f), new Vector3(0f, 200f, 0f), new Vector3(-1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_mirrored_vertex_under_the_converted_placement_lands_on_the_mirrored_world_point(Vector3 position, Vector3 euler, Vector3 scale)
    {
        // System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first:
        // scale, then rotation, then translation.
        var placement = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);
        var local = new Vector3(0.3f, -0.7f, 1.1f);

        // One route places the vertex in engine space and converts the result; the other converts
        // the vertex and uses the converted matrix. Rounding differs between them, hence the
        // comparison to four decimals.
        var expected = RaylibSpace.ToRaylib(Vector3.Transform(local, placement));
        var actual = Vector3.Transform(RaylibSpace.ToRaylib(local), RaylibSpace.ModelMatrix(placement));

        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void A_camera_looking_along_plus_z_sees_plus_x_on_its_right_and_front_faces_counter_clockwise()
    {
        // raylib's (and OpenGL's) view is right-handed, as System.Numerics' look-at and perspective are.
        var eye = RaylibSpace.ToRaylib(Vector3.Zero);
        var view = Matrix4x4.CreateLookAt(eye, RaylibSpace.ToRaylib(Vector3.UnitZ), Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 100f);
        Vector2 Screen(Vector3 engine)
        {
            // Dividing by W gives screen coordinates with 0 at the centre, X growing to the right
            // and Y growing upwards, so the signs below tell the side.
            var clip = Vector4.Transform(new Vector4(RaylibSpace.ToRaylib(engine), 1f), view * projection);
            return new Vector2(clip.X / clip.W, clip.Y / clip.W);
        }

        Assert.True(Screen(new Vector3(1f, 0f, 5f)).X > 0f);
        Assert.True(Screen(new Vector3(-1f, 0f, 5f)).X < 0f);
        Assert.True(Screen(new Vector3(0f, 1f, 5f)).Y > 0f);

        // An engine front face (clockwise as the viewer sees it), uploaded with its last two corners swapped.
        var a = new Vector3(-1f, -1f, 5f);
        var b = new Vector3(-1f, 1f, 5f);
        var c = new Vector3(1f, 1f, 5f);
        // The order is a, c, b: bottom left, top right, top left. That runs counter-clockwise,
        // while a, b, c would give a negative area.
        var (p, q, r) = (Screen(a), Screen(c), Screen(b));
        // This cross product is twice the signed area, positive when the corners run
        // counter-clockwise with Y up.
        float signedArea = ((q.X - p.X) * (r.Y - p.Y)) - ((q.Y - p.Y) * (r.X - p.X));
        Assert.True(signedArea > 0f, "counter-clockwise on screen is raylib's front");
    }

    /// <summary>
    /// The limits follow from the 60-degree vertical angle and the 16:9 shape: at depth 11 the view
    /// reaches about 6.35 up and 11.29 sideways. A box starting at x = 8 therefore reaches in,
    /// while one starting at x = 12 stays out even at its far face.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "ahead", new Vector3(-1f, -1f, 9f), new Vector3(1f, 1f, 11f), true },
        { "behind", new Vector3(-1f, -1f, -11f), new Vector3(1f, 1f, -9f), false },
        { "beyond the far plane", new Vector3(-1f, -1f, 120f), new Vector3(1f, 1f, 130f), false },
        { "nearer than the near plane", new Vector3(-0.5f, -0.5f, -0.4f), new Vector3(0.5f, 0.5f, 0.05f), false },
        { "far off to the left", new Vector3(-40f, -1f, 9f), new Vector3(-30f, 1f, 11f), false },
        { "straddling the right edge", new Vector3(8f, -1f, 9f), new Vector3(30f, 1f, 11f), true },
        { "just past the right edge", new Vector3(12f, -1f, 9f), new Vector3(30f, 1f, 11f), false },
        { "above the top", new Vector3(-1f, 20f, 9f), new Vector3(1f, 30f, 11f), false },
        { "around the camera", new Vector3(-5f, -5f, -5f), new Vector3(5f, 5f, 5f), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_view_keeps_boxes_that_reach_into_it_and_drops_the_rest(string where, Vector3 min, Vector3 max, bool inView)
    {
        var view = Frustum.Of(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 100f);

        Assert.True(view.Intersects(min, max) == inView, where);
    }

    [Fact]
    public void A_turned_camera_sees_what_is_in_front_of_it_after_the_turn()
    {
        // A yaw of 90 degrees turns the view from +Z to +X, so the box that was ahead before the
        // turn must now be dropped.
        var view = Frustum.Of(Vector3.Zero, Rotations.FromEuler(0f, 90f, 0f), 60f, 16f / 9f, 0.1f, 100f);

        Assert.True(view.Intersects(new Vector3(9f, -1f, -1f), new Vector3(11f, 1f, 1f)));
        Assert.False(view.Intersects(new Vector3(-1f, -1f, 9f), new Vector3(1f, 1f, 11f)));
    }

    [Fact]
    public void World_bounds_hold_every_corner_of_a_turned_and_scaled_box()
    {
        var local = (Min: new Vector3(-0.5f, 0f, -1f), Max: new Vector3(0.5f, 2f, 1f));
        var placement = Matrix4x4.CreateScale(2f, 1f, 3f) * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(20f, 35f, -10f)) * Matrix4x4.CreateTranslation(5f, 1f, -2f);

        var (min, max) = Frustum.WorldBounds(local, placement);

        for (int corner = 0; corner < 8; corner++)
        {
            // The three bits of the number choose min or max for X, Y and Z. Corner 5 (binary 101)
            // is max X, min Y, max Z: (0.5, 0, 1).
            var p = new Vector3((corner & 1) == 0 ? local.Min.X : local.Max.X, (corner & 2) == 0 ? local.Min.Y : local.Max.Y, (corner & 4) == 0 ? local.Min.Z : local.Max.Z);
            var world = Vector3.Transform(p, placement);
            var slack = new Vector3(1e-4f);
            // The minimum equals the lower bound only if no component lies below it, and likewise
            // for the maximum. The slack absorbs rounding; the test proves enclosure, not that the
            // bounds are tight.
            Assert.True(Vector3.Min(world, min - slack) == min - slack && Vector3.Max(world, max + slack) == max + slack, $"corner {world} outside {min}..{max}");
        }
    }
}
