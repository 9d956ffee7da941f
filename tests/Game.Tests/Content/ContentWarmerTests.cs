using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Tests.Content;

public class ContentWarmerTests
{
    [Fact]
    public void The_warmer_makes_one_piece_a_frame_across_a_scene_load_and_then_switches_itself_off()
    {
        var content = new ContentLibrary();
        int pieces = content.LevelContentSteps().Count;
        var world = new World();
        world.Scenes.Register("Next", _ => { });
        var warmer = ContentWarmer.Start(world, content);

        world.RunFrame(1.0 / 60.0);
        world.Scenes.LoadNow("Next");
        for (int frame = 1; frame < pieces - 1; frame++)
        {
            world.RunFrame(1.0 / 60.0);
        }

        Assert.False(warmer.Done);
        world.RunFrame(1.0 / 60.0);
        Assert.True(warmer.Done);
        Assert.True(warmer.Enabled);
        world.RunFrame(1.0 / 60.0);
        Assert.False(warmer.Enabled);
        Assert.False(warmer.IsDestroyed);
    }
}
