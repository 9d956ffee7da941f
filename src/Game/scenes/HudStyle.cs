using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The look of a level's heads-up display and panels: dark rounded plates, light text with a shadow so it reads
/// over any scenery, and buttons in the palette's colours.
/// </summary>
public static class HudStyle
{
    public const float Corner = 10f;
    public const float SmallText = 16f;
    public const float BodyText = 22f;
    public const float TitleText = 44f;

    private static readonly Vector2 Shadow = new(2f, 2f);

    /// <summary>A dark rounded plate behind heads-up items; the pointer passes through it to the scene.</summary>
    public static Image Plate(SceneObject parent, string name, UiLayout layout)
    {
        var plate = parent.AddPanel(name, layout, Palette.Panel, Corner);
        plate.RaycastTarget = false;
        return plate;
    }

    /// <summary>A text with a drop shadow, not taking the pointer.</summary>
    public static Label Text(SceneObject parent, string name, UiLayout layout, string text, float size = BodyText, TextAlign align = TextAlign.Center, Engine.Rendering.Color? color = null)
    {
        var label = parent.AddLabel(name, layout, text, size, align, color ?? Palette.Text);
        label.ShadowColor = Palette.Shadow;
        label.ShadowOffset = Shadow;
        label.Wrap = false;
        return label;
    }

    /// <summary>Adds a dark outline to a text drawn straight over the scene, so it reads on snow as on grass.</summary>
    public static Label Outlined(Label label)
    {
        label.OutlineColor = Palette.Shadow;
        label.OutlineThickness = 2f;
        return label;
    }

    /// <summary>A wrapped paragraph in the dimmer text colour.</summary>
    public static Label Paragraph(SceneObject parent, string name, UiLayout layout, string text, float size = BodyText)
    {
        var label = parent.AddLabel(name, layout, text, size, TextAlign.Top, Palette.TextDim);
        label.Wrap = true;
        return label;
    }

    /// <summary>A button named after the operation it will call (see <see cref="Calls"/>).</summary>
    public static Button Button(SceneObject parent, string operation, UiLayout layout, string caption, Engine.Rendering.Color? color = null, float size = BodyText)
    {
        var button = parent.AddButton(operation, layout, caption, color ?? Palette.Button, size);
        button.HighlightedColor = new Engine.Rendering.Color(1.25f, 1.25f, 1.25f);
        return button;
    }

    /// <summary>Makes the button's click call the operation it is named after on <paramref name="target"/>.</summary>
    public static void Calls(Button button, Component target) => button.OnClick.AddPersistent(target, button.SceneObject.Name);

    /// <summary>
    /// A panel the size of the screen that dims and blocks what is behind it, holding a centred plate of
    /// <paramref name="size"/> named "Window"; returns the screen-sized object, named <paramref name="name"/>.
    /// </summary>
    public static SceneObject Modal(SceneObject canvas, string name, Vector2 size, out SceneObject window)
    {
        var screen = canvas.AddPanel(name, UiLayout.Fill, Palette.Overlay);
        screen.RaycastTarget = true;
        var plate = screen.SceneObject.AddPanel("Window", UiLayout.Anchored(Anchor.Center, Vector2.Zero, size), Palette.Panel, Corner);
        plate.OutlineColor = Palette.PanelBorder;
        window = plate.SceneObject;
        return screen.SceneObject;
    }
}
