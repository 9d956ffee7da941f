using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>Lets a scene control show or hide the panel this component sits on (for example a dialog's close button).</summary>
public sealed class PanelToggle : Component
{
    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}
