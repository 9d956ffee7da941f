using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// Two on-screen sticks: the left one moves and strafes the character, the right one turns it, and a touch on the
/// jump button jumps. The camera's pinch zoom works only while neither stick is deflected.
/// </summary>
public sealed class MobileAxisMousePlayerMove : StrafingAxisMover
{
    /// <summary>Deflections smaller than this count as none for the strafe animation.</summary>
    public const float StrafeDeadZone = 0.5f;

    public MyJoystick? myJoystickLeft;
    public MyJoystick? myJoystickRight;
    public MobileARPGBaseCameraController? mobileCameraController;
    public ScreenPicture? jumpButton;

    public MobileAxisMousePlayerMove() => rotationSpeed = 100;

    protected override (float X, float Z, bool Jump) ReadInput()
    {
        var stick = myJoystickLeft?.position ?? default;
        return (stick.X, stick.Y, MobileJump.Touched(Input, jumpButton));
    }

    protected override void Turn(float x, float z, float dt) =>
        Transform.Rotate(0f, (myJoystickRight?.position.X ?? 0f) * rotationSpeed * dt, 0f);

    protected override void Animate(float x, float z)
    {
        float sideways = MathF.Abs(x) < StrafeDeadZone ? 0f : x;
        float forwards = MathF.Abs(z) < StrafeDeadZone ? 0f : z;
        if (!AnimateStrafe(sideways, forwards) && mobileCameraController is not null)
        {
            mobileCameraController.pinchZoom = sideways == 0f && forwards == 0f;
        }

        // "speed" follows the stick itself, before the strafe's dead zone.
        animator?.SetFloat("speed", z);
    }
}
