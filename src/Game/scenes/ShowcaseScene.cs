/*
 * Fills a world with a static display of game content for viewing from one fixed camera. Build
 * sets the sky, fog, camera and sun, then lays out soldiers around z = 0, weapons on crates nearer
 * the camera and scenery farther back, and finishes with the title and touch controls. The helpers
 * share no state beyond the world and the content library passed to them. After building, two
 * small components act: PoseHolder sets one animation parameter when it first runs, and Turntable
 * rotates a weapon on every frame.
 */
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The content library on one stage: a soldier in each of the first character's skins, in different poses, the
/// six weapons turning on crates, the props and the base behind them, the title and the on-screen controls.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>
    /// Soldier i takes the entry at i modulo seven, so an eighth skin would start again at the
    /// first. An empty parameter means no PoseHolder is added and the animator keeps its own
    /// defaults. Strafe is listed with 1 and -1 to show both directions. A new name must be
    /// declared by SoldierRig and, if it is a bool, listed in PoseHolder too.
    /// </summary>
    private static readonly (string Parameter, float Value)[] Poses =
    [
        ("", 0f), ("IsWalking", 1f), ("AimDir", 0.3f), ("Forward", 1f), ("IsFiring", 1f), ("Strafe", 1f), ("Strafe", -1f),
    ];

    public static void Build(World world)
    {
        var content = ContentLibrary.Shared;
        var rendering = RenderingSystem.Of(world);
        rendering.SkyColor = new Color(0.58f, 0.72f, 0.86f);
        rendering.Fog = (30f, 90f);

        var camera = world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0f, 3.2f, -11f);
        camera.Transform.LookAt(new Vector3(0f, 1.2f, 1.5f));
        camera.AddComponent<Camera>(c => c.FieldOfView = 50f);

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 35f, 0f);
        sun.AddComponent<Light>(l => l.Intensity = 1.1f);

        Props.Ground(content, world, GroundKind.Grass, 120f);
        AddSoldiers(world, content);
        AddWeapons(world, content);
        AddProps(world, content);
        AddTitle(world);
        TouchLayout.CreateCanvas(world).Enabled = true;
    }

    private static void AddSoldiers(World world, ContentLibrary content)
    {
        // One controller with the rig's parameters declared serves the whole row. The values are
        // set through each soldier's own Animator, which is what lets the poses differ.
        var controller = SoldierRig.DeclareParameters(new AnimatorController("Showcase"));
        var skins = content.CharacterSkins(0);
        for (int i = 0; i < skins.Count; i++)
        {
            var soldier = world.CreateObject($"Soldier {skins[i].Name}");
            // Centres the row on x = 0 with 1.6 between neighbours: seven skins run from (0 - 3) *
            // 1.6 = -4.8 to 4.8, and a single skin would stand at 0.
            soldier.Transform.Position = new Vector3((i - ((skins.Count - 1) * 0.5f)) * 1.6f, 0f, 0f);
            // A half turn points the soldiers towards the camera at negative z, and 8 degrees per
            // place fans them out. The middle index 3 is fixed, unlike the centring above, so the
            // fan is even for seven skins: 156 to 204 degrees.
            soldier.Transform.EulerAngles = new Vector3(0f, 180f + ((i - 3) * 8f), 0f);
            // The with expression makes a changed copy, so the look returned by the library keeps
            // its own skin and body material.
            SoldierModel.Build(content, soldier.Transform, content.CharacterLook(0) with { Skin = skins[i], BodyMaterial = null });
            var animator = soldier.AddComponent<Animator>(a => a.RuntimeAnimatorController = controller);
            soldier.AddComponent<SoldierRig>();
            var (parameter, value) = Poses[i % Poses.Length];
            if (parameter.Length > 0)
            {
                soldier.AddComponent<PoseHolder>(p =>
                {
                    p.Animator = animator;
                    p.Parameter = parameter;
                    p.Value = value;
                });
            }
        }
    }

    private static void AddWeapons(World world, ContentLibrary content)
    {
        var kinds = WeaponModels.All;
        for (int i = 0; i < kinds.Count; i++)
        {
            var stand = Props.Crate(content, world, size: 0.7f).Root;
            // Six weapons at 1.9 apart span x = -4.75 to 4.75, in a row between the camera at z =
            // -11 and the soldiers at z = 0.
            stand.Transform.Position = new Vector3((i - ((kinds.Count - 1) * 0.5f)) * 1.9f, 0f, -3.4f);
            var weapon = WeaponModels.Build(content, kinds[i], world);
            // Reads the stand's position, so the stand has to be moved into the row first. The
            // weapon is not its child and would not follow a later move.
            weapon.Transform.Position = stand.Transform.Position + new Vector3(0f, 0.86f, 0f);
            // Each weapon turns 4 degrees per second faster than the one before, from 25 up to 45
            // for the sixth, so they drift out of step.
            weapon.AddComponent<Turntable>(t => t.DegreesPerSecond = 25f + (i * 4f));
        }
    }

    private static void AddProps(World world, ContentLibrary content)
    {
        Place(Props.Base(content, world, team: Palette.TeamBlue).Root, new Vector3(0f, 0f, 11f), 180f);
        Place(Props.ShippingContainer(content, world).Root, new Vector3(-10f, 0f, 8f), 20f);
        Place(Props.Watchtower(content, world).Root, new Vector3(10f, 0f, 9f), 0f);
        Place(Props.SandbagWall(content, world).Root, new Vector3(-4.5f, 0f, 4.5f), 0f);
        Place(Props.ConcreteWall(content, world).Root, new Vector3(4.5f, 0f, 4.5f), 0f);
        Place(Props.Barrel(content, world).Root, new Vector3(-7f, 0f, 3.5f), 0f);
        Place(Props.Barrel(content, world, paint: Palette.TeamRed).Root, new Vector3(-6.2f, 0f, 4.1f), 30f);
        Place(Props.Fence(content, world, length: 8f).Root, new Vector3(0f, 0f, 16f), 0f);
        Place(Markers.SpawnPortal(content, world).Root, new Vector3(7.5f, 0f, 3.5f), 0f);
        for (int i = 0; i < 6; i++)
        {
            // Trees run from x = -18 to 17 and alternate between z = 22 and 26, which breaks up
            // the line. The loop index is also the seed, so the arrangement does not depend on a
            // random source here.
            Place(Props.PineTree(content, world, seed: i).Root, new Vector3(-18f + (i * 7f), 0f, 22f + ((i % 2) * 4f)), i * 40f);
            Place(Props.Rock(content, world, seed: i).Root, new Vector3(-15f + (i * 6f), 0f, 13f + (i % 3)), i * 70f);
        }
    }

    private static void AddTitle(World world)
    {
        var canvas = world.CreateCanvas("Title", sortOrder: 5);
        var panel = canvas.SceneObject.AddPanel("TitlePanel", UiLayout.Anchored(Anchor.TopLeft, new Vector2(24f, 20f), new Vector2(430f, 96f)), Palette.Panel, cornerRadius: 12f);
        panel.SceneObject.AddLabel("Title", UiLayout.Anchored(Anchor.TopLeft, new Vector2(20f, 10f), new Vector2(400f, 48f)), "FRONTIER SIEGE", 38f, TextAlign.Left, Palette.Accent);
        panel.SceneObject.AddLabel("Subtitle", UiLayout.Anchored(Anchor.TopLeft, new Vector2(22f, 58f), new Vector2(400f, 28f)), "Soldiers, skins, weapons and the field", 18f, TextAlign.Left, Palette.TextDim);
    }

    /// <summary>
    /// Replaces the whole rotation as well as the position: pitch and roll become zero, whatever
    /// the model was built with.
    /// </summary>
    private static void Place(SceneObject obj, Vector3 position, float yaw)
    {
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }

    /// <summary>Turns its object about the world's up axis.</summary>
    private sealed class Turntable : Component
    {
        public float DegreesPerSecond = 30f;

        /// <summary>
        /// Scaling by the frame time keeps the speed independent of frame rate: at 25 degrees per
        /// second a full turn takes 14.4 seconds.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f, Space.World);
    }

    /// <summary>Holds one animation parameter of the soldier's rig at a value, so that the stage shows a pose.</summary>
    private sealed class PoseHolder : Component
    {
        public Animator? Animator;
        public string Parameter = "";
        public float Value;

        protected override void OnFirstRun()
        {
            // The parameter's type has to be chosen by name, since Value is stored as a float for
            // both kinds. For a bool, anything but zero counts as true, so IsWalking with 1
            // becomes true, while AimDir goes through as 0.3.
            if (Parameter is "IsWalking" or "IsFiring" or "Dead")
            {
                Animator?.SetBool(Parameter, Value != 0f);
            }
            else
            {
                Animator?.SetFloat(Parameter, Value);
            }
        }
    }
}
