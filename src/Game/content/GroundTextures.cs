using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>The kinds of ground a level can be laid with.</summary>
public enum GroundKind
{
    Grass,
    Sand,
    Snow,
    Concrete,
    Dirt,
}

/// <summary>
/// Tileable ground and building-surface textures made from noise: the same for the same kind and seed. Ground
/// textures are 256 pixels a side and meant to repeat every few metres; the surface ones are light and nearly
/// grey, so that a vertex or material colour tints them.
/// </summary>
public static class GroundTextures
{
    public const int GroundSize = 256;
    public const int SurfaceSize = 128;

    /// <summary>The suggested surface tag of a ground kind, for the scene to put on the ground object.</summary>
    public static string SurfaceOf(GroundKind kind) => kind switch
    {
        GroundKind.Concrete => Surfaces.Concrete,
        _ => Surfaces.Dirt,
    };

    /// <summary>
    /// The ground of a kind, painted when its pixels are first wanted: the menu has a picture of every map's ground
    /// on its map panel, which its first frame does not show.
    /// </summary>
    public static Texture2D Ground(GroundKind kind, int seed = 1) => new($"Ground {kind} {seed}", GroundSize, GroundSize, texture =>
    {
        PaintGround(kind, seed).Pixels.CopyTo(texture.Pixels, 0);
        texture.Apply();
    });

    private static Texture2D PaintGround(GroundKind kind, int seed) => kind switch
    {
        GroundKind.Grass => Grass(seed),
        GroundKind.Sand => Sand(seed),
        GroundKind.Snow => Snow(seed),
        GroundKind.Concrete => Concrete(seed),
        GroundKind.Dirt => Dirt(seed),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown ground."),
    };

    /// <summary>Four horizontal planks with grain, gaps and nail heads, for crates and wooden structures.</summary>
    public static Texture2D WoodPlanks(int seed = 1)
    {
        const int planks = 4;
        var grainBend = NoiseField.Sample(64, (u, v) => Noise.Fractal(u, v, 3, 3, seed + 5));
        var knots = NoiseField.Sample(64, (u, v) => Noise.Fractal(u, v, 6, 2, seed + 9));
        return TexturePainter.Paint($"Wood Planks {seed}", SurfaceSize, SurfaceSize, (u, v, x, y) =>
        {
            int plank = Math.Min(planks - 1, (int)(v * planks));
            float within = (v * planks) - plank;
            float tone = 0.86f + (0.22f * Noise.Hash01(plank, 0, seed));
            float grain = MathF.Sin(MathF.Tau * ((within * 5f) + (grainBend.At(u, v) * 3f) + (plank * 0.37f)));
            var c = TexturePainter.Shade(Palette.Wood, tone * (0.93f + (0.07f * grain)) * (0.96f + (0.08f * Noise.Hash01(x, y, seed))));
            c = Color.Lerp(c, Palette.WoodDark, TexturePainter.SmoothStep(0.68f, 0.76f, knots.At(u, v)) * 0.6f);
            bool gap = within < 0.035f || within > 0.965f;
            bool nail = (x % 64 is 6 or 7 or 57 or 58) && (int)(within * 32f) is 4 or 5 or 26 or 27;
            return gap ? TexturePainter.Shade(Palette.WoodDark, 0.55f) : nail ? Palette.MetalDark : c;
        });
    }

    /// <summary>Corrugated sheet metal in light greys with weathering streaks and a few rust spots.</summary>
    public static Texture2D CorrugatedMetal(int seed = 1)
    {
        const int ribs = 16;
        var streaks = NoiseField.Sample(64, (u, v) => Noise.Fractal(u * 1f, v, 8, 2, seed + 3));
        var rust = NoiseField.Sample(64, (u, v) => Noise.Warped(u, v, 5, 3, seed + 7, 0.6f));
        return TexturePainter.Paint($"Corrugated Metal {seed}", SurfaceSize, SurfaceSize, (u, v, x, y) =>
        {
            float rib = 0.82f + (0.18f * MathF.Cos(MathF.Tau * u * ribs));
            float streak = 0.9f + (0.12f * streaks.At(u, v * 0.25f));
            var c = TexturePainter.Shade(new Color(0.86f, 0.86f, 0.85f), rib * streak * (0.97f + (0.06f * Noise.Hash01(x, y, seed))));
            return Color.Lerp(c, Palette.Rust, TexturePainter.SmoothStep(0.66f, 0.8f, rust.At(u, v)) * 0.55f);
        });
    }

    /// <summary>Cast concrete for walls: light grey with pores, stains and the lines of the formwork.</summary>
    public static Texture2D ConcreteWall(int seed = 1)
    {
        var stains = NoiseField.Sample(64, (u, v) => Noise.Warped(u, v, 3, 4, seed + 3, 0.5f));
        return TexturePainter.Paint($"Concrete Wall {seed}", SurfaceSize, SurfaceSize, (u, v, x, y) =>
        {
            float tone = 0.86f + (0.12f * stains.At(u, v));
            float pore = Noise.Hash01(x, y, seed + 11) > 0.985f ? 0.75f : 1f;
            float form = y % 64 == 32 ? 0.82f : 1f;
            return TexturePainter.Shade(new Color(0.92f, 0.91f, 0.89f), tone * pore * form * (0.96f + (0.07f * Noise.Hash01(x, y, seed))));
        });
    }

    private static Texture2D Grass(int seed)
    {
        var light = Color.FromHex("#7FAA4E");
        var dry = Color.FromHex("#A3A65E");
        var tone = NoiseField.Sample(64, (u, v) => Noise.Fractal(u, v, 4, 4, seed + 1));
        var dryness = NoiseField.Sample(64, (u, v) => Noise.Warped(u, v, 3, 3, seed + 2, 0.6f));
        var bare = NoiseField.Sample(64, (u, v) => Noise.Warped(u, v, 5, 3, seed + 3, 0.7f));
        return TexturePainter.Paint($"Ground Grass {seed}", GroundSize, GroundSize, (u, v, x, y) =>
        {
            var c = Color.Lerp(Palette.GrassDark, light, tone.At(u, v));
            c = Color.Lerp(c, dry, TexturePainter.SmoothStep(0.58f, 0.7f, dryness.At(u, v)) * 0.7f);
            c = Color.Lerp(c, Palette.Dirt, TexturePainter.SmoothStep(0.7f, 0.74f, bare.At(u, v)) * 0.85f);

            // Blades: short vertical streaks, each column broken at its own offsets; the streak number wraps with the
            // texture so that the streaks run on across the top and bottom edges.
            const int bladeLength = 4;
            int run = ((y + (int)(Noise.Hash01(x, 0, seed + 4) * 8f)) / bladeLength) % (GroundSize / bladeLength);
            float blade = 0.82f + (0.3f * Noise.Hash01(x, run, seed + 5));
            c = TexturePainter.Shade(c, blade);
            float flower = Noise.Hash01(x / 2, y / 2, seed + 6);
            return flower > 0.9985f ? Color.FromHex("#F4EFC8") : flower > 0.9975f ? Color.FromHex("#E8C547") : c;
        });
    }

    private static Texture2D Sand(int seed)
    {
        var tone = NoiseField.Sample(64, (u, v) => Noise.Fractal(u, v, 3, 4, seed + 1));
        var bend = NoiseField.Sample(64, (u, v) => Noise.Fractal(u, v, 2, 3, seed + 2));
        return TexturePainter.Paint($"Ground Sand {seed}", GroundSize, GroundSize, (u, v, x, y) =>
        {
            var c = TexturePainter.Shade(Palette.Sand, 0.9f + (0.16f * tone.At(u, v)));

            // Wind ripples: a whole number of waves down the tile, bent by noise.
            float ripple = MathF.Sin(MathF.Tau * ((v * 12f) + (bend.At(u, v) * 2.5f)));
            c = TexturePainter.Shade(c, 0.97f + (0.05f * ripple));
            float grain = Noise.Hash01(x, y, seed + 3);
            c = TexturePainter.Shade(c, 0.94f + (0.1f * grain));
            return grain > 0.993f ? TexturePainter.Shade(Palette.Dirt, 1.1f) : c;
        });
    }

    private static Texture2D Snow(int seed)
    {
        var shadow = Color.FromHex("#CCD9E6");
        var drift = NoiseField.Sample(64, (u, v) => Noise.Warped(u, v, 3, 4, seed + 1, 0.5f));
        return TexturePainter.Paint($"Ground Snow {seed}", GroundSize, GroundSize, (u, v, x, y) =>
        {
            var c = Color.Lerp(Palette.Snow, shadow, TexturePainter.SmoothStep(0.45f, 0.8f, drift.At(u, v)));
            float grain = Noise.Hash01(x, y, seed + 2);
            c = TexturePainter.Shade(c, 0.97f + (0.04f * grain));
            return grain > 0.997f ? Color.White : c;
        });
    }

    private static Texture2D Concrete(int seed)
    {
        const int slabs = 2;
        var stains = NoiseField.Sample(64, (u, v) => Noise.Warped(u, v, 3, 4, seed + 1, 0.6f));
        var cracks = NoiseField.Sample(128, (u, v) => 1f - MathF.Abs((2f * Noise.Warped(u, v, 4, 3, seed + 2, 0.8f)) - 1f));
        var crackMask = NoiseField.Sample(32, (u, v) => Noise.Fractal(u, v, 3, 2, seed + 3));
        int slabPixels = GroundSize / slabs;
        return TexturePainter.Paint($"Ground Concrete {seed}", GroundSize, GroundSize, (u, v, x, y) =>
        {
            // Joints and slabs are offset by half a slab so that no joint line lies on the texture's edge.
            int sx = (x + (slabPixels / 2)) % GroundSize;
            int sy = (y + (slabPixels / 2)) % GroundSize;
            int slab = ((sy / slabPixels) * slabs) + (sx / slabPixels);
            float tone = 0.9f + (0.1f * Noise.Hash01(slab, 1, seed + 4));
            var c = TexturePainter.Shade(Palette.Concrete, tone * (0.9f + (0.14f * stains.At(u, v))));
            c = TexturePainter.Shade(c, 0.93f + (0.1f * Noise.Hash01(x, y, seed + 5)));
            bool joint = sx % slabPixels < 2 || sy % slabPixels < 2;
            bool crack = cracks.At(u, v) > 0.988f && crackMask.At(u, v) > 0.6f;
            return joint ? Palette.ConcreteDark * 0.8f : crack ? TexturePainter.Shade(c, 0.78f) : c;
        });
    }

    private static Texture2D Dirt(int seed)
    {
        var tone = NoiseField.Sample(64, (u, v) => Noise.Warped(u, v, 4, 4, seed + 1, 0.5f));
        return TexturePainter.Paint($"Ground Dirt {seed}", GroundSize, GroundSize, (u, v, x, y) =>
        {
            var c = TexturePainter.Shade(Palette.Dirt, 0.82f + (0.3f * tone.At(u, v)));
            var (distance, id) = Noise.Scatter(u, v, 48, 0.5f, seed + 2);
            float pebble = distance < 0.22f + ((id & 7) * 0.02f) ? 0.8f + (((id >> 8) & 15) * 0.03f) : 1f;
            c = pebble < 1f ? Color.Lerp(c, Palette.Rock, 0.6f) * pebble : c;
            return TexturePainter.Shade(c, 0.92f + (0.12f * Noise.Hash01(x, y, seed + 3)));
        });
    }
}
