/*
 * Trails a target from behind, easing the camera's yaw towards the target's in each late frame.
 * OnLateFrame updates distance and pitch from input first, then derives the position from them and
 * finally aims the camera. Distance and pitch persist in fields, while yaw persists only in the
 * transform's rotation. Without a target the camera stays put.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// A follow camera for mouse-and-keyboard scenes that swings round behind its target as the target turns: the
/// wheel zooms, and with "Fire3" held vertical mouse movement raises or lowers its pitch.
/// </summary>
public sealed class ARPGFollowCameraController : Component
{
    public Transform? target;
    public float startingDistance = 10f;
    public float maxDistance = 20f;
    public float minDistance = 3f;
    public float zoomSpeed = 20f;
    public float targetHeight = 2f;
    public float camRotationSpeed = 70f;

    /// <summary>How fast the camera swings behind the target, per second.</summary>
    public float rotationDamping = 3f;

    public float camXAngle = 15f;
    public bool fadeObjects;
    public List<int> layersToTransparent = [];
    public float alpha = 0.3f;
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
            camXAngle = CameraInput.Pitch(camXAngle, Input.GetAxis("Mouse Y"), camRotationSpeed * Time.DeltaTime, minCameraAngle, maxCameraAngle);
        }

        // Starts from the yaw that the last LookAt left in the transform, so anything else that
        // rotates this object shifts the swing. At the default damping a 0.02 s frame passes a
        // weight of 3 * 0.02 = 0.06.
        float yaw = CameraInput.LerpAngle(Transform.EulerAngles.Y, target.EulerAngles.Y, rotationDamping * Time.DeltaTime);
        var rotation = Rotations.FromEuler(camXAngle, yaw, 0f);
        var up = new Vector3(0f, targetHeight, 0f);
        Transform.Position = target.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * startingDistance) + up;
        // Aims at the same raised point the position was measured from, which keeps the view along
        // rotation; aiming at target.Position instead would add a tilt that varies with distance.
        Transform.LookAt(target.Position + up);
        if (fadeObjects)
        {
            // The returned renderer is stored because the next call takes it as input.
            prevHit = CameraFade.Fade(Transform, target, maxDistance, layersToTransparent, alpha, prevHit);
        }
    }
}
