using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Scenes;

namespace FrontierSiege.Bench.Enemy;

/// <summary>
/// The first level after GO with a chosen number of enemy soldiers in place of the first ones. Fighting, they hunt
/// and shoot the player, who cannot be hurt, so the fight goes on; otherwise they have nobody to hunt and wander.
/// </summary>
public static class FightingLevel
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>A tag that no object in the level carries.</summary>
    private const string Nobody = "Nobody";

    public static World Build(int soldiers, bool fighting)
    {
        MainMenu.IsMultiplayer = false;
        var world = new World(seed: 3);
        world.Store.SetInt(SavedProgress.Mode, SavedProgress.SinglePlayerMode);
        SavedProgress.SeedFirstInstall(world.Store);
        GameScenes.Register(world);
        world.Scenes.LoadNow(Level_1_1.Name);
        Run(world, 3);
        world.Find(nameof(StartGame.OnStart))!.GetComponent<Button>()!.Click();
        Run(world, 310);
        Player_Health.instant!.smallArmsImmune = true;

        var manager = SpwanerManager.instant!;
        foreach (var template in manager.clone)
        {
            template.GetComponent<AI>()!.TargetTag = fighting ? ObjectTags.Player : Nobody;
        }

        foreach (var first in world.FindAll<AI>())
        {
            world.DestroyNow(first.SceneObject);
        }

        var navigation = NavigationSystem.Of(world);
        var random = new Random(7);
        for (int count = 0; count < soldiers;)
        {
            var at = new Vector3(random.Next(-30, 30), 0f, random.Next(-30, 30));
            if (navigation.TryFindNearestWalkable(at, out var walkable))
            {
                world.Spawn(manager.clone[count % manager.clone.Count], walkable, Quaternion.Identity);
                count++;
            }
        }

        // Long enough for every soldier to have found the player, and for paths and shot effects to settle.
        Run(world, 1200);
        return world;
    }

    public static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(FrameSeconds);
        }
    }
}
