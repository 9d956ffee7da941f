using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using Jitter2.Collision.Shapes;

namespace FrontierSiege.Engine.Physics;

/// <summary>
/// A capsule collider: a cylinder with half-sphere caps, lying along one of its object's axes. The scale along that
/// axis stretches the height; the larger of the other two scales the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion AlongX = Rotations.FromToRotation(Vector3.UnitY, Vector3.UnitX);
    private static readonly Quaternion AlongZ = Rotations.FromToRotation(Vector3.UnitY, Vector3.UnitZ);

    [EditorField]
    private float radius = 0.5f;

    [EditorField]
    private float height = 2f;

    [EditorField]
    private CapsuleDirection direction = CapsuleDirection.Y;

    /// <summary>The radius of the caps and the cylinder, in local units; 0.5 by default.</summary>
    public float Radius
    {
        get => radius;
        set => SetGeometry(ref radius, value);
    }

    /// <summary>The full length from cap tip to cap tip, in local units; never less than twice the radius; 2 by default.</summary>
    public float Height
    {
        get => height;
        set => SetGeometry(ref height, value);
    }

    /// <summary>The object axis the capsule lies along; Y by default.</summary>
    public CapsuleDirection Direction
    {
        get => direction;
        set => SetGeometry(ref direction, value);
    }

    internal override Quaternion WorldShapeRotation => direction switch
    {
        CapsuleDirection.X => Transform.Rotation * AlongX,
        CapsuleDirection.Z => Transform.Rotation * AlongZ,
        _ => Transform.Rotation,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return new CapsuleProxy(r, length, this);
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return MathF.PI * r * r * (length + (4f / 3f * r));
    }

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var (axis, across) = direction switch
        {
            CapsuleDirection.X => (MathF.Abs(scale.X), MaxAbs(scale.Y, scale.Z)),
            CapsuleDirection.Z => (MathF.Abs(scale.Z), MaxAbs(scale.X, scale.Y)),
            _ => (MathF.Abs(scale.Y), MaxAbs(scale.X, scale.Z)),
        };
        float r = Positive(radius * across);
        return (r, MathF.Max(0f, (MathF.Abs(height) * axis) - (2f * r)));
    }
}
