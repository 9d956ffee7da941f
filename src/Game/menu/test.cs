using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Menu;

#pragma warning disable CS8981 // The component keeps the name its scenes know it by.

/// <summary>A control that loads the menu scene.</summary>
public sealed class test : Component
{
    public const string MenuScene = "MainMenu";

    public void mainMenu() => World.Scenes.Load(MenuScene);
}
