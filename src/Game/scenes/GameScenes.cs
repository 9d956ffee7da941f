using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Scenes;

/// <summary>Every scene of the game, registered by name with the world that will load them.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on.</summary>
    public const string First = MainMenuScene.Name;

    public static void Register(World world)
    {
        world.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        world.Scenes.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        LevelScenes.Register(world);
        world.Scenes.Register(Level_5.Name, NetworkLevelBuilder.Build);
        NetworkLevelBuilder.RegisterNavigation(world);
        world.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        DemoScene.Register(world);
        world.Scenes.Register(WaveYardScene.Name, WaveYardScene.Build);
    }
}
