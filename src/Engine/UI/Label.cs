using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// A text on a UI object, placed in its rectangle by <see cref="Align"/> and broken into lines at the rectangle's
/// width when <see cref="Wrap"/> is set. Not a raycast target unless set so, so texts over the world do not
/// swallow the pointer.
/// </summary>
public sealed class Label : UiElement, IDisplayText
{
    /// <summary>Height of the letters in reference pixels.</summary>
    public float FontSize = 24f;

    public Color Color = Color.White;

    public TextAlign Align = TextAlign.Center;

    /// <summary>Break the text into lines that fit the rectangle's width, at spaces.</summary>
    public bool Wrap = true;

    /// <summary>Colour of a drop shadow behind the text; fully transparent (the default) draws none.</summary>
    public Color ShadowColor = Color.Clear;

    /// <summary>Offset of the shadow in reference pixels, x right, y down.</summary>
    public Vector2 ShadowOffset = new(2f, 2f);

    /// <summary>Colour of an outline around the letters; fully transparent (the default) draws none.</summary>
    public Color OutlineColor = Color.Clear;

    /// <summary>Width of the outline in reference pixels.</summary>
    public float OutlineThickness = 1.5f;

    [EditorField]
    private string? text = "";

    private readonly TextBuffer written = new();
    private readonly TextLines lines = new();

    public Label()
    {
        RaycastTarget = false;
    }

    /// <summary>The text shown; null is taken as empty. Read after <see cref="Write"/>, it is made into a string then.</summary>
    public string Text
    {
        get => text ??= written.Characters.ToString();
        set => text = value ?? "";
    }

    /// <summary>What the label shows, as characters.</summary>
    private ReadOnlyMemory<char> Shown => text?.AsMemory() ?? written.Characters;

    /// <summary>
    /// Shows <paramref name="characters"/>, copied into the label's own buffer: a text that changes in play (a
    /// count that only grows) is shown without a new string each time. A template's text is set through
    /// <see cref="Text"/>, which its copies take.
    /// </summary>
    public void Write(ReadOnlySpan<char> characters)
    {
        written.Write(characters);
        text = null;
    }

    internal override void Record(UiSystem ui, in UiSpace space) =>
        TextDrawing.Record(ui, lines, Shown, space.Rect, FontSize * space.Uniform, Align, Wrap, Color, ShadowColor, ShadowOffset * space.Uniform, OutlineColor, OutlineThickness * space.Uniform);
}

/// <summary>Records wrapped, aligned text as one text command per line, with optional shadow and outline copies.</summary>
internal static class TextDrawing
{
    public static void Record(
        UiSystem ui,
        TextLines cache,
        ReadOnlyMemory<char> text,
        Rect rect,
        float fontSize,
        TextAlign align,
        bool wrap,
        Color color,
        Color shadowColor = default,
        Vector2 shadowOffset = default,
        Color outlineColor = default,
        float outlineThickness = 0f)
    {
        if (text.Length == 0 || fontSize <= 0f || color.A <= 0f)
        {
            return;
        }

        var split = cache.Get(text, fontSize, rect.Width, wrap, ui.TextMeasurer);
        float lineHeight = fontSize * TextLines.LineSpacing;
        float block = split.Count * lineHeight;
        float top = Vertical(align) switch
        {
            < 0 => rect.Y,
            0 => rect.Y + ((rect.Height - block) * 0.5f),
            _ => rect.Bottom - block,
        };
        var lineAlign = Horizontal(align);
        var list = ui.DrawList;
        for (int i = 0; i < split.Count; i++)
        {
            var line = new Rect(rect.X, top + (i * lineHeight), rect.Width, lineHeight);
            if (shadowColor.A > 0f)
            {
                list.Text(Offset(line, shadowOffset), split[i], fontSize, shadowColor, lineAlign);
            }

            if (outlineColor.A > 0f && outlineThickness > 0f)
            {
                list.Text(Offset(line, new Vector2(-outlineThickness, 0f)), split[i], fontSize, outlineColor, lineAlign);
                list.Text(Offset(line, new Vector2(outlineThickness, 0f)), split[i], fontSize, outlineColor, lineAlign);
                list.Text(Offset(line, new Vector2(0f, -outlineThickness)), split[i], fontSize, outlineColor, lineAlign);
                list.Text(Offset(line, new Vector2(0f, outlineThickness)), split[i], fontSize, outlineColor, lineAlign);
            }

            list.Text(line, split[i], fontSize, color, lineAlign);
        }
    }

    /// <summary>-1 for the top row of alignments, 0 for the middle, 1 for the bottom.</summary>
    private static int Vertical(TextAlign align) => align switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => -1,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => 1,
        _ => 0,
    };

    private static TextAlign Horizontal(TextAlign align) => align switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => TextAlign.Left,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => TextAlign.Right,
        _ => TextAlign.Center,
    };

    private static Rect Offset(Rect rect, Vector2 by) => rect with { X = rect.X + by.X, Y = rect.Y + by.Y };
}
