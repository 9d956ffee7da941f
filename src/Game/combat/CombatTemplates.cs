using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Enemy;

namespace FrontierSiege.Game.Combat;

/// <summary>
/// The combat effects of a world, made once and shared: what weapons spawn. This is the whole of what other
/// parts of the game need from combat:
/// <list type="bullet">
/// <item><see cref="VisualBullet"/>: a glowing tracer with a rigid body and <see cref="bulletkill"/>; spawn it
/// turned along the shot and push it (an impulse of 100 along the shot sends it at 100 m/s). It lies on the
/// ignore-raycast layer, so rays pass it.</item>
/// <item><see cref="BloodSplash"/>: a burst of blood that removes itself after half a second; spawn it where a
/// soldier is hit. Both can be handed out by an <see cref="EffectPool"/>, to which they go back.</item>
/// <item><see cref="Explosion"/>: fire, smoke, debris and a bang; its trigger sphere of
/// <see cref="ExplosionRadius"/> sends "Die" (<see cref="ExplosionAutoDestruct.KillMessage"/>) to every collider
/// object tagged "EnemyAlly" that enters it; it removes itself once its particles have died out, or goes back to
/// the pool that handed it out.</item>
/// <item>Damage reaches soldiers as the message "ApplyDamage" (<see cref="BallisticBullet.DamageMessage"/>) with
/// a real number, sent up the hit object's parents; "GetDetected" carries the shooter's position.</item>
/// </list>
/// </summary>
public sealed class CombatTemplates
{
    public const float ExplosionRadius = 3.5f;

    /// <summary>Tracers are drawn this many times thicker than real ones, to be seen from the game's camera.</summary>
    public const float TracerWidth = 3.5f;

    /// <summary>The layer of visible bullets: left out of rays and casts.</summary>
    public const int BulletLayer = Physics.IgnoreRaycastLayer;

    private const string ResourcePath = "Combat/Templates";

    private readonly Dictionary<string, SceneObject> projectiles = [];
    private readonly World world;
    private readonly ContentLibrary content;

    private CombatTemplates(World world, ContentLibrary content)
    {
        this.world = world;
        this.content = content;
        VisualBullet = MakeVisualBullet(world, content);
        BloodSplash = MakeBloodSplash(world, content);
        Explosion = MakeExplosion(world, content);
        Marks = new decals
        {
            DecalDefault = Mark(world, content, "Default"),
            DecalMetal = Mark(world, content, Surfaces.Metal),
            DecalConcrete = Mark(world, content, Surfaces.Concrete),
            DecalDirt = Mark(world, content, Surfaces.Dirt),
            DecalWood = Mark(world, content, Surfaces.Wood),
        };
    }

    public SceneObject VisualBullet { get; }

    public SceneObject BloodSplash { get; }

    public SceneObject Explosion { get; }

    /// <summary>The bullet marks by surface, for projectiles' records to share.</summary>
    public decals Marks { get; }

    /// <summary>The world's combat templates, made on first use.</summary>
    public static CombatTemplates Of(World world, ContentLibrary? content = null)
    {
        if (world.Resources.Load<CombatTemplates>(ResourcePath) is { } made)
        {
            return made;
        }

        var templates = new CombatTemplates(world, content ?? ContentLibrary.Shared);
        world.Resources.Register(ResourcePath, templates);
        return templates;
    }

    /// <summary>
    /// The flying projectile named <paramref name="name"/>, made on first request with <paramref name="stats"/>
    /// (later requests share it): a glowing streak <paramref name="tracerLength"/> metres long behind its nose, or
    /// the launcher's rocket with its smoke trail when <paramref name="rocket"/>. Every projectile can be pooled: a
    /// weapon's pool takes it back when it ends, and hands a rocket out again once its trail, left to fade where
    /// the rocket ended, has come back to it.
    /// </summary>
    public SceneObject Projectile(string name, Func<SO_BallisticBullet> stats, float tracerLength, bool rocket = false)
    {
        if (!projectiles.TryGetValue(name, out var template))
        {
            template = MakeProjectile(world, content, name, stats(), tracerLength, rocket);
            projectiles[name] = template;
        }

        return template;
    }

    private static SceneObject MakeProjectile(World world, ContentLibrary content, string name, SO_BallisticBullet stats, float tracerLength, bool rocket)
    {
        var template = world.CreateTemplate(name);
        if (rocket)
        {
            Projectiles.Rocket(content, world, template.Transform);
            var trail = world.CreateObject(RocketTrail, template.Transform);
            trail.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
            trail.Transform.LocalRotation = Rotations.LookRotation(-Vector3.UnitZ);
            EffectPresets.AddEmitter(content, trail, EffectPresets.RocketTrail);
        }
        else
        {
            Projectiles.Tracer(content, world, template.Transform, tracerLength, TracerWidth);
        }

        template.AddComponent<PooledEffect>();
        template.AddComponent<BallisticBullet>(b => b.projectileStats = stats);
        return template;
    }

    /// <summary>The child of a rocket that trails smoke and outlives it.</summary>
    public const string RocketTrail = "Trail";

    /// <summary>A weapon lying on the ground to be taken: the model with a body, and its arrow hidden until it lands.</summary>
    public static SceneObject WeaponPickup(World world, ContentLibrary content, WeaponKind kind, int unlockedIndex)
    {
        var template = world.CreateTemplate("Pickup " + WeaponModels.NameOf(kind));
        var model = WeaponModels.Build(content, kind, world, template.Transform);
        model.Transform.LocalScale = new Vector3(1.6f);
        var marker = Markers.PickupMarker(content, world, template.Transform).Root;
        marker.SetActive(false);
        template.AddComponent<Rigidbody>(r => r.Mass = 4f);
        template.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, 0.1f, 0.2f);
            c.Size = new Vector3(0.3f, 0.25f, 1.4f);
        });
        template.AddComponent<gunpickuparrow>(p =>
        {
            p.arrow = marker;
            p.WPID = unlockedIndex;
        });
        return template;
    }

    private static SceneObject MakeVisualBullet(World world, ContentLibrary content)
    {
        var template = world.CreateTemplate("VisualBullet");
        template.Layer = BulletLayer;
        Projectiles.Tracer(content, world, template.Transform, 2.5f, TracerWidth);
        template.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1f;
            r.UseGravity = false;
            r.ContinuousCollision = true;
        });
        template.AddComponent<SphereCollider>(c => c.Radius = 0.03f);
        template.AddComponent<PooledEffect>();
        template.AddComponent<bulletkill>();
        return template;
    }

    private static SceneObject MakeBloodSplash(World world, ContentLibrary content)
    {
        var template = world.CreateTemplate("BloodSplash");
        EffectPresets.AddEmitter(content, template, EffectPresets.Blood);
        template.AddComponent<PooledEffect>();
        template.AddComponent<bloodspaltter>();
        return template;
    }

    private static SceneObject MakeExplosion(World world, ContentLibrary content)
    {
        var template = world.CreateTemplate("Explosion");
        var fire = world.CreateObject("Fire", template.Transform);
        fire.Transform.LocalRotation = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        EffectPresets.AddEmitter(content, template, EffectPresets.Fireball);
        EffectPresets.AddEmitter(content, world.CreateObject("Smoke", template.Transform), EffectPresets.ExplosionSmoke);
        EffectPresets.AddEmitter(content, fire, EffectPresets.Debris);
        template.AddComponent<SphereCollider>(c =>
        {
            c.Radius = ExplosionRadius;
            c.IsTrigger = true;
        });
        template.AddComponent<AudioSource>(a =>
        {
            a.Clip = content.Sounds.Get(SoundId.Explosion);
            a.PlayOnCreate = false;
        });
        template.AddComponent<PooledEffect>();
        template.AddComponent<EffectSound>();
        template.AddComponent<ExplosionAutoDestruct>();
        return template;
    }

    private static SceneObject Mark(World world, ContentLibrary content, string surface)
    {
        var template = world.CreateTemplate("Decal " + surface);
        Surfaces.BulletMark(content, world, surface, template.Transform);
        template.AddComponent<PooledEffect>();
        return template;
    }
}
