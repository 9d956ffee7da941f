using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Game.Combat;

/// <summary>A projectile thrown along its forward axis by its rigid body; it stops dead where it hits and is removed after <see cref="lifeSpan"/>.</summary>
public sealed class SimpleProjectile : Component
{
    /// <summary>Metres per second.</summary>
    public float speed = 10f;

    /// <summary>Seconds.</summary>
    public float lifeSpan = 5f;

    protected override void OnFirstRun()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Transform.Forward * speed;
        }

        World.Destroy(SceneObject, lifeSpan);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }
    }
}
