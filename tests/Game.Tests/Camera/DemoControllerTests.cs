/*
 * Runs the demo movement controllers in a small physics yard and checks distance walked, falling,
 * animation values and when a tap or click sets a target. Each test creates a Yard, adds one mover
 * to its character, lets a few frames pass where the start must be settled, and then feeds input.
 * Keys, buttons and touches last only for the frames that feed them, so holding a key means
 * feeding it in each frame.
 */
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Cameras;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Camera;

public sealed class DemoControllerTests
{
    /// <summary>
    /// The keys are held for 60 frames, one second, so the distance equals the speed of 6.
    /// Unlimited, W with D would cover about 8.5. D alone takes the turning mover nowhere, hence 0.
    /// </summary>
    [Theory]
    [InlineData(nameof(AxisPlayerMove), new[] { Key.W }, 6f)]
    [InlineData(nameof(AxisPlayerMove), new[] { Key.W, Key.D }, 6f)]
    [InlineData(nameof(AxisMousePlayerMove), new[] { Key.S, Key.A }, 6f)]
    [InlineData(nameof(AxisMouseTopDownPlayerMove), new[] { Key.D }, 6f)]
    [InlineData(nameof(AxisTurnPlayerMove), new[] { Key.W }, 6f)]
    [InlineData(nameof(AxisTurnPlayerMove), new[] { Key.D }, 0f)]
    public void An_axis_mover_walks_at_its_speed_and_a_full_diagonal_is_no_faster(string mover, Key[] keys, float expected)
    {
        using var yard = new Yard();
        // The last arm takes any other name, so a further mover needs an arm of its own. Its cast
        // gives the switch the common type Component.
        _ = mover switch
        {
            nameof(AxisPlayerMove) => yard.Add<AxisPlayerMove>(),
            nameof(AxisMousePlayerMove) => yard.Add<AxisMousePlayerMove>(),
            nameof(AxisMouseTopDownPlayerMove) => yard.Add<AxisMouseTopDownPlayerMove>(),
            _ => (Component)yard.Add<AxisTurnPlayerMove>(),
        };
        // The character comes to rest before the starting point is read, so settling does not
        // count as walking.
        yard.Frames(10);
        var from = yard.Feet;
        yard.Frames(60, input => Array.ForEach(keys, k => input.SetKey(k, true)));

        var moved = yard.Feet - from;
        Assert.Equal(expected, new Vector2(moved.X, moved.Z).Length(), 1);
        Assert.Equal(0f, yard.Feet.Y, 2);
    }

    [Fact]
    public void In_the_air_the_horizontal_motion_cannot_change_and_gravity_pulls_until_landing()
    {
        using var yard = new Yard(feet: new Vector3(0f, 4f, 0f));
        yard.Add<AxisMousePlayerMove>();
        // W is held throughout the fall, so the unchanged X and Z show that input is ignored in
        // the air. The height check after it makes sure the character has not landed yet.
        yard.Frames(20, input => input.SetKey(Key.W, true));
        Assert.Equal(Vector2.Zero, new Vector2(yard.Feet.X, yard.Feet.Z));
        Assert.True(yard.Feet.Y is > 0.05f and < 4f, $"feet at {yard.Feet}");

        // With W still held, the same second covers the landing and the first steps, so walking
        // has to begin without a new key press.
        yard.Frames(60, input => input.SetKey(Key.W, true));
        Assert.Equal(0f, yard.Feet.Y, 2);
        Assert.True(yard.Feet.Z > 1f, $"walking once down: feet at {yard.Feet}");
    }

    [Fact]
    public void The_strafe_animation_snaps_while_moving_forwards_then_eases_towards_the_sideways_input()
    {
        using var yard = new Yard();
        yard.Add<AxisMousePlayerMove>();
        yard.Frames(5);
        // The rows run in one yard and start from the value the row before left, so their order
        // matters. D alone adds 0.05 a frame (0.5 to 0.65 in three), W alone takes 0.05 off (0.65
        // to 0.55 in two), and A alone goes from -0.25 to -0.35 in two. Without keys the value is
        // 0 after one frame.
        var steps = new (Key[] Keys, int Frames, float Strafe)[]
        {
            ([Key.W, Key.D], 1, 0.5f),
            ([Key.D], 3, 0.65f),
            ([Key.W], 2, 0.55f),
            ([Key.W, Key.A], 1, -0.25f),
            ([Key.A], 2, -0.35f),
            ([], 1, 0f),
        };
        foreach (var (keys, frames, strafe) in steps)
        {
            yard.Frames(frames, input => Array.ForEach(keys, k => input.SetKey(k, true)));
            Assert.Equal(strafe, yard.Animator.GetFloat("strafe"), 4);
        }
    }

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.0, true)]
    public void A_tap_soon_after_a_two_finger_gesture_sets_no_target(double wait, bool moves)
    {
        using var yard = new Yard();
        var mover = yard.Add<MobileARPGPlayerMove>();
        yard.Frames(5);
        yard.Frames(10, input => input.SetTouches([Finger(0, new Vector2(500f, 400f)), Finger(1, new Vector2(800f, 400f))]));
        // The wait becomes frames without touches: 0.5 s is 30 frames, where the tap is still
        // ignored, and 1 s is 60, where it counts.
        yard.Frames((int)Math.Round(wait * 60));

        // The tap point is found by projecting (0, 0, 5) through the yard's camera, so the touch
        // falls on that spot of the ground.
        yard.Frames(1, input => input.SetTouches([Finger(2, yard.ScreenPointOf(new Vector3(0f, 0f, 5f)))]));

        Assert.Equal(moves, mover.hasTargetPosition);
        if (moves)
        {
            yard.Frames(60);
            // Compared at zero decimals, so stopping slightly short of or past 5 is accepted. The
            // target flag must be cleared by then.
            Assert.Equal(5f, yard.Feet.Z, 0);
            Assert.False(mover.hasTargetPosition);
        }
    }

    /// <summary>
    /// Window y grows downwards, so (120, 640) is near the lower left corner of the 1280 x 720
    /// screen and (640, 200) is above the middle.
    /// </summary>
    [Theory]
    [InlineData(120f, 640f, false)]
    [InlineData(640f, 200f, true)]
    public void A_click_on_the_lower_left_panel_does_not_send_the_click_to_move_character(float x, float y, bool moves)
    {
        using var yard = new Yard(navigation: true);
        var mover = yard.Add<ARPGPlayerNavMove>();
        yard.Frames(5);

        yard.Frames(1, input =>
        {
            input.SetMousePosition(new Vector2(x, y));
            input.SetMouseButton(MouseButton.Left, true);
        });
        yard.Frames(120);

        Assert.Equal(moves, Vector3.Distance(yard.Feet, Vector3.Zero) > 2f);
        // The flag is checked only for the panel click; in the other case the character may still
        // be on its way after 120 frames.
        Assert.False(mover.hasTargetPosition && !moves);
    }

    /// <summary>
    /// The phase is Began in each frame that feeds the touch, even when a test holds it for several
    /// frames.
    /// </summary>
    private static Touch Finger(int id, Vector2 at) => new(id, at, Vector2.Zero, TouchPhase.Began, 1);

    /// <summary>A ground slab, a camera looking down on it from behind, and a character on the ground at the origin.</summary>
    private sealed class Yard : IDisposable
    {
        private readonly World world = new(seed: 5);
        private readonly WorldStepper stepper;
        private readonly Engine.Rendering.Camera camera;
        private readonly SceneObject character;

        public Yard(Vector3 feet = default, bool navigation = false)
        {
            world.Input.ScreenSize = new Vector2(1280f, 720f);

            // Keys, buttons and touches are up in a frame unless the test's input for that frame holds them.
            stepper = new WorldStepper(world, heldOnlyWhileFed: true, everyFrame: input => input.SetTouches([]));
            var ground = world.CreateObject("ground");
            // The slab is 1 thick, so its top lies at y 0, the height the tests expect for the
            // feet.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(80f, 1f, 80f));

            var eye = world.CreateObject("Main Camera");
            eye.Tag = "MainCamera";
            eye.Transform.Position = new Vector3(0f, 12f, -12f);
            eye.Transform.LookAt(Vector3.Zero);
            camera = eye.AddComponent<Engine.Rendering.Camera>();

            character = world.CreateObject("character");
            character.Layer = 7;
            character.Transform.Position = feet;
            character.AddComponent<CharacterController>(c =>
            {
                c.Height = 1.8f;
                c.Radius = 0.4f;
                // Half the height of 1.8, which puts the bottom of the capsule at the transform's
                // position; Feet relies on this.
                c.Center = new Vector3(0f, 0.9f, 0f);
            });
            Animator = character.AddComponent<Animator>(a => a.RuntimeAnimatorController = new AnimatorController("demo").AddFloat("speed").AddFloat("strafe").AddBool("run"));
            if (navigation)
            {
                // No frame has run yet, so physics must take over the transforms set above before
                // the bake probes it. The agent is added after the bake, when there is a mesh to
                // stand on.
                world.Physics().SyncTransforms();
                // The mask leaves out layer 7, the character's own, so the character is not baked
                // in as an obstacle.
                NavigationSystem.Of(world).Bake(new NavBounds(new Vector3(-20f, -1f, -20f), new Vector3(20f, 4f, 20f)), new PhysicsProbe(world.Physics(), ~(1 << 7)));
                character.AddComponent<NavAgent>();
            }
        }

        public Animator Animator { get; }

        public Vector3 Feet => character.Transform.Position;

        public T Add<T>()
            where T : Component, new() => character.AddComponent<T>();

        public Vector2 ScreenPointOf(Vector3 point)
        {
            var screen = camera.WorldToScreenPoint(point);
            return new Vector2(screen.X, screen.Y);
        }

        public void Frames(int count, Action<InputState>? feed = null) => stepper.Frames(count, feed);

        public void Dispose()
        {
            stepper.Dispose();
            world.Store.Dispose();
        }
    }
}
