using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>The shapes of a camouflage: how its colour patches are laid out.</summary>
public enum CamoPattern
{
    /// <summary>Large flowing blobs in four colours.</summary>
    Woodland,

    /// <summary>Soft dunes of colour with small dark chips ringed in light.</summary>
    Desert,

    /// <summary>Greys broken into angular shards.</summary>
    Urban,

    /// <summary>White with soft grey patches and thin dark twigs.</summary>
    Snow,

    /// <summary>Horizontal broken stripes.</summary>
    Tiger,

    /// <summary>Square pixels grouped into blobs.</summary>
    Digital,

    /// <summary>Dark blues and blacks in blobs with a pixel fringe.</summary>
    Night,
}

/// <summary>A camouflage's name, pattern and four colours: the ground and three layers painted over it in order.</summary>
public sealed record CamoScheme(string Name, CamoPattern Pattern, Color Base, Color First, Color Second, Color Third)
{
    public static readonly CamoScheme Woodland = new("Woodland", CamoPattern.Woodland, Color.FromHex("#5E6E3C"), Color.FromHex("#7B6443"), Color.FromHex("#33432A"), Color.FromHex("#1D1E1A"));
    public static readonly CamoScheme Desert = new("Desert", CamoPattern.Desert, Color.FromHex("#D3BD8F"), Color.FromHex("#E7D9B6"), Color.FromHex("#A88B5E"), Color.FromHex("#4E3B2A"));
    public static readonly CamoScheme Urban = new("Urban", CamoPattern.Urban, Color.FromHex("#8E9294"), Color.FromHex("#B9BDBD"), Color.FromHex("#5C6266"), Color.FromHex("#2B2E31"));
    public static readonly CamoScheme Snow = new("Snow", CamoPattern.Snow, Color.FromHex("#EDF1F3"), Color.FromHex("#C7CFD5"), Color.FromHex("#9AA4AC"), Color.FromHex("#4E565C"));
    public static readonly CamoScheme Tiger = new("Tiger", CamoPattern.Tiger, Color.FromHex("#7A8148"), Color.FromHex("#98915F"), Color.FromHex("#3D4A28"), Color.FromHex("#1C2116"));
    public static readonly CamoScheme Digital = new("Digital", CamoPattern.Digital, Color.FromHex("#737C5C"), Color.FromHex("#999B74"), Color.FromHex("#4A5440"), Color.FromHex("#2C3229"));
    public static readonly CamoScheme Night = new("Night", CamoPattern.Night, Color.FromHex("#222A3A"), Color.FromHex("#35425A"), Color.FromHex("#141822"), Color.FromHex("#4C5A75"));

    /// <summary>The seven standard schemes, one per pattern, in the order of <see cref="CamoPattern"/>.</summary>
    public static IReadOnlyList<CamoScheme> Standard { get; } = [Woodland, Desert, Urban, Snow, Tiger, Digital, Night];
}

/// <summary>
/// Makes camouflage textures: square, tileable (the right edge continues into the left, the bottom into the top)
/// and the same for the same scheme, seed and size. A texture paints its pixels when they are first wanted: the
/// menu holds every skin of every character and shows few of them.
/// </summary>
public static class Camouflage
{
    public const int DefaultSize = 128;

    /// <summary>A camouflage texture named after the scheme and seed, <paramref name="size"/> pixels a side (16 to 1024, a power of two keeps pixel patterns even).</summary>
    public static Texture2D Generate(CamoScheme scheme, int seed, int size = DefaultSize)
    {
        size = Math.Clamp(size, 16, 1024);
        int grid = size / 2;
        Func<Func<float, float, Color>> layOut = scheme.Pattern switch
        {
            CamoPattern.Woodland => () => Blobs(scheme, seed, grid),
            CamoPattern.Desert => () => Desert(scheme, seed, grid),
            CamoPattern.Urban => () => Urban(scheme, seed, grid),
            CamoPattern.Snow => () => Snow(scheme, seed, grid),
            CamoPattern.Tiger => () => Tiger(scheme, seed, grid),
            CamoPattern.Digital => () => Digital(scheme, seed, cells: 32),
            CamoPattern.Night => () => Night(scheme, seed, grid),
            _ => throw new ArgumentOutOfRangeException(nameof(scheme), scheme.Pattern, "Unknown camouflage pattern."),
        };

        // The pattern's noise is laid out with the first pixel painted, not before: laying it out costs as much as
        // the painting, and a skin that is never shown should cost neither.
        Func<float, float, Color>? shape = null;
        return TexturePainter.PaintOnFirstUse($"Camo {scheme.Name} {seed}", size, size, (u, v, x, y) => Weave((shape ??= layOut())(u, v), x, y, seed));
    }

    /// <summary>Woven cloth: a faint diagonal twill and a little grain on every pixel.</summary>
    private static Color Weave(Color c, int x, int y, int seed)
    {
        float twill = ((x + y) & 3) == 0 ? 0.96f : 1f;
        float grain = 0.96f + (0.08f * Noise.Hash01(x, y, seed ^ 0x5EED));
        return TexturePainter.Shade(c, twill * grain);
    }

    /// <summary>Paints <paramref name="top"/> over <paramref name="under"/> where the field passes the threshold, with a one-pixel soft edge.</summary>
    private static Color Layer(Color under, Color top, float field, float threshold) =>
        Color.Lerp(under, top, TexturePainter.SmoothStep(threshold - 0.012f, threshold + 0.012f, field));

    private static Color Step(Color under, Color top, float field, float threshold) => field > threshold ? top : under;

    private static NoiseField Warped(int grid, int period, int octaves, int seed, float warp) =>
        NoiseField.Sample(grid, (u, v) => Noise.Warped(u, v, period, octaves, seed, warp));

    private static Func<float, float, Color> Blobs(CamoScheme s, int seed, int grid)
    {
        var first = Warped(grid, 3, 4, seed + 11, 0.55f);
        var second = Warped(grid, 4, 4, seed + 23, 0.7f);
        var third = Warped(grid, 6, 3, seed + 37, 0.8f);
        return (u, v) =>
        {
            var c = Layer(s.Base, s.First, first.At(u, v), 0.53f);
            c = Layer(c, s.Second, second.At(u, v), 0.56f);
            return Layer(c, s.Third, third.At(u, v), 0.62f);
        };
    }

    private static Func<float, float, Color> Desert(CamoScheme s, int seed, int grid)
    {
        var first = Warped(grid / 2, 2, 3, seed + 11, 0.4f);
        var second = Warped(grid / 2, 3, 3, seed + 23, 0.5f);
        var chips = NoiseField.Sample(grid, (u, v) => 1f - Noise.Scatter(u, v, 14, 0.45f, seed + 41).Distance);
        return (u, v) =>
        {
            var c = Layer(s.Base, s.First, first.At(u, v), 0.56f);
            c = Layer(c, s.Second, second.At(u, v), 0.58f);
            float chip = chips.At(u, v);
            c = Layer(c, s.First, chip, 1f - 0.24f);
            return Layer(c, s.Third, chip, 1f - 0.15f);
        };
    }

    private static Func<float, float, Color> Urban(CamoScheme s, int seed, int grid)
    {
        // Shards: noise read on a diamond lattice (cells cut along both diagonals), so patches get straight edges.
        const int lattice = 12;
        var first = Warped(grid / 2, 3, 3, seed + 11, 0.4f);
        var coarse = NoiseField.Sample(lattice * 2, (a, b) => Noise.Fractal(a, b, 4, 2, seed + 23));
        var fine = NoiseField.Sample(lattice * 4, (a, b) => Noise.Fractal(a, b, 6, 2, seed + 37));
        return (u, v) =>
        {
            var c = Layer(s.Base, s.First, first.At(u, v), 0.57f);
            c = Step(c, s.Second, Lattice(coarse, u, v, lattice), 0.55f);
            return Step(c, s.Third, Lattice(fine, u, v, lattice * 2), 0.66f);
        };
    }

    /// <summary>The field read at the corner of the diamond cell holding (u, v); u + v and v - u keep the texture tileable.</summary>
    private static float Lattice(NoiseField field, float u, float v, int cells) =>
        field.At(MathF.Floor((u + v) * cells) / cells, MathF.Floor((v - u + 1f) * cells) / cells);

    private static Func<float, float, Color> Snow(CamoScheme s, int seed, int grid)
    {
        var first = Warped(grid, 3, 4, seed + 11, 0.6f);
        var second = Warped(grid, 5, 3, seed + 23, 0.6f);

        // Twigs: the thin crest lines of a ridged field, kept only where a mask allows.
        var twigs = NoiseField.Sample(grid, (u, v) =>
            (1f - MathF.Abs((2f * Noise.Warped(u, v, 5, 3, seed + 37, 0.9f)) - 1f)) * TexturePainter.SmoothStep(0.5f, 0.62f, Noise.Fractal(u, v, 3, 2, seed + 53)));
        return (u, v) =>
        {
            var c = Layer(s.Base, s.First, first.At(u, v), 0.55f);
            c = Layer(c, s.Second, second.At(u, v), 0.66f);
            return Layer(c, s.Third, twigs.At(u, v), 0.94f);
        };
    }

    private static Func<float, float, Color> Tiger(CamoScheme s, int seed, int grid)
    {
        // A whole number of stripes top to bottom keeps the texture tileable vertically.
        const int stripes = 7;
        var first = Warped(grid / 2, 3, 3, seed + 11, 0.5f);
        var bend = NoiseField.Sample(grid, (u, v) => (Noise.Fractal(u, v, 2, 3, seed + 23) - 0.5f) * 1.6f);
        var breakUp = NoiseField.Sample(grid, (u, v) => TexturePainter.SmoothStep(0.36f, 0.5f, Noise.Fractal(u, v, 4, 3, seed + 37)));
        var breakUp2 = NoiseField.Sample(grid, (u, v) => TexturePainter.SmoothStep(0.48f, 0.6f, Noise.Fractal(u, v, 5, 3, seed + 53)));
        return (u, v) =>
        {
            var c = Layer(s.Base, s.First, first.At(u, v), 0.6f);
            float phase = (v * stripes) + bend.At(u, v);
            c = Layer(c, s.Second, MathF.Sin(MathF.Tau * phase) * breakUp.At(u, v), 0.45f);
            return Layer(c, s.Third, MathF.Sin(MathF.Tau * (phase + 0.08f)) * breakUp2.At(u, v), 0.7f);
        };
    }

    private static Func<float, float, Color> Digital(CamoScheme s, int seed, int cells)
    {
        // One value per square pixel; each square nudges its value a little so blob edges come out ragged in whole squares.
        NoiseField Cells(int period, int layer, float warp) => NoiseField.Sample(cells, (u, v) =>
        {
            float cu = u + (0.5f / cells);
            float cv = v + (0.5f / cells);
            return Noise.Warped(cu, cv, period, 3, seed + (layer * 12) + 11, warp) + ((Noise.Hash01((int)(u * cells), (int)(v * cells), seed + layer) - 0.5f) * 0.09f);
        });

        var first = Cells(3, 1, 0.5f);
        var second = Cells(4, 2, 0.6f);
        var third = Cells(6, 3, 0.7f);
        float Square(NoiseField field, float u, float v) => field.At(MathF.Floor(u * cells) / cells, MathF.Floor(v * cells) / cells);
        return (u, v) =>
        {
            var c = Step(s.Base, s.First, Square(first, u, v), 0.54f);
            c = Step(c, s.Second, Square(second, u, v), 0.56f);
            return Step(c, s.Third, Square(third, u, v), 0.62f);
        };
    }

    private static Func<float, float, Color> Night(CamoScheme s, int seed, int grid)
    {
        var smooth = Blobs(s, seed, grid);
        var pixel = Digital(s, seed, cells: 64);
        var fringe = NoiseField.Sample(grid / 2, (u, v) => Noise.Fractal(u, v, 4, 2, seed + 71));
        return (u, v) => fringe.At(u, v) > 0.55f ? pixel(u, v) : smooth(u, v);
    }
}
