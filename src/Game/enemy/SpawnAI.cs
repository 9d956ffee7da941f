using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Enemy;

/// <summary>On each unit a <see cref="Spawner"/> releases: through it the unit reports its own removal.</summary>
public class SpawnAI : Component
{
    /// <summary>The spawner that released the unit.</summary>
    public Spawner? mOwner;

    public virtual void SetOwner(Spawner owner) => mOwner = owner;

    /// <summary>Tells the owner one unit fewer is alive, then removes the unit.</summary>
    public virtual void Remove()
    {
        mOwner?.RemoveUnit();
        InstanceManager.Despawn(SceneObject);
    }
}
