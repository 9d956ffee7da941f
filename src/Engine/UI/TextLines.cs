using System.Text;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// The lines a text breaks into at a width, remembered until the text, the font size or the width changes, so
/// that an unchanged text costs nothing per frame.
/// </summary>
internal sealed class TextLines
{
    /// <summary>Line height in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    private readonly List<string> lines = [];
    private string? text;
    private float fontSize;
    private float width;
    private bool wrap;
    private ITextMeasurer? measurer;

    public IReadOnlyList<string> Get(string value, float size, float maxWidth, bool wrapWords, ITextMeasurer by)
    {
        if (value == text && size == fontSize && wrapWords == wrap && by == measurer && (!wrapWords || MathF.Abs(maxWidth - width) < 0.01f))
        {
            return lines;
        }

        text = value;
        fontSize = size;
        width = maxWidth;
        wrap = wrapWords;
        measurer = by;
        lines.Clear();
        if (value.Contains('\n', StringComparison.Ordinal))
        {
            foreach (var paragraph in value.Split('\n'))
            {
                Break(paragraph);
            }
        }
        else
        {
            Break(value);
        }

        return lines;
    }

    private void Break(string paragraph)
    {
        if (!wrap || measurer!.Measure(paragraph, fontSize).X <= width)
        {
            lines.Add(paragraph);
            return;
        }

        // Greedy: as many words as fit on each line; a word wider than the line gets a line of its own.
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            if (line.Length == 0)
            {
                line.Append(word);
                continue;
            }

            string candidate = $"{line} {word}";
            if (measurer!.Measure(candidate, fontSize).X <= width)
            {
                line.Append(' ').Append(word);
            }
            else
            {
                lines.Add(line.ToString());
                line.Clear().Append(word);
            }
        }

        lines.Add(line.ToString());
    }
}
