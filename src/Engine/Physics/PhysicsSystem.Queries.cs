using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace FrontierSiege.Engine.Physics;

// Queries. They run on the physics world as the last step (or SyncTransforms) left it; colliders enabled since
// then are in it already. A collider containing the start of a ray, or overlapping a sphere cast's start, is
// passed through, so that a shot fired from inside its shooter's capsule is not stopped by it. None of them
// allocates: filters are delegates made once, reading the query's mask from fields, and results go into buffers.
public sealed partial class PhysicsSystem
{
    private readonly List<IDynamicTreeProxy> queryCandidates = [];
    private readonly List<RaycastHit> rayHits = [];
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    private int queryMask;
    private bool queryTriggers;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but zero) and reports
    /// the nearest collider within <paramref name="maxDistance"/> world units on a layer of <paramref name="layerMask"/>.
    /// Triggers are left out unless <paramref name="includeTriggers"/>; a collider containing the origin is passed
    /// through. Returns false for non-finite input.
    /// </summary>
    public bool Raycast(
        Vector3 origin,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers,
        bool includeTriggers = false)
    {
        if (!TryRay(origin, direction, ref maxDistance, out var unit))
        {
            hit = default;
            return false;
        }

        queryMask = layerMask;
        queryTriggers = includeTriggers;
        if (!jitter.DynamicTree.RayCast(origin, unit, maxDistance, rayPre, rayPost, out var proxy, out var normal, out float lambda))
        {
            hit = default;
            return false;
        }

        hit = new RaycastHit(ColliderShapes.ColliderOf(proxy)!, origin + (unit * lambda), normal, lambda);
        return true;
    }

    /// <summary>True when a ray like <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/> meets any collider.</summary>
    public bool Raycast(
        Vector3 origin,
        Vector3 direction,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers,
        bool includeTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/> (a ray of that length).</summary>
    public bool Linecast(
        Vector3 start,
        Vector3 end,
        out RaycastHit hit,
        int layerMask = Physics.DefaultRaycastLayers,
        bool includeTriggers = false)
    {
        var along = end - start;
        float length = along.Length();
        if (!(length > 0f))
        {
            hit = default;
            return false;
        }

        return Raycast(start, along, out hit, length, layerMask, includeTriggers);
    }

    /// <summary>True when the segment from <paramref name="start"/> to <paramref name="end"/> meets any collider (a line of sight test).</summary>
    public bool Linecast(Vector3 start, Vector3 end, int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false) =>
        Linecast(start, end, out _, layerMask, includeTriggers);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> world units from <paramref name="origin"/> along
    /// <paramref name="direction"/> and reports the first collider it touches within <paramref name="maxDistance"/>:
    /// <see cref="RaycastHit.Distance"/> is how far the centre travelled, <see cref="RaycastHit.Point"/> the touching
    /// point on the collider. Colliders the sphere overlaps at its start are passed through; a radius of 0 or less
    /// casts a ray.
    /// </summary>
    public bool SphereCast(
        Vector3 origin,
        float radius,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers,
        bool includeTriggers = false)
    {
        if (!(radius > 0f))
        {
            return Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);
        }

        if (!TryRay(origin, direction, ref maxDistance, out var unit) || !float.IsFinite(radius))
        {
            hit = default;
            return false;
        }

        queryMask = layerMask;
        queryTriggers = includeTriggers;
        JVector start = origin;
        JVector way = unit;
        if (!jitter.DynamicTree.SweepCastSphere(radius, start, way, maxDistance, sweepPre, sweepPost, out var proxy, out _, out var point, out var normal, out float lambda))
        {
            hit = default;
            return false;
        }

        hit = new RaycastHit(ColliderShapes.ColliderOf(proxy)!, point, -Vector3.Normalize(normal), lambda);
        return true;
    }

    /// <summary>
    /// Every collider a ray meets within <paramref name="maxDistance"/>, nearest first, written to
    /// <paramref name="results"/>; returns how many were written. When the buffer is too small the nearest ones are kept.
    /// </summary>
    public int RaycastAll(
        Vector3 origin,
        Vector3 direction,
        Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers,
        bool includeTriggers = false)
    {
        if (results.IsEmpty)
        {
            return 0;
        }

        int count = Math.Min(GatherRayHits(origin, direction, maxDistance, layerMask, includeTriggers), results.Length);
        for (int i = 0; i < count; i++)
        {
            results[i] = rayHits[i];
        }

        rayHits.Clear();
        return count;
    }

    /// <summary>
    /// Like <see cref="RaycastAll(Vector3, Vector3, Span{RaycastHit}, float, int, bool)"/>, replacing the contents of
    /// <paramref name="results"/> with every hit, nearest first; returns their number.
    /// </summary>
    public int RaycastAll(
        Vector3 origin,
        Vector3 direction,
        List<RaycastHit> results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers,
        bool includeTriggers = false)
    {
        results.Clear();
        GatherRayHits(origin, direction, maxDistance, layerMask, includeTriggers);
        results.AddRange(rayHits);
        rayHits.Clear();
        return results.Count;
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first, into <see cref="rayHits"/>; returns their number.</summary>
    private int GatherRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        rayHits.Clear();
        if (!TryRay(origin, direction, ref maxDistance, out var unit))
        {
            return 0;
        }

        queryMask = layerMask;
        queryTriggers = includeTriggers;
        JVector start = origin;
        JVector way = unit;
        queryCandidates.Clear();
        jitter.DynamicTree.Query(queryCandidates, in start, in way);
        foreach (var proxy in queryCandidates)
        {
            if (!Accepts(proxy) || !((Shape)proxy).RayCast(start, way, out var normal, out float lambda)
                || lambda > maxDistance || IsInside(lambda, normal))
            {
                continue;
            }

            int at = rayHits.Count;
            while (at > 0 && rayHits[at - 1].Distance > lambda)
            {
                at--;
            }

            rayHits.Insert(at, new RaycastHit(ColliderShapes.ColliderOf(proxy)!, origin + (unit * lambda), normal, lambda));
        }

        queryCandidates.Clear();
        return rayHits.Count;
    }

    /// <summary>
    /// The colliders that overlap a sphere of <paramref name="radius"/> world units around <paramref name="center"/>,
    /// written to <paramref name="results"/> in no particular order; returns how many were written (at most the
    /// buffer's length).
    /// </summary>
    public int OverlapSphere(
        Vector3 center,
        float radius,
        Span<Collider> results,
        int layerMask = Physics.AllLayers,
        bool includeTriggers = false)
    {
        int count = 0;
        if (results.IsEmpty || !GatherOverlaps(center, radius, layerMask, includeTriggers))
        {
            return 0;
        }

        foreach (var proxy in queryCandidates)
        {
            if (count == results.Length)
            {
                break;
            }

            if (SphereOverlaps(center, radius, proxy))
            {
                results[count++] = ColliderShapes.ColliderOf(proxy)!;
            }
        }

        queryCandidates.Clear();
        return count;
    }

    /// <summary>Replaces the contents of <paramref name="results"/> with every collider overlapping the sphere; returns their number.</summary>
    public int OverlapSphere(
        Vector3 center,
        float radius,
        List<Collider> results,
        int layerMask = Physics.AllLayers,
        bool includeTriggers = false)
    {
        results.Clear();
        if (!GatherOverlaps(center, radius, layerMask, includeTriggers))
        {
            return 0;
        }

        foreach (var proxy in queryCandidates)
        {
            if (SphereOverlaps(center, radius, proxy))
            {
                results.Add(ColliderShapes.ColliderOf(proxy)!);
            }
        }

        queryCandidates.Clear();
        return results.Count;
    }

    /// <summary>True when any collider on <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        if (!GatherOverlaps(center, radius, layerMask, includeTriggers))
        {
            return false;
        }

        bool found = false;
        foreach (var proxy in queryCandidates)
        {
            if (SphereOverlaps(center, radius, proxy))
            {
                found = true;
                break;
            }
        }

        queryCandidates.Clear();
        return found;
    }

    private void InitializeQueries()
    {
        rayPre = Accepts;
        rayPost = static result => !IsInside(result.Lambda, result.Normal);
        sweepPre = Accepts;
        sweepPost = static result => !IsInside(result.Lambda, result.Normal);
    }

    private static bool TryRay(Vector3 origin, Vector3 direction, ref float maxDistance, out Vector3 unit)
    {
        float length = direction.Length();
        unit = direction / length;
        if (!(length > 0f) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z) || !(maxDistance > 0f))
        {
            return false;
        }

        maxDistance = MathF.Min(maxDistance, float.MaxValue);
        return true;
    }

    /// <summary>Jitter reports a query that starts inside a shape as a hit at 0 with no normal.</summary>
    private static bool IsInside(float lambda, JVector normal) => lambda <= 0f && normal == JVector.Zero;

    private bool Accepts(IDynamicTreeProxy proxy) =>
        ColliderShapes.ColliderOf(proxy) is { } collider
        && (queryTriggers || !collider.IsTriggerShape)
        && (queryMask & (1 << collider.SceneObject.Layer)) != 0;

    private bool GatherOverlaps(Vector3 center, float radius, int layerMask, bool includeTriggers)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z))
        {
            return false;
        }

        queryMask = layerMask;
        queryTriggers = includeTriggers;
        var bounds = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        queryCandidates.Clear();
        jitter.DynamicTree.Query(queryCandidates, in bounds);
        return true;
    }

    private bool SphereOverlaps(Vector3 center, float radius, IDynamicTreeProxy proxy)
    {
        if (!Accepts(proxy))
        {
            return false;
        }

        var shape = (RigidBodyShape)proxy;
        var body = shape.RigidBody;
        var sphere = new SupportPrimitives.Sphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        var orientation = body.Orientation;
        JVector position = center;
        var bodyPosition = body.Position;
        return NarrowPhase.Overlap(sphere, shape, identity, orientation, position, bodyPosition);
    }
}
