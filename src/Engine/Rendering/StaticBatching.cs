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
    public static int Combine(SceneObject root, float cellSize = DefaultCellSize) => Start(root, cellSize).Finish();

    /// <summary>
    /// Starts what <see cref="Combine"/> does: picks the groups and makes their "Static Batch" objects now, on this
    /// thread, and builds the merged meshes on a thread of their own from the members' meshes and placements as
    /// they are now (a mesh never changes once made). The batches draw nothing and the members stay enabled until
    /// <see cref="Merging.Finish"/>, which a scene's builder calls once its other objects are made, before the
    /// scene runs.
    /// </summary>
    public static Merging Start(SceneObject root, float cellSize = DefaultCellSize)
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

        var batches = new List<Batch>();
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
                    if (i - first >= 2)
                    {
                        batches.Add(Batch.Start(root, worldToRoot, key, members.GetRange(first, i - first), cellSize));
                    }

                    first = i;
                    vertices = 0;
                }

                vertices += adding;
            }
        }

        return new Merging(batches);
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
    /// The merging that <see cref="Start"/> began: its batches' meshes are being built on a thread of their own,
    /// started at once (a pool thread could start late while a scene loads and the pool's threads are busy).
    /// </summary>
    public sealed class Merging
    {
        private readonly List<Batch> batches;
        private readonly Task building;
        private bool finished;

        internal Merging(List<Batch> batches)
        {
            this.batches = batches;
            building = batches.Count == 0 ? Task.CompletedTask : Task.Factory.StartNew(
                () =>
                {
                    foreach (var batch in batches)
                    {
                        batch.Build();
                    }
                },
                CancellationToken.None,
                TaskCreationOptions.LongRunning,
                TaskScheduler.Default);
        }

        /// <summary>
        /// Waits for the merged meshes, hands each to its batch and disables the renderers it replaces; on the
        /// thread that started the merging. Returns the number of merged renderers made; a second call does nothing.
        /// </summary>
        public int Finish()
        {
            if (!finished)
            {
                finished = true;
                building.GetAwaiter().GetResult();
                foreach (var batch in batches)
                {
                    batch.Finish();
                }
            }

            return batches.Count;
        }
    }

    /// <summary>
    /// One merged renderer of two or more members. Its object stands at the middle of its cell, so that the
    /// distance to it is the distance to the cell.
    /// </summary>
    internal sealed class Batch
    {
        private readonly MeshRenderer renderer;
        private readonly List<MeshRenderer> members;
        private readonly LevelOfDetail? latest;
        private readonly string name;
        private readonly (Mesh Near, Mesh? Far, Matrix4x4 Placement)[] parts;
        private Mesh? near;
        private Mesh? far;

        private Batch(MeshRenderer renderer, List<MeshRenderer> members, LevelOfDetail? latest, string name, (Mesh Near, Mesh? Far, Matrix4x4 Placement)[] parts)
        {
            this.renderer = renderer;
            this.members = members;
            this.latest = latest;
            this.name = name;
            this.parts = parts;
        }

        /// <summary>Notes the members' meshes and placements and makes the batch's object, which draws nothing yet.</summary>
        public static Batch Start(SceneObject root, in Matrix4x4 worldToRoot, GroupKey key, List<MeshRenderer> members, float cellSize)
        {
            var middle = Vector3.Transform(new Vector3((key.CellX + 0.5f) * cellSize, 0f, (key.CellZ + 0.5f) * cellSize), worldToRoot);
            var toCell = worldToRoot * Matrix4x4.CreateTranslation(-middle);
            LevelOfDetail? latest = null;
            var parts = new (Mesh Near, Mesh? Far, Matrix4x4 Placement)[members.Count];
            for (int i = 0; i < members.Count; i++)
            {
                var member = members[i];
                if (member.Detail is { } detail && (latest is null || SwitchDistancePerPixel(detail) > SwitchDistancePerPixel(latest)))
                {
                    latest = detail;
                }

                parts[i] = (member.Mesh!, member.Detail is null ? member.Mesh : member.Detail.Far, member.Transform.LocalToWorld * toCell);
            }

            var batch = root.World.CreateObject("Static Batch", root.Transform);
            batch.Layer = key.Layer;
            batch.Transform.LocalPosition = middle;
            var renderer = batch.AddComponent<MeshRenderer>(r =>
            {
                r.SharedMaterial = key.Material;
                r.CastShadows = key.CastShadows;
            });
            return new Batch(renderer, members, latest, $"Static Batch {key.Material.Name} {key.CellX},{key.CellZ}", parts);
        }

        /// <summary>
        /// Builds the merged mesh of the parts and, when some part has a far mesh, the merged far mesh: each part's
        /// far mesh, its whole mesh when it has no level of detail, nothing when its level of detail has no far mesh.
        /// Touches nothing but the parts' meshes, so any thread may run it.
        /// </summary>
        public void Build()
        {
            int vertices = 0;
            int indices = 0;
            foreach (var part in parts)
            {
                vertices += part.Near.VertexCount;
                indices += part.Near.Indices.Length;
            }

            var nearBuilder = new MeshBuilder();
            var farBuilder = new MeshBuilder();
            nearBuilder.Reserve(vertices, indices);
            foreach (var (nearMesh, farMesh, placement) in parts)
            {
                nearBuilder.Add(nearMesh, placement, Color.White);
                if (latest is not null && farMesh is not null)
                {
                    farBuilder.Add(farMesh, placement, Color.White);
                }
            }

            near = nearBuilder.Build(name);
            far = farBuilder.VertexCount > 0 ? farBuilder.Build($"{name} Far") : null;
        }

        /// <summary>Hands the built meshes to the batch's renderer and disables the members; on the scene's thread.</summary>
        public void Finish()
        {
            renderer.Mesh = near;
            renderer.Detail = latest is null ? null : new LevelOfDetail(far, latest.Height, latest.SwitchPixels, Reach(near!.Bounds));
            foreach (var member in members)
            {
                member.Enabled = false;
            }
        }
    }

    /// <summary>A far mesh's switch distance over the pixels per metre at one metre: the larger, the later it switches.</summary>
    private static float SwitchDistancePerPixel(LevelOfDetail detail) => detail.Height / detail.SwitchPixels;

    /// <summary>The farthest any point within <paramref name="bounds"/> can be from the origin.</summary>
    private static float Reach((Vector3 Min, Vector3 Max) bounds) => Vector3.Max(Vector3.Abs(bounds.Min), Vector3.Abs(bounds.Max)).Length();

    internal readonly record struct GroupKey(Material Material, int Layer, bool CastShadows, int CellX, int CellZ);
}
