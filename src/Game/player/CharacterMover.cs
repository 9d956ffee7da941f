using System.Collections;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Routines;

namespace FrontierSiege.Game.Player;

/// <summary>
/// Moves a character on the <see cref="CharacterController"/> of its object, once a physics step: input becomes a
/// horizontal velocity reached with limited acceleration (weaker in the air), speeds lie on an ellipse between the
/// forward and backward top speeds and fall uphill by a slope curve, gravity pulls up to a terminal speed, a jump
/// reaches <see cref="CharacterMotorJumping.baseHeight"/> and a press shortly before landing is kept for it, ground
/// steeper than the slope limit slides the character down, moving platforms carry it (and hand on their motion at
/// take-off as <see cref="CharacterMotorMovingPlatform.movementTransfer"/> says), the capsule is kept between 1 and
/// 1.8 metres tall, and a landing after a fall of more than 3 metres sends "ApplyFallDamage" with 10 for every
/// metre beyond them to the object and its ancestors. Its input comes from <see cref="SetInput"/>, called by
/// whatever drives the character.
/// </summary>
public sealed class CharacterMover : Component
{
    public const string FallDamageMessage = "ApplyFallDamage";

    /// <summary>Fall damage gathers 10 a metre of fall; this much is forgiven on landing.</summary>
    public const float FallDamagePerMetre = 10f;
    public const float FallDamageAllowance = 30f;

    /// <summary>Seconds a jump press is kept for the landing.</summary>
    public const float JumpBuffer = 0.2f;

    public const float MinCapsuleHeight = 1f;
    public const float MaxCapsuleHeight = 1.8f;

    private const float NoPress = -100f;

    public bool canControl = true;
    public CharacterMotorMovement movement = new();
    public CharacterMotorJumping jumping = new();
    public CharacterMotorMovingPlatform movingPlatform = new();
    public CharacterMotorSliding sliding = new();
    public bool grounded = true;

    /// <summary>The normal of the ground met in the last move; zero when none.</summary>
    public Vector3 groundNormal;

    public float fallDamage;

    /// <summary><see cref="CharacterMotorMovement.maxForwardSpeed"/> as it was when the motor woke.</summary>
    public float normalWalkSpeed;

    private Vector3 inputMoveDirection;
    private bool inputJump;
    private Vector3 lastGroundNormal;
    private CharacterController? controller;

    /// <summary>The desired move direction in world space, 0 to 1 long.</summary>
    public Vector3 InputMoveDirection => inputMoveDirection;

    /// <summary>
    /// This frame's input: the stick or keys, x right and y forward, each −1 to 1, and whether the jump button is
    /// held. A deflection's length is squared (half a stick walks at a quarter of the speed) and it is turned into
    /// the character's facing.
    /// </summary>
    public void SetInput(Vector2 axes, bool jump)
    {
        var v = new Vector3(axes.X, 0f, axes.Y);
        float length = v.Length();
        if (length > 0f && float.IsFinite(length))
        {
            float response = MathF.Min(1f, length);
            v = v / length * (response * response);
        }
        else
        {
            v = Vector3.Zero;
        }

        inputMoveDirection = Vector3.Transform(v, Transform.Rotation);
        inputJump = jump;
    }

    /// <summary>The vertical speed that rises <paramref name="height"/> metres against the motor's gravity.</summary>
    public float CalculateJumpVerticalSpeed(float height) => MathF.Sqrt(2f * height * movement.gravity);

    /// <summary>The top speed in a direction of the character's own space: on the ellipse of forward and backward speeds.</summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero)
        {
            return 0f;
        }

        float zAxisEllipseMultiplier = (desiredMovementDirection.Z > 0f ? movement.maxForwardSpeed : movement.maxBackwardSpeed) / movement.maxForwardSpeed;
        var temp = Normalized(new Vector3(desiredMovementDirection.X, 0f, desiredMovementDirection.Z / zAxisEllipseMultiplier));
        return new Vector3(temp.X, 0f, temp.Z * zAxisEllipseMultiplier).Length() * movement.maxForwardSpeed;
    }

    protected override void OnCreated()
    {
        controller = GetComponent<CharacterController>();
        normalWalkSpeed = movement.maxForwardSpeed;
    }

    protected override void OnFirstRun()
    {
        if (controller is null)
        {
            Log.Error($"The character motor on {Name} needs a character controller on the same object.");
            Enabled = false;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (controller is null)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        UpdateFunction(controller, dt);
        if (!grounded)
        {
            fallDamage += dt * controller.Velocity.Y * -FallDamagePerMetre;
        }

        controller.Center = controller.Center with { Y = controller.Height * 0.5f };
        if (controller.Height < MinCapsuleHeight || controller.Height > MaxCapsuleHeight)
        {
            controller.Height = Math.Clamp(controller.Height, MinCapsuleHeight, MaxCapsuleHeight);
        }

        if (!movingPlatform.enabled)
        {
            return;
        }

        if (movingPlatform.activePlatform is { } platform)
        {
            if (!movingPlatform.newPlatform)
            {
                var local = movingPlatform.activeLocalPoint;
                movingPlatform.platformVelocity = (platform.TransformPoint(local) - Vector3.Transform(local, movingPlatform.lastMatrix)) / dt;
            }

            movingPlatform.lastMatrix = platform.LocalToWorld;
            movingPlatform.newPlatform = false;
        }
        else
        {
            movingPlatform.platformVelocity = Vector3.Zero;
        }
    }

    /// <summary>Takes a contact of the move as ground when it faces up, better than any met so far, during a downward move.</summary>
    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (hit.Normal.Y <= 0f || hit.Normal.Y <= groundNormal.Y || hit.MoveDirection.Y >= 0f)
        {
            return;
        }

        // On the same contact point the previous normal stays, so that an edge does not flicker the ground's tilt.
        groundNormal = Vector3.DistanceSquared(hit.Point, movement.lastHitPoint) > 0.001f || lastGroundNormal == Vector3.Zero
            ? hit.Normal
            : lastGroundNormal;
        movingPlatform.hitPlatform = hit.Transform;
        movement.hitPoint = hit.Point;
        movement.frameVelocity = Vector3.Zero;
    }

    /// <summary>Started on landing: once the platform's velocity is known, motion on it becomes relative to it.</summary>
    private IEnumerator SubtractNewPlatformVelocity()
    {
        if (!movingPlatform.enabled || !Transfers)
        {
            yield break;
        }

        if (movingPlatform.newPlatform)
        {
            var platform = movingPlatform.activePlatform;
            yield return Wait.NextPhysicsStep;
            yield return Wait.NextPhysicsStep;
            if (grounded && platform == movingPlatform.activePlatform)
            {
                yield return null;
            }
        }

        movement.velocity -= movingPlatform.platformVelocity;
    }

    private bool Transfers => movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer;

    private bool IsGroundedTest => groundNormal.Y > 0.01f;

    private bool MoveWithPlatform =>
        movingPlatform.enabled
        && (grounded || movingPlatform.movementTransfer == MovementTransferOnJump.PermaLocked)
        && movingPlatform.activePlatform is not null;

    private bool TooSteep(CharacterController capsule) => groundNormal.Y <= MathF.Cos(capsule.SlopeLimit * Rotations.DegToRad);

    private void UpdateFunction(CharacterController capsule, float dt)
    {
        var velocity = ApplyInputVelocityChange(capsule, movement.velocity, dt);
        velocity = ApplyGravityAndJumping(capsule, velocity, dt);

        if (MoveWithPlatform)
        {
            FollowPlatform(capsule, movingPlatform.activePlatform!);
        }

        var lastPosition = Transform.Position;
        var currentMovementOffset = velocity * dt;
        float pushDownOffset = MathF.Max(capsule.StepOffset, new Vector3(currentMovementOffset.X, 0f, currentMovementOffset.Z).Length());
        if (grounded)
        {
            currentMovementOffset.Y -= pushDownOffset;
        }

        movingPlatform.hitPlatform = null;
        groundNormal = Vector3.Zero;
        movement.collisionFlags = capsule.Move(currentMovementOffset);
        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        if (movingPlatform.enabled && movingPlatform.hitPlatform is { } hitPlatform && hitPlatform != movingPlatform.activePlatform)
        {
            movingPlatform.activePlatform = hitPlatform;
            movingPlatform.lastMatrix = hitPlatform.LocalToWorld;
            movingPlatform.newPlatform = true;
        }

        RecordVelocity(velocity, lastPosition, dt);

        if (grounded && !IsGroundedTest)
        {
            grounded = false;
            if (movingPlatform.enabled && Transfers)
            {
                movement.frameVelocity = movingPlatform.platformVelocity;
                movement.velocity += movingPlatform.platformVelocity;
            }

            // Walking off an edge: the push towards the ground found none, so take it back.
            Transform.Position += Vector3.UnitY * pushDownOffset;
        }
        else if (!grounded && IsGroundedTest)
        {
            grounded = true;
            jumping.jumping = false;
            StartRoutine(nameof(SubtractNewPlatformVelocity));
            if (fallDamage > FallDamageAllowance)
            {
                SendMessageUpwards(FallDamageMessage, fallDamage - FallDamageAllowance);
            }

            fallDamage = 0f;
        }

        if (MoveWithPlatform)
        {
            var platform = movingPlatform.activePlatform!;
            movingPlatform.activeGlobalPoint = Transform.Position + (Vector3.UnitY * (capsule.Center.Y - (capsule.Height * 0.5f) + capsule.Radius));
            movingPlatform.activeLocalPoint = platform.InverseTransformPoint(movingPlatform.activeGlobalPoint);
            movingPlatform.activeGlobalRotation = Transform.Rotation;
            movingPlatform.activeLocalRotation = Quaternion.Inverse(platform.Rotation) * movingPlatform.activeGlobalRotation;
        }
    }

    /// <summary>Moves and turns (about the vertical only) with the platform since the last step.</summary>
    private void FollowPlatform(CharacterController capsule, Transform platform)
    {
        var moveDistance = platform.TransformPoint(movingPlatform.activeLocalPoint) - movingPlatform.activeGlobalPoint;
        if (moveDistance != Vector3.Zero)
        {
            capsule.Move(moveDistance);
        }

        var rotationDiff = platform.Rotation * movingPlatform.activeLocalRotation * Quaternion.Inverse(movingPlatform.activeGlobalRotation);
        float yaw = Rotations.ToEuler(rotationDiff).Y;
        if (yaw != 0f && float.IsFinite(yaw))
        {
            Transform.Rotate(0f, yaw, 0f);
        }
    }

    /// <summary>The velocity actually made: collisions may slow its horizontal part, never turn or speed it up.</summary>
    private void RecordVelocity(Vector3 velocity, Vector3 lastPosition, float dt)
    {
        var oldHVelocity = new Vector3(velocity.X, 0f, velocity.Z);
        var made = (Transform.Position - lastPosition) / dt;
        var vertical = new Vector3(0f, made.Y, 0f);
        if (oldHVelocity == Vector3.Zero)
        {
            movement.velocity = vertical;
        }
        else
        {
            float projection = Vector3.Dot(new Vector3(made.X, 0f, made.Z), oldHVelocity) / oldHVelocity.LengthSquared();
            movement.velocity = (oldHVelocity * Math.Clamp(projection, 0f, 1f)) + vertical;
        }

        if (velocity.Y - 0.001f > movement.velocity.Y)
        {
            if (movement.velocity.Y < 0f)
            {
                movement.velocity.Y = velocity.Y;
            }
            else
            {
                // Something above stopped the rise.
                jumping.holdingJumpButton = false;
            }
        }
    }

    private Vector3 ApplyInputVelocityChange(CharacterController capsule, Vector3 velocity, float dt)
    {
        if (!canControl)
        {
            inputMoveDirection = Vector3.Zero;
        }

        Vector3 desiredVelocity;
        if (grounded && sliding.enabled && TooSteep(capsule))
        {
            var desiredDirection = Normalized(new Vector3(groundNormal.X, 0f, groundNormal.Z));
            var projectedMoveDir = desiredDirection * Vector3.Dot(inputMoveDirection, desiredDirection);
            desiredVelocity = (desiredDirection
                + (projectedMoveDir * sliding.speedControl)
                + ((inputMoveDirection - projectedMoveDir) * sliding.sidewaysControl)) * sliding.slidingSpeed;
        }
        else
        {
            desiredVelocity = GetDesiredHorizontalVelocity();
        }

        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer)
        {
            desiredVelocity += movement.frameVelocity;
            desiredVelocity.Y = 0f;
        }

        if (grounded)
        {
            desiredVelocity = AdjustGroundVelocityToNormal(desiredVelocity, groundNormal);
        }
        else
        {
            velocity.Y = 0f;
        }

        float maxVelocityChange = (grounded ? movement.maxGroundAcceleration : movement.maxAirAcceleration) * dt;
        var velocityChangeVector = desiredVelocity - velocity;
        if (velocityChangeVector.LengthSquared() > maxVelocityChange * maxVelocityChange)
        {
            velocityChangeVector = Normalized(velocityChangeVector) * maxVelocityChange;
        }

        // On the ground without control this is friction; in the air without control nothing changes.
        if (grounded || canControl)
        {
            velocity += velocityChangeVector;
        }

        if (grounded)
        {
            velocity.Y = MathF.Min(velocity.Y, 0f);
        }

        return velocity;
    }

    private Vector3 ApplyGravityAndJumping(CharacterController capsule, Vector3 velocity, float dt)
    {
        float now = Time.Time;
        if (!inputJump || !canControl)
        {
            jumping.holdingJumpButton = false;
            jumping.lastButtonDownTime = NoPress;
        }

        if (inputJump && jumping.lastButtonDownTime < 0f && canControl)
        {
            jumping.lastButtonDownTime = now;
        }

        float verticalSpeed = grounded
            ? MathF.Min(0f, velocity.Y) - (movement.gravity * dt)
            : MathF.Max(movement.velocity.Y - (movement.gravity * dt), -movement.maxFallSpeed);

        if (grounded && jumping.enabled && canControl && now - jumping.lastButtonDownTime < JumpBuffer)
        {
            grounded = false;
            jumping.jumping = true;
            jumping.lastStartTime = now;
            jumping.lastButtonDownTime = NoPress;
            jumping.holdingJumpButton = true;
            jumping.jumpDir = Lean(Vector3.UnitY, groundNormal, TooSteep(capsule) ? jumping.steepPerpAmount : jumping.perpAmount);
            velocity = new Vector3(velocity.X, 0f, velocity.Z) + (jumping.jumpDir * CalculateJumpVerticalSpeed(jumping.baseHeight));
            if (movingPlatform.enabled && Transfers)
            {
                movement.frameVelocity = movingPlatform.platformVelocity;
                velocity += movingPlatform.platformVelocity;
            }

            return velocity;
        }

        if (grounded)
        {
            jumping.holdingJumpButton = false;
        }

        velocity.Y = verticalSpeed;
        return velocity;
    }

    private Vector3 GetDesiredHorizontalVelocity()
    {
        var desiredLocalDirection = Transform.InverseTransformDirection(inputMoveDirection);
        float maxSpeed = MaxSpeedInDirection(desiredLocalDirection);
        if (grounded)
        {
            float movementSlopeAngle = MathF.Asin(Math.Clamp(Normalized(movement.velocity).Y, -1f, 1f)) * Rotations.RadToDeg;
            maxSpeed *= movement.slopeSpeedMultiplier.Evaluate(movementSlopeAngle);
        }

        return Transform.TransformDirection(desiredLocalDirection * maxSpeed);
    }

    /// <summary>The horizontal velocity laid onto the ground's plane, its speed kept.</summary>
    private static Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 normal)
    {
        var sideways = Vector3.Cross(Vector3.UnitY, hVelocity);
        return Normalized(Vector3.Cross(sideways, normal)) * hVelocity.Length();
    }

    /// <summary>From straight up towards <paramref name="normal"/> by the fraction <paramref name="amount"/> of the angle between them.</summary>
    private static Vector3 Lean(Vector3 up, Vector3 normal, float amount)
    {
        if (normal == Vector3.Zero || amount == 0f)
        {
            return up;
        }

        normal = Normalized(normal);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(up, normal), -1f, 1f));
        if (angle < 1e-5f)
        {
            return up;
        }

        var axis = Normalized(Vector3.Cross(up, normal));
        return axis == Vector3.Zero ? up : Vector3.Transform(up, Quaternion.CreateFromAxisAngle(axis, angle * amount));
    }

    /// <summary>The unit vector along <paramref name="v"/>, or zero for a vector too short to have a direction.</summary>
    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }
}
