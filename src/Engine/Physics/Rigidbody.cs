using System.Numerics;
using FrontierSiege.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FrontierSiege.Engine.Physics;

/// <summary>
/// Puts its object under physics control together with every collider on it and below it (unless a nearer rigid
/// body owns them). A dynamic body (the default) falls, collides and is pushed; after each physics step its object's
/// placement is written from the simulation, and a placement set by game code moves the body there (keeping its
/// velocity). A kinematic body follows its object's placement, moving with the velocity that reaches it within one
/// physics step, so that it pushes dynamic bodies it meets; forces do not act on it. The body turns about the
/// centre of its solid colliders.
/// </summary>
public sealed class Rigidbody : Component
{
    [EditorField]
    private float mass = 1f;

    [EditorField]
    private float drag;

    [EditorField]
    private float angularDrag = 0.05f;

    [EditorField]
    private bool useGravity = true;

    [EditorField]
    private bool isKinematic;

    [EditorField]
    private bool continuousCollision;

    [EditorField]
    private RigidbodyConstraints constraints;

    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 pendingForce;
    private Vector3 pendingTorque;
    private Vector3 pendingAngularAcceleration;
    private Vector3? pendingPosition;
    private Quaternion? pendingRotation;

    /// <summary>The mass in kilograms, above 0; 1 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a positive finite number.</exception>
    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 0f && float.IsFinite(value)
                ? value
                : throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is a positive number of kilograms.");
            Body?.UpdateMass();
        }
    }

    /// <summary>
    /// Linear drag per second (0 by default): each physics step the velocity is divided by 1 + drag × step length.
    /// </summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = Math.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second (0.05 by default), applied to the turning speed like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = Math.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Whether gravity accelerates this body (when dynamic); true by default.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is { } body)
            {
                body.Jitter.AffectedByGravity = value;
            }
        }
    }

    /// <summary>
    /// True for a kinematic body, moved only by its placement, <see cref="MovePosition"/> and <see cref="MoveRotation"/>.
    /// Becoming kinematic stops the body.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (Body is { } body)
            {
                body.Jitter.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                body.Jitter.Velocity = JVector.Zero;
                body.Jitter.AngularVelocity = JVector.Zero;
                body.Teleport();
                if (!value)
                {
                    body.UpdateMass();
                }
            }
        }
    }

    /// <summary>
    /// Whether the body is tested along its path so that it cannot pass through thin colliders at high speed
    /// (costs more); false by default.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Body is { } body)
            {
                body.Jitter.EnableCcd = value;
            }
        }
    }

    /// <summary>Motions along or about the world axes that the body may not make.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is { } body)
            {
                body.Jitter.AllowedMotion = AllowedMotion(value);
            }
        }
    }

    /// <summary>
    /// The velocity in metres per second. Setting it acts at once on a dynamic body; a kinematic body ignores it
    /// (it reports the velocity it follows its placement with).
    /// </summary>
    public Vector3 Velocity
    {
        get => Body is { } body ? body.Jitter.Velocity : velocity;
        set
        {
            velocity = value;
            if (Body is { } body && body.IsDynamic)
            {
                body.Jitter.Velocity = value;
            }
        }
    }

    /// <summary>The turning speed in radians per second about a world axis (right-hand rule about the vector).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } body ? body.Jitter.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Body is { } body && body.IsDynamic)
            {
                body.Jitter.AngularVelocity = value;
            }
        }
    }

    /// <summary>The world position of the body's object; setting it moves object and body at once (a teleport).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            Body?.Teleport();
        }
    }

    /// <summary>The world rotation of the body's object; setting it turns object and body at once.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Body?.Teleport();
        }
    }

    /// <summary>The world point the body turns about: the centre of its solid colliders.</summary>
    public Vector3 WorldCenterOfMass => Body is { } body ? body.Jitter.Position : Transform.Position;

    /// <summary>True while the simulation has put this body to rest; any force, impulse or move wakes it.</summary>
    public bool IsSleeping => Body is { } body && !body.Jitter.IsActive;

    internal PhysicsBody? Body { get; set; }

    /// <summary>Wakes the body at the next physics step.</summary>
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>
    /// Pushes the body with <paramref name="force"/> through its centre of mass (no turning). Force and Acceleration
    /// act over the next physics step; Impulse and VelocityChange change the velocity at once. Kinematic bodies and
    /// bodies outside the physics world ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { IsDynamic: true } body)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                body.Jitter.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                pendingForce += force * mass;
                body.Jitter.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                body.Jitter.ApplyImpulse(force);
                break;
            case ForceMode.VelocityChange:
                body.Jitter.ApplyImpulse(force * mass);
                break;
        }
    }

    /// <summary>An impulse in newton seconds through the centre of mass, changing the velocity at once.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>
    /// Pushes the body with <paramref name="force"/> at a world point, so that it also turns when the point is off
    /// its centre of mass. Modes act as in <see cref="AddForce"/>.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { IsDynamic: true } body)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var linear = mode == ForceMode.Force ? force : force * mass;
                pendingForce += linear;
                pendingTorque += Vector3.Cross(position - (Vector3)body.Jitter.Position, linear);
                body.Jitter.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                body.Jitter.ApplyImpulse(force, position);
                break;
            case ForceMode.VelocityChange:
                body.Jitter.ApplyImpulse(force * mass, position);
                break;
        }
    }

    /// <summary>
    /// Turns the body with <paramref name="torque"/> about a world axis: newton metres for Force, radians per second
    /// squared for Acceleration, newton metre seconds for Impulse, radians per second for VelocityChange.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { IsDynamic: true } body)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                body.Jitter.AngularVelocity += JVector.Transform(torque, body.Jitter.Data.InverseInertiaWorld);
                break;
            case ForceMode.VelocityChange:
                body.Jitter.AngularVelocity += (JVector)torque;
                break;
        }

        body.Jitter.SetActivationState(true);
    }

    /// <summary>
    /// Moves the body to a world position at the next physics step: a kinematic body travels there during the step
    /// (pushing what it meets) and its object follows; a dynamic body is put there and keeps simulating.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        pendingPosition = position;
        MarkMovePending();
    }

    /// <summary>Turns the body to a world rotation at the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        pendingRotation = Quaternion.Normalize(rotation);
        MarkMovePending();
    }

    private void MarkMovePending()
    {
        if (Body is { } body)
        {
            body.MovePending = true;
        }
    }

    /// <summary>Enters the physics world with the colliders it owns, keeping the velocity it had when it left.</summary>
    protected override void OnEnabled() => World.Physics().AddRigidbody(this);

    /// <summary>Leaves the physics world; its colliders stay behind as static ones unless their object is leaving too.</summary>
    protected override void OnDisabled() => World.Physics().RemoveRigidbody(this);

    /// <summary>Copies the settings onto a newly created or newly dynamic Jitter body.</summary>
    internal void ApplySettings(PhysicsBody body)
    {
        var jitter = body.Jitter;
        jitter.AffectedByGravity = useGravity;
        jitter.EnableCcd = continuousCollision;
        jitter.AllowedMotion = AllowedMotion(constraints);
        ApplyDamping();
        if (jitter.MotionType == MotionType.Dynamic)
        {
            jitter.Velocity = velocity;
            jitter.AngularVelocity = angularVelocity;
        }
    }

    /// <summary>Keeps the velocities while the body is out of the physics world.</summary>
    internal void SaveVelocities(PhysicsBody body)
    {
        velocity = body.Jitter.Velocity;
        angularVelocity = body.Jitter.AngularVelocity;
        pendingForce = pendingTorque = pendingAngularAcceleration = Vector3.Zero;
        pendingPosition = null;
        pendingRotation = null;
    }

    /// <summary>True while a <see cref="MovePosition"/> or <see cref="MoveRotation"/> waits for the next step.</summary>
    internal bool HasPendingMove => pendingPosition is not null || pendingRotation is not null;

    /// <summary>Moves the placement to a pending <see cref="MovePosition"/> / <see cref="MoveRotation"/> target.</summary>
    internal bool TakePendingMove()
    {
        if (Body is { } body)
        {
            body.MovePending = false;
        }

        if (pendingPosition is null && pendingRotation is null)
        {
            return false;
        }

        if (pendingPosition is { } position)
        {
            Transform.Position = position;
        }

        if (pendingRotation is { } rotation)
        {
            Transform.Rotation = rotation;
        }

        pendingPosition = null;
        pendingRotation = null;
        return true;
    }

    /// <summary>Turns the forces gathered since the last step into velocity changes over a step of <paramref name="dt"/> seconds.</summary>
    internal void ApplyPendingForces(PhysicsBody body, float dt)
    {
        if (pendingForce != Vector3.Zero)
        {
            body.Jitter.ApplyImpulse(pendingForce * dt);
            pendingForce = Vector3.Zero;
        }

        if (pendingTorque != Vector3.Zero || pendingAngularAcceleration != Vector3.Zero)
        {
            var turn = JVector.Transform(pendingTorque * dt, body.Jitter.Data.InverseInertiaWorld);
            body.Jitter.AngularVelocity += turn + (JVector)(pendingAngularAcceleration * dt);
            pendingTorque = pendingAngularAcceleration = Vector3.Zero;
        }
    }

    private static MotionAxes AllowedMotion(RigidbodyConstraints frozen)
    {
        var allowed = MotionAxes.All;
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0)
        {
            allowed &= ~MotionAxes.LinearX;
        }

        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0)
        {
            allowed &= ~MotionAxes.LinearY;
        }

        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            allowed &= ~MotionAxes.LinearZ;
        }

        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            allowed &= ~MotionAxes.AngularX;
        }

        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            allowed &= ~MotionAxes.AngularY;
        }

        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            allowed &= ~MotionAxes.AngularZ;
        }

        return allowed;
    }

    private void ApplyDamping()
    {
        if (Body is not { } body)
        {
            return;
        }

        float step = Time.FixedDeltaTime;
        body.Jitter.Damping = (LossPerStep(drag, step), LossPerStep(angularDrag, step));
    }

    private static float LossPerStep(float perSecond, float step) => perSecond * step / (1f + (perSecond * step));
}
