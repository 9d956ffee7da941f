using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Combat;

/// <summary>
/// An explosive projectile moved by its rigid body. What it strikes decides, by a part of the struck collider's
/// tag, first match winning: an enemy soldier ends it (a launcher rocket explodes there); a wall or the base
/// makes it explode; the ground ends it; anything else lets it fly on. It explodes at most once, and ends
/// when no camera sees it.
/// </summary>
public sealed class Bulliteplayer : Component
{
    /// <summary>The explosion template.</summary>
    public SceneObject? explorer;

    /// <summary>A launcher rocket, which explodes on enemy soldiers too.</summary>
    public bool IsLuncher;

    private bool struck;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (struck)
        {
            return;
        }

        string tag = collision.Collider.Tag;
        if (tag.Contains(ObjectTags.EnemyAlly, StringComparison.Ordinal))
        {
            End(explode: IsLuncher);
        }
        else if (tag.Contains(ObjectTags.Wall, StringComparison.Ordinal) || tag.Contains(ObjectTags.ProtectBaseAI, StringComparison.Ordinal))
        {
            End(explode: true);
        }
        else if (tag.Contains(ObjectTags.Ground, StringComparison.Ordinal))
        {
            End(explode: false);
        }
    }

    protected override void OnLeftEveryView() => World.Destroy(SceneObject);

    private void End(bool explode)
    {
        struck = true;
        if (explode && explorer is not null)
        {
            World.Spawn(explorer, Transform.Position, System.Numerics.Quaternion.Identity);
        }

        World.Destroy(SceneObject);
    }
}
