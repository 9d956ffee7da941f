using System.Text;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// The lines a text breaks into at a width, remembered until the text, the font size or the width changes, so
/// that an unchanged text costs nothing per frame. It keeps a copy of the characters it broke, and lines that
/// need no breaking are pieces of that copy: a text written into a buffer that is written again later still
/// draws what it said when it was broken.
/// </summary>
internal sealed class TextLines
{
    /// <summary>Line height in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    private readonly List<ReadOnlyMemory<char>> lines = [];
    private char[] broken = [];
    private int brokenLength = -1;
    private float fontSize;
    private float width;
    private bool wrap;
    private ITextMeasurer? measurer;

    public IReadOnlyList<ReadOnlyMemory<char>> Get(ReadOnlyMemory<char> value, float size, float maxWidth, bool wrapWords, ITextMeasurer by)
    {
        var text = value.Span;
        if (brokenLength >= 0 && text.SequenceEqual(broken.AsSpan(0, brokenLength)) && size == fontSize && wrapWords == wrap
            && by == measurer && (!wrapWords || MathF.Abs(maxWidth - width) < 0.01f))
        {
            return lines;
        }

        if (broken.Length < text.Length)
        {
            broken = new char[text.Length];
        }

        text.CopyTo(broken);
        brokenLength = text.Length;
        fontSize = size;
        width = maxWidth;
        wrap = wrapWords;
        measurer = by;
        lines.Clear();
        var rest = broken.AsMemory(0, brokenLength);
        while (true)
        {
            int end = rest.Span.IndexOf('\n');
            Break(end < 0 ? rest : rest[..end]);
            if (end < 0)
            {
                break;
            }

            rest = rest[(end + 1)..];
        }

        return lines;
    }

    private void Break(ReadOnlyMemory<char> paragraph)
    {
        if (!wrap || measurer!.Measure(paragraph.Span, fontSize).X <= width)
        {
            lines.Add(paragraph);
            return;
        }

        // Greedy: as many words as fit on each line; a word wider than the line gets a line of its own.
        var line = new StringBuilder();
        foreach (var word in paragraph.ToString().Split(' '))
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
                lines.Add(line.ToString().AsMemory());
                line.Clear().Append(word);
            }
        }

        lines.Add(line.ToString().AsMemory());
    }
}
