/*
 * Moves character controllers through small scenes and checks where they end up, which collision
 * flags they report and which contacts their object hears. Most tests place a controller with
 * StandingController and then call Move directly, which acts at once without a frame. Tests that
 * need time to pass attach GravityDriver or Walker, which move the controller in each physics
 * step. Positions are those of the feet, and the expected numbers follow from a capsule with
 * radius 0.5 and height 2. Vector3Tolerance compares the resulting vectors.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using static FrontierSiege.Engine.Tests.Physics.PhysicsScene;

namespace FrontierSiege.Engine.Tests.Physics;

public class ControllerTests
{
    /// <summary>Walks along +X the way a motor does each step: forwards, pushed down by the step offset.</summary>
    private static void Walk(CharacterController controller, int steps, float stride = 0.1f)
    {
        for (int i = 0; i < steps; i++)
        {
            controller.Move(new Vector3(stride, -controller.StepOffset, 0f));
        }
    }

    /// <summary>
    /// Presses the controller down once, because IsGrounded tells what the last move touched. The
    /// feet must start less than 0.5 above the ground, or the check here stops the test before its
    /// real subject.
    /// </summary>
    private static CharacterController StandingController(World world, Vector3 feet)
    {
        var controller = Controller(world, feet);
        controller.Move(new Vector3(0f, -0.5f, 0f));
        Assert.True(controller.IsGrounded);
        return controller;
    }

    [Fact]
    public void On_flat_ground_it_stands_grounded_and_walks_the_full_distance()
    {
        var world = new World();
        Ground(world);
        var controller = Controller(world, new Vector3(0f, 0.3f, 0f));

        // Asks for more than the gap of 0.3, so the move is cut short by the ground.
        var flags = controller.Move(new Vector3(0f, -1f, 0f));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(controller.IsGrounded);
        Assert.Equal(0f, controller.Transform.Position.Y, 0.005f);

        flags = controller.Move(new Vector3(1f, -0.1f, 0.5f));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(new Vector3(1f, 0f, 0.5f), controller.Transform.Position, new Vector3Tolerance(0.005f));

        // The feet are still at ground height, but a move without a downward part touches nothing
        // below. This is why the walking tests add a downward push.
        Assert.Equal(CollisionFlags.None, controller.Move(new Vector3(0.5f, 0f, 0f)));
        Assert.False(controller.IsGrounded);
    }

    [Fact]
    public void Against_a_wall_it_stops_at_the_wall_and_slides_along_it()
    {
        var world = new World();
        Ground(world);
        Box(world, new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 20f), name: "wall");
        var controller = StandingController(world, Vector3.Zero);

        var flags = controller.Move(new Vector3(5f, -0.1f, 0f));
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
        // The wall's face is at 2.5 and the capsule's radius is 0.5, so the feet stop at 2.
        Assert.Equal(2f, controller.Transform.Position.X, 0.02f);

        controller.Transform.Position = Vector3.Zero;
        controller.Move(new Vector3(5f, -0.1f, 2f));
        Assert.Equal(2f, controller.Transform.Position.X, 0.02f);
        // The wall takes away the X part only; the 2 units along Z are walked in full.
        Assert.Equal(2f, controller.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void In_a_corner_it_stops_against_both_walls()
    {
        var world = new World();
        Ground(world);
        Box(world, new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 20f), name: "east wall");
        Box(world, new Vector3(0f, 1f, 3f), new Vector3(20f, 2f, 1f), name: "north wall");
        var controller = StandingController(world, Vector3.Zero);

        // Asks for 6 units along X and 8 along Z, far more than the 2 that are free, so most moves
        // press into the corner.
        for (int i = 0; i < 20; i++)
        {
            controller.Move(new Vector3(0.3f, -0.1f, 0.4f));
        }

        Assert.Equal(new Vector3(2f, 0f, 2f), controller.Transform.Position, new Vector3Tolerance(0.02f));
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, controller.CollisionFlags);
    }

    [Fact]
    public void Rising_into_a_ceiling_stops_under_it_with_the_above_flag()
    {
        var world = new World();
        Ground(world);
        Box(world, new Vector3(0f, 3f, 0f), new Vector3(4f, 1f, 4f), name: "ceiling");
        var controller = StandingController(world, Vector3.Zero);

        var flags = controller.Move(new Vector3(0.2f, 1f, 0f));

        // Leaving the ground drops the Below flag, so Above stands alone.
        Assert.Equal(CollisionFlags.Above, flags);
        // The ceiling's underside is at 2.5 and the capsule is 2 high, which leaves 0.5 for the
        // feet. The sideways part goes on unhindered.
        Assert.Equal(0.5f, controller.Transform.Position.Y, 0.01f);
        Assert.Equal(0.2f, controller.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Put_partly_inside_a_wall_it_is_pushed_out_by_its_next_move()
    {
        var world = new World();
        Ground(world);
        Box(world, new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 20f), name: "wall");
        var controller = StandingController(world, Vector3.Zero);

        // Reaches 0.2 into the wall. The next move has no sideways part, so the way back to x = 2
        // comes from the push out alone.
        controller.Transform.Position = new Vector3(2.2f, 0f, 0f);
        controller.Move(new Vector3(0f, -0.1f, 0f));

        Assert.Equal(2f, controller.Transform.Position.X, 0.01f);
        Assert.True(controller.IsGrounded);
    }

    /// <summary>
    /// The heights 0.28 and 0.45 lie on either side of the controller's step offset.
    /// </summary>
    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.45f, false)]
    [InlineData(1.0f, false)]
    public void It_climbs_steps_up_to_its_step_offset(float stepHeight, bool climbs)
    {
        var world = new World();
        Ground(world);
        // The step's front face is at x = 1. A controller that cannot climb stops at 0.5, while
        // one that can walks up to 30 × 0.1 = 3 units and ends on top.
        Box(world, new Vector3(3f, stepHeight / 2f, 0f), new Vector3(4f, stepHeight, 4f), name: "step");
        var controller = StandingController(world, Vector3.Zero);

        Walk(controller, 30);

        var feet = controller.Transform.Position;
        if (climbs)
        {
            Assert.Equal(stepHeight, feet.Y, 0.01f);
            Assert.True(feet.X > 2.5f, $"feet at {feet}");
            Assert.True(controller.IsGrounded);
        }
        else
        {
            Assert.Equal(0f, feet.Y, 0.01f);
            Assert.True(feet.X < 0.6f, $"feet at {feet}");
            Assert.True((controller.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    /// <summary>
    /// 40 and 50 degrees lie on either side of the slope limit.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(65f, false)]
    public void It_walks_up_slopes_within_its_slope_limit_only(float degrees, bool climbs)
    {
        var world = new World();
        Ground(world);
        float angle = degrees * MathF.PI / 180f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var ramp = world.CreateObject("ramp");
        // A 10 × 1 slab tilted up towards +X whose upper face starts at x = 1 on the ground.
        ramp.Transform.Position = new Vector3(1f, 0f, 0f) - Vector3.Transform(new Vector3(-5f, 0.5f, 0f), tilt);
        ramp.Transform.Rotation = tilt;
        ramp.AddComponent<BoxCollider>(c => c.Size = new Vector3(10f, 1f, 4f));
        var controller = StandingController(world, Vector3.Zero);

        Walk(controller, 40);

        var feet = controller.Transform.Position;
        if (climbs)
        {
            // The capsule's lowest point hangs above the slope by r (1 / cos θ − 1), where the rounded bottom touches it.
            Assert.True(feet.X > 2f, $"feet at {feet}");
            // At 40 degrees and x = 3 the slope is 0.839 × 2 = 1.68 high and the gap under the
            // capsule 0.15, so the feet should be near 1.83.
            Assert.Equal((MathF.Tan(angle) * (feet.X - 1f)) + (0.5f * ((1f / MathF.Cos(angle)) - 1f)), feet.Y, 0.02f);
            Assert.True(controller.IsGrounded);
        }
        else
        {
            // The bounds leave room for a small rise. At 50 degrees the rounded bottom first
            // touches the ramp at about x = 0.77, before the feet reach its foot at x = 1.
            Assert.True(feet.Y < 0.3f, $"feet at {feet}");
            Assert.True(feet.X < 1.5f, $"feet at {feet}");
        }
    }

    [Fact]
    public void Falling_under_gravity_it_lands_grounded_on_the_ground()
    {
        var world = new World();
        Ground(world);
        var controller = Controller(world, new Vector3(0f, 3f, 0f));
        var faller = controller.SceneObject.AddComponent<GravityDriver>();
        var log = controller.SceneObject.AddComponent<ContactRecorder>();

        // Falling 3 units takes nearly 0.8 s, so at this point the controller is still in the air
        // and nothing has been hit.
        Run(world, 0.4);
        Assert.False(controller.IsGrounded);
        Assert.True(controller.Velocity.Y < -2f, $"velocity {controller.Velocity}");
        Assert.Empty(log.ControllerHits);

        Run(world, 1.0);
        Assert.True(controller.IsGrounded);
        Assert.Equal(CollisionFlags.Below, controller.CollisionFlags);
        Assert.Equal(0f, controller.Transform.Position.Y, 0.01f);
        Assert.True(faller.LandedAt > 0.5f);
        // The first hit is the landing; the driver keeps pressing down, so later steps may add
        // more.
        var landing = log.ControllerHits[0];
        Assert.Equal("ground", landing.Collider.Name);
        Assert.True(landing.Normal.Y > 0.99f);
        Assert.True(landing.MoveDirection.Y < -0.99f);
        Assert.Equal(0f, landing.Point.Y, 0.01f);
    }

    [Fact]
    public void Each_contact_of_a_move_reaches_the_controller_object()
    {
        var world = new World();
        Ground(world);
        var wall = Box(world, new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 20f), name: "wall");
        var controller = StandingController(world, Vector3.Zero);
        // Added after the controller has settled, so that the contact made by StandingController
        // is not in the log.
        var log = controller.SceneObject.AddComponent<ContactRecorder>();

        var motion = new Vector3(4f, -0.2f, 0f);
        controller.Move(motion);

        var wallHit = Assert.Single(log.ControllerHits, h => h.Collider.SceneObject == wall);
        Assert.Equal(-1f, wallHit.Normal.X, 0.01f);
        Assert.Equal(2.5f, wallHit.Point.X, 0.01f);
        // The direction is that of the motion asked for, not of the slide along the wall or
        // ground.
        Assert.Equal(Vector3.Normalize(motion), wallHit.MoveDirection, new Vector3Tolerance(0.0001f));
        var groundHit = Assert.Single(log.ControllerHits, h => h.Collider.Name == "ground");
        Assert.True(groundHit.Normal.Y > 0.99f);
    }

    [Fact]
    public void Its_velocity_is_the_distance_it_moved_over_the_step()
    {
        var world = new World();
        Ground(world);
        var wall = Box(world, new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 20f), name: "wall");
        var controller = StandingController(world, Vector3.Zero);
        var walker = controller.SceneObject.AddComponent<Walker>(w => w.Step = new Vector3(0.04f, -0.3f, 0f));

        world.RunFrame(0.02);
        // 0.04 in a step of 0.02 s is 2 units per second. The downward 0.3 was asked for but
        // blocked by the ground, so it does not count.
        Assert.Equal(new Vector3(2f, 0f, 0f), controller.Velocity, new Vector3Tolerance(0.01f));

        Run(world, 2.0);
        Assert.Equal(Vector3.Zero, controller.Velocity, new Vector3Tolerance(0.01f));
        // The wall is reached after 2 / 0.04 = 50 steps; more than that shows that the zero
        // velocity was measured against the wall.
        Assert.True(walker.Steps > 50);
    }

    [Fact]
    public void Rays_hit_the_controller_capsule_and_its_own_child_colliders_do_not_block_it()
    {
        var world = new World();
        Ground(world);
        var controller = StandingController(world, Vector3.Zero);
        // Overlaps the capsule and sticks out in front of it, so it would hinder the walk if the
        // controller's own children counted as obstacles.
        var gun = Box(world, new Vector3(0.6f, 1.2f, 0f), new Vector3(1f, 0.2f, 0.2f), name: "gun");
        gun.Transform.SetParent(controller.Transform);
        var physics = world.Physics();

        Assert.True(physics.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(controller, hit.Collider);
        // The ray starts at z = -5 and meets the capsule's surface at -0.5. It runs at height 1,
        // below the gun.
        Assert.Equal(4.5f, hit.Distance, 0.01f);

        controller.Move(new Vector3(2f, -0.1f, 0f));
        world.RunFrame(0.02);
        Assert.Equal(2f, controller.Transform.Position.X, 0.01f);
        Assert.True(physics.Raycast(new Vector3(2f, 1f, -5f), Vector3.UnitZ, out var moved, 10f));
        Assert.Same(controller, moved.Collider);
    }

    [Fact]
    public void Walking_into_a_trigger_raises_its_enter()
    {
        var world = new World();
        Ground(world);
        var zone = Box(world, new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 4f), name: "zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var controller = StandingController(world, Vector3.Zero);
        controller.SceneObject.AddComponent<Walker>(w => w.Step = new Vector3(0.05f, -0.3f, 0f));

        Run(world, 1.5);

        Assert.True(controller.Transform.Position.X > 3f);
        // One entry and nothing else: 1.5 s at 0.05 a step ends near x = 3.75, where the capsule's
        // back is still inside the zone that ends at 3.5.
        Assert.Equal(["enter player"], zoneLog.Triggers);
    }

    [Fact]
    public void Outside_the_physics_world_it_moves_freely()
    {
        var world = new World();
        Ground(world);
        var controller = StandingController(world, Vector3.Zero);
        controller.Enabled = false;

        // With the controller disabled the whole motion is applied, straight through the ground,
        // and no contact is reported.
        Assert.Equal(CollisionFlags.None, controller.Move(new Vector3(0f, -3f, 0f)));
        Assert.Equal(-3f, controller.Transform.Position.Y, 0.0001f);
    }

    [Fact]
    public void A_simple_move_walks_at_a_speed_and_falls_by_itself()
    {
        var world = new World();
        Ground(world);
        var controller = Controller(world, new Vector3(0f, 2f, 0f));
        // The upward 5 must be ignored: the controller still falls from 2 and lands.
        var walker = controller.SceneObject.AddComponent<Walker>(w => w.Speed = new Vector3(1f, 5f, 0f));

        Run(world, 1.5);

        Assert.True(controller.IsGrounded);
        Assert.Equal(0f, controller.Transform.Position.Y, 0.01f);
        // Uses the number of steps taken, so the check does not depend on how many of them fit
        // into the run. The walk goes on during the fall too.
        Assert.Equal(walker.Steps * 0.02f, controller.Transform.Position.X, 0.01f);
    }

    private sealed class GravityDriver : Component
    {
        /// <summary>
        /// Vertical speed, negative when falling.
        /// </summary>
        private float fallSpeed;

        public float LandedAt { get; private set; }

        protected override void OnPhysicsStep()
        {
            var controller = GetComponent<CharacterController>()!;
            // On the ground the speed starts again from zero, but one step's gravity is still
            // added. That leaves a push of about 0.004 units per step at 0.02 s, enough to keep
            // touching the ground; without it the next move would report no ground.
            fallSpeed = (controller.IsGrounded ? 0f : fallSpeed) - (9.81f * Time.DeltaTime);
            controller.Move(new Vector3(0f, fallSpeed * Time.DeltaTime, 0f));
            // Zero stands for not landed yet, so the time of the first landing is kept.
            if (controller.IsGrounded && LandedAt == 0f)
            {
                LandedAt = Time.Time;
            }
        }
    }

    private sealed class Walker : Component
    {
        public Vector3 Step;
        /// <summary>
        /// When set, it takes the place of Step, and the controller is moved by SimpleMove at this
        /// speed.
        /// </summary>
        public Vector3? Speed;

        public int Steps { get; private set; }

        protected override void OnPhysicsStep()
        {
            var controller = GetComponent<CharacterController>()!;
            if (Speed is { } speed)
            {
                controller.SimpleMove(speed);
            }
            else
            {
                controller.Move(Step);
            }

            // Counts a step whichever way the controller was moved, so tests can work out the
            // distance to expect.
            Steps++;
        }
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The limit itself still counts as equal, and each component is judged alone, so the vectors
    /// may be further apart than the tolerance in total.
    /// </summary>
    public bool Equals(Vector3 x, Vector3 y) =>
        MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance && MathF.Abs(x.Z - y.Z) <= tolerance;

    /// <summary>
    /// Vectors that count as equal can differ in their bits, and equal values must share a hash
    /// code; a constant keeps that rule.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
