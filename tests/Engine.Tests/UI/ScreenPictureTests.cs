/*
 * Checks ScreenPicture, a texture drawn at a pixel rectangle without a canvas. One test follows
 * its draw command over several frames as the picture changes; the other checks HitTest against
 * the rectangle's edges.
 */
using System.Numerics;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.UI;

public class ScreenPictureTests
{
    [Fact]
    public void A_picture_is_drawn_at_its_inset_with_its_tint_behind_the_canvases_and_not_while_disabled()
    {
        var ui = new UiFixture();
        ui.Root.AddPanel("Panel", UiLayout.Anchored(Anchor.Center, Vector2.Zero, new Vector2(100f, 100f)), Color.White);
        var texture = new Texture2D("disc", 4, 4);
        var picture = ui.World.CreateObject("stick").AddComponent<ScreenPicture>(p =>
        {
            p.Texture = texture;
            p.PixelInset = new Rect(40f, 500f, 120f, 120f);
            p.Color = new Color(1f, 1f, 1f, 0.5f);
        });

        ui.Frame();
        var commands = ui.Ui.DrawList.Commands;
        Assert.Equal(2, commands.Count);
        // The picture comes before the panel in the list although it was created after it, so it
        // is painted behind the canvas.
        Assert.Equal(new DrawCommand(DrawKind.Image, new Rect(40f, 500f, 120f, 120f), new Color(1f, 1f, 1f, 0.5f), texture), commands[0]);

        picture.Alpha = 0.15f;
        picture.PixelInset = new Rect(60f, 480f, 120f, 120f);
        ui.Frame();
        // The list fetched after the first frame is read again here, so this relies on Commands
        // being the same list, refilled each frame.
        Assert.Equal((new Rect(60f, 480f, 120f, 120f), 0.15f), (commands[0].Rect, commands[0].Color.A));

        picture.Enabled = false;
        ui.Frame();
        Assert.Single(ui.Ui.DrawList.Commands);
    }

    /// <summary>
    /// The rectangle runs from 40 to 160 across and 500 to 620 down. Its left edge is inside and
    /// its right edge is not, so 159 hits and 160 misses.
    /// </summary>
    [Theory]
    [InlineData(40f, 500f, true)]
    [InlineData(159f, 619f, true)]
    [InlineData(160f, 560f, false)]
    [InlineData(39f, 560f, false)]
    public void Hit_testing_covers_the_inset(float x, float y, bool hit)
    {
        var ui = new UiFixture();
        // No texture is set and no frame is run: the test depends on the inset alone.
        var picture = ui.World.CreateObject("stick").AddComponent<ScreenPicture>(p => p.PixelInset = new Rect(40f, 500f, 120f, 120f));
        Assert.Equal(hit, picture.HitTest(new Vector2(x, y)));
    }
}
