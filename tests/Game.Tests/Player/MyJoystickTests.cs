/*
 * Feeds made-up touches to on-screen joysticks and touch pads and checks the position, tap count
 * and finger they report. Controls owns the world and its stepper: Add puts a 100-pixel picture
 * with a MyJoystick on the screen, and each Frame call supplies the complete set of touches for
 * one frame. The tests run an empty frame before the first touch, then one with the finger coming
 * down and one with it moved, because the reading depends on what came before. Screen y grows
 * downwards while the joystick's y grows upwards, so expected y values change sign.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Player;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Player;

public sealed class MyJoystickTests
{
    /// <summary>A 100-pixel picture at rest with its corner at (100, 500): its box lets the corner move 25 pixels each way.</summary>
    private static readonly Vector2 Rest = new(100f, 500f);

    /// <summary>
    /// The finger comes down at the picture's centre, (150, 550), and the offset is divided by 25.
    /// Moving to y = 562.5 is 12.5 pixels down and gives -0.5. Moving to (90, 480) is 60 left and
    /// 70 up, both beyond the box, so the result is held at -1 and 1.
    /// </summary>
    [Theory]
    [InlineData("no touch", null, null, 0f, 0f)]
    [InlineData("held still where it touched", 150f, 550f, 0f, 0f)]
    [InlineData("dragged to the right edge of the box", 175f, 550f, 1f, 0f)]
    [InlineData("dragged beyond the box, up and left", 90f, 480f, -1f, 1f)]
    [InlineData("dragged half way down", 150f, 562.5f, 0f, -0.5f)]
    public void A_joystick_gives_the_pictures_offset_over_its_box_x_right_and_y_up(string because, float? x, float? y, float expectX, float expectY)
    {
        using var pad = new Controls();
        var stick = pad.Add(touchPad: false);
        pad.Frame();
        if (x is float dragX && y is float dragY)
        {
            pad.Frame(new Touch(3, new Vector2(150f, 550f), Vector2.Zero, TouchPhase.Began, 1));
            pad.Frame(new Touch(3, new Vector2(dragX, dragY), Vector2.Zero, TouchPhase.Moved, 1));
        }
        else
        {
            pad.Frame();
        }

        Assert.True(new Vector2(expectX, expectY) == stick.position, $"{because}: {stick.position}");
    }

    /// <summary>
    /// With a dead zone of 0.2, normalizing maps 0.6 to (0.6 - 0.2) / (1 - 0.2) = 0.5 and leaves 1
    /// at 1. Without it, values outside the zone pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false, 0f)]
    [InlineData(0.6f, false, 0.6f)]
    [InlineData(0.1f, true, 0f)]
    [InlineData(0.6f, true, 0.5f)]
    [InlineData(1f, true, 1f)]
    [InlineData(-0.6f, true, -0.5f)]
    public void The_dead_zone_cuts_small_values_and_normalize_rescales_the_rest_from_zero(float value, bool normalize, float expected)
    {
        using var pad = new Controls();
        var stick = pad.Add(touchPad: false);
        stick.deadZone = new Vector2(0.2f, 0.2f);
        stick.normalize = normalize;
        pad.Frame();

        pad.Frame(new Touch(1, new Vector2(150f, 550f), Vector2.Zero, TouchPhase.Began, 1));
        // The box allows 25 pixels, so value * 25 produces exactly the raw value under test.
        pad.Frame(new Touch(1, new Vector2(150f + (value * 25f), 550f), Vector2.Zero, TouchPhase.Moved, 1));

        Assert.Equal(expected, stick.position.X, 4);
    }

    /// <summary>
    /// A pad divides the finger's travel by 50, half the picture's size: from 120 to 145 is 25 / 50
    /// = 0.5, wherever in the picture it began. Travel of 60 up is held at 1, and 50 down gives -1.
    /// </summary>
    [Theory]
    [InlineData(120f, 520f, 145f, 520f, 0.5f, 0f)]
    [InlineData(180f, 580f, 205f, 580f, 0.5f, 0f)]
    [InlineData(120f, 580f, 145f, 520f, 0.5f, 1f)]
    [InlineData(150f, 550f, 300f, 600f, 1f, -1f)]
    public void A_touch_pad_measures_from_where_the_finger_came_down(float downX, float downY, float nowX, float nowY, float expectX, float expectY)
    {
        using var pad = new Controls();
        var touchPad = pad.Add(touchPad: true);
        pad.Frame();
        Assert.Equal(MyJoystick.PadRestAlpha, touchPad.gui!.Alpha);

        pad.Frame(new Touch(2, new Vector2(downX, downY), Vector2.Zero, TouchPhase.Began, 1));
        Assert.Equal(MyJoystick.PadHeldAlpha, touchPad.gui.Alpha);
        pad.Frame(new Touch(2, new Vector2(nowX, nowY), Vector2.Zero, TouchPhase.Moved, 1));

        Assert.Equal(new Vector2(expectX, expectY), touchPad.position);
        pad.Frame(new Touch(2, new Vector2(nowX, nowY), Vector2.Zero, TouchPhase.Ended, 1));
        // Lifting the finger must reset the position, free the finger (-1 means none) and restore
        // the resting alpha, or the pad would go on steering.
        Assert.Equal((Vector2.Zero, -1, MyJoystick.PadRestAlpha), (touchPad.position, touchPad.lastFingerId, touchPad.gui.Alpha));
    }

    /// <summary>
    /// Frames count sixtieths of a second, so 6 frames are 0.1 s. In the last row the third tap
    /// comes 24 frames, or 0.4 s, after the second and starts again at 1.
    /// </summary>
    [Theory]
    [InlineData("two taps 0.1 s apart", new[] { 0, 6 }, 2)]
    [InlineData("three quick taps", new[] { 0, 4, 8 }, 3)]
    [InlineData("a third tap after the window ran out", new[] { 0, 6, 30 }, 1)]
    public void Taps_within_the_window_count_up_and_a_later_tap_starts_again(string because, int[] tapFrames, int expected)
    {
        using var pad = new Controls();
        var stick = pad.Add(touchPad: false);
        pad.Frame();
        var on = new Vector2(150f, 550f);
        // The loop ends at the last entry, so tapFrames must be in ascending order. The empty
        // frames between taps lift the finger, and using the frame as finger id makes every tap a
        // new touch.
        for (int frame = 0; frame <= tapFrames[^1]; frame++)
        {
            if (Array.IndexOf(tapFrames, frame) >= 0)
            {
                pad.Frame(new Touch(frame, on, Vector2.Zero, TouchPhase.Began, 1));
            }
            else
            {
                pad.Frame();
            }
        }

        Assert.True(expected == stick.tapCount, $"{because}: {stick.tapCount}");
    }

    [Fact]
    public void A_finger_belongs_to_one_control_and_the_control_it_slides_onto_takes_it()
    {
        using var pad = new Controls();
        var left = pad.Add(touchPad: false);
        var right = pad.Add(touchPad: false, corner: new Vector2(400f, 500f));
        pad.Frame();

        pad.Frame(new Touch(7, new Vector2(150f, 550f), Vector2.Zero, TouchPhase.Began, 1));
        pad.Frame(new Touch(7, new Vector2(170f, 550f), Vector2.Zero, TouchPhase.Moved, 1));
        Assert.Equal((7, -1), (left.lastFingerId, right.lastFingerId));
        Assert.True(left.position.X > 0.5f);

        // The first move brings the finger onto the right control, which takes it without a Began
        // phase. The second is measured from there: 10 pixels of 25 give 0.4.
        pad.Frame(new Touch(7, new Vector2(450f, 550f), Vector2.Zero, TouchPhase.Moved, 1));
        pad.Frame(new Touch(7, new Vector2(460f, 550f), Vector2.Zero, TouchPhase.Moved, 1));

        Assert.Equal((-1, 7), (left.lastFingerId, right.lastFingerId));
        Assert.Equal(Vector2.Zero, left.position);
        // The abandoned picture must be back at its resting place, not left where it was dragged.
        Assert.Equal(new Rect(Rest.X, Rest.Y, 100f, 100f), left.gui!.PixelInset);
        Assert.Equal(0.4f, right.position.X, 4);
    }

    /// <summary>Joysticks on a 1280 × 720 screen, fed raw touches a frame at a time.</summary>
    private sealed class Controls : IDisposable
    {
        private readonly World world = new(seed: 2);
        private readonly WorldStepper stepper;

        public Controls()
        {
            world.Input.ScreenSize = new Vector2(1280f, 720f);
            stepper = new WorldStepper(world);
        }

        public MyJoystick Add(bool touchPad, Vector2? corner = null)
        {
            var at = corner ?? Rest;
            var obj = world.CreateObject("Joystick");
            // The on-screen size comes from PixelInset, not from the 2 by 2 texture, and the
            // picture is added before the joystick that works on it.
            obj.AddComponent<ScreenPicture>(p =>
            {
                p.Texture = new Texture2D("disc", 2, 2);
                p.PixelInset = new Rect(at.X, at.Y, 100f, 100f);
            });
            return obj.AddComponent<MyJoystick>(j => j.touchPad = touchPad);
        }

        /// <summary>
        /// A finger left out of the call is no longer on the screen, so a call without arguments
        /// means no touch at all.
        /// </summary>
        public void Frame(params Touch[] touches) => stepper.Frame(input => input.SetTouches(touches));

        public void Dispose()
        {
            stepper.Dispose();
            world.Store.Dispose();
        }
    }
}
