/*
 * Checks the level clock on its own, in a small world with one label and one Survivaltimer instead
 * of a loaded level. The constructor builds both, each test switches the clock on and runs frames
 * of a fixed length, and the label, the minute and second parts and the running total are
 * compared.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;

namespace FrontierSiege.Game.Tests.Match;

[Collection(LevelCollection.Name)]
public sealed class SurvivaltimerTests : IDisposable
{
    private readonly World world = new(seed: 1);
    private readonly Survivaltimer clock;
    private readonly Label text;

    public SurvivaltimerTests()
    {
        Menu.MainMenu.IsMultiplayer = false;
        world.Store.SetInt(SavedProgress.Mode, SavedProgress.SinglePlayerMode);
        text = world.CreateCanvas("Canvas", 0).SceneObject.AddLabel("timer", UiLayout.Fill, "0:0", 20f, TextAlign.Center, Engine.Rendering.Color.White);
        clock = world.CreateObject("Survivaltimer").AddComponent<Survivaltimer>(t => t.uitext = text);
    }

    /// <summary>
    /// Halves round to the even number, so 2.5 reads 2 but 3.5 reads 4. Rounding happens after the
    /// minute is split off, so 59.6 reads 0:60 and not 1:0.
    /// </summary>
    [Theory]
    [InlineData(1f, 7f, "1:7")]
    [InlineData(0f, 59.6f, "0:60")]
    [InlineData(0f, 2.5f, "0:2")]
    [InlineData(0f, 3.5f, "0:4")]
    [InlineData(12f, 0.2f, "12:0")]
    public void The_clock_reads_minutes_and_rounded_seconds_without_leading_zeros(float minutes, float seconds, string shown) =>
        Assert.Equal(shown, Survivaltimer.Format(minutes, seconds));

    [Fact]
    public void After_61_seconds_the_clock_reads_1_1_and_the_total_keeps_the_dropped_overshoot()
    {
        clock.IsTimerON = true;
        // A step of 0.125 has an exact binary value, so the 488 frames add up without error and
        // the results can be compared for equality.
        Run(61.0, step: 0.125);

        Assert.Equal("1:1", text.Text);
        Assert.Equal(1f, clock.minutes);
        Assert.Equal(61f, clock.secondsStore);

        // The minute rolled over at 60.125 s, dropping that 0.125 s from the minute but not from the total.
        Assert.Equal(0.875f, clock.seconds);
    }

    [Fact]
    public void The_clock_stands_while_switched_off_or_while_time_is_frozen()
    {
        // The clock is still off in this run and on in the next, where time is frozen; either
        // condition alone must hold it at 0.
        Run(2, step: 0.125);
        clock.IsTimerON = true;
        world.Time.TimeScale = 0f;
        Run(2, step: 0.125);

        Assert.Equal(0f, clock.secondsStore);
        Assert.Equal("0:0", text.Text);

        world.Time.TimeScale = 1f;
        Run(2, step: 0.125);
        Assert.Equal("0:2", text.Text);
    }

    /// <summary>Adding 32-bit frame times lost about 2.9 s an hour, and the best time was saved that much short.</summary>
    [Fact]
    public void An_hour_at_60_frames_a_second_counts_an_hour()
    {
        clock.IsTimerON = true;
        for (int frame = 0; frame < 60 * 3600; frame++)
        {
            world.RunFrame(1.0 / 60.0);
        }

        Assert.InRange(clock.secondsStore, 3599.99f, 3600.01f);
        // Each minute may drop up to one frame when it rolls over. Sixty minutes of at most 1/60 s
        // make one second, hence the lower bound of 3599 here, while the total above must be
        // nearly exact.
        Assert.InRange(clock.minutes * 60f + clock.seconds, 3599f, 3600.01f);
    }

    public void Dispose() => world.Store.Dispose();

    private void Run(double seconds, double step)
    {
        // The small margin keeps a sum of steps that ends just below the target from adding one
        // frame too many.
        for (double t = 0; t < seconds - 1e-6; t += step)
        {
            world.RunFrame(step);
        }
    }
}
