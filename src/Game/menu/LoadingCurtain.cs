using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// Shows the loading overlay in the frame a scene load is asked for, after the frame's updates and before the UI
/// is drawn, so the last picture before the new scene is built says that it is loading.
/// </summary>
public sealed class LoadingCurtain : Component
{
    public SceneObject? overlay;

    protected override void OnLateFrame()
    {
        if (World.Scenes.PendingSceneName is not null && overlay is { ActiveSelf: false })
        {
            overlay.SetActive(true);
        }
    }
}
