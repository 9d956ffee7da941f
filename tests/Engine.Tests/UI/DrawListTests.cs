/*
 * Checks the draw commands that a frame records for canvases, panels, labels, images and buttons.
 * Each test builds a small tree under the fixture's root, runs a frame and reads
 * DrawList.Commands, where list order is paint order: what comes later covers what came before.
 * Rectangles, font sizes and corner radii are in window pixels, so at 1920 x 1080 the layout
 * numbers appear multiplied by 1.5.
 */
using System.Numerics;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.UI;

public class DrawListTests
{
    [Theory]
    [InlineData(1280, 720, 100, 50, 300, 100, 20, 88, 24)]
    [InlineData(1920, 1080, 150, 75, 450, 150, 30, 132, 36)]
    public void A_panel_with_a_text_records_its_rectangle_and_then_the_text_inside_it(
        float width, float height, float x, float y, float w, float h, float fontSize, float lineY, float lineHeight)
    {
        var ui = new UiFixture(width, height);
        var panel = ui.Root.AddPanel("Box", UiLayout.Anchored(Anchor.TopLeft, new(100, 50), new(300, 100)), Color.Red, cornerRadius: 4);
        panel.SceneObject.AddLabel("Caption", UiLayout.Fill, "Hello", fontSize: 20);

        ui.Frame();

        var commands = ui.Ui.DrawList.Commands;
        Assert.Equal(2, commands.Count);
        Assert.Equal(DrawKind.Rect, commands[0].Kind);
        LayoutTests.AssertRect(new Rect(x, y, w, h), commands[0].Rect, "panel");
        Assert.Equal(Color.Red, commands[0].Color);
        // The panel is 300 wide in layout units, so w / 300 recovers the scale: 450 / 300 = 1.5
        // turns a radius of 4 into 6.
        Assert.Equal(4 * (w / 300), commands[0].CornerRadius, 3);
        Assert.Equal(DrawKind.Text, commands[1].Kind);
        Assert.Equal("Hello", commands[1].Text.ToString());
        Assert.Equal(fontSize, commands[1].FontSize, 3);
        Assert.Equal(TextAlign.Center, commands[1].Align);
        LayoutTests.AssertRect(new Rect(x, lineY, w, lineHeight), commands[1].Rect, "text line");
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_parents_before_children_in_hierarchy_order()
    {
        var ui = new UiFixture();
        // The blue panel is added before the others, so its last place in the list can come from
        // the canvas's sort order alone.
        var high = ui.World.CreateCanvas("high", sortOrder: 5);
        high.SceneObject.AddPanel("on high", UiLayout.Fill, Color.Blue);
        var parent = ui.Root.AddPanel("parent", UiLayout.Fill, Color.Red);
        parent.SceneObject.AddPanel("child", UiLayout.Fill, Color.Green);
        ui.Root.AddPanel("sibling", UiLayout.Fill, Color.Yellow);
        ui.Root.AddPanel("hidden", UiLayout.Fill, Color.Black).SceneObject.SetActive(false);
        ui.Root.AddPanel("disabled", UiLayout.Fill, Color.White).Enabled = false;

        ui.Frame();

        // Depth first: the child comes right after its parent and before the parent's sibling.
        // Black and white are missing because an inactive object and a disabled element record
        // nothing.
        Assert.Equal([Color.Red, Color.Green, Color.Yellow, Color.Blue], ui.Ui.DrawList.Commands.Select(c => c.Color));
    }

    [Fact]
    public void The_list_is_rebuilt_every_frame_from_what_is_live()
    {
        var ui = new UiFixture();
        var panel = ui.Root.AddPanel("panel", UiLayout.Fill, Color.Red);
        ui.Frame();
        ui.Frame();
        // Two frames still leave one command, so the list is emptied before it is filled again.
        Assert.Single(ui.Ui.DrawList.Commands);

        panel.SceneObject.SetActive(false);
        ui.Frame();

        Assert.Empty(ui.Ui.DrawList.Commands);
    }

    [Theory]
    [InlineData(0.5f, FillMethod.Horizontal)]
    [InlineData(0.25f, FillMethod.Radial)]
    [InlineData(2f, FillMethod.Vertical)]
    public void A_partly_filled_image_is_an_image_command_with_its_fill(float fill, FillMethod method)
    {
        var ui = new UiFixture();
        var bar = ui.Root.AddPanel("bar", UiLayout.Fill, Color.Green);
        // The amount 2 is past full and is expected to draw as a plain rectangle, just like a full
        // one. Below 1 the command must be an image, which carries the fill and its method.
        bar.FillAmount = fill;
        bar.FillMethod = method;
        bar.Alpha = 0.5f;

        ui.Frame();

        var command = Assert.Single(ui.Ui.DrawList.Commands);
        Assert.Equal(fill >= 1 ? DrawKind.Rect : DrawKind.Image, command.Kind);
        Assert.Equal(0.5f, command.Color.A);
        if (fill < 1)
        {
            // The bar has no texture of its own, so the partial fill is drawn with the shared
            // white one and takes its look from the colour.
            Assert.Same(ui.Ui.WhiteTexture, command.Texture);
            Assert.Equal(fill, command.Fill);
            Assert.Equal(method, command.FillMethod);
        }
    }

    [Fact]
    public void A_long_text_breaks_into_lines_at_the_width()
    {
        var ui = new UiFixture();
        // 0.55 x 20 = 11 pixels a character: "alpha beta" is 110 wide, "alpha beta gamma" 176.
        var label = ui.Root.AddLabel("text", UiLayout.Anchored(Anchor.TopLeft, Vector2.Zero, new(120, 200)), "alpha beta gamma", 20, TextAlign.TopLeft);

        ui.Frame();

        var lines = ui.Ui.DrawList.Commands;
        Assert.Equal(["alpha beta", "gamma"], lines.Select(c => c.Text.ToString()));
        // The second line starts one line height down, 20 x 1.2 = 24. The space at the break
        // belongs to neither line.
        Assert.Equal([0f, 24f], lines.Select(c => c.Rect.Y));
        Assert.All(lines, c => Assert.Equal(TextAlign.Left, c.Align));

        // Without wrapping the 176 pixels stay on one line, although the label is 120 wide.
        label.Wrap = false;
        ui.Frame();
        Assert.Equal("alpha beta gamma", Assert.Single(ui.Ui.DrawList.Commands).Text.ToString());
    }

    [Fact]
    public void A_shadowed_text_draws_the_shadow_first_offset_by_the_scaled_offset()
    {
        var ui = new UiFixture(1920, 1080);
        var label = ui.Root.AddLabel("text", UiLayout.Anchored(Anchor.TopLeft, Vector2.Zero, new(200, 40)), "12", 20);
        label.ShadowColor = Color.Black;

        ui.Frame();

        var commands = ui.Ui.DrawList.Commands;
        Assert.Equal([Color.Black, Color.White], commands.Select(c => c.Color));
        // The default offset is in layout units and scales with the window: 2 x 1.5 = 3 pixels on
        // both axes.
        Assert.Equal(new Vector2(3, 3), commands[0].Rect.Position - commands[1].Rect.Position);
    }

    [Fact]
    public void A_button_tints_its_background_when_hovered_and_pressed_and_fades_it_when_not_interactable()
    {
        var ui = new UiFixture();
        var button = ui.Root.AddButton("Go", UiLayout.Anchored(Anchor.TopLeft, Vector2.Zero, new(100, 50)), "Go", Color.White);
        // Parks the pointer off the 100 x 50 button first, so that the normal colour is not
        // mistaken for the hover colour.
        ui.Frame(i => i.SetMousePosition(new Vector2(600, 600)));
        // Reads the list anew at each call. The background is command 0 because the button draws
        // before its caption.
        Color Background() => ui.Ui.DrawList.Commands[0].Color;
        Assert.Equal(button.NormalColor, Background());

        ui.Frame(i => i.SetMousePosition(new Vector2(50, 25)));
        Assert.Equal(button.HighlightedColor, Background());

        ui.Press(new Vector2(50, 25));
        Assert.Equal(button.PressedColor, Background());

        ui.Release(new Vector2(50, 25));
        // The pointer is still over the button here, so the disabled colour has to win over the
        // highlight.
        button.Interactable = false;
        ui.Frame();
        Assert.Equal(button.DisabledColor, Background());
    }
}
