/*
 * Checks that a WorldText becomes a screen draw command sized by its distance, and that labels and
 * world texts can be rewritten from a character buffer without allocating. Both tests put a camera
 * at the origin, place the text along positive Z, step the fixture and read the UI draw list.
 */
using System.Numerics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.UI;

public class WorldTextTests
{
    [Fact]
    public void A_world_text_is_drawn_at_its_point_on_screen_shrinking_with_distance_and_not_behind_the_camera()
    {
        var ui = new UiFixture();
        ui.World.CreateObject("camera").AddComponent<Camera>();
        var counter = ui.World.CreateObject("granedcount").AddComponent<WorldText>(t =>
        {
            t.Text = "3";
            // At 62.35 pixels a metre this gives a font size of 31.18 at 10 m, and half of that,
            // 15.59, at 20 m.
            t.CharacterSize = 0.5f;
        });
        counter.Transform.Position = new Vector3(0, 0, 10);

        ui.Frame();
        var near = Assert.Single(ui.Ui.DrawList.Commands);
        counter.Transform.Position = new Vector3(0, 0, 20);
        ui.Frame();
        var far = Assert.Single(ui.Ui.DrawList.Commands);
        counter.Transform.Position = new Vector3(0, 0, -5);
        ui.Frame();

        // 720 pixels over 2 x 10 m x tan 30 degrees: 62.35 pixels a metre at 10 m.
        Assert.Equal(31.18f, near.FontSize, 1);
        // The point lies on the camera's axis, so it lands in the middle of the 1280 x 720 screen.
        Assert.Equal(new Vector2(640, 360), near.Rect.Center);
        Assert.Equal(near.FontSize / 2, far.FontSize, 2);
        Assert.Empty(ui.Ui.DrawList.Commands);
        Assert.Equal("3", ((IDisplayText)counter).Text);
    }

    [Fact]
    public void Counts_written_as_characters_show_on_a_label_and_a_world_text_without_a_string_each()
    {
        var ui = new UiFixture();
        ui.World.CreateObject("camera").AddComponent<Camera>();
        var label = ui.Root.AddLabel("coins", UiLayout.Anchored(Anchor.TopLeft, Vector2.Zero, new(200, 40)), "0", 20, TextAlign.Left);
        var reward = ui.World.CreateObject("reward").AddComponent<WorldText>();
        reward.Transform.Position = new Vector3(0, 0, 10);
        // The longest int takes 11 characters including its sign, which leaves one for the "+".
        var buffer = new char[12];
        string[] Shown() => [.. ui.Ui.DrawList.Commands.Select(c => c.Text.ToString())];
        void Show(int count)
        {
            // For 95 the label gets the first two characters; the "+" then goes in at index 2 and
            // the world text gets three.
            count.TryFormat(buffer, out int digits);
            label.Write(buffer.AsSpan(0, digits));
            buffer[digits] = '+';
            reward.Write(buffer.AsSpan(0, digits + 1));
        }

        Show(95);
        ui.Frame();
        // The world text comes before the canvas label in the draw list.
        Assert.Equal(["95+", "95"], Shown());
        Assert.Equal(("95", "95+"), (label.Text, reward.Text));

        Show(180);
        ui.Frame();
        Assert.Equal(["180+", "180"], Shown());
        label.Text = "set whole";
        ui.Frame();
        Assert.Equal(["180+", "set whole"], Shown());

        long allocated = 0;
        for (int count = 1000; count < 1100; count++)
        {
            // Only the writing and the frame are measured, since Shown builds strings itself. The
            // count differs on each pass, so a string made for it would show up in the total.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Show(count);
            ui.Frame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(["1099+", "1099"], Shown());
        Assert.Equal(0, allocated);
    }
}
