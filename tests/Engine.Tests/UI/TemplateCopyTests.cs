/*
 * Checks that spawning a UI template carries its layout, texts and values over, and that
 * references between its components point to their counterparts in the copy. The template is built
 * and wired first, then spawned once under the canvas, and the results are read from the copy's
 * own tree.
 */
using System.Numerics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.UI;

public class TemplateCopyTests
{
    [Fact]
    public void Copies_of_a_ui_template_keep_layout_texts_values_and_references_inside_the_copy()
    {
        var ui = new UiFixture();
        var template = ui.World.CreateTemplate("Plate");
        template.AddComponent<UiRect>(r => r.Layout = UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(200, 60)));
        var group = template.AddComponent<ToggleGroup>();
        var name = ui.World.CreateObject("PlayerNameText", template.Transform).AddComponent<Label>(l => l.Text = "Player 1");
        var health = ui.World.CreateObject("PlayerHealthSlider", template.Transform).AddComponent<Slider>(s =>
        {
            // The maximum comes first, so that 75 is within the range when it is set.
            s.MaxValue = 100;
            s.SetValueWithoutNotify(75);
        });
        var toggle = ui.World.CreateObject("Ready", template.Transform).AddComponent<Toggle>(t =>
        {
            t.SetIsOnWithoutNotify(true);
            t.Group = group;
        });
        var field = ui.World.CreateObject("Message", template.Transform).AddComponent<InputField>(f => f.Text = "hi");
        var image = ui.World.CreateObject("Icon", template.Transform).AddComponent<Image>(i => i.Color = Color.Red);
        // The image is a sibling of the slider, not its child, so this reference runs across the
        // template and has to be redirected during the spawn.
        health.TargetGraphic = image;

        var copy = ui.World.Spawn(template, ui.Root.Transform);

        Assert.Equal(new Vector2(100, 100), copy.GetComponent<UiRect>()!.WindowRect.Position);
        Assert.Equal("Player 1", copy.GetComponentInChildren<Label>()!.Text);
        var copiedHealth = copy.GetComponentInChildren<Slider>()!;
        Assert.Equal(75f, copiedHealth.Value);
        // Compared by identity with the image found in the copy, so a reference still held to the
        // template's image fails even though both look alike.
        Assert.Same(copy.GetComponentInChildren<Image>(), copiedHealth.TargetGraphic);
        var copiedToggle = copy.GetComponentInChildren<Toggle>()!;
        Assert.True(copiedToggle.IsOn);
        Assert.Same(copy.GetComponent<ToggleGroup>(), copiedToggle.Group);
        Assert.Equal("hi", copy.GetComponentInChildren<InputField>()!.Text);
        Assert.Equal(Color.Red, copy.GetComponentInChildren<Image>()!.Color);
        Assert.Equal(copiedHealth.MaxValue, health.MaxValue);
    }
}
