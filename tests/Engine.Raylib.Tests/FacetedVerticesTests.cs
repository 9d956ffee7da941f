/*
 * Checks how meshes are recognised as faceted and how their equal corners are merged into shared
 * vertices. Meshes come from the engine's primitives and mesh builder, and one is spoiled on
 * purpose to show that a single wrong normal is enough to fail the recognition. The merging tests
 * compare corner by corner with the source mesh, so both the vertex count and the triangle order
 * are held fixed.
 */
using System.Numerics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Raylib.Tests;

public sealed class FacetedVerticesTests
{
    /// <summary>
    /// Holds only names, which Make turns into meshes. A name it does not know falls into its
    /// default case and yields the bent sphere, so a new entry here needs a case there.
    /// </summary>
    public static TheoryData<string, bool> Meshes => new()
    {
        { "flat-shaded sphere", true },
        { "box", true },
        { "smooth sphere", false },
        { "flat-shaded sphere with one corner's normal bent", false },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void A_mesh_is_faceted_when_every_corner_carries_its_triangles_normal(string name, bool faceted) =>
        Assert.Equal(faceted, FacetedVertices.IsFaceted(Make(name)));

    [Fact]
    public void Corners_alike_become_one_vertex_and_the_triangles_keep_their_corners_in_order()
    {
        var box = Primitives.Box(new Vector3(2f, 1f, 3f));

        var textured = FacetedVertices.Share(box, keepUvs: true);
        var untextured = FacetedVertices.Share(box, keepUvs: false);

        // Textured, faces meeting at a corner share it only where their texture corners agree; untextured, the
        // box's eight corners are all it needs.
        Assert.Equal(Enumerable.Range(0, box.VertexCount).Select(v => (box.Positions[v], box.Uvs[v])).Distinct().Count(), textured.Vertices.Length);
        // Reaching eight means that normals do not keep corners apart: three faces with different
        // normals meet at each corner of the box.
        Assert.Equal(8, untextured.Vertices.Length);
        foreach (var shared in new[] { textured, untextured })
        {
            Assert.Equal(box.Indices.Length, shared.Indices.Length);
            for (int i = 0; i < box.Indices.Length; i++)
            {
                // Two lookups are needed: a shared index leads to an entry of Vertices, and that
                // entry is itself the number of a vertex in the source mesh.
                Assert.Equal(box.Positions[box.Indices[i]], box.Positions[shared.Vertices[shared.Indices[i]]]);
            }
        }

        // Only the textured result can promise this, since without texture corners the merged
        // vertices may come from a face with other coordinates.
        for (int i = 0; i < box.Indices.Length; i++)
        {
            Assert.Equal(box.Uvs[box.Indices[i]], box.Uvs[textured.Vertices[textured.Indices[i]]]);
        }
    }

    [Fact]
    public void Corners_of_different_colours_stay_apart()
    {
        var builder = new MeshBuilder()
            .Add(Primitives.Cube(), Vector3.Zero, Vector3.One, Color.White)
            .Add(Primitives.Cube(), Vector3.Zero, Vector3.One, new Color(1f, 0f, 0f));

        var shared = FacetedVertices.Share(builder.Build("two cubes in one place", flatShaded: true), keepUvs: false);

        // Both cubes have the same eight positions, so only colour separates them: 8 corners times
        // 2 colours.
        Assert.Equal(16, shared.Vertices.Length);
    }

    private static Mesh Make(string name)
    {
        switch (name)
        {
            case "flat-shaded sphere":
                return new MeshBuilder().Add(Primitives.Sphere(0.5f, 8, 6), new Vector3(3f, 1f, -2f), new Vector3(1f, 2f, 0.5f), Color.White).Build(name, flatShaded: true);
            case "box":
                return Primitives.Box(new Vector3(1f, 2f, 3f));
            case "smooth sphere":
                return Primitives.Sphere(0.5f, 8, 6);
            default:
                var flat = Make("flat-shaded sphere");
                // Cloned so that the bend does not write into the flat mesh's own array.
                var normals = (Vector3[])flat.Normals.Clone();
                // Index 30 is the first corner of the eleventh triangle. The normal is tilted
                // slightly and brought back to unit length, so only its direction is wrong.
                normals[flat.Indices[30]] = Vector3.Normalize(normals[flat.Indices[30]] + new Vector3(0.05f, 0f, 0f));
                return new Mesh(name, flat.Positions, normals, flat.Uvs, flat.Indices, flat.Colors);
        }
    }
}
