using System.Numerics;
using FrontierSiege.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FrontierSiege.Engine.Physics;

internal enum BodyKind
{
    /// <summary>One collider with no rigid body: it stays where its own placement puts it.</summary>
    Static,

    /// <summary>A <see cref="Rigidbody"/> and every collider it owns; dynamic or kinematic.</summary>
    Rigid,

    /// <summary>The upright kinematic capsule of a <see cref="CharacterController"/>.</summary>
    Controller,
}

/// <summary>
/// A Jitter body and the colliders whose shapes it carries. Its anchor is the placement it follows (or, when
/// dynamic, writes): the rigid body's object, the static collider's object or the controller's object. The Jitter
/// body sits at the colliders' centre of mass, so that it turns about it; <see cref="CenterOfMass"/> is that
/// offset from the anchor, in the anchor's rotated axes and world units.
/// </summary>
internal sealed class PhysicsBody
{
    private const float SameOffset = 1e-5f;
    private const float SameRotation = 1e-6f;

    public PhysicsBody(PhysicsSystem system, RigidBody jitter, Transform anchor, BodyKind kind, Rigidbody? owner)
    {
        System = system;
        Jitter = jitter;
        Anchor = anchor;
        Kind = kind;
        Owner = owner;
        jitter.Tag = this;
    }

    public PhysicsSystem System { get; }

    public RigidBody Jitter { get; }

    public Transform Anchor { get; }

    public BodyKind Kind { get; }

    public Rigidbody? Owner { get; }

    public List<Collider> Colliders { get; } = new(1);

    /// <summary>This body's index in the system's list.</summary>
    public int Slot { get; set; } = -1;

    public Vector3 CenterOfMass { get; private set; }

    /// <summary>The anchor's local-to-world matrix when the body last matched it.</summary>
    public Matrix4x4 AnchorMatrix { get; set; }

    /// <summary>The anchor's world scale the shapes were built with.</summary>
    public Vector3 BuiltScale { get; private set; }

    public bool HasChildColliders { get; private set; }

    /// <summary>
    /// True while the owner's <see cref="Rigidbody.MovePosition"/> or <see cref="Rigidbody.MoveRotation"/> waits,
    /// so that the step reaches into the owner of a kinematic body only then.
    /// </summary>
    public bool MovePending { get; set; }

    /// <summary>True while the Jitter body follows its anchor by velocity towards the pose set at the last sync.</summary>
    public bool Following { get; set; }

    /// <summary>The pose last written to the anchor from the simulation (dynamic bodies).</summary>
    public JVector WrittenPosition { get; set; }

    public JQuaternion WrittenOrientation { get; set; }

    public bool MovesWithSimulation => Kind != BodyKind.Static;

    public bool IsDynamic => Jitter.MotionType == MotionType.Dynamic;

    public Quaternion AnchorRotation => Kind == BodyKind.Controller ? Quaternion.Identity : Anchor.Rotation;

    /// <summary>The world pose the Jitter body should have for the anchor's current placement.</summary>
    public (Vector3 Position, Quaternion Rotation) TargetPose()
    {
        var rotation = AnchorRotation;
        return (Anchor.Position + Vector3.Transform(CenterOfMass, rotation), rotation);
    }

    /// <summary>Recreates every shape from the colliders' current sizes and placements, then places the body.</summary>
    public void RebuildShapes()
    {
        Jitter.ClearShapes(MassInertiaUpdateMode.Preserve);
        var anchorPosition = Anchor.Position;
        var inverse = Quaternion.Inverse(AnchorRotation);
        var weighted = Vector3.Zero;
        float volume = 0f;
        HasChildColliders = false;
        foreach (var collider in Colliders)
        {
            collider.BuiltWorld = collider.Transform.LocalToWorld;
            collider.BuiltScale = collider.Transform.LossyScale;
            collider.BuiltParent = collider.Transform.Parent;
            collider.BuiltRoot = collider.Transform.Root;
            collider.BuiltLocalCenter = Vector3.Transform(collider.WorldCenter - anchorPosition, inverse);
            collider.BuiltLocalRotation = Quaternion.Normalize(inverse * collider.WorldShapeRotation);
            HasChildColliders |= collider.SceneObject != Anchor.SceneObject;
            if (!collider.IsTriggerShape)
            {
                float v = collider.Volume(collider.BuiltScale);
                weighted += collider.BuiltLocalCenter * v;
                volume += v;
            }
        }

        CenterOfMass = volume > 0f ? weighted / volume : Colliders.Count == 1 ? Colliders[0].BuiltLocalCenter : Vector3.Zero;
        foreach (var collider in Colliders)
        {
            var shape = collider.CreateShape(collider.BuiltScale);
            var offset = collider.BuiltLocalCenter - CenterOfMass;
            var turn = collider.BuiltLocalRotation;
            if (offset.LengthSquared() > SameOffset * SameOffset || 1f - MathF.Abs(turn.W) > SameRotation)
            {
                shape = new TransformedProxy(shape, offset, JMatrix.CreateFromQuaternion(turn), collider);
            }

            collider.Shape = shape;
            Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }

        BuiltScale = Anchor.LossyScale;
        UpdateMass();
        Teleport();
    }

    /// <summary>Moves the Jitter body to its anchor's placement at once.</summary>
    public void Teleport()
    {
        var (position, rotation) = TargetPose();
        Jitter.Position = position;
        Jitter.Orientation = rotation;
        AnchorMatrix = Anchor.LocalToWorld;
        WrittenPosition = Jitter.Position;
        WrittenOrientation = Jitter.Orientation;
        Following = false;
    }

    /// <summary>Sets mass and inertia from the solid shapes, scaled to the rigid body's mass.</summary>
    public void UpdateMass()
    {
        if (Owner is null)
        {
            return;
        }

        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var collider in Colliders)
        {
            if (!collider.IsTriggerShape && collider.Shape is { } shape)
            {
                shape.CalculateMassInertia(out var shapeInertia, out _, out float shapeVolume);
                inertia += shapeInertia;
                volume += shapeVolume;
            }
        }

        float mass = Owner.Mass;
        inertia = volume > 1e-9f ? inertia * (mass / volume) : JSymmetricMatrix.Identity * mass;
        Jitter.SetMassInertia(inertia, mass, false);
    }

    /// <summary>True when the anchor's scale, or a child collider's placement relative to the anchor, changed.</summary>
    public bool GeometryMoved()
    {
        if (Anchor.LossyScale != BuiltScale)
        {
            return true;
        }

        if (!HasChildColliders)
        {
            return false;
        }

        var anchorPosition = Anchor.Position;
        var inverse = Quaternion.Inverse(AnchorRotation);
        foreach (var collider in Colliders)
        {
            var world = collider.Transform.LocalToWorld;
            if (world == collider.BuiltWorld || collider.SceneObject == Anchor.SceneObject)
            {
                continue;
            }

            collider.BuiltWorld = world;
            var localCenter = Vector3.Transform(collider.WorldCenter - anchorPosition, inverse);
            var localRotation = inverse * collider.WorldShapeRotation;
            if (Vector3.DistanceSquared(localCenter, collider.BuiltLocalCenter) > SameOffset * SameOffset
                || 1f - MathF.Abs(Quaternion.Dot(localRotation, collider.BuiltLocalRotation)) > SameRotation
                || collider.Transform.LossyScale != collider.BuiltScale)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Writes the simulated pose of a dynamic body to its anchor, when the simulation moved it.</summary>
    public void WriteAnchor()
    {
        var position = Jitter.Position;
        var orientation = Jitter.Orientation;
        if (position == WrittenPosition && orientation == WrittenOrientation)
        {
            return;
        }

        Quaternion rotation = orientation;
        Anchor.SetPositionAndRotation((Vector3)position - Vector3.Transform(CenterOfMass, rotation), rotation);
        WrittenPosition = position;
        WrittenOrientation = orientation;
        AnchorMatrix = Anchor.LocalToWorld;
        if (HasChildColliders)
        {
            foreach (var collider in Colliders)
            {
                collider.BuiltWorld = collider.Transform.LocalToWorld;
            }
        }
    }
}
