namespace FrontierSiege.Game.Content;

/// <summary>
/// A tileable field of values sampled on an n x n grid and read back anywhere by bilinear or nearest lookup,
/// wrapping at the edges. Textures read their noise through these so that the costly noise is evaluated a few
/// thousand times instead of once per pixel; thresholds applied after the lookup keep edges sharp.
/// </summary>
internal sealed class NoiseField
{
    private readonly float[] values;
    private readonly int n;

    private NoiseField(int n, float[] values)
    {
        this.n = n;
        this.values = values;
    }

    /// <summary>Samples <paramref name="field"/> at u = i / n, v = j / n for every grid point.</summary>
    public static NoiseField Sample(int n, Func<float, float, float> field)
    {
        n = Math.Max(2, n);
        var values = new float[n * n];
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                values[(j * n) + i] = field(i / (float)n, j / (float)n);
            }
        }

        return new NoiseField(n, values);
    }

    /// <summary>The value at (u, v), interpolated between the four nearest grid points.</summary>
    public float At(float u, float v)
    {
        float x = (u - MathF.Floor(u)) * n;
        float y = (v - MathF.Floor(v)) * n;
        int x0 = (int)x;
        int y0 = (int)y;
        float fx = x - x0;
        float fy = y - y0;
        int x1 = (x0 + 1) % n;
        int y1 = (y0 + 1) % n;
        x0 %= n;
        y0 %= n;
        float top = values[(y0 * n) + x0] + ((values[(y0 * n) + x1] - values[(y0 * n) + x0]) * fx);
        float bottom = values[(y1 * n) + x0] + ((values[(y1 * n) + x1] - values[(y1 * n) + x0]) * fx);
        return top + ((bottom - top) * fy);
    }
}
