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
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Bench.Enemy;

/// <summary>
/// The first level after GO with a chosen number of enemy soldiers in place of the first ones. Fighting, they hunt
/// and shoot the player, who cannot be hurt, so the fight goes on; otherwise they have nobody to hunt and wander.
/// </summary>
public static class FightingLevel
{
    /// <summary>A tag that no object in the level carries.</summary>
    private const string Nobody = "Nobody";

    /// <summary>The level, stepped by the tests' stepper: a frame that logs an error fails the run.</summary>
    public static WorldStepper Build(int soldiers, bool fighting)
    {
        var world = new World(seed: 3);
        var stepper = new WorldStepper(world);
        MainMenu.IsMultiplayer = false;
        world.Store.SetInt(SavedProgress.Mode, SavedProgress.SinglePlayerMode);
        SavedProgress.SeedFirstInstall(world.Store);
        GameScenes.Register(world);
        world.Scenes.LoadNow(Level_1_1.Name);
        stepper.Frames(3);
        world.Find(nameof(StartGame.OnStart))!.GetComponent<Button>()!.Click();
        stepper.Frames(310);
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
        stepper.Frames(1200);
        return stepper;
    }
}
