/*
 * Builds a fixed 3D scene and a matching 2D layer whose colours and positions are known in
 * advance, so that what is drawn can be compared with them. The constructor fills the given world
 * once with camera, lights, cubes, particles, text and sound, and keeps the objects a caller may
 * want to move or inspect. Overlay is then called for each frame and refills a single draw list.
 * Small helpers make the textures, colours and tones by formula, so no asset files are needed.
 */
using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Raylib.Tests.Support;
using FrontierSiege.Tests.Support;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Raylib.Tests.Probe;

/// <summary>
/// The scene the window probe draws: a camera at the origin's south looking along +Z, a red cube on the +X side
/// and a blue one on the −X side, a cube whose near (−Z) face is green and far (+Z) face magenta, a field of lit
/// cubes, glass, particles, a world label, and a 2D layer with panels, text and filled images at known places.
/// </summary>
internal sealed class DemoScene
{
    public static readonly Vector3 CameraPosition = new(0f, 2f, -8f);

    /// <summary>Where the 2D layer puts its test patterns, in pixels of a 1280×720 window.</summary>
    public static readonly Rect RadialImage = new(1120f, 40f, 120f, 120f);
    /// <summary>
    /// Shares its x range with the radial image and ends at y = 310, so one dark panel behind both
    /// (y 20 to 330) covers them.
    /// </summary>
    public static readonly Rect VerticalImage = new(1120f, 190f, 120f, 120f);
    public static readonly Rect TitlePanel = new(24f, 24f, 420f, 96f);

    /// <summary>
    /// One list refilled by every call of Overlay, so the commands of a frame last only until the
    /// next call.
    /// </summary>
    private readonly DrawList overlay = new();
    private readonly Texture2D white;

    /// <param name="smooth">Every mesh drawn as a smooth one, with its normals per vertex, instead of as a faceted one.</param>
    public DemoScene(World world, int fieldCubes, bool withOverlay, bool smooth)
    {
        World = world;
        WithOverlay = withOverlay;
        // Plain white, so that an image drawn with it shows exactly its tint.
        white = new Texture2D("white", 4, 4);
        Array.Fill(white.Pixels, new Color32(255, 255, 255));
        white.Apply();

        var lists = RenderingSystem.Of(world);
        lists.SkyColor = new Color(0.56f, 0.70f, 0.86f);
        lists.Fog = (30f, 120f);

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.AddComponent<Camera>(c => c.FieldOfView = 60f);
        Eye = cameraObject.Transform;

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>(l => l.Color = new Color(1f, 0.96f, 0.88f));

        // One mesh shared by the red, blue, glass, front and moving cubes and the whole field; a
        // change to it would show in all of them.
        var cube = Shaded(TestMeshes.Cube(), smooth);
        Add(world, "Ground", Shaded(TestMeshes.Ground(200f), smooth), new Material("ground", Color.White, Checker()), Vector3.Zero);
        Add(world, "Red", cube, new Material("red", new Color(0.85f, 0.12f, 0.10f)), new Vector3(3f, 1f, 0f));
        Add(world, "Blue", cube, new Material("blue", new Color(0.12f, 0.25f, 0.9f)), new Vector3(-3f, 1f, 0f));
        // Colours are picked by face normal: the ±0.5 limits single out the two faces along Z,
        // while the four sides have a Z of 0 and turn light grey. The colours are chosen before
        // any smoothing of normals, which would blur that choice. Unlit shading keeps lamp and sun
        // from changing them.
        var faces = Shaded(TestMeshes.Cube(n => n.Z < -0.5f ? new Color32(40, 220, 60) : n.Z > 0.5f ? new Color32(230, 40, 220) : new Color32(235, 235, 235)), smooth);
        Add(world, "Faces", faces, new Material("faces", Color.White, shading: Shading.Unlit), new Vector3(0f, 1f, 0f));
        // Stands at z = -3, between the camera at z = -8 and the coloured cubes at z = 0, so they
        // can show through it.
        Add(world, "Glass", cube, new Material("glass", new Color(0.6f, 0.9f, 1f, 0.35f), shading: Shading.Transparent), new Vector3(1.4f, 0.6f, -3f), 0.8f);
        Front = Add(world, "Front", cube, new Material("front", Color.Gray), new Vector3(-1.5f, 0.5f, 2f));
        // A mesh of its own, drawn by nothing else: when the camera first turns to it, nothing of it was drawn yet.
        Behind = Add(world, "Behind", Shaded(TestMeshes.Cube(), smooth), new Material("behind", Color.Gray), new Vector3(0f, 1f, -30f));
        Mover = Add(world, "Mover", cube, new Material("mover", Color.Yellow), new Vector3(1.5f, 2.5f, 3f), 0.5f);
        // Must sit on the mover's own object, because it counts when the renderer of that same
        // object leaves view.
        Watcher = Mover.SceneObject.AddComponent<ViewWatcher>();
        AddField(world, cube, fieldCubes);

        // With a range of 4 the lamp reaches the red cube, about 1.4 away, but not the centre of
        // the blue one, about 5.3 away. Its orange light therefore falls on one side of the scene
        // only.
        var lamp = world.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(2.2f, 1.5f, -1f);
        lamp.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = new Color(1f, 0.55f, 0.2f);
            l.Intensity = 1.5f;
            l.Range = 4f;
        });

        AddEffects(world);
        // Placed at the blue cube's x and z and 1.2 above its centre, so that the text names the
        // cube below it.
        var label = world.CreateObject("Label");
        label.Transform.Position = new Vector3(-3f, 2.2f, 0f);
        label.AddComponent<WorldText>(t =>
        {
            t.Text = "BLUE -X";
            t.CharacterSize = 0.45f;
            t.Color = new Color(0.85f, 0.9f, 1f);
        });

        Speaker = world.CreateObject("Speaker").AddComponent<AudioSource>(s =>
        {
            // 110 Hz for half a second is exactly 55 cycles, so the end of the clip meets its
            // start without a jump when it loops.
            s.Clip = Tone("hum", 110f, 0.5f);
            s.Loop = true;
            s.Volume = 0.2f;
        });
        Click = Tone("click", 880f, 0.05f);
    }

    public World World { get; }

    public bool WithOverlay { get; }

    /// <summary>The camera's placement.</summary>
    public Transform Eye { get; }

    public MeshRenderer Front { get; }

    public MeshRenderer Behind { get; }

    public MeshRenderer Mover { get; }

    public ViewWatcher Watcher { get; }

    public AudioSource Speaker { get; }

    public AudioClip Click { get; }

    /// <summary>The 2D layer of this frame.</summary>
    public DrawList? Overlay(World world)
    {
        // Returns null instead of an empty list, so callers must be ready for no layer at all.
        if (!WithOverlay)
        {
            return null;
        }

        // Without this, each frame would add its commands to those of the frames before.
        overlay.Clear();
        overlay.Rect(TitlePanel, new Color(0.05f, 0.07f, 0.1f, 0.78f), 14f);
        overlay.Outline(TitlePanel, new Color(1f, 0.8f, 0.3f), 2f, 14f);
        overlay.Text(new Rect(44f, 30f, 380f, 48f), "FRONTIER SIEGE", 36f, Color.White, TextAlign.Left);
        overlay.Text(new Rect(44f, 74f, 380f, 36f), "Window probe: lit cubes, fog, particles", 16f, new Color(0.8f, 0.85f, 0.9f), TextAlign.Left);
        overlay.Rect(new Rect(1100f, 20f, 160f, 310f), new Color(0f, 0f, 0f, 0.85f), 10f);
        // A quarter turn clockwise from the top fills the upper right quarter: x 1180 to 1240 and
        // y 40 to 100.
        overlay.Image(RadialImage, white, new Color(1f, 0.85f, 0f), 0.25f, FillMethod.Radial);
        // Fills from the bottom: 0.3 of 120 is 36 pixels, so the colour spans y 274 to 310.
        overlay.Image(VerticalImage, white, new Color(0f, 0.9f, 0.9f), 0.3f, FillMethod.Vertical);
        overlay.Circle(new Vector2(150f, 590f), 90f, new Color(1f, 1f, 1f, 0.18f));
        overlay.Ring(new Vector2(150f, 590f), 90f, new Color(1f, 1f, 1f, 0.6f), 4f);
        overlay.Circle(new Vector2(185f, 560f), 36f, new Color(1f, 1f, 1f, 0.55f));
        overlay.Rect(new Rect(440f, 650f, 400f, 40f), new Color(0f, 0f, 0f, 0.6f), 20f);
        // The fill of 0.7 agrees with the "HEALTH 70" label; change both together.
        overlay.Image(new Rect(446f, 656f, 388f, 28f), white, new Color(0.2f, 0.85f, 0.3f), 0.7f);
        overlay.Text(new Rect(440f, 650f, 400f, 40f), "HEALTH 70", 20f, Color.White);
        overlay.Text(new Rect(900f, 620f, 360f, 80f), "right aligned\nsecond line", 22f, Color.Yellow, TextAlign.BottomRight);
        return overlay;
    }

    /// <summary>
    /// Gives back the mesh itself when not smoothing, so in that case the cubes really share one
    /// instance.
    /// </summary>
    private static Mesh Shaded(Mesh mesh, bool smooth) => smooth ? TestMeshes.WithSmoothNormals(mesh) : mesh;

    private static MeshRenderer Add(World world, string name, Mesh mesh, Material material, Vector3 position, float scale = 1f)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(scale);
        return obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
    }

    private static void AddField(World world, Mesh cube, int count)
    {
        // The smallest square grid that holds the count: 10 cubes give a side of 4 and fill three
        // rows, the last one partly. A count of 0 gives a side of 0, but the loop then never runs,
        // so nothing is divided by it.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            int row = i / side;
            int column = i % side;
            // Keeps the fraction only, so hues wrap round: cube 8 gets 1.096, which becomes 0.096.
            float hue = (i * 0.137f) % 1f;
            // With a side of 4, x runs from -4.4 to 2.2, half a step left of centre. Rows start at
            // z = 8 and go away from the camera, behind the named cubes.
            var position = new Vector3((column - (side / 2f)) * 2.2f, 0.6f, 8f + (row * 2.2f));
            // Each cube gets a material of its own, even where hues are close, so the field has as
            // many materials as cubes.
            var renderer = Add(world, "Field", cube, new Material("field", Hue(hue)), position, 1.1f);
            // Turns grow by 17 degrees and wrap at 90, where a cube looks the same again: cube 6
            // gets 102 - 90 = 12.
            renderer.Transform.EulerAngles = new Vector3(0f, i * 17f % 90f, 0f);
        }
    }

    private static void AddEffects(World world)
    {
        var fire = world.CreateObject("Fire");
        fire.Transform.Position = new Vector3(-1.2f, 0.1f, -4f);
        // Turned so that its local +Z points up. The smoke below is a child of this object, so its
        // local offset of 0.6 along Z lifts it to about (-1.2, 0.7, -4).
        fire.Transform.Forward = Vector3.UnitY;
        fire.AddComponent<ParticleEmitter>(e =>
        {
            e.RateOverTime = 60f;
            e.Lifetime = new ValueRange(0.4f, 0.8f);
            e.Speed = new ValueRange(0.8f, 1.6f);
            e.StartSize = new ValueRange(0.25f, 0.45f);
            e.SpreadAngle = 20f;
            e.SizeOverLife = [0.6f, 1f, 0.2f];
            // The last colour has alpha 0, so flames fade out instead of vanishing at the end of
            // their life.
            e.ColorOverLife = [new Color(1f, 0.9f, 0.4f), new Color(1f, 0.35f, 0.05f), new Color(0.3f, 0.05f, 0f, 0f)];
        });
        var smoke = world.CreateObject("Smoke", fire.Transform);
        smoke.Transform.LocalPosition = new Vector3(0f, 0f, 0.6f);
        smoke.AddComponent<ParticleEmitter>(e =>
        {
            e.Blend = ParticleBlend.Alpha;
            // At 12 a second with a life of 2.5 s, about 30 puffs are alive once the smoke has
            // settled.
            e.RateOverTime = 12f;
            e.Lifetime = 2.5f;
            e.Speed = 0.6f;
            e.StartSize = 0.5f;
            // Negative, so gravity pushes the smoke gently upwards.
            e.GravityScale = -0.05f;
            e.SizeOverLife = [0.6f, 2.2f];
            e.ColorOverLife = [new Color(0.3f, 0.3f, 0.32f, 0.7f), new Color(0.5f, 0.5f, 0.52f, 0f)];
        });
        var tracer = world.CreateObject("Tracer");
        tracer.Transform.Position = new Vector3(4f, 1.6f, -3f);
        tracer.Transform.Forward = new Vector3(-0.5f, 0f, 1f);
        tracer.AddComponent<ParticleEmitter>(e =>
        {
            e.RateOverTime = 8f;
            e.Lifetime = 0.5f;
            // In its half second of life a tracer covers about 10 units, and at 8 a second about
            // four exist at once.
            e.Speed = 20f;
            e.StartSize = 0.06f;
            e.SpreadAngle = 2f;
            e.StretchWithVelocity = 0.05f;
            e.StartColor = new Color(1f, 0.9f, 0.5f);
        });
    }

    private static Texture2D Checker()
    {
        var texture = new Texture2D("checker", 64, 64);
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Squares are 8 pixels wide, 8 by 8 in the texture; the one at (0, 0) is dark and
                // its neighbours are light.
                bool dark = ((x / 8) + (y / 8)) % 2 == 0;
                // Ranges from 0 to 22 and depends only on the pixel, so every run gets the same
                // texture. The largest sum, 140 + 22, still fits a byte.
                int noise = ((x * 37) + (y * 91)) % 23;
                texture[x, y] = dark ? new Color32((byte)(70 + noise), (byte)(110 + noise), (byte)(60 + noise)) : new Color32((byte)(95 + noise), (byte)(140 + noise), (byte)(75 + noise));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Turns a hue from 0 to 1 into a softened colour, each channel between 0.25 and 0.9. Hue 0
    /// gives r = 1, g = 0, b = 0 before scaling, and so (0.9, 0.25, 0.25); a third gives green and
    /// two thirds blue.
    /// </summary>
    private static Color Hue(float hue)
    {
        float r = Math.Clamp(MathF.Abs((hue * 6f) - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs((hue * 6f) - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs((hue * 6f) - 4f), 0f, 1f);
        return new Color(0.25f + (r * 0.65f), 0.25f + (g * 0.65f), 0.25f + (b * 0.65f));
    }

    private static AudioClip Tone(string name, float frequency, float seconds)
    {
        const int Rate = 22050;
        // The cast drops a part sample: 0.05 s at 22050 Hz is 1102.5 and gives 1102.
        var samples = new float[(int)(Rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            // Starts at zero and peaks at 0.4, well within the -1 to 1 that samples may span.
            samples[i] = 0.4f * MathF.Sin(2f * MathF.PI * frequency * i / Rate);
        }

        return new AudioClip(name, Rate, samples);
    }
}

/// <summary>Counts how often its object's renderer left every camera's view.</summary>
internal sealed class ViewWatcher : Component
{
    public int LeftViewCount { get; private set; }

    protected override void OnLeftEveryView() => LeftViewCount++;
}
