namespace FrontierSiege.Game.Cameras;

/// <summary>Tank steering: W and S move the character forwards and backwards, A and D turn it.</summary>
public sealed class AxisTurnPlayerMove : AxisMover
{
    public AxisTurnPlayerMove() => rotationSpeed = 120;

    protected override bool Strafes => false;

    protected override bool UsesCamera => false;

    protected override (float X, float Z, bool Jump) ReadInput() => KeyboardInput();

    protected override void Turn(float x, float z, float dt) => Transform.Rotate(0f, x * rotationSpeed * dt, 0f);

    protected override void Animate(float x, float z) => animator?.SetFloat("speed", z);
}
