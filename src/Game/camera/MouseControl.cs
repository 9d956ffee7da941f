using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using System.Numerics;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// Mouse look: vertical mouse movement tilts this object, horizontal movement turns <see cref="Player"/> about
/// its vertical, both from the rotation this object had when it first ran, within the given limits (degrees).
/// </summary>
public sealed class MouseControl : Component
{
    public float sensitivity = 5f;
    public float yMin = 90f;
    public float yMax = 90f;
    public float xMin = 360f;
    public float xMax = 360f;

    /// <summary>The body that horizontal mouse movement turns; none turns nothing.</summary>
    public Transform? Player;

    public float rotationX;
    public float rotationY;
    public Quaternion originalRotation = Quaternion.Identity;

    protected override void OnFirstRun() => originalRotation = Transform.LocalRotation;

    protected override void OnFrame()
    {
        float scale = sensitivity * Time.FixedDeltaTime * 60f;
        rotationX = Math.Clamp(Wrap(rotationX + (Input.GetAxis("Mouse X") * scale)), -xMin, xMax);
        rotationY = Math.Clamp(Wrap(rotationY + (Input.GetAxis("Mouse Y") * scale)), -yMin, yMax);

        // A turn about the left axis is the opposite turn about the right (x) axis.
        Transform.LocalRotation = originalRotation * Rotations.FromEuler(-rotationY, 0f, 0f);
        if (Player is not null)
        {
            Player.LocalRotation = originalRotation * Rotations.FromEuler(0f, rotationX, 0f);
        }
    }

    private static float Wrap(float degrees) => degrees switch
    {
        < -360f => degrees + 360f,
        > 360f => degrees - 360f,
        _ => degrees,
    };
}
