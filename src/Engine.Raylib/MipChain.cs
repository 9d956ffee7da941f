using FrontierSiege.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RaylibTexture = Raylib_cs.Texture2D;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Uploads a texture with its smaller copies made on the processor: each level half the size of the one before,
/// down to one pixel, each pixel the rounded average of the two by two above it (the box filter of OpenGL's own
/// mipmap generation). A software OpenGL builds the shaders of its mipmap generation on first use, which costs the
/// first texture some 100 ms at start; averaging here costs a few milliseconds for every texture of a level.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>The levels of a full chain for a texture of this size, one pixel at the end.</summary>
    public static int Levels(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    /// <summary>
    /// Uploads <paramref name="pixels"/> (rows from the top, RGBA) with every level, filtered trilinearly; one
    /// pixel has no smaller level and is filtered bilinearly.
    /// </summary>
    public static RaylibTexture Load(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        int levels = Levels(width, height);
        int total = 0;
        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h;
        }

        var chain = (Color32*)MemAlloc((uint)(total * sizeof(Color32)));
        try
        {
            pixels[..(width * height)].CopyTo(new Span<Color32>(chain, width * height));
            var all = new Span<Color32>(chain, total);
            for (int level = 1, at = 0, w = width, h = height; level < levels; level++)
            {
                int halfW = Math.Max(1, w / 2);
                int halfH = Math.Max(1, h / 2);
                Halve(all.Slice(at, w * h), w, h, all.Slice(at + (w * h), halfW * halfH));
                at += w * h;
                w = halfW;
                h = halfH;
            }

            var image = new Image
            {
                Data = chain,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = LoadTextureFromImage(image);
            SetTextureFilter(texture, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            return texture;
        }
        finally
        {
            MemFree(chain);
        }
    }

    /// <summary>
    /// The level below <paramref name="above"/>, half its size rounded down: a side of odd length drops its last
    /// row or column, and a side of one pixel stays one pixel, averaging along the other side only.
    /// </summary>
    internal static void Halve(ReadOnlySpan<Color32> above, int width, int height, Span<Color32> below)
    {
        int halfWidth = Math.Max(1, width / 2);
        int halfHeight = Math.Max(1, height / 2);
        for (int y = 0; y < halfHeight; y++)
        {
            int y0 = Math.Min(2 * y, height - 1);
            int y1 = Math.Min((2 * y) + 1, height - 1);
            for (int x = 0; x < halfWidth; x++)
            {
                int x0 = Math.Min(2 * x, width - 1);
                int x1 = Math.Min((2 * x) + 1, width - 1);
                var a = above[(y0 * width) + x0];
                var b = above[(y0 * width) + x1];
                var c = above[(y1 * width) + x0];
                var d = above[(y1 * width) + x1];
                below[(y * halfWidth) + x] = new Color32(
                    (byte)((a.R + b.R + c.R + d.R + 2) / 4),
                    (byte)((a.G + b.G + c.G + d.G + 2) / 4),
                    (byte)((a.B + b.B + c.B + d.B + 2) / 4),
                    (byte)((a.A + b.A + c.A + d.A + 2) / 4));
            }
        }
    }
}
