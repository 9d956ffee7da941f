using System.Numerics;
using FrontierSiege.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = FrontierSiege.Engine.Rendering.Color;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// One typeface rasterised at several sizes, so that text from 12 to 80 pixels is drawn from an atlas at or
/// just above its size and stays crisp; measures text exactly as it draws it. Falls back to raylib's built-in
/// font when no TrueType file is given or it cannot be read.
/// </summary>
internal sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    private static readonly int[] AtlasSizes = [14, 20, 28, 40, 56, 80];
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Font[] fonts;
    private readonly bool builtIn;
    private int[] codepointBuffer = new int[256];

    private FontSet(Font[] fonts, bool builtIn, string? path)
    {
        this.fonts = fonts;
        this.builtIn = builtIn;
        Path = path;
    }

    /// <summary>The TrueType file in use, or null for raylib's built-in font.</summary>
    public string? Path { get; }

    /// <summary>Loads <paramref name="path"/> at every atlas size; needs an open window.</summary>
    public static FontSet Load(string? path)
    {
        if (path is not null && File.Exists(path))
        {
            var loaded = new Font[AtlasSizes.Length];
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                loaded[i] = LoadFontEx(path, AtlasSizes[i], Codepoints, Codepoints.Length);

                // raylib answers a file it cannot read with its built-in font, whose size gives it away.
                if (loaded[i].BaseSize != AtlasSizes[i] || loaded[i].GlyphCount == 0)
                {
                    for (int done = 0; done <= i; done++)
                    {
                        UnloadFont(loaded[done]);
                    }

                    return new FontSet([GetFontDefault()], builtIn: true, null);
                }

                SetTextureFilter(loaded[i].Texture, TextureFilter.Bilinear);
            }

            return new FontSet(loaded, builtIn: false, path);
        }

        return new FontSet([GetFontDefault()], builtIn: true, null);
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        var span = text;
        float widest = 0f;
        int lines = 0;
        while (true)
        {
            int end = span.IndexOf('\n');
            var line = end < 0 ? span : span[..end];
            widest = MathF.Max(widest, MeasureLine(line, fontSize));
            lines++;
            if (end < 0)
            {
                break;
            }

            span = span[(end + 1)..];
        }

        return new Vector2(widest, TextLayout.BlockHeight(lines, fontSize));
    }

    /// <summary>The width in pixels of one line of text at <paramref name="fontSize"/> pixels.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float fontSize)
    {
        var font = Pick(fontSize);
        int count = Decode(line);
        float scale = fontSize / font.BaseSize;
        float spacing = Spacing(fontSize);
        float width = 0f;
        for (int i = 0; i < count; i++)
        {
            int index = GetGlyphIndex(font, codepointBuffer[i]);
            float advance = font.Glyphs[index].AdvanceX != 0 ? font.Glyphs[index].AdvanceX : font.Recs[index].Width;
            width += (advance * scale) + spacing;
        }

        return count > 0 ? width - spacing : 0f;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 position, float fontSize, EngineColor color)
    {
        int count = Decode(line);
        if (count == 0)
        {
            return;
        }

        var font = Pick(fontSize);
        fixed (int* codepoints = codepointBuffer)
        {
            DrawTextCodepoints(font, codepoints, count, position, fontSize, Spacing(fontSize), Paint.ToRaylib(color));
        }
    }

    /// <summary>Draws text laid out in <paramref name="rect"/> by <paramref name="align"/>, line by line.</summary>
    public void Draw(ReadOnlySpan<char> text, Mathematics.Rect rect, TextAlign align, float fontSize, EngineColor color)
    {
        var span = text;
        int lineCount = TextLayout.LineCount(span);
        for (int line = 0; line < lineCount; line++)
        {
            int end = span.IndexOf('\n');
            var current = end < 0 ? span : span[..end];
            var origin = TextLayout.LineOrigin(rect, align, fontSize, line, lineCount, MeasureLine(current, fontSize));
            DrawLine(current, new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y)), fontSize, color);
            span = end < 0 ? [] : span[(end + 1)..];
        }
    }

    public void Dispose()
    {
        if (!builtIn)
        {
            foreach (var font in fonts)
            {
                UnloadFont(font);
            }
        }
    }

    private Font Pick(float fontSize)
    {
        foreach (var font in fonts)
        {
            if (font.BaseSize >= fontSize)
            {
                return font;
            }
        }

        return fonts[^1];
    }

    private float Spacing(float fontSize) => builtIn ? fontSize * 0.1f : 0f;

    /// <summary>Turns UTF-16 text into code points in the reusable buffer; returns how many.</summary>
    private int Decode(ReadOnlySpan<char> text)
    {
        if (codepointBuffer.Length < text.Length)
        {
            codepointBuffer = new int[Math.Max(text.Length, codepointBuffer.Length * 2)];
        }

        return DecodeInto(text, codepointBuffer);
    }

    /// <summary>
    /// Writes the code points of <paramref name="text"/> into <paramref name="buffer"/> (at least as long as the
    /// text) and returns how many: surrogate pairs become one code point, carriage returns are dropped and a tab
    /// draws as a space, since fonts have no glyph for either.
    /// </summary>
    internal static int DecodeInto(ReadOnlySpan<char> text, int[] buffer)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                buffer[count++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (c == '\t')
            {
                buffer[count++] = ' ';
            }
            else if (c != '\r')
            {
                buffer[count++] = c;
            }
        }

        return count;
    }

    private static int[] BuildCodepoints()
    {
        var codepoints = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            codepoints.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            codepoints.Add(c);
        }

        // Dashes, quotes, bullet, ellipsis, euro, arrows, minus and infinity signs, check and cross marks, star.
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2713, 0x2717, 0x2605]);
        return [.. codepoints];
    }
}
