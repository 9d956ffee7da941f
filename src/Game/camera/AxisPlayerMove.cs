using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// Keyboard movement relative to the camera: the object takes the camera's yaw every frame, W A S D move it in
/// those axes, and <see cref="myRotationObject"/> (the model) turns towards where it goes; "run" is set while it
/// moves.
/// </summary>
public sealed class AxisPlayerMove : AxisMover
{
    /// <summary>The model that turns to face the way the character moves.</summary>
    public Transform? myRotationObject;

    protected override void BeforeInput()
    {
        if (cam is null)
        {
            return;
        }

        var q = cam.Transform.Rotation;
        var yaw = new Quaternion(0f, q.Y, 0f, q.W);
        if (yaw.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = Quaternion.Normalize(yaw);
        }
    }

    protected override (float X, float Z, bool Jump) ReadInput() => KeyboardInput();

    protected override void Turn(float x, float z, float dt)
    {
        var along = new Vector3(moveDirection.X, 0f, moveDirection.Z);
        if (myRotationObject is not null && along != Vector3.Zero)
        {
            myRotationObject.Rotation = Quaternion.Slerp(myRotationObject.Rotation, Rotations.LookRotation(along), Math.Clamp(dt * rotationSpeed, 0f, 1f));
        }
    }

    protected override void Animate(float x, float z) =>
        animator?.SetBool("run", moveDirection.X != 0f || moveDirection.Z != 0f);
}
