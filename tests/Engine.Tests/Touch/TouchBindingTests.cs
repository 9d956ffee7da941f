/*
 * Checks how keyboard, mouse, gamepad and touch input become the values of two virtual sticks and
 * four action buttons. Each test builds a UI fixture with the standard touch layout, feeds raw
 * input into a frame, then reads the result from the world's TouchInput, from the named input axes
 * or from the draw list. Presses are judged by comparing frames, so the order and number of frames
 * in a test matter. Window coordinates grow downwards while stick values grow upwards, which is
 * why the expected y values have the opposite sign to the pointer offsets.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.Tests.UI;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.TouchControls;

public class TouchBindingTests
{
    // The standard layout at 1280x720: movement stick centre (170, 560), aim stick centre (1110, 560), radius 110.
    private static readonly Vector2 MovementCentre = new(170, 560);
    private static readonly Vector2 AimCentre = new(1110, 560);
    /// <summary>
    /// Free of controls, and offset (150, -200) from the window centre (640, 360). That offset is
    /// 250 long, so aiming from the centre gives the direction (0.6, 0.8) once y is flipped.
    /// </summary>
    private static readonly Vector2 OnTheWorld = new(790, 160);

    /// <summary>
    /// The layout has to be created under the fixture's root before the sticks can be read. The
    /// TouchInput comes from the world, and its Manager is the one returned here.
    /// </summary>
    private static (UiFixture Ui, TouchManager Manager, TouchInput Touch) Build()
    {
        var ui = new UiFixture();
        var manager = TouchLayout.Create(ui.Root);
        return (ui, manager, TouchInput.Of(ui.World));
    }

    /// <summary>
    /// Columns are the case name, the input to feed, the expected movement, whether aim is on, the
    /// aim value, and the number of the one action pressed, with 0 for none. Keys are not
    /// normalised, so A and S together give (-1, -1), and opposite keys cancel to 0. Gamepad y is
    /// negated: LeftY -1 reads as +1. A trigger at 0.8 counts as pressed and one at 0.4 does not.
    /// The last row clicks on action button 2 itself, so the press belongs to the button and the
    /// aim stays off.
    /// </summary>
    public static TheoryData<string, Action<InputState>, Vector2, bool, Vector2, int> Bindings => new()
    {
        { "nothing held", _ => { }, Vector2.Zero, false, Vector2.Zero, 0 },
        { "W", i => i.SetKey(Key.W, true), new(0, 1), false, Vector2.Zero, 0 },
        { "A and S", i => { i.SetKey(Key.A, true); i.SetKey(Key.S, true); }, new(-1, -1), false, Vector2.Zero, 0 },
        { "up and right arrows", i => { i.SetKey(Key.Up, true); i.SetKey(Key.Right, true); }, new(1, 1), false, Vector2.Zero, 0 },
        { "left and right cancel", i => { i.SetKey(Key.A, true); i.SetKey(Key.D, true); }, Vector2.Zero, false, Vector2.Zero, 0 },
        { "gamepad left stick (y down is negative)", i => { i.SetGamepadAxis(GamepadAxis.LeftX, 0.5f); i.SetGamepadAxis(GamepadAxis.LeftY, -1f); }, new(0.5f, 1f), false, Vector2.Zero, 0 },
        { "a stick inside its dead zone", i => i.SetGamepadAxis(GamepadAxis.LeftX, 0.1f), Vector2.Zero, false, Vector2.Zero, 0 },
        { "hold left on the world: aim on towards the cursor", i => Mouse(i, OnTheWorld), Vector2.Zero, true, new(0.6f, 0.8f), 0 },
        { "right trigger fires along the right stick", i => { i.SetGamepadAxis(GamepadAxis.RightTrigger, 1f); i.SetGamepadAxis(GamepadAxis.RightX, 1f); }, Vector2.Zero, true, new(1, 0), 0 },
        { "the right stick alone points without firing", i => i.SetGamepadAxis(GamepadAxis.RightY, -1f), Vector2.Zero, false, new(0, 1), 0 },
        { "Q", i => i.SetKey(Key.Q, true), Vector2.Zero, false, Vector2.Zero, 1 },
        { "mouse wheel", i => i.AddWheel(-1), Vector2.Zero, false, Vector2.Zero, 1 },
        { "gamepad Y", i => i.SetGamepadButton(GamepadButton.North, true), Vector2.Zero, false, Vector2.Zero, 1 },
        { "G", i => i.SetKey(Key.G, true), Vector2.Zero, false, Vector2.Zero, 2 },
        { "right shoulder", i => i.SetGamepadButton(GamepadButton.RightShoulder, true), Vector2.Zero, false, Vector2.Zero, 2 },
        { "R", i => i.SetKey(Key.R, true), Vector2.Zero, false, Vector2.Zero, 3 },
        { "gamepad X", i => i.SetGamepadButton(GamepadButton.West, true), Vector2.Zero, false, Vector2.Zero, 3 },
        { "right mouse button", i => i.SetMouseButton(MouseButton.Right, true), Vector2.Zero, false, Vector2.Zero, 4 },
        { "Z", i => i.SetKey(Key.Z, true), Vector2.Zero, false, Vector2.Zero, 4 },
        { "left trigger", i => i.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.8f), Vector2.Zero, false, Vector2.Zero, 4 },
        { "a trigger pulled less than half", i => i.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.4f), Vector2.Zero, false, Vector2.Zero, 0 },
        { "a left click on an action button presses it and does not aim", i => Mouse(i, new Vector2(1062, 236)), Vector2.Zero, false, Vector2.Zero, 2 },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Desktop_controls_drive_the_sticks_and_buttons(string because, Action<InputState> feed, Vector2 move, bool aimOn, Vector2 aim, int pressed)
    {
        var (ui, _, touch) = Build();
        // An idle frame with the pointer off the controls comes first, so that whatever the next
        // frame feeds is a change and can count as just pressed.
        ui.Frame(i => i.SetMousePosition(new Vector2(640, 100)));

        ui.Frame(feed);

        AssertNear(move, touch.MovementStick.Value, because + ": movement");
        // The named axes must carry the same movement as the stick, for code that reads GetAxis
        // instead; 3 is the number of decimals compared.
        Assert.Equal(move.X, ui.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(move.Y, ui.Input.GetAxis("Vertical"), 3);
        Assert.True(aimOn == touch.AimStick.IsOn, $"{because}: aim on {touch.AimStick.IsOn}");
        AssertNear(aim, touch.AimStick.Value, because + ": aim");
        // Checks all four actions, not only the expected one, so a binding that sets off a second
        // action fails too. With pressed at 0, every action must be up.
        for (int n = 1; n <= 4; n++)
        {
            Assert.True((n == pressed) == touch.GetAction(n).IsPressed, $"{because}: action {n} pressed {touch.GetAction(n).IsPressed}");
            Assert.True((n == pressed) == touch.GetAction(n).WasPressed, $"{because}: action {n} just pressed {touch.GetAction(n).WasPressed}");
        }
    }

    [Fact]
    public void A_left_click_on_a_ui_button_clicks_it_and_never_turns_the_aim_on()
    {
        var (ui, _, touch) = Build();
        var button = ui.Root.AddButton("GetPause", UiLayout.Anchored(Anchor.Top, new(0, 20), new(120, 50)), "II");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var aimSeen = new List<bool>();

        // The button starts 20 below the top edge and is 50 high, so (640, 45) is its middle. The
        // press begins on the UI and keeps belonging to it: dragging out over the world must not
        // start aiming.
        ui.Press(new Vector2(640, 45));
        aimSeen.Add(touch.AimStick.IsOn);
        ui.Drag(OnTheWorld);
        aimSeen.Add(touch.AimStick.IsOn);
        ui.Release(OnTheWorld);
        aimSeen.Add(touch.AimStick.IsOn);
        // The first press was released away from the button and is no click. This press and
        // release on the button make the single click counted below.
        ui.Press(new Vector2(640, 45));
        ui.Release(new Vector2(640, 45));

        Assert.Equal([false, false, false], aimSeen);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Holding_on_the_world_aims_from_the_aim_origin_until_the_button_comes_up()
    {
        var (ui, _, touch) = Build();
        // Replaces the origin that aim is measured from. A pointer 100 above it gives (0, 1): only
        // the direction counts, not the distance.
        touch.AimOrigin = new Vector2(300, 300);

        ui.Press(new Vector2(300, 200));
        AssertNear(new Vector2(0, 1), touch.AimStick.Value, "straight up from the origin");
        ui.Drag(new Vector2(200, 300));
        AssertNear(new Vector2(-1, 0), touch.AimStick.Value, "left of the origin");
        Assert.True(touch.AimStick.IsOn);
        ui.Release(new Vector2(200, 300));

        Assert.False(touch.AimStick.IsOn);
    }

    /// <summary>
    /// The offsets are in pixels from the centre, and the results fit a dead zone of 0.1 of the
    /// radius with the rest rescaled to 0..1. 55 of 110 is 0.5, and (0.5 - 0.1) / 0.9 = 0.4444. (5,
    /// 5) is 0.064 of the radius and gives zero, while 300 is held at 1. (-30, 30) is 0.386 long,
    /// which rescales to 0.3175, or 0.2245 on each axis.
    /// </summary>
    [Theory]
    [InlineData(StickRole.Movement, 0, -55, 0, 0.4444f)]
    [InlineData(StickRole.Movement, 300, 0, 1, 0)]
    [InlineData(StickRole.Movement, 5, 5, 0, 0)]
    [InlineData(StickRole.Aim, 110, 0, 1, 0)]
    [InlineData(StickRole.Aim, -30, 30, -0.2245f, -0.2245f)]
    public void Dragging_an_on_screen_stick_with_the_mouse_deflects_it(StickRole role, float dx, float dy, float x, float y)
    {
        var (ui, _, touch) = Build();
        var centre = role == StickRole.Movement ? MovementCentre : AimCentre;

        // Pressing on the centre first gives the stick the pointer; the drag then deflects it even
        // when it ends far outside the circle, as the offset of 300 does.
        ui.Press(centre);
        ui.Drag(centre + new Vector2(dx, dy));

        var stick = role == StickRole.Movement ? touch.MovementStick : touch.AimStick;
        AssertNear(new Vector2(x, y), stick.Value, $"{role} by ({dx}, {dy})");
        if (role == StickRole.Movement)
        {
            Assert.Equal(y, ui.Input.GetAxis("Vertical"), 3);
            Assert.False(touch.AimStick.IsOn, "a press on the movement stick is not an aim");
        }
        else
        {
            // Aim turns on from a deflection of 0.2. Both aim rows are above that, at 1 and about
            // 0.32.
            Assert.Equal(new Vector2(x, y).Length() >= 0.2f, stick.IsOn);
        }

        ui.Release(centre + new Vector2(dx, dy));
        // Letting go must return the stick to exactly zero, with no easing back over later frames,
        // and the axis with it.
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(0f, ui.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Two_fingers_drive_both_sticks_at_once()
    {
        var (ui, _, touch) = Build();

        // Both fingers land in the same frame. Their ids, 1 and 2, stay the same in the next
        // frame, which ties each movement to the finger that began on that stick.
        ui.Frame(i => i.SetTouches([
            new Touch(1, MovementCentre, Vector2.Zero, TouchPhase.Began, 1),
            new Touch(2, AimCentre, Vector2.Zero, TouchPhase.Began, 1),
        ]));
        ui.Frame(i => i.SetTouches([
            new Touch(1, MovementCentre + new Vector2(110, 0), Vector2.Zero, TouchPhase.Moved, 1),
            new Touch(2, AimCentre + new Vector2(0, 110), Vector2.Zero, TouchPhase.Moved, 1),
        ]));

        AssertNear(new Vector2(1, 0), touch.MovementStick.Value, "movement finger");
        // The aim finger moved 110 down the window, a full radius, so y is -1.
        AssertNear(new Vector2(0, -1), touch.AimStick.Value, "aim finger");
        Assert.True(touch.AimStick.IsOn);
    }

    [Theory]
    [InlineData(JoystickAxes.Both, 1, 1)]
    [InlineData(JoystickAxes.Horizontal, 1, 0)]
    [InlineData(JoystickAxes.Vertical, 0, 1)]
    [InlineData(JoystickAxes.None, 0, 0)]
    public void The_movement_sticks_axes_limit_keys_and_drags_alike(JoystickAxes axes, float x, float y)
    {
        var (ui, manager, touch) = Build();
        // Relies on the movement stick being the first child of the manager's object; a change in
        // the layout's creation order would set the axes on another control.
        manager.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<TouchStick>()!.Axes = axes;

        ui.Frame(i =>
        {
            i.SetKey(Key.W, true);
            i.SetKey(Key.D, true);
        });
        AssertNear(new Vector2(x, y), touch.MovementStick.Value, $"keys with {axes}");
        // The keys must be up before the drag, or they would add to the movement being measured.
        ui.Frame(i =>
        {
            i.SetKey(Key.W, false);
            i.SetKey(Key.D, false);
        });

        ui.Press(MovementCentre);
        ui.Drag(MovementCentre + new Vector2(110, -110));
        var expected = new Vector2(x, y);
        // A diagonal drag is held to the unit circle, about (0.707, 0.707), where the two keys
        // gave (1, 1). With one axis allowed the full 1 is expected, so the axis limit has to
        // apply before the length limit. The zero vector of None is not normalised, which would
        // give NaN.
        if (expected.Length() > 1)
        {
            expected = Vector2.Normalize(expected);
        }

        AssertNear(expected, touch.MovementStick.Value, $"drag with {axes}");
    }

    [Fact]
    public void A_disabled_manager_hides_its_controls_lets_the_pointer_through_and_reads_nothing()
    {
        var (ui, manager, touch) = Build();
        // Shows that the controls work and draw while enabled, so the empty results after
        // switching off mean something.
        ui.Frame(i => i.SetKey(Key.D, true));
        Assert.Equal(1f, touch.MovementStick.X);
        Assert.NotEmpty(ui.Ui.DrawList.Commands);

        manager.Enabled = false;
        // D goes up and Q goes down while the manager is off: the axis must fall to 0 and the new
        // key must not reach action 1.
        ui.Frame(i =>
        {
            i.SetKey(Key.D, false);
            i.SetKey(Key.Q, true);
        });

        Assert.Empty(ui.Ui.DrawList.Commands);
        Assert.False(ui.Ui.IsPointerOverUi(AimCentre));
        Assert.Equal(0f, ui.Input.GetAxis("Horizontal"));
        Assert.False(touch.Action1.IsPressed);
        // This press is never released, so the button is still held when the manager comes back.
        ui.Press(OnTheWorld);
        Assert.False(touch.AimStick.IsOn);

        manager.Enabled = true;
        // No new input is fed. Aim follows the button being held, not the moment it went down, so
        // one frame is enough to turn it on.
        ui.Frame();
        Assert.True(touch.AimStick.IsOn, "the held pointer on the world aims once the manager is back");
    }


    [Fact]
    public void Desktop_first_controls_stay_hidden_for_the_mouse_and_show_once_a_finger_touches()
    {
        var (ui, _, touch) = Build();
        touch.Display = OnScreenControls.WhenTouched;

        // Hiding the controls affects only drawing and pointer hits; keys still move the stick.
        ui.Frame(i => i.SetKey(Key.D, true));
        Assert.Equal(1f, touch.MovementStick.X);
        Assert.Empty(ui.Ui.DrawList.Commands);
        ui.Frame(i => i.SetKey(Key.D, false));

        // On the upper rim of where the aim stick would be, at (1110, 450). With the stick hidden,
        // this counts as a press on the world.
        ui.Press(AimCentre + new Vector2(0f, -110f));
        Assert.False(ui.Ui.IsPointerOverUi(AimCentre), "the hidden aim stick lets the pointer through");
        Assert.True(touch.AimStick.IsOn, "a held mouse button where the aim stick would be aims at the cursor");
        ui.Release(AimCentre);
        Assert.False(touch.ControlsShown, "the mouse standing in for a finger does not show them");

        // The touch arrives together with the FingerTouch flag, and this is the frame that makes
        // the controls appear.
        ui.Frame(i =>
        {
            i.SetTouches([new Touch(1, OnTheWorld, Vector2.Zero, TouchPhase.Began, 1)]);
            i.FingerTouch = true;
        });
        Assert.True(touch.ControlsShown);
        // Dropping the flag must not hide them again: they still draw and still catch the pointer.
        ui.Frame(i => i.FingerTouch = false);
        Assert.NotEmpty(ui.Ui.DrawList.Commands);
        Assert.True(ui.Ui.IsPointerOverUi(AimCentre), "once shown they stay for the run");
    }
    [Fact]
    public void Just_pressed_lasts_one_frame_and_the_enable_switch_swallows_presses_made_while_off()
    {
        var (ui, _, touch) = Build();
        var pressed = new List<bool>();

        ui.Frame(i => i.SetKey(Key.Q, true));
        pressed.Add(touch.Action1.WasPressed);
        // Nothing changes in this frame, so Q stays held: IsPressed remains true while WasPressed
        // falls back to false.
        ui.Frame();
        pressed.Add(touch.Action1.WasPressed);
        Assert.True(touch.Action1.IsPressed);
        ui.Frame(i => i.SetKey(Key.Q, false));
        Assert.True(touch.Action1.WasReleased);

        touch.Action1.Enabled = false;
        // Q goes down while the switch is off, so neither property may report it.
        ui.Frame(i => i.SetKey(Key.Q, true));
        pressed.Add(touch.Action1.WasPressed);
        Assert.False(touch.Action1.IsPressed);
        // Once back on, IsPressed is true because Q is still held, but WasPressed stays false
        // since the key went down in an earlier frame.
        touch.Action1.Enabled = true;
        ui.Frame();
        pressed.Add(touch.Action1.WasPressed);

        Assert.Equal([true, false, false, false], pressed);
        Assert.True(touch.Action1.IsPressed, "the key is still held once the switch is back on");
    }

    [Fact]
    public void Physics_steps_and_frame_steps_of_one_frame_see_the_same_press()
    {
        var (ui, _, _) = Build();
        var probe = ui.World.CreateObject("probe").AddComponent<PressProbe>();

        // Drives the input and the world directly to choose the frame length. Each 0.04 second
        // frame runs two physics steps and then one frame step, and all three must see the press
        // of G as new. After the second BeginFrame G is still held but no longer new, so all three
        // see false.
        ui.Input.BeginFrame();
        ui.Input.SetKey(Key.G, true);
        ui.World.RunFrame(0.04);
        ui.Input.BeginFrame();
        ui.World.RunFrame(0.04);

        Assert.Equal(["physics True", "physics True", "frame True", "physics False", "physics False", "frame False"], probe.Seen);
    }

    [Fact]
    public void Bindings_can_be_changed_and_typing_into_a_field_is_not_a_control()
    {
        var (ui, _, touch) = Build();
        // The bindings are changed on a live TouchInput, after the controls were built, and take
        // effect from the next frame: R stops working and T takes over.
        touch.Bindings.Action3.Keys.Clear();
        touch.Bindings.Action3.Keys.Add(Key.T);
        var field = ui.Root.AddInputField("Feedback", UiLayout.Anchored(Anchor.Top, new(0, 20), new(300, 40)), "");

        ui.Frame(i => i.SetKey(Key.R, true));
        Assert.False(touch.Action3.IsPressed);
        ui.Frame(i =>
        {
            i.SetKey(Key.R, false);
            i.SetKey(Key.T, true);
        });
        Assert.True(touch.Action3.IsPressed);

        // The field starts at 20 and is 40 high, so this hits its middle and gives it focus. T is
        // still held from before and W goes down next; both must be ignored while the field has
        // focus.
        ui.Click(new Vector2(640, 40));
        Assert.True(field.IsFocused);
        ui.Frame(i => i.SetKey(Key.W, true));
        Assert.False(touch.Action3.IsPressed);
        Assert.Equal(Vector2.Zero, touch.MovementStick.Value);
    }

    [Fact]
    public void The_standard_layout_puts_the_sticks_in_the_bottom_corners_and_the_buttons_above_the_aim_stick()
    {
        var (ui, manager, _) = Build();
        ui.Frame(i => i.SetMousePosition(new Vector2(640, 100)));

        // Finds controls by object name, so renaming one in the layout breaks this lookup with a
        // null reference.
        Rect RectOf(string name) => ui.World.Find(name)!.GetComponent<UiRect>()!.WindowRect;
        var movement = RectOf("MovementStick");
        var aim = RectOf("AimStick");
        Assert.Equal(MovementCentre, movement.Center);
        Assert.Equal(AimCentre, aim.Center);
        for (int n = 1; n <= 4; n++)
        {
            var button = RectOf($"ActionButton{n}");
            // Y grows downwards, so a button whose Bottom is no greater than the stick's Y lies
            // above it.
            Assert.True(button.Bottom <= aim.Y && button.X >= aim.X && button.Right <= aim.Right, $"button {n} at {button} is above the aim stick {aim}");
        }

        var commands = ui.Ui.DrawList.Commands;
        // Circles must be visible yet see-through, so that the game shows behind them.
        Assert.All(commands.Where(c => c.Kind is DrawKind.Circle), c => Assert.InRange(c.Color.A, 0.05f, 0.6f));
        // The texts are compared in drawing order, which is not the order of action numbers:
        // RELOAD is action 3 but is drawn before GRENADE, action 2.
        Assert.Equal(["MOVE", "AIM / FIRE", "WEAPON", "Q", "RELOAD", "R", "GRENADE", "G", "ZOOM", "Z"], commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text.ToString()));
        Assert.Same(manager, TouchInput.Of(ui.World).Manager);
    }

    /// <summary>
    /// Works on the raw input state rather than the fixture, because the rows of Bindings are built
    /// before any fixture exists.
    /// </summary>
    private static void Mouse(InputState input, Vector2 at)
    {
        input.SetMousePosition(at);
        input.SetMouseButton(MouseButton.Left, true);
    }

    /// <summary>
    /// Compares by distance, as normalising and rescaling leave small rounding errors.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, string because) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.001f, $"{because}: expected {expected}, got {actual}");

    /// <summary>
    /// Writes down what each kind of step sees of action 2, in the order the world calls them, so
    /// one list proves both the order and the values.
    /// </summary>
    private sealed class PressProbe : Component
    {
        public List<string> Seen = [];

        protected override void OnPhysicsStep() => Seen.Add($"physics {TouchInput.Of(World).Action2.WasPressed}");

        protected override void OnFrame() => Seen.Add($"frame {TouchInput.Of(World).Action2.WasPressed}");
    }
}
