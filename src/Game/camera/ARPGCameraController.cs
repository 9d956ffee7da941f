/*
 * Holds a camera at a stored distance, pitch and yaw from a target. OnFirstRun takes the starting
 * yaw from the transform; each OnLateFrame then applies zoom, lets Orbit change one angle while
 * "Fire3" is held, and places the camera last, so input shows in the same frame. Without a target
 * nothing moves.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// An orbit camera for mouse-and-keyboard scenes: the wheel zooms, and with "Fire3" held, sideways mouse movement
/// turns it round the target and vertical movement raises or lowers its pitch between 0 and 90 degrees.
/// </summary>
public sealed class ARPGCameraController : Component
{
    public Transform? target;
    public float startingDistance = 10f;
    public float maxDistance = 20f;
    public float minDistance = 3f;
    public float zoomSpeed = 20f;
    public float targetHeight = 1f;

    /// <summary>Degrees per second of turning and of pitching.</summary>
    public float camRotationSpeed = 70f;

    public float camXAngle = 45f;
    public bool fadeObjects;
    public List<int> layersToTransparent = [];
    public float alpha = 0.3f;

    /// <summary>Yaw, degrees.</summary>
    public float y;

    public Transform? myTransform;
    public MeshRenderer? prevHit;
    public float minCameraAngle;
    public float maxCameraAngle = 90f;

    protected override void OnFirstRun()
    {
        myTransform = Transform;
        if (target is null)
        {
            Log.Warning(MobileARPGBaseCameraController.NoTargetWarning);
            return;
        }

        Transform.Position = target.Position;
        y = Transform.EulerAngles.Y;
    }

    protected override void OnLateFrame()
    {
        if (target is null)
        {
            return;
        }

        startingDistance = CameraInput.WheelZoom(Input, Time.DeltaTime, startingDistance, zoomSpeed, minDistance, maxDistance);
        if (Input.GetButton("Fire3"))
        {
            Orbit(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        }

        var rotation = Rotations.FromEuler(camXAngle, y, 0f);
        Transform.Rotation = rotation;
        // Backs off along the camera's forward axis, then rises by targetHeight. With the target
        // at the origin, both angles 0 and the other defaults, the result is (0, 1, -10).
        Transform.Position = target.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * startingDistance) + new Vector3(0f, targetHeight, 0f);
        if (fadeObjects)
        {
            prevHit = CameraFade.Fade(Transform, target, maxDistance, layersToTransparent, alpha, prevHit);
        }
    }

    private void Orbit(float x, float v)
    {
        float turn = camRotationSpeed * Time.DeltaTime;
        // Only the larger axis acts, and a turn uses just the sign of x: x = 0.5, v = -0.2 turns
        // the full step, 70 * 0.02 = 1.4 degrees in a 0.02 s frame. Equal sizes change nothing.
        if (x > 0f && x > MathF.Abs(v))
        {
            TurnAround(turn);
        }
        else if (x < 0f && x < -MathF.Abs(v))
        {
            TurnAround(-turn);
        }
        else if (MathF.Abs(v) > MathF.Abs(x))
        {
            camXAngle = CameraInput.Pitch(camXAngle, v, turn, minCameraAngle, maxCameraAngle);
        }
    }

    private void TurnAround(float degrees)
    {
        Transform.RotateAround(target!.Position, Vector3.UnitY, degrees);
        // OnLateFrame rebuilds rotation and position from y, so the turn would be lost without
        // this read-back.
        y = Transform.EulerAngles.Y;
    }
}
