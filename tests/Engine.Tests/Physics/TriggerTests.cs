/*
 * Checks when trigger colliders report that something enters or leaves them, and to whom. The
 * tests attach recorders to the objects involved, let the world run, and compare the recorded
 * texts in order, so a repeated or missing event fails as well as a wrong one. Overlaps come about
 * by falling, by starting inside the zone, or by a collider joined to a body above it.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using static FrontierSiege.Engine.Tests.Physics.PhysicsScene;

namespace FrontierSiege.Engine.Tests.Physics;

public class TriggerTests
{
    private static SceneObject Zone(World world, Vector3 position, Vector3 size)
    {
        var zone = Box(world, position, size, name: "zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        return zone;
    }

    [Fact]
    public void A_body_falling_through_a_trigger_enters_and_leaves_it_once_without_being_stopped()
    {
        var world = new World();
        Ground(world);
        // The zone fills y 4.5 to 5.5, between the ball's start at 8 and the ground, so the ball
        // has to cross it completely.
        var zone = Zone(world, new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f));
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ball = Sphere(world, new Vector3(0f, 8f, 0f), 0.5f, name: "ball");
        ball.AddComponent<Rigidbody>();
        var ballLog = ball.AddComponent<ContactRecorder>();

        Run(world, 3.0);

        Assert.Equal(["enter ball", "exit ball"], zoneLog.Triggers);
        Assert.Equal(["enter zone", "exit zone"], ballLog.Triggers);
        // The ball's centre rests one radius above the ground at y = 0, which shows that the zone
        // did not hold it up.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
        Assert.DoesNotContain(ballLog.Collisions, c => c.Other.SceneObject == zone);
    }

    [Fact]
    public void Leaving_by_disable_deactivation_or_destruction_ends_the_overlap()
    {
        var world = new World();
        var zone = Zone(world, Vector3.Zero, new Vector3(4f, 4f, 4f));
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ball = Sphere(world, Vector3.Zero, 0.5f, name: "ball");
        // A kinematic body stays at the zone's centre, so the overlap can end only through the
        // changes made below.
        ball.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        var ballLog = ball.AddComponent<ContactRecorder>();
        var ballCollider = ball.GetComponent<SphereCollider>()!;
        world.RunFrame(0.02);
        Assert.Equal(["enter ball"], zoneLog.Triggers);

        // Each change is followed by a frame, and the events are read only after it. Here both
        // sides must hear of the exit, including the object whose collider was switched off.
        ballCollider.Enabled = false;
        world.RunFrame(0.02);
        Assert.Equal(["enter ball", "exit ball"], zoneLog.Triggers);
        Assert.Equal(["enter zone", "exit zone"], ballLog.Triggers);

        ballCollider.Enabled = true;
        world.RunFrame(0.02);
        // This time the zone's whole object goes inactive, its recorder included, so only the
        // ball's log is checked for the exit.
        zone.SetActive(false);
        world.RunFrame(0.02);
        Assert.Equal(["enter zone", "exit zone", "enter zone", "exit zone"], ballLog.Triggers);

        zone.SetActive(true);
        world.RunFrame(0.02);
        world.DestroyNow(ball);
        world.RunFrame(0.02);
        // The two enters in a row are expected: while the zone was inactive its recorder got no
        // exit, and reactivation brought a new enter. The last exit comes from the destroyed ball,
        // whose name must still be readable then.
        Assert.Equal(["enter ball", "exit ball", "enter ball", "enter ball", "exit ball"], zoneLog.Triggers);
    }

    [Fact]
    public void Static_colliders_raise_no_trigger_events()
    {
        var world = new World();
        var zone = Zone(world, Vector3.Zero, new Vector3(4f, 4f, 4f));
        var zoneLog = zone.AddComponent<ContactRecorder>();
        // Neither object has a rigid body, so even a full overlap must stay silent.
        Sphere(world, Vector3.Zero, 0.5f, name: "rock");

        Run(world, 0.2);

        Assert.Empty(zoneLog.Triggers);
    }

    [Fact]
    public void A_collider_moved_under_a_rigid_body_joins_it_and_reports_to_both_objects()
    {
        var world = new World();
        var zone = Zone(world, new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f));
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var soldier = world.CreateObject("soldier");
        soldier.Transform.Position = new Vector3(0f, 8f, 0f);
        soldier.AddComponent<Rigidbody>();
        var soldierLog = soldier.AddComponent<ContactRecorder>();
        var hand = Sphere(world, new Vector3(0f, 8f, 0f), 0.3f, name: "hand");
        // The hand has a collider but no body, and the soldier a body but no collider. Once
        // parented, the hand must fall with the soldier; the zone then names the hand, while both
        // recorders on the soldier's side hear of the zone.
        hand.Transform.SetParent(soldier.Transform);
        var handLog = hand.AddComponent<ContactRecorder>();

        Run(world, 1.5);

        Assert.Equal(["enter zone", "exit zone"], handLog.Triggers);
        Assert.Equal(["enter zone", "exit zone"], soldierLog.Triggers);
        Assert.Equal(["enter hand", "exit hand"], zoneLog.Triggers);
        Assert.True(soldier.Transform.Position.Y < 3f);
    }

    [Fact]
    public void Trigger_pairs_follow_the_layer_rules()
    {
        var world = new World();
        var zone = Zone(world, Vector3.Zero, new Vector3(4f, 4f, 4f));
        zone.Layer = 6;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ball = Sphere(world, Vector3.Zero, 0.5f, layer: 7, name: "ball");
        ball.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        // The rule is set before the first step. Without it the kinematic ball, which starts
        // inside the zone, would raise an enter event.
        world.Physics().IgnoreLayerCollision(6, 7);

        Run(world, 0.2);

        Assert.Empty(zoneLog.Triggers);
    }
}
