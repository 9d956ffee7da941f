/*
 * Checks the primitive shapes for winding, closedness, size, normals and texture layout. Most
 * theories take a shape name from Shapes and look up its row in Cases, which gives the factory, a
 * point inside the solid and the expected box. Winding is tested from three sides: against the
 * mesh's own normals, against the inside point, and through a real camera's projection.
 * PrimitiveMeshChecks holds the geometry helpers, and the sign rule that links cross product and
 * screen direction has its own test.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Tests.Rendering;

public class PrimitivesTests
{
    /// <summary>
    /// Only names travel as theory data; the delegates stay in Cases. The property reads Cases when
    /// it is called, so it does not matter that the field is declared after it. A new row in Cases
    /// joins every theory fed from here.
    /// </summary>
    public static TheoryData<string> Shapes => [.. Cases.Keys];

    // A primitive, the nearest inside point to a surface point (null for open sheets), and the box its corners
    // must span (round ones have a multiple of 4 segments, so that they reach their radius on X and Z).
    private static readonly Dictionary<string, (Func<Mesh> Make, Func<Vector3, Vector3>? Inside, Vector3 Min, Vector3 Max)> Cases = new()
    {
        ["box"] = (() => Primitives.Box(new Vector3(1f, 2f, 3f)), _ => Vector3.Zero, new(-0.5f, -1f, -1.5f), new(0.5f, 1f, 1.5f)),
        ["cube"] = (() => Primitives.Cube(2f), _ => Vector3.Zero, new(-1f), new(1f)),
        ["sphere"] = (() => Primitives.Sphere(0.8f, 12, 8), _ => Vector3.Zero, new(-0.8f), new(0.8f)),
        ["hemisphere"] = (() => Primitives.Hemisphere(0.5f, 12, 4), _ => new Vector3(0f, 0.1f, 0f), new(-0.5f, 0f, -0.5f), new(0.5f, 0.5f, 0.5f)),
        ["icosphere"] = (() => Primitives.IcoSphere(1.5f, 2), _ => Vector3.Zero, new(-1.5f), new(1.5f)),
        ["cylinder"] = (() => Primitives.Cylinder(0.25f, 2f, 8), _ => Vector3.Zero, new(-0.25f, -1f, -0.25f), new(0.25f, 1f, 0.25f)),
        ["cone"] = (() => Primitives.Cone(0.5f, 1.2f, 12), _ => new Vector3(0f, -0.3f, 0f), new(-0.5f, -0.6f, -0.5f), new(0.5f, 0.6f, 0.5f)),
        ["frustum"] = (() => Primitives.Frustum(0.4f, 0.2f, 1f, 8), _ => Vector3.Zero, new(-0.4f, -0.5f, -0.4f), new(0.4f, 0.5f, 0.4f)),
        ["inverted frustum"] = (() => Primitives.Frustum(0.1f, 0.6f, 0.5f, 12), _ => Vector3.Zero, new(-0.6f, -0.25f, -0.6f), new(0.6f, 0.25f, 0.6f)),
        ["capsule"] = (() => Primitives.Capsule(0.3f, 1.8f, 12, 6), _ => Vector3.Zero, new(-0.3f, -0.9f, -0.3f), new(0.3f, 0.9f, 0.3f)),
        ["capsule without a straight part"] = (() => Primitives.Capsule(0.5f, 1f, 8, 4), _ => Vector3.Zero, new(-0.5f), new(0.5f)),
        ["wedge"] = (() => Primitives.Wedge(new Vector3(2f, 1f, 4f)), _ => new Vector3(0f, -0.2f, 0.5f), new(-1f, -0.5f, -2f), new(1f, 0.5f, 2f)),
        ["torus"] = (() => Primitives.Torus(1f, 0.25f, 16, 8), NearestOnRing, new(-1.25f, -0.25f, -1.25f), new(1.25f, 0.25f, 1.25f)),
        ["plane"] = (() => Primitives.Plane(4f, 2f, 3), null, new(-2f, 0f, -1f), new(2f, 0f, 1f)),
        ["quad"] = (() => Primitives.Quad(3f, 1f), null, new(-1.5f, -0.5f, 0f), new(1.5f, 0.5f, 0f)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_is_whole_and_wound_to_face_along_its_unit_normals(string shape)
    {
        var mesh = Cases[shape].Make();
        Assert.True(mesh.TriangleCount > 0);
        // Unit length is checked on its own because the winding check normalizes the normals and
        // would hide a wrong length.
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        PrimitiveMeshChecks.AssertFacesAlongNormals(mesh);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_points_away_from_the_inside(string shape)
    {
        var (make, inside, _, _) = Cases[shape];
        // Open sheets have no inside, so the test passes for them without checking anything; their
        // facing is covered by the quad and plane test.
        if (inside is null)
        {
            return;
        }

        var mesh = make();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = PrimitiveMeshChecks.Corners(mesh, t);
            var centroid = (a + b + c) / 3f;
            var face = Vector3.Cross(b - a, c - a);
            // The sign is only meaningful if the reference point lies strictly inside. The
            // hemisphere therefore uses (0, 0.1, 0), as the origin lies in its base and would give
            // a dot product of 0 there; the wedge's origin likewise lies on its slope. The torus
            // needs a point per triangle, because faces around the hole point towards the origin.
            Assert.True(Vector3.Dot(face, centroid - inside(centroid)) > 0f, $"{shape}: triangle {t} at {centroid} faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Solids_are_closed_and_every_edge_is_walked_once_each_way(string shape)
    {
        var (make, inside, _, _) = Cases[shape];
        if (inside is null)
        {
            return;
        }

        // Counts directed edges by position, not by index, because faces with different normals
        // hold separate vertices at the same place and would otherwise look unconnected.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var mesh = make();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = PrimitiveMeshChecks.Corners(mesh, t);
            foreach (var edge in new[] { (a, b), (b, c), (c, a) })
            {
                // Snapping is needed because corners computed along different routes can differ in
                // their last bits and would then miss each other as dictionary keys.
                var key = (PrimitiveMeshChecks.Snap(edge.Item1), PrimitiveMeshChecks.Snap(edge.Item2));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }

        foreach (var ((from, to), count) in edges)
        {
            // Neighbours walk a shared edge in opposite directions: triangles (a, b, c) and (c, b,
            // d) give b->c and c->b. A count of 2 means a doubled face or one wound the wrong way.
            Assert.True(count == 1, $"{shape}: edge {from}->{to} is walked {count} times in one direction");
            Assert.True(edges.ContainsKey((to, from)), $"{shape}: edge {from}->{to} has no neighbour walking it back (a hole or a flipped face)");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Corners_span_the_requested_size(string shape)
    {
        // The expected box also fixes what the size arguments mean: Capsule(0.3, 1.8) must reach
        // 0.9 up and down, so its height includes the caps, and a frustum's box follows the wider
        // of its two radii.
        var (make, _, min, max) = Cases[shape];
        var bounds = make().Bounds;
        Assert.True(Vector3.Distance(min, bounds.Min) < 1e-4f, $"{shape}: minimum {bounds.Min}, expected {min}");
        Assert.True(Vector3.Distance(max, bounds.Max) < 1e-4f, $"{shape}: maximum {bounds.Max}, expected {max}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Texture_coordinates_stay_within_one_repeat(string shape)
    {
        var mesh = Cases[shape].Make();
        // Holds for the plane because its row leaves the repeat argument out; larger repeats have
        // their own test.
        Assert.All(mesh.Uvs, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"{shape}: {uv}"));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_engine_camera_in_front_of_each_triangle_sees_its_corners_run_clockwise(string shape)
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var mesh = Cases[shape].Make();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = PrimitiveMeshChecks.Corners(mesh, t);
            // The viewing side comes from the normals and not from the cross product, so that a
            // wrongly wound triangle is still looked at from outside and gets caught.
            var normal = Vector3.Normalize(mesh.Normals[mesh.Indices[t * 3]] + mesh.Normals[mesh.Indices[(t * 3) + 1]] + mesh.Normals[mesh.Indices[(t * 3) + 2]]);
            var centroid = (a + b + c) / 3f;
            // Stands 3 m off the face and looks straight back at it. Near-vertical normals switch
            // the up vector to Z, since a view direction parallel to its up vector leaves the roll
            // undefined.
            camera.Transform.SetPositionAndRotation(centroid + (normal * 3f), Rotations.LookRotation(-normal, MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
            Assert.True(PrimitiveMeshChecks.ClockwiseOnScreen(camera, a, b, c), $"{shape}: triangle {t} runs anticlockwise seen from outside");
        }
    }

    [Fact]
    public void The_sign_rule_clockwise_seen_from_a_camera_means_the_cross_product_points_at_that_camera()
    {
        // Camera at -Z looking along +Z: it sees +X to the right and +Y up.
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        var a = new Vector3(-1f, -1f, 0f);
        var b = new Vector3(-1f, 1f, 0f);
        var c = new Vector3(1f, 1f, 0f);

        Assert.True(PrimitiveMeshChecks.ClockwiseOnScreen(camera, a, b, c));
        // With b - a = (0, 2, 0) and c - a = (2, 2, 0) the cross product is (0, 0, -4), pointing
        // towards the camera at Z = -5.
        Assert.True(Vector3.Cross(b - a, c - a).Z < 0f, "bottom-left, top-left, top-right is clockwise and its cross product points back at the camera");
        // Swapping two corners reverses the walk, which shows that the helper does not simply
        // answer true.
        Assert.False(PrimitiveMeshChecks.ClockwiseOnScreen(camera, a, c, b));
    }

    [Fact]
    public void The_quad_and_the_plane_face_the_camera_and_the_sky()
    {
        Assert.All(Primitives.Quad().Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(Primitives.Plane(2f, 2f, 2).Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void A_plane_repeats_its_texture_as_often_as_asked(float repeat)
    {
        var uvs = Primitives.Plane(10f, 10f, 4, repeat).Uvs;
        // The repeat counts across the whole plane, not per metre: 10 m with a repeat of 8 must
        // end at 8.
        Assert.Equal(repeat, uvs.Max(uv => uv.X), 4);
        Assert.Equal(repeat, uvs.Max(uv => uv.Y), 4);
        Assert.Equal(0f, uvs.Min(uv => uv.X), 4);
    }

    [Fact]
    public void The_wedge_climbs_towards_forward()
    {
        var mesh = Primitives.Wedge(new Vector3(1f, 1f, 2f));
        // Of a height of 1 m centred on the origin, only the top edge lies above 0.49, and it must
        // sit at the front end, Z = 2 / 2 = 1.
        Assert.All(mesh.Positions.Where(p => p.Y > 0.49f), p => Assert.Equal(1f, p.Z, 4));

        // A slope 1 m high over 2 m faces up and back towards the foot of the ramp.
        var slope = Vector3.Normalize(new Vector3(0f, 2f, -1f));
        // The slope climbs along (0, 1, 2), and (0, 2, -1) is perpendicular to it. The count of 4
        // is one quad's corners.
        Assert.Equal(4, mesh.Normals.Count(n => Vector3.Distance(n, slope) < 1e-5f));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("quad")]
    [InlineData("plane")]
    [InlineData("wedge")]
    public void Images_on_flat_faces_stand_upright_and_unmirrored_seen_from_outside(string shape)
    {
        var mesh = Cases[shape].Make();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int i0 = mesh.Indices[t * 3];
            var normal = mesh.Normals[i0];
            // Horizontal faces have no upward direction of their own, so their images are taken to
            // stand upright towards +Z.
            var up = MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
            // Builds the axes a viewer outside the face sees. For the quad's normal (0, 0, -1) and
            // up (0, 1, 0) this gives right = (1, 0, 0) and a true up of (0, 1, 0).
            var right = Vector3.Normalize(Vector3.Cross(normal, up));
            var trueUp = Vector3.Cross(right, normal);
            for (int k = 1; k < 3; k++)
            {
                int ik = mesh.Indices[(t * 3) + k];
                var step = mesh.Positions[ik] - mesh.Positions[i0];
                var uvStep = mesh.Uvs[ik] - mesh.Uvs[i0];
                // Moving right must not lower u, and moving up must not raise v, as v grows
                // downwards. Steps square to an axis give a product of 0, hence the small
                // tolerance around it.
                Assert.True(Vector3.Dot(step, right) * uvStep.X >= -1e-6f, $"{shape}: u runs leftwards on the face facing {normal}");
                Assert.True(Vector3.Dot(step, trueUp) * uvStep.Y <= 1e-6f, $"{shape}: v runs upwards on the face facing {normal}");
            }
        }
    }

    /// <summary>
    /// Gives the point on the torus's centre circle nearest to p. Normalizing is enough only
    /// because that circle has radius 1 in Cases. For (0.8, 0.1, 0) it returns (1, 0, 0), so the
    /// outward direction there is (-0.2, 0.1, 0), into the hole. Points on the axis are equally
    /// near to the whole circle and would normalize to NaN, so they get a fixed one.
    /// </summary>
    private static Vector3 NearestOnRing(Vector3 p)
    {
        var flat = new Vector3(p.X, 0f, p.Z);
        return flat.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(flat);
    }
}

/// <summary>Checks on meshes shared by the primitive and builder tests.</summary>
internal static class PrimitiveMeshChecks
{
    public static (Vector3 A, Vector3 B, Vector3 C) Corners(Mesh mesh, int triangle) =>
        (mesh.Positions[mesh.Indices[triangle * 3]], mesh.Positions[mesh.Indices[(triangle * 3) + 1]], mesh.Positions[mesh.Indices[(triangle * 3) + 2]]);

    /// <summary>Every triangle has area, and its cross product (b - a) x (c - a) points the way its corners' normals do.</summary>
    public static void AssertFacesAlongNormals(Mesh mesh)
    {
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the area. This comes before the normalizing
            // below, which would turn a zero vector into NaN and report a misleading winding
            // fault.
            Assert.True(face.Length() > 1e-7f, $"{mesh.Name}: triangle {t} has no area");
            var normals = mesh.Normals[mesh.Indices[t * 3]] + mesh.Normals[mesh.Indices[(t * 3) + 1]] + mesh.Normals[mesh.Indices[(t * 3) + 2]];
            // Summing the three normals gives the average direction, and 0.2 allows about 78
            // degrees between it and the face, because smooth normals on coarse shapes lean away
            // from the flat triangle.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(normals)) > 0.2f, $"{mesh.Name}: triangle {t} is wound against its normals");
        }
    }

    /// <summary>Whether the corners run clockwise in the camera's window (pixels, y down), i.e. as the viewer sees them.</summary>
    public static bool ClockwiseOnScreen(Camera camera, Vector3 a, Vector3 b, Vector3 c)
    {
        var sa = camera.WorldToScreenPoint(a);
        var sb = camera.WorldToScreenPoint(b);
        var sc = camera.WorldToScreenPoint(c);
        // Shoelace formula. With y pointing down a positive sum means clockwise: (0, 10), (0, 0),
        // (10, 0) gives 100. A triangle seen edge-on gives 0 and counts as not clockwise.
        float twiceArea = (sa.X * sb.Y) - (sb.X * sa.Y) + (sb.X * sc.Y) - (sc.X * sb.Y) + (sc.X * sa.Y) - (sa.X * sc.Y);
        return twiceArea > 0f;
    }

    /// <summary>
    /// Rounds each coordinate to a grid of 0.0001, so 0.30004 becomes 0.3.
    /// </summary>
    public static Vector3 Snap(Vector3 p) =>
        new(SnapOne(p.X), SnapOne(p.Y), SnapOne(p.Z));

    // Adding 0 turns -0 into +0, so that both land on one key.
    private static float SnapOne(float v) => (MathF.Round(v * 1e4f) / 1e4f) + 0f;
}
