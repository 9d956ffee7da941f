using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>A demonstration control that starts the multiplayer flow of the live menu.</summary>
public sealed class DEMOCLICK : Component
{
    public void OnDemoClick() => MainMenu.instant?.Action_Multiplayer();
}
