using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Tests.Content;

/// <summary>Pixel statistics for telling textures apart and for judging seams.</summary>
internal static class ImageStats
{
    public static (float R, float G, float B) Mean(Texture2D t)
    {
        double r = 0, g = 0, b = 0;
        foreach (var p in t.Pixels)
        {
            r += p.R;
            g += p.G;
            b += p.B;
        }

        int n = t.Pixels.Length;
        return ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    public static float LuminanceSpread(Texture2D t)
    {
        var l = t.Pixels.Select(Luminance).ToArray();
        float mean = l.Average();
        return MathF.Sqrt(l.Select(x => (x - mean) * (x - mean)).Average());
    }

    /// <summary>
    /// A colour signature: the share of pixels in each cell of a 4 x 4 x 4 colour cube. Two textures whose
    /// signatures are far apart in L1 distance have visibly different colour make-ups.
    /// </summary>
    public static float[] Signature(Texture2D t)
    {
        var cells = new float[64];
        foreach (var p in t.Pixels)
        {
            cells[((p.R >> 6) * 16) + ((p.G >> 6) * 4) + (p.B >> 6)] += 1f / t.Pixels.Length;
        }

        return cells;
    }

    public static float Distance(float[] a, float[] b) => a.Zip(b, (x, y) => MathF.Abs(x - y)).Sum();

    /// <summary>
    /// Whether stepping across the wrap seams (last column to first, last row to first) changes the picture no more
    /// than the 95th percentile of steps between neighbouring columns or rows inside it: a texture that does not
    /// tile jumps at its edges far more than anywhere inside.
    /// </summary>
    public static (bool Ordinary, string Detail) SeamsAreOrdinary(Texture2D t)
    {
        float Column(int x0, int x1) => Enumerable.Range(0, t.Height).Average(y => Difference(t[x0, y], t[x1, y]));
        float Row(int y0, int y1) => Enumerable.Range(0, t.Width).Average(x => Difference(t[x, y0], t[x, y1]));
        float columnSeam = Column(t.Width - 1, 0);
        float rowSeam = Row(t.Height - 1, 0);
        float columnLimit = Percentile(Enumerable.Range(0, t.Width - 1).Select(x => Column(x, x + 1)), 0.95f);
        float rowLimit = Percentile(Enumerable.Range(0, t.Height - 1).Select(y => Row(y, y + 1)), 0.95f);
        bool ordinary = columnSeam <= columnLimit + 0.005f && rowSeam <= rowLimit + 0.005f;
        return (ordinary, $"column seam {columnSeam:F3} (inside up to {columnLimit:F3}), row seam {rowSeam:F3} (inside up to {rowLimit:F3})");
    }

    public static float OpaqueShare(Texture2D t) => t.Pixels.Count(p => p.A > 128) / (float)t.Pixels.Length;

    public static float PixelDifference(Texture2D a, Texture2D b) =>
        a.Pixels.Zip(b.Pixels, (p, q) => Difference(p, q) + (MathF.Abs(p.A - q.A) / 255f)).Average();

    private static float Percentile(IEnumerable<float> values, float share)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[(int)((sorted.Length - 1) * share)];
    }

    private static float Luminance(Color32 p) => ((0.3f * p.R) + (0.59f * p.G) + (0.11f * p.B)) / 255f;

    private static float Difference(Color32 a, Color32 b) => (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B)) / (3f * 255f);
}
