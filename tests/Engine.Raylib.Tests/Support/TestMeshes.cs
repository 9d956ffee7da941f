using System.Numerics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Raylib.Tests.Support;

/// <summary>Small meshes in the engine's convention: front faces run clockwise seen from outside.</summary>
internal static class TestMeshes
{
    /// <summary>The six faces of a unit cube: outward normal, and two edge directions whose cross product is that normal.</summary>
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    ];

    /// <summary>A cube of side 1 centred on the origin; <paramref name="faceColor"/> colours each face by its normal.</summary>
    public static Mesh Cube(Func<Vector3, Color32>? faceColor = null)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var indices = new List<int>();
        foreach (var (normal, u, v) in Faces)
        {
            int first = positions.Count;
            var center = normal * 0.5f;
            positions.AddRange([center - (u * 0.5f) - (v * 0.5f), center + (u * 0.5f) - (v * 0.5f), center + (u * 0.5f) + (v * 0.5f), center - (u * 0.5f) + (v * 0.5f)]);
            normals.AddRange([normal, normal, normal, normal]);
            uvs.AddRange([new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)]);
            var color = faceColor?.Invoke(normal) ?? new Color32(255, 255, 255);
            colors.AddRange([color, color, color, color]);
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        return new Mesh("cube", [.. positions], [.. normals], [.. uvs], [.. indices], faceColor is null ? null : [.. colors]);
    }

    /// <summary>
    /// <paramref name="mesh"/> with one more triangle, tiny and a tenth of a metre below its centre (inside a cube,
    /// under the ground) and with a normal that is not its own: the mesh is then no longer faceted, so the renderer draws
    /// it with its normals per vertex, while what can be seen of it is unchanged.
    /// </summary>
    public static Mesh WithSmoothNormals(Mesh mesh)
    {
        var below = ((mesh.Bounds.Min + mesh.Bounds.Max) * 0.5f) - new Vector3(0f, 0.1f, 0f);
        int first = mesh.VertexCount;
        var extraColors = mesh.Colors is null ? null : new Color32[] { new(255, 255, 255), new(255, 255, 255), new(255, 255, 255) };
        return new Mesh(
            mesh.Name + " (smooth)",
            [.. mesh.Positions, below, below + new Vector3(0.01f, 0f, 0f), below + new Vector3(0f, 0f, 0.01f)],
            [.. mesh.Normals, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            [.. mesh.Uvs, Vector2.Zero, Vector2.Zero, Vector2.Zero],
            [.. mesh.Indices, first, first + 1, first + 2],
            mesh.Colors is null ? null : [.. mesh.Colors, .. extraColors!]);
    }

    /// <summary>A square on the ground (y = 0) of side <paramref name="size"/>, facing up.</summary>
    public static Mesh Ground(float size)
    {
        float h = size * 0.5f;
        Vector3[] positions = [new(-h, 0f, -h), new(-h, 0f, h), new(h, 0f, h), new(h, 0f, -h)];
        return new Mesh("ground", positions, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [new(0f, 0f), new(0f, 8f), new(8f, 8f), new(8f, 0f)], [0, 1, 2, 0, 2, 3]);
    }
}
