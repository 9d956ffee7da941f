using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Game.Player;

/// <summary>Speeds, accelerations and gravity of a <see cref="CharacterMover"/>, and the motion it last made.</summary>
[Serializable]
public sealed class CharacterMotorMovement
{
    /// <summary>Top speed forwards, metres per second; also the scale of sideways speed.</summary>
    public float maxForwardSpeed = 2f;

    public float maxBackwardSpeed = 2f;

    /// <summary>A running speed for the components that run; the motor does not read it.</summary>
    public float maxRunSpeed = 3.5f;

    /// <summary>The speed factor by the slope of the current motion, in degrees: full downhill and on the level, 0 straight up.</summary>
    public AnimationCurve slopeSpeedMultiplier = new(new Keyframe(-90f, 1f), new Keyframe(0f, 1f), new Keyframe(90f, 0f));

    /// <summary>Largest change of velocity per second on the ground and in the air, metres per second squared.</summary>
    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;

    /// <summary>Downward acceleration, metres per second squared, and the terminal falling speed.</summary>
    public float gravity = 10f;
    public float maxFallSpeed = 20f;

    public CollisionFlags collisionFlags;

    /// <summary>The velocity the last physics step actually achieved.</summary>
    public Vector3 velocity;

    /// <summary>The platform's velocity inherited at take-off.</summary>
    public Vector3 frameVelocity;

    /// <summary>Where the latest accepted ground contact was, and where it was before the last move.</summary>
    public Vector3 hitPoint;
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0f, 0f);
}

/// <summary>Jump settings of a <see cref="CharacterMover"/> and the jump under way.</summary>
[Serializable]
public sealed class CharacterMotorJumping
{
    public bool enabled = true;

    /// <summary>Jump height, metres.</summary>
    public float baseHeight = 1f;

    /// <summary>How far a jump leans from straight up towards the ground's normal, on walkable and on too-steep ground.</summary>
    public float perpAmount;
    public float steepPerpAmount = 0.5f;

    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;

    /// <summary>Game time of the press waiting to jump; −100 for none.</summary>
    public float lastButtonDownTime = -100f;

    public Vector3 jumpDir = Vector3.UnitY;
}

/// <summary>What happens to a moving platform's motion when the character leaves it.</summary>
public enum MovementTransferOnJump
{
    /// <summary>The platform's motion is dropped.</summary>
    None = 0,

    /// <summary>Its velocity at take-off is added to the character's.</summary>
    InitTransfer = 1,

    /// <summary>As <see cref="InitTransfer"/>, and it is also added to the desired velocity while airborne.</summary>
    PermaTransfer = 2,

    /// <summary>The character keeps moving with the platform while airborne.</summary>
    PermaLocked = 3,
}

/// <summary>How a <see cref="CharacterMover"/> rides moving platforms, and the platform it rides.</summary>
[Serializable]
public sealed class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.None;

    /// <summary>What the current move touched as ground, and the platform being ridden.</summary>
    public Transform? hitPlatform;
    public Transform? activePlatform;

    /// <summary>The character's reference point in the platform's space and in world space.</summary>
    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    public Quaternion activeLocalRotation = new(0f, 0f, 0f, 0f);
    public Quaternion activeGlobalRotation = new(0f, 0f, 0f, 0f);

    /// <summary>The platform's local-to-world transform at the previous physics step.</summary>
    public Matrix4x4 lastMatrix;

    public Vector3 platformVelocity;

    /// <summary>The platform was entered in this step and has no velocity yet.</summary>
    public bool newPlatform;
}

/// <summary>How a <see cref="CharacterMover"/> slides down ground steeper than its controller's slope limit.</summary>
[Serializable]
public sealed class CharacterMotorSliding
{
    public bool enabled = true;

    /// <summary>Metres per second downhill.</summary>
    public float slidingSpeed = 15f;

    /// <summary>How much input across the slope steers, and how much input along it changes the speed.</summary>
    public float sidewaysControl = 1f;
    public float speedControl = 0.4f;
}
