using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Game.Combat;

/// <summary>
/// The messages a shot or a blast sends to what it strikes: that a shot came from a place, its damage, and a
/// blast's kill. Bound ahead for every object with a collider in the level (the scenery, the soldiers resting in
/// their pools, the dropped weapons and effects waiting in theirs) when the fight starts, so that the first shot
/// at a kind of object looks up nothing in the middle of the fight.
/// </summary>
public static class StrikeMessages
{
    public static void BindAhead(World world)
    {
        foreach (var collider in world.FindAll<Collider>(includeInactive: true))
        {
            var struck = collider.SceneObject;
            world.Messages.BindUpwards<Vector3>(struck, BallisticBullet.DetectedMessage);
            world.Messages.BindUpwards<Hit>(struck, BallisticBullet.DamageMessage);
            world.Messages.BindUpwards<SceneObject?>(struck, ExplosionAutoDestruct.KillMessage);
        }
    }
}
