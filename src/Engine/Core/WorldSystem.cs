namespace FrontierSiege.Engine.Core;

/// <summary>
/// An engine service that takes part in the frame loop (physics, navigation, animation, tweens, particles,
/// audio). Systems run after the components of the same step, in the order they were added.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>After the components' physics step, once per fixed step of <paramref name="fixedDeltaTime"/> seconds.</summary>
    protected virtual void OnPhysicsStep(float fixedDeltaTime)
    {
    }

    /// <summary>After the components' frame step and the frame routines.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>After the components' late step.</summary>
    protected virtual void OnLateFrame()
    {
    }

    /// <summary>A scene has just been built and activated.</summary>
    protected virtual void OnSceneLoaded(string sceneName)
    {
    }

    internal void CallPhysicsStep(float fixedDeltaTime) => OnPhysicsStep(fixedDeltaTime);

    internal void CallFrame() => OnFrame();

    internal void CallLateFrame() => OnLateFrame();

    internal void CallSceneLoaded(string sceneName) => OnSceneLoaded(sceneName);
}
