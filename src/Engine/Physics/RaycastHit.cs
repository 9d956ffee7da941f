using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Physics;

/// <summary>
/// What a ray, line or sphere cast met. Only meaningful when the query returned true (a default value has no
/// collider).
/// </summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Rigidbody = collider.AttachedRigidbody;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The rigid body the hit collider belongs to, or null for a static collider or a controller.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The world point where the ray (or the swept sphere) touched the collider.</summary>
    public Vector3 Point { get; }

    /// <summary>The unit surface normal of the collider at <see cref="Point"/>, pointing back towards the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far along the cast direction the hit lies, in world units (0 to the maximum distance).</summary>
    public float Distance { get; }

    /// <summary>The hit collider's placement.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The hit collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The object of the rigid body that was hit, or the hit collider's own object when it has none.</summary>
    public SceneObject BodyObject => Rigidbody?.SceneObject ?? Collider.SceneObject;
}
