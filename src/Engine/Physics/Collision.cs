using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Physics;

/// <summary>One point where two colliders touch.</summary>
/// <param name="Point">The world point between the two surfaces.</param>
/// <param name="Normal">The unit normal of the other collider's surface, pointing towards the receiving object.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// A collision that began in the last physics step, as seen by one of the two objects. The engine reuses one
/// instance for every call of <see cref="Component.OnCollisionEnter"/>: read it during the call, copy what is kept.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts = new ContactPoint[4];
    private int contactCount;

    internal Collision()
    {
    }

    /// <summary>The receiving object's collider that was touched.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The collider on the other side.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The placement of the other rigid body, or of the other collider when it has no rigid body.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;

    /// <summary>
    /// The other side's velocity minus the receiving side's, in metres per second, at the moment the contact began.
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The contact points at the end of the step (up to four; none when the bodies parted within it).</summary>
    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, contactCount);

    /// <summary>The number of contact points.</summary>
    public int ContactCount => contactCount;

    /// <summary>One contact point, 0 to <see cref="ContactCount"/> − 1.</summary>
    public ContactPoint GetContact(int index) => Contacts[index];

    internal void Reset(Collider self, Collider other, Rigidbody? otherBody, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        contactCount = 0;
    }

    internal void AddContact(Vector3 point, Vector3 normal)
    {
        if (contactCount < contacts.Length)
        {
            contacts[contactCount++] = new ContactPoint(point, normal);
        }
    }
}
