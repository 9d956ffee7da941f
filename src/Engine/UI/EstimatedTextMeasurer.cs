using System.Numerics;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// The text size used when no backend measures text: every character is <see cref="CharacterWidth"/> times the
/// font size wide, and a line is the font size high.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    /// <summary>The width of one character, in font sizes.</summary>
    public const float CharacterWidth = 0.55f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        int longest = 0;
        int lines = 1;
        int current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current++;
            longest = Math.Max(longest, current);
        }

        return new Vector2(longest * CharacterWidth * fontSize, lines * fontSize);
    }
}
