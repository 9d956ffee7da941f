/*
 * Checks how anchors, offsets, pivots and scales turn a UiLayout into a rectangle in window
 * pixels. The scale is the smaller of width / 1280 and height / 720, so a window of another shape
 * gets more room instead of stretched elements. The tests read WindowRect right after building the
 * tree, without running a frame. AssertRect compares with a small tolerance and is used by other
 * UI test classes as well.
 */
using System.Numerics;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Offsets and sizes are scaled, then placed from the anchor. Top right at 1.5: 1920 - 20 x 1.5
    /// - 200 x 1.5 = 1590. Bottom left at 1.25: 900 - 12.5 - 62.5 = 825. Stretch takes left, top,
    /// right and bottom margins, so 1280 - 10 - 30 = 1240 wide and 720 - 20 - 40 = 660 high.
    /// </summary>
    public static TheoryData<string, float, float, UiLayout, Rect> Layouts => new()
    {
        { "corner at the reference size", 1280, 720, UiLayout.Anchored(Anchor.TopRight, new(-20, 20), new(200, 60)), new(1060, 20, 200, 60) },
        { "corner, scaled 1.5", 1920, 1080, UiLayout.Anchored(Anchor.TopRight, new(-20, 20), new(200, 60)), new(1590, 30, 300, 90) },
        { "corner on a wide window stays at the edge, unscaled", 2560, 720, UiLayout.Anchored(Anchor.TopRight, new(-20, 20), new(200, 60)), new(2340, 20, 200, 60) },
        { "corner on a tall window: the narrow side sets the scale", 1280, 1024, UiLayout.Anchored(Anchor.TopRight, new(-20, 20), new(200, 60)), new(1060, 20, 200, 60) },
        { "centre, scaled 1.5", 1920, 1080, UiLayout.Anchored(Anchor.Center, Vector2.Zero, new(400, 300)), new(660, 315, 600, 450) },
        { "bottom-left, scaled 1.25", 1600, 900, UiLayout.Anchored(Anchor.BottomLeft, new(10, -10), new(100, 50)), new(12.5f, 825, 125, 62.5f) },
        { "stretched with margins", 1280, 720, UiLayout.Stretch(10, 20, 30, 40), new(10, 20, 1240, 660) },
        { "stretched, margins scaled", 1920, 1080, UiLayout.Stretch(10, 20, 30, 40), new(15, 30, 1860, 990) },
        { "bottom strip", 1920, 1080, UiLayout.StretchBottom(80), new(0, 960, 1920, 120) },
        { "a custom pivot: the top-centre point sits on the anchor", 1280, 720, new UiLayout(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 10), new(100, 40)), new(590, 10, 100, 40) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Elements_are_placed_by_anchor_offset_and_scale(string because, float width, float height, UiLayout layout, Rect expected)
    {
        var ui = new UiFixture(width, height);
        var element = ui.Root.CreateUiObject("element", layout);

        AssertRect(expected, element.GetComponent<UiRect>()!.WindowRect, because);
    }

    [Theory]
    [InlineData(1f, 730, 460, 100, 40)]
    [InlineData(2f, 820, 560, 200, 80)]
    public void Children_lay_out_inside_their_parent_and_follow_its_scale(float parentScale, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var parent = ui.Root.CreateUiObject("parent", UiLayout.Anchored(Anchor.Center, Vector2.Zero, new(400, 300)));
        // The parent grows about its centre, from (440, 210, 400, 300) to (240, 60, 800, 600) at
        // scale 2. The child's offset and size double too, so its x is 1040 - 20 - 200 = 820 and
        // its y 660 - 20 - 80 = 560.
        parent.Transform.LocalScale = new Vector3(parentScale, parentScale, 1f);
        var child = parent.CreateUiObject("child", UiLayout.Anchored(Anchor.BottomRight, new(-10, -10), new(100, 40)));

        AssertRect(new Rect(x, y, w, h), child.GetComponent<UiRect>()!.WindowRect, $"parent scale {parentScale}");
    }

    [Theory]
    [InlineData(1280, 720, 1.5f, 950, 30, 300, 90)]
    [InlineData(1920, 1080, 1.25f, 1507.5f, 37.5f, 375, 112.5f)]
    public void A_canvas_scale_factor_grows_its_elements_about_their_anchors_and_the_pointer_follows(float width, float height, float factor, float x, float y, float w, float h)
    {
        var ui = new UiFixture(width, height);
        // The factor multiplies the window scale: 1.5 x 1.25 = 1.875 gives a width of 200 x 1.875
        // = 375 and a left edge at 1920 - 37.5 - 375 = 1507.5.
        ui.Canvas.ScaleFactor = factor;
        var element = ui.Root.CreateUiObject("element", UiLayout.Anchored(Anchor.TopRight, new(-20, 20), new(200, 60)));
        // Gives the element something that can be hit; the pointer check below depends on it.
        element.AddComponent<Image>();

        var rect = element.GetComponent<UiRect>()!.WindowRect;
        AssertRect(new Rect(x, y, w, h), rect, $"factor {factor}");
        // A point near the lower left corner, which the element reaches because it has grown. In
        // the first case that is (952, 118), while without the factor it would span x 1060 to 1260
        // and y 20 to 80.
        Assert.True(ui.Ui.IsPointerOverUi(new Vector2(x + 2f, y + h - 2f)), "a point inside the grown element hits it");
    }

    [Fact]
    public void An_object_without_a_rect_covers_its_parent_and_a_nested_canvas_is_laid_out_as_a_child()
    {
        var ui = new UiFixture();
        var panel = ui.Root.CreateUiObject("panel", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(200, 100)));
        // Has no UiRect, so the leaf's layout has to look through it to the panel. The nested
        // canvas must not start again from the window either, or the leaf would fill 1280 x 720.
        var plain = ui.World.CreateObject("plain", panel.Transform);
        var nested = ui.World.CreateObject("nested", plain.Transform);
        nested.AddComponent<Canvas>();
        var leaf = nested.CreateUiObject("leaf", UiLayout.Fill);

        AssertRect(new Rect(100, 100, 200, 100), leaf.GetComponent<UiRect>()!.WindowRect, "through a plain object and a nested canvas");
    }

    /// <summary>
    /// At 640 x 720 the ratios are 0.5 and 1, and the smaller wins. A window of size zero gives 1,
    /// so nothing collapses to a scale of zero.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 720, 0.5f)]
    [InlineData(0, 0, 1f)]
    public void The_scale_is_the_smaller_of_the_two_ratios(float width, float height, float expected) =>
        Assert.Equal(expected, UiSystem.ScaleFor(new Vector2(width, height)), 4);

    internal static void AssertRect(Rect expected, Rect actual, string because)
    {
        Assert.True(
            Near(expected.X, actual.X) && Near(expected.Y, actual.Y) && Near(expected.Width, actual.Width) && Near(expected.Height, actual.Height),
            $"{because}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// A hundredth of a pixel absorbs float rounding in the scaled values without hiding a real
    /// shift.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
