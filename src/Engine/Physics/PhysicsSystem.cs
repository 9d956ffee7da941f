using System.Numerics;
using FrontierSiege.Engine.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace FrontierSiege.Engine.Physics;

/// <summary>
/// The 3D physics of a world, on a Jitter2 world: rigid bodies, colliders, triggers, character controllers, layer
/// rules and queries. Reach it with <c>world.Physics()</c>. It advances once per fixed physics step of game time
/// (0.02 s by default), after the components' own physics steps; at time scale 0 no step runs and nothing moves.
/// Each step: placements changed by game code are copied to the bodies, the simulation advances, dynamic bodies
/// write their placements back, then collision and trigger callbacks run on the main thread.
/// Queries see the world as the last step left it, plus colliders enabled or disabled since; a collider that game
/// code moved is found at its new place after the next step, or at once after <see cref="SyncTransforms"/>.
/// Units are metres, kilograms and seconds; gravity is (0, −9.81, 0) metres per second squared by default.
/// </summary>
public sealed partial class PhysicsSystem : WorldSystem, IDisposable
{
    /// <summary>A kinematic body whose placement jumped further than this in one step is moved there, not swept.</summary>
    private const float TeleportDistance = 2f;

    /// <summary>
    /// Children that a collider's object has room for from the moment it enters the world: what is stuck to what it
    /// hits (bullet marks, blood) is parented to it, and a struck part of a soldier or of the scenery then takes
    /// that many without growing its list in the middle of a fight.
    /// </summary>
    internal const int RoomForStuckChildren = 16;

    /// <summary>How many bodies ahead of the one synced the next ones are asked into the cache.</summary>
    private const int PrefetchDistance = 4;

    private readonly JitterWorld jitter = new();
    private readonly List<PhysicsBody> bodies = [];
    private readonly List<Collider> adoptBuffer = [];
    private readonly List<Collider> regrouped = [];
    private readonly uint[] layerCollisions = new uint[32];
    private int lastColliderId;
    private int regroupedAtHierarchyVersion = -1;
    private bool disposed;

    /// <summary>Creates an empty physics world; <c>world.Physics()</c> does this on first use.</summary>
    public PhysicsSystem()
    {
        Array.Fill(layerCollisions, uint.MaxValue);
        jitter.Gravity = new JVector(0f, -9.81f, 0f);
        // Jitter is tuned for steps of at most 1/60 s; two substeps of 0.01 s keep resting contacts stable.
        jitter.SubstepCount = 2;
        jitter.BroadPhaseFilter = new ContactFilter(this);
        beginCollide = OnBeginCollide;
        InitializeQueries();
    }

    /// <summary>Releases the Jitter world if the system is dropped without <see cref="Dispose"/>.</summary>
    ~PhysicsSystem()
    {
        jitter.Dispose();
    }

    /// <summary>The acceleration of falling dynamic bodies, in metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => jitter.Gravity;
        set => jitter.Gravity = value;
    }

    /// <summary>The number of bodies in the physics world (static colliders count one each).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>The Jitter world underneath, for engine code and benchmarks.</summary>
    internal JitterWorld JitterWorld => jitter;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> (0 to 31) touch; all pairs do by default.</summary>
    public bool GetLayerCollision(int a, int b) =>
        (layerCollisions[LayerMask.CheckLayer(a)] & (1u << LayerMask.CheckLayer(b))) != 0;

    /// <summary>
    /// Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (the rule is symmetric).
    /// It governs contacts between bodies, triggers and character controller moves; queries use their own masks.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0 to 31.</exception>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        LayerMask.CheckLayer(a);
        LayerMask.CheckLayer(b);
        if (collide)
        {
            layerCollisions[a] |= 1u << b;
            layerCollisions[b] |= 1u << a;
        }
        else
        {
            layerCollisions[a] &= ~(1u << b);
            layerCollisions[b] &= ~(1u << a);
        }
    }

    /// <summary>Stops (or, with false, restores) contacts between layers <paramref name="a"/> and <paramref name="b"/>.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => SetLayerCollision(a, b, !ignore);

    /// <summary>The mask of the layers that a collider on <paramref name="layer"/> touches.</summary>
    public int CollisionMaskOf(int layer) => unchecked((int)layerCollisions[LayerMask.CheckLayer(layer)]);

    /// <summary>
    /// Moves every body to its object's current placement at once, so that queries made before the next physics
    /// step see objects that game code has moved. Kinematic bodies jump instead of sweeping.
    /// </summary>
    public void SyncTransforms()
    {
        RegroupReparented();
        foreach (var body in bodies)
        {
            if (body.Anchor.LocalToWorld != body.AnchorMatrix)
            {
                if (body.GeometryMoved())
                {
                    body.RebuildShapes();
                }
                else
                {
                    body.Teleport();
                }
            }
        }
    }

    /// <summary>Releases the Jitter world's memory. The system must not be used afterwards.</summary>
    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            jitter.Dispose();
            GC.SuppressFinalize(this);
        }
    }

    internal bool LayersCollide(int a, int b) => (layerCollisions[a] & (1u << b)) != 0;

    /// <summary>Advances the simulation by one fixed step and then runs the contact callbacks it produced.</summary>
    protected override void OnPhysicsStep(float fixedDeltaTime)
    {
        SyncBeforeStep(fixedDeltaTime);
        jitter.Step(fixedDeltaTime, false);
        foreach (var body in bodies)
        {
            if (body.Kind == BodyKind.Rigid && body.IsDynamic)
            {
                body.WriteAnchor();
            }
        }

        DetectTriggers();
        DispatchContacts();
    }

    internal void AddCollider(Collider collider)
    {
        if (collider.InWorld)
        {
            return;
        }

        collider.InWorld = true;
        if (collider.Id == 0)
        {
            collider.Id = ++lastColliderId;
            collider.Transform.MakeRoomForChildren(RoomForStuckChildren);
        }

        Place(collider);
        if (collider.IsTriggerShape)
        {
            triggers.Add(collider);
        }
    }

    internal void RemoveCollider(Collider collider)
    {
        if (!collider.InWorld)
        {
            return;
        }

        collider.InWorld = false;
        EndTriggerPairsOf(collider);
        triggers.Remove(collider);
        if (collider.Body is { } body)
        {
            Detach(collider);
            if (body.Kind == BodyKind.Rigid)
            {
                body.RebuildShapes();
            }
            else
            {
                DestroyBody(body);
            }
        }
    }

    /// <summary>A collider's size, centre or trigger setting changed while it is in the world.</summary>
    internal void ColliderChanged(Collider collider)
    {
        bool listed = triggers.Contains(collider);
        if (collider.IsTriggerShape && !listed)
        {
            triggers.Add(collider);
        }
        else if (!collider.IsTriggerShape && listed)
        {
            EndTriggerPairsOf(collider);
            triggers.Remove(collider);
        }

        collider.Body?.RebuildShapes();
    }

    internal void AddRigidbody(Rigidbody owner)
    {
        if (owner.Body is not null)
        {
            return;
        }

        var body = CreateBody(owner.Transform, BodyKind.Rigid, owner, owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        body.MovePending = owner.HasPendingMove;
        owner.Body = body;
        adoptBuffer.Clear();
        owner.SceneObject.GetComponentsInChildren(adoptBuffer);
        foreach (var collider in adoptBuffer)
        {
            if (collider.Body is { } previous && previous != body && collider is not CharacterController
                && NearestRigidbody(collider.Transform) == owner)
            {
                Detach(collider);
                if (previous.Kind == BodyKind.Rigid)
                {
                    previous.RebuildShapes();
                }
                else
                {
                    DestroyBody(previous);
                }

                Attach(body, collider);
            }
        }

        adoptBuffer.Clear();
        body.RebuildShapes();
        owner.ApplySettings(body);
    }

    internal void RemoveRigidbody(Rigidbody owner)
    {
        if (owner.Body is not { } body)
        {
            return;
        }

        owner.SaveVelocities(body);
        owner.Body = null;
        adoptBuffer.Clear();
        adoptBuffer.AddRange(body.Colliders);
        foreach (var collider in adoptBuffer)
        {
            Detach(collider);
        }

        DestroyBody(body);

        // Colliders of an object being deactivated leave on their own a moment later; the others find a new home.
        foreach (var collider in adoptBuffer)
        {
            if (collider.IsActiveAndEnabled)
            {
                Place(collider);
            }
        }

        adoptBuffer.Clear();
    }

    private static Rigidbody? NearestRigidbody(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is Rigidbody { Body: not null } owner)
                {
                    return owner;
                }
            }
        }

        return null;
    }

    private static void Attach(PhysicsBody body, Collider collider)
    {
        body.Colliders.Add(collider);
        collider.Body = body;
    }

    private static void Detach(Collider collider)
    {
        collider.Body?.Colliders.Remove(collider);
        collider.Body = null;
        collider.Shape = null;
    }

    /// <summary>Puts a collider that is in the world into the body it belongs to now.</summary>
    private void Place(Collider collider)
    {
        PhysicsBody body;
        if (collider is CharacterController)
        {
            body = CreateBody(collider.Transform, BodyKind.Controller, null, MotionType.Kinematic);
        }
        else if (NearestRigidbody(collider.Transform)?.Body is { } owned)
        {
            body = owned;
        }
        else
        {
            body = CreateBody(collider.Transform, BodyKind.Static, null, MotionType.Static);
        }

        Attach(body, collider);
        body.RebuildShapes();
    }

    private PhysicsBody CreateBody(Transform anchor, BodyKind kind, Rigidbody? owner, MotionType motion)
    {
        var rigid = jitter.CreateRigidBody();
        rigid.MotionType = motion;
        rigid.BeginCollide += beginCollide;
        var body = new PhysicsBody(this, rigid, anchor, kind, owner) { Slot = bodies.Count };
        bodies.Add(body);
        return body;
    }

    private void DestroyBody(PhysicsBody body)
    {
        jitter.Remove(body.Jitter);
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[body.Slot] = moved;
        moved.Slot = body.Slot;
        bodies.RemoveAt(last);
        body.Slot = -1;
    }

    /// <summary>
    /// Gives colliders whose objects were moved to another parent or tree the body they belong to now. Nothing
    /// can have moved when no placement of the world has changed parents since the last look.
    /// </summary>
    private void RegroupReparented()
    {
        int hierarchyVersion = World.HierarchyVersion;
        if (hierarchyVersion == regroupedAtHierarchyVersion)
        {
            return;
        }

        regroupedAtHierarchyVersion = hierarchyVersion;
        foreach (var body in bodies)
        {
            if (body.Kind == BodyKind.Controller)
            {
                continue;
            }

            foreach (var collider in body.Colliders)
            {
                var placement = collider.Transform;
                if (placement.Parent != collider.BuiltParent || placement.Root != collider.BuiltRoot)
                {
                    regrouped.Add(collider);
                }
            }
        }

        foreach (var collider in regrouped)
        {
            var previous = collider.Body!;
            Detach(collider);
            if (previous.Kind == BodyKind.Rigid)
            {
                previous.RebuildShapes();
            }
            else
            {
                DestroyBody(previous);
            }

            Place(collider);
        }

        regrouped.Clear();
    }

    private void SyncBeforeStep(float dt)
    {
        RegroupReparented();
        for (int i = 0; i < bodies.Count; i++)
        {
            // Two stages: a body far ahead, and the placement of one asked for earlier, which is in the cache by now.
            if (i + (2 * PrefetchDistance) < bodies.Count)
            {
                CachePrefetch.Object(bodies[i + (2 * PrefetchDistance)]);
            }

            if (i + PrefetchDistance < bodies.Count)
            {
                CachePrefetch.Object(bodies[i + PrefetchDistance].Anchor);
            }

            var body = bodies[i];
            switch (body.Kind)
            {
                case BodyKind.Static:
                    SyncStatic(body);
                    break;
                case BodyKind.Controller:
                    SyncKinematic(body, dt);
                    break;
                default:
                    // A kinematic body's owner is reached only for a waiting move: with a crowd, each reach is a
                    // load from memory.
                    if (!body.IsDynamic)
                    {
                        if (body.MovePending)
                        {
                            body.Owner!.TakePendingMove();
                        }

                        SyncKinematic(body, dt);
                    }
                    else
                    {
                        SyncDynamic(body, body.Owner!, dt);
                    }

                    break;
            }
        }
    }

    private static void SyncStatic(PhysicsBody body)
    {
        if (body.Anchor.LocalToWorld == body.AnchorMatrix)
        {
            return;
        }

        if (body.GeometryMoved())
        {
            body.RebuildShapes();
        }
        else
        {
            body.Teleport();
        }
    }

    private static void SyncKinematic(PhysicsBody body, float dt)
    {
        var matrix = body.Anchor.LocalToWorld;
        bool anchorMoved = matrix != body.AnchorMatrix;
        if ((anchorMoved || body.HasChildColliders) && body.GeometryMoved())
        {
            body.RebuildShapes();
            return;
        }

        if (anchorMoved)
        {
            body.AnchorMatrix = matrix;
            body.Following = true;
        }

        if (!body.Following)
        {
            return;
        }

        var rigid = body.Jitter;
        var (position, rotation) = body.TargetPose();
        var offset = position - (Vector3)rigid.Position;
        var turn = AngularVelocityTowards(rigid.Orientation, rotation, dt);
        if (offset.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            rigid.Velocity = JVector.Zero;
            rigid.AngularVelocity = JVector.Zero;
            body.Teleport();
        }
        else if (offset.LengthSquared() < 1e-12f && turn.LengthSquared() < 1e-12f)
        {
            rigid.Velocity = JVector.Zero;
            rigid.AngularVelocity = JVector.Zero;
            body.Following = false;
        }
        else
        {
            rigid.Velocity = offset / dt;
            rigid.AngularVelocity = turn;
        }
    }

    private static void SyncDynamic(PhysicsBody body, Rigidbody owner, float dt)
    {
        if (owner.TakePendingMove())
        {
            var (position, rotation) = body.TargetPose();
            body.Jitter.Position = position;
            body.Jitter.Orientation = rotation;
            body.AnchorMatrix = body.Anchor.LocalToWorld;
        }
        else
        {
            var matrix = body.Anchor.LocalToWorld;
            bool anchorMoved = matrix != body.AnchorMatrix;
            if ((anchorMoved || body.HasChildColliders) && body.GeometryMoved())
            {
                body.RebuildShapes();
            }
            else if (anchorMoved)
            {
                // Game code moved the object: the body jumps there and keeps its velocity.
                body.Teleport();
            }
        }

        owner.ApplyPendingForces(body, dt);
    }

    /// <summary>The angular velocity, in radians per second, that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / dt);
    }

    /// <summary>Keeps triggers, disabled pairs of layers and pairs without a dynamic body out of the contact solver.</summary>
    private sealed class ContactFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderShapes.ColliderOf(proxyA);
            var b = ColliderShapes.ColliderOf(proxyB);
            if (a?.Body is not { } bodyA || b?.Body is not { } bodyB)
            {
                return a is null && b is null;
            }

            return !a.IsTriggerShape && !b.IsTriggerShape
                && (bodyA.IsDynamic || bodyB.IsDynamic)
                && system.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer);
        }
    }
}
