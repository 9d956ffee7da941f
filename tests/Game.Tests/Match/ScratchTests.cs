/*
 * Measures how long levels take to load and how long their navigation bake takes, then plays one
 * briefly and prints the soldier's position and the log. It asserts nothing, so it fails just when
 * something throws, and its result is the text in the test output.
 */
using System.Diagnostics;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Scenes;
using Xunit.Abstractions;

namespace FrontierSiege.Game.Tests.Match;

public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        var clock = Stopwatch.StartNew();
        using var level = new LevelFixture();
        output.WriteLine($"load {clock.ElapsedMilliseconds} ms, objects {level.World.ObjectCount}");
        // Level_1_1 stands at both ends, so its repeated load can be compared with its earlier
        // one.
        foreach (var name in new[] { "Level_1_1", "Level_1_2", "Level_1_3", "Level_1_1" })
        {
            clock.Restart();
            level.World.Scenes.LoadNow(name);
            long total = clock.ElapsedMilliseconds;
            clock.Restart();
            // The bake runs again on the scene already loaded, which gives its share of the load
            // time.
            var grid = NavigationSystem.Of(level.World).Bake(LevelScenes.Find(name)!.NavigationBounds, new PhysicsProbe(level.World.Physics()));
            output.WriteLine($"{name}: load {total} ms, bake alone {clock.ElapsedMilliseconds} ms, objects {level.World.ObjectCount}, bodies {level.World.Physics().BodyCount}");
        }

        // A newly loaded level waits for Start again, as the countdown below needs.
        level.World.Scenes.LoadNow("Level_1_1");
        level.Frames(3);
        level.StartAndWaitForGo();
        level.Run(2, i => i.SetKey(Engine.Input.Key.W, true));
        output.WriteLine($"{level.World.Find("Gunner")!.Transform.Position}");
        foreach (var l in level.World.Log.Recent()) output.WriteLine(l.ToString());
    }
}
