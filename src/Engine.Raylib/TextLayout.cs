using System.Numerics;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Places text in a rectangle by its alignment: line by line, each line aligned on its own, the block as a
/// whole aligned vertically. Lines are split at '\n' only; text wider than the rectangle overflows it.
/// </summary>
internal static class TextLayout
{
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>The height of <paramref name="lineCount"/> lines at <paramref name="fontSize"/> pixels.</summary>
    public static float BlockHeight(int lineCount, float fontSize) =>
        lineCount <= 0 ? 0f : fontSize + ((lineCount - 1) * fontSize * LineSpacing);

    public static int LineCount(ReadOnlySpan<char> text)
    {
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }

        return lines;
    }

    /// <summary>The top-left corner of line <paramref name="line"/> (of <paramref name="lineCount"/>), <paramref name="lineWidth"/> pixels wide.</summary>
    public static Vector2 LineOrigin(Rect rect, TextAlign align, float fontSize, int line, int lineCount, float lineWidth)
    {
        float blockHeight = BlockHeight(lineCount, fontSize);
        float top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Bottom - blockHeight,
            _ => rect.Y + ((rect.Height - blockHeight) * 0.5f),
        };
        float left = align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.Right - lineWidth,
            _ => rect.X + ((rect.Width - lineWidth) * 0.5f),
        };
        return new Vector2(left, top + (line * fontSize * LineSpacing));
    }
}
