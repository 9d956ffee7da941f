using System.Numerics;
using FrontierSiege.Engine.Core;
using Jitter2.Collision.Shapes;

namespace FrontierSiege.Engine.Physics;

/// <summary>A sphere collider; a non-uniform scale uses its largest component.</summary>
public sealed class SphereCollider : Collider
{
    [EditorField]
    private float radius = 0.5f;

    /// <summary>The radius in the object's local units (scaled by its largest scale component); 0.5 by default.</summary>
    public float Radius
    {
        get => radius;
        set => SetGeometry(ref radius, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereProxy(Positive(radius * MaxScale(scale)), this);

    internal override float Volume(Vector3 scale)
    {
        float r = radius * MaxScale(scale);
        return 4f / 3f * MathF.PI * MathF.Abs(r * r * r);
    }

    private static float MaxScale(Vector3 scale) => MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
}
