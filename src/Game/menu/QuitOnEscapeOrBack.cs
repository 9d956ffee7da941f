using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>The back key (escape) quits the application from the menu; the host flag is cleared first, as on every quit.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Store.SetInt(SavedProgress.IsHost, 0);
            World.RequestQuit();
        }
    }
}
