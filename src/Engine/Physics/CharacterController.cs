using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace FrontierSiege.Engine.Physics;

/// <summary>
/// An upright capsule that moves its object directly by requested displacements, stopping at solid colliders and
/// sliding along them, climbing steps up to <see cref="StepOffset"/> and refusing to walk up slopes steeper than
/// <see cref="SlopeLimit"/>. It ignores triggers, its own object's colliders and those below it, and layers that
/// its object's layer does not collide with. The capsule is also a kinematic collider in the physics world, so
/// rays and dynamic bodies hit it; it follows the object at each physics step. The capsule stays upright whatever
/// the object's rotation; its centre is <see cref="Collider.Center"/> in the object's local space.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private const int MaxRecoveries = 3;
    private const float MinMove = 1e-6f;
    private const float RecoverTolerance = 2e-3f;

    /// <summary>The shallowest approach (cosine) the skin margin is measured along; shallower ones count as this.</summary>
    private const float MinApproach = 0.2f;

    [EditorField]
    private float height = 2f;

    [EditorField]
    private float radius = 0.5f;

    [EditorField]
    private float stepOffset = 0.3f;

    [EditorField]
    private float slopeLimit = 45f;

    [EditorField]
    private float skinWidth = 0.08f;

    private readonly List<Contact> contacts = [];
    private readonly List<IDynamicTreeProxy> nearby = [];
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.SweepCastFilterPost? sweepPost;
    private ControllerColliderHit? hit;
    private DynamicTree tree = null!;
    private int collisionMask;
    private float sweepRadius;
    private float halfSegment;
    private float skin;
    private float minGroundY;
    private Vector3 moveStart;
    private bool delivering;
    private float fallSpeed;

    /// <summary>The capsule's full height from bottom to top, in the object's local units; 2 by default.</summary>
    public float Height
    {
        get => height;
        set => SetGeometry(ref height, value);
    }

    /// <summary>The capsule's radius in the object's local units; 0.5 by default.</summary>
    public float Radius
    {
        get => radius;
        set => SetGeometry(ref radius, value);
    }

    /// <summary>The tallest step, in world units, that a move along the ground climbs by itself; 0.3 by default.</summary>
    public float StepOffset
    {
        get => stepOffset;
        set => stepOffset = Math.Max(0f, value);
    }

    /// <summary>The steepest slope, in degrees from level, that the controller walks up; steeper ones stop it like walls. 45 by default.</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set => slopeLimit = Math.Clamp(value, 0f, 180f);
    }

    /// <summary>
    /// A margin in world units (0.08 by default, at most half the radius) that the controller keeps inside its
    /// capsule: it sweeps a capsule that much thinner and stops that far before surfaces, so that it never starts
    /// a move touching one. The full capsule rests on the ground.
    /// </summary>
    public float SkinWidth
    {
        get => skinWidth;
        set => skinWidth = Math.Max(0f, value);
    }

    /// <summary>Which parts of the capsule touched something during the last <see cref="Move"/>.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>True when the last move touched ground below (<see cref="CollisionFlags.Below"/>).</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The displacement the last move actually made, divided by that step's duration, in metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool IsTriggerShape => false;

    internal override Quaternion WorldShapeRotation => Quaternion.Identity;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units) against the physics world: first up by its rising part, then
    /// sideways with sliding (climbing a step when a wall-like obstacle stops it on the ground), then down by its
    /// falling part. Calls <see cref="Component.OnControllerColliderHit"/> on the object's components for each
    /// contact before it returns, and returns the flags of the move. A controller outside the physics world (disabled
    /// or inactive) moves without collisions and touches nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from one of this controller's own contact callbacks.</exception>
    public CollisionFlags Move(Vector3 motion)
    {
        if (delivering)
        {
            throw new InvalidOperationException("A character controller cannot move from its own contact callback.");
        }

        float dt = Time.DeltaTime;
        if (!float.IsFinite(motion.X + motion.Y + motion.Z))
        {
            motion = Vector3.Zero;
        }

        if (Body is not { } body)
        {
            Transform.Position += motion;
            return Finish(motion, dt, CollisionFlags.None);
        }

        Prepare(body.System);
        contacts.Clear();
        moveStart = WorldCenter;
        var position = Recover(moveStart);
        var flags = CollisionFlags.None;
        float rise = MathF.Max(motion.Y, 0f);
        float drop = MathF.Max(-motion.Y, 0f);
        var across = new Vector3(motion.X, 0f, motion.Z);
        bool wasGrounded = IsGrounded;
        var direction = motion.LengthSquared() > 0f ? Vector3.Normalize(motion) : Vector3.Zero;

        if (rise > 0f)
        {
            position = Climb(position, rise, record: true, ref flags);
        }

        if (across.LengthSquared() > MinMove * MinMove)
        {
            int plainStart = contacts.Count;
            var plainFlags = flags;
            var slid = Slide(position, across, ref plainFlags, out bool blocked);
            if (blocked && wasGrounded && rise == 0f && stepOffset > 0f
                && TryStep(position, across, drop, slid, plainStart, flags, out var stepped, out var stepFlags))
            {
                position = stepped;
                flags = stepFlags;
                drop = 0f;
            }
            else
            {
                position = slid;
                flags = plainFlags;
            }
        }

        if (drop > 0f)
        {
            position = Descend(position, drop, ref flags, out _);
        }

        var moved = position - moveStart;
        Transform.Position += moved;
        Finish(moved, dt, flags);
        DeliverContacts(body.System, direction);
        return flags;
    }

    /// <summary>
    /// Moves at <paramref name="speed"/> metres per second over the current step, ignoring its vertical part, while
    /// gravity accumulates a falling speed that resets on the ground. Returns <see cref="IsGrounded"/>.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        if (IsGrounded)
        {
            fallSpeed = 0f;
        }

        fallSpeed += (Body?.System.Gravity.Y ?? -9.81f) * dt;
        Move(new Vector3(speed.X * dt, fallSpeed * dt, speed.Z * dt));
        return IsGrounded;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return new CapsuleProxy(r, length, this);
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return MathF.PI * r * r * (length + (4f / 3f * r));
    }

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        float r = Positive(radius * MaxAbs(scale.X, scale.Z));
        return (r, MathF.Max(0f, (MathF.Abs(height * scale.Y)) - (2f * r)));
    }

    private CollisionFlags Finish(Vector3 moved, float dt, CollisionFlags flags)
    {
        CollisionFlags = flags;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        return flags;
    }

    private void Prepare(PhysicsSystem physics)
    {
        sweepPre ??= Blocks;
        sweepPost ??= static result => !(result.Lambda <= 0f && result.Normal == JVector.Zero);
        tree = physics.JitterWorld.DynamicTree;
        collisionMask = physics.CollisionMaskOf(SceneObject.Layer);
        var (r, length) = Scaled(Transform.LossyScale);
        skin = MathF.Min(skinWidth, 0.5f * r);
        sweepRadius = MathF.Max(r - skin, 1e-3f);
        halfSegment = 0.5f * length;
        minGroundY = MathF.Cos(slopeLimit * Rotations.DegToRad) - 1e-4f;
    }

    private bool Blocks(IDynamicTreeProxy proxy) =>
        ColliderShapes.ColliderOf(proxy) is { } collider
        && !collider.IsTriggerShape
        && (collisionMask & (1 << collider.SceneObject.Layer)) != 0
        && !collider.Transform.IsChildOf(Transform);

    /// <summary>
    /// Pushes the capsule back to a skin's distance from anything nearer: sliding over an edge can end closer, and
    /// bodies can move into it. A cheap overlap test of the capsule grown by the skin finds what is too near; only
    /// then is the depth measured.
    /// </summary>
    private Vector3 Recover(Vector3 position)
    {
        var near = new SupportPrimitives.Capsule(sweepRadius + skin - RecoverTolerance, halfSegment);
        var grown = new SupportPrimitives.Capsule(sweepRadius + skin, halfSegment);
        var upright = JQuaternion.Identity;
        for (int pass = 0; pass < MaxRecoveries; pass++)
        {
            var reach = new Vector3(sweepRadius + skin, sweepRadius + halfSegment + skin, sweepRadius + skin);
            var bounds = new JBoundingBox(position - reach, position + reach);
            nearby.Clear();
            tree.Query(nearby, in bounds);
            bool pushed = false;
            foreach (var proxy in nearby)
            {
                if (!Blocks(proxy))
                {
                    continue;
                }

                var shape = (RigidBodyShape)proxy;
                var orientation = shape.RigidBody.Orientation;
                var shapePosition = shape.RigidBody.Position;
                JVector center = position;
                if (NarrowPhase.Overlap(near, shape, upright, orientation, center, shapePosition)
                    && NarrowPhase.Collision(grown, shape, upright, orientation, center, shapePosition, out _, out _, out var normal, out float depth)
                    && depth > 0f && normal != JVector.Zero)
                {
                    position -= Vector3.Normalize(normal) * depth;
                    pushed = true;
                }
            }

            if (!pushed)
            {
                break;
            }
        }

        nearby.Clear();
        return position;
    }

    private bool TryStep(
        Vector3 from,
        Vector3 across,
        float drop,
        Vector3 slid,
        int plainStart,
        CollisionFlags flags,
        out Vector3 landed,
        out CollisionFlags stepFlags)
    {
        int stepStart = contacts.Count;
        stepFlags = flags;
        var raised = Climb(from, stepOffset, record: false, ref stepFlags);
        var moved = Slide(raised, across, ref stepFlags, out _);
        landed = Descend(moved, raised.Y - from.Y + drop, ref stepFlags, out var ground);
        var heading = Vector3.Normalize(across);
        // The step is what the capsule landed on: its edge may be higher than the capsule's rounded bottom.
        bool climbable = ground is not { } surface
            || (SurfaceNormal(surface).Y >= minGroundY && surface.Touch.Y - Feet(from) <= stepOffset + 1e-3f);
        if (climbable && Vector3.Dot(landed - from, heading) > Vector3.Dot(slid - from, heading) + 1e-4f)
        {
            contacts.RemoveRange(plainStart, stepStart - plainStart);
            return true;
        }

        contacts.RemoveRange(stepStart, contacts.Count - stepStart);
        return false;
    }

    private Vector3 Climb(Vector3 position, float distance, bool record, ref CollisionFlags flags)
    {
        if (!Sweep(position, Vector3.UnitY, distance, out var found, out float travel))
        {
            return position + (Vector3.UnitY * distance);
        }

        position += Vector3.UnitY * travel;
        if (record)
        {
            Record(found, position);
            flags |= CollisionFlags.Above;
        }

        return position;
    }

    private Vector3 Descend(Vector3 position, float distance, ref CollisionFlags flags, out SweepHit? ground)
    {
        ground = null;
        if (!Sweep(position, -Vector3.UnitY, distance, out var found, out float travel))
        {
            return position - (Vector3.UnitY * distance);
        }

        position -= Vector3.UnitY * travel;
        Record(found, position);
        flags |= CollisionFlags.Below;
        ground = found;
        return position;
    }

    /// <summary>Moves sideways, sliding along what it meets; walls and too-steep slopes block, walkable slopes are climbed.</summary>
    private Vector3 Slide(Vector3 position, Vector3 displacement, ref CollisionFlags flags, out bool blocked)
    {
        blocked = false;
        var remaining = displacement;
        Vector3? previous = null;
        for (int i = 0; i < MaxSlides; i++)
        {
            float length = remaining.Length();
            if (length < MinMove)
            {
                break;
            }

            var direction = remaining / length;
            if (!Sweep(position, direction, length, out var found, out float travel))
            {
                position += remaining;
                break;
            }

            position += direction * travel;
            Record(found, position);
            remaining = direction * (length - travel);
            var normal = found.Normal;
            if (normal.Y >= minGroundY && found.Touch.Y <= Feet(position) + stepOffset)
            {
                flags |= CollisionFlags.Below;
            }
            else
            {
                flags |= CollisionFlags.Sides;
                blocked = true;
                var level = new Vector3(normal.X, 0f, normal.Z);
                if (level.LengthSquared() > 1e-8f)
                {
                    normal = Vector3.Normalize(level);
                }
            }

            remaining -= normal * Vector3.Dot(remaining, normal);
            if (previous is { } earlier && Vector3.Dot(remaining, earlier) < 0f)
            {
                // In a corner between two surfaces: keep only the motion along their crease.
                var crease = Vector3.Cross(earlier, normal);
                float creaseLength = crease.LengthSquared();
                remaining = creaseLength > 1e-8f ? crease * (Vector3.Dot(remaining, crease) / creaseLength) : Vector3.Zero;
            }

            previous = normal;
        }

        return position;
    }

    /// <summary>The height of the capsule's lowest point when its centre is at <paramref name="center"/>.</summary>
    private float Feet(Vector3 center) => center.Y - halfSegment - sweepRadius - skin;

    /// <summary>
    /// Sweeps the thin capsule up to <paramref name="length"/> along a unit <paramref name="direction"/> and reports
    /// the surface that stops it: <paramref name="travel"/> is how far it may go so that it stays a skin away from
    /// that surface, measured across the surface. Approaching a surface at a shallow angle, that stop lies well
    /// before the touching point, so the sweep looks that much further ahead.
    /// </summary>
    private bool Sweep(Vector3 position, Vector3 direction, float length, out SweepHit found, out float travel)
    {
        var upright = JQuaternion.Identity;
        JVector start = position;
        JVector way = direction;
        float lookAhead = length + (skin / MinApproach);
        if (tree.SweepCastCapsule(sweepRadius, halfSegment, upright, start, way, lookAhead, sweepPre, sweepPost, out var proxy, out _, out var point, out var normal, out float lambda)
            && ColliderShapes.ColliderOf(proxy) is { } collider
            && normal != JVector.Zero)
        {
            var surfaceNormal = -Vector3.Normalize(normal);
            float approach = MathF.Max(Vector3.Dot(direction, -surfaceNormal), MinApproach);
            travel = lambda - (skin / approach);
            if (travel <= length)
            {
                travel = MathF.Max(travel, 0f);

                // Where the capsule touches the surface once it has stopped short of the point it would first touch.
                var shortfall = direction * (lambda - travel);
                Vector3 contact = (Vector3)point - (shortfall - (surfaceNormal * Vector3.Dot(shortfall, surfaceNormal)));
                found = new SweepHit(collider, (RigidBodyShape)proxy!, contact, point, surfaceNormal);
                return true;
            }
        }

        found = default;
        travel = length;
        return false;
    }

    /// <summary>
    /// The normal of the face under a contact, found with a short ray just inside it: at a step's edge the contact
    /// normal leans towards the capsule, while the step's top is level.
    /// </summary>
    private static Vector3 SurfaceNormal(in SweepHit found)
    {
        var level = new Vector3(found.Normal.X, 0f, found.Normal.Z);
        var inward = level.LengthSquared() > 1e-8f ? -Vector3.Normalize(level) * 0.01f : Vector3.Zero;
        JVector origin = found.Touch + inward + (Vector3.UnitY * 0.05f);
        JVector down = -Vector3.UnitY;
        return found.Shape.RayCast(origin, down, out var normal, out float lambda) && lambda <= 0.1f && normal != JVector.Zero
            ? normal
            : found.Normal;
    }

    private void Record(in SweepHit found, Vector3 position) =>
        contacts.Add(new Contact(found.Collider, found.Point, found.Normal, Vector3.Distance(position, moveStart)));

    private void DeliverContacts(PhysicsSystem physics, Vector3 direction)
    {
        if (contacts.Count == 0)
        {
            return;
        }

        hit ??= new ControllerColliderHit(this);
        delivering = true;
        try
        {
            foreach (var contact in contacts)
            {
                hit.Set(contact.Collider, contact.Point, contact.Normal, direction, contact.MoveLength);
                physics.DeliverControllerHit(this, hit);
            }
        }
        finally
        {
            delivering = false;
            contacts.Clear();
        }
    }

    /// <summary>A surface met by a sweep: the contact where the capsule stopped, and the point of the surface it first touched.</summary>
    private readonly record struct SweepHit(Collider Collider, RigidBodyShape Shape, Vector3 Point, Vector3 Touch, Vector3 Normal);

    private readonly record struct Contact(Collider Collider, Vector3 Point, Vector3 Normal, float MoveLength);
}
