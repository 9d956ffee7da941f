using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace FrontierSiege.Engine.Physics;

// Jitter shapes that remember the collider they stand for, so that a query maps a hit proxy to its collider with
// a type test instead of a dictionary lookup. The classes are sealed so that the test is a single type compare.

internal sealed class BoxProxy(JVector size, Collider collider) : BoxShape(size)
{
    public Collider Collider { get; } = collider;
}

internal sealed class SphereProxy(float radius, Collider collider) : SphereShape(radius)
{
    public Collider Collider { get; } = collider;
}

internal sealed class CapsuleProxy(float radius, float length, Collider collider) : CapsuleShape(radius, length)
{
    public Collider Collider { get; } = collider;
}

/// <summary>A collider's shape placed off its body's origin: a centre offset, a child object or a capsule axis.</summary>
internal sealed class TransformedProxy(RigidBodyShape shape, JVector translation, JMatrix transform, Collider collider)
    : TransformedShape(shape, translation, transform)
{
    public Collider Collider { get; } = collider;
}

internal static class ColliderShapes
{
    /// <summary>The collider behind a proxy of the physics tree, or null for a proxy the engine did not create.</summary>
    public static Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        BoxProxy box => box.Collider,
        SphereProxy sphere => sphere.Collider,
        CapsuleProxy capsule => capsule.Collider,
        TransformedProxy transformed => transformed.Collider,
        _ => null,
    };
}
