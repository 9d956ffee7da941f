using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Rendering;

/// <summary>A picture to draw: what <see cref="Camera"/> sees of its own world, into <see cref="Target"/>.</summary>
public readonly record struct SnapshotRequest(Camera Camera, Texture2D Target, Action Done);

/// <summary>
/// Pictures of a scene drawn into textures by the window's renderer, for a world that shows them (a preview of a
/// place, drawn from a second world that holds only that place). The window answers the requests before its next
/// frame, writes the pixels into the target and applies it; without a window nothing draws them, which
/// <see cref="Available"/> tells beforehand so that no caller builds a scene in vain.
/// </summary>
public sealed class SceneSnapshots : WorldSystem
{
    private readonly Queue<SnapshotRequest> pending = new();

    /// <summary>True once a renderer answers the requests (a window run); false in headless runs.</summary>
    public bool Available { get; set; }

    /// <summary>The world's snapshot queue, created on first use.</summary>
    public static SceneSnapshots Of(World world) => world.GetSystem<SceneSnapshots>() ?? world.AddSystem(new SceneSnapshots());

    /// <summary>Asks for a picture; <paramref name="done"/> runs on the main thread once the target holds it.</summary>
    public void Request(Camera camera, Texture2D target, Action done) => pending.Enqueue(new SnapshotRequest(camera, target, done));

    /// <summary>The next request to draw, for the renderer.</summary>
    public bool TryTake(out SnapshotRequest request) => pending.TryDequeue(out request);
}
