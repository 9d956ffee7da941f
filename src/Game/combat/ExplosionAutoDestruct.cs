using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;

namespace FrontierSiege.Game.Combat;

/// <summary>
/// An explosion: every enemy soldier whose collider enters its trigger volume is killed (the message
/// <see cref="KillMessage"/> to the collider's object, which the soldier's AI receives; a soldier killed twice
/// dies once, which is the AI's to keep); in a match a blast of this player's takes 100 from each soldier of the
/// other team instead. Every half second it checks its particles, children included, and once they have all died
/// out it removes itself, or only deactivates when <see cref="OnlyDeactivate"/>. An explosion handed out by an
/// <see cref="EffectPool"/> goes back into it instead of being removed, and checks anew each time it is handed out.
/// </summary>
public sealed class ExplosionAutoDestruct : Component, IPooledPart
{
    public const string KillMessage = "Die";
    public const float CheckSeconds = 0.5f;

    /// <summary>What a blast takes from another player's soldier in a match.</summary>
    public const int NetworkDamage = 100;

    /// <summary>Deactivate instead of removing, so that the object can be enabled again (which checks anew).</summary>
    public bool OnlyDeactivate;

    /// <summary>The soldier whose grenade or rocket this is: the kills are its.</summary>
    public SceneObject? source;

    /// <summary>Seconds of game time to the next check; below 0 once the explosion is over.</summary>
    private float nextCheck = -1f;

    void IPooledPart.HandedOutAgain() => nextCheck = CheckSeconds;

    protected override void OnEnabled() => nextCheck = CheckSeconds;

    protected override void OnFrame()
    {
        if (nextCheck < 0f)
        {
            return;
        }

        nextCheck -= Time.DeltaTime;
        if (nextCheck > 0f)
        {
            return;
        }

        if (GetComponent<ParticleEmitter>() is { } particles && particles.IsAlive(withChildren: true))
        {
            nextCheck = CheckSeconds;
            return;
        }

        nextCheck = -1f;
        if (OnlyDeactivate)
        {
            SceneObject.SetActive(false);
        }
        else
        {
            PooledEffect.EndOrRemove(SceneObject, 0f);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // In a room the soldiers are players' and bots': only a blast of a soldier this device drives counts here,
        // against the other team, whatever the soldier's tag here says; out of one (a single-player level, also after
        // a match) the enemy soldiers are the ones tagged.
        if (Network.NetworkSession.Find(World) is { InRoom: true })
        {
            other.SceneObject.GetComponent<Network.NetworkHealth>()?.ApplyDamage(new Hit(NetworkDamage, source));
        }
        else if (other.Tag.Contains(ObjectTags.EnemyAlly, StringComparison.Ordinal))
        {
            Log.Info("Explorer");
            World.Messages.Send(other.SceneObject, KillMessage, source);
        }
    }
}
