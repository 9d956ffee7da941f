using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// The level's camera: a side view of its target from the world's positive x side at a fixed angle, zoomed by
/// a two-finger pinch (and on the desktop by the mouse wheel) between <see cref="MobileARPGBaseCameraController.minDistance"/>
/// and <see cref="MobileARPGBaseCameraController.maxDistance"/>. It places itself after every frame step.
/// </summary>
public sealed class MobileARPGFollowCameraController : MobileARPGBaseCameraController
{
    /// <summary>The fixed turn about the vertical, degrees.</summary>
    public const float Yaw = 1f;

    /// <summary>How far one notch of the mouse wheel zooms, metres.</summary>
    public const float WheelZoomPerNotch = 1.5f;

    public static MobileARPGFollowCameraController? instant { get => PerWorld.Get<MobileARPGFollowCameraController>(); set => PerWorld.Set(value); }

    /// <summary>Offered to the camera panel of the demonstration scenes; the camera itself does not use it.</summary>
    public float rotationDamping = 3f;

    /// <summary>The camera's height over the target, in multiples of <see cref="MobileARPGBaseCameraController.targetHeight"/>.</summary>
    public float verticaldistance = 2f;

    public Transform? myTransform;
    public MeshRenderer? prevHit;

    /// <summary>Screen distance of the two fingers in the last two-finger frame; 0 when there was none.</summary>
    public float prevDistance;

    protected override void OnCreated() => instant = this;

    protected override void OnFirstRun()
    {
        myTransform = Transform;
        if (target is null)
        {
            Log.Warning(NoTargetWarning);
        }
    }

    protected override void OnLateFrame()
    {
        if (target is null)
        {
            return;
        }

        PinchZoom();

        // The desktop's pinch: a notch away from the player zooms in.
        float wheel = Input.WheelDelta;
        if (wheel != 0f)
        {
            startingDistance = Math.Clamp(startingDistance - (wheel * WheelZoomPerNotch), minDistance, maxDistance);
        }
        var rotation = Rotations.FromEuler(camXAngle, Yaw, 0f);
        var up = new Vector3(0f, targetHeight, 0f);
        Transform.Position = target.Position + (Vector3.Transform(Vector3.UnitX, rotation) * startingDistance) + (up * verticaldistance);
        Transform.LookAt(target.Position + up);
        if (fadeObjects)
        {
            prevHit = CameraFade.Fade(Transform, target, maxDistance, layersToTransparent, alpha, prevHit);
        }
    }

    private void PinchZoom()
    {
        if (Input.TouchCount != 2 || !pinchZoom)
        {
            prevDistance = 0f;
            return;
        }

        float distance = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
        if (prevDistance != 0f)
        {
            float step = Time.DeltaTime * zoomSpeed;
            if (prevDistance - distance > 0f)
            {
                startingDistance = MathF.Min(startingDistance + step, maxDistance);
            }
            else if (prevDistance - distance < 0f)
            {
                startingDistance = MathF.Max(startingDistance - step, minDistance);
            }
        }

        prevDistance = distance;
    }
}
