/*
 * Builds and registers a practice scene in which one soldier carries nine sets of movement
 * controller parts and a panel picks between them. Register ties the scene name to Build and adds
 * the scene's navigation bake to the requests already handled. Build then works in dependency
 * order: ground and obstacles, course, soldier, camera, touch controls, controller entries,
 * buttons, and last the switch that receives them all. ControllerNames, the list from Controllers
 * and the buttons are matched by index, so they must keep the same order and length. Once the
 * scene runs, Shuttle moves the platform and lift on physics steps, and FallDamageReadout clears
 * its own text by time.
 */
using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Cameras;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The movement yard: a soldier that any of the demonstration controllers can drive, chosen on the panel at the
/// top left, among steps, a walkable ramp up a five-metre tower with sheer drops and a too-steep slope off it, a
/// shuttling platform, a lift to an upper deck, and walls and crates for the click-to-move path finding. The
/// touch controllers bring their on-screen sticks and jump button.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Serves as the key for loading the scene and for recognising its bake request, so Register
    /// and Place both read it from here.
    /// </summary>
    public const string Name = "Demo";

    /// <summary>The soldier's layer: the pointer's rays and the walkable grid leave it out.</summary>
    public const int CharacterLayer = 7;

    public const string CharacterName = "DemoSoldier";

    /// <summary>The switch's buttons, named after the controller each turns on.</summary>
    public static readonly IReadOnlyList<string> ControllerNames =
    [
        nameof(CharacterMover), nameof(AxisPlayerMove), nameof(AxisMousePlayerMove), nameof(AxisMouseTopDownPlayerMove),
        nameof(AxisTurnPlayerMove), nameof(ARPGPlayerNavMove), nameof(MobileAxisMousePlayerMove),
        nameof(MobileAxisTurnPlayerMove), nameof(MobileARPGPlayerMove),
    ];

    /// <summary>
    /// Used for the level's PlayerStart and for the soldier's own position. It must stay declared
    /// above Place, because static initialisers run in textual order and Place would otherwise copy
    /// a zero vector.
    /// </summary>
    private static readonly Vector3 Start = new(0f, 0f, -6f);

    /// <summary>
    /// The level description that LevelBuilder turns into ground, light and scenery. It has no
    /// spawn points, and its Scenery points at Obstacles, while the steps, tower, platform and lift
    /// come from BuildCourse.
    /// </summary>
    private static readonly LevelMap Place = new()
    {
        SceneName = Name,
        Title = "Movement yard",
        Briefing = "Steps, ramps, a tower, a platform and a lift to try every way of moving a soldier.",
        Ground = GroundKind.Grass,
        HalfSize = 30f,
        Sky = Palette.Sky,
        Ambient = Palette.Ambient,
        SunColor = Palette.Sun,
        SunAngles = new Vector2(50f, -130f),
        Fog = (45f, 140f),
        SunTurn = 0f,
        PlayerStart = Start,
        BasePosition = Vector3.Zero,
        SpawnPoints = [],
        Scenery = Obstacles,
    };

    /// <summary>Registers the scene and has its walkable grid baked, without the soldier, whenever it loads.</summary>
    public static void Register(World world)
    {
        // Only the name and the method are handed over here; the scene's objects are made when
        // Build runs.
        world.Scenes.Register(Name, Build);
        var navigation = NavigationSystem.Of(world);
        // BakeSource holds a single delegate, so the earlier one is kept and called for every
        // other scene name. Without this link, the levels registered before this one would lose
        // their bake requests. With no earlier delegate, other names give null.
        var others = navigation.BakeSource;
        // The mask clears bit 7 (1 << 7 = 128) from the default raycast layers, so the probe does
        // not see the soldier's capsule as an obstacle at its start. The request is made anew on
        // each call, from the physics world as it then is.
        navigation.BakeSource = name => name == Name
            ? new NavBakeRequest(Place.NavigationBounds, new PhysicsProbe(world.Physics(), Physics.DefaultRaycastLayers & ~(1 << CharacterLayer)), new NavBakeSettings())
            : others?.Invoke(name);
    }

    /// <summary>
    /// The order matters: the camera needs the soldier's transform, Controllers needs both the
    /// touch objects and the mobile camera, and the switch needs the finished buttons.
    /// </summary>
    public static void Build(World world)
    {
        var content = ContentLibrary.Shared;
        LevelBuilder.BuildPlace(world, content, Place).Finish();
        BuildCourse(world, content);
        var soldier = BuildSoldier(world, content, out var model);
        var camera = BuildCamera(world, soldier.Transform);
        var canvas = world.CreateCanvas("DemoUI", sortOrder: 5).SceneObject;
        var touch = BuildTouchControls(world, canvas);
        // The height of 398 fits nine buttons: the last starts at 50 + 8 × 38 = 354 and ends at
        // 388. A tenth controller needs a taller panel.
        var panel = GameUi.Panel(canvas, "DemoPanel", UiLayout.Anchored(Anchor.TopLeft, new Vector2(16f, 16f), new Vector2(250f, 398f))).SceneObject;
        GameUi.Title(panel, "DemoTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 10f), new Vector2(230f, 32f)), "CONTROLLERS", 24f);
        var captionPanel = GameUi.Panel(canvas, "CaptionPanel", UiLayout.Anchored(Anchor.Top, new Vector2(-20f, 16f), new Vector2(560f, 84f))).SceneObject;
        var caption = GameUi.Text(captionPanel, "caption", UiLayout.Stretch(16f, 10f, 16f, 30f), "", GameUi.SmallSize, TextAlign.TopLeft);
        // The fall line is 22 high and raised 8 from the bottom, which fills the 30 that the
        // caption above leaves free, so the two texts do not overlap.
        var fallText = GameUi.Text(captionPanel, "fallDamage", UiLayout.Anchored(Anchor.BottomLeft, new Vector2(16f, -8f), new Vector2(520f, 22f)), "", GameUi.SmallSize, TextAlign.Left, Palette.Warning);
        // Added to the soldier itself, the same object that carries the CharacterMover whose
        // landings it shows.
        soldier.AddComponent<FallDamageReadout>(r => r.text = fallText);
        // Both buttons hang from the top right corner: offsets 190 and 16 differ by 174, the 160
        // width of a button plus a gap of 14.
        SceneButton(canvas, "WaveYard", "WAVE YARD", WaveYardScene.Name, new Vector2(-190f, 16f));
        SceneButton(canvas, "MainMenu", "MENU", MainMenuScene.Name, new Vector2(-16f, 16f));

        // BuildCamera has already put the camera controllers on this object, so the lookups here
        // and below find them. Adding these components before it would leave the references null.
        var cameraUI = camera.SceneObject.AddComponent<CameraUI>(c =>
        {
            c.myARPGCameraController = camera.SceneObject.GetComponent<ARPGCameraController>();
            c.myARPGFollowCameraController = camera.SceneObject.GetComponent<ARPGFollowCameraController>();
        });
        var mobileCameraUI = camera.SceneObject.AddComponent<MobileCameraUI>(c => c.myMobileARPGFollowCameraController = camera.SceneObject.GetComponent<MobileARPGFollowCameraController>());
        var controllers = Controllers(soldier, model, touch, camera.SceneObject.GetComponent<MobileARPGFollowCameraController>()!);
        var buttons = new List<Image>();
        // Each button takes its object name from ControllerNames and its caption from the entry at
        // the same index. More entries than names would throw here.
        for (int i = 0; i < controllers.Count; i++)
        {
            var button = GameUi.SecondaryButton(panel, ControllerNames[i], UiLayout.Anchored(Anchor.Top, new Vector2(0f, 50f + (i * 38f)), new Vector2(226f, 34f)), controllers[i].title, 17f);
            buttons.Add(button.GetComponent<Image>()!);
        }

        // The switch gets the entries and the button pictures as parallel lists, so one index
        // selects a controller and the button to colour.
        var chooser = world.CreateObject(nameof(DemoControllerSwitch)).AddComponent<DemoControllerSwitch>(s =>
        {
            s.controllers = controllers;
            s.buttons = buttons;
            s.orbitCamera = camera.SceneObject.GetComponent<ARPGCameraController>();
            s.followCamera = camera.SceneObject.GetComponent<ARPGFollowCameraController>();
            s.mobileCamera = camera.SceneObject.GetComponent<MobileARPGFollowCameraController>();
            s.cameraUI = cameraUI;
            s.mobileCameraUI = mobileCameraUI;
            s.caption = caption;
            s.buttonColor = Palette.Button;
            s.chosenColor = Palette.AccentDark;
        });
        // A second pass is needed because the switch wants the button images and the buttons want
        // the switch as their target. Each button is found again by name, and its click passes its
        // index to Choose; a name missing from the panel would throw.
        for (int i = 0; i < controllers.Count; i++)
        {
            panel.Transform.Find(ControllerNames[i])!.SceneObject.GetComponent<Button>()!.Calls(chooser, nameof(DemoControllerSwitch.Choose), i);
        }
    }

    /// <summary>
    /// Adds the parts of every controller to the one soldier and returns an entry for each, in the
    /// order of ControllerNames. Inserting or moving an entry means the same change in that list,
    /// or a button would carry another controller's name.
    /// </summary>
    private static List<DemoController> Controllers(SceneObject soldier, Transform model, TouchControls touch, MobileARPGFollowCameraController mobileCamera)
    {
        // The radius equals that of the soldier's capsule, so paths are planned for the width that
        // has to pass. The agent is a part of the CLICK TO MOVE entry and is switched with it.
        var agent = soldier.AddComponent<NavAgent>(a => a.Radius = 0.4f);
        var motor = soldier.AddComponent<CharacterMover>(m =>
        {
            m.movement.maxForwardSpeed = 4f;
            m.movement.maxBackwardSpeed = 3f;
            m.jumping.baseHeight = 1.2f;
            m.movingPlatform.movementTransfer = MovementTransferOnJump.PermaTransfer;
        });
        var keys = soldier.AddComponent<CharacterMoverKeys>(k => k.model = model);
        // One rectangle, matched by one flag in each of the two lists set on MobileARPGPlayerMove
        // below; the three lists must keep equal lengths.
        var guiPositions = new List<Rect> { new(10f, 140f, 240f, 130f) };
        // The two numbers after the camera are cameraScene and mobileDescription, with -1 where an
        // entry has none. Entries with the mobile camera set only the second, the others only the
        // first, and MOTOR sets neither. The numbers do not follow the order of the list.
        return
        [
            Entry("MOTOR", "W A S D walk where the camera looks, Space jumps. Ride the platform and the lift, and jump off the tower.", DemoCamera.Orbit, -1, -1, [], motor, keys),
            Entry("AXIS (CAMERA)", "W A S D move where the camera looks, Space jumps; hold the middle button to turn the camera.", DemoCamera.Orbit, 3, -1, [], soldier.AddComponent<AxisPlayerMove>(m => m.myRotationObject = model)),
            Entry("AXIS + MOUSE", "W A S D move and strafe, the mouse turns, Space jumps.", DemoCamera.Follow, 1, -1, [], soldier.AddComponent<AxisMousePlayerMove>()),
            Entry("AXIS TOP-DOWN", "W A S D move and strafe, the soldier faces the pointer, Space jumps.", DemoCamera.Orbit, 2, -1, [], soldier.AddComponent<AxisMouseTopDownPlayerMove>()),
            Entry("AXIS TURN", "W and S move, A and D turn, Space jumps.", DemoCamera.Follow, 4, -1, [], soldier.AddComponent<AxisTurnPlayerMove>()),
            Entry("CLICK TO MOVE", "Click the ground: the soldier finds its way round the walls and crates.", DemoCamera.Orbit, 0, -1, [], soldier.AddComponent<ARPGPlayerNavMove>(), agent),
            Entry("TWO STICKS", "Drag the left stick to move, the right stick to turn; press JUMP to jump.", DemoCamera.Mobile, -1, 1, [touch.Left, touch.LeftCaption, touch.Right, touch.RightCaption, touch.Jump, touch.JumpCaption], soldier.AddComponent<MobileAxisMousePlayerMove>(m =>
            {
                // The left stick and the jump button are shared with the ONE STICK entry, so both
                // entries also list them among the controls they show.
                m.myJoystickLeft = touch.Left.GetComponent<MyJoystick>();
                m.myJoystickRight = touch.Right.GetComponent<MyJoystick>();
                m.mobileCameraController = mobileCamera;
                m.jumpButton = touch.Jump.GetComponent<ScreenPicture>();
            })),
            Entry("ONE STICK", "Drag the stick up and down to move, left and right to turn; press JUMP to jump.", DemoCamera.Mobile, -1, 2, [touch.Left, touch.LeftCaption, touch.Jump, touch.JumpCaption], soldier.AddComponent<MobileAxisTurnPlayerMove>(m =>
            {
                m.myJoystick = touch.Left.GetComponent<MyJoystick>();
                m.mobileCameraController = mobileCamera;
                m.jumpButton = touch.Jump.GetComponent<ScreenPicture>();
            })),
            Entry("TAP TO MOVE", "Tap the ground: the soldier runs there in a straight line and stops at walls.", DemoCamera.Mobile, -1, 0, [], soldier.AddComponent<MobileARPGPlayerMove>(m =>
            {
                m.guiPositions = guiPositions;
                m.guiPositionsXFromRight = [false];
                m.guiPositionsYFromBottom = [true];
            })),
        ];
    }

    /// <summary>
    /// Packs one controller for the switch. All its parts are turned off first, since the nine sets
    /// sit on the same soldier and would otherwise move it together until one is chosen.
    /// </summary>
    private static DemoController Entry(string title, string hint, DemoCamera camera, int cameraScene, int mobileDescription, List<SceneObject> controls, params Component[] parts)
    {
        foreach (var part in parts)
        {
            part.Enabled = false;
        }

        return new DemoController
        {
            title = title,
            hint = hint,
            camera = camera,
            cameraScene = cameraScene,
            mobileDescription = mobileDescription,
            controls = controls,
            parts = [.. parts],
        };
    }

    /// <summary>
    /// Builds the soldier as a root with the capsule and a child with the visible body. The child
    /// is handed out as model so that a controller can turn the body without turning the root,
    /// which the cameras follow.
    /// </summary>
    private static SceneObject BuildSoldier(World world, ContentLibrary content, out Transform model)
    {
        var soldier = world.CreateObject(CharacterName);
        soldier.Tag = ObjectTags.Player;
        soldier.Layer = CharacterLayer;
        soldier.Transform.Position = Start;
        // The centre lies at half the height, 0.9 of 1.8, which puts the feet at the object's
        // origin. The step offset of 0.3 must stay above the 0.25 rise of the course's steps and
        // the 0.25 top of the platform and lift.
        soldier.AddComponent<CharacterController>(c =>
        {
            c.Height = 1.8f;
            c.Radius = 0.4f;
            c.Center = new Vector3(0f, 0.9f, 0f);
            c.StepOffset = 0.3f;
        });

        var body = world.CreateObject("Model", soldier.Transform);
        // The rig's own parameters are declared first, then the three extra ones are added to the
        // same animator controller.
        var controller = SoldierRig.DeclareParameters(new AnimatorController("Demo")).AddFloat("speed").AddFloat("strafe").AddBool("run");
        body.AddComponent<Animator>(a => a.RuntimeAnimatorController = controller);
        body.AddComponent<SoldierRig>();
        var parts = SoldierModel.Build(content, body.Transform, content.CharacterLook(0));
        // The weapon hangs from the hold point that SoldierModel.Build returns, so the body has to
        // be built before it.
        WeaponModels.Build(content, WeaponModels.All[0], world, parts.WeaponHold);
        model = body.Transform;
        return soldier;
    }

    /// <summary>
    /// Puts three camera controllers on one object, each aimed at the same target with its own
    /// distance; Build hands them to the switch. The soldier must already stand in place: from (0,
    /// 0, -6) the camera starts at (0, 8, -14).
    /// </summary>
    private static Camera BuildCamera(World world, Transform target)
    {
        var obj = world.CreateObject("Main Camera");
        obj.Tag = ObjectTags.MainCamera;
        obj.Transform.Position = target.Position + new Vector3(0f, 8f, -8f);
        obj.AddComponent<ARPGCameraController>(c =>
        {
            c.target = target;
            c.startingDistance = 12f;
            c.camXAngle = 35f;
        });
        obj.AddComponent<ARPGFollowCameraController>(c =>
        {
            c.target = target;
            c.startingDistance = 8f;
            c.camXAngle = 20f;
        });
        obj.AddComponent<MobileARPGFollowCameraController>(c =>
        {
            c.target = target;
            c.startingDistance = 11f;
        });
        return obj.AddComponent<Camera>(c => c.FarClip = 300f);
    }

    /// <summary>The two sticks and the jump button of the touch controllers with their captions, hidden until one of them is chosen.</summary>
    private static TouchControls BuildTouchControls(World world, SceneObject canvas)
    {
        var stick = StickTexture();
        // Positions are fractions of the screen measured from the top left, so a larger Y is lower
        // down: the jump button at 0.80 lies below the sticks at 0.64.
        var leftAt = new Vector2(0.27f, 0.64f);
        var rightAt = new Vector2(0.79f, 0.64f);
        var jumpAt = new Vector2(0.66f, 0.80f);
        var left = Stick(world, "LeftJoystick", stick, leftAt);
        var right = Stick(world, "RightJoystick", stick, rightAt);
        var jump = world.CreateObject("JumpButton");
        var size = world.Input.ScreenSize;
        jump.AddComponent<ScreenPicture>(p =>
        {
            p.Texture = JumpTexture();
            // Unlike the sticks, the button is placed in pixels worked out from the screen size at
            // build time. Taking 48 off each axis centres the 96 square: at 1920 × 1080 its corner
            // is at (1219.2, 816).
            p.PixelInset = new Rect((size.X * jumpAt.X) - 48f, (size.Y * jumpAt.Y) - 48f, 96f, 96f);
            p.Color = new Color(1f, 1f, 1f, 0.75f);
        });
        // The stick captions go 92 under the stick's centre, past its half height of 75, while
        // JUMP gets 0 and is written across the middle of its button.
        var controls = new TouchControls(left, Caption(canvas, "MOVE", leftAt, 92f), right, Caption(canvas, "TURN", rightAt, 92f), jump, Caption(canvas, "JUMP", jumpAt, 0f));
        foreach (var control in new[] { left, controls.LeftCaption, right, controls.RightCaption, jump, controls.JumpCaption })
        {
            control.SetActive(false);
        }

        return controls;
    }

    /// <summary>A caption at a screen fraction, <paramref name="below"/> reference pixels under that point.</summary>
    private static SceneObject Caption(SceneObject canvas, string text, Vector2 screenFraction, float below)
    {
        // Subtracting 60 and 14, half of the 120 × 28 label, centres the text on the point.
        var at = (screenFraction * UiSystem.ReferenceResolution) + new Vector2(-60f, below - 14f);
        return GameUi.Text(canvas, text + "Caption", UiLayout.Anchored(Anchor.TopLeft, at, new Vector2(120f, 28f)), text, GameUi.SmallSize, TextAlign.Center, Palette.Text).SceneObject;
    }

    private static SceneObject Stick(World world, string name, Texture2D texture, Vector2 screenFraction)
    {
        var obj = world.CreateObject(name);
        // The position holds the screen fraction itself, and the inset of -75 to 75 pixels centres
        // the picture on that point.
        obj.Transform.Position = new Vector3(screenFraction.X, screenFraction.Y, 0f);
        obj.AddComponent<ScreenPicture>(p =>
        {
            p.Texture = texture;
            p.PixelInset = new Rect(-75f, -75f, 150f, 150f);
            p.Color = new Color(1f, 1f, 1f, 0.8f);
        });
        obj.AddComponent<MyJoystick>(j =>
        {
            j.deadZone = new Vector2(0.1f, 0.1f);
            j.normalize = true;
        });
        return obj;
    }

    /// <summary>A button at the top right that loads <paramref name="scene"/>.</summary>
    internal static void SceneButton(SceneObject canvas, string name, string caption, string scene, Vector2 offset)
    {
        // Each call adds its own loader to the canvas, and the button is bound to that very
        // instance. Several buttons can therefore share a canvas and still load different scenes.
        var loader = canvas.AddComponent<OnClickLoadSomething>(l => l.ResourceToLoad = scene);
        var button = GameUi.SecondaryButton(canvas, name, UiLayout.Anchored(Anchor.TopRight, offset, new Vector2(160f, 44f)), caption, 18f);
        button.Calls(loader, nameof(OnClickLoadSomething.OnClick));
    }

    /// <summary>
    /// Run through Place.Scenery as part of the level itself, so these pieces are not built by
    /// BuildCourse. The first two numbers of each call are ground coordinates, X and Z.
    /// </summary>
    private static void Obstacles(LevelScenery s)
    {
        s.ConcreteWall(0f, 0f, 0f, length: 6f);
        s.CrateStack(-3.5f, -2.5f);
        s.Crate(3.5f, 1.5f, 20f);
        s.Crate(4.6f, 2.2f, -10f, size: 0.8f);
        s.Barrel(1.5f, -2.5f);
        s.Barrel(2.2f, -3f, Palette.TeamRed);
        s.Container(2f, 5.5f, 90f, Palette.TeamBlue);
        s.Sandbags(-2f, 4f, 0f);
        s.Tree(-24f, 20f, 1, pine: true);
        s.Tree(22f, 22f, 2, pine: false);
        s.Tree(-24f, -20f, 3, pine: false);
        s.Rock(20f, -18f, 4);
    }

    /// <summary>Steps, the ramp and tower with the steep slope, the shuttling platform and the lift with its upper deck.</summary>
    private static void BuildCourse(World world, ContentLibrary content)
    {
        var concrete = content.ConcreteMaterial();
        var wood = content.WoodMaterial();
        var metal = content.SheetMetalMaterial();

        // Each box is centred at half its height, so all stand on the ground while their tops
        // climb from 0.25 to 1.5. Spacing equals depth, 0.7, which leaves no gap between steps,
        // and the Landing's top is also at 1.5.
        for (int i = 0; i < 6; i++)
        {
            float height = 0.25f * (i + 1);
            Block(world, content, "Step", new Vector3(-8f, height * 0.5f, 2f + (i * 0.7f)), new Vector3(3f, height, 0.7f), concrete, Surfaces.Concrete);
        }

        Block(world, content, "Landing", new Vector3(-8f, 0.75f, 7.45f), new Vector3(3f, 1.5f, 2.5f), concrete, Surfaces.Concrete);
        Sign(world, "STEPS", new Vector3(-8f, 3f, 2f));

        Block(world, content, "Tower", new Vector3(9f, 2.5f, 12f), new Vector3(4f, 5f, 4f), wood, Surfaces.Wood);
        // The ramp starts at the tower's front edge, z = 10, at its full height of 5. At 30° a
        // length of 10.5 falls 5.25, so the lower end sinks 0.25 into the ground and leaves no
        // lip; the face meets the ground near z = 1.34. The steep slope does the same at the x =
        // 11 edge, falling about 5.63.
        Slope(world, content, "Ramp", new Vector3(9f, 5f, 10f), yaw: 180f, degrees: 30f, length: 10.5f, concrete, Surfaces.Concrete);
        Slope(world, content, "SteepSlope", new Vector3(11f, 5f, 12f), yaw: 90f, degrees: 60f, length: 6.5f, metal, Surfaces.Metal);
        Sign(world, "RAMP 30°", new Vector3(9f, 2.5f, 3f));
        Sign(world, "5 M DROP", new Vector3(9f, 6.8f, 12f));
        Sign(world, "TOO STEEP", new Vector3(14f, 3f, 12f));

        // Half the thickness, 0.125, rests the slab on the ground. It starts at the shuttle's from
        // point, so the first trip of 11 metres takes about 7.3 seconds, and with pause left at 0
        // it turns round without resting.
        var platform = Block(world, content, "MovingPlatform", new Vector3(-6f, 0.125f, -12f), new Vector3(3f, 0.25f, 3f), metal, Surfaces.Metal);
        platform.AddComponent<Shuttle>(s =>
        {
            s.from = new Vector3(-6f, 0.125f, -12f);
            s.to = new Vector3(5f, 0.125f, -12f);
            s.speed = 1.5f;
        });
        Sign(world, "MOVING PLATFORM", new Vector3(0f, 2.5f, -14.5f));

        var lift = Block(world, content, "Lift", new Vector3(-15f, 0.125f, -4f), new Vector3(3f, 0.25f, 3f), metal, Surfaces.Metal);
        lift.AddComponent<Shuttle>(s =>
        {
            s.from = new Vector3(-15f, 0.125f, -4f);
            // At the top the lift's upper face is at 3.125 + 0.125 = 3.25, level with the
            // UpperDeck, and their sides meet at x = -16.5. Change the height of one and the other
            // must follow.
            s.to = new Vector3(-15f, 3.125f, -4f);
            s.speed = 1f;
            s.pause = 1.5f;
        });
        Block(world, content, "UpperDeck", new Vector3(-19f, 1.625f, -4f), new Vector3(5f, 3.25f, 5f), concrete, Surfaces.Concrete);
        Sign(world, "LIFT", new Vector3(-15f, 5f, -4f));
    }

    /// <summary>A textured box with its collider, tagged by its surface.</summary>
    private static SceneObject Block(World world, ContentLibrary content, string name, Vector3 center, Vector3 size, Material material, string surface)
    {
        var obj = world.CreateObject(name);
        obj.Tag = surface;
        obj.Transform.Position = center;
        // The mesh is built around zero and placed by its object, so blocks of equal size, such as
        // the platform and the lift, ask for the same key. The key holds only the size: anything
        // else that comes to shape the mesh must be added to it.
        var mesh = content.Mesh($"Demo/Block/{size}", () => new PartBuilder(uvMetresPerTile: 2f).Box(Vector3.Zero, size, Color.White).Build(name));
        ModelObjects.Renderer(world, obj.Transform, "Model", mesh, material);
        obj.AddComponent<BoxCollider>(c => c.Size = size);
        return obj;
    }

    /// <summary>A slab whose upper face falls at <paramref name="degrees"/> from its top edge through <paramref name="top"/>, downhill towards <paramref name="yaw"/>.</summary>
    private static void Slope(World world, ContentLibrary content, string name, Vector3 top, float yaw, float degrees, float length, Material material, string surface)
    {
        const float thickness = 0.6f;
        var size = new Vector3(3f, thickness, length);
        var rotation = Rotations.FromEuler(degrees, yaw, 0f);
        // Goes from the top edge half the thickness into the slab and half the length downhill,
        // both turned with the slab, to find the box's centre. For the ramp, (9, 5, 10) gives
        // about (9, 2.12, 5.60).
        var center = top + Vector3.Transform(new Vector3(0f, -thickness * 0.5f, length * 0.5f), rotation);
        var slab = Block(world, content, name, center, size, material, surface);
        // Block places the box unrotated; turning it afterwards about its centre keeps that centre
        // and carries the collider and the picture along.
        slab.Transform.Rotation = rotation;
    }

    private static void Sign(World world, string text, Vector3 at)
    {
        var sign = world.CreateObject("Sign");
        sign.Transform.Position = at;
        sign.AddComponent<WorldText>(t =>
        {
            t.Text = text;
            t.CharacterSize = 0.45f;
            t.Color = Palette.AccentLight;
        });
    }

    private static Texture2D StickTexture() => new("ui-demo-stick", 96, 96, t => Disc(t, ring: true));

    private static Texture2D JumpTexture() => new("ui-demo-jump", 96, 96, t => Disc(t, ring: false));

    /// <summary>A soft white disc, with a bright rim and a darker centre for a stick, or a full disc for a button.</summary>
    private static void Disc(Texture2D texture, bool ring)
    {
        // Half the width serves both axes, so the texture has to be square for the disc to be
        // round and centred.
        float half = texture.Width * 0.5f;
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                // The distance is taken from the pixel's centre and scaled so that 1 is the circle
                // touching the texture's sides. For a stick, the middle gets alpha 0.8 (204), the
                // band from 0.42 to 0.86 gets 0.28 (71) and the rim 0.95 (242); corners, at about
                // 1.4, stay transparent.
                float r = new Vector2(x + 0.5f - half, y + 0.5f - half).Length() / half;
                float alpha = r > 1f ? 0f : ring ? (r > 0.86f ? 0.95f : r < 0.42f ? 0.8f : 0.28f) : (r > 0.9f ? 0.95f : 0.55f);
                texture[x, y] = new Color32(255, 255, 255, (byte)(alpha * 255f));
            }
        }

        texture.Apply();
    }

    /// <summary>
    /// Carries the six touch objects from BuildTouchControls to Controllers. They all have the same
    /// type, so swapped arguments would still compile; keep the order when changing it.
    /// </summary>
    private sealed record TouchControls(SceneObject Left, SceneObject LeftCaption, SceneObject Right, SceneObject RightCaption, SceneObject Jump, SceneObject JumpCaption);

    /// <summary>Moves its object between two points at a steady speed, waiting at each end, where the next sweep of a character sees it.</summary>
    private sealed class Shuttle : Component
    {
        public Vector3 from;
        public Vector3 to;

        /// <summary>Metres per second.</summary>
        public float speed = 1f;

        /// <summary>Seconds of rest at each end.</summary>
        public float pause;

        /// <summary>
        /// False while heading for to, so the first trip always goes there.
        /// </summary>
        private bool back;
        /// <summary>
        /// Seconds of rest left; movement waits while this is above zero.
        /// </summary>
        private float resting;

        /// <summary>
        /// Moves in fixed physics steps, so the speed does not depend on the frame rate. The step
        /// that uses up the last of the rest still returns, and travel resumes on the next one.
        /// </summary>
        protected override void OnPhysicsStep()
        {
            float dt = Time.FixedDeltaTime;
            if (resting > 0f)
            {
                resting -= dt;
                return;
            }

            var goal = back ? from : to;
            var position = Transform.Position;
            var left = goal - position;
            float step = speed * dt;
            // Snapping to the goal when it is within one step prevents overshooting and drift. It
            // also keeps a zero distance, as when from equals to, away from Normalize, which would
            // give NaN.
            if (left.Length() <= step)
            {
                Transform.Position = goal;
                back = !back;
                resting = pause;
            }
            else
            {
                Transform.Position = position + (Vector3.Normalize(left) * step);
            }

            // Reached only on steps that wrote a position; a resting step returns earlier with
            // nothing to pass on to physics.
            World.Physics().SyncTransforms();
        }
    }

    /// <summary>Shows the fall damage the motor reports on landing, for a few seconds.</summary>
    private sealed class FallDamageReadout : Component
    {
        private const float ShownSeconds = 4f;

        public Label? text;

        /// <summary>
        /// The game time after which the text is cleared; another landing moves it on, so the
        /// newest figure gets its full four seconds.
        /// </summary>
        private float shownUntil;

        /// <summary>
        /// Shows the damage rounded to a whole number, 12.6 as 13, and restarts the display time.
        /// Without a label it does nothing.
        /// </summary>
        public void ApplyFallDamage(float damage)
        {
            if (text is not null)
            {
                text.Text = "Fall damage on landing: " + damage.ToString("0", CultureInfo.InvariantCulture);
                shownUntil = Time.Time + ShownSeconds;
            }
        }

        protected override void OnFrame()
        {
            // The length test makes the clearing happen once, instead of writing an empty text on
            // each later frame.
            if (text is not null && text.Text.Length > 0 && Time.Time > shownUntil)
            {
                text.Text = "";
            }
        }
    }
}
