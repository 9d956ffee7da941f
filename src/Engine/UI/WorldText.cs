using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// A text at a point of the 3D scene (a counter over a soldier, a label on a crate), drawn facing the screen at
/// the placement's position as the main camera sees it, behind every canvas. Its letters are
/// <see cref="CharacterSize"/> metres high (times the placement's vertical scale), so it shrinks with distance;
/// nothing is drawn while the point is behind the camera.
/// </summary>
public sealed class WorldText : Component, IDisplayText
{
    /// <summary>Height of a line of letters, in metres.</summary>
    public float CharacterSize = 0.3f;

    public Color Color = Color.White;

    /// <summary>Which point of the text sits at the placement's position.</summary>
    public TextAlign Align = TextAlign.Center;

    [EditorField]
    private string? text = "";

    private readonly TextBuffer written = new();

    /// <summary>The text shown; null is taken as empty. Read after <see cref="Write"/>, it is made into a string then.</summary>
    public string Text
    {
        get => text ??= written.Characters.ToString();
        set => text = value ?? "";
    }

    /// <summary>What the text shows, as characters.</summary>
    private ReadOnlyMemory<char> Shown => text?.AsMemory() ?? written.Characters;

    /// <summary>
    /// Shows <paramref name="characters"/>, copied into the text's own buffer: a text that changes in play is
    /// shown without a new string each time. A template's text is set through <see cref="Text"/>.
    /// </summary>
    public void Write(ReadOnlySpan<char> characters)
    {
        written.Write(characters);
        text = null;
    }

    internal void Record(UiSystem ui, Camera camera)
    {
        var shown = Shown;
        if (shown.IsEmpty)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(Transform.Position);
        if (screen.Z <= camera.NearClip)
        {
            return;
        }

        float pixelsPerMetre = World.Input.ScreenHeight / (2f * screen.Z * MathF.Tan(camera.FieldOfView * 0.5f * Rotations.DegToRad));
        float fontSize = CharacterSize * Transform.LossyScale.Y * pixelsPerMetre;
        if (fontSize < 1f)
        {
            return;
        }

        var size = ui.TextMeasurer.Measure(shown.Span, fontSize);
        var point = UiLayout.PointOf(AnchorOf(Align));
        var corner = new Vector2(screen.X, screen.Y) - (size * point);
        ui.DrawList.Text(new Rect(corner.X, corner.Y, size.X, size.Y), shown, fontSize, Color, Align);
    }

    protected override void OnEnabled() => UiSystem.Of(World).AddWorldText(this);

    protected override void OnDisabled() => UiSystem.Of(World).RemoveWorldText(this);

    private static Anchor AnchorOf(TextAlign align) => align switch
    {
        TextAlign.TopLeft => Anchor.TopLeft,
        TextAlign.Top => Anchor.Top,
        TextAlign.TopRight => Anchor.TopRight,
        TextAlign.Left => Anchor.Left,
        TextAlign.Right => Anchor.Right,
        TextAlign.BottomLeft => Anchor.BottomLeft,
        TextAlign.Bottom => Anchor.Bottom,
        TextAlign.BottomRight => Anchor.BottomRight,
        _ => Anchor.Center,
    };
}
