/*
 * Checks TryFindPressTarget, which looks up a UI object by name and gives the window point at
 * which to press it. The tests build menus with active and inactive parts, then compare the found
 * point or the refusal. The first also clicks the returned point, to show that it really lands on
 * the button.
 */
using System.Numerics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.UI;

public class PressTargetTests
{
    [Theory]
    [InlineData(1280, 720, 640, 400)]
    [InlineData(1920, 1080, 960, 600)]
    public void The_press_target_is_the_centre_of_the_active_ui_object_of_that_name_and_tapping_it_clicks(float width, float height, float x, float y)
    {
        var ui = new UiFixture(width, height);
        var menu = ui.Root.AddPanel("MainMenuUI", UiLayout.Fill, Color.Black);
        var hidden = ui.Root.AddPanel("OptionUI", UiLayout.Fill, Color.Black);
        // Shares its name with the button of the active menu and is created before it, so a lookup
        // that took the first match by name would return the wrong one.
        hidden.SceneObject.AddButton("OnStart", UiLayout.Anchored(Anchor.TopLeft, Vector2.Zero, new(10, 10)), "hidden");
        hidden.SceneObject.SetActive(false);
        var button = menu.SceneObject.AddButton("OnStart", UiLayout.Anchored(Anchor.Center, new(0, 40), new(200, 60)), "Start");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Assert.True(ui.Ui.TryFindPressTarget("OnStart", out var centre));
        // Half the window plus the offset: (640, 360 + 40), and 1.5 times that at 1920 x 1080.
        Assert.Equal(new Vector2(x, y), centre);
        ui.Click(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Inactive_objects_and_objects_outside_any_canvas_are_not_press_targets()
    {
        var ui = new UiFixture();
        var panel = ui.Root.AddPanel("PausePanel", UiLayout.Fill, Color.Black);
        panel.SceneObject.AddButton("Action_Resume", UiLayout.Fill, "Resume");
        // Active, but under no canvas, so it has no place on the screen to press.
        ui.World.CreateObject("Soldier");
        panel.SceneObject.SetActive(false);

        Assert.False(ui.Ui.TryFindPressTarget("Action_Resume", out _));
        Assert.False(ui.Ui.TryFindPressTarget("PausePanel", out _));
        Assert.False(ui.Ui.TryFindPressTarget("Soldier", out _));
        // The button becomes a target again as soon as its panel is active, without a frame in
        // between.
        panel.SceneObject.SetActive(true);
        Assert.True(ui.Ui.TryFindPressTarget("Action_Resume", out _));
    }
}
