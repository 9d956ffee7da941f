using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Cameras;

/// <summary>One on-screen stick steers like a tank: up and down move, left and right turn; a touch on the jump button jumps.</summary>
public sealed class MobileAxisTurnPlayerMove : AxisMover
{
    public MyJoystick? myJoystick;
    public MobileARPGBaseCameraController? mobileCameraController;
    public ScreenPicture? jumpButton;

    public MobileAxisTurnPlayerMove() => rotationSpeed = 120;

    protected override bool Strafes => false;

    protected override bool UsesCamera => false;

    protected override (float X, float Z, bool Jump) ReadInput()
    {
        var stick = myJoystick?.position ?? default;
        return (stick.X, stick.Y, MobileJump.Touched(Input, jumpButton));
    }

    protected override void Turn(float x, float z, float dt) => Transform.Rotate(0f, x * rotationSpeed * dt, 0f);

    protected override void Animate(float x, float z)
    {
        animator?.SetFloat("speed", z);
        if (mobileCameraController is not null)
        {
            mobileCameraController.pinchZoom = x == 0f && z == 0f;
        }
    }
}

/// <summary>The on-screen jump button of the mobile movers.</summary>
internal static class MobileJump
{
    /// <summary>True when any touch lies on the button.</summary>
    public static bool Touched(InputState input, ScreenPicture? button)
    {
        if (button is null)
        {
            return false;
        }

        for (int i = 0; i < input.TouchCount; i++)
        {
            if (button.HitTest(input.GetTouch(i).Position))
            {
                return true;
            }
        }

        return false;
    }
}
