using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Cameras;

/// <summary>The settings shared by the touch-screen cameras: their target, distance and zoom limits, and fading.</summary>
public abstract class MobileARPGBaseCameraController : Component
{
    public const string NoTargetWarning = "No taget added, please add target Game object ";

    public Transform? target;

    /// <summary>The current distance to the target, metres.</summary>
    public float startingDistance = 10f;

    public float maxDistance = 20f;
    public float minDistance = 3f;

    /// <summary>Metres of distance per second of zooming.</summary>
    public float zoomSpeed = 20f;

    /// <summary>Pitch, degrees.</summary>
    public float camXAngle = 45f;

    public bool fadeObjects;
    public List<int> layersToTransparent = [];
    public float alpha = 0.3f;

    /// <summary>Height above the target's position that the camera looks at, metres.</summary>
    public float targetHeight = 2f;

    public bool pinchZoom = true;
}
