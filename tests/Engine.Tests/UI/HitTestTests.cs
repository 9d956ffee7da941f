/*
 * Checks which UI element, if any, lies under a window point. The theory lays two overlapping
 * panels on the root, lets a case change the tree, then compares HitTest with the expected name
 * and IsPointerOverUi with whether a hit was expected. No frame is run in between, so the answers
 * must follow the tree as it stands at the call.
 */
using System.Numerics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Inside both panels: the lower spans 100 to 200 and the upper 120 to 220 on both axes.
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 150);

    /// <summary>
    /// A case holds its reason, the change to make to the lower and upper panel, and the name of
    /// the element then hit, or null for none.
    /// </summary>
    public static TheoryData<string, Action<UiFixture, Image, Image>, string?> Cases => new()
    {
        { "the later sibling is on top", (_, _, _) => { }, "upper" },
        { "an inactive object is not hit", (_, _, upper) => upper.SceneObject.SetActive(false), "lower" },
        { "a disabled element is not hit", (_, _, upper) => upper.Enabled = false, "lower" },
        { "an element that is not a raycast target is not hit", (_, _, upper) => upper.RaycastTarget = false, "lower" },
        { "an inactive parent hides its children", (_, lower, upper) => { upper.Transform.SetParent(lower.Transform, keepWorld: false); lower.SceneObject.SetActive(false); }, null },
        {
            "a higher canvas is on top whatever the creation order",
            (ui, lower, _) =>
            {
                // The lower panel was created first and would lose to the upper one; moving it to
                // a canvas of order 5 makes it win.
                var top = ui.World.CreateCanvas("top", sortOrder: 5);
                lower.Transform.SetParent(top.SceneObject.Transform, keepWorld: false);
            },
            "lower"
        },
        { "a disabled canvas hides its tree", (ui, _, _) => ui.Canvas.Enabled = false, null },
        {
            "a label is not a raycast target unless asked",
            (ui, lower, upper) =>
            {
                lower.SceneObject.SetActive(false);
                upper.SceneObject.SetActive(false);
                // The caption covers the tested point and is the one element left active, so a hit
                // could come from nothing else.
                ui.Root.AddLabel("caption", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(100, 100)), "text");
            },
            null
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_topmost_live_raycast_target_is_hit(string because, Action<UiFixture, Image, Image> arrange, string? expected)
    {
        var ui = new UiFixture();
        var lower = ui.Root.AddPanel("lower", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(100, 100)), Color.Red);
        var upper = ui.Root.AddPanel("upper", UiLayout.Anchored(Anchor.TopLeft, new(120, 120), new(100, 100)), Color.Blue);
        arrange(ui, lower, upper);

        var hit = ui.Ui.HitTest(Overlap);

        Assert.True(expected == hit?.Name, $"{because}: expected {expected ?? "nothing"}, hit {hit?.Name ?? "nothing"}");
        Assert.Equal(expected is not null, ui.Ui.IsPointerOverUi(Overlap));
    }

    [Fact]
    public void Points_outside_every_element_are_not_over_the_ui()
    {
        var ui = new UiFixture();
        ui.Root.AddPanel("panel", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(100, 100)), Color.Red);

        // Left and top edges belong to the element, right and bottom do not: with x from 100 and a
        // width of 100, 99 and 200 are outside and 100 is inside.
        Assert.False(ui.Ui.IsPointerOverUi(new Vector2(99, 150)));
        Assert.False(ui.Ui.IsPointerOverUi(new Vector2(200, 150)));
        Assert.True(ui.Ui.IsPointerOverUi(new Vector2(100, 100)));
    }
}
