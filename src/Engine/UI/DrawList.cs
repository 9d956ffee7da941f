using System.Numerics;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

public enum DrawKind
{
    /// <summary>A filled rectangle, rounded by <see cref="DrawCommand.CornerRadius"/> pixels.</summary>
    Rect,

    /// <summary>A rectangle outline <see cref="DrawCommand.Thickness"/> pixels wide.</summary>
    RectOutline,

    /// <summary>A texture stretched over the rectangle and tinted, cut by the fill amount.</summary>
    Image,

    /// <summary>Text placed in the rectangle by its alignment.</summary>
    Text,

    /// <summary>A filled circle inside the rectangle.</summary>
    Circle,

    /// <summary>A circle outline inside the rectangle.</summary>
    Ring,
}

public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>How an image is cut when its fill amount is below 1.</summary>
public enum FillMethod
{
    /// <summary>The left part shows, <see cref="DrawCommand.Fill"/> of the width.</summary>
    Horizontal,

    /// <summary>The bottom part shows, <see cref="DrawCommand.Fill"/> of the height.</summary>
    Vertical,

    /// <summary>A pie slice shows, clockwise from the top, <see cref="DrawCommand.Fill"/> of the full turn.</summary>
    Radial,
}

/// <summary>One thing to draw on the screen, in window pixels from the top-left corner.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Rect Rect,
    Color Color,
    Texture2D? Texture = null,
    ReadOnlyMemory<char> Text = default,
    float FontSize = 0f,
    TextAlign Align = TextAlign.Center,
    float Fill = 1f,
    FillMethod FillMethod = FillMethod.Horizontal,
    float CornerRadius = 0f,
    float Thickness = 1f);

/// <summary>
/// The 2D layer of a frame, back to front: UI panels, on-screen controls and the overlay record what they show
/// here, and a backend draws it after the 3D scene. Headless runs record it too, so it can be inspected.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// Room made at once for a busy frame's commands (a fight's HUD with every enemy's health bar up is about a
    /// hundred), so that the list does not grow in the middle of play.
    /// </summary>
    private const int InitialRoom = 256;

    private readonly List<DrawCommand> commands = new(InitialRoom);

    public IReadOnlyList<DrawCommand> Commands => commands;

    public void Clear() => commands.Clear();

    public void Add(in DrawCommand command) => commands.Add(command);

    public void Rect(Rect rect, Color color, float cornerRadius = 0f) =>
        commands.Add(new DrawCommand(DrawKind.Rect, rect, color, CornerRadius: cornerRadius));

    public void Outline(Rect rect, Color color, float thickness = 1f, float cornerRadius = 0f) =>
        commands.Add(new DrawCommand(DrawKind.RectOutline, rect, color, CornerRadius: cornerRadius, Thickness: thickness));

    public void Image(Rect rect, Texture2D texture, Color tint, float fill = 1f, FillMethod method = FillMethod.Horizontal) =>
        commands.Add(new DrawCommand(DrawKind.Image, rect, tint, texture, Fill: fill, FillMethod: method));

    public void Text(Rect rect, string text, float fontSize, Color color, TextAlign align = TextAlign.Center) =>
        Text(rect, text.AsMemory(), fontSize, color, align);

    /// <summary>
    /// A text given as characters that the caller keeps: they must stay as they are until the frame is drawn, so
    /// that a text written into a buffer of its own (a count that changes) is drawn without a string of its own.
    /// </summary>
    public void Text(Rect rect, ReadOnlyMemory<char> text, float fontSize, Color color, TextAlign align = TextAlign.Center) =>
        commands.Add(new DrawCommand(DrawKind.Text, rect, color, Text: text, FontSize: fontSize, Align: align));

    public void Circle(Vector2 center, float radius, Color color) =>
        commands.Add(new DrawCommand(DrawKind.Circle, Mathematics.Rect.FromCenter(center, new Vector2(radius * 2f)), color));

    public void Ring(Vector2 center, float radius, Color color, float thickness = 2f) =>
        commands.Add(new DrawCommand(DrawKind.Ring, Mathematics.Rect.FromCenter(center, new Vector2(radius * 2f)), color, Thickness: thickness));
}

/// <summary>Measures text as the backend will draw it; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}
