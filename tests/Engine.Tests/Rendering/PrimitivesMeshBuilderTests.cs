/*
 * Checks how MeshBuilder merges primitives into one mesh: placement, winding, colour, flat
 * shading, texture scale and clearing. Each test adds parts to a fresh builder, builds, and
 * compares counts or arrays with figures worked out from the parts. Slices taken with Skip and
 * Take rely on parts lying in the arrays in the order they were added. Corners and winding are
 * read through PrimitiveMeshChecks.
 */
using System.Numerics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Tests.Rendering;

public class PrimitivesMeshBuilderTests
{
    [Fact]
    public void Parts_are_placed_scaled_turned_and_coloured_in_one_mesh()
    {
        var cube = Primitives.Cube();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var mesh = new MeshBuilder()
            .Add(cube, new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 1f), Color.Red)
            .Add(cube, new Vector3(5f, 0f, 0f), turn, new Vector3(4f, 1f, 1f), Color.Blue)
            .Build("Parts");

        Assert.Equal(cube.VertexCount * 2, mesh.VertexCount);
        Assert.Equal(cube.TriangleCount * 2, mesh.TriangleCount);
        Assert.NotNull(mesh.Colors);
        Assert.All(mesh.Colors.Take(cube.VertexCount), c => Assert.Equal(new Color32(255, 0, 0), c));
        Assert.All(mesh.Colors.Skip(cube.VertexCount), c => Assert.Equal(new Color32(0, 0, 255), c));

        // The turned part is 4 m long along its own X, which the quarter turn lays along Z.
        var second = mesh.Positions.Skip(cube.VertexCount).ToArray();
        // The part's half length of 4 / 2 = 2 m now lies along Z, and its 1 m depth lies along X,
        // so X ends at 5 + 0.5 = 5.5.
        Assert.Equal(2f, second.Max(p => p.Z), 4);
        Assert.Equal(5.5f, second.Max(p => p.X), 4);
        Assert.Equal(new Vector3(-1f, 0.5f, -0.5f), mesh.Positions.Take(cube.VertexCount).Aggregate(Vector3.Min));
        // Demands a unit normal as well as its direction: the scale of 4 must not leak into its
        // length.
        Assert.Contains(mesh.Normals.Skip(cube.VertexCount), n => Vector3.Distance(n, Vector3.UnitZ) < 1e-5f);
        PrimitiveMeshChecks.AssertFacesAlongNormals(mesh);
    }

    /// <summary>
    /// Three rows mirror an odd number of axes, which reverses the winding unless the builder turns
    /// it back; (3, 0.5, 1) only stretches, which tilts normals unevenly.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1f, -2f, 1f)]
    [InlineData(3f, 0.5f, 1f)]
    [InlineData(-1f, -1f, -1f)]
    public void Stretched_and_mirrored_parts_keep_facing_outwards(float x, float y, float z)
    {
        var mesh = new MeshBuilder().Add(Primitives.Sphere(0.5f, 10, 6), new Vector3(1f, 2f, 3f), new Vector3(x, y, z), Color.White).Build("Stretched");

        PrimitiveMeshChecks.AssertFacesAlongNormals(mesh);
        var centre = new Vector3(1f, 2f, 3f);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = PrimitiveMeshChecks.Corners(mesh, t);
            // A stretched sphere stays convex around its centre, so an outward cross product has a
            // positive dot product with the line from centre to centroid.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), ((a + b + c) / 3f) - centre) > 0f, $"triangle {t} faces inwards");
        }
    }

    [Fact]
    public void Flat_shading_gives_each_triangle_its_face_normal_and_shares_only_corners_alike_in_every_way()
    {
        var builder = new MeshBuilder().Add(Primitives.Sphere(1f, 8, 6), Vector3.Zero, Vector3.One, Color.Gray);
        // Both meshes come from one builder, so Build must leave the added parts in place.
        var smooth = builder.Build("Smooth");
        var flat = builder.Build("Flat", flatShaded: true);

        Assert.Equal(smooth.TriangleCount, flat.TriangleCount);
        for (int t = 0; t < flat.TriangleCount; t++)
        {
            var (a, b, c) = PrimitiveMeshChecks.Corners(flat, t);
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
            {
                Assert.True(Vector3.Distance(face, flat.Normals[flat.Indices[(t * 3) + k]]) < 1e-5f);
            }
        }

        // Guards against both builds shading alike, which the loop above would not notice.
        Assert.Contains(smooth.Normals, n => !flat.Normals.Contains(n));

        // A box's faces are flat quads: each keeps four corners, and two boxes of different colours share none.
        var boxes = new MeshBuilder()
            .Add(Primitives.Cube(), Vector3.Zero, Vector3.One, Color.White)
            .Add(Primitives.Cube(), Vector3.Zero, Vector3.One, Color.Gray)
            .Build("Boxes", flatShaded: true);
        // Two boxes of 12 triangles keep 2 x 6 x 4 = 48 corners. The boxes coincide exactly, so
        // colour alone keeps their corners apart; ignoring it would leave 24.
        Assert.Equal(24, boxes.TriangleCount);
        Assert.Equal(48, boxes.VertexCount);
    }

    [Fact]
    public void Projected_texture_coordinates_keep_one_repeat_per_metre_across_part_sizes()
    {
        var mesh = new MeshBuilder()
            .Add(Primitives.Cube(), Vector3.Zero, new Vector3(1f), Color.White, uvMetresPerTile: 1f)
            .Add(Primitives.Cube(), new Vector3(10f, 0f, 0f), new Vector3(3f), Color.White, uvMetresPerTile: 0.5f)
            .Build("Projected");

        // Measures a span, not absolute values, so the offset that a part's position gives its
        // coordinates does not matter.
        float SpanOfU(int first, int count) => mesh.Uvs.Skip(first).Take(count).Max(uv => uv.X) - mesh.Uvs.Skip(first).Take(count).Min(uv => uv.X);

        // Each face of the first cube spans one repeat; a face of the second 3 m cube at half a metre a repeat spans six.
        for (int face = 0; face < 6; face++)
        {
            Assert.Equal(1f, SpanOfU(face * 4, 4), 4);
            Assert.Equal(6f, SpanOfU(24 + (face * 4), 4), 4);
        }
    }

    [Fact]
    public void Clearing_starts_a_new_mesh()
    {
        var builder = new MeshBuilder().Add(Primitives.Cube(), Vector3.Zero, Vector3.One, Color.White);
        // Without the clearing the result would hold 12 + 2 = 14 triangles.
        builder.Clear();
        builder.Add(Primitives.Quad(), Vector3.Zero, Vector3.One, Color.White);

        Assert.Equal(2, builder.Build("Quad").TriangleCount);
    }
}
