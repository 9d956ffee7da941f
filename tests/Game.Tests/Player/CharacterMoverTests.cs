/*
 * Checks the character motor by stepping a small physics world and reading back velocity, feet
 * position, grounded state and fall damage. Each test builds a MotorYard, optionally adding a
 * ledge, slope or moving deck through the build callback, usually lets the character settle, sets
 * the input and runs a counted number of steps. Input stays in force until SetInput is called
 * again, so one call can drive many steps. A step is 0.02 s, so 50 steps are one second, and the
 * expected numbers rest on that. Shuttle moves platforms and FallRecorder collects the damage the
 * motor reports.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Tests.Player;

public sealed class CharacterMoverTests
{
    /// <summary>
    /// The response to the stick is squared: half stick gives 0.5 * 0.5 * 2 = 0.5 m/s. Between
    /// directions the top speed follows an ellipse: with 2 sideways and 1 backwards, the diagonal
    /// gives 1 / sqrt(0.5 / 4 + 0.5 / 1) = 1.2649.
    /// </summary>
    [Theory]
    [InlineData("full stick forward", 0f, 1f, 2f, 2f)]
    [InlineData("half stick forward: squared response", 0f, 0.5f, 2f, 0.5f)]
    [InlineData("backwards at the backward speed", 0f, -1f, 1f, 1f)]
    [InlineData("sideways at the forward speed", 1f, 0f, 1f, 2f)]
    [InlineData("back and right on the ellipse", 0.70710677f, -0.70710677f, 1f, 1.2649f)]
    public void On_flat_ground_the_speed_rises_at_the_ground_limit_to_the_top_speed_and_holds(string because, float x, float y, float backward, float expected)
    {
        using var yard = new MotorYard();
        yard.Motor.movement.maxBackwardSpeed = backward;
        yard.Settle();
        yard.Motor.SetInput(new Vector2(x, y), jump: false);

        yard.Steps(1);
        // An acceleration of 30 allows 30 * 0.02 = 0.6 m/s in a single step.
        Assert.True(Flat(yard.Motor.movement.velocity) <= (30f * 0.02f) + 1e-3f, because);
        yard.Steps(30);
        Assert.Equal(expected, Flat(yard.Motor.movement.velocity), 2);
        var from = yard.Feet;
        yard.Steps(50);
        // Fifty steps last one second, so the distance in metres must equal the speed.
        Assert.Equal(expected, Flat(yard.Feet - from), 1);
        Assert.True(yard.Motor.grounded, because);
    }

    /// <summary>
    /// On the ground 0.6 m/s is gained per step: 1.2 after two, and the fourth is cut off at the
    /// top speed of 2. In the air two steps give 0.8, which is 0.4 a step or an acceleration of 20.
    /// </summary>
    [Fact]
    public void Full_speed_is_reached_within_four_steps_on_the_ground_and_air_control_is_weaker()
    {
        using var ground = new MotorYard();
        ground.Settle();
        ground.Motor.SetInput(Vector2.UnitY, jump: false);
        ground.Steps(2);
        float groundGain = Flat(ground.Motor.movement.velocity);
        ground.Steps(2);
        Assert.Equal(2f, Flat(ground.Motor.movement.velocity), 3);

        // A start 30 m up keeps the character falling for the whole measurement.
        using var air = new MotorYard(feet: new Vector3(0f, 30f, 0f));
        air.Steps(5);
        Assert.False(air.Motor.grounded);
        air.Motor.SetInput(Vector2.UnitY, jump: false);
        air.Steps(2);
        float airGain = Flat(air.Motor.movement.velocity);

        Assert.Equal(1.2f, groundGain, 2);
        Assert.Equal(0.8f, airGain, 2);
    }

    [Fact]
    public void A_jump_takes_off_at_the_height_speed_reaches_its_height_and_lands_without_fall_damage()
    {
        using var yard = new MotorYard();
        yard.Settle();
        float floor = yard.Feet.Y;
        yard.Motor.SetInput(Vector2.Zero, jump: true);
        yard.Steps(1);
        Assert.True(yard.Motor.jumping.jumping);
        // The root of 20, about 4.47 m/s, is sqrt(2 * 10 * 1): the take-off speed for a rise of
        // one metre under a gravity of 10.
        Assert.Equal(MathF.Sqrt(20f), yard.Motor.movement.velocity.Y, 1);

        float top = floor;
        // The flight takes about 0.9 s of these 1.6 s. The jump input is never released, so being
        // grounded at the end also shows that a held button does not start a second jump.
        yard.Steps(80, () => top = MathF.Max(top, yard.Feet.Y));

        Assert.InRange(top - floor, 0.97f, 1.06f);
        Assert.True(yard.Motor.grounded);
        Assert.Empty(yard.FallDamage);
    }

    /// <summary>
    /// The kept press lasts 0.2 s, or 10 steps. A press 0.14 s early is 7 steps before landing and
    /// still counts; 0.26 s is 13 steps and is too old. In the last row the button is up again
    /// after two steps, which cancels the press although it is recent enough.
    /// </summary>
    [Theory]
    [InlineData("held from 0.14 s before landing", 0.14f, true, true)]
    [InlineData("held from 0.26 s before landing", 0.26f, true, false)]
    [InlineData("pressed 0.14 s before landing and released", 0.14f, false, false)]
    public void A_press_is_kept_for_a_fifth_of_a_second_while_held(string because, float before, bool held, bool jumps)
    {
        // A dry run from the same height finds the landing step, so the press can be timed
        // backwards from it. Both yards must start at 3 m or the two counts would not match.
        int landing = StepsToLand();
        using var yard = new MotorYard(feet: new Vector3(0f, 3f, 0f));
        int press = landing - (int)MathF.Round(before / 0.02f);
        for (int step = 0; step < landing + 3; step++)
        {
            bool down = step >= press && (held || step < press + 2);
            yard.Motor.SetInput(Vector2.Zero, down);
            yard.Steps(1);
        }

        Assert.True(jumps == yard.Motor.jumping.jumping, because);
        // The comparison with 0.05 binds tighter than ==, so this reads as jumps == (feet above
        // 0.05).
        Assert.True(jumps == yard.Feet.Y > 0.05f, $"{because}: feet at {yard.Feet.Y}");

        static int StepsToLand()
        {
            using var dry = new MotorYard(feet: new Vector3(0f, 3f, 0f));
            // This is step 0, whose grounded flag is not looked at. Counting on from 1 makes the
            // returned value the same index as step in the loop above.
            dry.Steps(1);
            for (int step = 1; step < 200; step++)
            {
                dry.Steps(1);
                if (dry.Motor.grounded)
                {
                    return step;
                }
            }

            throw new InvalidOperationException("never landed");
        }
    }

    /// <summary>
    /// A fall of 5 m costs (5 - 3) * 10 = 20, while 2.5 m stays within the free three metres and
    /// must report nothing at all.
    /// </summary>
    [Theory]
    [InlineData(5f, 20f)]
    [InlineData(2.5f, 0f)]
    public void Walking_off_a_ledge_pays_ten_a_metre_beyond_three_on_landing(float height, float expected)
    {
        // The ledge is centred at z = -1 and 4 m deep, so its edge is at z = 1. The character
        // starts on top at z = 0 and walks towards +z.
        using var yard = new MotorYard(feet: new Vector3(0f, height, 0f), build: world =>
            Box(world, "ledge", new Vector3(0f, height * 0.5f, -1f), new Vector3(4f, height, 4f)));
        yard.Settle();
        yard.Motor.SetInput(Vector2.UnitY, jump: false);
        yard.Steps(200);

        Assert.True(yard.Feet.Z > 1.5f && yard.Feet.Y < 0.05f, $"feet at {yard.Feet}");
        if (expected == 0f)
        {
            Assert.Empty(yard.FallDamage);
        }
        else
        {
            // Single also demands exactly one report for the landing. The margin of 4 stands for
            // 0.4 m of fall height.
            Assert.InRange(Assert.Single(yard.FallDamage), expected - 4f, expected + 4f);
        }
    }

    [Fact]
    public void Falling_speed_stops_at_the_terminal_speed()
    {
        // Four seconds at no more than 20 m/s cover at most 80 m, so the ground 200 m below is
        // never reached.
        using var yard = new MotorYard(feet: new Vector3(0f, 200f, 0f));
        float fastest = 0f;
        yard.Steps(200, () => fastest = MathF.Max(fastest, -yard.Motor.movement.velocity.Y));
        Assert.Equal(20f, fastest, 3);
    }

    [Theory]
    [InlineData("too steep: slides downhill", 60f, 45f, true)]
    [InlineData("walkable: stands still", 30f, 45f, false)]
    public void Ground_steeper_than_the_slope_limit_slides_the_character_down(string because, float slope, float limit, bool slides)
    {
        // At z = -1 the surface is tan(slope) high, 1.73 m for 60 degrees, so the character starts
        // one metre above it.
        using var yard = new MotorYard(feet: new Vector3(0f, MathF.Tan(slope * Rotations.DegToRad) + 1f, -1f), build: world => Slope(world, slope));
        yard.Controller.SlopeLimit = limit;
        // The first half second is for dropping onto the slope; movement is measured over the
        // second half.
        yard.Steps(25);
        var from = yard.Feet;
        yard.Steps(25);

        var moved = yard.Feet - from;
        if (slides)
        {
            // The slope falls towards +z.
            Assert.True(moved.Z > 1f && moved.Y < -1f, $"{because}: moved {moved}");
        }
        else
        {
            Assert.True(moved.Length() < 0.05f, $"{because}: moved {moved}");
        }
    }

    [Theory]
    [InlineData("uphill", 0.8f, 180f)]
    [InlineData("downhill", -4f, 0f)]
    public void Uphill_the_slope_curve_slows_the_walk_and_downhill_keeps_the_top_speed(string way, float startZ, float yaw)
    {
        float tan = MathF.Tan(40f * Rotations.DegToRad);
        // The slope rises towards -z. Uphill starts at z = 0.8, where the slab lies below the
        // ground, and walks onto it facing -z. Downhill starts at z = -4, about 3.4 m up plus 0.3
        // m of clearance, and is still on the slope when the measurement ends.
        using var yard = new MotorYard(feet: new Vector3(0f, MathF.Max(0f, -startZ * tan) + 0.3f, startZ), build: world => Slope(world, 40f));
        yard.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
        yard.Settle();
        yard.Motor.SetInput(Vector2.UnitY, jump: false);
        yard.Steps(25);
        var from = yard.Feet;
        yard.Steps(10);
        // Ten steps take 0.2 s, so this is the mean velocity in m/s.
        var moved = (yard.Feet - from) / 0.2f;

        // Uphill at 40 degrees the curve gives 0.61 of the top speed, and the capsule sliding up the slope turns
        // some of the rest into height.
        if (way == "uphill")
        {
            Assert.True(moved.Y > 0.2f && Flat(moved) is > 0.4f and < 1.2f, $"{way}: {moved}");
        }
        else
        {
            // Downhill the velocity is laid along the slope at the full top speed.
            Assert.True(moved.Y < -1f && MathF.Abs(moved.Length() - 2f) < 0.05f, $"{way}: {moved}");
        }
    }

    [Theory]
    [InlineData(MovementTransferOnJump.None, -0.01f, 0.05f)]
    [InlineData(MovementTransferOnJump.InitTransfer, 0.05f, 0.3f)]
    [InlineData(MovementTransferOnJump.PermaTransfer, 0.75f, 0.85f)]
    [InlineData(MovementTransferOnJump.PermaLocked, 0.75f, 0.85f)]
    public void A_moving_platform_carries_the_character_and_hands_on_its_motion_at_take_off_by_the_mode(MovementTransferOnJump mode, float least, float most)
    {
        // The deck is made inside the yard's constructor, so the callback hands its component out
        // through this variable.
        Shuttle? shuttle = null;
        using var yard = new MotorYard(feet: new Vector3(0f, 1f, 0f), build: world =>
        {
            var deck = Box(world, "deck", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f));
            shuttle = deck.AddComponent<Shuttle>(s => s.Velocity = new Vector3(2f, 0f, 0f));
        });
        yard.Motor.movingPlatform.movementTransfer = mode;
        yard.Steps(50);
        // Deck and character both start at x = 0, so equal positions mean the character was
        // carried the whole way, about 2 m in one second.
        Assert.Equal(shuttle!.Transform.Position.X, yard.Feet.X, 1);
        Assert.True(yard.Motor.grounded);

        yard.Motor.SetInput(Vector2.Zero, jump: true);
        yard.Steps(1);
        yard.Motor.SetInput(Vector2.Zero, jump: false);
        // Measured after the take-off step, so the ride on the deck does not count.
        float takeOff = yard.Feet.X;
        yard.Steps(20);

        // In the air for 0.4 s while the platform goes on 0.8 m.
        Assert.False(yard.Motor.grounded);
        Assert.InRange(yard.Feet.X - takeOff, least, most);
    }

    [Fact]
    public void A_lift_raises_the_character_standing_on_it()
    {
        Shuttle? lift = null;
        using var yard = new MotorYard(feet: new Vector3(0f, 1f, 0f), build: world =>
        {
            var deck = Box(world, "lift", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f));
            // The lift begins with zero velocity so the character can land first. It then rises 1
            // m/s for 100 steps, about 2 m.
            lift = deck.AddComponent<Shuttle>();
        });
        yard.Steps(10);
        lift!.Velocity = new Vector3(0f, 1f, 0f);
        yard.Steps(100);

        Assert.Equal(lift.Transform.Position.Y + 0.5f, yard.Feet.Y, 1);
        Assert.True(yard.Motor.grounded);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2.5f, 1.8f)]
    [InlineData(1.4f, 1.4f)]
    public void The_capsule_height_is_kept_between_one_and_one_point_eight(float set, float kept)
    {
        using var yard = new MotorYard();
        yard.Settle();
        yard.Controller.Height = set;
        yard.Steps(1);
        // After the first step the height is already limited, but the centre is still half of the
        // height that was set: 2.5 gives a height of 1.8 with the centre at 1.25. The next step
        // brings the centre to 0.9.
        Assert.Equal((kept, set * 0.5f), (yard.Controller.Height, yard.Controller.Center.Y));
        yard.Steps(1);
        Assert.Equal(kept * 0.5f, yard.Controller.Center.Y);
    }

    [Fact]
    public void Without_control_the_character_keeps_its_motion_in_the_air_and_stops_on_the_ground()
    {
        using var yard = new MotorYard();
        yard.Settle();
        yard.Motor.SetInput(Vector2.UnitY, jump: true);
        yard.Steps(12);
        yard.Motor.canControl = false;
        float inAir = Flat(yard.Motor.movement.velocity);
        // Only 22 of the roughly 45 steps of flight have passed here, so the character is still in
        // the air and its horizontal speed must not have changed.
        yard.Steps(10);
        Assert.False(yard.Motor.grounded);
        Assert.Equal(inAir, Flat(yard.Motor.movement.velocity), 3);

        yard.Steps(60);
        Assert.True(yard.Motor.grounded);
        Assert.Equal(0f, Flat(yard.Motor.movement.velocity), 3);
    }

    /// <summary>
    /// Length without the vertical part, used for both speeds and distances.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// Takes the centre and the full size, so a box of height 1 centred at y = -0.5 has its top at
    /// 0.
    /// </summary>
    private static SceneObject Box(World world, string name, Vector3 center, Vector3 size)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>(c => c.Size = size);
        return obj;
    }

    /// <summary>A slab tilted about x so that its top falls towards +z, its top passing through the origin.</summary>
    private static void Slope(World world, float degrees)
    {
        var slab = Box(world, "slope", Vector3.Zero, new Vector3(6f, 1f, 30f));
        slab.Transform.Rotation = Rotations.FromEuler(degrees, 0f, 0f);
        // The rotation has to be set first, because the shift by half the thickness runs along the
        // slab's own tilted up direction.
        slab.Transform.Position = -slab.Transform.Up * 0.5f;
    }

    /// <summary>Moves its object at a steady velocity every physics step, where the character's next sweep sees it.</summary>
    private sealed class Shuttle : Component
    {
        public Vector3 Velocity;

        protected override void OnPhysicsStep()
        {
            Transform.Position += Velocity * Time.FixedDeltaTime;
            // The transform was moved directly, so the physics world must be brought up to date
            // before the character is swept against it.
            World.Physics().SyncTransforms();
        }
    }

    /// <summary>Writes down every fall damage the motor sends.</summary>
    private sealed class FallRecorder : Component
    {
        public List<float> Received { get; } = [];

        /// <summary>
        /// No test calls this itself, so an empty list means that the motor reported no damage.
        /// </summary>
        public void ApplyFallDamage(float damage) => Received.Add(damage);
    }

    /// <summary>
    /// A ground slab with its top at y = 0, whatever else <c>build</c> adds, and a character of 1.8 m on a capsule
    /// controller with the motor, stepped one physics step (0.02 s) a frame rather than in frames of 1/60 s, so
    /// that counts of steps and the motor's clock agree exactly.
    /// </summary>
    private sealed class MotorYard : IDisposable
    {
        private readonly FallRecorder recorder;

        public MotorYard(Vector3 feet = default, Action<World>? build = null)
        {
            World = new World(seed: 3);
            Box(World, "ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
            // Platforms and slopes are added before the character exists, so they are in place
            // from its first step.
            build?.Invoke(World);
            var body = World.CreateObject("character");
            body.Transform.Position = feet;
            Controller = body.AddComponent<CharacterController>(c =>
            {
                c.Height = 1.8f;
                c.Radius = 0.4f;
                // Half the height above the origin puts the capsule's bottom at the object's
                // position, which is why Feet can return that position. A different offset would
                // shift the heights the tests expect.
                c.Center = new Vector3(0f, 0.9f, 0f);
            });
            Motor = body.AddComponent<CharacterMover>();
            recorder = body.AddComponent<FallRecorder>();
        }

        public World World { get; }

        public CharacterMover Motor { get; }

        public CharacterController Controller { get; }

        public Transform Transform => Motor.Transform;

        public Vector3 Feet => Motor.Transform.Position;

        public List<float> FallDamage => recorder.Received;

        /// <summary>
        /// The callback runs after each step, so it sees the state that step left behind.
        /// </summary>
        public void Steps(int count, Action? each = null)
        {
            for (int i = 0; i < count; i++)
            {
                World.RunFrame(0.02);
                each?.Invoke();
            }
        }

        /// <summary>Lets the character come to rest where it stands.</summary>
        public void Settle() => Steps(10);

        public void Dispose() => World.Store.Dispose();
    }
}
