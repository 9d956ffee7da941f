using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Game.Combat;

#pragma warning disable CS8981 // The records keep the names their weapon data knows them by.

/// <summary>
/// The tuning of a kind of projectile, shared by every projectile of that kind (and read by the enemy weapons for
/// its damage). Nothing writes it while a level runs. It is not copied with a template: every copy of a
/// projectile refers to the same record.
/// </summary>
public sealed class SO_BallisticBullet
{
    /// <summary>The layers every hit test of the projectile considers.</summary>
    public int layerMask = Physics.AllLayers;

    /// <summary>Above 0, the projectile is a sphere of this radius in its flight hit test.</summary>
    public float volumetric;

    /// <summary>Resolves as one short ray of <see cref="range"/> instead of flying.</summary>
    public bool melee;

    public float range = 2f;

    /// <summary>The tag of the hit body that doubles (<see cref="critMultiplier"/>) the damage; an exact match.</summary>
    public string criticalTag = "CriticalBox";

    public float critMultiplier = 2f;

    /// <summary>Starting speed, metres per second; also the reference of <see cref="velocityDamage"/> and the penetration threshold.</summary>
    public float bulletSpeed = 250f;

    /// <summary>Flight damage scales with the current speed over <see cref="bulletSpeed"/>.</summary>
    public bool velocityDamage = true;

    public float damage = 15f;

    public float ricochetDamage = 5f;

    /// <summary>How fast the nose turns into the direction of travel; 0 keeps it as fired.</summary>
    public float velocityRotateSpeed = 1f;

    /// <summary>Falls with a steady acceleration instead of the flight-time power law.</summary>
    public bool bigProjectile;

    /// <summary>Gravity strength; 0 for none.</summary>
    public float gravity = 0.1f;

    /// <summary>The power of the flight time in the plain gravity mode.</summary>
    public float gravityMultiplier = 2f;

    /// <summary>Speed lost per second; 0 for none.</summary>
    public float airFrictionAmount = 3f;

    /// <summary>The push given to a loose body that is hit, newtons for one physics step.</summary>
    public float hitForce = 1000f;

    /// <summary>The largest angle between the facing and the hit normal that allows a ricochet: head-on is 180, grazing 90.</summary>
    public float maxBounceAngle = 120f;

    /// <summary>The bound of the random offset added to each component of a ricochet's direction.</summary>
    public float randAngle = 0.1f;

    public float ricochetSpeed = 0.75f;

    /// <summary>The upper bound of the random extra speed factor of a ricochet (the lower bound is 1).</summary>
    public float randSpeed = 2f;

    /// <summary>A ricochet happens with a chance of 1 in this plus 1.</summary>
    public int ricochetChance = 1;

    public int ricochetsAllowed = 1;

    public SceneObject? EffectRicochet;

    /// <summary>Seconds a flying projectile exists.</summary>
    public float lifeTime = 10f;

    /// <summary>The leftover spawned where the projectile ends.</summary>
    public SceneObject? corpse;

    public float corpseLifetime = 5f;

    public penetration Penetration = new();

    public decals Decals = new();

    /// <summary>
    /// Names of the projectile's children (trails, sounds) that outlive it: detached, stopped and removed
    /// <see cref="unparentDestroyTime"/> seconds after its end. The record is shared by many projectiles, so it
    /// names the children rather than holding one projectile's objects.
    /// </summary>
    public List<string> unparentTargets = [];

    public float unparentDestroyTime = 5f;
}

/// <summary>Passing through thin walls.</summary>
public sealed class penetration
{
    public bool penetrates = true;

    /// <summary>The thickest wall passed, metres.</summary>
    public float penetrationLimit = 0.3f;

    /// <summary>The fraction of the velocity lost in a wall.</summary>
    public float penetrationEnergyLoss = 0.2f;

    /// <summary>A penetrating projectile ends once its speed falls to this fraction of the starting speed.</summary>
    public float threshold = 0.25f;

    /// <summary>Placed where the projectile leaves a wall.</summary>
    public SceneObject? PenetrationDecal;
}

/// <summary>The impact marks by surface.</summary>
public sealed class decals
{
    /// <summary>Seconds any decal, ricochet effect or exit mark stays.</summary>
    public float decalLifetime = 10f;

    public SceneObject? DecalDefault;
    public SceneObject? DecalMetal;
    public SceneObject? DecalConcrete;
    public SceneObject? DecalDirt;
    public SceneObject? DecalWood;
}
