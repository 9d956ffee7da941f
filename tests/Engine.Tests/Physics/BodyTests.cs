/*
 * Steps small physics worlds and checks what rigid bodies and their colliders do: falling and
 * resting, collision reports, forces, kinematic moves, layers, and entering or leaving the world.
 * Each test builds its own World, adds colliders and bodies, advances it with Run or RunFrame, and
 * then reads transforms, velocities or ray hits. Several tests query before any frame has run, to
 * pin down which changes must take effect at once and which may wait for the next step. Two tests
 * measure allocations instead, and Pacer supplies the controller traffic for one of them.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Tests.Support;
using static FrontierSiege.Engine.Tests.Physics.PhysicsScene;

namespace FrontierSiege.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_the_ground_and_both_objects_hear_the_collision()
    {
        var world = new World();
        var ground = Ground(world);
        var groundLog = ground.AddComponent<ContactRecorder>();
        var crate = Box(world, new Vector3(0f, 3f, 0f), Vector3.One, name: "crate");
        var body = crate.AddComponent<Rigidbody>();
        var crateLog = crate.AddComponent<ContactRecorder>();

        Run(world, 3.0);

        // A unit cube at rest has its centre half a unit above the ground's top at y = 0.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.True(body.Velocity.Length() < 0.05f);
        // Single also rules out repeats: three seconds of resting on the ground must not add
        // further entries to this log.
        var hitGround = Assert.Single(crateLog.Collisions);
        Assert.Same(ground.GetComponent<Collider>(), hitGround.Other);
        Assert.True(hitGround.Contacts > 0);
        // The point lies between the two surfaces: on the ground's top, within the depth the crate sank in on impact.
        Assert.InRange(hitGround.Point.Y, -0.05f, 0.01f);
        // The crate lands flat around x = 0, so the point may lie anywhere under its half-width of
        // 0.5, with 0.01 of slack.
        Assert.InRange(hitGround.Point.X, -0.51f, 0.51f);
        // The normal points from the other object towards the one that hears the collision: up for
        // the crate here, down for the ground below.
        Assert.True(hitGround.Normal.Y > 0.99f, $"normal {hitGround.Normal}");
        // Positive although the crate moves down, so this is the other side's velocity as seen
        // from the crate. A drop of 2.5 units gives about 7 units per second under earth-like
        // gravity, well above the bound.
        Assert.True(hitGround.RelativeVelocity.Y > 5f, $"relative velocity {hitGround.RelativeVelocity}");
        var hitByCrate = Assert.Single(groundLog.Collisions);
        Assert.Same(crate.GetComponent<Collider>(), hitByCrate.Other);
        Assert.True(hitByCrate.Normal.Y < -0.99f, $"normal {hitByCrate.Normal}");
    }

    [Fact]
    public void Time_scale_zero_freezes_bodies_and_one_resumes_them()
    {
        var world = new World();
        var ball = Sphere(world, new Vector3(0f, 50f, 0f), 0.5f);
        var body = ball.AddComponent<Rigidbody>();
        Run(world, 0.5);
        float height = ball.Transform.Position.Y;
        var velocity = body.Velocity;
        // Makes sure that the ball is really falling, or the freeze below would prove nothing.
        Assert.True(velocity.Y < -3f);

        world.Time.TimeScale = 0f;
        Run(world, 1.0);
        // Compared without a tolerance, since a single step of gravity would already change both
        // values.
        Assert.Equal(height, ball.Transform.Position.Y);
        Assert.Equal(velocity, body.Velocity);

        world.Time.TimeScale = 1f;
        Run(world, 0.2);
        // Shows that the speed survived the pause. Going on at nearly 5 units per second covers
        // about 1 unit in 0.2 s, while a start from rest would cover only about 0.2.
        Assert.True(ball.Transform.Position.Y < height - 0.5f);
    }

    [Fact]
    public void An_object_out_of_the_world_lets_rays_through_and_comes_back_when_reactivated()
    {
        var world = new World();
        var wall = Box(world, new Vector3(0f, 0f, 5f), Vector3.One, name: "wall");
        var physics = world.Physics();
        // Asks the physics world afresh on each call. No frame runs between the changes below and
        // these calls, so switching the object or its collider has to reach ray queries
        // immediately.
        bool Hits() => physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f);

        wall.SetActive(false);
        Assert.False(Hits());
        wall.SetActive(true);
        Assert.True(Hits());

        var collider = wall.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        Assert.False(Hits());
        collider.Enabled = true;
        Assert.True(Hits());

        world.DestroyNow(wall);
        Assert.False(Hits());
        // Destroying the wall must also remove its body, not just hide it from rays.
        Assert.Equal(0, physics.BodyCount);
    }

    [Fact]
    public void A_deactivated_body_does_not_fall_and_keeps_its_velocity_for_when_it_returns()
    {
        var world = new World();
        var ball = Sphere(world, new Vector3(0f, 50f, 0f), 0.5f);
        var body = ball.AddComponent<Rigidbody>();
        Run(world, 0.5);
        var velocity = body.Velocity;

        ball.SetActive(false);
        float height = ball.Transform.Position.Y;
        Run(world, 0.5);
        Assert.Equal(height, ball.Transform.Position.Y);

        ball.SetActive(true);
        // Read before the next step, because gravity would change the velocity as soon as the body
        // is stepped again.
        Assert.Equal(velocity, body.Velocity);
        Run(world, 0.1);
        Assert.True(ball.Transform.Position.Y < height);
    }

    [Fact]
    public void Colliders_below_a_rigid_body_belong_to_it_and_move_with_it()
    {
        var world = new World();
        Ground(world);
        var crate = world.CreateObject("crate");
        crate.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = crate.AddComponent<Rigidbody>();
        var leg = world.CreateObject("leg", crate.Transform);
        // Puts the leg at y = 2 in the world. The crate has no collider of its own, so the leg
        // alone gives the body its shape.
        leg.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var legCollider = leg.AddComponent<BoxCollider>();
        var physics = world.Physics();

        Assert.Same(body, legCollider.AttachedRigidbody);
        // One body for the ground and one for the crate with its leg; the child collider does not
        // add a third.
        Assert.Equal(2, physics.BodyCount);
        Assert.True(physics.Raycast(new Vector3(0f, 2f, -5f), Vector3.UnitZ, out var hit, 10f));
        // A hit names three things: the object that holds the struck collider, the rigid body that
        // owns it, and the object that carries that body.
        Assert.Same(leg, hit.SceneObject);
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(crate, hit.BodyObject);

        Run(world, 3.0);
        // The leg lands and rests at half its height, and the crate stays one unit above it, which
        // shows that the offset between them is kept through the fall.
        Assert.Equal(0.5f, leg.Transform.Position.Y, 0.03f);
        Assert.Equal(1.5f, crate.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void A_rigid_body_added_later_takes_over_the_colliders_below_it_and_gives_them_back_when_removed()
    {
        var world = new World();
        var crate = Box(world, new Vector3(0f, 3f, 0f), Vector3.One, name: "crate");
        var lid = Box(world, new Vector3(0f, 3.75f, 0f), new Vector3(1f, 0.5f, 1f), name: "lid");
        // Reparenting keeps the lid's place in the world: the ray at y = 3.75 below still finds it
        // there.
        lid.Transform.SetParent(crate.Transform);
        var physics = world.Physics();
        // Without a rigid body each collider has a body of its own, parent or not.
        Assert.Equal(2, physics.BodyCount);

        var body = crate.AddComponent<Rigidbody>();
        Assert.Same(body, crate.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Same(body, lid.GetComponent<Collider>()!.AttachedRigidbody);
        // Both colliders now share the new body, and their former separate ones must be gone. No
        // frame is run, so the takeover happens when the component is added.
        Assert.Equal(1, physics.BodyCount);

        // Destroys the component, not the crate, so both colliders live on and need bodies of
        // their own again.
        world.DestroyNow(body);
        Assert.Null(crate.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Null(lid.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(2, physics.BodyCount);
        // At this height the ray passes above the crate, whose top is at 3.5, and can meet only
        // the lid.
        Assert.True(physics.Raycast(new Vector3(0f, 3.75f, -5f), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(lid, hit.SceneObject);
    }

    [Fact]
    public void A_collider_whose_ancestor_moves_under_a_rigid_body_between_steps_joins_that_body_at_the_next_step()
    {
        var world = new World();
        var physics = world.Physics();
        var cart = Box(world, new Vector3(0f, 3f, 0f), Vector3.One, name: "cart");
        // Kinematic, so that the cart stays at its height while frames run.
        var cartBody = cart.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        var mount = world.CreateObject("mount");
        var plate = Box(world, new Vector3(0f, 4f, 0f), new Vector3(1f, 0.2f, 1f), name: "plate");
        plate.Transform.SetParent(mount.Transform);
        var plateCollider = plate.GetComponent<Collider>()!;

        // Steps in which nothing changes parents leave the plate where it is.
        Run(world, 0.2);
        Assert.Null(plateCollider.AttachedRigidbody);

        // The plate's own parent does not change here, only that of the mount above it, so the
        // change has to be noticed further up the hierarchy.
        mount.Transform.SetParent(cart.Transform);
        // One frame is enough: the collider's owner is brought up to date during the step.
        world.RunFrame(0.02);
        Assert.Same(cartBody, plateCollider.AttachedRigidbody);

        mount.Transform.SetParent(null);
        world.RunFrame(0.02);
        Assert.Null(plateCollider.AttachedRigidbody);
        Assert.True(physics.Raycast(new Vector3(0f, 4f, -5f), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(plate, hit.SceneObject);
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>
    /// The mass is 2 and a step lasts 0.02 s. An impulse of 4 gives 4 / 2 = 2 and a velocity change
    /// gives 4, both before any step. A force gives 4 / 2 × 0.02 = 0.04 and an acceleration 4 ×
    /// 0.02 = 0.08 after one step. The last case shows that an impulse counts once and that its
    /// speed is kept over three steps.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 4f, 0, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f, 0, 4f)]
    [InlineData(ForceMode.Force, 4f, 1, 0.04f)]
    [InlineData(ForceMode.Acceleration, 4f, 1, 0.08f)]
    [InlineData(ForceMode.Impulse, 4f, 3, 2f)]
    public void Forces_change_the_velocity_by_their_mode(ForceMode mode, float amount, int steps, float expectedSpeed)
    {
        var world = new World();
        var ball = Sphere(world, new Vector3(0f, 10f, 0f), 0.5f);
        var body = ball.AddComponent<Rigidbody>(b =>
        {
            b.Mass = 2f;
            b.UseGravity = false;
            b.AngularDrag = 0f;
        });

        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        for (int i = 0; i < steps; i++)
        {
            world.RunFrame(0.02);
        }

        Assert.Equal(expectedSpeed, body.Velocity.X, 0.002f);
        // A push without a point of attack must not make the body spin.
        Assert.Equal(0f, body.AngularVelocity.Length(), 0.0001f);
    }

    [Fact]
    public void A_push_off_centre_turns_the_body_unless_its_rotation_is_frozen()
    {
        var world = new World();
        var free = Box(world, new Vector3(0f, 10f, 0f), Vector3.One, name: "free").AddComponent<Rigidbody>(b => b.UseGravity = false);
        var held = Box(world, new Vector3(5f, 10f, 0f), Vector3.One, name: "held").AddComponent<Rigidbody>(b =>
        {
            b.UseGravity = false;
            b.Constraints = RigidbodyConstraints.FreezeRotation;
        });
        world.RunFrame(Frame);

        // Pushing +Z at the top edge turns the box about +X (the right-hand rule about top × push).
        free.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0f, 10.5f, 0f), ForceMode.Impulse);
        // The same push on both boxes, half a unit above the centre. That is an angular impulse of
        // 0.5, which would turn a unit cube of mass 1 at about 3 radians per second.
        held.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(5f, 10.5f, 0f), ForceMode.Impulse);
        Run(world, 0.5);

        Assert.True(free.AngularVelocity.X > 1f, $"angular velocity {free.AngularVelocity}");
        // Off centre or not, an impulse of 1 gives the same forward speed, here and for the held
        // box below.
        Assert.Equal(1f, free.Velocity.Z, 0.01f);
        Assert.Equal(0f, held.AngularVelocity.Length(), 0.0001f);
        // Exact, since a frozen rotation must not drift even slightly.
        Assert.Equal(Quaternion.Identity, held.Transform.Rotation);
        Assert.Equal(1f, held.Velocity.Z, 0.01f);
    }

    [Fact]
    public void A_kinematic_body_reaches_its_move_target_within_one_step_and_pushes_what_it_meets()
    {
        var world = new World();
        Ground(world);
        var pusher = Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One, name: "pusher");
        var body = pusher.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        // Stands at the z that the pusher jumps to, but half a unit beside it, so that the jump
        // itself does not touch the crate.
        var crate = Box(world, new Vector3(1.5f, 0.5f, 3f), Vector3.One, name: "crate");
        crate.AddComponent<Rigidbody>();
        var physics = world.Physics();
        Run(world, 0.5);

        // Three units in a single step: the target is reached at once, however far away it is.
        body.MovePosition(new Vector3(0f, 0.5f, 3f));
        world.RunFrame(0.02);
        Assert.Equal(new Vector3(0f, 0.5f, 3f), pusher.Transform.Position);
        Assert.True(physics.Raycast(new Vector3(-5f, 0.5f, 3f), Vector3.UnitX, out var moved, 10f));
        Assert.Same(pusher, moved.SceneObject);

        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 carry the pusher 3 units along X. Its front face ends at 3.5, so
            // a unit crate pushed ahead of it must have its centre near 4.
            body.MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0f, 0f));
            world.RunFrame(0.02);
        }

        Assert.Equal(0f, pusher.Transform.Position.X - 3f, 0.001f);
        Assert.True(crate.Transform.Position.X > 3.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void A_move_asked_for_while_a_kinematic_body_is_out_of_the_world_is_made_at_the_first_step_after_it_enters()
    {
        var world = new World();
        var lift = Box(world, Vector3.Zero, Vector3.One, name: "lift");
        var body = lift.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        Run(world, 0.1);
        lift.SetActive(false);

        // Both targets are set while the lift is inactive, so the body has to remember them until
        // it is stepped again.
        body.MovePosition(new Vector3(0f, 2f, 0f));
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        lift.SetActive(true);
        // The first step after the return has to carry out the whole move and the whole turn.
        world.RunFrame(0.02);

        Assert.Equal(new Vector3(0f, 2f, 0f), lift.Transform.Position);
        Assert.Equal(90f, Rotations.Angle(Quaternion.Identity, lift.Transform.Rotation), 0.01f);
        Assert.True(world.Physics().Raycast(new Vector3(-5f, 2f, 0f), Vector3.UnitX, out var hit, 10f));
        Assert.Same(lift, hit.SceneObject);
    }

    [Fact]
    public void A_kinematic_body_moved_through_its_placement_is_found_there_after_the_next_step()
    {
        var world = new World();
        var door = Box(world, Vector3.Zero, Vector3.One, name: "door");
        door.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        var physics = world.Physics();

        // Sets the transform directly instead of calling MovePosition; the step then has to bring
        // the body to the new place.
        door.Transform.Position = new Vector3(0f, 0f, 5f);
        world.RunFrame(0.02);

        Assert.True(physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var hit, 20f));
        // From z = -5 to the door's near face at 4.5.
        Assert.Equal(9.5f, hit.Distance, 0.01f);
    }

    [Fact]
    public void A_dynamic_body_placed_by_code_jumps_there()
    {
        var world = new World();
        var ball = Sphere(world, new Vector3(0f, 10f, 0f), 0.5f);
        ball.AddComponent<Rigidbody>();
        Run(world, 0.2);

        // Unlike the kinematic case, the body is simulated here, so the placement has to win over
        // the position that the simulation holds.
        ball.Transform.Position = new Vector3(20f, 10f, 0f);
        world.RunFrame(0.02);

        Assert.Equal(20f, ball.Transform.Position.X, 0.001f);
        // Gravity goes on acting from the new place in the same step.
        Assert.True(ball.Transform.Position.Y < 10f);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        var world = new World();
        Ground(world, layer: 9);
        var ghost = Box(world, new Vector3(0f, 2f, 0f), Vector3.One, layer: 8, name: "ghost");
        ghost.AddComponent<Rigidbody>();
        var solid = Box(world, new Vector3(3f, 2f, 0f), Vector3.One, layer: 7, name: "solid");
        solid.AddComponent<Rigidbody>();
        var physics = world.Physics();
        // Set as (8, 9) and read back as (9, 8): the order of the two layers does not matter.
        // Layer 7 still collides with the ground and serves as the control.
        physics.IgnoreLayerCollision(8, 9);

        Assert.False(physics.GetLayerCollision(9, 8));
        Assert.True(physics.GetLayerCollision(7, 9));
        Run(world, 1.5);

        // A box stopped by the ground would rest at 0.5, so this depth is reached only by falling
        // through it.
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void The_object_scale_scales_the_collider_of_a_body()
    {
        var world = new World();
        Ground(world);
        var crate = Box(world, new Vector3(0f, 4f, 0f), Vector3.One, name: "crate");
        crate.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        crate.AddComponent<Rigidbody>();

        Run(world, 3.0);

        // The unit box is doubled by the scale, so its centre rests at 1 instead of 0.5.
        Assert.Equal(1f, crate.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Copies_of_a_template_carry_their_collider_and_body_settings()
    {
        var world = new World();
        Ground(world);
        var template = world.CreateTemplate("crate");
        template.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 2f, 2f));
        template.AddComponent<Rigidbody>(b => b.Mass = 5f);

        // The copies start at different heights and apart in X, so that they land separately.
        var first = world.Spawn(template, new Vector3(0f, 4f, 0f), Quaternion.Identity);
        var second = world.Spawn(template, new Vector3(5f, 8f, 0f), Quaternion.Identity);
        Run(world, 3.0);

        Assert.Equal(1f, first.Transform.Position.Y, 0.03f);
        Assert.Equal(1f, second.Transform.Position.Y, 0.03f);
        Assert.Equal(5f, second.GetComponent<Rigidbody>()!.Mass);
        // The ground and the two copies. The template must not count as a body, nor fall, as the
        // next line checks.
        Assert.Equal(3, world.Physics().BodyCount);
        Assert.Equal(0f, template.Transform.Position.Y);
    }

    [Fact]
    public void A_steady_scene_steps_without_allocating()
    {
        var world = new World();
        Ground(world);
        // The scene mixes the work a step can have: a crate resting on the ground, a trigger with
        // a kinematic ball inside it, a platform moved from code and a walking controller.
        Box(world, new Vector3(0f, 0.5f, 3f), Vector3.One, name: "crate").AddComponent<Rigidbody>();
        var zone = Box(world, new Vector3(3f, 1f, 3f), new Vector3(2f, 2f, 2f), name: "zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        Sphere(world, new Vector3(3f, 1f, 3f), 0.3f, name: "float").AddComponent<Rigidbody>(b => b.IsKinematic = true);
        var platform = Box(world, new Vector3(-3f, 0.5f, 0f), Vector3.One, name: "platform");
        platform.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        var walker = Controller(world, new Vector3(0f, 0f, -3f)).SceneObject.AddComponent<Pacer>();
        // Lets the crate settle and the first contacts and triggers happen before the count
        // starts, since only the steady state has to be free of allocations.
        Run(world, 2.0);

        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Moves the platform through its transform in each frame, so that the path from
                // placement to body is measured too.
                platform.Transform.Position = new Vector3(-3f, 0.5f + (0.2f * MathF.Sin(i * 0.1f)), 0f);
                world.RunFrame(0.02);
            }
        });

        Assert.Equal(0, allocated);
        // Confirms that the walker really made contacts; its count includes the warm-up.
        Assert.True(walker.Hits > 100);
    }

    [Fact]
    public void What_sticks_to_a_struck_collider_is_parented_to_it_without_allocating()
    {
        var world = new World();
        var wall = Box(world, new Vector3(0f, 0f, 5f), Vector3.One);
        var soldier = world.CreateObject("soldier");
        var part = world.CreateObject("part", soldier.Transform);
        // Gives the second target a collider on a child object, where the wall has one on a root
        // object.
        part.AddComponent<SphereCollider>();
        var marks = new List<SceneObject>();
        // Exactly as many marks as a struck object has to have room for. One more would be outside
        // what this test promises.
        for (int i = 0; i < PhysicsSystem.RoomForStuckChildren; i++)
        {
            marks.Add(world.CreateObject("mark"));
        }

        Run(world, 0.1);
        var elsewhere = world.CreateObject("elsewhere");
        // Runs SetParent both ways once before the count. The object used has no collider, and the
        // two real targets are left untouched, so their first use is still measured.
        marks[0].Transform.SetParent(elsewhere.Transform);
        marks[0].Transform.SetParent(null);

        // Once: a list that grew would not grow again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The targets are listed in a span because an array would itself be an allocation within
        // the measured stretch.
        foreach (var target in (ReadOnlySpan<SceneObject>)[wall, part])
        {
            foreach (var mark in marks)
            {
                mark.Transform.SetParent(target.Transform);
            }

            foreach (var mark in marks)
            {
                // Taking the marks off is measured as well, and it frees them for the next target.
                mark.Transform.SetParent(null);
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Just the part is left under the soldier: no mark has stayed behind on it.
        Assert.Equal(1, soldier.Transform.ChildCount);
    }

    [Fact]
    public void A_body_that_becomes_kinematic_stops()
    {
        var world = new World();
        var ball = Sphere(world, new Vector3(0f, 10f, 0f), 0.5f);
        var body = ball.AddComponent<Rigidbody>();
        Run(world, 0.3);

        body.IsKinematic = true;
        // Read after the switch, so that any later change of height comes from the steps that
        // follow.
        float height = ball.Transform.Position.Y;
        Run(world, 0.3);

        Assert.Equal(height, ball.Transform.Position.Y, 0.0001f);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    /// <summary>Paces a character controller back and forth over the ground, counting its contacts.</summary>
    private sealed class Pacer : Component
    {
        /// <summary>
        /// Sideways distance of one step; its sign holds the direction of the last move.
        /// </summary>
        private float stride = 0.05f;

        public int Hits { get; private set; }

        protected override void OnPhysicsStep()
        {
            // Turning round at each step keeps the walker within 0.05 of its start, however long
            // the test runs.
            stride = -stride;
            // The downward part presses the capsule onto the ground in each step, which is what
            // produces the contacts being counted.
            GetComponent<CharacterController>()!.Move(new Vector3(stride, -0.3f, 0f));
        }

        protected override void OnControllerColliderHit(ControllerColliderHit hit) => Hits++;
    }
}
