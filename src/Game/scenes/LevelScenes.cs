using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Game.Scenes;

/// <summary>The single-player levels: "Level_1_" followed by the map number, from 1.</summary>
public static class LevelScenes
{
    public static IReadOnlyList<LevelMap> Maps { get; } = [Level_1_1.Map, Level_1_2.Map, Level_1_3.Map];

    /// <summary>
    /// Registers every level with the world, and has each level's walkable grid baked from its colliders when
    /// it loads; other scenes keep whatever bake source was set before.
    /// </summary>
    public static void Register(World world)
    {
        foreach (var map in Maps)
        {
            world.Scenes.Register(map.SceneName, w => LevelBuilder.Build(w, map));
        }

        var navigation = NavigationSystem.Of(world);
        var others = navigation.BakeSource;
        navigation.BakeSource = name => Find(name) is { } map
            ? new NavBakeRequest(map.NavigationBounds, new PhysicsProbe(world.Physics()), new NavBakeSettings())
            : others?.Invoke(name);
    }

    public static LevelMap? Find(string sceneName)
    {
        foreach (var map in Maps)
        {
            if (map.SceneName == sceneName)
            {
                return map;
            }
        }

        return null;
    }
}
