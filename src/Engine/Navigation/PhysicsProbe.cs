using System.Numerics;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Engine.Navigation;

/// <summary>
/// Answers the navigation bake from the physics world: ground is the highest static collider under a point, and
/// a place is blocked when a static collider overlaps the standing volume. Bodies that move (dynamic and
/// kinematic rigid bodies, character controllers) and triggers are neither ground nor obstacles.
/// </summary>
public sealed class PhysicsProbe(PhysicsSystem physics, int layerMask = LayerMask.DefaultRaycastLayers) : IWalkableProbe
{
    private readonly RaycastHit[] hits = new RaycastHit[32];
    private readonly Collider[] overlaps = new Collider[32];

    /// <inheritdoc/>
    public bool TryFindGround(float x, float z, float top, float bottom, out float height)
    {
        int count = physics.RaycastAll(new Vector3(x, top, z), -Vector3.UnitY, hits, top - bottom, layerMask);
        for (int i = 0; i < count; i++)
        {
            if (IsStatic(hits[i].Collider))
            {
                height = hits[i].Point.Y;
                return true;
            }
        }

        height = bottom;
        return false;
    }

    /// <inheritdoc/>
    /// <remarks>
    /// The upright cylinder is sampled by spheres of its radius stacked from its bottom to its top. Most places
    /// are open ground, so one sphere around the whole stack is asked first: what misses it misses every sphere.
    /// </remarks>
    public bool IsBlocked(Vector3 bottom, float radius, float height)
    {
        float sphere = MathF.Min(radius, height * 0.5f);
        float last = sphere;
        while (last + sphere <= height - sphere + 1e-4f)
        {
            last += sphere;
        }

        float around = ((last - sphere) * 0.5f) + sphere;
        if (!TouchesStatic(bottom + new Vector3(0f, (sphere + last) * 0.5f, 0f), around))
        {
            return false;
        }

        for (float y = sphere; y <= height - sphere + 1e-4f; y += sphere)
        {
            if (TouchesStatic(bottom + new Vector3(0f, y, 0f), sphere))
            {
                return true;
            }
        }

        return false;
    }

    private bool TouchesStatic(Vector3 center, float radius)
    {
        int count = physics.OverlapSphere(center, radius, overlaps, layerMask);
        for (int i = 0; i < count; i++)
        {
            if (IsStatic(overlaps[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsStatic(Collider collider) => collider.AttachedRigidbody is null && collider is not CharacterController;
}
