/*
 * Builds the 3D scene behind the main menu: light and camera, the backdrop, the soldiers on a
 * dais, the weapons over a stand and two lock rings. BuildStage runs the other methods and returns
 * a Stage, from which the rest of the menu takes the model lists for its selection and the rings
 * for the shop. The soldiers and weapons are built twice, under one root for single player and one
 * for multiplayer. The previews are placed by index, so their order has to stay that of the
 * character and weapon catalogues.
 */
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Scenes;

public static partial class MainMenuScene
{
    /// <summary>Where the chosen soldier stands, and where the chosen weapon turns on its stand.</summary>
    private static readonly Vector3 DaisPosition = Vector3.Zero;
    /// <summary>
    /// The crate, the weapon turntable, the lock ring and the camera's weapon shot are all offsets
    /// from this point, so moving it moves the whole weapon display together.
    /// </summary>
    private static readonly Vector3 WeaponStandPosition = new(1.45f, 0f, 0.35f);
    /// <summary>
    /// Height of the turning weapons above the stand position; the weapon shot aims 0.02 above it,
    /// at y = 1.14.
    /// </summary>
    private const float WeaponHeight = 1.12f;

    /// <summary>The preview models of both flows and the stage component that frames them.</summary>
    private sealed record Stage(
        List<SceneObject> Characters,
        List<SceneObject> MultiplayerCharacters,
        List<SceneObject> Weapons,
        List<SceneObject> MultiplayerWeapons,
        MenuStage Director,
        SceneObject CharacterLockRing,
        SceneObject WeaponLockRing);

    /// <summary>
    /// Must run before the selection lists and panels are set up, as they read the lists and rings
    /// it returns.
    /// </summary>
    private static Stage BuildStage(World world, ContentLibrary content)
    {
        var rendering = RenderingSystem.Of(world);
        rendering.SkyColor = Color.FromHex("#E3A877");
        rendering.Fog = (22f, 75f);
        rendering.AmbientColor = new Color(0.46f, 0.42f, 0.46f);

        // No position is set on the camera here: its transform goes to the MenuStage below as
        // cameraRig, along with the positions and targets of the three shots.
        var camera = world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>(c => c.FieldOfView = 45f);

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(32f, -38f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Color = Color.FromHex("#FFE2BC");
            l.Intensity = 1.15f;
        });
        var rim = world.CreateObject("Rim Light");
        rim.Transform.Position = new Vector3(-1.6f, 2.8f, 1.8f);
        rim.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = Palette.AccentLight;
            l.Intensity = 0.9f;
            l.Range = 7f;
        });

        AddBackdrop(world, content);
        var single = world.CreateObject("SinglePlayerModels");
        var multi = world.CreateObject("MultiplayerModels");
        // Both roots occupy the same spot, so only the single-player one starts active; otherwise
        // the two sets of models would overlap.
        multi.SetActive(false);
        // One controller serves the soldiers of both flows, so a change to it reaches all of them.
        var controller = SoldierRig.DeclareParameters(new AnimatorController("Menu Idle"));
        var characters = AddCharacters(world, content, single.Transform, controller, multiplayer: false);
        var multiplayerCharacters = AddCharacters(world, content, multi.Transform, controller, multiplayer: true);
        var weapons = AddWeapons(world, content, single.Transform);
        var multiplayerWeapons = AddWeapons(world, content, multi.Transform);

        var director = world.CreateObject("MenuStage").AddComponent<MenuStage>(s =>
        {
            s.cameraRig = camera.Transform;
            s.SinglePlayerModels = single;
            s.MultiplayerModels = multi;
            s.overviewPosition = new Vector3(-1.25f, 1.65f, -5.6f);
            s.overviewTarget = new Vector3(-1.2f, 1.05f, 0f);
            s.characterPosition = new Vector3(0.05f, 1.3f, -3.7f);
            s.characterTarget = new Vector3(0.05f, 0.98f, 0f);
            // Far enough back that the longest weapon, turning, stays between the name panel and the price panel,
            // and a little above it, so that it sits in the middle of the room the panels leave.
            s.weaponPosition = WeaponStandPosition + new Vector3(0f, 1.42f, -2.3f);
            s.weaponTarget = WeaponStandPosition + new Vector3(0f, WeaponHeight + 0.02f, 0f);
        });
        var characterRing = LockRing(world, content, "unlockeffect", DaisPosition + new Vector3(0f, 0.22f, 0f), 1.08f);
        var weaponRing = LockRing(world, content, "unclockeffectweapons", WeaponStandPosition + new Vector3(0f, 0.84f, 0f), 0.5f);
        // The four lists have the same type and are passed by position, so swapping two of them
        // would still compile but show the wrong models.
        return new Stage(characters, multiplayerCharacters, weapons, multiplayerWeapons, director, characterRing, weaponRing);
    }

    /// <summary>The soldiers on the dais, each holding the weapon chosen in its flow, as it will in the level.</summary>
    private static List<SceneObject> AddCharacters(World world, ContentLibrary content, Transform parent, AnimatorController controller, bool multiplayer)
    {
        // The soldiers are children of this turntable and turn with it, while the visible dais
        // mesh is a separate object in the backdrop that stays still.
        var dais = world.CreateObject("CharacterTurntable", parent);
        dais.Transform.Position = DaisPosition;
        dais.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
        dais.AddComponent<Turntable>(t => t.degreesPerSecond = 14f);
        var models = new List<SceneObject>();
        // Index i here is the same index under which the menu stores the character's name, health
        // and skins, so no entry may be skipped or reordered.
        for (int i = 0; i < ContentLibrary.Characters.Count; i++)
        {
            var soldier = world.CreateObject(ContentLibrary.Characters[i].Name, dais.Transform);
            var parts = SoldierModel.Build(content, soldier.Transform, content.CharacterLook(i));
            soldier.AddComponent<Animator>(a => a.RuntimeAnimatorController = controller);
            soldier.AddComponent<SoldierRig>();
            // Each soldier gets its own copy of every catalogue weapon, in catalogue order and all
            // inactive, and CarriedWeapon receives the list. A new catalogue entry therefore adds
            // one model per soldier in each flow.
            var held = new List<SceneObject>();
            foreach (var entry in WeaponCatalog.All)
            {
                // Pitched as a level's soldiers hold theirs, so the barrel points ahead in the aiming pose.
                var weapon = WeaponModels.Build(content, entry.Model, world, parts.WeaponHold);
                weapon.Transform.LocalRotation = Rotations.FromEuler(Arsenal.HoldPitch, 0f, 0f);
                weapon.SetActive(false);
                held.Add(weapon);
            }

            soldier.AddComponent<CarriedWeapon>(c =>
            {
                c.weapons = held;
                c.multiplayer = multiplayer;
            });
            // All soldiers stand at the same point, so only the first starts visible.
            soldier.SetActive(i == 0);
            models.Add(soldier);
        }

        return models;
    }

    /// <summary>
    /// Returns one model per catalogue entry, in catalogue order, matching the weapon names and
    /// damage figures the menu lists by the same index.
    /// </summary>
    private static List<SceneObject> AddWeapons(World world, ContentLibrary content, Transform parent)
    {
        var spinner = world.CreateObject("WeaponTurntable", parent);
        spinner.Transform.Position = WeaponStandPosition + new Vector3(0f, WeaponHeight, 0f);
        spinner.AddComponent<Turntable>(t =>
        {
            t.degreesPerSecond = 24f;
            t.bobHeight = 0.03f;
        });
        var models = new List<SceneObject>();
        foreach (var entry in WeaponCatalog.All)
        {
            var kind = entry.Model;
            // The models hold their grip at the origin; set back by half a weapon, they turn about their middle.
            var weapon = WeaponModels.Build(content, kind, world, spinner.Transform);
            // The shift is 0.42 of the distance from grip to muzzle along Z: a muzzle at Z = 1
            // puts the grip at -0.42 and the muzzle at 0.58.
            weapon.Transform.LocalPosition = new Vector3(0f, 0f, -WeaponModels.MuzzleOf(kind).Z * 0.42f);
            // The count is still zero only on the first pass, because the model is added
            // afterwards, so just the first weapon starts visible.
            weapon.SetActive(models.Count == 0);
            models.Add(weapon);
        }

        return models;
    }

    private static void AddBackdrop(World world, ContentLibrary content)
    {
        Props.Ground(content, world, GroundKind.Dirt, 140f);
        var daisMesh = content.Mesh("Menu/Dais", () => new PartBuilder()
            .Cylinder(new Vector3(0f, 0.08f, 0f), 1.05f, 0.16f, Palette.ConcreteDark, segments: 24)
            .Cylinder(new Vector3(0f, 0.17f, 0f), 0.95f, 0.03f, Palette.HazardYellow, segments: 24)
            .Build("Menu Dais"));
        var dais = world.CreateObject("Dais");
        dais.Transform.Position = DaisPosition;
        dais.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = daisMesh;
            r.SharedMaterial = content.VertexColored("Props");
        });
        // This crate is the stand under the turning weapon; the weapon lock ring, at height 0.84,
        // lies just above its 0.8 size.
        Place(Props.Crate(content, world, size: 0.8f).Root, WeaponStandPosition, 12f);

        Place(Props.SandbagWall(content, world).Root, new Vector3(-3.6f, 0f, 3.2f), 12f);
        Place(Props.SandbagWall(content, world, bagsAlong: 4, rows: 3).Root, new Vector3(3.8f, 0f, 3.4f), -18f);
        Place(Props.ShippingContainer(content, world, paint: Palette.ContainerGreen).Root, new Vector3(-8.5f, 0f, 9f), 78f);
        Place(Props.ShippingContainer(content, world, paint: Palette.ContainerOrange).Root, new Vector3(7.8f, 0f, 10.5f), -64f);
        Place(Props.Watchtower(content, world).Root, new Vector3(11f, 0f, 16f), 20f);
        Place(Props.Base(content, world, team: Palette.TeamBlue).Root, new Vector3(-1.5f, 0f, 18f), 200f);
        Place(Props.Barrel(content, world).Root, new Vector3(-2.4f, 0f, 1.6f), 0f);
        Place(Props.Barrel(content, world, paint: Palette.TeamRed).Root, new Vector3(-2.9f, 0f, 2.2f), 40f);
        // Out to the side of the weapon shot, where they stand behind nothing the weapon panel shows.
        Place(Props.Crate(content, world).Root, new Vector3(5.4f, 0f, 2.4f), 30f);
        // Raised to y = 1 and almost in line with the crate before it, so that it is stacked on
        // top; move the two together.
        Place(Props.Crate(content, world, size: 0.7f).Root, new Vector3(5.5f, 1f, 2.45f), 55f);
        Place(Props.Fence(content, world, length: 10f).Root, new Vector3(-12f, 0f, 6f), 90f);
        Place(Props.Bunker(content, world).Root, new Vector3(-14f, 0f, 20f), 160f);
        // Spreads nine trees from x = -26 to 26 and nine rocks from x = -20 to 20. The remainders
        // stagger the depth: trees cycle through z = 30, 33 and 36, rocks alternate between 22 and
        // 25. The index is also the seed, and it sets the yaw.
        for (int i = 0; i < 9; i++)
        {
            Place(Props.PineTree(content, world, seed: i).Root, new Vector3(-26f + (i * 6.5f), 0f, 30f + ((i % 3) * 3f)), i * 47f);
            Place(Props.Rock(content, world, seed: i, size: 1.4f).Root, new Vector3(-20f + (i * 5f), 0f, 22f + (i % 2 * 3f)), i * 63f);
        }

        // A supply crate that hovers over the yard, sinks and rises, and is moved around by its pool.
        var pool = world.CreateObject("ContainerPool");
        pool.Transform.Position = new Vector3(-9f, 0f, 14f);
        var crate = Props.Crate(content, world, size: 1.1f).Root;
        crate.Name = "HoveringContainer";
        // Reads the pool's position, which must be set first: (-9, 0, 14) plus the offset gives
        // (-5, 4.5, 18). The crate is not parented to the pool, so the offset is added by hand.
        crate.Transform.Position = pool.Transform.Position + new Vector3(4f, 4.5f, 4f);
        crate.AddComponent<ContainerAnimation>(c => c.holdTime = 2f);
        pool.AddComponent<ContainerPool>(p => p.goContainer = crate);
    }

    /// <summary>A red glowing ring round a preview's stand: the item on show is locked.</summary>
    private static SceneObject LockRing(World world, ContentLibrary content, string name, Vector3 position, float radius)
    {
        // The radius is part of the mesh name, so the 1.08 and 0.5 rings are requested under
        // different names and do not share one mesh.
        var mesh = content.Mesh($"Menu/LockRing/{radius}", () => new PartBuilder().Torus(Vector3.Zero, radius, 0.035f, Color.White, segments: 40, sides: 6).Build("Lock Ring"));
        var ring = world.CreateObject(name);
        ring.Transform.Position = position;
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = content.GlowMaterial("Menu Lock Ring", Palette.Negative);
            r.CastShadows = false;
        });
        // The negative speed turns the ring against the soldier and weapon turntables.
        ring.AddComponent<Turntable>(t => t.degreesPerSecond = -40f);
        // Starts hidden; the shop component is given the ring as its unlock effect.
        ring.SetActive(false);
        return ring;
    }

    /// <summary>
    /// Sets the whole rotation, so any pitch or roll the object already had is lost; yaw is in
    /// degrees.
    /// </summary>
    private static void Place(SceneObject obj, Vector3 position, float yaw)
    {
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }
}
