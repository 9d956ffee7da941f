namespace FrontierSiege.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass matters).</summary>
    Force,

    /// <summary>An acceleration in metres per second squared, applied over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An impulse in newton seconds, applied at once (mass matters).</summary>
    Impulse,

    /// <summary>A change of velocity in metres per second, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Motions a dynamic rigid body may not make, about or along the world's axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>No restriction.</summary>
    None = 0,

    /// <summary>No motion along world X.</summary>
    FreezePositionX = 1 << 1,

    /// <summary>No motion along world Y.</summary>
    FreezePositionY = 1 << 2,

    /// <summary>No motion along world Z.</summary>
    FreezePositionZ = 1 << 3,

    /// <summary>No turning about world X.</summary>
    FreezeRotationX = 1 << 4,

    /// <summary>No turning about world Y.</summary>
    FreezeRotationY = 1 << 5,

    /// <summary>No turning about world Z.</summary>
    FreezeRotationZ = 1 << 6,

    /// <summary>No motion at all along any axis.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>No turning at all: the body keeps its rotation (typical for characters).</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>Neither motion nor turning.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Which parts of a character controller's capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>The move met nothing.</summary>
    None = 0,

    /// <summary>The sideways part of the move met a wall, a too-steep slope or another obstacle.</summary>
    Sides = 1,

    /// <summary>The upward part of the move met a ceiling.</summary>
    Above = 2,

    /// <summary>The downward part of the move met the ground.</summary>
    Below = 4,
}

/// <summary>The axis along which a capsule collider's length lies, in its object's own axes.</summary>
public enum CapsuleDirection
{
    /// <summary>Along the object's X axis.</summary>
    X = 0,

    /// <summary>Along the object's Y axis (the default).</summary>
    Y = 1,

    /// <summary>Along the object's Z axis.</summary>
    Z = 2,
}
