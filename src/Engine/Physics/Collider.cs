using System.Numerics;
using FrontierSiege.Engine.Core;
using Jitter2.Collision.Shapes;

namespace FrontierSiege.Engine.Physics;

/// <summary>
/// A solid or trigger volume on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or above it; with none, it is static and follows its own placement. Its sizes are scaled by its object's
/// world scale. While the component is disabled, or its object inactive or destroyed, it is not in the physics world:
/// queries pass through it and it touches nothing.
/// </summary>
public abstract class Collider : Component
{
    [EditorField]
    private Vector3 center;

    [EditorField]
    private bool isTrigger;

    private protected Collider()
    {
    }

    /// <summary>The volume's centre in the object's local space (scaled with the object), in local units.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetGeometry(ref center, value);
    }

    /// <summary>
    /// True for a trigger: it stops nothing and is left out of queries unless they include triggers; overlaps with
    /// it raise <see cref="Component.OnTriggerEnter"/> and <see cref="Component.OnTriggerExit"/>, provided one of
    /// the two sides has a rigid body or is a character controller.
    /// </summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => SetGeometry(ref isTrigger, value);
    }

    /// <summary>The rigid body this collider belongs to, or null while it is static or not in the physics world.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Owner;

    internal PhysicsBody? Body { get; set; }

    /// <summary>True from the collider's enabled step to its disabled step.</summary>
    internal bool InWorld { get; set; }

    internal RigidBodyShape? Shape { get; set; }

    /// <summary>Unique within the world, from the first time the collider joins it; orders trigger pairs.</summary>
    internal int Id { get; set; }

    internal virtual bool IsTriggerShape => isTrigger;

    internal Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>The world rotation of the shape's own axes.</summary>
    internal virtual Quaternion WorldShapeRotation => Transform.Rotation;

    // The placement relative to the body that the shape was built with, to notice a child collider moving alone.
    internal Matrix4x4 BuiltWorld { get; set; }

    internal Vector3 BuiltLocalCenter { get; set; }

    internal Quaternion BuiltLocalRotation { get; set; }

    internal Vector3 BuiltScale { get; set; }

    // The ancestry the collider was placed with: a new parent or root may give it another rigid body.
    internal Transform? BuiltParent { get; set; }

    internal Transform? BuiltRoot { get; set; }

    /// <summary>A new Jitter shape for this collider at <paramref name="scale"/>, centred on its own origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The volume at <paramref name="scale"/>, in cubic world units, which weighs this collider in its body's mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Joins the physics world: the collider can be hit and touched from now on.</summary>
    protected sealed override void OnEnabled() => World.Physics().AddCollider(this);

    /// <summary>Leaves the physics world; its trigger overlaps end with exits at the next physics step.</summary>
    protected sealed override void OnDisabled() => World.Physics().RemoveCollider(this);

    /// <summary>Rebuilds the shape at once when a size, centre or trigger setting changed while in the world.</summary>
    private protected void GeometryChanged() => Body?.System.ColliderChanged(this);

    /// <summary>Sets a size, centre or trigger setting, rebuilding the shape when it really changed.</summary>
    private protected void SetGeometry<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            GeometryChanged();
        }
    }

    private protected static float Positive(float value) => MathF.Max(MathF.Abs(value), 1e-4f);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
