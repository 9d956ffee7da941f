using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Cameras;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// Builds a single-player level from its map: the place (ground, props, edge, sky, sun and clouds), the base,
/// the enemies' spawn points and the still empty spawn manager, the screens, one player soldier per character
/// (inactive until the level manager picks one) with its arrival portal, the level's managers and its camera.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The object that will carry the enemy spawn manager; the countdown activates it at GO.</summary>
    public const string SpawnManagerName = "SpwanerManager";

    public const string SpawnPointsName = "SpawnPoints";

    /// <summary>Height of the base's health text above its floor, metres.</summary>
    private const float BaseTextHeight = 3.6f;

    /// <summary>
    /// The base's health in protect-base mode: six soldiers firing on it from across the map bring its 500 down in
    /// about a minute undefended, long enough to fight for.
    /// </summary>
    public const float BaseHealth = 500f;

    private const float MusicVolume = 0.45f;

    public static void Build(World world, LevelMap map)
    {
        var content = ContentLibrary.Shared;
        ServicesUi.AddAdsManager(world);
        LevelSoldier.RegisterAnimationSets(world);

        // On the desktop the wheel zooms the level camera instead of cycling weapons (Q still cycles).
        TouchInput.Of(world).Bindings.Action1.MouseWheel = false;

        var merging = BuildPlace(world, content, map);
        var (baseObject, baseHealth) = BuildBase(world, content, map);
        var spawnManager = BuildSpawnPoints(world, map);
        var grenade = LevelSoldier.GrenadeTemplate(world, content);
        var hud = new LevelHud(world, map);
        baseHealth.GaemoversUI = hud.GaemoversUI;
        baseObject.AddComponent<BaseHealthBar>(b =>
        {
            b.health = baseHealth;
            b.hud = hud.UIMenu;
            b.fullHealth = BaseHealth;
            b.height = BaseTextHeight + 1f;
            b.color = GameOptions.ColourBlindTeams(world.Store) ? Palette.SafeFriend : Palette.Health;
        });
        hud.ModeChoice.baseHealthText = baseHealth.basehealthui;

        var characters = new List<SceneObject>();
        var portals = new List<SceneObject>();
        for (int i = 0; i < ContentLibrary.Characters.Count; i++)
        {
            characters.Add(LevelSoldier.Build(world, content, i, map, hud, grenade));
            portals.Add(Portal(world, content, map.PlayerStart));
        }

        var start = BuildStart(world, content, hud, baseObject, spawnManager);
        world.CreateObject("Survivaltimer").AddComponent<Survivaltimer>(t => t.uitext = hud.Timer);
        var manager = world.CreateObject("GameManagers").AddComponent<GameManagers>(g =>
        {
            g.PausePanel = hud.PausePanel;
            g.InControlers = hud.InControlers;
            g.joystics = hud.joystics;
            g.UIMenu = hud.UIMenu;
            g.GameOverUI = hud.GameOverUI;
            g.CharacterInstant = characters;
            g.portal = [.. portals];
            g.hideui = [hud.UIMenu, hud.InControlers];
        });
        BuildGamePlayUI(world, content, hud, start);
        BuildAimCues(world, content, hud);
        hud.Wire(start, manager);
        Enemy.EnemyForces.Build(world, content, spawnManager, SpawnPointsName, hud.Help);

        // Made last, so that the chosen soldier, activated while the level manager is created, hands the camera
        // its target before the camera first runs.
        var camera = BuildCamera(world);
        foreach (var soldier in characters)
        {
            var controller = soldier.GetComponent<Player.PlayerController>()!;
            controller.snipercam = camera;
            controller.normalFieldOfView = camera.FieldOfView;
        }

        merging.Finish();
    }

    internal static Camera BuildCamera(World world)
    {
        var obj = world.CreateObject("Main Camera");
        obj.Tag = ObjectTags.MainCamera;
        obj.AddComponent<MobileARPGFollowCameraController>();
        return obj.AddComponent<Camera>(c =>
        {
            c.FarClip = 300f;
            c.FieldOfView = GameOptions.FieldOfView.NumberIn(world.Store);
        });
    }

    /// <summary>The crosshair, hit and kill cues and the enemies' health bars, in the chosen team colours.</summary>
    private static void BuildAimCues(World world, ContentLibrary content, LevelHud hud)
    {
        var obj = world.CreateObject("AimCues");
        var source = obj.AddComponent<AudioSource>(a => a.PlayOnCreate = false);
        bool safe = GameOptions.ColourBlindTeams(world.Store);
        obj.AddComponent<AimCues>(c =>
        {
            c.hud = hud.UIMenu;
            c.source = source;
            c.hitSound = content.Sounds.Get(SoundId.HitMarker);
            c.killSound = content.Sounds.Get(SoundId.Kill);
            c.enemyColor = safe ? Palette.SafeEnemy : Palette.Negative;
        });
        if (safe)
        {
            hud.HealthbarUI.Color = Palette.SafeFriend;
        }
    }

    /// <summary>
    /// The place of a map: sky, sun, ground with its collider, the edge, the map's props and the clouds. The props'
    /// meshes are still being merged: finish the merging once the scene's other objects are made.
    /// </summary>
    internal static StaticBatching.Merging BuildPlace(World world, ContentLibrary content, LevelMap map)
    {
        var rendering = RenderingSystem.Of(world);
        rendering.SkyColor = map.Sky;
        rendering.AmbientColor = map.Ambient;
        rendering.Fog = map.Fog;

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.FromEuler(map.SunAngles.X, map.SunAngles.Y, 0f);
        sun.AddComponent<Light>(l => l.Color = map.SunColor);
        sun.AddComponent<SunControl>(s => s.sunRotationSpeed_y = map.SunTurn);

        var ground = Props.Ground(content, world, map.Ground, (map.HalfSize * 2f) + 60f);
        ground.Root.Tag = ObjectTags.Ground;
        ground.Root.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, -0.5f, 0f);
            c.Size = new Vector3(map.HalfSize * 2f, 1f, map.HalfSize * 2f);
        });

        var scenery = new LevelScenery(world, content);
        scenery.Edge(map.HalfSize);
        map.Scenery(scenery);
        var merging = scenery.MergeMeshes();
        Clouds(world, content, map);
        return merging;
    }

    private static void Clouds(World world, ContentLibrary content, LevelMap map)
    {
        var mesh = Primitives.Sphere(1f, 10, 6);
        var material = content.UnlitMaterial("Cloud", new Color(1f, 1f, 1f, 0.92f));
        var sky = world.CreateObject("Clouds");
        for (int i = 0; i < 9; i++)
        {
            var cloud = world.CreateObject("Cloud", sky.Transform);
            float angle = i * 2.4f;
            float reach = 20f + (i * 7f);
            cloud.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * reach, 38f + (i % 3 * 4f), MathF.Sin(angle) * reach);
            cloud.AddComponent<CloudsControl>(c =>
            {
                c.cloudsMoveSpeed_x = map.CloudDrift.X;
                c.cloudsMoveSpeed_z = map.CloudDrift.Y;
            });
            for (int puff = 0; puff < 4; puff++)
            {
                var part = world.CreateObject("Puff", cloud.Transform);
                part.Transform.LocalPosition = new Vector3((puff - 1.5f) * 3.2f, (puff % 2) * 0.8f, (puff % 3) - 1f);
                part.Transform.LocalScale = new Vector3(4.5f - (puff % 2), 1.6f, 3f);
                part.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = mesh;
                    r.SharedMaterial = material;
                    r.CastShadows = false;
                });
            }
        }
    }

    private static (SceneObject Base, BaseHealthProtect Health) BuildBase(World world, ContentLibrary content, LevelMap map)
    {
        var prop = Props.Base(content, world);
        var root = prop.Root;
        root.Tag = ObjectTags.ProtectBaseAI;
        root.Transform.SetPositionAndRotation(map.BasePosition, Rotations.FromEuler(0f, map.BaseYaw, 0f));
        root.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, 1.25f, 0f);
            c.Size = new Vector3(5f, 2.5f, 5f);
        });

        var text = world.CreateObject("basehealthui", root.Transform);
        text.Transform.LocalPosition = new Vector3(0f, BaseTextHeight, 0f);
        var health = text.AddComponent<WorldText>(t =>
        {
            t.Text = BaseHealth.ToString(CultureInfo.InvariantCulture);
            t.CharacterSize = 0.9f;
            t.Color = Palette.Health;
        });

        // Shown by the mode choice once protect-base mode is chosen; in survival the base cannot be hit.
        health.Enabled = false;
        var protect = root.AddComponent<BaseHealthProtect>(b =>
        {
            b.basehealth = BaseHealth;
            b.basehealthui = health;
        });
        return (root, protect);
    }

    private static SceneObject BuildSpawnPoints(World world, LevelMap map)
    {
        var points = world.CreateObject(SpawnPointsName);
        foreach (var at in map.SpawnPoints)
        {
            world.CreateObject("SpawnPoint", points.Transform).Transform.LocalPosition = at;
        }

        var manager = world.CreateObject(SpawnManagerName);
        manager.SetActive(false);
        return manager;
    }

    /// <summary>The arrival portal: the glowing pad with its ring spinning and sparkles rising, hidden until shown.</summary>
    private static SceneObject Portal(World world, ContentLibrary content, Vector3 at)
    {
        var prop = Markers.SpawnPortal(content, world);
        var root = prop.Root;
        root.Name = "portal";
        root.Transform.Position = at;
        root.Transform.Find(Markers.PortalRing)!.SceneObject.AddComponent<Rotation>();
        var preset = EffectPresets.PortalSparkles;
        var sparkles = world.CreateObject("Sparkles", root.Transform);
        sparkles.Transform.LocalRotation = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var emitter = EffectPresets.AddEmitter(content, sparkles, preset);
        emitter.Loop = true;
        emitter.EmitRadius = 1f;
        root.SetActive(false);
        return root;
    }

    private static StartGame BuildStart(World world, ContentLibrary content, LevelHud hud, SceneObject baseObject, SceneObject spawnManager)
    {
        var obj = world.CreateObject("StartGame");
        obj.AddComponent<AudioSource>(a => a.PlayOnCreate = false);
        var beep = content.Sounds.Get(SoundId.CountdownBeep);
        return obj.AddComponent<StartGame>(s =>
        {
            s.Timebar = hud.Timebar;
            s.TextUI = hud.TextUI;
            s.timetitle = hud.timetitle;
            s.SpawnManagers = spawnManager;
            s.toucmng = hud.toucmng;
            s.joy = hud.joy;
            s.one = beep;
            s.tow = beep;
            s.three = beep;
            s.go = content.Sounds.Get(SoundId.Go);
            s.goui = hud.goui;
            s.Help = hud.Help;
            s.redbasesingle = baseObject;
            s.hitbar = hud.hitbar;
            s.hitcoin = hud.hitcoin;
            s.hittext = hud.hittext;
        });
    }

    private static void BuildGamePlayUI(World world, ContentLibrary content, LevelHud hud, StartGame start)
    {
        var obj = world.CreateObject("GamePlayUI");
        obj.Tag = ObjectTags.GameController;
        var effects = world.CreateObject("multiAudio", obj.Transform).AddComponent<AudioSource>(a => a.PlayOnCreate = false);
        var music = world.CreateObject("BgAudio", obj.Transform).AddComponent<AudioSource>(a =>
        {
            a.Clip = content.Sounds.Get(SoundId.BattleMusic);
            a.Loop = true;
            a.Music = true;
            a.Volume = MusicVolume;
        });
        obj.AddComponent<GamePlayUI>(g =>
        {
            g.coinsui = hud.Coins;
            g.multiAudio = effects;
            g.gameAudio = start.GetComponent<AudioSource>();
            g.BgAudio = music;
        });
    }
}
