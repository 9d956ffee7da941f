using System.Numerics;
using FrontierSiege.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace FrontierSiege.Engine.Physics;

/// <summary>A box collider aligned with its object's axes.</summary>
public sealed class BoxCollider : Collider
{
    [EditorField]
    private Vector3 size = Vector3.One;

    /// <summary>The box's full extents in the object's local units (scaled with the object); 1 × 1 × 1 by default.</summary>
    public Vector3 Size
    {
        get => size;
        set => SetGeometry(ref size, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxProxy(new JVector(Positive(size.X * scale.X), Positive(size.Y * scale.Y), Positive(size.Z * scale.Z)), this);

    internal override float Volume(Vector3 scale) => MathF.Abs(size.X * scale.X * size.Y * scale.Y * size.Z * scale.Z);
}
