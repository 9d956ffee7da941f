/*
 * Exercises how a world removes objects, swaps scenes and finds objects by name, tag or component
 * type. Each test builds its own world and, where time matters, drives it by hand in frames of a
 * sixtieth of a second, because delayed removals and requested scene loads take effect at the end
 * of a frame. DestroyNow and LoadNow are the immediate counterparts and need no frame to run.
 */
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tests.Core;

public class DestroyAndSceneTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The delay is counted in game time: half a second at a sixtieth per frame is 30 frames, and 3
    /// seconds is 180. A delay of zero still costs one frame, since the removal waits for its end.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    [InlineData(3f, 180)]
    public void Destroy_after_a_delay_removes_the_object_at_the_end_of_the_due_frame(float delay, int expectedFrames)
    {
        var world = new World();
        var obj = world.CreateObject("corpse");
        world.Destroy(obj, delay);
        int frames = 0;
        // The cap turns an object that is not removed into a failed assertion instead of an
        // endless loop.
        while (!obj.IsDestroyed && frames < 1000)
        {
            world.RunFrame(Frame);
            frames++;
        }

        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void The_earliest_removal_wins()
    {
        var world = new World();
        var early = world.CreateObject("a");
        var late = world.CreateObject("b");
        world.Destroy(early, 3f);
        world.Destroy(early, 0.5f);
        world.Destroy(late, 0.5f);
        world.Destroy(late, 3f);
        // Half a second falls due on frame 30 and three seconds on frame 180, so 31 frames tell
        // the two apart whichever order the requests came in.
        for (int i = 0; i < 31; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.True(early.IsDestroyed);
        Assert.True(late.IsDestroyed);
    }

    [Fact]
    public void Destroy_now_removes_the_tree_before_returning()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        world.DestroyNow(parent);
        Assert.True(child.IsDestroyed);
        Assert.Null(world.Find("child"));
        Assert.Equal(0, world.ObjectCount);
    }

    [Fact]
    public void A_scene_loads_at_the_end_of_the_frame_and_survivors_stay()
    {
        var world = new World();
        var loads = new List<string>();
        world.Scenes.SceneLoaded += loads.Add;
        world.Scenes.Register("MainMenu", w => w.CreateObject("menu"));
        world.Scenes.Register("Level_1_1", w => w.CreateObject("level"));
        world.Scenes.LoadNow("MainMenu");
        var ads = world.CreateObject("AdsManager");
        world.KeepAcrossSceneLoads(ads);

        // Load merely records the request, so the old scene's object and name stay in place until
        // the frame below ends.
        world.Scenes.Load("Level_1_1");
        Assert.NotNull(world.Find("menu"));
        Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);
        world.RunFrame(Frame);

        Assert.Equal("Level_1_1", world.Scenes.ActiveSceneName);
        Assert.Null(world.Find("menu"));
        Assert.NotNull(world.Find("level"));
        Assert.Same(ads, world.Find("AdsManager"));
        Assert.Equal(["MainMenu", "Level_1_1"], loads);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_and_nothing_unloads()
    {
        var world = new World();
        world.Scenes.Register("MainMenu", w => w.CreateObject("menu"));
        world.Scenes.LoadNow("MainMenu");
        // No builder is registered under this name, so the menu scene has to stay active and the
        // log has to name the missing one.
        world.Scenes.Load("Level_9");
        world.RunFrame(Frame);
        Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);
        Assert.Contains(world.Log.Recent(), l => l.Level == LogLevel.Error && l.Text.Contains("Level_9", StringComparison.Ordinal));
    }

    [Fact]
    public void Find_by_name_sees_active_objects_only_and_tags_and_types_are_found()
    {
        var world = new World();
        var hidden = world.CreateObject("Panel");
        hidden.SetActive(false);
        var shown = world.CreateObject("Panel");
        var a = world.CreateObject("enemy1");
        a.Tag = "EnemyAlly";
        var b = world.CreateObject("enemy2");
        b.Tag = "EnemyAlly";
        b.AddComponent<Marker>();

        Assert.Same(shown, world.Find("Panel"));
        Assert.Equal([a, b], world.FindAllWithTag("EnemyAlly"));
        Assert.Same(a, world.FindWithTag("EnemyAlly"));
        // The list starts with an unrelated object to show that the search replaces old contents
        // and returns the new count.
        var reused = new List<SceneObject> { shown };
        Assert.Equal(2, world.FindAllWithTag("EnemyAlly", reused));
        Assert.Equal([a, b], reused);
        Assert.Single(world.FindAll<Marker>());
        b.SetActive(false);
        Assert.Empty(world.FindAll<Marker>());
        Assert.Single(world.FindAll<Marker>(includeInactive: true));
    }

    [Fact]
    public void Tag_searches_follow_retags_activity_spawns_and_removals_in_creation_order()
    {
        var world = new World();
        var first = world.CreateObject("first");
        var second = world.CreateObject("second");
        second.Tag = "Player";
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        child.Tag = "Player";
        var template = world.CreateTemplate("template");
        template.Tag = "Player";

        // An older object retagged later still comes first; a template is never found.
        first.Tag = "Player";
        Assert.Equal([first, second, child], world.FindAllWithTag("Player"));

        // The copy takes over the template's tag and, unlike it, can be found. Switching off the
        // parent hides the tagged child, and the retag drops the second object.
        var copy = world.Spawn(template);
        parent.SetActive(false);
        second.Tag = "Wall";
        Assert.Equal([first, copy], world.FindAllWithTag("Player"));
        Assert.Same(second, world.FindWithTag("Wall"));

        world.DestroyNow(first);
        parent.SetActive(true);
        Assert.Equal([child, copy], world.FindAllWithTag("Player"));
        // Destroy without a delay waits for the end of a frame, hence the frame before the next
        // search.
        world.Destroy(copy);
        world.RunFrame(Frame);
        Assert.Same(child, world.FindWithTag("Player"));
        Assert.Empty(world.FindAllWithTag("Nobody"));
    }

    private sealed class Marker : Component
    {
    }
}
