using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// Drives the <see cref="CharacterMover"/> on its object from the keyboard: W A S D walk relative to the main
/// camera's heading, Space jumps, and <see cref="model"/> turns to face the way the character walks.
/// </summary>
public sealed class CharacterMoverKeys : Component
{
    /// <summary>The part that turns towards the walk, at this many turns of the remaining angle per second.</summary>
    public Transform? model;

    public float turnRate = 10f;

    private CharacterMover? motor;
    private Camera? cam;

    protected override void OnFirstRun()
    {
        motor = GetComponent<CharacterMover>();
        cam = DemoMoverStart.FindCamera(this);
    }

    protected override void OnDisabled() => motor?.SetInput(Vector2.Zero, jump: false);

    protected override void OnFrame()
    {
        if (motor is null)
        {
            return;
        }

        if (cam is not null)
        {
            Transform.Rotation = Rotations.FromEuler(0f, cam.Transform.EulerAngles.Y, 0f);
        }

        motor.SetInput(new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")), Input.GetButton("Jump"));
        var along = motor.InputMoveDirection;
        if (model is not null && along != Vector3.Zero)
        {
            model.Rotation = Quaternion.Slerp(model.Rotation, Rotations.LookRotation(along), Math.Clamp(turnRate * Time.DeltaTime, 0f, 1f));
        }
    }
}
