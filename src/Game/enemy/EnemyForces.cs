using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;

namespace FrontierSiege.Game.Enemy;

/// <summary>
/// The enemy side of a single-player level: the soldier templates (three kinds of soldier, each carrying all six
/// weapon variants with their animation sets), the spawn manager on the level's spawn-manager object with the
/// level's spawn points and the shared enemy uniform, the shots' tracer, blood and sound handed out by one pool,
/// and the help panel's protect-base control also turning the templates on the base. The ground and the base go
/// on layers of their own, so that a soldier's shot at the player is stopped by cover but not by the ground, and a
/// shot that meets nothing of that may reach the base.
/// </summary>
public static class EnemyForces
{
    /// <summary>The layer of the level's ground.</summary>
    public const int GroundLayer = 8;

    /// <summary>The layer of the base in protect-base mode.</summary>
    public const int BaseLayer = 9;

    /// <summary>
    /// The layer of what has fallen: a soldier from his death until he stands again, and the weapons dropped on the
    /// ground. These do not touch one another, so that a weapon falling from a dead soldier's hands, inside his body,
    /// or on top of another dropped weapon drops to the ground instead of being thrown out of the overlap.
    /// </summary>
    public const int FallenLayer = 10;

    /// <summary>What an enemy shot at the player can meet: everything rays see but the ground and the base.</summary>
    public const int ShotLayers = Physics.DefaultRaycastLayers & ~(1 << GroundLayer) & ~(1 << BaseLayer);

    public const string SoldierName = "EnemySoldier";
    public const string ProtectBaseControl = nameof(StartGame.Action_ProtectBase);

    /// <summary>Damage of every enemy shot.</summary>
    public const float ShotDamage = 10f;

    /// <summary>
    /// How far a soldier engages the player, metres: across the whole map, so that soldiers from the far spawn
    /// points walk in and join the fight instead of standing at the tree line with the player in view.
    /// </summary>
    public const float SightDistance = 50f;

    public const float Radius = 0.35f;

    /// <summary>How high on the player a hit's blood bursts, metres above the feet.</summary>
    private const float HitBloodHeight = 1.3f;
    public const float Height = 1.8f;

    private static readonly Vector3 EyePoint = new(0f, 1.62f, 0.08f);
    private static readonly Vector3 AimPivotPoint = new(0f, 1.4f, 0f);
    private static readonly Vector3 RewardTextPoint = new(0f, 2.3f, 0f);

    /// <summary>The kinds of soldier: how each moves and fights. Spawn points and kinds are tied by number.</summary>
    private static readonly SoldierKind[] Kinds =
    [
        new("Assault", Look: 0, Speed: 3.4f, FollowTarget: true, Stationary: false),
        new("Skirmisher", Look: 1, Speed: 3.8f, FollowTarget: false, Stationary: false),
        new("Gunner", Look: 3, Speed: 3f, FollowTarget: true, Stationary: false),
    ];

    /// <summary>
    /// Rounds per minute of each weapon variant in enemy hands, in weapon order. Every enemy shot that finds the
    /// player hits, so these set how fast the player loses health: at twice these rates six soldiers in range
    /// took a newcomer's 100 in 20 to 35 seconds, before they could learn to aim and move.
    /// </summary>
    private static readonly Dictionary<WeaponKind, float> Rates = new()
    {
        [WeaponKind.Rifle] = 15f,
        [WeaponKind.Smg] = 20f,
        [WeaponKind.Shotgun] = 10f,
        [WeaponKind.Sniper] = 8f,
        [WeaponKind.Launcher] = 6f,
        [WeaponKind.Gatling] = 25f,
    };

    /// <summary>
    /// A soldier may fire in one tick (a second) of this many, one more beyond close range: the soldiers in range
    /// take turns instead of all firing at once, which leaves the player the pauses in which health comes back.
    /// At one in three a player standing still fell 28 to 48 seconds in and newcomers who aimed and moved often
    /// within the minute; at one in five standing still lasts 38 to 74 seconds.
    /// </summary>
    private const int FireChance = 5;

    /// <summary>
    /// Dropped weapons of one kind lying at once, at most: a weapon lies for half a minute, and once this many of
    /// a kind lie the one that fell first goes for the next.
    /// </summary>
    public const int DroppedOfOneKind = 8;

    /// <summary>Blood pools left at once, at most: once this many lie, the oldest goes for the next.</summary>
    public const int CorpsesAtOnce = 64;

    /// <summary>
    /// Fills the level's spawn manager object (inactive until GO) and wires the help panel's protect-base
    /// control; the spawn points are the children of the object named <paramref name="spawnPoints"/>, and
    /// <paramref name="help"/> is the help panel with that control.
    /// </summary>
    public static SpwanerManager Build(World world, ContentLibrary content, SceneObject spawnManager, string spawnPoints, SceneObject help)
    {
        PlaceOnLayer(world, ObjectTags.Ground, GroundLayer);
        PlaceOnLayer(world, ObjectTags.ProtectBaseAI, BaseLayer);
        world.Physics().IgnoreLayerCollision(FallenLayer, FallenLayer);
        RegisterAnimationSets(world);

        var stats = new SO_BallisticBullet { damage = ShotDamage };
        var effects = new ShotEffects(
            world.CreateObject("EnemyShotEffects").AddComponent<EffectPool>(),
            VisualBullet(world, content),
            BloodSplash(world, content),
            SoundCarrier(world));
        var unlocked = UnlockedKinds(world.Store);
        var dropped = new DroppedWeapons(
            world.CreateObject("EnemyDroppedWeapons").AddComponent<EffectPool>(),
            [.. WeaponModels.All.Select(kind => DroppedWeapon(world, content, kind, IndexOf(unlocked, kind)))]);
        var shared = new SharedParts(content, effects, stats, BloodPool(world, content), dropped);
        var soldiers = new List<SceneObject>();
        foreach (var kind in Kinds)
        {
            soldiers.Add(Soldier(world, content, kind, shared));
        }

        var holder = world.AllObjects().FirstOrDefault(o => o.Name == spawnPoints && !o.IsTemplate)
            ?? throw new InvalidOperationException($"The level has no '{spawnPoints}' object.");
        var points = new List<SceneObject>();
        foreach (var child in holder.Transform.Children)
        {
            points.Add(child.SceneObject);
        }

        var manager = spawnManager.AddComponent<SpwanerManager>(m =>
        {
            m.point = points;
            m.clone = soldiers;
            m.AISystem = [new RandomSpawn { AIMat = content.EnemyMaterial(), AITexture = [.. content.EnemySkins()] }];
        });
        ReserveForTheFight(world, manager, shared);

        HelpControl(help, ProtectBaseControl).OnClick.AddPersistent(manager, nameof(SpwanerManager.Action_AI_Target));
        return manager;
    }

    /// <summary>
    /// Has the soldiers and what they leave made ahead while the level waits for its start: as many soldiers of
    /// each kind as the fight can hold, the weapons and blood pools that can lie at once, and a tracer, a blood
    /// burst and a shot's sound twice over for every soldier.
    /// </summary>
    private static void ReserveForTheFight(World world, SpwanerManager manager, SharedParts shared)
    {
        world.CreateObject("EnemyReserve").AddComponent<SoldierReserve>(r => r.manager = manager);
        foreach (var weapon in shared.Dropped.Kinds)
        {
            if (weapon is not null)
            {
                shared.Dropped.Pool.Reserve(weapon, DroppedOfOneKind, atMost: true);
            }
        }

        var effects = shared.Effects;
        effects.Pool.Reserve(shared.Corpse, CorpsesAtOnce, atMost: true);
        int shots = 2 * manager.point.Count;
        effects.Pool.Reserve(effects.Bullet, shots);
        effects.Pool.Reserve(effects.Blood, shots);
        effects.Pool.Reserve(effects.Sound, shots);
    }

    private static Button HelpControl(SceneObject help, string name) =>
        FindBelow(help.Transform, name)?.SceneObject.GetComponent<Button>()
            ?? throw new InvalidOperationException($"The help panel has no '{name}' control.");

    /// <summary>Registers the enemies' animation set for each weapon under "AI/" + its name, once per world.</summary>
    public static void RegisterAnimationSets(World world)
    {
        foreach (var kind in WeaponModels.All)
        {
            string path = AI.AnimationPathPrefix + WeaponModels.NameOf(kind);
            if (!world.Resources.Contains(path))
            {
                world.Resources.Register(path, SoldierRig.DeclareParameters(new AnimatorController(path)));
            }
        }
    }

    private sealed record SoldierKind(string Name, int Look, float Speed, bool FollowTarget, bool Stationary);

    private sealed record SharedParts(ContentLibrary Content, ShotEffects Effects, SO_BallisticBullet Stats, SceneObject Corpse, DroppedWeapons Dropped);

    /// <summary>The weapons that fall from fallen soldiers, one per weapon kind in the order of <see cref="WeaponModels.All"/>, handed out by one pool.</summary>
    private sealed record DroppedWeapons(EffectPool Pool, List<SceneObject?> Kinds);

    /// <summary>What every enemy shot shows and plays, handed out by one pool.</summary>
    private sealed record ShotEffects(EffectPool Pool, SceneObject Bullet, SceneObject Blood, SceneObject Sound);

    private static SceneObject Soldier(World world, ContentLibrary content, SoldierKind kind, SharedParts shared)
    {
        var soldier = world.CreateTemplate($"{SoldierName} {kind.Name}");
        soldier.Tag = ObjectTags.EnemyAlly;
        soldier.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.Mass = 80f;
        });
        soldier.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = Radius;
            c.Height = Height;
            c.Center = new Vector3(0f, Height * 0.5f, 0f);
        });
        var agent = soldier.AddComponent<NavAgent>(a =>
        {
            a.Speed = kind.Speed;
            a.AngularSpeed = 240f;
            a.Acceleration = 10f;
            a.Radius = 0.6f;
        });
        var animator = soldier.AddComponent<Animator>(a => a.RuntimeAnimatorController = new AnimatorOverrideController($"{soldier.Name} Animations", world.Resources.Load<RuntimeAnimatorController>(AI.AnimationPathPrefix + WeaponModels.NameOf(WeaponKind.Rifle))));
        soldier.AddComponent<SoldierRig>();
        soldier.AddComponent<HitReaction>();
        soldier.AddComponent<PooledSoldier>();

        var parts = SoldierModel.Build(content, soldier.Transform, content.EnemyLook(kind.Look));
        var weapons = new List<SceneObject?>();
        foreach (var weaponKind in WeaponModels.All)
        {
            weapons.Add(Weapon(world, content, weaponKind, parts.WeaponHold, shared.Effects, shared.Stats));
        }

        var eye = Child(world, soldier, "viewPoint", EyePoint);
        var aimPoint = Child(world, soldier, "aimPoint", Vector3.Zero);
        var pivot = Child(world, soldier, "aimPivot", AimPivotPoint);
        var aimTarget = Child(world, soldier, "aimTarget", AimPivotPoint + new Vector3(0f, 0f, 10f));
        var (rewardAnimator, rewardText) = RewardText(world, soldier);

        soldier.AddComponent<AI>(ai =>
        {
            ai.Origin = [.. WeaponModels.All.Select(_ => EyePoint)];
            ai.anim = animator;
            ai.DropWP = shared.Dropped.Kinds;
            ai.droppedWeapons = shared.Dropped.Pool;
            ai.hitpointtext = rewardAnimator;
            ai.hitp = rewardText;
            ai.viewPoint = eye;
            ai.sightDistance = SightDistance;
            ai.fireChance = FireChance;
            ai.followTarget = kind.FollowTarget;
            ai.stationary = kind.Stationary;
            ai.aimPoint = aimPoint;
            ai.aimGun = weapons;
            ai.currentWeapon = weapons;
            ai.corpse = shared.Corpse;
            ai.detectMusic = [content.Sounds.Get(SoundId.BattleMusic)];
            ai.agent = agent;
            ai.WeaponsName = [.. WeaponModels.All.Select(WeaponModels.NameOf)];
            ai.WPRandom = weapons;
            ai.aimPivot = pivot;
            ai.aimTarget = aimTarget;
        });
        return soldier;
    }

    /// <summary>One weapon variant in the soldier's hand, hidden until chosen: the model firing through <see cref="AI_Weapons"/>.</summary>
    private static SceneObject Weapon(World world, ContentLibrary content, WeaponKind kind, Transform hold, ShotEffects effects, SO_BallisticBullet stats)
    {
        var weapon = WeaponModels.Build(content, kind, world, hold);
        weapon.SetActive(false);
        var firePoint = weapon.Transform.Find(WeaponModels.FirePoint)!.SceneObject;
        var flashObject = firePoint.Transform.Find(Markers.MuzzleFlash)!.SceneObject;
        flashObject.SetActive(true);
        var flashModel = flashObject.GetComponent<MeshRenderer>()!;
        flashModel.Visible = false;
        var light = firePoint.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = Palette.FlameCore;
            l.Intensity = 2f;
            l.Range = 5f;
        });
        light.Enabled = false;

        weapon.AddComponent<AI_Weapons>(w =>
        {
            w.point = firePoint;
            w.directions = firePoint;
            w.projectileStats = stats;
            w.BloodSpalt = effects.Blood;
            w.RPM = Rates[kind];
            w.muzzleFlash = flashModel;
            w.flash = light;
            w.fireVolume = 0.55f;
            w.fireSound = [content.Sounds.Shot(kind)];
            w.gunSoundTran = effects.Sound;
            w.layerMask = ShotLayers;
            w.bulletEffect = effects.Bullet;
            w.effects = effects.Pool;
        });
        return weapon;
    }

    /// <summary>
    /// The weapon of <paramref name="kind"/> that falls from a fallen soldier's hand and lies on its own, to be
    /// taken: every one gives its rounds to him who walks over it (those of a weapon he does not own, <paramref name="owned"/>
    /// below 0, go to the one in hand), and one the player owns becomes his on a click.
    /// </summary>
    private static SceneObject DroppedWeapon(World world, ContentLibrary content, WeaponKind kind, int owned)
    {
        var weapon = world.CreateTemplate("Dropped " + WeaponModels.NameOf(kind));
        weapon.Layer = FallenLayer;
        WeaponModels.Build(content, kind, world, weapon.Transform);
        weapon.AddComponent<Rigidbody>(r => r.Mass = 4f);
        weapon.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, 0.05f, 0.2f);
            c.Size = new Vector3(0.15f, 0.2f, 0.9f);
        });
        var marker = Markers.PickupMarker(content, world, weapon.Transform).Root;
        marker.SetActive(false);
        weapon.AddComponent<PooledEffect>();
        weapon.AddComponent<gunpickuparrow>(p =>
        {
            p.arrow = marker;
            p.WPID = owned;
        });
        return weapon;
    }

    private static (Animator Flag, WorldText Text) RewardText(World world, SceneObject soldier)
    {
        var obj = Child(world, soldier, "hitp", RewardTextPoint);
        var text = obj.AddComponent<WorldText>(t =>
        {
            t.Text = "";
            t.CharacterSize = 1.1f;
            t.Color = Palette.Coin;
        });
        var flag = obj.AddComponent<Animator>(a => a.RuntimeAnimatorController = new AnimatorController("Reward Text").AddBool(AI.HitpointFlag));
        obj.AddComponent<FloatingRewardText>();
        return (flag, text);
    }

    private static SceneObject SoundCarrier(World world)
    {
        var carrier = world.CreateTemplate("EnemyShotSound");
        carrier.AddComponent<AudioSource>(a => a.PlayOnCreate = false);
        carrier.AddComponent<PooledEffect>();
        return carrier;
    }

    /// <summary>A glowing tracer pushed along the shot, gone when it touches anything, leaves the view or after 3 seconds.</summary>
    private static SceneObject VisualBullet(World world, ContentLibrary content)
    {
        var bullet = world.CreateTemplate("EnemyTracer");
        bullet.Layer = CombatTemplates.BulletLayer;
        Projectiles.Tracer(content, world, bullet.Transform, 2.5f, CombatTemplates.TracerWidth);
        bullet.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1f;
            r.UseGravity = false;
            r.ContinuousCollision = true;
        });
        bullet.AddComponent<SphereCollider>(c => c.Radius = 0.03f);
        bullet.AddComponent<PooledEffect>(p =>
        {
            p.lifeSeconds = bulletkill.LifeSeconds;
            p.endsOnContact = true;
        });
        return bullet;
    }

    /// <summary>
    /// A burst of blood on the player, gone after half a second. The copy stands where the player's body stands, at
    /// its feet, so the burst itself sits at chest height.
    /// </summary>
    private static SceneObject BloodSplash(World world, ContentLibrary content)
    {
        var blood = world.CreateTemplate("EnemyHitBlood");
        var burst = world.CreateObject("Burst", blood.Transform);
        burst.Transform.LocalPosition = new Vector3(0f, HitBloodHeight, 0f);
        EffectPresets.AddEmitter(content, burst, EffectPresets.Blood);
        blood.AddComponent<PooledEffect>(p => p.lifeSeconds = bloodspaltter.LifeSeconds);
        return blood;
    }

    /// <summary>What a fallen soldier leaves for two minutes: a dark pool of blood.</summary>
    private static SceneObject BloodPool(World world, ContentLibrary content)
    {
        var pool = world.CreateTemplate("EnemyCorpse");
        var mesh = content.Mesh("Enemy/BloodPool", () => Primitives.Cylinder(0.55f, 0.01f, 14));
        var material = content.UnlitMaterial("Blood Pool", Palette.Blood.WithAlpha(0.85f));
        var model = world.CreateObject("Pool", pool.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0.012f, -0.6f);
        model.Transform.LocalScale = new Vector3(1f, 1f, 1.5f);
        model.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
            r.CastShadows = false;
        });
        pool.AddComponent<PooledEffect>();
        return pool;
    }

    private static SceneObject Child(World world, SceneObject parent, string name, Vector3 at)
    {
        var child = world.CreateObject(name, parent.Transform);
        child.Transform.LocalPosition = at;
        return child;
    }

    /// <summary>Every object of the level being built with this tag goes on <paramref name="layer"/>.</summary>
    private static void PlaceOnLayer(World world, string tag, int layer)
    {
        foreach (var obj in world.AllObjects())
        {
            if (obj.Tag == tag && !obj.IsTemplate)
            {
                obj.Layer = layer;
            }
        }
    }

    private static IReadOnlyList<WeaponKind> UnlockedKinds(Engine.Storage.SettingsStore store) =>
        SavedProgress.UnlockedWeapons(store, WeaponModels.All);

    private static int IndexOf(IReadOnlyList<WeaponKind> kinds, WeaponKind kind)
    {
        for (int i = 0; i < kinds.Count; i++)
        {
            if (kinds[i] == kind)
            {
                return i;
            }
        }

        return -1;
    }

    private static Transform? FindBelow(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            if (FindBelow(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
