using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// Merges the meshes of objects that will never move, change or go away into a few meshes, once, after they are
/// built: the opaque renderers below a root that share a material and a layer and stand in one square cell of the
/// ground become one renderer drawing one mesh, and their own renderers are disabled. Every renderer costs a
/// backend a placement, a culling test and a draw or an instance each frame; merged, a level has far fewer. Cells
/// keep culling useful: a merged mesh out of view is skipped as its props were. The merged meshes stay within
/// 16-bit vertex indices.
/// </summary>
public static class StaticBatching
{
    /// <summary>The side of a cell in metres.</summary>
    public const float DefaultCellSize = 16f;

    private const int MaxVertices = ushort.MaxValue;

    /// <summary>
    /// Merges the enabled, visible, opaque renderers of the active objects below <paramref name="root"/> (the
    /// root's own included) into children of the root named "Static Batch". Renderers alone in their group are
    /// left as they are. Returns the number of merged renderers made.
    /// </summary>
    public static int Combine(SceneObject root, float cellSize = DefaultCellSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var worldToRoot);
        var groups = new Dictionary<GroupKey, List<MeshRenderer>>();
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!renderer.Enabled || !ActiveBelow(renderer.SceneObject, root) || !renderer.Visible || renderer.Mesh is not { } mesh || renderer.SharedMaterial is not { } material
                || material.Shading is Shading.Transparent or Shading.Additive || mesh.VertexCount > MaxVertices)
            {
                continue;
            }

            var centre = Vector3.Transform((mesh.Bounds.Min + mesh.Bounds.Max) * 0.5f, renderer.Transform.LocalToWorld);
            var key = new GroupKey(material, renderer.SceneObject.Layer, renderer.CastShadows, (int)MathF.Floor(centre.X / cellSize), (int)MathF.Floor(centre.Z / cellSize));
            if (!groups.TryGetValue(key, out var members))
            {
                members = [];
                groups.Add(key, members);
            }

            members.Add(renderer);
        }

        int made = 0;
        var builder = new MeshBuilder();
        foreach (var (key, members) in groups)
        {
            if (members.Count < 2)
            {
                continue;
            }

            int vertices = 0;
            int indices = 0;
            foreach (var member in members)
            {
                vertices += member.Mesh!.VertexCount;
                indices += member.Mesh.Indices.Length;
            }

            builder.Reserve(Math.Min(vertices, MaxVertices), indices);
            int first = 0;
            for (int i = 0; i <= members.Count; i++)
            {
                bool full = i < members.Count && builder.VertexCount + members[i].Mesh!.VertexCount > MaxVertices;
                if (i == members.Count || full)
                {
                    made += Emit(root, key, members, first, i, builder);
                    first = i;
                }

                if (i < members.Count)
                {
                    var renderer = members[i];
                    builder.Add(renderer.Mesh!, renderer.Transform.LocalToWorld * worldToRoot, Color.White);
                }
            }
        }

        return made;
    }

    /// <summary>By the objects' own flags, so that it also holds while a scene is being built and nothing runs yet.</summary>
    private static bool ActiveBelow(SceneObject obj, SceneObject root)
    {
        for (var at = obj; ; at = at.Transform.Parent!.SceneObject)
        {
            if (!at.ActiveSelf || at.IsDestroyed)
            {
                return false;
            }

            if (at == root || at.Transform.Parent is null)
            {
                return true;
            }
        }
    }

    /// <summary>Makes one merged renderer of the members from <paramref name="first"/> up to <paramref name="end"/>, or leaves a lone one as it is.</summary>
    private static int Emit(SceneObject root, GroupKey key, List<MeshRenderer> members, int first, int end, MeshBuilder builder)
    {
        if (end - first < 2)
        {
            builder.Clear();
            return 0;
        }

        var merged = builder.Build($"Static Batch {key.Material.Name} {key.CellX},{key.CellZ}");
        builder.Clear();
        var batch = root.World.CreateObject("Static Batch", root.Transform);
        batch.Layer = key.Layer;
        batch.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = merged;
            r.SharedMaterial = key.Material;
            r.CastShadows = key.CastShadows;
        });
        for (int i = first; i < end; i++)
        {
            members[i].Enabled = false;
        }

        return 1;
    }

    private readonly record struct GroupKey(Material Material, int Layer, bool CastShadows, int CellX, int CellZ);
}
