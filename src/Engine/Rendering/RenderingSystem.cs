using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// The lists of what a backend draws: the enabled cameras, renderers and lights of a world. Components enter
/// and leave them as they are enabled and disabled, so drawing never searches the scene.
/// </summary>
public sealed class RenderingSystem : WorldSystem
{
    private readonly List<Camera> cameras = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<ParticleEmitter> emitters = [];

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>
    /// How many times a renderer has entered <see cref="Renderers"/>, counting re-enabled ones again. Renderers
    /// keep the order in which they entered, so those that entered since this count read n are among the last
    /// (count − n) of the list: a backend prepares them for drawing without going through the whole list.
    /// </summary>
    public int RenderersAdded { get; private set; }

    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The enabled particle emitters, whether or not they have live particles.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;


    /// <summary>The colour of the sky behind everything, and of the distance fog.</summary>
    public Color SkyColor { get; set; } = new(0.55f, 0.70f, 0.85f);

    /// <summary>Distance in metres at which fog starts and where it is complete.</summary>
    public (float Start, float End) Fog { get; set; } = (40f, 140f);

    /// <summary>The light that reaches surfaces facing away from every light.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.50f);

    /// <summary>The world's rendering lists, created on first use.</summary>
    public static RenderingSystem Of(World world) => world.GetSystem<RenderingSystem>() ?? world.AddSystem(new RenderingSystem());

    /// <summary>The camera tagged "MainCamera" with the highest depth, else the enabled camera with the highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in cameras)
            {
                bool isMain = camera.CompareTag("MainCamera");
                bool bestIsMain = best?.CompareTag("MainCamera") ?? false;
                if (best is null || (isMain && !bestIsMain) || (isMain == bestIsMain && camera.Depth > best.Depth))
                {
                    best = camera;
                }
            }

            return best;
        }
    }

    internal void Add(Camera camera) => cameras.Add(camera);

    internal void Remove(Camera camera) => cameras.Remove(camera);

    internal void Add(MeshRenderer renderer)
    {
        renderers.Add(renderer);
        RenderersAdded++;
    }

    internal void Remove(MeshRenderer renderer) => renderers.Remove(renderer);

    internal void Add(Light light) => lights.Add(light);

    internal void Remove(Light light) => lights.Remove(light);

    internal void Add(ParticleEmitter emitter) => emitters.Add(emitter);

    internal void Remove(ParticleEmitter emitter) => emitters.Remove(emitter);

}
