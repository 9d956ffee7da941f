/*
 * Builds a firing range in which a Spawner releases drones from a portal, with an on-screen
 * readout of its progress. Build lays out the place first, then the camera and portal, then one
 * drone template for each row of the Drones table, and hands those templates to the Spawner. The
 * spawner's object also carries the viewer and the SpawnerReadout, which finds the Spawner through
 * its own object. From then on the readout polls the spawner's counters each frame and writes them
 * to a label that Build created for it.
 */
using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Cameras;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The wave spawner's yard: a spawner on a portal releases target drones, one template per unit level, that
/// hover at random over a ten-metre square of the firing range and drop out after a few seconds; its viewer at
/// the top left shows the mode and the wave countdown and switches modes.
/// </summary>
public static class WaveYardScene
{
    public const string Name = "WaveYard";

    public const string SpawnerName = "Spawner";

    /// <summary>
    /// Describes the ground, light and scenery for LevelBuilder. SpawnPoints stays empty because
    /// the drones come from the Spawner that Build sets up. Scenery refers to the Range method,
    /// whose coordinates reach 24 at most and so stay inside the half size of 30.
    /// </summary>
    private static readonly LevelMap Place = new()
    {
        SceneName = Name,
        Title = "Wave yard",
        Briefing = "A firing range where the wave spawner sends its target drones.",
        Ground = GroundKind.Dirt,
        HalfSize = 30f,
        Sky = Palette.Sky,
        Ambient = Palette.Ambient,
        SunColor = Palette.Sun,
        SunAngles = new Vector2(45f, -150f),
        Fog = (45f, 140f),
        SunTurn = 0f,
        PlayerStart = Vector3.Zero,
        BasePosition = Vector3.Zero,
        SpawnPoints = [],
        Scenery = Range,
    };

    /// <summary>Drones by unit level: colour and size.</summary>
    private static readonly (string Name, Color Color, float Size)[] Drones =
    [
        ("EasyDrone", Palette.Positive, 0.6f),
        ("MediumDrone", Palette.Accent, 0.75f),
        ("HardDrone", Palette.TeamRed, 0.9f),
        ("BossDrone", Palette.TeamBlue, 1.3f),
    ];

    public static void Build(World world)
    {
        var content = ContentLibrary.Shared;
        LevelBuilder.BuildPlace(world, content, Place).Finish();

        var camera = world.CreateObject("Main Camera");
        camera.Tag = Core.ObjectTags.MainCamera;
        camera.Transform.Position = new Vector3(5f, 6f, -15f);
        camera.Transform.LookAt(new Vector3(5f, 4.6f, 0f));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.FarClip = 300f;
        });

        var portal = Markers.SpawnPortal(content, world).Root;
        portal.Transform.Position = new Vector3(5f, 0f, -1.5f);
        // The null-forgiving operator only silences the compiler: if the portal model has no child
        // with the PortalRing name, this line throws and the scene is not built. Rotation goes on
        // the ring alone, so the rest of the portal stays still.
        portal.Transform.Find(Markers.PortalRing)!.SceneObject.AddComponent<Rotation>();

        // The list keeps the order of the Drones table, easy to boss, so reordering that table
        // reorders the spawner's unitList. The element type is nullable to match that list.
        var templates = new List<SceneObject?>();
        foreach (var (name, color, size) in Drones)
        {
            templates.Add(Drone(world, content, name, color, size));
        }

        var holder = world.CreateObject(SpawnerName);
        // Half a metre above the portal's origin, which gives (5, 0.5, -1.5). It is computed from
        // the portal, so moving the portal moves the release point with it.
        holder.Transform.Position = portal.Transform.Position + new Vector3(0f, 0.5f, 0f);
        holder.AddComponent<Spawner>(s =>
        {
            s.unitList = templates;
            s.totalUnits = 6;
            s.waveTimer = 8f;
        });
        holder.AddComponent<SpawnViewer>();

        var canvas = world.CreateCanvas("WaveYardUI", sortOrder: 0).SceneObject;
        // Behind the viewer's labels and buttons, which the overlay draws over every canvas.
        GameUi.Panel(canvas, "ViewerBackdrop", UiLayout.Anchored(Anchor.TopLeft, new Vector2(2f, 2f), new Vector2(276f, 246f)));
        var status = GameUi.Panel(canvas, "StatusPanel", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 16f), new Vector2(420f, 84f))).SceneObject;
        GameUi.Title(status, "WaveYardTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 8f), new Vector2(400f, 34f)), "WAVE YARD", 26f);
        var count = GameUi.Text(status, "unitsAlive", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 46f), new Vector2(400f, 28f)), "", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        // Must sit on the holder, because the readout looks for the Spawner on its own object. The
        // label has to exist by now, as it is handed over here.
        holder.AddComponent<SpawnerReadout>(r => r.text = count);
        DemoScene.SceneButton(canvas, "Demo", "MOVEMENT DEMO", DemoScene.Name, new Vector2(-190f, 16f));
        DemoScene.SceneButton(canvas, "MainMenu", "MENU", MainMenuScene.Name, new Vector2(-16f, 16f));
    }

    /// <summary>A hovering target drone of one unit level: a body, a spinning rotor ring and a glowing eye.</summary>
    private static SceneObject Drone(World world, ContentLibrary content, string name, Color color, float size)
    {
        var drone = world.CreateTemplate(name);
        drone.Tag = Core.ObjectTags.EnemyAlly;
        // Size and colour are baked into the mesh, so the drone's name is part of the key to keep
        // the four levels apart. All offsets are multiples of size, which keeps the proportions
        // the same from 0.6 to 1.3.
        var mesh = content.Mesh($"WaveYard/{name}", () => new PartBuilder()
            .Sphere(Vector3.Zero, new Vector3(size, size * 0.6f, size), color)
            .Box(new Vector3(0f, -size * 0.35f, 0f), new Vector3(size * 0.25f, size * 0.2f, size * 0.25f), Palette.PanelLight)
            .Build(name));
        ModelObjects.Renderer(world, drone.Transform, "Body", mesh, content.VertexColored("Props"));
        // The rotor is a separate child so that its Rotation spins the ring and blade without
        // turning the body and eye. It sits at 0.38 of the size above the centre: 0.228 for the
        // easy drone and 0.494 for the boss.
        var rotor = world.CreateObject("Rotor", drone.Transform);
        rotor.Transform.LocalPosition = new Vector3(0f, size * 0.38f, 0f);
        var ring = content.Mesh($"WaveYard/{name}/Rotor", () => new PartBuilder()
            .Torus(Vector3.Zero, size * 0.75f, size * 0.06f, Palette.PanelBorder)
            .Box(Vector3.Zero, new Vector3(size * 1.5f, size * 0.03f, size * 0.12f), Palette.PanelBorder)
            .Build(name + " Rotor"));
        ModelObjects.Renderer(world, rotor.Transform, "Ring", ring, content.VertexColored("Props"));
        rotor.AddComponent<Rotation>();
        var eye = content.Mesh($"WaveYard/{name}/Eye", () => new PartBuilder().Sphere(Vector3.Zero, new Vector3(size * 0.22f), Color.White).Build(name + " Eye"));
        // The eye is pushed towards negative z, the side the camera looks from: 0.288 for the easy
        // drone and 0.624 for the boss. The material's name does not vary with the level, unlike
        // the mesh key.
        ModelObjects.Renderer(world, drone.Transform, "Eye", eye, content.GlowMaterial("DroneEye", Palette.AccentLight), new Vector3(0f, 0f, -size * 0.48f));
        drone.AddComponent<SpawnAI>();
        drone.AddComponent<RandomMover>();
        return drone;
    }

    /// <summary>
    /// Arranges the scenery around the portal at x = 5. The concrete wall stands behind it as seen
    /// from the camera, and the two sandbag rows flank it at x = -4 and 14, nine metres to either
    /// side. If the portal moves, these positions have to be moved by hand.
    /// </summary>
    private static void Range(LevelScenery s)
    {
        s.ConcreteWall(5f, 4f, 0f, length: 14f);
        s.Sandbags(-4f, 2f, 90f);
        s.Sandbags(14f, 2f, 90f);
        s.Container(-9f, 9f, 0f, Palette.TeamRed);
        s.Container(18f, 9f, 0f, Palette.TeamBlue);
        s.Watchtower(-12f, -2f, 90f);
        s.CrateStack(13f, -4f);
        s.Barrel(-3f, -5f);
        s.Barrel(-2.2f, -5.6f, Palette.TeamRed);
        s.Tree(-22f, 20f, 1, pine: true);
        s.Tree(24f, 18f, 2, pine: true);
        s.Tree(8f, 24f, 3, pine: false);
    }

    /// <summary>Shows how many of the spawner's units live and how many waves are left, rebuilt only when they change.</summary>
    private sealed class SpawnerReadout : Component
    {
        public Label? text;

        private Spawner? spawner;
        /// <summary>
        /// Starts at -1 so that a first reading of all zeros still differs and gets written;
        /// otherwise the label would stay empty until something was released.
        /// </summary>
        private (int Alive, int Spawned, int Waves) shown = (-1, -1, -1);

        protected override void OnFirstRun() => spawner = GetComponent<Spawner>();

        protected override void OnFrame()
        {
            // Without a spawner on this object or a label to write to, the readout does nothing
            // each frame rather than throwing.
            if (spawner is null || text is null)
            {
                return;
            }

            // Tuples compare by value and position, so a change in any one of the three counters
            // triggers a rewrite, and the differing element names do not matter. When nothing has
            // changed, no string is built.
            var now = (spawner.numberOfUnits, spawner.totalSpawnedUnits, spawner.WavesLeft);
            if (now == shown)
            {
                return;
            }

            shown = now;
            // The invariant culture keeps the number format the same whatever the player's locale.
            text.Text = string.Create(CultureInfo.InvariantCulture, $"Units alive: {now.numberOfUnits}   Released: {now.totalSpawnedUnits}   Waves left: {now.WavesLeft}");
        }
    }
}
