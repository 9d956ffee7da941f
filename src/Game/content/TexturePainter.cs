using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>Fills textures pixel by pixel from a colour function of texture coordinates.</summary>
internal static class TexturePainter
{
    /// <summary>
    /// A new texture whose pixel (x, y) gets <paramref name="paint"/> at the pixel's centre, u = (x + 0.5) / width
    /// and v = (y + 0.5) / height, with the pixel indices also passed for pixel-exact patterns.
    /// </summary>
    public static Texture2D Paint(string name, int width, int height, Func<float, float, int, int, Color> paint)
    {
        var texture = new Texture2D(name, width, height);
        Fill(texture, paint);
        return texture;
    }

    /// <summary>
    /// Like <see cref="Paint"/>, but the pixels are painted only when they are first wanted (drawn, read or
    /// changed), for images of which only a few are shown.
    /// </summary>
    public static Texture2D PaintOnFirstUse(string name, int width, int height, Func<float, float, int, int, Color> paint) =>
        new(name, width, height, texture => Fill(texture, paint));

    /// <summary>Paints every pixel of <paramref name="texture"/> as <see cref="Paint"/> does, and applies the change.</summary>
    public static void Fill(Texture2D texture, Func<float, float, int, int, Color> paint)
    {
        int width = texture.Width;
        int height = texture.Height;
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                texture[x, y] = paint((x + 0.5f) / width, v, x, y).ToColor32();
            }
        }

        texture.Apply();
    }

    /// <summary>The colour made lighter (factor above 1) or darker (below 1), alpha kept.</summary>
    public static Color Shade(Color c, float factor) =>
        new(Math.Clamp(c.R * factor, 0f, 1f), Math.Clamp(c.G * factor, 0f, 1f), Math.Clamp(c.B * factor, 0f, 1f), c.A);

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
