/*
 * Checks that StaticBatching merges the props below a root into fewer meshes without changing what
 * is seen. The tests build props with Prop, run Combine, or Start followed by Finish, and then
 * read RenderingSystem.Of(world).Renderers to learn what is still drawn. Merged props are
 * disabled, not removed, so their renderers can still be inspected afterwards. WorldTriangles
 * turns a renderer into world-space corners, so that geometry can be compared before and after
 * merging.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Tests.Rendering;

public sealed class StaticBatchingTests
{
    /// <summary>
    /// Stone and Cube are shared by all tests here, so a test that needs another look assigns a new
    /// material or mesh to its renderer; changing these would affect the other tests.
    /// </summary>
    private static readonly Material Stone = new("Stone", Color.Gray);
    private static readonly Mesh Cube = Primitives.Cube();

    [Fact]
    public void Props_of_one_material_in_one_cell_draw_as_one_mesh_placed_where_they_stood()
    {
        var world = new World();
        var root = world.CreateObject("Scenery");
        // The root is moved off the origin so that a merge that drops or doubles its placement
        // shows up in the corners.
        root.Transform.Position = new Vector3(2f, 0f, 3f);
        var placements = new[]
        {
            (Position: new Vector3(1f, 0.5f, 1f), Euler: new Vector3(0f, 30f, 0f), Scale: Vector3.One),
            (Position: new Vector3(4f, 1f, 2f), Euler: new Vector3(10f, 0f, 20f), Scale: new Vector3(2f, 1f, 0.5f)),
            (Position: new Vector3(6f, 0f, 5f), Euler: Vector3.Zero, Scale: new Vector3(-1f, 1f, 1f)),
        };
        // The list is needed because a bare Select would create fresh props each time it is
        // enumerated, and originals is read twice.
        var originals = placements.Select(p => Prop(world, root, p.Position, p.Euler, p.Scale, Stone)).ToList();
        // Captured before Combine runs; WorldTriangles is lazy and would otherwise read the scene
        // after the merge.
        var expected = originals.SelectMany(WorldTriangles).ToList();

        int made = StaticBatching.Combine(root);

        Assert.Equal(1, made);
        // Single holds only because disabled renderers drop out of this collection, leaving the
        // batch.
        var drawn = Assert.Single(RenderingSystem.Of(world).Renderers);
        Assert.Same(Stone, drawn.SharedMaterial);
        Assert.All(originals, r => Assert.False(r.Enabled));

        // Every corner lands where it stood, and every triangle still faces the way it faced (the mirrored one too).
        var actual = WorldTriangles(drawn).ToList();
        // Triangles are compared by index, so the merged mesh must also keep the props in creation
        // order and each prop's triangles in mesh order.
        Assert.Equal(expected.Count, actual.Count);
        for (int t = 0; t < expected.Count; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                Assert.True(Vector3.Distance(expected[t][k], actual[t][k]) < 1e-4f, $"triangle {t} corner {k}: {expected[t][k]} became {actual[t][k]}");
            }
        }
    }

    [Fact]
    public void A_scene_merges_its_props_while_it_is_built_before_anything_runs()
    {
        var world = new World();
        // Filled inside the scene callback, which runs during loading and not at registration.
        MeshRenderer? first = null;
        world.Scenes.Register("Yard", w =>
        {
            var root = w.CreateObject("Scenery");
            first = Prop(w, root, new Vector3(1f, 0f, 1f), Vector3.Zero, Vector3.One, Stone);
            Prop(w, root, new Vector3(2f, 0f, 1f), Vector3.Zero, Vector3.One, Stone);
            var hidden = w.CreateObject("Stored", root.Transform);
            // The prop below this inactive object must be neither merged nor drawn, so the batch
            // is expected to hold two cubes and not three.
            hidden.SetActive(false);
            Prop(w, hidden, new Vector3(3f, 0f, 1f), Vector3.Zero, Vector3.One, Stone);
            Assert.Equal(1, StaticBatching.Combine(root));
        });

        world.Scenes.LoadNow("Yard");
        world.RunFrame(1.0 / 60.0);

        var drawn = Assert.Single(RenderingSystem.Of(world).Renderers);
        Assert.Equal(Cube.VertexCount * 2, drawn.Mesh!.VertexCount);
        Assert.False(first!.Enabled);
    }

    [Fact]
    public void Props_being_merged_in_the_background_draw_as_they_were_until_the_merging_is_finished()
    {
        var world = new World();
        var root = world.CreateObject("Scenery");
        var props = Enumerable.Range(0, 3).Select(i => Prop(world, root, new Vector3(i, 0f, 1f), Vector3.Zero, Vector3.One, Stone)).ToList();

        // Start creates the batch object at once but leaves its mesh empty, and the props stay
        // enabled. Finish fills the mesh and disables the props, so the scenery is never missing
        // in between.
        var merging = StaticBatching.Start(root);

        var batch = Assert.Single(root.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => r.SceneObject.Name == "Static Batch");
        Assert.Null(batch.Mesh);
        Assert.All(props, r => Assert.True(r.Enabled));

        Assert.Equal(1, merging.Finish());
        Assert.Equal(Cube.VertexCount * 3, batch.Mesh!.VertexCount);
        Assert.All(props, r => Assert.False(r.Enabled));

        // Finishing again changes nothing.
        var merged = batch.Mesh;
        Assert.Equal(1, merging.Finish());
        Assert.Same(merged, batch.Mesh);
    }

    /// <summary>
    /// Each name selects a case in the switch below. "invisible" has no case of its own and lands
    /// in the default branch, as would any new name added without one.
    /// </summary>
    public static TheoryData<string> Separations => new() { "material", "layer", "cell", "transparent", "invisible" };

    [Theory]
    [MemberData(nameof(Separations))]
    public void Props_that_differ_in_what_they_draw_or_where_stay_apart(string difference)
    {
        var world = new World();
        var root = world.CreateObject("Scenery");
        Prop(world, root, new Vector3(1f, 0f, 1f), Vector3.Zero, Vector3.One, Stone);
        Prop(world, root, new Vector3(2f, 0f, 1f), Vector3.Zero, Vector3.One, Stone);
        var other = Prop(world, root, new Vector3(3f, 0f, 1f), Vector3.Zero, Vector3.One, Stone);
        switch (difference)
        {
            case "material":
                other.SharedMaterial = new Material("Wood", Color.White);
                break;
            case "layer":
                other.SceneObject.Layer = 5;
                break;
            case "cell":
                // A shift of exactly one cell size keeps the same offset within the cell, so the
                // prop lands in the neighbouring cell whatever the size is.
                other.Transform.Position = new Vector3(3f + StaticBatching.DefaultCellSize, 0f, 1f);
                break;
            case "transparent":
                other.SharedMaterial = new Material("Glass", Color.White.WithAlpha(0.5f), shading: Shading.Transparent);
                break;
            default:
                other.Visible = false;
                break;
        }

        // Only the two matching props form a batch; the third is alone in its group and is left as
        // it was.
        Assert.Equal(1, StaticBatching.Combine(root));
        Assert.True(other.Enabled, "the odd one out keeps its own renderer");
        int drawn = RenderingSystem.Of(world).Renderers.Count;
        // The batch plus the odd one out. The invisible prop counts too, because Visible = false
        // leaves its renderer enabled and listed.
        Assert.Equal(2, drawn);
    }

    [Fact]
    public void Merged_meshes_stay_within_16_bit_vertex_indices()
    {
        var world = new World();
        var root = world.CreateObject("Scenery");
        var ball = Primitives.Sphere(0.5f, 64, 48);
        // One batch can hold at most 65535 / VertexCount balls, rounded down. Two more force a
        // second batch and give it two balls to merge, since a single one left over would keep its
        // own renderer. With 3000 vertices a ball, 21 fit and 23 are made.
        int count = (ushort.MaxValue / ball.VertexCount) + 2;
        for (int i = 0; i < count; i++)
        {
            // A spacing of 1 cm keeps the balls practically in one place, so the vertex limit and
            // not the cell grid splits them.
            var renderer = Prop(world, root, new Vector3(i * 0.01f, 0f, 0f), Vector3.Zero, Vector3.One, Stone);
            renderer.Mesh = ball;
        }

        Assert.Equal(2, StaticBatching.Combine(root));
        var renderers = RenderingSystem.Of(world).Renderers;
        Assert.All(renderers, r => Assert.True(r.Mesh!.VertexCount <= ushort.MaxValue));
        // The sum shows that no ball was lost or drawn twice at the split.
        Assert.Equal(count * ball.VertexCount, renderers.Sum(r => r.Mesh!.VertexCount));
    }

    [Fact]
    public void A_cell_of_props_with_far_meshes_draws_their_far_meshes_once_its_nearest_part_is_far_enough()
    {
        var world = new World();
        var root = world.CreateObject("Scenery");
        var wedge = Primitives.Wedge(Vector3.One);
        var leftOut = Prop(world, root, new Vector3(7f, 0.5f, 14f), Vector3.Zero, Vector3.One, Stone);
        // A null far mesh means that nothing is drawn beyond the switch, so this prop adds no
        // triangles to expectedFar.
        leftOut.Detail = new LevelOfDetail(null, height: 1f, switchPixels: 20f);
        var fine = Prop(world, root, new Vector3(1f, 0.5f, 1f), new Vector3(0f, 30f, 0f), Vector3.One, Stone);
        fine.Detail = new LevelOfDetail(wedge, height: 1f, switchPixels: 10f);
        var plain = Prop(world, root, new Vector3(14f, 0.5f, 3f), Vector3.Zero, Vector3.One, Stone);
        Prop(world, root, new Vector3(20f, 0.5f, 1f), Vector3.Zero, Vector3.One, Stone);
        Prop(world, root, new Vector3(21f, 0.5f, 1f), Vector3.Zero, Vector3.One, Stone);
        // The plain prop has no far mesh and so contributes its ordinary cube. The order follows
        // creation, because the far triangles are compared by index.
        var expectedFar = WorldTriangles(fine, wedge).Concat(WorldTriangles(plain, Cube)).ToList();

        // One batch for the cell of the first three props and one for the pair at X = 20 and 21.
        // None of that pair has a Detail, so its batch must not get one either.
        Assert.Equal(2, StaticBatching.Combine(root));

        var batches = RenderingSystem.Of(world).Renderers;
        var cell = Assert.Single(batches, r => r.Detail is not null);
        Assert.Single(batches, r => r.Detail is null);
        var actualFar = WorldTriangles(cell, cell.Detail!.Far!).ToList();
        Assert.Equal(expectedFar.Count, actualFar.Count);
        for (int t = 0; t < expectedFar.Count; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                Assert.True(Vector3.Distance(expectedFar[t][k], actualFar[t][k]) < 1e-4f, $"far triangle {t} corner {k}: {expectedFar[t][k]} became {actualFar[t][k]}");
            }
        }

        // The fine prop's far mesh is drawn beyond 62.4 m, where its 1 m looks under 10 pixels (the other's later
        // switch wins); the cell waits until that holds for its nearest part, though its middle is 7 m farther.
        float scale = LevelOfDetail.PixelsPerMetreAtOneMetre(60f, 720f);
        var origin = cell.Transform.Position;
        // From X = -61 the fine prop at X = 1 is 62 m away, just short of its switch. From X =
        // -100 it is 101 m away, well past it.
        Assert.False(cell.Detail.UsesFar(Vector3.DistanceSquared(new Vector3(-61f, 0.5f, 1f), origin), scale));
        Assert.True(cell.Detail.UsesFar(Vector3.DistanceSquared(new Vector3(-100f, 0.5f, 1f), origin), scale));
    }

    /// <summary>
    /// Puts the renderer on a child of the placed object, so merging has to search below the root's
    /// direct children and combine the whole chain of transforms. The placement is local to root.
    /// The renderer is returned so that a test can alter it before merging.
    /// </summary>
    private static MeshRenderer Prop(World world, SceneObject root, Vector3 position, Vector3 euler, Vector3 scale, Material material)
    {
        var prop = world.CreateObject("Prop", root.Transform);
        prop.Transform.LocalPosition = position;
        prop.Transform.LocalRotation = Rotations.FromEuler(euler);
        prop.Transform.LocalScale = scale;
        return world.CreateObject("Model", prop.Transform).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Cube;
            r.SharedMaterial = material;
        });
    }

    /// <summary>Each triangle's corners in the world, in the order that faces the viewer (clockwise seen from the front).</summary>
    private static IEnumerable<Vector3[]> WorldTriangles(MeshRenderer renderer) => WorldTriangles(renderer, renderer.Mesh!);

    /// <summary>The triangles of <paramref name="mesh"/> placed where <paramref name="renderer"/> stands.</summary>
    private static IEnumerable<Vector3[]> WorldTriangles(MeshRenderer renderer, Mesh mesh)
    {
        var placement = renderer.Transform.LocalToWorld;
        // A negative determinant means an odd number of mirrored axes, as with scale (-1, 1, 1),
        // and that reverses the winding seen from outside.
        bool mirrored = placement.GetDeterminant() < 0f;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = Vector3.Transform(mesh.Positions[mesh.Indices[i]], placement);
            var b = Vector3.Transform(mesh.Positions[mesh.Indices[i + 1]], placement);
            var c = Vector3.Transform(mesh.Positions[mesh.Indices[i + 2]], placement);
            // Swapping b and c restores the facing while a stays first. A merged mesh must
            // therefore store mirrored triangles in just this order to match corner by corner.
            yield return mirrored ? [a, c, b] : [a, b, c];
        }
    }
}
