/*
 * Turns what a physics step found into calls on components. OnBeginCollide only queues new contact
 * pairs, and DetectTriggers compares two overlap sets and queues enter and exit events;
 * DispatchContacts then empties both queues, so events reach components in the same step only when
 * detection runs before it. Each delivery, controller hits included, ends in DeliverTo, which
 * calls the hook on one object's components. The single Collision instance is refilled before each
 * side of a pair is told, and the scratch lists are reused between calls.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FrontierSiege.Engine.Physics;

// Contact callbacks. Jitter reports a new contact pair during its step; the pair is noted then and delivered after
// the step, with the contact points the step ended with. Triggers are tested by the engine itself after the step:
// every trigger against the colliders its bounds touch, compared with the overlaps of the previous step.
// Callbacks go to the enabled components of the collider's object and, when different, of its rigid body's object.
public sealed partial class PhysicsSystem
{
    private readonly Action<Arbiter> beginCollide;
    private readonly List<BegunContact> begunContacts = [];
    /// <summary>
    /// Keys of the pairs already in begunContacts. The two are filled and cleared together; a key
    /// left behind would silence that pair's next contact.
    /// </summary>
    private readonly HashSet<ArbiterKey> begunKeys = [];
    private readonly List<Collider> triggers = [];
    private readonly List<TriggerEvent> triggerEvents = [];
    private readonly List<ColliderPair> endedPairs = [];
    private readonly List<IDynamicTreeProxy> triggerCandidates = [];
    /// <summary>
    /// Used as a stack by DeliverTo: a nested delivery works above the entries of the outer one.
    /// </summary>
    private readonly List<Component> receivers = [];
    private readonly Collision collision = new();
    /// <summary>
    /// Pairs found by the last DetectTriggers, less those ended since by EndTriggerPairsOf. The two
    /// sets swap roles after each detection, so neither is allocated again.
    /// </summary>
    private HashSet<ColliderPair> overlaps = [];
    private HashSet<ColliderPair> nextOverlaps = [];

    private enum ContactHook
    {
        CollisionEnter,
        TriggerEnter,
        TriggerExit,
        ControllerHit,
    }

    /// <summary>Calls <see cref="Component.OnControllerColliderHit"/> on the enabled components of the controller's object.</summary>
    internal void DeliverControllerHit(CharacterController controller, ControllerColliderHit hit) =>
        DeliverTo(controller.SceneObject, ContactHook.ControllerHit, null, hit);

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies of a pair report it.
        var key = arbiter.Handle.Data.Key;
        // Add returns false for the second report of a pair, so it is queued once.
        if (begunKeys.Add(key))
        {
            // The velocities are copied now because delivery comes after the step, when the
            // collision response may have changed them.
            begunContacts.Add(new BegunContact(arbiter.Body1, arbiter.Body2, key, arbiter.Body1.Velocity, arbiter.Body2.Velocity));
        }
    }

    private void DetectTriggers()
    {
        // After the last swap this set still holds the overlaps of the detection before it.
        nextOverlaps.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            // A trigger skipped here adds no pairs of its own, so those it had in the previous set
            // come out as exits below unless another trigger finds them.
            if (trigger.Shape is not { } shape || trigger.Body is not { } body)
            {
                continue;
            }

            triggerCandidates.Clear();
            var bounds = shape.WorldBoundingBox;
            jitter.DynamicTree.Query(triggerCandidates, in bounds);
            foreach (var proxy in triggerCandidates)
            {
                // Cheap tests run first and the exact shape test last. Shapes of one body never
                // pair, nor do two static bodies. Two triggers would find each other twice, so
                // only the lower id tests the pair: with ids 3 and 7, trigger 7 skips 3 and
                // trigger 3 tests 7.
                if (ColliderShapes.ColliderOf(proxy) is { Body: { } otherBody } other
                    && otherBody != body
                    && (body.MovesWithSimulation || otherBody.MovesWithSimulation)
                    && !(other.IsTriggerShape && other.Id < trigger.Id)
                    && LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer)
                    && Overlap(shape, (RigidBodyShape)proxy))
                {
                    nextOverlaps.Add(ColliderPair.Of(trigger, other));
                }
            }
        }

        triggerCandidates.Clear();
        // With previous overlaps {P, Q} and new ones {Q, R}, this loop queues an enter for R, the
        // next an exit for P, and Q stays silent.
        foreach (var pair in nextOverlaps)
        {
            if (!overlaps.Contains(pair))
            {
                // The rigid bodies are stored with the event, so it reaches the ones attached at
                // detection even if a callback changes that before delivery.
                triggerEvents.Add(new TriggerEvent(pair, pair.A.AttachedRigidbody, pair.B.AttachedRigidbody, true));
            }
        }

        foreach (var pair in overlaps)
        {
            if (!nextOverlaps.Contains(pair))
            {
                triggerEvents.Add(new TriggerEvent(pair, pair.A.AttachedRigidbody, pair.B.AttachedRigidbody, false));
            }
        }

        (overlaps, nextOverlaps) = (nextOverlaps, overlaps);
    }

    /// <summary>
    /// Tests the exact shapes at their bodies' current poses; the tree query compares bounding
    /// boxes only, which can touch while the shapes do not.
    /// </summary>
    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    /// <summary>Ends the trigger overlaps of a collider leaving the world; the exits go out with the next step's callbacks.</summary>
    private void EndTriggerPairsOf(Collider collider)
    {
        endedPairs.Clear();
        // Pairs are collected first so that the set is not changed while it is enumerated.
        foreach (var pair in overlaps)
        {
            if (pair.A == collider || pair.B == collider)
            {
                endedPairs.Add(pair);
            }
        }

        foreach (var pair in endedPairs)
        {
            // Removing the pair also keeps the next DetectTriggers from queuing a second exit for
            // it.
            overlaps.Remove(pair);
            triggerEvents.Add(new TriggerEvent(pair, pair.A.AttachedRigidbody, pair.B.AttachedRigidbody, false));
        }

        endedPairs.Clear();
    }

    private void DispatchContacts()
    {
        // Collisions go out before trigger events. The queue is cleared only after the loop, since
        // callbacks run while it is being read.
        for (int i = 0; i < begunContacts.Count; i++)
        {
            DeliverCollision(begunContacts[i]);
        }

        begunContacts.Clear();
        begunKeys.Clear();

        // Callbacks may end further overlaps; those exits are appended and delivered in this same pass.
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var (pair, bodyA, bodyB, enter) = triggerEvents[i];
            var hook = enter ? ContactHook.TriggerEnter : ContactHook.TriggerExit;
            Deliver(pair.A, bodyA, hook, pair.B);
            Deliver(pair.B, bodyB, hook, pair.A);
        }

        triggerEvents.Clear();
    }

    private void DeliverCollision(in BegunContact begun)
    {
        // Shapes are resolved to colliders only now, and an earlier callback may have removed or
        // rebuilt them. If either side is no longer found, neither side is called.
        var first = ColliderOfShape(begun.Body1, begun.Key);
        var second = ColliderOfShape(begun.Body2, begun.Key);
        if (first is null || second is null)
        {
            return;
        }

        // False when the pair no longer has an arbiter, as when the bodies parted within the step;
        // the callbacks still go out, with no contact points.
        bool touching = jitter.GetArbiter(begun.Key.Key1, begun.Key.Key2, out var arbiter);
        var firstBody = first.AttachedRigidbody;
        var secondBody = second.AttachedRigidbody;

        // The contact normal pushes the second body away from the first.
        collision.Reset(first, second, secondBody, begun.Velocity2 - begun.Velocity1);
        if (touching && arbiter is not null)
        {
            // Reversed so that the normal points towards the first collider: if it is (0, 1, 0)
            // from first to second, the first side reads (0, -1, 0) and the second (0, 1, 0).
            AddContacts(arbiter, -1f);
        }

        Deliver(first, firstBody, ContactHook.CollisionEnter, second);

        // The same instance is refilled from the other side. If body 1 fell at (0, -5, 0) onto a
        // resting body 2, the first side read (0, 5, 0) and the second reads (0, -5, 0).
        collision.Reset(second, first, firstBody, begun.Velocity1 - begun.Velocity2);
        // The arbiter is looked up again because the first side's callbacks may have removed it.
        if (touching && jitter.GetArbiter(begun.Key.Key1, begun.Key.Key2, out arbiter) && arbiter is not null)
        {
            AddContacts(arbiter, 1f);
        }

        Deliver(second, secondBody, ContactHook.CollisionEnter, first);
    }

    private void AddContacts(Arbiter arbiter, float normalSign)
    {
        ref var data = ref arbiter.Handle.Data;
        var position1 = arbiter.Body1.Position;
        var position2 = arbiter.Body2.Position;
        // Each bit marks one of the four contact slots as in use. Used slots need not be adjacent,
        // so each bit is tested by itself.
        uint used = data.UsageMask;
        if ((used & ContactData.MaskContact0) != 0)
        {
            AddContact(data.Contact0, position1, position2, normalSign);
        }

        if ((used & ContactData.MaskContact1) != 0)
        {
            AddContact(data.Contact1, position1, position2, normalSign);
        }

        if ((used & ContactData.MaskContact2) != 0)
        {
            AddContact(data.Contact2, position1, position2, normalSign);
        }

        if ((used & ContactData.MaskContact3) != 0)
        {
            AddContact(data.Contact3, position1, position2, normalSign);
        }
    }

    private void AddContact(in ContactData.Contact contact, JVector position1, JVector position2, float normalSign)
    {
        // Contact positions are relative to the body centres, so adding the bodies' positions
        // gives world points. The reported point is halfway between the two surfaces: heights 0
        // and 0.02 give 0.01.
        Vector3 onFirst = position1 + contact.RelativePosition1;
        Vector3 onSecond = position2 + contact.RelativePosition2;
        collision.AddContact((onFirst + onSecond) * 0.5f, (Vector3)contact.Normal * normalSign);
    }

    private static Collider? ColliderOfShape(RigidBody rigid, ArbiterKey key)
    {
        if (rigid.Tag is PhysicsBody body)
        {
            foreach (var collider in body.Colliders)
            {
                // The key holds the shape ids of both sides without telling which belongs to this
                // body, so either may match.
                if (collider.Shape is { } shape && (shape.ShapeId == key.Key1 || shape.ShapeId == key.Key2))
                {
                    return collider;
                }
            }
        }

        return null;
    }

    private void Deliver(Collider self, Rigidbody? selfBody, ContactHook hook, Collider other)
    {
        DeliverTo(self.SceneObject, hook, other, null);
        // A collider on a child object also informs its rigid body's object; when both are the
        // same object, it is called once only.
        if (selfBody is not null && selfBody.SceneObject != self.SceneObject)
        {
            DeliverTo(selfBody.SceneObject, hook, other, null);
        }
    }

    private void DeliverTo(SceneObject target, ContactHook hook, Collider? other, ControllerColliderHit? hit)
    {
        // Checked at delivery, so an object destroyed or deactivated by an earlier callback gets
        // nothing, not even a trigger exit.
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        // A callback may add or remove components, or move a controller whose hits are delivered here too.
        int start = receivers.Count;
        // Works on a copy in the range start to end. If this call holds entries 0 to 2, a nested
        // one appends from 3 and removes its own before returning, leaving these indexes valid.
        receivers.AddRange(target.Components);
        int end = receivers.Count;
        for (int i = start; i < end; i++)
        {
            var component = receivers[i];
            // Checked just before each call, since a component called earlier in this loop may
            // have disabled this one.
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            // Caught per component, so one failure stops neither the remaining receivers nor the
            // removal of this call's range below.
            try
            {
                switch (hook)
                {
                    case ContactHook.CollisionEnter:
                        // Passes the shared instance, which DeliverCollision has filled for this
                        // side; the other argument is not used for this hook.
                        component.CallCollisionEnter(collision);
                        break;
                    case ContactHook.TriggerEnter:
                        component.CallTriggerEnter(other!);
                        break;
                    case ContactHook.TriggerExit:
                        component.CallTriggerExit(other!);
                        break;
                    default:
                        component.CallControllerColliderHit(hit!);
                        break;
                }
            }
            catch (Exception exception)
            {
                World.Log.Error($"{component.GetType().Name} on '{target.Name}' failed in its {hook} step: {exception}");
            }
        }

        receivers.RemoveRange(start, end - start);
    }

    private readonly record struct BegunContact(RigidBody Body1, RigidBody Body2, ArbiterKey Key, Vector3 Velocity1, Vector3 Velocity2);

    /// <summary>A trigger and another collider, ordered by id so that each pair has one value.</summary>
    private readonly record struct ColliderPair(Collider A, Collider B)
    {
        /// <summary>
        /// Gives one value for both argument orders: ids 7 and 3 make (3, 7) either way, which the
        /// set lookups rely on. A is therefore not necessarily the trigger.
        /// </summary>
        public static ColliderPair Of(Collider x, Collider y) => x.Id < y.Id ? new(x, y) : new(y, x);
    }

    private readonly record struct TriggerEvent(ColliderPair Pair, Rigidbody? BodyA, Rigidbody? BodyB, bool Enter);
}
