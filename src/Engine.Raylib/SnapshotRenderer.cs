using System.Runtime.InteropServices;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Answers a world's <see cref="SceneSnapshots"/>: each picture is drawn off screen by the scene renderer, read
/// back and written into its texture, before the window's own frame is begun.
/// </summary>
internal static class SnapshotRenderer
{
    public static void DrawPending(World world, SceneRenderer scene)
    {
        if (world.GetSystem<SceneSnapshots>() is not { } snapshots)
        {
            return;
        }

        while (snapshots.TryTake(out var request))
        {
            Draw(request, scene);
            request.Done();
        }
    }

    private static unsafe void Draw(SnapshotRequest request, SceneRenderer scene)
    {
        var target = request.Target;
        var place = request.Camera.World;
        place.Input.ScreenSize = new System.Numerics.Vector2(target.Width, target.Height);
        var frame = LoadRenderTexture(target.Width, target.Height);
        try
        {
            BeginTextureMode(frame);
            scene.Draw(place);
            EndTextureMode();
            var image = LoadImageFromTexture(frame.Texture);
            try
            {
                ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);

                // A render texture's rows run from the bottom; the texture's from the top.
                ImageFlipVertical(ref image);
                var source = new ReadOnlySpan<Color32>(image.Data, target.Width * target.Height);
                source.CopyTo(target.Pixels);
            }
            finally
            {
                UnloadImage(image);
            }
        }
        finally
        {
            UnloadRenderTexture(frame);
        }

        target.Apply();
    }
}
