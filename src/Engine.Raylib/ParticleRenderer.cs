/*
 * Writes each particle of an emitter as one quad into raylib's batch, in world space. Draw changes
 * the blend, depth-write and culling state, flushes the batch before and after so that only its
 * own quads are affected, then restores the state. It relies on the caller having set up the 3D
 * camera. The constructor uploads a soft dot for emitters without a texture, so the window must be
 * open by then; Dispose frees only that dot, as other textures belong to the cache.
 */
using System.Numerics;
using FrontierSiege.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = FrontierSiege.Engine.Rendering.Color;
using RaylibColor = Raylib_cs.Color;
using RaylibTexture = Raylib_cs.Texture2D;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Draws particle emitters as camera-facing quads through raylib's batch: square ones, or ones stretched along
/// their velocity. Fog is applied per particle, since the batch shader has none: alpha particles blend towards
/// the fog colour, additive ones fade out.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly GpuCache cache;
    private readonly RaylibTexture dot;

    public ParticleRenderer(GpuCache cache)
    {
        this.cache = cache;
        // White throughout, with only the alpha falling towards the rim, so a tinted dot gets no
        // dark edge.
        var image = GenImageGradientRadial(64, 64, 0f, new RaylibColor(255, 255, 255, 255), new RaylibColor(255, 255, 255, 0));
        unsafe
        {
            // The span looks into the image's native memory, so the image may be unloaded only
            // after this call.
            dot = MipChain.Load(new ReadOnlySpan<Color32>(image.Data, 64 * 64), 64, 64);
        }

        UnloadImage(image);
    }

    /// <summary>Draws one emitter's particles for a camera at <paramref name="eye"/> whose right and up axes are given (engine frame).</summary>
    public void Draw(ParticleEmitter emitter, Vector3 eye, Vector3 right, Vector3 up, in SceneLighting lighting)
    {
        var particles = emitter.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        var texture = emitter.Texture is { } own ? cache.Get(own) : dot;
        bool additive = emitter.Blend == ParticleBlend.Additive;
        bool local = emitter.SimulationSpace == ParticleSpace.Local;
        var toWorld = local ? emitter.Transform.LocalToWorld : Matrix4x4.Identity;
        // Sizes follow the Y scale alone, so an unevenly scaled emitter does not distort its
        // quads.
        float scale = local ? emitter.Transform.LossyScale.Y : 1f;
        float stretch = emitter.StretchWithVelocity;
        var fog = new EngineColor(lighting.FogColor.X, lighting.FogColor.Y, lighting.FogColor.Z);

        // Sends what is already queued under the old state; otherwise it would be drawn with the
        // settings below.
        Rlgl.DrawRenderBatchActive();
        BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        // Particles write no depth, so they do not hide one another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (ref readonly var p in particles)
        {
            var center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var velocity = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
            float half = p.Size * scale * 0.5f;
            var across = right * half;
            var along = up * half;
            float speed = velocity.Length();
            if (stretch > 0f && speed > 1e-3f)
            {
                var axis = velocity / speed;
                // The side is at right angles to both the motion and the line to the eye, which
                // keeps the streak turned to the camera. For motion straight along that line it
                // shrinks to nothing, and the square quad is kept.
                var side = Vector3.Cross(axis, eye - center);
                if (side.LengthSquared() > 1e-8f)
                {
                    across = Vector3.Normalize(side) * half;
                    // With half 0.1, speed 10 and stretch 0.05 this is 0.1 + 0.25 = 0.35, a quad
                    // 0.7 long and 0.2 wide.
                    along = axis * (half + (speed * stretch * 0.5f));
                }
            }

            float fade = Fog(Vector3.Distance(eye, center), lighting.FogRange);
            // The fog colour takes the particle's own alpha, so fog changes its hue but not its
            // transparency.
            var color = Paint.ToRaylib(additive ? p.Color * (1f - fade) : EngineColor.Lerp(p.Color, fog.WithAlpha(p.Color.A), fade));

            // One check per quad: a batch flushed between two corners would tear the quad.
            Rlgl.CheckRenderBatchLimit(4);
            Corner(center - across - along, 0f, 1f, color);
            Corner(center + across - along, 1f, 1f, color);
            Corner(center + across + along, 1f, 0f, color);
            Corner(center - across + along, 0f, 0f, color);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must be drawn before the state is restored, or they would use the restored
        // one.
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => UnloadTexture(dot);

    /// <summary>
    /// Rises linearly over the range: for 20 to 120, a distance of 70 gives 0.5. The lower bound on
    /// the divisor turns an empty range into a sharp step instead of a division by zero.
    /// </summary>
    private static float Fog(float distance, Vector2 range) =>
        Math.Clamp((distance - range.X) / MathF.Max(range.Y - range.X, 1e-3f), 0f, 1f);

    private static void Corner(Vector3 engine, float u, float v, RaylibColor c)
    {
        var p = RaylibSpace.ToRaylib(engine);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
