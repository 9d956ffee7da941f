/*
 * Checks the overlay controls that a component calls anew in OnOverlay and that answer through
 * their return values. OverlayPanel is the subject: it draws a fixed set of controls in layout
 * units and keeps the answers in its fields, while the tests point at them in window pixels. The
 * expected positions follow from the rectangles in OnOverlay, so moving a control there means
 * recomputing them. The last tests cover the overlay's place above the canvases, both in drawing
 * and in taking the pointer.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.UI;

public class OverlayTests
{
    /// <summary>Draws a fixed set of overlay controls every frame and keeps what they answered.</summary>
    private sealed class OverlayPanel : Component
    {
        public int Clicks;
        public float Volume = 0.2f;
        public int Choice;
        public bool Grouped;

        protected override void OnOverlay()
        {
            var overlay = UiSystem.Of(World).Overlay;
            if (Grouped)
            {
                // Shifts the controls that follow by the group's corner. At height 720 the corner
                // is (10, 550), so the button's centre moves from (60, 25) to (70, 575).
                overlay.BeginGroup(new Rect(10, overlay.Height - 170, 240, 160));
            }

            overlay.Box(new Rect(0, 0, 240, 160), "Camera");
            if (overlay.Button(new Rect(10, 10, 100, 30), "Go"))
            {
                Clicks++;
            }

            // The slider and the grid are handed the current value and return the new one, so the
            // result has to be stored for the next frame to start from it.
            Volume = overlay.HorizontalSlider(new Rect(10, 50, 212, 20), Volume, 0f, 1f);
            Choice = overlay.SelectionGrid(new Rect(0, 100, 204, 64), Choice, ["a", "b", "c", "d"], 2);
            overlay.Label(new Rect(10, 170, 230, 20), "- Zoom using mouse wheel.");
            if (Grouped)
            {
                // Closes the group under the same condition that opened it, to keep the pair
                // balanced.
                overlay.EndGroup();
            }
        }
    }

    [Theory]
    [InlineData(1280, 720, false, 50, 25)]
    [InlineData(1920, 1080, false, 75, 37.5f)]
    [InlineData(1280, 720, true, 70, 575)]
    public void An_overlay_button_is_true_once_in_the_frame_a_press_on_it_is_released(float width, float height, bool grouped, float x, float y)
    {
        var ui = new UiFixture(width, height);
        var panel = ui.World.CreateObject("panel").AddComponent<OverlayPanel>(p => p.Grouped = grouped);
        ui.Frame();

        ui.Press(new Vector2(x, y));
        ui.Frame();
        // Neither the press nor a held frame counts; the answer comes with the release and is gone
        // in the next frame.
        Assert.Equal(0, panel.Clicks);
        ui.Release(new Vector2(x, y));
        Assert.Equal(1, panel.Clicks);
        ui.Frame();
        Assert.Equal(1, panel.Clicks);

        ui.Press(new Vector2(x, y));
        // Lets go 200 layout units to the right, past a button that is 100 wide. The distance is
        // multiplied by the scale so that it means the same in both window sizes.
        ui.Release(new Vector2(x + (200 * ui.Ui.Scale), y));
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void The_overlay_slider_follows_a_held_pointer_and_the_grid_picks_the_clicked_cell()
    {
        var ui = new UiFixture();
        var panel = ui.World.CreateObject("panel").AddComponent<OverlayPanel>();
        ui.Frame();

        // Thumb 12 wide: the track runs from x 16 to 216 for values 0 to 1.
        ui.Press(new Vector2(116, 60));
        // (116 - 16) / 200 = 0.5.
        Assert.Equal(0.5f, panel.Volume, 3);
        // Far past the slider's right end at 222. The held slider keeps following the pointer and
        // stops at its maximum.
        ui.Drag(new Vector2(500, 60));
        Assert.Equal(1f, panel.Volume, 3);
        ui.Release(new Vector2(500, 60));

        // The grid spans 204 x 64 from (0, 100) in two columns and two rows. (150, 150) is in the
        // right column and lower row, index 1 x 2 + 1 = 3.
        ui.Click(new Vector2(150, 150));
        Assert.Equal(3, panel.Choice);
        ui.Click(new Vector2(20, 110));
        Assert.Equal(0, panel.Choice);
    }

    [Fact]
    public void The_overlay_draws_after_the_canvases_in_scaled_window_pixels()
    {
        var ui = new UiFixture(1920, 1080);
        ui.Root.AddPanel("backdrop", UiLayout.Fill, Color.Black);
        ui.World.CreateObject("panel").AddComponent<OverlayPanel>();

        ui.Frame();

        var commands = ui.Ui.DrawList.Commands;
        Assert.Equal(Color.Black, commands[0].Color);
        var box = commands[1];
        Assert.Equal(DrawKind.Rect, box.Kind);
        LayoutTests.AssertRect(new Rect(0, 0, 360, 240), box.Rect, "box");
        Assert.Equal("Camera", commands[2].Text.ToString());
        // 21 pixels at scale 1.5 is a caption size of 14 in layout units.
        Assert.Equal(21f, commands[2].FontSize, 3);
        // The label is the last control OnOverlay calls, so its command ends the list. Its corner
        // (10, 170) becomes (15, 255).
        var label = commands.Last();
        Assert.Equal("- Zoom using mouse wheel.", label.Text.ToString());
        Assert.Equal(TextAlign.Left, label.Align);
        Assert.Equal(new Vector2(15, 255), label.Rect.Position);
        // The overlay reports its size in layout units, so code that places controls by it need
        // not know the scale.
        Assert.Equal(1920f / 1.5f, ui.Ui.Overlay.Width);
        Assert.Equal(720f, ui.Ui.Overlay.Height);
    }

    [Fact]
    public void An_overlay_control_keeps_the_pointer_from_a_canvas_button_under_it()
    {
        var ui = new UiFixture();
        // Has the same rectangle as the overlay's "Go" button, so one click is aimed at both.
        var canvasButton = ui.Root.AddButton("under", UiLayout.Anchored(Anchor.TopLeft, new(10, 10), new(100, 30)), "under");
        int canvasClicks = 0;
        canvasButton.OnClick.AddListener(() => canvasClicks++);
        var panel = ui.World.CreateObject("panel").AddComponent<OverlayPanel>();
        ui.Frame();

        ui.Click(new Vector2(50, 25));

        Assert.Equal(1, panel.Clicks);
        Assert.Equal(0, canvasClicks);
        // A point inside the 240 x 160 box but clear of the canvas button, so the overlay has to
        // answer for it.
        Assert.True(ui.Ui.IsPointerOverUi(new Vector2(200, 100)), "the overlay's box counts as UI");
    }
}
