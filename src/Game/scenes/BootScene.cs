using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Scenes;

/// <summary>The scene the game opens on while the menu is being built: an empty stage.</summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static void Build(World world)
    {
        world.CreateObject("Stage");
    }
}
