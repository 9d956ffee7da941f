namespace FrontierSiege.Game.Cameras;

/// <summary>W A S D move and strafe the character; sideways mouse movement turns it.</summary>
public sealed class AxisMousePlayerMove : StrafingAxisMover
{
    public AxisMousePlayerMove() => rotationSpeed = 100;

    protected override (float X, float Z, bool Jump) ReadInput() => KeyboardInput();

    protected override void Turn(float x, float z, float dt) =>
        Transform.Rotate(0f, Input.GetAxis("Mouse X") * rotationSpeed * dt, 0f);
}
