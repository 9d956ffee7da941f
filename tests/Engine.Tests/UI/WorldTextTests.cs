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
        Assert.Equal(new Vector2(640, 360), near.Rect.Center);
        Assert.Equal(near.FontSize / 2, far.FontSize, 2);
        Assert.Empty(ui.Ui.DrawList.Commands);
        Assert.Equal("3", ((IDisplayText)counter).Text);
    }
}
