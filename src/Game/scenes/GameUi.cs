using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The game's one UI style, for every scene: dark slate panels with a thin border, amber titles, amber primary
/// buttons and slate secondary ones that brighten under the mouse and darken while pressed, a coin badge, round
/// icon buttons and a few generated pictures (padlock, coin, switch states). Each call makes one named object
/// under <c>parent</c> and returns its main component.
/// </summary>
public static class GameUi
{
    public const float TitleSize = 40f;
    public const float HeadingSize = 30f;
    public const float BodySize = 22f;
    public const float SmallSize = 18f;
    public const float Corner = 14f;

    private static readonly Color Highlight = new(1.45f, 1.45f, 1.45f);
    private static readonly Color Press = new(0.65f, 0.65f, 0.65f);
    private static readonly Color Disabled = new(0.55f, 0.55f, 0.55f, 0.6f);

    private static Texture2D? padlock;
    private static Texture2D? switchOn;
    private static Texture2D? switchOff;
    private static Texture2D? black;

    /// <summary>A closed padlock, light on a transparent ground.</summary>
    public static Texture2D Padlock => padlock ??= PaintPadlock();

    /// <summary>The picture of a switch button that is selected: amber.</summary>
    public static Texture2D SwitchOn => switchOn ??= PaintPill("ui-switch-on", Palette.Accent, Palette.AccentLight);

    /// <summary>The picture of a switch button that is not selected: slate.</summary>
    public static Texture2D SwitchOff => switchOff ??= PaintPill("ui-switch-off", Palette.Button, Palette.PanelBorder);

    /// <summary>One black pixel, for full-screen fades.</summary>
    public static Texture2D Black => black ??= PaintBlack();

    /// <summary>A panel: slate, rounded, with a thin light border.</summary>
    public static Image Panel(SceneObject parent, string name, UiLayout layout, Color? color = null)
    {
        var image = parent.AddPanel(name, layout, color ?? Palette.Panel, Corner);
        image.OutlineColor = Palette.PanelBorder;
        image.OutlineThickness = 2f;
        return image;
    }

    /// <summary>A full-screen dim layer that also keeps the pointer from what lies under it.</summary>
    public static Image Scrim(SceneObject parent, string name) => parent.AddPanel(name, UiLayout.Fill, Palette.Overlay.WithAlpha(0.72f));

    /// <summary>A title: amber capitals with a soft shadow.</summary>
    public static Label Title(SceneObject parent, string name, UiLayout layout, string text, float size = HeadingSize, TextAlign align = TextAlign.Center)
    {
        var label = parent.AddLabel(name, layout, text, size, align, Palette.Accent);
        label.ShadowColor = Palette.Shadow;
        return label;
    }

    /// <summary>A text in the body colour (or <paramref name="color"/>), with a shadow so it reads over the 3D scene.</summary>
    public static Label Text(SceneObject parent, string name, UiLayout layout, string text, float size = BodySize, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var label = parent.AddLabel(name, layout, text, size, align, color ?? Palette.Text);
        label.ShadowColor = Palette.Shadow;
        return label;
    }

    /// <summary>The main action of a screen: amber with dark capitals.</summary>
    public static Button PrimaryButton(SceneObject parent, string name, UiLayout layout, string caption, float size = 26f) =>
        Styled(parent.AddButton(name, layout, caption, Palette.Accent, size), Palette.TextDark, Palette.AccentLight);

    /// <summary>Any other action: slate with light capitals.</summary>
    /// <summary>A text field in the menus' style: dark text on a light rounded box.</summary>
    public static InputField Field(SceneObject parent, string name, UiLayout layout, string placeholder, InputContentType type, int limit)
    {
        var field = parent.AddInputField(name, layout, placeholder, type);
        field.CharacterLimit = limit;
        field.FontSize = BodySize;
        field.Padding = 16f;
        field.TextColor = Palette.TextDark;
        var background = field.GetComponent<Image>()!;
        background.Color = Palette.Text;
        background.CornerRadius = 10f;
        background.OutlineColor = Palette.PanelBorder;
        background.OutlineThickness = 2f;
        return field;
    }

    public static Button SecondaryButton(SceneObject parent, string name, UiLayout layout, string caption, float size = 22f) =>
        Styled(parent.AddButton(name, layout, caption, Palette.Button, size), Palette.Text, Palette.PanelBorder);

    /// <summary>A round button with one large sign on it (an arrow, a cross).</summary>
    public static Button IconButton(SceneObject parent, string name, UiLayout layout, string glyph)
    {
        var button = Styled(parent.AddButton(name, layout, glyph, Palette.Button, layout.Size.Y * 0.55f), Palette.Accent, Palette.PanelBorder);
        button.GetComponent<Image>()!.CornerRadius = layout.Size.Y * 0.5f;
        return button;
    }

    /// <summary>
    /// A pill with a gold coin and an amount: the coin balance. The amount is the returned label, named
    /// <paramref name="amountName"/>.
    /// </summary>
    public static Label CoinBadge(SceneObject parent, string name, UiLayout layout, string amountName, string amount)
    {
        var badge = parent.AddPanel(name, layout, Palette.PanelLight, layout.Size.Y * 0.5f);
        badge.OutlineColor = Palette.Coin.WithAlpha(0.7f);
        badge.OutlineThickness = 2f;
        float coin = layout.Size.Y - 14f;
        Coin(badge.SceneObject, "Coin", UiLayout.Anchored(Anchor.Left, new Vector2(7f, 0f), new Vector2(coin, coin)));
        return Text(badge.SceneObject, amountName, UiLayout.Stretch(coin + 16f, 0f, 16f, 0f), amount, layout.Size.Y * 0.5f, TextAlign.Right, Palette.Coin);
    }

    /// <summary>A gold coin drawn as a disc with a rim and a darker centre mark.</summary>
    public static Image Coin(SceneObject parent, string name, UiLayout layout)
    {
        var coin = parent.AddPanel(name, layout, Palette.Coin, layout.Size.Y * 0.5f);
        coin.OutlineColor = Palette.AccentDark;
        coin.OutlineThickness = Math.Max(2f, layout.Size.Y * 0.08f);
        var mark = layout.Size * 0.36f;
        coin.SceneObject.AddPanel("Mark", UiLayout.Anchored(Anchor.Center, Vector2.Zero, mark), Palette.AccentDark.WithAlpha(0.55f), mark.Y * 0.5f).RaycastTarget = false;
        coin.RaycastTarget = false;
        return coin;
    }

    /// <summary>The label of a button made here.</summary>
    public static Label Caption(Button button) => button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;

    /// <summary>Adds a persistent call of <paramref name="method"/> on <paramref name="target"/> to the button's clicks.</summary>
    public static Button Calls(this Button button, Component target, string method, object? argument = null)
    {
        button.OnClick.AddPersistent(target, method, argument);
        return button;
    }

    private static Button Styled(Button button, Color caption, Color outline)
    {
        button.HighlightedColor = Highlight;
        button.PressedColor = Press;
        button.DisabledColor = Disabled;
        var background = button.GetComponent<Image>()!;
        background.CornerRadius = 12f;
        background.OutlineColor = outline;
        background.OutlineThickness = 2f;
        var label = Caption(button);
        label.Color = caption;
        return button;
    }

    private static Texture2D PaintPill(string name, Color fill, Color rim)
    {
        const int width = 96;
        const int height = 48;
        var texture = new Texture2D(name, width, height);
        float radius = height * 0.5f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, width - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, radius));
                float inside = Math.Clamp(radius - d, 0f, 1f);
                var colour = d > radius - 3f ? rim : fill;
                texture[x, y] = colour.WithAlpha(inside).ToColor32();
            }
        }

        texture.Apply();
        return texture;
    }

    private static Texture2D PaintPadlock()
    {
        const int size = 64;
        var texture = new Texture2D("ui-padlock", size, size);
        var body = Palette.Text;
        var shade = Palette.TextDim;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f;
                float py = y + 0.5f;
                bool inBody = px is >= 12f and <= 52f && py is >= 28f and <= 58f;
                float ring = Vector2.Distance(new Vector2(px, py), new Vector2(32f, 28f));
                bool inShackle = py <= 30f && ring is >= 11f and <= 17f;
                bool keyhole = Vector2.Distance(new Vector2(px, py), new Vector2(32f, 40f)) < 4.5f || (px is >= 30.5f and <= 33.5f && py is >= 40f and <= 50f);
                texture[x, y] = inBody ? (keyhole ? Palette.TextDark : body).ToColor32()
                    : inShackle ? shade.ToColor32()
                    : new Color32(0, 0, 0, 0);
            }
        }

        texture.Apply();
        return texture;
    }

    private static Texture2D PaintBlack()
    {
        var texture = new Texture2D("ui-black", 1, 1);
        texture[0, 0] = new Color32(0, 0, 0);
        texture.Apply();
        return texture;
    }
}
