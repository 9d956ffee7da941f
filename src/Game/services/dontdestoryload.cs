using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Services;

#pragma warning disable CS8981 // The component keeps the name its scenes know it by.

/// <summary>
/// A loading overlay that is carried across scene loads until a level is reached, where it hides in its first
/// frame. It is kept from the moment it is shown, so that a load asked for in the same frame carries it. A new
/// overlay replaces one carried over from an earlier visit, which would otherwise pile up, hidden, one per visit.
/// </summary>
public sealed class dontdestoryload : Component
{
    public const string FirstLevel = "Level_1";
    public const string LevelPrefix = "Level_";

    public static dontdestoryload? instant;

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
    }

    protected override void OnFrame()
    {
        string scene = World.Scenes.ActiveSceneName;
        if (scene == FirstLevel || scene.StartsWith(LevelPrefix, StringComparison.Ordinal))
        {
            SceneObject.SetActive(false);
        }
    }
}
