/*
 * Checks how mouse, touch and code-driven clicks turn into OnClick calls. A test builds a
 * UiFixture, places buttons on its root, feeds it input through Press, Drag, Release or hand-made
 * touch frames, then reads the CallCounter that the button's persistent call increments. Where and
 * AddCountingButton keep the pointer positions and the button rectangles in step, so changing one
 * means changing the other. The later tests cover the OnClick event itself: the order of
 * persistent calls and runtime listeners, failing handlers, and what a spawned template copy
 * carries over.
 */
using System.Numerics;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// These points are the centres of the 100 x 50 buttons the tests place: a corner at (100, 100)
    /// spans x 100 to 200 and y 100 to 150, which puts the centre at (150, 125).
    /// </summary>
    private static readonly Vector2 OnA = new(150, 125);
    private static readonly Vector2 OnB = new(350, 125);
    /// <summary>
    /// Far enough from both buttons that a press or release here can hit neither.
    /// </summary>
    private static readonly Vector2 Outside = new(700, 600);

    [Theory]
    [InlineData("down and up on the button", "A", "A", true, 1, 0)]
    [InlineData("down on the button, up outside", "A", "out", true, 0, 0)]
    [InlineData("down outside, up on the button", "out", "A", true, 0, 0)]
    [InlineData("down on one button, up on another", "A", "B", true, 0, 0)]
    [InlineData("a button that is not interactable", "A", "A", false, 0, 0)]
    public void A_click_is_a_press_and_release_over_the_same_interactable_button(string because, string down, string up, bool interactable, int clicksA, int clicksB)
    {
        var ui = new UiFixture();
        var (a, countA) = AddCountingButton(ui, "A", new Vector2(100, 100));
        var (_, countB) = AddCountingButton(ui, "B", new Vector2(300, 100));
        // Set before any input, so the non-interactable case refuses the whole press and not just
        // its release.
        a.Interactable = interactable;
        ui.Frame();

        ui.Press(Where(down));
        // Passes through the midpoint so the pointer really travels while held. From A to B that
        // is (250, 125), in the gap between A's right edge at 200 and B's left edge at 300; for a
        // click that stays on A the midpoint is A's own centre.
        ui.Drag((Where(down) + Where(up)) * 0.5f);
        ui.Release(Where(up));
        // One more frame after the release, so that a late or repeated click would show in the
        // counts.
        ui.Frame();

        Assert.True(clicksA == countA.Calls && clicksB == countB.Calls, $"{because}: A clicked {countA.Calls}, B {countB.Calls}");
    }

    [Fact]
    public void Holding_clicks_nothing_until_the_release_and_the_release_clicks_once()
    {
        var ui = new UiFixture();
        var (_, count) = AddCountingButton(ui, "A", new Vector2(100, 100));

        ui.Press(OnA);
        for (int i = 0; i < 5; i++)
        {
            ui.Frame();
        }

        // Five held frames must not have clicked; a button that fired on press or repeated while
        // held would fail here.
        Assert.Equal(0, count.Calls);
        ui.Release(OnA);
        // The click is already counted when Release returns. The two idle frames that follow check
        // that the released state does not fire again.
        Assert.Equal(1, count.Calls);
        ui.Frame();
        ui.Frame();
        Assert.Equal(1, count.Calls);
    }

    [Theory]
    [InlineData(TouchPhase.Ended, 1)]
    [InlineData(TouchPhase.Canceled, 0)]
    public void Fingers_click_like_the_mouse_and_a_cancelled_touch_does_not(TouchPhase lift, int expected)
    {
        var ui = new UiFixture();
        var (_, count) = AddCountingButton(ui, "A", new Vector2(100, 100));

        // The same touch id, 3, runs through the three frames so that they read as one finger;
        // only the phase of the last one differs between the cases.
        ui.Frame(i => i.SetTouches([new Touch(3, OnA, Vector2.Zero, TouchPhase.Began, 1)]));
        ui.Frame(i => i.SetTouches([new Touch(3, OnA, Vector2.Zero, TouchPhase.Stationary, 1)]));
        ui.Frame(i => i.SetTouches([new Touch(3, OnA, Vector2.Zero, lift, 1)]));
        // The finger leaves the list after it was reported as lifted. That must not add a second
        // click after Ended, nor turn a Canceled touch into one.
        ui.Frame(i => i.SetTouches([]));

        Assert.Equal(expected, count.Calls);
    }

    [Fact]
    public void A_finger_that_disappears_without_an_end_is_taken_as_lifted_where_it_was()
    {
        var ui = new UiFixture();
        var (_, count) = AddCountingButton(ui, "A", new Vector2(100, 100));

        ui.Frame(i => i.SetTouches([new Touch(1, OnA, Vector2.Zero, TouchPhase.Began, 1)]));
        // The finger goes straight from Began to absent, with no Ended frame. The click is still
        // expected, because the lift is taken to happen at its last position, on the button.
        ui.Frame(i => i.SetTouches([]));

        Assert.Equal(1, count.Calls);
    }

    [Fact]
    public void A_press_on_the_caption_reaches_the_button_below_it()
    {
        var ui = new UiFixture();
        var (button, count) = AddCountingButton(ui, "A", new Vector2(100, 100));
        // The caption is the button's first child and lies over it. Making it a raycast target
        // puts it on top at the pressed point, so the press has to pass from the label up to its
        // parent button.
        button.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.RaycastTarget = true;

        ui.Click(OnA);

        Assert.Equal(1, count.Calls);
    }

    [Fact]
    public void A_button_deactivated_while_held_does_not_click()
    {
        var ui = new UiFixture();
        var (button, count) = AddCountingButton(ui, "A", new Vector2(100, 100));

        ui.Press(OnA);
        // The button is inactive for one whole frame while held, then active again before the
        // release. The press has to be forgotten in that frame, since at the release the button is
        // back under the pointer.
        button.SceneObject.SetActive(false);
        ui.Frame();
        button.SceneObject.SetActive(true);
        ui.Release(OnA);

        Assert.Equal(0, count.Calls);
    }

    [Fact]
    public void Persistent_calls_run_by_name_with_their_argument_then_the_runtime_listeners()
    {
        var ui = new UiFixture();
        // Both errors are announced before the click that raises them.
        ui.Stepper.ExpectError("failed on purpose");
        ui.Stepper.ExpectError("NoSuchMethod");
        var button = ui.Root.AddButton("A", UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(100, 50)), "A");
        var counter = ui.World.CreateObject("counter").AddComponent<CallCounter>();
        var order = new List<string>();
        // The 3.9 arrives in CountBy as 3, so a number is cut to an integer and not rounded, which
        // would give 4.
        button.OnClick.AddPersistent(counter, nameof(CallCounter.CountBy), 3.9);
        button.OnClick.AddPersistent(counter, nameof(CallCounter.Fail));
        button.OnClick.AddPersistent(counter, "NoSuchMethod");
        // The text is built when the listener runs, so a counter value above zero in it proves
        // that the persistent call came first. That the listener runs at all shows that the two
        // failing calls before it do not stop the rest.
        button.OnClick.AddListener(() => order.Add($"listener after {counter.Calls}"));

        ui.Click(OnA);

        Assert.Equal([3], counter.Arguments);
        Assert.Equal(["listener after 3"], order);
        Assert.True(ui.LoggedError("handler failed on purpose"), "a failing handler is logged");
        Assert.True(ui.LoggedError("'NoSuchMethod'"), "a missing method is logged");
    }

    [Fact]
    public void Template_copies_call_their_own_copy_of_a_target_inside_the_tree_and_get_no_runtime_listeners()
    {
        var ui = new UiFixture();
        var template = ui.World.CreateTemplate("Row");
        template.AddComponent<UiRect>(r => r.Layout = UiLayout.Anchored(Anchor.TopLeft, new(100, 100), new(100, 50)));
        template.AddComponent<Image>();
        var templateButton = template.AddComponent<Button>();
        // This counter sits on the template itself, inside the copied tree, while the next one
        // sits on a separate object. The two persistent calls below therefore test both kinds of
        // target.
        var templateCounter = template.AddComponent<CallCounter>();
        var outside = ui.World.CreateObject("outside").AddComponent<CallCounter>();
        templateButton.OnClick.AddPersistent(templateCounter, nameof(CallCounter.Count));
        templateButton.OnClick.AddPersistent(outside, nameof(CallCounter.Count));
        int listenerCalls = 0;
        templateButton.OnClick.AddListener(() => listenerCalls++);

        // The copy has the template's layout, (100, 100) with size 100 x 50, so OnA falls on its
        // centre.
        var copy = ui.World.Spawn(template, ui.Root.Transform);
        ui.Click(OnA);

        Assert.Equal(1, copy.GetComponent<CallCounter>()!.Calls);
        // The copy's call was redirected to the copy's own counter, so the template's stays at
        // zero. The outside counter has no copy and is called directly.
        Assert.Equal(0, templateCounter.Calls);
        Assert.Equal(1, outside.Calls);
        Assert.Equal(0, listenerCalls);
        // With a shared event object, a listener added to one copy would also fire for the
        // template and its other copies.
        Assert.NotSame(templateButton.OnClick, copy.GetComponent<Button>()!.OnClick);
    }

    [Fact]
    public void Click_from_code_respects_interactable()
    {
        var ui = new UiFixture();
        var (button, count) = AddCountingButton(ui, "A", new Vector2(100, 100));

        // No frame runs in this test, so Click has to invoke the handlers before it returns.
        button.Click();
        button.Interactable = false;
        button.Click();

        Assert.Equal(1, count.Calls);
    }

    /// <summary>
    /// Names other than "A" and "B" give the outside point, "out" among them.
    /// </summary>
    private static Vector2 Where(string name) => name switch
    {
        "A" => OnA,
        "B" => OnB,
        _ => Outside,
    };

    /// <summary>
    /// Counts through a persistent call on a counter that lives on the button's own object. The
    /// size is fixed at 100 x 50, which OnA and OnB depend on.
    /// </summary>
    private static (Button Button, CallCounter Counter) AddCountingButton(UiFixture ui, string name, Vector2 corner)
    {
        var button = ui.Root.AddButton(name, UiLayout.Anchored(Anchor.TopLeft, corner, new(100, 50)), name, Color.Gray);
        var counter = button.SceneObject.AddComponent<CallCounter>();
        button.OnClick.AddPersistent(counter, nameof(CallCounter.Count));
        return (button, counter);
    }
}
