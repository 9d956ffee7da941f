using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// The back key (escape) in the menu: with a <see cref="confirm"/> dialog it opens the dialog, and closes it when
/// it shows, so that a stray key never ends the game; without one it quits at once. The host flag is cleared
/// before every quit.
/// </summary>
public sealed class QuitOnEscapeOrBack : Component
{
    /// <summary>The "quit the game?" dialog, or null to quit without asking.</summary>
    public SceneObject? confirm;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape))
        {
            return;
        }

        if (confirm is not null)
        {
            confirm.SetActive(!confirm.ActiveSelf);
            return;
        }

        Store.SetInt(SavedProgress.IsHost, 0);
        World.RequestQuit();
    }
}
