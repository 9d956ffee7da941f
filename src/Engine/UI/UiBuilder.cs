using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.UI;

/// <summary>
/// Short ways for scene data to build UI by hand. Each call creates one active object (with its
/// <see cref="UiRect"/>) under <c>parent</c> and returns its main component; the object is
/// <c>component.SceneObject</c>, named as given so that code and scripts find it by name.
/// </summary>
public static class UiBuilder
{
    /// <summary>A top-level object with a <see cref="Canvas"/>.</summary>
    public static Canvas CreateCanvas(this World world, string name, int sortOrder = 0) =>
        world.CreateObject(name).AddComponent<Canvas>(c => c.SortOrder = sortOrder);

    /// <summary>An empty UI object: a container, or a place to add elements to.</summary>
    public static SceneObject CreateUiObject(this SceneObject parent, string name, UiLayout layout)
    {
        var obj = parent.World.CreateObject(name, parent.Transform);
        obj.AddComponent<UiRect>(r => r.Layout = layout);
        return obj;
    }

    /// <summary>A coloured rectangle: a panel, a bar, a backdrop.</summary>
    public static Image AddPanel(this SceneObject parent, string name, UiLayout layout, Color color, float cornerRadius = 0f) =>
        parent.CreateUiObject(name, layout).AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = cornerRadius;
        });

    /// <summary>A picture, tinted by <paramref name="tint"/> (white when null).</summary>
    public static Image AddImage(this SceneObject parent, string name, UiLayout layout, Texture2D? texture, Color? tint = null) =>
        parent.CreateUiObject(name, layout).AddComponent<Image>(i =>
        {
            i.Texture = texture;
            i.Color = tint ?? Color.White;
        });

    public static Label AddLabel(this SceneObject parent, string name, UiLayout layout, string text, float fontSize = 24f, TextAlign align = TextAlign.Center, Color? color = null) =>
        parent.CreateUiObject(name, layout).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Align = align;
            l.Color = color ?? Color.White;
        });

    /// <summary>A button: a rounded background image, the button, and its caption in a child label named "Text".</summary>
    public static Button AddButton(this SceneObject parent, string name, UiLayout layout, string caption, Color? background = null, float fontSize = 24f)
    {
        var obj = parent.CreateUiObject(name, layout);
        obj.AddComponent<Image>(i =>
        {
            i.Color = background ?? new Color(0.16f, 0.2f, 0.16f, 0.92f);
            i.CornerRadius = 8f;
        });
        var button = obj.AddComponent<Button>();
        obj.AddLabel("Text", UiLayout.Fill, caption, fontSize);
        return button;
    }

    public static Slider AddSlider(this SceneObject parent, string name, UiLayout layout, float min, float max, float value) =>
        parent.CreateUiObject(name, layout).AddComponent<Slider>(s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.SetValueWithoutNotify(value);
        });

    /// <summary>A toggle with its caption in a child label named "Label", right of the box.</summary>
    public static Toggle AddToggle(this SceneObject parent, string name, UiLayout layout, string caption, bool isOn, float fontSize = 22f)
    {
        var obj = parent.CreateUiObject(name, layout);
        var toggle = obj.AddComponent<Toggle>(t => t.SetIsOnWithoutNotify(isOn));
        float box = layout.Size.Y > 0f && layout.AnchorMin.Y == layout.AnchorMax.Y ? layout.Size.Y : 40f;
        obj.AddLabel("Label", UiLayout.Stretch(box + 10f, 0f, 0f, 0f), caption, fontSize, TextAlign.Left);
        return toggle;
    }

    /// <summary>An input field on a light rounded background.</summary>
    public static InputField AddInputField(this SceneObject parent, string name, UiLayout layout, string placeholder, InputContentType contentType = InputContentType.Standard)
    {
        var obj = parent.CreateUiObject(name, layout);
        obj.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.96f, 0.96f, 0.97f);
            i.CornerRadius = 6f;
        });
        return obj.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.ContentType = contentType;
        });
    }
}
