using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Enemy;

/// <summary>How spawners make and remove their units: plain copies, no pool.</summary>
public static class InstanceManager
{
    /// <summary>The name a pool of spawned units would go by; units are not pooled.</summary>
    public const string poolName = "SpawnedEnemy";

    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation) =>
        template.World.Spawn(template, position, rotation);

    public static void Despawn(SceneObject unit) => unit.World.Destroy(unit);

    /// <summary>Would prepare <paramref name="count"/> copies ahead; units are made when released, so nothing happens.</summary>
    public static void ReadyPreSpawn(SceneObject? template, int count)
    {
    }
}
