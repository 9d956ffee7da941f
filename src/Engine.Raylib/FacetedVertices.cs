using System.Numerics;
using FrontierSiege.Engine.Rendering;
using EngineMesh = FrontierSiege.Engine.Rendering.Mesh;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// The shared vertices of a flat-shaded mesh. A faceted mesh gives each triangle corners with the triangle's own
/// normal, so a corner where several faces meet is stored once per face. The faceted scene shader takes a face's
/// normal from how its position changes across the screen instead, so those copies can be one vertex: the
/// renderer then shades two to three times fewer vertices, on the drawing thread of a software renderer.
/// </summary>
internal static class FacetedVertices
{
    // Within about half a degree: the normals a builder wrote for a face, after rounding, still count as the face's.
    private const float SameDirection = 0.99995f;

    /// <summary>True when every triangle's corners carry the triangle's own normal (faces of no area aside).</summary>
    public static bool IsFaceted(EngineMesh mesh)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        for (int i = 0; i < indices.Length; i += 3)
        {
            var a = positions[indices[i]];
            var face = Vector3.Cross(positions[indices[i + 1]] - a, positions[indices[i + 2]] - a);
            if (face.LengthSquared() < 1e-20f)
            {
                continue;
            }

            face = Vector3.Normalize(face);
            for (int k = 0; k < 3; k++)
            {
                if (Vector3.Dot(face, normals[indices[i + k]]) < SameDirection)
                {
                    return false;
                }
            }
        }

        return indices.Length > 0;
    }

    /// <summary>
    /// The mesh's corners with every vertex alike in position, colour and (when <paramref name="keepUvs"/>) texture
    /// coordinate stored once: the first of them stands for all, and the triangles index it.
    /// </summary>
    public static Shared Share(EngineMesh mesh, bool keepUvs)
    {
        var firstOf = new Dictionary<Key, int>(mesh.VertexCount);
        var kept = new List<int>(mesh.VertexCount);
        var remap = new int[mesh.VertexCount];
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var key = new Key(mesh.Positions[v], keepUvs ? mesh.Uvs[v] : Vector2.Zero, mesh.Colors?[v] ?? default);
            if (!firstOf.TryGetValue(key, out int shared))
            {
                shared = kept.Count;
                firstOf.Add(key, shared);
                kept.Add(v);
            }

            remap[v] = shared;
        }

        var indices = new int[mesh.Indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = remap[mesh.Indices[i]];
        }

        return new Shared([.. kept], indices);
    }

    /// <summary>The source vertex each shared vertex is copied from, and the triangles over the shared vertices.</summary>
    internal readonly record struct Shared(int[] Vertices, int[] Indices);

    private readonly record struct Key(Vector3 Position, Vector2 Uv, Color32 Color);
}
