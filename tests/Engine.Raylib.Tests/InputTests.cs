/*
 * Checks the translation from raw devices to engine input: the key, button and axis tables, the
 * scaling of axes, the life of a touch and the length of a frame. No window or device is needed,
 * because raw values are passed in directly. A touch tracker remembers fingers between updates, so
 * each touch test makes its own and feeds it frames in rising time order.
 */
using System.Numerics;
using FrontierSiege.Engine.Input;

namespace FrontierSiege.Engine.Raylib.Tests;

public sealed class InputTests
{
    [Fact]
    public void Every_engine_key_reads_exactly_one_raylib_key_of_its_own()
    {
        var engineKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

        // Comparing sorted lists catches a missing key and also one listed twice. The next check
        // does the same for the raylib side, so no two engine keys can read one physical key.
        Assert.Equal(engineKeys.Order(), DeviceMap.Keys.Select(k => k.Key).Order());
        Assert.Equal(DeviceMap.Keys.Length, DeviceMap.Keys.Select(k => k.Raylib).Distinct().Count());
        Assert.Contains((Key.Digit7, Raylib_cs.KeyboardKey.Seven), DeviceMap.Keys);
        Assert.Contains((Key.F11, Raylib_cs.KeyboardKey.F11), DeviceMap.Keys);
        Assert.Contains((Key.Q, Raylib_cs.KeyboardKey.Q), DeviceMap.Keys);
    }

    [Fact]
    public void Every_gamepad_button_and_axis_is_read()
    {
        // These lists come from the enums, so a new button or axis fails here until the device map
        // has an entry for it.
        Assert.Equal(Enum.GetValues<GamepadButton>().Order(), DeviceMap.Buttons.Select(b => b.Button).Order());
        Assert.Equal(Enum.GetValues<GamepadAxis>().Order(), DeviceMap.Axes.Select(a => a.Axis).Order());
    }

    /// <summary>
    /// Triggers arrive as -1 to 1 and are mapped to 0 to 1, so a raw 0 is a half-pulled trigger at
    /// 0.5. Sticks keep their sign and size.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.RightTrigger, -1f, 0f)]
    [InlineData(GamepadAxis.RightTrigger, 1f, 1f)]
    [InlineData(GamepadAxis.LeftTrigger, 0f, 0.5f)]
    [InlineData(GamepadAxis.LeftX, -0.6f, -0.6f)]
    [InlineData(GamepadAxis.RightY, 1f, 1f)]
    public void Triggers_rest_at_zero_and_sticks_pass_through(GamepadAxis axis, float raw, float expected) =>
        Assert.Equal(expected, DeviceMap.AxisValue(axis, raw), 5);

    [Fact]
    public void A_finger_begins_stays_moves_and_ends_once_at_its_last_place()
    {
        var tracker = new TouchTracker();
        var at = new Vector2(100f, 200f);
        var moved = new Vector2(130f, 190f);

        // Each result is copied into an array before the next update, so the later comparisons do
        // not depend on storage the tracker might reuse.
        var began = Assert.Single(tracker.Update([new TouchPoint(3, at)], 0.0).ToArray());
        var stayed = Assert.Single(tracker.Update([new TouchPoint(3, at)], 0.1).ToArray());
        var went = Assert.Single(tracker.Update([new TouchPoint(3, moved)], 0.2).ToArray());
        var ended = Assert.Single(tracker.Update([], 0.3).ToArray());
        var after = tracker.Update([], 0.4).ToArray();

        Assert.Equal(new Touch(3, at, Vector2.Zero, TouchPhase.Began, 1), began);
        Assert.Equal(TouchPhase.Stationary, stayed.Phase);
        Assert.Equal((TouchPhase.Moved, moved - at), (went.Phase, went.DeltaPosition));
        // The last update has no points to give a position, so the end is reported where the
        // finger was last seen, at (130, 190).
        Assert.Equal((TouchPhase.Ended, moved), (ended.Phase, ended.Position));
        Assert.Empty(after);
    }

    [Fact]
    public void Two_fingers_keep_their_own_ids_and_phases()
    {
        var tracker = new TouchTracker();
        tracker.Update([new TouchPoint(0, new Vector2(10f, 10f))], 0.0);

        var both = tracker.Update([new TouchPoint(0, new Vector2(12f, 10f)), new TouchPoint(1, new Vector2(500f, 300f))], 0.1).ToArray();
        var one = tracker.Update([new TouchPoint(1, new Vector2(500f, 300f))], 0.2).ToArray();

        Assert.Equal([(0, TouchPhase.Moved), (1, TouchPhase.Began)], both.Select(t => (t.FingerId, t.Phase)));
        // Finger 0 is missing from the third update and so ends. Ended fingers come after those
        // still down.
        Assert.Equal([(1, TouchPhase.Stationary), (0, TouchPhase.Ended)], one.Select(t => (t.FingerId, t.Phase)));
    }

    /// <summary>
    /// The pause runs from lifting the first tap at 0.05 s to the second touch. After 0.2 s and 5
    /// pixels away it counts as a double tap; after 0.5 s it is too late, and 60 pixels away it is
    /// too far.
    /// </summary>
    [Theory]
    [InlineData(0.2, 5f, 2)]
    [InlineData(0.5, 5f, 1)]
    [InlineData(0.2, 60f, 1)]
    public void A_quick_second_tap_near_the_first_counts_two(double pause, float offset, int taps)
    {
        var tracker = new TouchTracker();
        var first = new Vector2(300f, 300f);
        tracker.Update([new TouchPoint(0, first)], 0.0);
        tracker.Update([], 0.05);

        var second = tracker.Update([new TouchPoint(0, first + new Vector2(offset, 0f))], 0.05 + pause).ToArray();

        Assert.Equal(taps, Assert.Single(second).TapCount);
    }

    /// <summary>
    /// Long frames are cut to the limit and negative ones become zero. NaN takes the limit, so it
    /// cannot spread into later time sums. With fixed frames the measured time is ignored.
    /// </summary>
    [Theory]
    [InlineData(0.016, false, 0.016)]
    [InlineData(0.5, false, FrameTiming.LongestFrame)]
    [InlineData(-0.01, false, 0.0)]
    [InlineData(double.NaN, false, FrameTiming.LongestFrame)]
    [InlineData(0.5, true, FrameTiming.FixedFrame)]
    [InlineData(0.001, true, FrameTiming.FixedFrame)]
    public void Frames_last_the_measured_time_up_to_a_limit_or_exactly_a_sixtieth_when_fixed(double measured, bool fixedFrames, double expected) =>
        Assert.Equal(expected, FrameTiming.FrameSeconds(measured, fixedFrames), 12);
}
