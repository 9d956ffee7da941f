/*
 * Paints the house-ad posters in code, pixel by pixel. `HouseAds` starts its rotation from `All`
 * and calls `Poster` when it dresses a full-screen ad or the banner; the first call for a creative
 * runs `Paint`, and later calls get the stored texture. `Paint` layers sky, sun, far ridge, then
 * near ridge with the subject, each layer overwriting or blending into the one before, and `Shade`
 * dims the result. A new `PosterSubject` needs its own case in `InSubject`, or its ridge stays
 * empty.
 */
using System.Numerics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Services;

/// <summary>What stands on the ridge of a house ad's poster.</summary>
public enum PosterSubject
{
    Tank,
    Jet,
    Tower,
}

/// <summary>One house ad: a game of the studio with its poster's colours and subject.</summary>
public sealed record HouseAdCreative(
    string Title,
    string Tagline,
    string CallToAction,
    Color SkyTop,
    Color SkyBottom,
    Color Sun,
    Color FarRidge,
    Color NearRidge,
    PosterSubject Subject);

/// <summary>The house ads the built-in provider shows, and their posters, painted once on first use.</summary>
public static class HouseAdCreatives
{
    public const string Studio = "Outpost Games";

    /// <summary>
    /// The sun and the ridges' base levels scale with this size, but the subject's shapes, the
    /// sun's radius and the ridge waves are in fixed pixels, so a new size shifts them against each
    /// other.
    /// </summary>
    public const int PosterWidth = 480;
    public const int PosterHeight = 270;

    /// <summary>
    /// `HouseAds` copies this list and steps through it in order, wrapping at the end, with one
    /// counter shared by banner and full-screen ads.
    /// </summary>
    public static readonly IReadOnlyList<HouseAdCreative> All =
    [
        new("IRON CONVOY", "Lead the armoured column through hostile country.", "PLAY FREE",
            Color.FromHex("#3B2A4A"), Color.FromHex("#F08A4B"), Color.FromHex("#FFE3A3"), Color.FromHex("#7A4A52"), Color.FromHex("#241822"), PosterSubject.Tank),
        new("SKY MARSHAL", "Take the fight above the clouds.", "INSTALL NOW",
            Color.FromHex("#0E3B66"), Color.FromHex("#8FC6E8"), Color.FromHex("#FFFFFF"), Color.FromHex("#4E7A99"), Color.FromHex("#1C3347"), PosterSubject.Jet),
        new("LAST WATCHTOWER", "Hold the pass until dawn. Nobody gets through.", "PLAY FREE",
            Color.FromHex("#10212B"), Color.FromHex("#3E6B5A"), Color.FromHex("#E8F0C8"), Color.FromHex("#2C4A40"), Color.FromHex("#0B1512"), PosterSubject.Tower),
    ];

    /// <summary>
    /// Records compare by value, so an equal creative built elsewhere finds the same texture.
    /// Entries are never removed.
    /// </summary>
    private static readonly Dictionary<HouseAdCreative, Texture2D> Posters = [];

    /// <summary>The creative's poster: a dusk sky, a sun, two ridges and the subject on the near one.</summary>
    public static Texture2D Poster(HouseAdCreative creative)
    {
        if (!Posters.TryGetValue(creative, out var poster))
        {
            // Fills 129,600 pixels within the calling frame, so the first request for a creative
            // costs far more than later ones.
            poster = Paint(creative);
            Posters[creative] = poster;
        }

        return poster;
    }

    private static Texture2D Paint(HouseAdCreative c)
    {
        var texture = new Texture2D("house-ad-" + c.Title.ToLowerInvariant().Replace(' ', '-'), PosterWidth, PosterHeight);
        var sun = new Vector2(PosterWidth * 0.68f, PosterHeight * 0.42f);
        const float sunRadius = 46f;
        for (int y = 0; y < PosterHeight; y++)
        {
            float v = y / (float)(PosterHeight - 1);
            // Squaring keeps the top colour longer: halfway down, the blend is only a quarter of
            // the way to `SkyBottom`.
            var sky = Color.Lerp(c.SkyTop, c.SkyBottom, v * v);
            for (int x = 0; x < PosterWidth; x++)
            {
                float d = Vector2.Distance(new Vector2(x, y), sun);
                var colour = sky;
                if (d < sunRadius * 2.4f)
                {
                    // The glow fades linearly from 35% at the sun's centre to nothing at 110.4
                    // pixels; at the disc's rim it is about 20%.
                    colour = Color.Lerp(colour, c.Sun, Math.Clamp(1f - (d / (sunRadius * 2.4f)), 0f, 1f) * 0.35f);
                }

                if (d < sunRadius)
                {
                    // Softens the rim over one pixel: full sun up to distance 44.5, only the glow
                    // colour from 45.5.
                    colour = Color.Lerp(c.Sun, colour, Math.Clamp(d - sunRadius + 1.5f, 0f, 1f));
                }

                // Rows count downwards, so a larger y lies below the ridge line.
                if (y > Ridge(x, 0.62f, 26f, 0.011f, 1.3f))
                {
                    colour = c.FarRidge;
                }

                if (y > Ridge(x, 0.78f, 18f, 0.017f, 4.1f) || InSubject(c.Subject, x, y))
                {
                    colour = c.NearRidge;
                }

                texture[x, y] = (colour * Shade(v)).ToColor32();
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// How bright a row of the poster is, from its height as a fraction: darker along the top and much darker
    /// towards the bottom, where the ad's texts stand.
    /// </summary>
    private static float Shade(float v)
    {
        float top = Math.Clamp(v / 0.14f, 0f, 1f);
        float bottom = Math.Clamp((v - 0.5f) / 0.5f, 0f, 1f);
        // Smoothstep eases the lower fade: brightness is 0.55 at the top row, 1 for v from 0.14 to
        // 0.5, 0.64 at 0.75 and 0.28 at the bottom.
        return (0.55f + (0.45f * top)) * (1f - (0.72f * bottom * bottom * (3f - (2f * bottom))));
    }

    /// <summary>The height of a ridge line at column x: a base level as a fraction of the height, waved by two sines.</summary>
    private static float Ridge(int x, float level, float amplitude, float frequency, float phase) =>
        (PosterHeight * level) - (amplitude * (MathF.Sin((x * frequency) + phase) + (0.45f * MathF.Sin((x * frequency * 2.7f) + (phase * 2f)))));

    private static bool InSubject(PosterSubject subject, int x, int y)
    {
        // Tests the pixel's centre, so a box from 96 to 190 covers columns 96 to 189.
        float px = x + 0.5f;
        float py = y + 0.5f;
        // The tank's lowest band repeats every 16 pixels, 12 filled and 4 open, giving six equal
        // blocks between 96 and 190.
        return subject switch
        {
            PosterSubject.Tank => InBox(px, py, 96f, 176f, 190f, 198f) || InBox(px, py, 118f, 160f, 164f, 177f) || InBox(px, py, 160f, 165f, 214f, 170f)
                || (py is >= 196f and <= 206f && MathF.Abs(((px - 96f) % 16f) - 8f) < 6.5f && px is >= 96f and <= 190f),
            PosterSubject.Jet => InTriangle(px, py, new(120f, 96f), new(236f, 112f), new(120f, 118f)) || InTriangle(px, py, new(150f, 108f), new(186f, 110f), new(140f, 146f))
                || InTriangle(px, py, new(120f, 96f), new(132f, 104f), new(112f, 82f)),
            PosterSubject.Tower => InBox(px, py, 108f, 120f, 116f, 210f) || InBox(px, py, 148f, 120f, 156f, 210f) || InBox(px, py, 100f, 108f, 164f, 124f)
                || InTriangle(px, py, new(96f, 108f), new(168f, 108f), new(132f, 84f)) || InBox(px, py, 112f, 160f, 152f, 165f),
            _ => false,
        };
    }

    private static bool InBox(float x, float y, float left, float top, float right, float bottom) =>
        x >= left && x <= right && y >= top && y <= bottom;

    /// <summary>
    /// A point is inside when it lies on the same side of all three edges, so the corners may run
    /// either way round. For the tower's roof, (132, 100) gives -576 three times.
    /// </summary>
    private static bool InTriangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, float x, float y) => ((x - q.X) * (p.Y - q.Y)) - ((p.X - q.X) * (y - q.Y));
        float d1 = Side(a, b, x, y);
        float d2 = Side(b, c, x, y);
        float d3 = Side(c, a, x, y);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0;
        bool positive = d1 > 0 || d2 > 0 || d3 > 0;
        // A zero means the point is on an edge's line and counts for neither sign, so border
        // points are inside.
        return !(negative && positive);
    }
}
