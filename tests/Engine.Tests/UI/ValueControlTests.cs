/*
 * Drives sliders, input fields and toggles with simulated mouse and keyboard frames and checks
 * their values, focus and events. Each test builds its own UiFixture, anchors a control at the top
 * left, and presses at window points worked out from that rectangle. Listeners append to a list,
 * so the order and number of reports are checked along with the final state.
 */
using System.Numerics;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.UI;

public class ValueControlTests
{
    // The slider spans x 100 to 300 at the reference size.
    private static Slider AddSlider(UiFixture ui, float min, float max, bool whole = false)
    {
        // The last argument is the starting value, so a slider begins at its left end. The bar
        // covers y 100 to 120, which is why presses use y 110.
        var slider = ui.Root.AddSlider("Volume", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(200, 20)), min, max, min);
        slider.WholeNumbers = whole;
        return slider;
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_clamps_at_the_ends_and_reports_each_change()
    {
        var ui = new UiFixture();
        var slider = AddSlider(ui, 0, 1);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // 150 is 50 of the 200 pixels across the bar, which gives 0.25.
        ui.Press(new Vector2(150, 110));
        Assert.Equal(0.25f, slider.Value, 4);
        // y 300 is far below the bar: once the press has begun on the slider, only x counts.
        ui.Drag(new Vector2(250, 300));
        Assert.Equal(0.75f, slider.Value, 4);
        // Beyond the right end the value stops at 1. The idle frame after it leaves the pointer
        // where it is and must not report 1 a second time.
        ui.Drag(new Vector2(900, 110));
        ui.Frame();
        ui.Release(new Vector2(-50, 110));

        Assert.Equal(0f, slider.Value);
        Assert.Equal([0.25f, 0.75f, 1f, 0f], seen);
    }

    /// <summary>
    /// x 163 is 63 / 200 = 0.315 of the way, so 0 to 10 gives 3.15, or 3 in whole numbers. x 250 is
    /// 0.75 of the way: 0.5 + 0.75 x 19.5 = 15.125.
    /// </summary>
    [Theory]
    [InlineData(0, 10, true, 163, 3)]
    [InlineData(0, 10, false, 163, 3.15f)]
    [InlineData(0.5f, 20, false, 250, 15.125f)]
    public void Slider_values_come_from_the_place_across_the_bar(float min, float max, bool whole, float x, float expected)
    {
        var ui = new UiFixture();
        var slider = AddSlider(ui, min, max, whole);

        ui.Press(new Vector2(x, 110));

        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_only_shows_its_value_and_code_sets_it_with_or_without_notice()
    {
        var ui = new UiFixture();
        var slider = AddSlider(ui, 0, 100);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Interactable = false;

        // On an interactable slider this press would give 75; here it must leave no entry in the
        // list.
        ui.Press(new Vector2(250, 110));
        ui.Release(new Vector2(250, 110));
        // 140 is clamped to the maximum and reported as 100. The 30 set next changes the value but
        // adds no report.
        slider.Value = 140;
        slider.SetValueWithoutNotify(30);

        Assert.Equal(30f, slider.Value);
        Assert.Equal([100f], seen);
    }

    [Fact]
    public void An_input_field_takes_typing_after_a_press_and_ends_the_edit_on_enter()
    {
        var ui = new UiFixture();
        var field = ui.Root.AddInputField("Name", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(300, 40)), "Your name");
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // The field has no focus yet, so these characters are dropped rather than kept for later.
        Type(ui, "ignored");
        Assert.Equal("", field.Text);
        ui.Click(new Vector2(200, 120));
        Assert.True(field.IsFocused);
        Type(ui, "ab c");
        // Removes only the "c". The space before it stays, and ending the edit does not trim it.
        ui.Frame(i => i.SetKey(Key.Backspace, true));
        ui.Frame(i => i.SetKey(Key.Backspace, false));
        ui.Frame(i => i.SetKey(Key.Enter, true));

        Assert.Equal("ab ", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["ab "], ended);
    }

    [Theory]
    [InlineData(InputContentType.Standard, 0, "a b@c@d..e\u0007", "a b@c@d..e")]
    [InlineData(InputContentType.Email, 0, "a b@c@d..e", "ab@cd.e")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    public void An_input_field_keeps_only_what_its_content_type_and_limit_allow(InputContentType type, int limit, string typed, string expected)
    {
        var ui = new UiFixture();
        var field = ui.Root.AddInputField("Mail", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(300, 40)), "", type);
        field.CharacterLimit = limit;
        ui.Click(new Vector2(200, 120));

        Type(ui, typed);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_escape_restores_the_text_it_began_with()
    {
        var ui = new UiFixture();
        var field = ui.Root.AddInputField("Name", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(300, 40)), "");
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Click(new Vector2(200, 120));
        Type(ui, "kept");

        // The field covers x 100 to 400 and y 100 to 140, so this click lands outside it, which
        // ends the edit and keeps the text.
        ui.Click(new Vector2(700, 500));
        Assert.False(field.IsFocused);
        ui.Click(new Vector2(200, 120));
        // The new edit began with "kept", so that is what Escape brings back. Escape also raises
        // OnEndEdit, which accounts for the second entry in the list.
        Type(ui, "-lost");
        ui.Frame(i => i.SetKey(Key.Escape, true));

        Assert.Equal("kept", field.Text);
        Assert.Equal(["kept", "kept"], ended);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_and_reports_it()
    {
        var ui = new UiFixture();
        var toggle = ui.Root.AddToggle("Music", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(200, 40)), "Music", isOn: true);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        ui.Click(new Vector2(120, 120));
        ui.Click(new Vector2(120, 120));

        Assert.True(toggle.IsOn);
        Assert.Equal([false, true], seen);
    }

    /// <summary>
    /// A second click on the active toggle leaves it on unless the group allows switching off; then
    /// the group may end with none on.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Toggles_in_a_group_exclude_each_other(bool allowSwitchOff, bool secondOnAfterSecondClick)
    {
        var ui = new UiFixture();
        var group = ui.Root.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = allowSwitchOff);
        var first = ui.Root.AddToggle("First", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(200, 40)), "1", isOn: true);
        var second = ui.Root.AddToggle("Second", UiLayout.Anchored(Anchor.TopLeft, new(100, 200), new(200, 40)), "2", isOn: false);
        // The toggles join the group only after they are built, with just the first one on, so the
        // group starts with a single active toggle.
        first.Group = group;
        second.Group = group;

        ui.Click(new Vector2(120, 220));
        Assert.False(first.IsOn);
        Assert.True(second.IsOn);
        Assert.Same(second, group.ActiveToggle);

        ui.Click(new Vector2(120, 220));
        Assert.Equal(secondOnAfterSecondClick, second.IsOn);
    }

    /// <summary>
    /// The whole text arrives within one frame, so the field has to take several characters at once
    /// and in order.
    /// </summary>
    private static void Type(UiFixture ui, string text) => ui.Frame(i =>
    {
        foreach (char c in text)
        {
            i.AddTyped(c);
        }
    });
}
