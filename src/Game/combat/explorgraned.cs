using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Combat;

#pragma warning disable CS8981 // The component keeps the name its templates know it by.

/// <summary>A thrown grenade: it bounces off walls and soldiers and explodes once, where it first touches the ground.</summary>
public sealed class explorgraned : Component
{
    /// <summary>The explosion template.</summary>
    public SceneObject? explorer;

    /// <summary>Kept with the grenade's data; the explosion plays its own sound.</summary>
    public AudioClip? explorerplay;

    /// <summary>The soldier who threw it: the explosion's kills are its.</summary>
    public SceneObject? thrower;

    private bool exploded;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (exploded || !collision.Collider.Tag.Contains(ObjectTags.Ground, StringComparison.Ordinal))
        {
            return;
        }

        exploded = true;
        if (explorer is not null)
        {
            var explosion = World.Spawn(explorer, Transform.Position, Quaternion.Identity);
            if (explosion.GetComponent<ExplosionAutoDestruct>() is { } blast)
            {
                blast.source = thrower;
            }
        }

        World.Destroy(SceneObject);
    }
}
