using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;

namespace FrontierSiege.Game.Combat;

/// <summary>
/// A shot that does its own work: spawned at the muzzle facing along the shot, it either resolves at once as a
/// short ray (melee) or flies, one step of motion and one line (or sphere) cast per physics step: speed along its
/// facing with air friction, a gravity drop, the nose turning into the flight. A hit sends "GetDetected" and
/// "ApplyDamage" up the hit body's parents, ricochets off grazing hits, leaves a decal by the surface's tag,
/// passes thin walls, pushes loose bodies, and ends the projectile with its leftover and trails. A flight step
/// allocates nothing; only the effects it spawns and the messages of a hit do.
/// <para>
/// A projectile with a <see cref="PooledEffect"/> handed out by its weapon's <see cref="effects"/> goes back to that
/// pool when it ends and starts over as a new one when it is handed out again; its marks come from the same pool.
/// </para>
/// </summary>
public sealed class BallisticBullet : Component, IPooledPart
{
    public const string DetectedMessage = "GetDetected";
    public const string DamageMessage = "ApplyDamage";

    /// <summary>The shared tuning; set on the template.</summary>
    public SO_BallisticBullet? projectileStats;

    public RaycastHit hit;

    /// <summary>The soldier who fired it: the source of its damage and of the explosion it leaves.</summary>
    public SceneObject? shooter;

    /// <summary>Where the marks and effects it spawns come from and go back to; none: they are made and removed.</summary>
    public EffectPool? effects;

    /// <summary>The object this projectile spawned last: a decal, an effect or the leftover.</summary>
    public SceneObject? clone;

    public Vector3 startPosition;
    public float angleContact;
    public Vector3 reflectDirection;
    public Vector3 velocityVec;
    public float time;
    public Vector3 previousPos;
    public Vector3 currentPos;
    public float t2;
    public Quaternion rotationNormals = Quaternion.Identity;
    public float gravityInit;
    public float hitForceLocal;
    public int ricochetsAllowedLocal;
    public bool detonated;
    public float checkOffset = 0.001f;
    public Vector3 enterPos;
    public Vector3 exitPos;

    private readonly List<Transform> trails = [];
    private readonly List<(Vector3 Position, Quaternion Rotation, bool Loops)> trailsMade = [];

    /// <summary>Seconds until the trails left to fade by a pooled projectile come back to it; infinite while they are on board.</summary>
    private float trailsAway = float.PositiveInfinity;
    private PooledEffect? pooled;
    private bool flying;

    private SO_BallisticBullet Stats => projectileStats ?? throw new InvalidOperationException($"The projectile '{Name}' has no statistics record.");

    /// <summary>The thickness of the wall entered at <paramref name="hitPoint"/>, measured from its far side back along the facing.</summary>
    public float Thickness(Vector3 hitPoint)
    {
        var stats = Stats;
        float reach = stats.Penetration.penetrationLimit + checkOffset;
        enterPos = hitPoint;
        var probe = hitPoint + (Transform.Forward * reach);
        if (World.Physics().Raycast(probe, -Transform.Forward, out var exit, reach, stats.layerMask))
        {
            exitPos = exit.Point;
            Mark(stats.Penetration.PenetrationDecal, exit.Point, Rotations.FromToRotation(Vector3.UnitY, exit.Normal), exit.Collider);
        }
        else
        {
            exitPos = probe;
        }

        return Vector3.Distance(exitPos, enterPos);
    }

    /// <summary>Ends the projectile once: its leftover, its trails left to fade, and its removal.</summary>
    public void Detonate()
    {
        if (detonated)
        {
            return;
        }

        var stats = Stats;
        if (stats.corpse is not null)
        {
            clone = Spawn(stats.corpse, hit.Collider is null ? Transform.Position : hit.Point, rotationNormals);
            if (clone.GetComponent<ExplosionAutoDestruct>() is { } explosion)
            {
                explosion.source = shooter;
            }

            Remove(clone, stats.corpseLifetime);
        }

        foreach (var trail in trails)
        {
            trail.SetParent(null, keepWorld: true);
            var emitter = trail.SceneObject.GetComponent<ParticleEmitter>();
            if (emitter is not null && emitter.IsEmitting)
            {
                emitter.Stop();
            }

            if (trail.SceneObject.GetComponent<AudioSource>() is { } sound)
            {
                sound.Loop = false;
            }

            if (pooled is not { InPool: true })
            {
                World.Destroy(trail.SceneObject, stats.unparentDestroyTime);
            }
        }

        if (pooled is { InPool: true } && trails.Count > 0)
        {
            trailsAway = stats.unparentDestroyTime;
        }

        End();
        detonated = true;
    }

    bool IPooledPart.IsBack => float.IsPositiveInfinity(trailsAway);

    /// <summary>Starts over as a new projectile would: the weapon has placed it and sets its shooter and pool.</summary>
    void IPooledPart.HandedOutAgain()
    {
        hit = default;
        clone = null;
        angleContact = 0f;
        reflectDirection = Vector3.Zero;
        velocityVec = Vector3.Zero;
        time = 0f;
        currentPos = Vector3.Zero;
        t2 = 0f;
        rotationNormals = Quaternion.Identity;
        gravityInit = 0f;
        detonated = false;
        enterPos = Vector3.Zero;
        exitPos = Vector3.Zero;
        flying = false;
        startPosition = Transform.Position;
        previousPos = startPosition;
        RunFirstRunAgain();
    }

    protected override void OnCreated()
    {
        pooled = GetComponent<PooledEffect>();
        startPosition = Transform.Position;
        previousPos = startPosition;
        foreach (string name in Stats.unparentTargets)
        {
            if (Transform.Find(name) is { } trail)
            {
                trails.Add(trail);
                trailsMade.Add((trail.LocalPosition, trail.LocalRotation, trail.SceneObject.GetComponent<AudioSource>()?.Loop ?? false));
            }
        }
    }

    protected override void OnFirstRun()
    {
        // A copy made ahead to rest in its pool starts when it is handed out.
        if (pooled is { RestingInPool: true })
        {
            return;
        }

        var stats = Stats;
        time = Time.Time;
        hitForceLocal = stats.hitForce;
        ricochetsAllowedLocal = stats.ricochetsAllowed;

        // Placed after it was made (a weapon spawns, then aims), the projectile starts where its first run finds it.
        startPosition = Transform.Position;
        previousPos = startPosition;
        if (stats.melee)
        {
            Melee();
            return;
        }

        velocityVec = Transform.Forward * stats.bulletSpeed;
        if (pooled is { InUse: true })
        {
            pooled.EndAfter(stats.lifeTime);
        }
        else
        {
            World.Destroy(SceneObject, stats.lifeTime);
        }

        flying = true;
    }

    protected override void OnFrame()
    {
        if (float.IsPositiveInfinity(trailsAway))
        {
            return;
        }

        trailsAway -= Time.DeltaTime;
        if (trailsAway <= 0f)
        {
            TrailsBack();
        }
    }

    /// <summary>The faded trails of a pooled projectile go back on board, still, as they were made.</summary>
    private void TrailsBack()
    {
        trailsAway = float.PositiveInfinity;
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (trail.SceneObject.IsDestroyed)
            {
                continue;
            }

            trail.SetParent(Transform, keepWorld: false);
            trail.LocalPosition = trailsMade[i].Position;
            trail.LocalRotation = trailsMade[i].Rotation;
            trail.SceneObject.GetComponent<ParticleEmitter>()?.Stop(withChildren: false, clear: true);
            if (trail.SceneObject.GetComponent<AudioSource>() is { } sound)
            {
                sound.Stop();
                sound.Loop = trailsMade[i].Loops;
            }
        }
    }

    protected override void OnPhysicsStep()
    {
        // A pooled projectile whose time ran out rests until it is handed out again.
        if (flying && !detonated && pooled is not { InUse: false })
        {
            Ballistics(Time.FixedDeltaTime);
        }
    }

    private void Melee()
    {
        var stats = Stats;
        if (!World.Physics().Raycast(Transform.Position, Transform.Forward, out hit, stats.range, stats.layerMask))
        {
            End();
            detonated = true;
            return;
        }

        rotationNormals = Rotations.FromToRotation(Vector3.UnitY, hit.Normal);
        World.Messages.SendUpwards(hit.BodyObject, DetectedMessage, startPosition);
        World.Messages.SendUpwards(hit.BodyObject, DamageMessage, new Hit(Critical(stats.damage), shooter));
        ImpactDecal();
        Detonate();
        if (hit.Rigidbody is { } body)
        {
            Log.Info("2 ballostic bullet");
            body.AddForceAtPosition(hitForceLocal * Transform.Forward, hit.Point);
        }
    }

    private void Ballistics(float dt)
    {
        var stats = Stats;
        float speed = velocityVec.Length();
        if (speed > 0f)
        {
            var facing = Transform.Forward;
            Transform.Position += facing * speed * dt;
            if (stats.airFrictionAmount != 0f)
            {
                // Friction brings the projectile to a stop; it never drives it on again.
                velocityVec = facing * MathF.Max(0f, speed - (stats.airFrictionAmount * dt));
            }
        }

        if (stats.gravity != 0f)
        {
            float drop;
            if (stats.bigProjectile)
            {
                gravityInit += stats.gravity * dt;
                drop = gravityInit * dt;
            }
            else
            {
                t2 = MathF.Pow(Time.Time - time, stats.gravityMultiplier) * dt;
                drop = stats.gravity * t2;
            }

            Transform.Position -= new Vector3(0f, drop, 0f);
        }

        currentPos = Transform.Position;
        if (HitTest(stats))
        {
            Strike(stats);
        }

        if (detonated)
        {
            return;
        }

        var position = Transform.Position;
        if (stats.velocityRotateSpeed != 0f && position != previousPos)
        {
            var along = Rotations.LookRotation(position - previousPos);
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, along, dt * stats.velocityRotateSpeed);
        }

        previousPos = position;
    }

    private bool HitTest(SO_BallisticBullet stats)
    {
        var physics = World.Physics();
        if (stats.volumetric > 0f)
        {
            var way = currentPos - previousPos;
            float distance = way.Length();
            return distance > 0f && physics.SphereCast(previousPos, stats.volumetric, way, out hit, distance, stats.layerMask);
        }

        return physics.Linecast(previousPos, currentPos, out hit, stats.layerMask);
    }

    private void Strike(SO_BallisticBullet stats)
    {
        float speedFactor = stats.velocityDamage ? velocityVec.Length() / stats.bulletSpeed : 1f;
        rotationNormals = Rotations.FromToRotation(Vector3.UnitY, hit.Normal);
        World.Messages.SendUpwards(hit.BodyObject, DetectedMessage, startPosition);
        angleContact = Rotations.Angle(Transform.Forward, hit.Normal);
        if (angleContact <= stats.maxBounceAngle && Random.RangeInclusive(0, stats.ricochetChance) == 0 && ricochetsAllowedLocal > 0)
        {
            Ricochet(stats, speedFactor);
        }
        else
        {
            Impact(stats, speedFactor);
        }

        if (hit.Rigidbody is { } body)
        {
            Log.Info("1 ballostic bullet");
            body.AddForceAtPosition(hitForceLocal * Transform.Forward, hit.Point);
        }

        if (stats.Penetration.penetrates && velocityVec.Length() / stats.bulletSpeed <= stats.Penetration.threshold)
        {
            Detonate();
        }
    }

    private void Ricochet(SO_BallisticBullet stats, float speedFactor)
    {
        World.Messages.SendUpwards(hit.BodyObject, DamageMessage, new Hit(Critical(speedFactor * stats.ricochetDamage), shooter));
        float spread = stats.randAngle;
        reflectDirection = Vector3.Reflect(Transform.Forward, hit.Normal)
            + new Vector3(Random.Range(-spread, spread), Random.Range(-spread, spread), Random.Range(-spread, spread));
        Transform.Rotation = Rotations.LookRotation(reflectDirection);
        Transform.Position = stats.volumetric > 0f
            ? hit.Point - (Vector3.Normalize(hit.Point - previousPos) * stats.volumetric)
            : hit.Point;
        velocityVec *= stats.ricochetSpeed * Random.Range(1f, stats.randSpeed);
        hitForceLocal *= stats.ricochetSpeed;
        ricochetsAllowedLocal--;

        if (stats.EffectRicochet is not null)
        {
            clone = Spawn(stats.EffectRicochet, hit.Point, rotationNormals);
            if (clone.GetComponent<AudioSource>() is { } sound)
            {
                sound.Mute = Store.GetInt(SavedProgress.Audio) != 0;
                sound.Pitch += Random.Range(-0.1f, 0.1f);
            }

            clone.Transform.SetParent(hit.Collider.Transform, keepWorld: true);
            Remove(clone, stats.Decals.decalLifetime);
        }
    }

    private void Impact(SO_BallisticBullet stats, float speedFactor)
    {
        World.Messages.SendUpwards(hit.BodyObject, DamageMessage, new Hit(Critical(speedFactor * stats.damage), shooter));
        ImpactDecal();
        var pass = stats.Penetration;
        if (!pass.penetrates || Thickness(hit.Point) > pass.penetrationLimit)
        {
            Detonate();
            return;
        }

        velocityVec -= velocityVec * pass.penetrationEnergyLoss;
    }

    private float Critical(float amount)
    {
        var stats = Stats;
        return hit.BodyObject.Tag == stats.criticalTag ? amount * stats.critMultiplier : amount;
    }

    private void ImpactDecal() => Mark(DecalFor(hit.Collider.Tag, Stats.Decals), hit.Point, rotationNormals, hit.Collider);

    /// <summary>The decal for a surface tag: metal, concrete, dirt and wood each when the record has one, else the default.</summary>
    public static SceneObject? DecalFor(string surfaceTag, decals set) => surfaceTag switch
    {
        Content.Surfaces.Metal when set.DecalMetal is not null => set.DecalMetal,
        Content.Surfaces.Concrete when set.DecalConcrete is not null => set.DecalConcrete,
        Content.Surfaces.Dirt when set.DecalDirt is not null => set.DecalDirt,
        Content.Surfaces.Wood when set.DecalWood is not null => set.DecalWood,
        _ => set.DecalDefault,
    };

    /// <summary>Spawns a mark that sticks to the collider's object and fades with the decals.</summary>
    private void Mark(SceneObject? template, Vector3 at, Quaternion rotation, Collider on)
    {
        if (template is null)
        {
            return;
        }

        clone = Spawn(template, at, rotation);
        clone.Transform.SetParent(on.Transform, keepWorld: true);
        Remove(clone, Stats.Decals.decalLifetime);
    }

    /// <summary>Back to the pool it came from, or removed.</summary>
    private void End()
    {
        if (pooled is { InUse: true })
        {
            pooled.End();
        }
        else
        {
            World.Destroy(SceneObject);
        }
    }

    private SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation) =>
        effects is null ? World.Spawn(template, position, rotation) : effects.Spawn(template, position, rotation);

    private void Remove(SceneObject copy, float seconds)
    {
        if (effects is null)
        {
            World.Destroy(copy, seconds);
        }
        else
        {
            effects.Remove(copy, seconds);
        }
    }
}
