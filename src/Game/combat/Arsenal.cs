using System.Numerics;
using System.Text.Json;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Hosting;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Combat;

/// <summary>
/// Arms a player soldier: a weapon system on each weapon model it carries, each with its own character, the
/// grenade made explosive, and the weapons' counts in the game's state summary.
/// <list type="table">
/// <item><term>rifle</term><description>automatic, 10 shots a second of fast bullets that pass thin walls; 30 in a clip.</description></item>
/// <item><term>smg</term><description>instant hits in bursts of three; 36 in a clip.</description></item>
/// <item><term>shotgun</term><description>eight slow, short-lived pellets a shot, one shot at a time; 8 shells.</description></item>
/// <item><term>sniper</term><description>one very fast, heavy bullet at a time that goes through walls up to 0.6 m; 5 rounds; the zoom is the player controller's.</description></item>
/// <item><term>launcher</term><description>one rocket that falls in an arc and explodes where it strikes.</description></item>
/// <item><term>gatling</term><description>spins up for half a second, then 20 instant hits a second with a looping roar; 200 rounds.</description></item>
/// </list>
/// </summary>
public static class Arsenal
{
    /// <summary>The soldier's child that instant hits are aimed along: chest high, facing where the soldier faces.</summary>
    public const string AimName = "Aim";

    /// <summary>The soldier's child whose pool hands out the soldier's projectiles and their marks.</summary>
    public const string ShotEffectsName = "ShotEffects";

    public const string StateName = "weapons";

    public static readonly Vector3 AimPoint = new(0f, 1.35f, 0f);

    /// <summary>
    /// Where shots leave relative to the aim, before the length of the weapon is added: in front of the right
    /// shoulder, where the hands hold the grip while aiming. Shots leave from there along the aim, so the
    /// arms' recoil and sway move the model but not the shot.
    /// </summary>
    public static readonly Vector3 ShotStart = new(0.18f, 0.05f, 0.45f);

    /// <summary>
    /// How far the weapon is turned down in the hand, degrees: the aiming arms lift the hand's mount by about as
    /// much, so the barrel points along the aim (and hangs down while the arms are at rest).
    /// </summary>
    public const float HoldPitch = 95f;

    /// <summary>The muzzle flash is drawn this much larger than the model's, to be seen from the game's camera.</summary>
    public const float MuzzleFlashScale = 2.2f;

    /// <summary>What bullets and rays hit: everything but the layer of visible bullets.</summary>
    public const int HitLayers = Physics.DefaultRaycastLayers;

    /// <summary>The most copies of one shot effect the soldier's pool makes ahead for his weapons.</summary>
    public const int MostShotEffectsAhead = 24;

    /// <summary>
    /// Puts a weapon system on each of the soldier's weapons (the player controller's, named after their
    /// kinds), writing the ammunition into the label named "AmmoUI" under <paramref name="display"/>, and makes
    /// the controller's grenade explode on the ground.
    /// </summary>
    public static void Equip(ContentLibrary content, SceneObject soldier, SceneObject display)
    {
        var world = soldier.World;
        var controller = soldier.GetComponent<PlayerController>()
            ?? throw new InvalidOperationException($"'{soldier.Name}' has no player controller to arm.");
        var templates = CombatTemplates.Of(world, content);
        var ammo = FindLabel(display, GameManagers.AmmoUIName);
        var animator = soldier.GetComponent<Animator>();
        var aim = world.CreateObject(AimName, soldier.Transform);
        aim.Transform.LocalPosition = AimPoint;
        var effects = world.CreateObject(ShotEffectsName, soldier.Transform).AddComponent<EffectPool>();
        controller.shotSideOffset = ShotStart.X;

        foreach (var weapon in controller.weapons)
        {
            var kind = KindOf(weapon.Name);
            weapon.Transform.LocalRotation = Rotations.FromEuler(HoldPitch, 0f, 0f);
            var firePoint = world.CreateObject(WeaponModels.FirePoint + " " + weapon.Name, aim.Transform);
            firePoint.Transform.LocalPosition = ShotStart + new Vector3(0f, 0f, WeaponModels.MuzzleOf(kind).Z);
            var system = Arm(content, templates, weapon, kind, aim.Transform, firePoint.Transform, animator, ammo);
            system.effects = effects;
            system.ReserveShotEffects(MostShotEffectsAhead);
        }

        if (controller.graned is { } grenade && grenade.GetComponent<explorgraned>() is null)
        {
            grenade.AddComponent<explorgraned>(g =>
            {
                g.explorer = templates.Explosion;
                g.explorerplay = content.Sounds.Get(SoundId.Explosion);
            });
        }

        ReportCounts(world);
    }

    /// <summary>The weapon kind whose model carries this name.</summary>
    public static WeaponKind KindOf(string modelName)
    {
        foreach (var kind in WeaponModels.All)
        {
            if (WeaponModels.NameOf(kind) == modelName)
            {
                return kind;
            }
        }

        throw new ArgumentException($"No weapon is named '{modelName}'.", nameof(modelName));
    }

    /// <summary>
    /// Sets up the weapon system of one weapon model of <paramref name="kind"/>: shots leave from
    /// <paramref name="shotStart"/> (instant hits along <paramref name="aim"/>), the flash shows at the model's muzzle.
    /// </summary>
    public static WeaponSystem Arm(ContentLibrary content, CombatTemplates templates, SceneObject weapon, WeaponKind kind, Transform aim, Transform shotStart, Animator? animator, Label? ammo)
    {
        var muzzle = weapon.Transform.Find(WeaponModels.FirePoint)!;
        var sound = weapon.AddComponent<AudioSource>(a => a.PlayOnCreate = false);
        return weapon.AddComponent<WeaponSystem>(w =>
        {
            w.origin = shotStart;
            w.directions = aim;
            w.bloodsplat = templates.BloodSplash;
            w.bulletEffect = templates.VisualBullet;
            w.animatorC = animator;
            w.audioSource = sound;
            w.ammoInfo = ammo;
            w.muzzle = muzzle.Find(Markers.MuzzleFlash)?.SceneObject;
            if (w.muzzle is not null)
            {
                w.muzzle.Transform.LocalScale = new Vector3(MuzzleFlashScale);
            }

            w.firePoint = [shotStart];
            w.fireSounds = [content.Sounds.Shot(kind)];
            w.reload = content.Sounds.Get(SoundId.Reload);
            w.layermask = HitLayers;
            Character(w, kind, content, templates, weapon);
        });
    }

    private static void Character(WeaponSystem w, WeaponKind kind, ContentLibrary content, CombatTemplates templates, SceneObject weapon)
    {
        switch (kind)
        {
            case WeaponKind.Rifle:
                // The weapon every newcomer starts with comes with its reserve full: held fire empties 90 rounds
                // in about twenty seconds, before most fights are decided.
                Counts(w, 30, 180, 180, 1.6f, ammoInfoType.Full);
                w.fireRate = 0.1f;
                w.accuracy = 1.2f;
                w.projectile = templates.Projectile("RifleBullet", () => new SO_BallisticBullet
                {
                    layerMask = HitLayers,
                    bulletSpeed = 220f,
                    damage = 18f,
                    Decals = templates.Marks,
                }, 2.2f);
                break;
            case WeaponKind.Smg:
                Counts(w, 36, 108, 216, 1.3f, ammoInfoType.Minimum);
                w.RaycastFire = new raycastFire { raycastFiring = true, rayDamage = 12f, rayRange = 60f };
                w.fireRate = 0.35f;
                w.burstFireAmount = 3;
                w.burstFireRate = 0.06f;
                break;
            case WeaponKind.Shotgun:
                Counts(w, 8, 32, 64, 2.2f, ammoInfoType.Full);
                w.automatic = false;
                w.fireRate = 0.9f;
                w.pelletCount = 8;
                w.accuracy = 5f;
                w.projectile = templates.Projectile("ShotgunPellet", () => new SO_BallisticBullet
                {
                    layerMask = HitLayers,
                    bulletSpeed = 120f,
                    damage = 14f,
                    airFrictionAmount = 60f,
                    gravity = 0.6f,
                    lifeTime = 1.2f,
                    ricochetChance = 3,
                    Penetration = new penetration { penetrates = false },
                    Decals = templates.Marks,
                }, 0.7f);
                break;
            case WeaponKind.Sniper:
                Counts(w, 5, 20, 40, 2.4f, ammoInfoType.Partial);
                w.automatic = false;
                w.fireRate = 1.3f;
                w.accuracy = 0f;
                w.projectile = templates.Projectile("SniperBullet", () => new SO_BallisticBullet
                {
                    layerMask = HitLayers,
                    bulletSpeed = 600f,
                    damage = 100f,
                    airFrictionAmount = 0f,
                    gravity = 0.02f,
                    ricochetsAllowed = 0,
                    Penetration = new penetration { penetrationLimit = 0.6f, penetrationEnergyLoss = 0.15f },
                    Decals = templates.Marks,
                }, 4f);
                break;
            case WeaponKind.Launcher:
                Counts(w, 1, 6, 12, 2.5f, ammoInfoType.Minimum);
                w.automatic = false;
                w.fireRate = 1.2f;
                w.accuracy = 0.5f;
                w.projectile = templates.Projectile("Rocket", () => new SO_BallisticBullet
                {
                    layerMask = HitLayers,
                    volumetric = 0.12f,
                    bulletSpeed = 45f,
                    damage = 60f,
                    velocityDamage = false,
                    velocityRotateSpeed = 3f,
                    bigProjectile = true,
                    gravity = 2.5f,
                    airFrictionAmount = 0f,
                    ricochetsAllowed = 0,
                    lifeTime = 5f,
                    corpse = templates.Explosion,
                    corpseLifetime = 6f,
                    Penetration = new penetration { penetrates = false },
                    unparentTargets = [CombatTemplates.RocketTrail],
                    unparentDestroyTime = 2f,
                }, 0f, rocket: true);
                break;
            case WeaponKind.Gatling:
                Counts(w, 200, 400, 800, 3f, ammoInfoType.Full);
                w.RaycastFire = new raycastFire { raycastFiring = true, rayDamage = 8f, rayRange = 80f };
                w.fireRate = 0.05f;
                w.fireDelay = 0.5f;
                w.gatling = true;
                w.loopingSound = true;
                w.gatlingCharge = content.Sounds.Get(SoundId.GatlingSpinUp);
                w.gatlingDischarge = content.Sounds.Get(SoundId.GatlingSpinDown);
                w.rotator = weapon.Transform.Find(WeaponModels.Barrel);
                w.rotatorDir = Vector3.UnitZ;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown weapon.");
        }
    }

    private static void Counts(WeaponSystem w, int clip, int stash, int maxStash, float reloadSeconds, ammoInfoType layout)
    {
        w.clip = clip;
        w.clipLeft = clip;
        w.ammoStash = stash;
        w.maxAmmoStash = maxStash;
        w.ReloadTimes = reloadSeconds;
        w.AmmoInfoType = layout;
    }

    private static Label? FindLabel(SceneObject under, string name)
    {
        foreach (var label in under.GetComponentsInChildren<Label>(includeInactive: true))
        {
            if (label.Name == name)
            {
                return label;
            }
        }

        return null;
    }

    /// <summary>Adds, once per world, the section "weapons" to the state summary: every weapon of the soldiers in play with its counts.</summary>
    private static void ReportCounts(World world)
    {
        world.AddStateSection(StateName, json => WriteCounts(world, json));
    }

    private static void WriteCounts(World world, Utf8JsonWriter json)
    {
        json.WriteStartArray();
        foreach (var weapon in world.FindAll<WeaponSystem>(includeInactive: true))
        {
            if (!weapon.Transform.Root.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            json.WriteStartObject();
            json.WriteString("soldier", weapon.Transform.Root.SceneObject.Name);
            json.WriteString("weapon", weapon.Name);
            json.WriteBoolean("inHand", weapon.SceneObject.ActiveInHierarchy);
            json.WriteNumber("clipLeft", weapon.clipLeft);
            json.WriteNumber("clip", weapon.clip);
            json.WriteNumber("ammoStash", weapon.ammoStash);
            json.WriteBoolean("reloading", weapon.reloading);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }
}
