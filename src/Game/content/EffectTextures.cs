using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>
/// Decal and effect textures with transparent surroundings: bullet holes, scorch marks and blood for surfaces;
/// a muzzle-flash star, a smoke puff and a soft glow for effects (drawn additive or blended). Deterministic.
/// </summary>
public static class EffectTextures
{
    /// <summary>A dark hole with a chipped rim and short cracks, 64 pixels a side.</summary>
    public static Texture2D BulletHole(int seed = 1)
    {
        var rim = Palette.ConcreteDark * 0.6f;
        return Radial("Decal Bullet Hole", 64, (r, angle, x, y) =>
        {
            float wobble = (Noise.Gradient(angle / MathF.Tau, 0.5f, 9, seed) * 0.05f) + 1f;
            float rr = r * wobble;
            if (rr < 0.13f)
            {
                return new Color(0.05f, 0.05f, 0.05f, 1f);
            }

            if (rr < 0.24f)
            {
                return rim.WithAlpha(0.95f);
            }

            int spoke = (int)(angle / MathF.Tau * 7f);
            float spokeCentre = (spoke + 0.5f + ((Noise.Hash01(spoke, 0, seed) - 0.5f) * 0.6f)) / 7f * MathF.Tau;
            float across = MathF.Abs(WrapAngle(angle - spokeCentre)) * r * 64f;
            float length = 0.3f + (0.25f * Noise.Hash01(spoke, 1, seed));
            float crack = across < 0.8f && r < length ? 0.8f * (1f - (r / length)) : 0f;
            float soot = (1f - TexturePainter.SmoothStep(0.2f, 0.42f, r)) * 0.45f;
            return new Color(0.12f, 0.11f, 0.1f, MathF.Max(crack, soot));
        });
    }

    /// <summary>A blast mark: soot fading out through a ragged edge, 128 pixels a side.</summary>
    public static Texture2D Scorch(int seed = 1)
    {
        return Radial("Decal Scorch", 128, (r, angle, x, y) =>
        {
            float edge = Noise.Fractal(x / 128f, y / 128f, 6, 3, seed);
            float streak = 0.5f + (0.5f * Noise.Gradient(angle / MathF.Tau, 0.5f, 12, seed + 1));
            float alpha = 1f - TexturePainter.SmoothStep(0.35f, 0.95f, r + ((edge - 0.5f) * 0.5f) - (streak * 0.12f));
            var c = Color.Lerp(new Color(0.06f, 0.05f, 0.04f), new Color(0.22f, 0.16f, 0.1f), TexturePainter.SmoothStep(0.2f, 0.8f, r));
            return c.WithAlpha(alpha * 0.92f);
        });
    }

    /// <summary>A blood splat: a central pool and scattered drops, 64 pixels a side.</summary>
    public static Texture2D BloodSplat(int seed = 1)
    {
        return Radial("Decal Blood", 64, (r, angle, x, y) =>
        {
            float pool = Noise.Warped(x / 64f, y / 64f, 3, 3, seed, 0.5f);
            float splash = Noise.Gradient(angle / MathF.Tau, 0.5f, 11, seed + 2);
            var (drop, id) = Noise.Scatter(x / 64f, y / 64f, 12, 0.45f, seed + 1);
            float dropSize = 0.1f + ((id & 15) * 0.012f);
            bool inPool = r + ((pool - 0.5f) * 0.5f) - (MathF.Max(0f, splash) * 0.35f) < 0.4f;
            bool inDrop = drop < dropSize * (1f - r) * 1.6f && r < 0.9f;
            float alpha = inPool || inDrop ? 0.95f : 0f;
            return TexturePainter.Shade(Palette.Blood, 0.85f + (0.3f * pool)).WithAlpha(alpha);
        });
    }

    /// <summary>A white-hot star of rays fading to orange, for muzzle flashes (additive), 64 pixels a side.</summary>
    public static Texture2D MuzzleFlash(int seed = 1)
    {
        return Radial("Effect Muzzle Flash", 64, (r, angle, x, y) =>
        {
            const int rays = 7;
            float ray = MathF.Pow(MathF.Abs(MathF.Cos(angle * rays * 0.5f)), 6f);
            float length = 0.55f + (0.4f * Noise.Hash01((int)(angle / MathF.Tau * rays), 0, seed));
            float glow = MathF.Max(1f - TexturePainter.SmoothStep(0f, 0.35f, r), ray * (1f - TexturePainter.SmoothStep(0.1f, length, r)));
            var c = Color.Lerp(Palette.FlameCore, Palette.Flame, TexturePainter.SmoothStep(0.05f, 0.5f, r));
            return c.WithAlpha(glow);
        });
    }

    /// <summary>A soft, lumpy puff of smoke, white (tinted by the effect), 64 pixels a side.</summary>
    public static Texture2D SmokePuff(int seed = 1)
    {
        return Radial("Effect Smoke", 64, (r, angle, x, y) =>
        {
            float lumps = Noise.Fractal(x / 64f, y / 64f, 4, 3, seed);
            float alpha = (1f - TexturePainter.SmoothStep(0.3f, 1f, r + ((lumps - 0.5f) * 0.4f))) * (0.6f + (0.4f * lumps));
            return new Color(0.9f, 0.9f, 0.9f, alpha);
        });
    }

    /// <summary>A round soft glow, white, for sparks, tracers' heads and the portal, 32 pixels a side.</summary>
    public static Texture2D Glow() => Radial("Effect Glow", 32, (r, angle, x, y) =>
    {
        float a = 1f - TexturePainter.SmoothStep(0f, 1f, r);
        return new Color(1f, 1f, 1f, a * a);
    });

    /// <summary>Paints a square texture from the distance to its centre (1 at the middle of an edge) and the angle, in radians from +X.</summary>
    private static Texture2D Radial(string name, int size, Func<float, float, int, int, Color> paint) =>
        TexturePainter.Paint(name, size, size, (u, v, x, y) =>
        {
            float dx = (u * 2f) - 1f;
            float dy = (v * 2f) - 1f;
            float angle = MathF.Atan2(dy, dx);
            var c = paint(MathF.Sqrt((dx * dx) + (dy * dy)), angle < 0f ? angle + MathF.Tau : angle, x, y);
            return c.A <= 0f ? Color.Clear : c;
        });

    /// <summary>An angle in radians wrapped into (-pi, pi].</summary>
    private static float WrapAngle(float radians)
    {
        float wrapped = radians % MathF.Tau;
        return wrapped > MathF.PI ? wrapped - MathF.Tau : wrapped <= -MathF.PI ? wrapped + MathF.Tau : wrapped;
    }
}
