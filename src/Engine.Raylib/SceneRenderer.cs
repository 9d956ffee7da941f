/*
 * Draw copies the world's renderers, requests uploads for newly entered ones, sorts the cameras
 * and runs DrawCamera for each. DrawCamera makes two passes over one shared mesh batch: opaque
 * meshes first, in whatever grouping the batch likes, then meshes and emitters of the blended list
 * in strict distance order. Each batch pass must go Begin, Add, Upload, draw, End. The scratch
 * arrays are fields reused by every camera and frame, so entries beyond their current count are
 * leftovers. Positions, directions and bounds stay in the engine's frame for culling and sorting,
 * and are mirrored where they are handed to raylib or the shader.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = FrontierSiege.Engine.Rendering.Camera;
using EngineColor = FrontierSiege.Engine.Rendering.Color;
using EngineMaterial = FrontierSiege.Engine.Rendering.Material;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Draws a world's rendering lists: every enabled camera from the lowest depth up, each with a sky backdrop
/// (or only a depth clear), its opaque renderers, then its transparent renderers and particle emitters from
/// the farthest to the nearest. Renderers outside a camera's view are skipped; afterwards each renderer is told
/// whether any camera saw it. The meshes and textures of renderers are uploaded when the renderers enter the
/// lists, seen or not, so turning towards something new or coming near a soldier does not make a frame upload
/// and allocate; draws allocate nothing once the lists have reached their size.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly EngineMaterial FallbackMaterial = new("Default", EngineColor.White);
    /// <summary>
    /// Comparing b with a gives descending order. The distances are squared, which orders them just
    /// as the plain distances would.
    /// </summary>
    private static readonly Comparison<DrawItem> FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly GpuCache cache;
    private readonly LitShader shader;
    private readonly ParticleRenderer particles;
    private readonly MeshBatch batch;
    private readonly Log log;
    /// <summary>
    /// Shares its index with pointColors and pointDistances: XYZ is the position in raylib's frame,
    /// W the range. NearestPointLights refills the three for each camera.
    /// </summary>
    private readonly Vector4[] pointLights = new Vector4[LitShader.MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[LitShader.MaxPointLights];
    /// <summary>
    /// Squared distances from the current camera's eye, ascending over the entries in use.
    /// </summary>
    private readonly float[] pointDistances = new float[LitShader.MaxPointLights];
    private EngineCamera[] cameras = new EngineCamera[4];
    /// <summary>
    /// The frame's own copy of the renderer list. seen[i] belongs to drawn[i], so the two arrays
    /// are resized together and the index must stay the same from Snapshot to ReportSeen.
    /// </summary>
    private MeshRenderer[] drawn = new MeshRenderer[256];
    private bool[] seen = new bool[256];
    /// <summary>
    /// Blended meshes and particle emitters of the current camera in one list, so that they can be
    /// sorted against each other.
    /// </summary>
    private DrawItem[] blended = new DrawItem[256];
    private int blendedCount;
    private int drawnCount;
    /// <summary>
    /// The list's running count of added renderers as of the last Draw; the difference to its
    /// present value is the number of newcomers.
    /// </summary>
    private int preparedAdds;
    private bool warnedDepthClear;

    /// <summary>
    /// The shader, particle renderer and batch are created here and released in Dispose; the cache
    /// belongs to the caller and is left alone there.
    /// </summary>
    public SceneRenderer(GpuCache cache, Log log)
    {
        this.cache = cache;
        this.log = log;
        shader = new LitShader();
        particles = new ParticleRenderer(cache);
        batch = new MeshBatch(shader);
    }

    /// <summary>Renderers drawn in the last frame, over all cameras.</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Mesh draw calls of the last frame, over all cameras.</summary>
    public int DrawCalls => batch.Calls;

    /// <summary>Mesh triangles sent in the last frame, over all cameras (culled faces included).</summary>
    public int DrawnTriangles => batch.Triangles;

    /// <summary>Draws the 3D scene into the current frame (between BeginDrawing and the 2D layer).</summary>
    public void Draw(World world)
    {
        var lists = RenderingSystem.Of(world);
        Snapshot(lists.Renderers);
        PrepareNewRenderers(lists);

        // Both counts are reset once per Draw, not per camera, so they add up over the cameras: a
        // renderer drawn by two cameras counts twice.
        DrawnRenderers = 0;
        batch.ResetCounts();

        int cameraCount = SortCameras(lists.Cameras);
        if (cameraCount == 0)
        {
            ClearBackground(Paint.ToRaylib(lists.SkyColor));
        }

        // The sun, ambient light and fog are the same for every camera and are worked out once;
        // point lights depend on the eye and are picked in DrawCamera.
        var lighting = Lighting(lists);
        for (int c = 0; c < cameraCount; c++)
        {
            DrawCamera(cameras[c], lists, lighting, world.Input.ScreenSize);
        }

        // Dropping the references keeps removed cameras and renderers from being held alive by the
        // scratch arrays.
        Array.Clear(cameras, 0, cameraCount);
        for (int i = 0; i < drawnCount; i++)
        {
            // A renderer that is no longer active when the cameras are done gets no report.
            if (drawn[i].IsActiveAndEnabled)
            {
                drawn[i].ReportSeen(seen[i]);
            }
        }

        Array.Clear(drawn, 0, drawnCount);
    }

    public void Dispose()
    {
        particles.Dispose();
        batch.Dispose();
        shader.Dispose();
    }

    /// <summary>
    /// Determinant of the upper-left 3×3 part, that is, of rotation and scale without translation.
    /// It is negative when the placement mirrors: a scale of (−1, 1, 1) gives −1.
    /// </summary>
    private static float Det3(in Matrix4x4 m) =>
        (m.M11 * ((m.M22 * m.M33) - (m.M23 * m.M32))) - (m.M12 * ((m.M21 * m.M33) - (m.M23 * m.M31))) + (m.M13 * ((m.M21 * m.M32) - (m.M22 * m.M31)));

    private static ShadeMode ModeOf(Shading shading) => shading switch
    {
        Shading.Unlit => ShadeMode.Unlit,
        Shading.Transparent => ShadeMode.LitBlended,
        Shading.Additive => ShadeMode.Additive,
        _ => ShadeMode.Lit,
    };

    private static Vector3 Rgb(EngineColor color, float intensity = 1f) => new(color.R * intensity, color.G * intensity, color.B * intensity);

    /// <summary>
    /// The first directional light in the list is the sun and later ones are ignored. Without one
    /// the sun colour stays black, so the downward default direction adds no light.
    /// </summary>
    private static SceneLighting Lighting(RenderingSystem lists)
    {
        var sunDirection = new Vector3(0f, -1f, 0f);
        var sunColor = Vector3.Zero;
        var lights = lists.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            if (lights[i].Kind == LightKind.Directional)
            {
                sunDirection = RaylibSpace.ToRaylib(lights[i].Transform.Forward);
                sunColor = Rgb(lights[i].Color, lights[i].Intensity);
                break;
            }
        }

        var ambient = Rgb(lists.AmbientColor);
        return new SceneLighting(
            sunDirection,
            sunColor,
            ambient * 1.15f,
            ambient * 0.6f,
            Rgb(lists.SkyColor),
            new Vector2(lists.Fog.Start, lists.Fog.End));
    }

    private void Snapshot(IReadOnlyList<MeshRenderer> renderers)
    {
        int count = renderers.Count;
        // Growing to twice the need, 300 renderers to 600 slots, spares an allocation for each
        // small increase. The old contents need no copying, as the loop below refills both arrays.
        if (drawn.Length < count)
        {
            drawn = new MeshRenderer[count * 2];
            seen = new bool[count * 2];
        }

        for (int i = 0; i < count; i++)
        {
            drawn[i] = renderers[i];
            seen[i] = false;
        }

        drawnCount = count;
    }

    /// <summary>
    /// Uploads the near and far meshes and the texture of the renderers that entered the lists since the last
    /// frame. The list keeps the order in which renderers entered it, so they are among its last entries.
    /// </summary>
    private void PrepareNewRenderers(RenderingSystem lists)
    {
        var renderers = lists.Renderers;
        int added = lists.RenderersAdded - preparedAdds;
        preparedAdds = lists.RenderersAdded;
        // With 10 renderers and 3 added, indices 7 to 9 are visited. If some newcomers have
        // already left, the range reaches back over older entries, which are merely looked up
        // again; the maximum with 0 covers more additions than entries.
        for (int i = Math.Max(0, renderers.Count - added); i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var surface = renderer.SharedMaterial ?? FallbackMaterial;
            // Add derives its flag by the same test, so the mesh is requested here in the form the
            // draw will request.
            bool textured = surface.MainTexture is not null;
            if (surface.MainTexture is { } texture)
            {
                cache.Get(texture);
            }

            if (renderer.Mesh is { } mesh)
            {
                cache.Get(mesh, textured);
            }

            if (renderer.Detail?.Far is { } far)
            {
                cache.Get(far, textured);
            }
        }
    }

    private int SortCameras(IReadOnlyList<EngineCamera> enabled)
    {
        int count = enabled.Count;
        if (cameras.Length < count)
        {
            cameras = new EngineCamera[count * 2];
        }

        // Insertion sort keeps cameras of equal depth in the order they were enabled.
        for (int i = 0; i < count; i++)
        {
            var camera = enabled[i];
            int at = i;
            // The strict comparison is what keeps equal depths in order: depths 0, 5, 0 come out
            // as first, third, second camera.
            while (at > 0 && cameras[at - 1].Depth > camera.Depth)
            {
                cameras[at] = cameras[at - 1];
                at--;
            }

            cameras[at] = camera;
        }

        return count;
    }

    private void DrawCamera(EngineCamera camera, RenderingSystem lists, in SceneLighting lighting, Vector2 screen)
    {
        var eye = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        // A window without height would divide by zero, so 16:9 stands in.
        float aspect = screen.Y > 0f ? screen.X / screen.Y : 16f / 9f;
        // A perspective projection needs a near plane above zero and a far plane beyond it. A near
        // clip of 0 becomes 0.001, and the far plane is kept at least 0.01 behind the near one.
        float near = Math.Max(camera.NearClip, 1e-3f);
        float far = Math.Max(camera.FarClip, near + 1e-2f);

        if (camera.ClearFlags == CameraClear.Sky)
        {
            ClearBackground(Paint.ToRaylib(lists.SkyColor));
            // The sky is laid out in screen pixels, so it has to be drawn before BeginMode3D
            // replaces the 2D projection.
            DrawSky(camera, lists.SkyColor, forward, screen);
        }
        else if (DepthClear.Available)
        {
            DepthClear.Run();
        }
        else if (!warnedDepthClear)
        {
            warnedDepthClear = true;
            log.Warning("This graphics driver cannot clear depth alone: depth-only cameras draw over the scene unsorted.");
        }

        // BeginMode3D builds its projection from these planes, so they must be set first.
        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(new Camera3D(RaylibSpace.ToRaylib(eye), RaylibSpace.ToRaylib(eye + forward), RaylibSpace.ToRaylib(up), camera.FieldOfView, CameraProjection.Perspective));
        int points = NearestPointLights(lists.Lights, eye);
        shader.SetScene(lighting, RaylibSpace.ToRaylib(eye), pointLights.AsSpan(0, points), pointColors.AsSpan(0, points));

        var view = Frustum.Of(eye, rotation, camera.FieldOfView, aspect, near, far);
        blendedCount = 0;
        batch.Begin();
        // Fills the batch with opaque meshes and, in the same walk, the blended list with
        // transparent ones.
        CollectOpaque(camera, view, eye, LevelOfDetail.PixelsPerMetreAtOneMetre(camera.FieldOfView, screen.Y));
        // Depth testing sorts out opaque surfaces, so their draws may be grouped freely; the
        // blended pass must keep its order and passes false.
        batch.Upload(group: true);

        // Opaque draws write alpha 1: blending them would only make a software renderer read the colour back.
        Rlgl.DisableColorBlend();
        batch.DrawAll();
        Rlgl.EnableColorBlend();
        batch.End();
        // Emitters join the blended meshes already collected, before the list is sorted.
        CollectEmitters(lists.Emitters, camera, view, eye);
        DrawBlended(eye, right, up, lighting);
        EndMode3D();
    }

    private void CollectOpaque(EngineCamera camera, in Frustum view, Vector3 eye, float pixelsPerMetre)
    {
        for (int i = 0; i < drawnCount; i++)
        {
            var renderer = drawn[i];
            // The culling mask holds one bit per layer: layer 3 is tested against 1 << 3 = 8.
            if (!renderer.Visible || renderer.Mesh is not { } mesh || (camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var placement = renderer.Transform.LocalToWorld;
            var (min, max) = Frustum.WorldBounds(mesh.Bounds, placement);
            if (!view.Intersects(min, max))
            {
                continue;
            }

            // Set before the level of detail is chosen, so a renderer in view counts as seen even
            // if nothing is drawn for it at that distance.
            seen[i] = true;
            var surface = renderer.SharedMaterial ?? FallbackMaterial;
            var mode = ModeOf(surface.Shading);
            if (mode is ShadeMode.LitBlended or ShadeMode.Additive)
            {
                // Sorted by the centre of its world bounds. The batch index is 0 until DrawBlended
                // assigns the real one. Leaving the loop here also means that blended surfaces
                // keep their near mesh at any distance.
                AddBlended(new DrawItem(Vector3.DistanceSquared(eye, (min + max) * 0.5f), renderer, null, 0));
                continue;
            }

            if (renderer.Detail is { } detail && detail.UsesFar(Vector3.DistanceSquared(eye, placement.Translation), pixelsPerMetre))
            {
                // A detail without a far mesh makes the renderer vanish once the far level
                // applies.
                if (detail.Far is not { } far)
                {
                    continue;
                }

                mesh = far;
            }

            Add(mesh, surface, mode, placement);
        }
    }

    private void CollectEmitters(IReadOnlyList<ParticleEmitter> emitters, EngineCamera camera, in Frustum view, Vector3 eye)
    {
        for (int i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            if (emitter.ParticleCount == 0 || (camera.CullingMask & (1 << emitter.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var (min, max) = emitter.Bounds;
            if (view.Intersects(min, max))
            {
                AddBlended(new DrawItem(Vector3.DistanceSquared(eye, (min + max) * 0.5f), null, emitter, 0));
            }
        }
    }

    private void DrawBlended(Vector3 eye, Vector3 right, Vector3 up, in SceneLighting lighting)
    {
        if (blendedCount == 0)
        {
            return;
        }

        // The sort is not stable, so items at equal distance may come out in either order.
        blended.AsSpan(0, blendedCount).Sort(FarthestFirst);
        batch.Begin();
        for (int i = 0; i < blendedCount; i++)
        {
            if (blended[i].Renderer is { } renderer)
            {
                var surface = renderer.SharedMaterial ?? FallbackMaterial;
                // Meshes are added after sorting, and each item keeps the index the batch gave it.
                // One upload then serves them all, while the second loop can still draw particles
                // between them.
                blended[i] = blended[i] with { BatchIndex = Add(renderer.Mesh!, surface, ModeOf(surface.Shading), renderer.Transform.LocalToWorld) };
            }
        }

        batch.Upload(group: false);
        for (int i = 0; i < blendedCount; i++)
        {
            var item = blended[i];
            if (item.Emitter is { } emitter)
            {
                particles.Draw(emitter, eye, right, up, lighting);
                continue;
            }

            bool additive = (item.Renderer!.SharedMaterial ?? FallbackMaterial).Shading == Shading.Additive;
            BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            // Blended meshes are still tested against the opaque depth but write none, so they
            // cannot hide blended things drawn after them.
            Rlgl.DisableDepthMask();
            batch.DrawOne(item.BatchIndex);
            Rlgl.EnableDepthMask();
            EndBlendMode();
        }

        batch.End();
        // Releases the renderers and emitters; the count itself is reset by the next DrawCamera.
        Array.Clear(blended, 0, blendedCount);
    }

    private int Add(Rendering.Mesh mesh, EngineMaterial surface, ShadeMode mode, in Matrix4x4 placement)
    {
        DrawnRenderers++;
        uint texture = surface.MainTexture is { } own ? cache.Get(own).Id : GpuCache.White.Id;
        // The determinant's sign tells the batch that the placement mirrors the mesh, which
        // reverses the winding of its triangles. ModelMatrix leaves that sign unchanged, since it
        // mirrors Z twice.
        return batch.Add(cache.Get(mesh, textured: surface.MainTexture is not null), texture, mode, Det3(placement) < 0f, RaylibSpace.ModelMatrix(placement), surface.Color);
    }

    private void AddBlended(in DrawItem item)
    {
        if (blendedCount == blended.Length)
        {
            Array.Resize(ref blended, blended.Length * 2);
        }

        blended[blendedCount++] = item;
    }

    /// <summary>
    /// Keeps a sorted list of at most Max lights by insertion. If Max were 2, squared distances 9,
    /// 4, 1 would give [9], then [4, 9], then [1, 4]. Returns how many entries are valid.
    /// </summary>
    private int NearestPointLights(IReadOnlyList<Light> lights, Vector3 eye)
    {
        const int Max = LitShader.MaxPointLights;
        int count = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Kind != LightKind.Point || light.Range <= 0f)
            {
                continue;
            }

            var position = light.Transform.Position;
            float distance = Vector3.DistanceSquared(eye, position);
            // The last slot may be compared only when the list is full; before that it holds a
            // value from an earlier camera or frame.
            if (count == Max && distance >= pointDistances[Max - 1])
            {
                continue;
            }

            // Keep the nearest few, nearest first: the farthest kept one gives way.
            int at = count < Max ? count++ : Max - 1;
            while (at > 0 && pointDistances[at - 1] > distance)
            {
                pointDistances[at] = pointDistances[at - 1];
                pointLights[at] = pointLights[at - 1];
                pointColors[at] = pointColors[at - 1];
                at--;
            }

            pointDistances[at] = distance;
            pointLights[at] = new Vector4(RaylibSpace.ToRaylib(position), light.Range);
            pointColors[at] = Rgb(light.Color, light.Intensity);
        }

        return count;
    }

    private static void DrawSky(EngineCamera camera, EngineColor sky, Vector3 forward, Vector2 screen)
    {
        // The horizon's height on screen from the camera's pitch; above it the sky deepens towards the zenith.
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -0.999f, 0.999f));
        float halfFov = camera.FieldOfView * 0.5f * MathF.PI / 180f;
        // With a 60° field of view, a level camera puts the horizon at half the height, 30° up
        // puts it at the bottom edge, and 30° down at 0, where no sky is left to draw.
        float horizon = (1f - (MathF.Tan(-pitch) / MathF.Tan(halfFov))) * 0.5f * screen.Y;
        if (horizon <= 0f)
        {
            return;
        }

        var zenith = new EngineColor(sky.R * 0.55f, sky.G * 0.7f, Math.Min(1f, sky.B * 0.95f));
        float topElevation = pitch + halfFov;
        // The blend towards the zenith colour is measured against 60° of elevation: a level camera
        // with a 60° field of view has 30° at its top edge and gets half of it.
        var top = EngineColor.Lerp(sky, zenith, topElevation / (MathF.PI / 3f));
        // Opaque and unblended: a software renderer then writes whole tiles without reading them first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawRectangleGradientV(0, 0, (int)screen.X, (int)MathF.Ceiling(Math.Min(horizon, screen.Y)), Paint.ToRaylib(top), Paint.ToRaylib(sky));
        // raylib only queues the rectangle, so it must be flushed while blending is still off; the
        // flush before it does the same for shapes queued earlier with blending on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Exactly one of Renderer and Emitter is set. Distance is squared, and BatchIndex has meaning
    /// for renderers alone.
    /// </summary>
    private readonly record struct DrawItem(float Distance, MeshRenderer? Renderer, ParticleEmitter? Emitter, int BatchIndex);
}
