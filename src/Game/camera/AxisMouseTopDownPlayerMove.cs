using System.Numerics;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Game.Cameras;

/// <summary>W A S D move and strafe the character, which turns to face the ground under the pointer.</summary>
public sealed class AxisMouseTopDownPlayerMove : StrafingAxisMover
{
    /// <summary>How far the pointer's ray reaches, metres.</summary>
    public float rayCastDistance = 500f;

    /// <summary>The layers the pointer's ray ignores (the character's own); turned into the layers it meets at start.</summary>
    public int layerMask = 128;

    protected override void OnFirstRun()
    {
        base.OnFirstRun();
        layerMask = ~layerMask;
    }

    protected override (float X, float Z, bool Jump) ReadInput() => KeyboardInput();

    protected override void Turn(float x, float z, float dt)
    {
        if (cam is null)
        {
            return;
        }

        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (World.Physics().Raycast(ray.Origin, ray.Direction, out var hit, rayCastDistance, layerMask))
        {
            var look = new Vector3(hit.Point.X, Transform.Position.Y, hit.Point.Z) - Transform.Position;
            if (look.LengthSquared() > 1e-6f)
            {
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotations.LookRotation(look), Math.Clamp(dt * rotationSpeed, 0f, 1f));
            }
        }
    }
}
