using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Cameras;

/// <summary>
/// Fades what stands between a camera and its target: an object on a listed layer that the camera's ray meets
/// first turns see-through, and turns solid again when the ray next meets something on another layer.
/// </summary>
internal static class CameraFade
{
    private static readonly Color Opaque = Color.White;

    /// <summary>One fading pass from <paramref name="camera"/> towards <paramref name="target"/>; returns the faded renderer now.</summary>
    public static MeshRenderer? Fade(Transform camera, Transform target, float maxDistance, List<int> layersToTransparent, float alpha, MeshRenderer? prevHit)
    {
        var physics = camera.SceneObject.World.Physics();
        var towards = target.Position - camera.Position;
        if (towards == System.Numerics.Vector3.Zero || !physics.Raycast(camera.Position, towards, out var hit, maxDistance))
        {
            return prevHit;
        }

        if (!layersToTransparent.Contains(hit.SceneObject.Layer))
        {
            Restore(prevHit);
            return null;
        }

        Restore(prevHit);
        if (hit.SceneObject.GetComponent<MeshRenderer>() is not { } renderer)
        {
            return prevHit;
        }

        renderer.Material.Color = Opaque.WithAlpha(alpha);
        return renderer;
    }

    private static void Restore(MeshRenderer? renderer)
    {
        if (renderer is not null && !renderer.IsDestroyed)
        {
            renderer.Material.Color = Opaque;
        }
    }
}
