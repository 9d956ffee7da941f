/*
 * Checks that an error logged through Log during a stepped frame surfaces as an
 * InvalidOperationException from WorldStepper, unless the test announced a matching part of its
 * text through ExpectError before that frame ran.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.Hosting;

public sealed class WorldStepperTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("on purpose", false)]
    [InlineData("something else", true)]
    public void An_error_the_world_logs_fails_the_next_frame_unless_the_test_expects_it(string? expected, bool fails)
    {
        var world = new World();
        using var stepper = new WorldStepper(world);
        world.CreateObject("faulty").AddComponent<ErrorOnSecondFrame>();
        if (expected is not null)
        {
            stepper.ExpectError(expected);
        }

        stepper.Frame();
        var failure = Record.Exception(() => stepper.Frames(3));

        Assert.Equal(fails, failure is InvalidOperationException);
        Assert.True(failure is null || failure.Message.Contains("failed on purpose", StringComparison.Ordinal));
        // The frame that logs the error is counted too: one Frame plus the first of Frames(3)
        // gives 2, while an expected error lets all 1 + 3 = 4 run.
        Assert.Equal(fails ? 2 : 4, stepper.FramesRun);
    }

    private sealed class ErrorOnSecondFrame : Component
    {
        private int frames;

        protected override void OnFrame()
        {
            if (++frames == 2)
            {
                Log.Error("The second frame failed on purpose");
            }
        }
    }
}
