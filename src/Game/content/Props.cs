using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>
/// A built prop: its root object, the surface tag suggested for its collider's object (<see cref="Surfaces"/>),
/// and the box around its meshes in metres in the root's own frame (the root is unscaled), for sizing a
/// collider. Props stand on y = 0.
/// </summary>
public sealed record Prop(SceneObject Root, string Surface, Vector3 BoundsCenter, Vector3 BoundsSize);

/// <summary>
/// Level pieces and scenery. Each method builds one prop at the origin of <paramref name="parent"/> (or at the
/// top level) with its meshes in child objects; meshes are made once per library and shared. Lengths in metres,
/// fronts facing +Z, lengths of walls and fences along X.
/// </summary>
public static class Props
{
    /// <summary>Metres: a fence post's height, the size on screen that picks the fence's far look.</summary>
    private const float FenceHeight = 1.4f;

    /// <summary>Metres: how thick a barb on a fence's wire is.</summary>
    private const float BarbThickness = 0.012f;

    /// <summary>
    /// Pixels: below this height on screen a fence draws its barbs flat, their thickness then under half a pixel.
    /// </summary>
    private const float FenceFarBelowPixels = FenceHeight / BarbThickness * 0.5f;

    /// <summary>A wooden supply crate of <paramref name="size"/> metres a side, with a frame and cross braces.</summary>
    public static Prop Crate(ContentLibrary content, World world, Transform? parent = null, float size = 1f)
    {
        var mesh = content.Mesh($"Prop/Crate/{size}", () =>
        {
            var b = new PartBuilder(uvMetresPerTile: 1f);
            var dark = TexturePainter.Shade(Color.White, 0.7f);
            b.Box(new(0f, 0.5f, 0f), new(0.94f, 0.94f, 0.94f), Color.White);
            foreach (float x in new[] { -0.47f, 0.47f })
            {
                foreach (float z in new[] { -0.47f, 0.47f })
                {
                    b.Box(new(x, 0.5f, z), new(0.09f, 1f, 0.09f), dark);
                }
            }

            foreach (float y in new[] { 0.03f, 0.97f })
            {
                b.Box(new(0f, y, 0.47f), new(1f, 0.07f, 0.08f), dark)
                    .Box(new(0f, y, -0.47f), new(1f, 0.07f, 0.08f), dark)
                    .Box(new(0.47f, y, 0f), new(0.08f, 0.07f, 1f), dark)
                    .Box(new(-0.47f, y, 0f), new(0.08f, 0.07f, 1f), dark);
            }

            b.Box(new(0f, 0.5f, 0.48f), new(0.08f, 1.2f, 0.04f), dark, new Vector3(0f, 0f, 45f))
                .Box(new(0f, 0.5f, -0.48f), new(0.08f, 1.2f, 0.04f), dark, new Vector3(0f, 0f, -45f))
                .Box(new(0.48f, 0.5f, 0f), new(0.04f, 1.2f, 0.08f), dark, new Vector3(45f, 0f, 0f))
                .Box(new(-0.48f, 0.5f, 0f), new(0.04f, 1.2f, 0.08f), dark, new Vector3(-45f, 0f, 0f));
            return new MeshBuilder().Add(b.Build("Crate"), Vector3.Zero, new Vector3(size), Color.White).Build("Crate");
        });

        var root = Root(world, parent, "Crate");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.WoodMaterial());
        return Finish(root, Surfaces.Wood);
    }

    /// <summary>A steel drum, 0.9 m tall, in <paramref name="paint"/> (olive unless given).</summary>
    public static Prop Barrel(ContentLibrary content, World world, Transform? parent = null, Color? paint = null)
    {
        var color = paint ?? Palette.ContainerGreen;
        var mesh = content.Mesh($"Prop/Barrel/{color}", () =>
        {
            var rim = TexturePainter.Shade(color, 0.75f);
            return new PartBuilder()
                .Cylinder(new(0f, 0.45f, 0f), 0.29f, 0.88f, color, segments: 12)
                .Cylinder(new(0f, 0.3f, 0f), 0.298f, 0.035f, rim, segments: 12)
                .Cylinder(new(0f, 0.6f, 0f), 0.298f, 0.035f, rim, segments: 12)
                .Cylinder(new(0f, 0.89f, 0f), 0.295f, 0.025f, rim, segments: 12)
                .Cylinder(new(0f, 0.015f, 0f), 0.295f, 0.03f, rim, segments: 12)
                .Cylinder(new(0.16f, 0.9f, 0.05f), 0.035f, 0.02f, Palette.MetalDark, segments: 6)
                .Box(new(0f, 0.45f, 0.287f), new(0.22f, 0.16f, 0.01f), Palette.HazardYellow)
                .Build("Barrel");
        });

        var root = Root(world, parent, "Barrel");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.VertexColored("Props"));
        return Finish(root, Surfaces.Metal);
    }

    /// <summary>A 20-foot shipping container (6.06 m along Z, 2.44 m wide, 2.59 m tall) with doors at the back (−Z).</summary>
    public static Prop ShippingContainer(ContentLibrary content, World world, Transform? parent = null, Color? paint = null)
    {
        var color = paint ?? Palette.ContainerRed;
        var walls = content.Mesh($"Prop/Container/{color}", () =>
            new PartBuilder(uvMetresPerTile: 4f).Box(new(0f, 1.295f, 0f), new(2.38f, 2.5f, 6f), color).Build("Container Walls"));
        var frame = content.Mesh($"Prop/Container/Frame/{color}", () =>
        {
            var dark = TexturePainter.Shade(color, 0.6f);
            var b = new PartBuilder();
            foreach (float x in new[] { -1.17f, 1.17f })
            {
                foreach (float z in new[] { -2.98f, 2.98f })
                {
                    b.Box(new(x, 1.295f, z), new(0.12f, 2.59f, 0.12f), dark);
                }

                b.Box(new(x, 0.07f, 0f), new(0.12f, 0.14f, 6.06f), dark).Box(new(x, 2.52f, 0f), new(0.12f, 0.14f, 6.06f), dark);
            }

            foreach (float z in new[] { -2.98f, 2.98f })
            {
                b.Box(new(0f, 0.07f, z), new(2.44f, 0.14f, 0.12f), dark).Box(new(0f, 2.52f, z), new(2.44f, 0.14f, 0.12f), dark);
            }

            // Doors: a seam down the middle and four locking bars with handles.
            b.Box(new(0f, 1.295f, -3.005f), new(0.04f, 2.3f, 0.02f), dark);
            foreach (float x in new[] { -0.85f, -0.35f, 0.35f, 0.85f })
            {
                b.Box(new(x, 1.295f, -3.02f), new(0.05f, 2.3f, 0.05f), Palette.MetalDark)
                    .Box(new(x + 0.08f, 1.1f, -3.04f), new(0.18f, 0.05f, 0.04f), Palette.MetalDark);
            }

            return b.Build("Container Frame");
        });

        var root = Root(world, parent, "ShippingContainer");
        ModelObjects.Renderer(world, root.Transform, "Walls", walls, content.SheetMetalMaterial());
        ModelObjects.Renderer(world, root.Transform, "Frame", frame, content.VertexColored("Props"));
        return Finish(root, Surfaces.Metal);
    }

    /// <summary>A cast concrete wall <paramref name="length"/> metres long along X, 2.4 m tall and 0.3 m thick, with a cap and footing.</summary>
    public static Prop ConcreteWall(ContentLibrary content, World world, Transform? parent = null, float length = 4f)
    {
        var mesh = content.Mesh($"Prop/ConcreteWall/{length}", () =>
        {
            var cap = TexturePainter.Shade(Color.White, 0.85f);
            var b = new PartBuilder(uvMetresPerTile: 2f)
                .Box(new(0f, 1.2f, 0f), new(length, 2.3f, 0.3f), Color.White)
                .Box(new(0f, 2.36f, 0f), new(length + 0.04f, 0.1f, 0.36f), cap)
                .Box(new(0f, 0.08f, 0f), new(length + 0.04f, 0.16f, 0.42f), cap);
            for (float x = (-length * 0.5f) + 0.15f; x <= (length * 0.5f) - 0.1f; x += 2f)
            {
                b.Box(new(x, 1.2f, 0f), new(0.26f, 2.3f, 0.38f), cap);
            }

            return b.Build("Concrete Wall");
        });

        var root = Root(world, parent, "ConcreteWall");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.ConcreteMaterial());
        return Finish(root, Surfaces.Concrete);
    }

    /// <summary>A road barrier of concrete, 3 m long along X and 1 m tall, with a tapered profile and hazard stripes.</summary>
    public static Prop Barrier(ContentLibrary content, World world, Transform? parent = null)
    {
        var mesh = content.Mesh("Prop/Barrier", () =>
        {
            var b = new PartBuilder(uvMetresPerTile: 2f)
                .Box(new(0f, 0.12f, 0f), new(3f, 0.24f, 0.6f), Color.White)
                .Wedge(new(0f, 0.42f, 0.15f), new(3f, 0.36f, 0.3f), Color.White, new Vector3(0f, 180f, 0f))
                .Wedge(new(0f, 0.42f, -0.15f), new(3f, 0.36f, 0.3f), Color.White)
                .Box(new(0f, 0.8f, 0f), new(3f, 0.4f, 0.22f), Color.White);
            for (int i = 0; i < 6; i++)
            {
                var stripe = i % 2 == 0 ? Palette.HazardYellow : Palette.HazardBlack;
                b.Box(new(-1.25f + (i * 0.5f), 0.85f, 0f), new(0.5f, 0.14f, 0.23f), stripe);
            }

            return b.Build("Barrier");
        });

        var root = Root(world, parent, "Barrier");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.ConcreteMaterial());
        return Finish(root, Surfaces.Concrete);
    }

    /// <summary>A wall of sandbags, <paramref name="bagsAlong"/> bags long along X and <paramref name="rows"/> rows high, each row offset by half a bag.</summary>
    public static Prop SandbagWall(ContentLibrary content, World world, Transform? parent = null, int bagsAlong = 5, int rows = 5)
    {
        bagsAlong = Math.Max(1, bagsAlong);
        rows = Math.Max(1, rows);
        var mesh = content.Mesh($"Prop/Sandbags/{bagsAlong}x{rows}", () =>
        {
            var b = new PartBuilder();
            const float bag = 0.56f;
            for (int row = 0; row < rows; row++)
            {
                float shift = row % 2 == 0 ? 0f : bag * 0.5f;
                int count = row % 2 == 0 ? bagsAlong : bagsAlong - 1;
                for (int i = 0; i < count; i++)
                {
                    float x = ((i - ((bagsAlong - 1) * 0.5f)) * bag) + shift;
                    float tone = 0.85f + (0.25f * Noise.Hash01(i, row, 71));
                    float tilt = (Noise.Hash01(i, row, 72) - 0.5f) * 8f;
                    Bag(b, new Vector3(x, 0.1f + (row * 0.15f), 0f), TexturePainter.Shade(Palette.Sandbag, tone), tilt);
                }
            }

            return b.Build("Sandbag Wall");
        });

        var root = Root(world, parent, "SandbagWall");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.VertexColored("Props"));
        return Finish(root, Surfaces.Dirt);
    }

    /// <summary>A concrete ramp <paramref name="size"/> (width X, rise Y, run Z) climbing towards +Z, edged with hazard-painted steel.</summary>
    public static Prop Ramp(ContentLibrary content, World world, Vector3 size, Transform? parent = null)
    {
        var mesh = content.Mesh($"Prop/Ramp/{size}", () =>
            new PartBuilder(uvMetresPerTile: 2f)
                .Wedge(new(0f, size.Y * 0.5f, 0f), size, Color.White)
                .Box(new(0f, 0.02f, (-size.Z * 0.5f) + 0.06f), new(size.X, 0.04f, 0.12f), Palette.HazardYellow)
                .Build("Ramp"));
        var root = Root(world, parent, "Ramp");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.ConcreteMaterial());
        return Finish(root, Surfaces.Concrete);
    }

    /// <summary>A wooden watchtower: a 2.4 m platform 3 m up on four braced legs, with railings, a ladder at the front and a pyramid roof.</summary>
    public static Prop Watchtower(ContentLibrary content, World world, Transform? parent = null)
    {
        var mesh = content.Mesh("Prop/Watchtower", () =>
        {
            var b = new PartBuilder(uvMetresPerTile: 1.2f);
            var post = TexturePainter.Shade(Color.White, 0.75f);
            foreach (float x in new[] { -1.1f, 1.1f })
            {
                foreach (float z in new[] { -1.1f, 1.1f })
                {
                    b.Box(new(x, 2.3f, z), new(0.16f, 4.6f, 0.16f), post);
                }

                b.Box(new(x, 1.5f, 0f), new(0.08f, 0.12f, 3.1f), post, new Vector3(45f, 0f, 0f));
            }

            foreach (float z in new[] { -1.1f, 1.1f })
            {
                b.Box(new(0f, 1.5f, z), new(3.1f, 0.12f, 0.08f), post, new Vector3(0f, 0f, 45f));
            }

            b.Box(new(0f, 3f, 0f), new(2.6f, 0.14f, 2.6f), Color.White);
            foreach (var (centre, size) in new[] { (new Vector3(0f, 3.5f, -1.2f), new Vector3(2.5f, 0.8f, 0.08f)), (new Vector3(1.2f, 3.5f, 0f), new Vector3(0.08f, 0.8f, 2.5f)), (new Vector3(-1.2f, 3.5f, 0f), new Vector3(0.08f, 0.8f, 2.5f)), (new Vector3(0.55f, 3.5f, 1.2f), new Vector3(1.3f, 0.8f, 0.08f)) })
            {
                b.Box(centre, size, Color.White);
            }

            b.Cone(new(0f, 5f, 0f), 2.1f, 0.8f, post, new Vector3(0f, 45f, 0f), segments: 4);

            // Ladder up the open part of the front railing.
            foreach (float x in new[] { -0.75f, -0.25f })
            {
                b.Box(new(x, 1.67f, 1.45f), new(0.07f, 3.3f, 0.07f), post, new Vector3(-8f, 0f, 0f));
            }

            for (int rung = 0; rung < 9; rung++)
            {
                float y = 0.3f + (rung * 0.34f);
                b.Box(new(-0.5f, y, 1.45f + ((1.6f - y) * 0.14f)), new(0.5f, 0.05f, 0.05f), post);
            }

            return b.Build("Watchtower");
        });

        var root = Root(world, parent, "Watchtower");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.WoodMaterial());
        return Finish(root, Surfaces.Wood);
    }

    /// <summary>A low concrete pillbox, 4 m square and 2.2 m tall, with a firing slit at the front, a doorway at the back and sandbags on top.</summary>
    public static Prop Bunker(ContentLibrary content, World world, Transform? parent = null)
    {
        var concrete = content.Mesh("Prop/Bunker", () =>
        {
            var b = new PartBuilder(uvMetresPerTile: 2f);
            b.Box(new(0f, 0.45f, 1.85f), new(4f, 0.9f, 0.3f), Color.White)
                .Box(new(0f, 1.75f, 1.85f), new(4f, 0.7f, 0.3f), Color.White)
                .Box(new(-1.7f, 1.2f, 1.85f), new(0.6f, 0.4f, 0.3f), Color.White)
                .Box(new(1.7f, 1.2f, 1.85f), new(0.6f, 0.4f, 0.3f), Color.White)
                .Box(new(-1.85f, 1.05f, 0f), new(0.3f, 2.1f, 3.4f), Color.White)
                .Box(new(1.85f, 1.05f, 0f), new(0.3f, 2.1f, 3.4f), Color.White)
                .Box(new(-1.2f, 1.05f, -1.85f), new(1.6f, 2.1f, 0.3f), Color.White)
                .Box(new(1.2f, 1.05f, -1.85f), new(1.6f, 2.1f, 0.3f), Color.White)
                .Box(new(0f, 1.9f, -1.85f), new(0.8f, 0.4f, 0.3f), Color.White)
                .Box(new(0f, 2.2f, 0f), new(4.3f, 0.3f, 4.3f), TexturePainter.Shade(Color.White, 0.85f));
            return b.Build("Bunker");
        });

        var root = Root(world, parent, "Bunker");
        ModelObjects.Renderer(world, root.Transform, "Model", concrete, content.ConcreteMaterial());
        ModelObjects.Renderer(world, root.Transform, "Sandbags", SandbagRing(content, "Bunker", 1.95f, 2.35f, square: true), content.VertexColored("Props"));
        return Finish(root, Surfaces.Concrete);
    }

    /// <summary>A barbed-wire fence <paramref name="length"/> metres long along X: wooden posts every 2 m and four strands of wire.</summary>
    public static Prop Fence(ContentLibrary content, World world, Transform? parent = null, float length = 4f)
    {
        var mesh = content.Mesh($"Prop/Fence/{length}", () => FenceMesh(length, flatBarbs: false));
        var far = content.Mesh($"Prop/Fence/{length}/Far", () => FenceMesh(length, flatBarbs: true));
        var root = Root(world, parent, "Fence");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.VertexColored("Props")).Detail =
            new LevelOfDetail(far, FenceHeight, FenceFarBelowPixels, reach: new Vector2(length * 0.5f, FenceHeight).Length());
        return Finish(root, Surfaces.Wood);
    }

    /// <summary>A pine about 5 to 7 m tall, its shape varied by <paramref name="seed"/>.</summary>
    public static Prop PineTree(ContentLibrary content, World world, Transform? parent = null, int seed = 0)
    {
        int variant = Noise.Mod(seed, 4);
        var mesh = content.Mesh($"Prop/Pine/{variant}", () =>
        {
            float height = 5f + (Noise.Hash01(variant, 0, 91) * 2f);
            var b = new PartBuilder().Frustum(new(0f, height * 0.2f, 0f), 0.22f, 0.12f, height * 0.4f, Palette.Bark, segments: 6);
            for (int tier = 0; tier < 4; tier++)
            {
                float t = tier / 3f;
                float radius = (1.7f - (t * 1.1f)) * (0.9f + (0.2f * Noise.Hash01(variant, tier, 92)));
                var shade = Color.Lerp(Palette.FoliageDark, Palette.Foliage, t * 0.8f);
                b.Cone(new(0f, height * (0.35f + (t * 0.45f)), 0f), radius, height * 0.32f, shade, new Vector3(0f, Noise.Hash01(variant, tier, 93) * 60f, 0f), segments: 7);
            }

            return b.Build("Pine Tree");
        });

        var root = Root(world, parent, "PineTree");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.VertexColored("Props"));
        return Finish(root, Surfaces.Wood);
    }

    /// <summary>A round-crowned broadleaf tree about 5 m tall, varied by <paramref name="seed"/>.</summary>
    public static Prop BroadleafTree(ContentLibrary content, World world, Transform? parent = null, int seed = 0)
    {
        int variant = Noise.Mod(seed, 4);
        var mesh = content.Mesh($"Prop/Broadleaf/{variant}", () =>
        {
            var b = new PartBuilder()
                .Frustum(new(0f, 1.4f, 0f), 0.25f, 0.16f, 2.8f, Palette.Bark, segments: 6)
                .Box(new(0.35f, 2.4f, 0f), new(0.1f, 0.9f, 0.1f), Palette.Bark, new Vector3(0f, 0f, -40f));
            for (int lump = 0; lump < 5; lump++)
            {
                float angle = (lump * MathF.Tau / 5f) + (Noise.Hash01(variant, lump, 94) * 0.8f);
                float spread = lump == 0 ? 0f : 0.9f;
                var centre = new Vector3(MathF.Cos(angle) * spread, 3.6f + (Noise.Hash01(variant, lump, 95) * 0.9f) - (lump == 0 ? -0.6f : 0f), MathF.Sin(angle) * spread);
                float size = 1.5f + (Noise.Hash01(variant, lump, 96) * 0.7f);
                b.Add(Rock((variant * 10) + lump, 0.12f), centre, new Vector3(size), Color.Lerp(Palette.FoliageDark, Palette.Foliage, Noise.Hash01(variant, lump, 97)));
            }

            return b.Build("Broadleaf Tree");
        });

        var root = Root(world, parent, "BroadleafTree");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.VertexColored("Props"));
        return Finish(root, Surfaces.Wood);
    }

    /// <summary>A faceted boulder about <paramref name="size"/> metres across, its shape varied by <paramref name="seed"/>.</summary>
    public static Prop Rock(ContentLibrary content, World world, Transform? parent = null, int seed = 0, float size = 1.2f)
    {
        int variant = Noise.Mod(seed, 6);
        var mesh = content.Mesh($"Prop/Rock/{variant}/{size}", () =>
        {
            var lumpy = new PartBuilder()
                .Add(Rock(variant, 0.3f), Vector3.Zero, new Vector3(1f, 0.7f, 0.85f), Color.Lerp(Palette.RockDark, Palette.Rock, 0.4f + (0.6f * Noise.Hash01(variant, 0, 98))))
                .Build("Rock");
            return new MeshBuilder().Add(lumpy, new Vector3(0f, -lumpy.Bounds.Min.Y * size, 0f), new Vector3(size), Color.White).Build("Rock");
        });
        var root = Root(world, parent, "Rock");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.VertexColored("Props"));
        return Finish(root, Surfaces.Concrete);
    }

    /// <summary>
    /// The base the player defends: an eight-sided concrete command post ringed by sandbags, with hazard stripes,
    /// a radio mast with a dish, a door at the front (+Z), and a flag on a pole in <paramref name="team"/> (neutral
    /// unless given). The flag is its own child "Flag", hanging from the pole's top along +X, so that scenery can
    /// wave it and a match can recolour it.
    /// </summary>
    public static Prop Base(ContentLibrary content, World world, Transform? parent = null, Color? team = null)
    {
        var colour = team ?? Palette.TeamNeutral;
        var shell = content.Mesh("Prop/Base/Shell", () =>
            new PartBuilder(uvMetresPerTile: 2f)
                .Frustum(new(0f, 1.1f, 0f), 2.6f, 2.35f, 2.2f, Color.White, new Vector3(0f, 22.5f, 0f))
                .Frustum(new(0f, 2.35f, 0f), 2.55f, 2.2f, 0.3f, TexturePainter.Shade(Color.White, 0.85f), new Vector3(0f, 22.5f, 0f))
                .Box(new(0f, 2.7f, -0.4f), new(1.4f, 0.6f, 1.2f), Color.White)
                .Build("Base Shell"));
        var trim = content.Mesh("Prop/Base/Trim", () =>
        {
            var b = new PartBuilder();
            for (int i = 0; i < 16; i++)
            {
                float angle = (i + 0.5f) * MathF.Tau / 16f;
                b.Box(new(MathF.Cos(angle) * 2.62f, 0.3f, MathF.Sin(angle) * 2.62f), new(0.07f, 0.4f, 1.03f), i % 2 == 0 ? Palette.HazardYellow : Palette.HazardBlack, new Vector3(0f, -angle * 180f / MathF.PI, 0f));
            }

            b.Box(new(0f, 0.95f, 2.45f), new(1.1f, 1.9f, 0.25f), Palette.MetalDark)
                .Box(new(0f, 0.95f, 2.58f), new(0.9f, 1.7f, 0.04f), Palette.Metal)
                .Box(new(0.3f, 0.95f, 2.61f), new(0.12f, 0.05f, 0.04f), Palette.HazardYellow)
                .Box(new(-1.5f, 1.6f, 1.95f), new(0.9f, 0.22f, 0.3f), Palette.HazardBlack, new Vector3(0f, -35f, 0f))
                .Box(new(1.5f, 1.6f, 1.95f), new(0.9f, 0.22f, 0.3f), Palette.HazardBlack, new Vector3(0f, 35f, 0f))
                .Cylinder(new(0.4f, 4.2f, -0.4f), 0.05f, 2.4f, Palette.MetalDark, segments: 6)
                .Frustum(new(0.4f, 4.8f, -0.05f), 0.05f, 0.38f, 0.18f, Palette.Metal, new Vector3(70f, 0f, 0f), segments: 10)
                .Cylinder(new(-1.6f, 3.2f, -1.2f), 0.06f, 6.4f, Palette.Metal, segments: 6)
                .Sphere(new(-1.6f, 6.45f, -1.2f), new(0.16f, 0.16f, 0.16f), Palette.Brass);
            return b.Build("Base Trim");
        });

        var root = Root(world, parent, "Base");
        ModelObjects.Renderer(world, root.Transform, "Shell", shell, content.ConcreteMaterial());
        ModelObjects.Renderer(world, root.Transform, "Trim", trim, content.VertexColored("Props"));
        ModelObjects.Renderer(world, root.Transform, "Sandbags", SandbagRing(content, "Base", 3.3f, 0f, square: false), content.VertexColored("Props"));
        var flag = content.Mesh("Prop/Base/Flag", () =>
            new PartBuilder().Box(new(0.65f, -0.45f, 0f), new(1.3f, 0.9f, 0.03f), Color.White)
                .Box(new(0.65f, -0.45f, 0f), new(0.35f, 0.35f, 0.04f), new Color(0.55f, 0.55f, 0.55f), new Vector3(0f, 0f, 45f))
                .Build("Flag"));
        ModelObjects.Renderer(world, root.Transform, "Flag", flag, content.AccentMaterial(colour), new Vector3(-1.55f, 6.3f, -1.2f));
        return Finish(root, Surfaces.Concrete);
    }

    /// <summary>
    /// A flat ground square of <paramref name="size"/> metres a side at y = 0, its texture repeating every
    /// <paramref name="metresPerTile"/> metres.
    /// </summary>
    public static Prop Ground(ContentLibrary content, World world, GroundKind kind, float size, Transform? parent = null, float metresPerTile = 4f)
    {
        var mesh = content.Mesh($"Prop/Ground/{size}/{metresPerTile}", () => Primitives.Plane(size, size, Math.Clamp((int)(size / 10f), 1, 16), size / metresPerTile));
        var root = Root(world, parent, "Ground");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.GroundMaterial(kind));
        return Finish(root, GroundTextures.SurfaceOf(kind));
    }

    internal static SceneObject Root(World world, Transform? parent, string name) => ModelObjects.Child(world, parent, name, Vector3.Zero);

    /// <summary>The prop with its bounds, taken from its renderers' meshes placed in the root's frame.</summary>
    internal static Prop Finish(SceneObject root, string surface)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var toRoot);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var (lo, hi) = renderer.Mesh!.Bounds;
            var toRootFrame = renderer.Transform.LocalToWorld * toRoot;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                var placed = Vector3.Transform(p, toRootFrame);
                min = Vector3.Min(min, placed);
                max = Vector3.Max(max, placed);
            }
        }

        return new Prop(root, surface, (min + max) * 0.5f, max - min);
    }

    /// <summary>
    /// The fence's mesh; with <paramref name="flatBarbs"/> its far look, whose barbs are flat cards instead of
    /// boxes <see cref="BarbThickness"/> thick.
    /// </summary>
    private static Mesh FenceMesh(float length, bool flatBarbs)
    {
        const float Barb = 0.06f;
        var b = new PartBuilder();
        int posts = Math.Max(2, (int)MathF.Round(length / 2f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float x = (-length * 0.5f) + (length * i / (posts - 1));
            b.Box(new(x, FenceHeight * 0.5f, 0f), new(0.1f, FenceHeight, 0.1f), TexturePainter.Shade(Palette.WoodDark, 0.85f + (0.2f * Noise.Hash01(i, 0, 81))));
        }

        var turn = new Vector3(0f, 0f, 45f);
        foreach (float y in new[] { 0.35f, 0.7f, 1.0f, 1.3f })
        {
            b.Box(new(0f, y, 0.055f), new(length, 0.015f, 0.015f), Palette.MetalDark);
            for (float x = (-length * 0.5f) + 0.12f; x < length * 0.5f; x += 0.25f)
            {
                var at = new Vector3(x, y, 0.055f);
                if (flatBarbs)
                {
                    b.Card(at, new(Barb, Barb), Palette.MetalDark, turn);
                }
                else
                {
                    b.Box(at, new(Barb, Barb, BarbThickness), Palette.MetalDark, turn);
                }
            }
        }

        return b.Build(flatBarbs ? "Fence Far" : "Fence");
    }

    /// <summary>A lumpy ball of radius 0.5 whose corners are pushed in and out by up to <paramref name="roughness"/> of the radius.</summary>
    private static Mesh Rock(int seed, float roughness)
    {
        var ball = Primitives.IcoSphere(0.5f, 1);
        var positions = new Vector3[ball.VertexCount];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = ball.Positions[i];
            int key = (int)MathF.Round((p.X * 73f) + (p.Y * 151f) + (p.Z * 283f));
            positions[i] = p * (1f - roughness + (2f * roughness * Noise.Hash01(key, seed, 99)));
        }

        return new Mesh("Rock", positions, ball.Normals, ball.Uvs, ball.Indices);
    }

    private static void Bag(PartBuilder b, Vector3 centre, Color color, float tilt) =>
        b.Sphere(centre, new Vector3(0.58f, 0.2f, 0.36f), color, segments: 8, rings: 4, turn: new Vector3(0f, tilt, tilt * 0.3f));

    /// <summary>Two rows of sandbags round a square or a circle of half-width <paramref name="reach"/>, standing at height <paramref name="floor"/>.</summary>
    private static Mesh SandbagRing(ContentLibrary content, string name, float reach, float floor, bool square) =>
        content.Mesh($"Prop/{name}/Sandbags", () =>
        {
            var b = new PartBuilder();
            for (int row = 0; row < 2; row++)
            {
                int count = square ? 28 : 32;
                for (int i = 0; i < count; i++)
                {
                    float t = (i + (row * 0.5f)) / count;
                    Vector3 at;
                    float heading;
                    if (square)
                    {
                        int side = (int)(t * 4f);
                        float along = ((t * 4f) - side - 0.5f) * 2f * reach;
                        at = side switch { 0 => new(along, 0f, reach), 1 => new(reach, 0f, -along), 2 => new(-along, 0f, -reach), _ => new(-reach, 0f, along) };
                        heading = side * 90f;
                    }
                    else
                    {
                        float angle = t * MathF.Tau;
                        at = new Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach);
                        heading = 90f - (angle * 180f / MathF.PI);
                    }

                    // The front of the base stays open for its door.
                    if (!square && MathF.Abs(at.X) < 1f && at.Z > 0f)
                    {
                        continue;
                    }

                    float tone = 0.85f + (0.25f * Noise.Hash01(i, row, 73));
                    b.Sphere(at + new Vector3(0f, floor + 0.1f + (row * 0.15f), 0f), new Vector3(0.6f, 0.2f, 0.36f), TexturePainter.Shade(Palette.Sandbag, tone), segments: 8, rings: 4, turn: new Vector3(0f, heading, 0f));
                }
            }

            return b.Build($"{name} Sandbags");
        });
}
