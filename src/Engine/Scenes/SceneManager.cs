using System.Diagnostics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Scenes;

/// <summary>
/// Scenes built by name from scene data. A load asked for during a frame happens at the end of that frame: every
/// object that does not survive scene loads is destroyed, the new scene is built, and its objects are created.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(World world)
    {
        this.world = world;
    }

    /// <summary>Raised after a scene has been built and its objects created, with the scene's name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>The name of the scene loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>
    /// Real time the last load took: tearing down the old scene, building the new one and creating its objects.
    /// </summary>
    public TimeSpan LastLoadTime { get; private set; }

    /// <summary>The scene that will load at the end of this frame, or null.</summary>
    public string? PendingSceneName => pending;

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Registers the code that builds the scene <paramref name="name"/> into a world.</summary>
    public void Register(string name, Action<World> build) => builders[name] = build;

    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> to load at the end of this frame; the last request wins.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build.");
            return;
        }

        pending = name;
    }

    /// <summary>Loads <paramref name="name"/> now; for hosts starting a world, not for components.</summary>
    public void LoadNow(string name)
    {
        Load(name);
        LoadPending();
    }

    internal void LoadPending()
    {
        if (pending is null)
        {
            return;
        }

        long started = Stopwatch.GetTimestamp();
        string name = pending;
        pending = null;
        world.UnloadScene();
        ActiveSceneName = name;
        world.Lifecycle.BeginDeferral();
        try
        {
            builders[name](world);
        }
        finally
        {
            world.Lifecycle.EndDeferral();
        }

        world.NotifySceneLoaded(name);
        LastLoadTime = Stopwatch.GetElapsedTime(started);
        SceneLoaded?.Invoke(name);
    }
}
