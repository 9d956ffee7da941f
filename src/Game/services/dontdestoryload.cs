using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Services;

#pragma warning disable CS8981 // The component keeps the name its scenes know it by.

/// <summary>
/// A loading overlay carried across a scene load, which hides itself in its first frame in the new scene (and in
/// any frame in "Level_1"). It is kept from the moment it is shown, so that a load asked for in the same frame
/// carries it. A new overlay replaces one carried over from an earlier visit, which would otherwise pile up,
/// hidden, one per visit.
/// </summary>
public sealed class dontdestoryload : Component
{
    public const string FirstLevel = "Level_1";

    public static dontdestoryload? instant { get => PerWorld.Get<dontdestoryload>(); set => PerWorld.Set(value); }

    private bool sceneChanged;

    /// <summary>Removes the overlay at once.</summary>
    public void Deactive() => World.DestroyNow(SceneObject);

    protected override void OnCreated()
    {
        if (instant is { IsDestroyed: false } carried && carried != this)
        {
            World.DestroyNow(carried.SceneObject);
        }

        instant = this;
        World.KeepAcrossSceneLoads(SceneObject);
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void OnFrame()
    {
        if (sceneChanged || World.Scenes.ActiveSceneName == FirstLevel)
        {
            SceneObject.SetActive(false);
        }
    }

    private void OnSceneLoaded(string scene) => sceneChanged = true;
}
