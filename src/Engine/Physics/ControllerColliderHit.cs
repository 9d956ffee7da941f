using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Physics;

/// <summary>
/// One contact of a <see cref="CharacterController"/> during <see cref="CharacterController.Move"/>. The controller
/// reuses one instance for every call of <see cref="Component.OnControllerColliderHit"/>: read it during the call.
/// </summary>
public sealed class ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller)
    {
        Controller = controller;
    }

    /// <summary>The controller that moved.</summary>
    public CharacterController Controller { get; }

    /// <summary>The collider that was touched.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The touched collider's rigid body, or null.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The touched collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The touched collider's placement.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The world point where the capsule touched the collider.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>The unit surface normal at <see cref="Point"/>, pointing towards the controller.</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>The unit direction of the whole requested move (zero for a zero move).</summary>
    public Vector3 MoveDirection { get; private set; }

    /// <summary>How far, in world units, the controller had travelled in this move when it touched the collider.</summary>
    public float MoveLength { get; private set; }

    internal void Set(Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }
}
