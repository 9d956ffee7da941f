using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// Merges the meshes of objects that will never move, change or go away into a few meshes, once, after they are
/// built: the opaque renderers below a root that share a material and a layer and stand in one square cell of the
/// ground become one renderer drawing one mesh, and their own renderers are disabled. Every renderer costs a
/// backend a placement, a culling test and a draw or an instance each frame; merged, a level has far fewer. Cells
/// keep culling useful: a merged mesh out of view is skipped as its props were. Where props have a far mesh of
/// their own, a cell also merges a far mesh (theirs, and the whole mesh of props without one) and draws it once
/// even its nearest part is far enough for each of theirs. The merged meshes stay within 16-bit vertex indices.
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
                || material.Shading is Shading.Transparent or Shading.Additive || VerticesOf(renderer) > MaxVertices)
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
        var near = new MeshBuilder();
        var far = new MeshBuilder();
        foreach (var (key, members) in groups)
        {
            if (members.Count < 2)
            {
                continue;
            }

            int first = 0;
            int vertices = 0;
            for (int i = 0; i <= members.Count; i++)
            {
                int adding = i < members.Count ? VerticesOf(members[i]) : 0;
                if (i == members.Count || vertices + adding > MaxVertices)
                {
                    made += Emit(root, worldToRoot, key, members.GetRange(first, i - first), cellSize, near, far);
                    first = i;
                    vertices = 0;
                }

                vertices += adding;
            }
        }

        return made;
    }

    /// <summary>The vertices a renderer adds to the larger of a cell's two merged meshes.</summary>
    private static int VerticesOf(MeshRenderer renderer) => Math.Max(renderer.Mesh!.VertexCount, renderer.Detail?.Far?.VertexCount ?? 0);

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

    /// <summary>
    /// Makes one merged renderer of <paramref name="members"/>, or leaves a lone one as it is. The merged object
    /// stands at the middle of its cell, so that the distance to it is the distance to the cell.
    /// </summary>
    private static int Emit(SceneObject root, in Matrix4x4 worldToRoot, GroupKey key, List<MeshRenderer> members, float cellSize, MeshBuilder near, MeshBuilder far)
    {
        if (members.Count < 2)
        {
            return 0;
        }

        var middle = Vector3.Transform(new Vector3((key.CellX + 0.5f) * cellSize, 0f, (key.CellZ + 0.5f) * cellSize), worldToRoot);
        var toCell = worldToRoot * Matrix4x4.CreateTranslation(-middle);
        LevelOfDetail? latest = null;
        int vertices = 0;
        int indices = 0;
        foreach (var member in members)
        {
            vertices += member.Mesh!.VertexCount;
            indices += member.Mesh.Indices.Length;
            if (member.Detail is { } detail && (latest is null || SwitchDistancePerPixel(detail) > SwitchDistancePerPixel(latest)))
            {
                latest = detail;
            }
        }

        near.Reserve(vertices, indices);
        foreach (var member in members)
        {
            var placement = member.Transform.LocalToWorld * toCell;
            near.Add(member.Mesh!, placement, Color.White);
            if (latest is not null && (member.Detail is null ? member.Mesh : member.Detail.Far) is { } farMesh)
            {
                far.Add(farMesh, placement, Color.White);
            }
        }

        string name = $"Static Batch {key.Material.Name} {key.CellX},{key.CellZ}";
        var merged = near.Build(name);
        var farMerged = far.VertexCount > 0 ? far.Build($"{name} Far") : null;
        near.Clear();
        far.Clear();
        var batch = root.World.CreateObject("Static Batch", root.Transform);
        batch.Layer = key.Layer;
        batch.Transform.LocalPosition = middle;
        batch.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = merged;
            r.SharedMaterial = key.Material;
            r.CastShadows = key.CastShadows;
            r.Detail = latest is null ? null : new LevelOfDetail(farMerged, latest.Height, latest.SwitchPixels, Reach(merged.Bounds));
        });
        foreach (var member in members)
        {
            member.Enabled = false;
        }

        return 1;
    }

    /// <summary>A far mesh's switch distance over the pixels per metre at one metre: the larger, the later it switches.</summary>
    private static float SwitchDistancePerPixel(LevelOfDetail detail) => detail.Height / detail.SwitchPixels;

    /// <summary>The farthest any point within <paramref name="bounds"/> can be from the origin.</summary>
    private static float Reach((Vector3 Min, Vector3 Max) bounds) => Vector3.Max(Vector3.Abs(bounds.Min), Vector3.Abs(bounds.Max)).Length();

    private readonly record struct GroupKey(Material Material, int Layer, bool CastShadows, int CellX, int CellZ);
}
