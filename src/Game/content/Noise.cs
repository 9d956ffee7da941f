using System.Numerics;

namespace FrontierSiege.Game.Content;

/// <summary>
/// Deterministic noise for textures and sounds. The 2D fields take texture coordinates u, v in [0, 1) and wrap at
/// 1 in both directions, so that a texture made from them tiles without a seam.
/// </summary>
internal static class Noise
{
    private const int GradientCount = 256;

    // Unit directions all round the circle; a lattice corner picks one by its hash.
    private static readonly Vector2[] Gradients = MakeGradients();

    /// <summary>A well-mixed 32-bit hash of three integers.</summary>
    public static uint Hash(int x, int y, int seed)
    {
        uint h = ((uint)seed * 0x9E3779B9u) ^ ((uint)x * 0x85EBCA6Bu) ^ ((uint)y * 0xC2B2AE35u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>A number in [0, 1) fixed by three integers.</summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    /// <summary>Gradient noise in about [-1, 1] with <paramref name="period"/> cells across the unit square.</summary>
    public static float Gradient(float u, float v, int period, int seed)
    {
        float x = Wrap01(u) * period;
        float y = Wrap01(v) * period;
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        float n00 = Corner(x0, y0, fx, fy, period, seed);
        float n10 = Corner(x0 + 1, y0, fx - 1f, fy, period, seed);
        float n01 = Corner(x0, y0 + 1, fx, fy - 1f, period, seed);
        float n11 = Corner(x0 + 1, y0 + 1, fx - 1f, fy - 1f, period, seed);
        float sx = Fade(fx);
        float sy = Fade(fy);
        float top = n00 + ((n10 - n00) * sx);
        float bottom = n01 + ((n11 - n01) * sx);
        return (top + ((bottom - top) * sy)) * 1.41f;
    }

    /// <summary>
    /// Fractal noise in [0, 1]: <paramref name="octaves"/> layers of gradient noise, each with twice the cells of
    /// the one before and <paramref name="gain"/> times its weight.
    /// </summary>
    public static float Fractal(float u, float v, int period, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0f;
        float weight = 1f;
        float total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Gradient(u, v, period << i, seed + (i * 7919)) * weight;
            total += weight;
            weight *= gain;
        }

        return Math.Clamp(0.5f + (0.5f * sum / total), 0f, 1f);
    }

    /// <summary>Fractal noise sampled at a point pushed about by two other fractal fields, for organic, flowing shapes.</summary>
    public static float Warped(float u, float v, int period, int octaves, int seed, float warp)
    {
        float du = (Fractal(u, v, 2, 3, seed + 101) - 0.5f) * warp;
        float dv = (Fractal(u, v, 2, 3, seed + 202) - 0.5f) * warp;
        return Fractal(u + du, v + dv, period, octaves, seed);
    }

    /// <summary>
    /// Distance in cells from (u, v) to the nearest of scattered points, one per cell kept with probability
    /// <paramref name="density"/>; also the hash of that point's cell, for per-point variation.
    /// </summary>
    public static (float Distance, uint Id) Scatter(float u, float v, int period, float density, int seed)
    {
        float x = Wrap01(u) * period;
        float y = Wrap01(v) * period;
        int cx = (int)MathF.Floor(x);
        int cy = (int)MathF.Floor(y);
        float best = float.MaxValue;
        uint id = 0;
        for (int oy = -1; oy <= 1; oy++)
        {
            for (int ox = -1; ox <= 1; ox++)
            {
                int gx = Mod(cx + ox, period);
                int gy = Mod(cy + oy, period);
                if (Hash01(gx, gy, seed) >= density)
                {
                    continue;
                }

                var point = new Vector2(cx + ox + Hash01(gx, gy, seed + 1), cy + oy + Hash01(gx, gy, seed + 2));
                float d = Vector2.Distance(point, new Vector2(x, y));
                if (d < best)
                {
                    best = d;
                    id = Hash(gx, gy, seed + 3);
                }
            }
        }

        return (best, id);
    }

    public static int Mod(int a, int m)
    {
        int r = a % m;
        return r < 0 ? r + m : r;
    }

    private static float Wrap01(float t) => t - MathF.Floor(t);

    private static float Fade(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);

    private static float Corner(int ix, int iy, float dx, float dy, int period, int seed)
    {
        var g = Gradients[Hash(Mod(ix, period), Mod(iy, period), seed) & (GradientCount - 1)];
        return (g.X * dx) + (g.Y * dy);
    }

    private static Vector2[] MakeGradients()
    {
        var gradients = new Vector2[GradientCount];
        for (int i = 0; i < GradientCount; i++)
        {
            float angle = MathF.Tau * i / GradientCount;
            gradients[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }

        return gradients;
    }
}
