/*
 * Checks that a system can add another to the world while the world is stepping its systems:
 * Spawning adds Counting from its own OnFrame, and both count the frames they get.
 */
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Tests.Core;

public class SystemTests
{
    [Fact]
    public void A_system_may_bring_another_into_being_during_its_step()
    {
        var world = new World();
        var first = world.AddSystem(new Spawning());
        world.RunFrame(0.02);
        world.RunFrame(0.02);
        Assert.NotNull(world.GetSystem<Counting>());
        Assert.Equal(2, first.Frames);
        // Counting joins in the middle of the first frame, so one or two frames both pass.
        Assert.True(world.GetSystem<Counting>()!.Frames >= 1);
        Assert.DoesNotContain(world.Log.Recent(), l => l.Level == LogLevel.Error);
    }

    private sealed class Spawning : WorldSystem
    {
        public int Frames;

        protected override void OnFrame()
        {
            Frames++;
            if (World.GetSystem<Counting>() is null)
            {
                World.AddSystem(new Counting());
            }
        }
    }

    private sealed class Counting : WorldSystem
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }
}
