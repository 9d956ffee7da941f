using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// Scene wiring that runs its calls once, when the scene has been built and every component created: for example
/// the menu's resume to the lobby on returning from a match.
/// </summary>
public sealed class CallsOnFirstRun : Component
{
    public UiEvent calls = new();

    protected override void OnFirstRun() => calls.Invoke(Log);
}
