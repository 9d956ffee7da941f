/*
 * Checks how frame time turns into game time, physics steps and waits. StepCounter counts its
 * OnPhysicsStep and OnFrame calls and notes the delta time seen in each, while the tests set the
 * time scale and run frames of a chosen length. The expected numbers rest on a fixed physics step
 * of 0.02 seconds.
 */
using System.Collections;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;

namespace FrontierSiege.Engine.Tests.Core;

public class TimeTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Scale times frames over 60 gives the game time, which is then cut into steps of 0.02: 0.5 x
    /// 60 / 60 = 0.5 seconds makes 25. Frames are counted in full at any scale, even 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 50)]
    [InlineData(0.5f, 60, 25)]
    [InlineData(2f, 30, 50)]
    [InlineData(0f, 60, 0)]
    public void Physics_steps_follow_scaled_time_in_fixed_steps(float scale, int frames, int expectedSteps)
    {
        var world = new World();
        var counter = world.CreateObject("counter").AddComponent<StepCounter>();
        world.Time.TimeScale = scale;
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.Equal(expectedSteps, counter.PhysicsSteps);
        Assert.Equal(frames, counter.Frames);
    }

    [Fact]
    public void Time_scale_zero_stands_game_waits_still_but_not_real_waits()
    {
        var world = new World();
        var waiter = world.CreateObject("w").AddComponent<StepCounter>();
        waiter.StartRoutine(waiter.After(Wait.Seconds(0.5f), "game"));
        waiter.StartRoutine(waiter.After(Wait.RealSeconds(0.5f), "real"));
        world.Time.TimeScale = 0f;
        for (int i = 0; i < 60; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.Equal(["real"], waiter.Done);
        Assert.Equal(0f, world.Time.Time);
        Assert.Equal(1f, world.Time.RealTime, 3);

        world.Time.TimeScale = 1f;
        // Thirty frames make up the half second of game time that has been standing at zero; the
        // thirty-first is a spare.
        for (int i = 0; i < 31; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.Equal(["real", "game"], waiter.Done);
    }

    [Fact]
    public void Delta_time_is_the_fixed_step_inside_physics_steps()
    {
        var world = new World();
        var counter = world.CreateObject("c").AddComponent<StepCounter>();
        // Holds two whole steps of 0.02 with 0.01 left over, while OnFrame still sees the full
        // 0.05.
        world.RunFrame(0.05);
        Assert.Equal(0.02f, counter.PhysicsDelta);
        Assert.Equal(0.05f, counter.FrameDelta, 5);
    }

    [Fact]
    public void A_stalled_frame_is_cut_to_the_maximum()
    {
        var world = new World();
        var counter = world.CreateObject("c").AddComponent<StepCounter>();
        world.RunFrame(5.0);
        Assert.Equal(world.Time.MaximumDeltaTime, world.Time.Time, 4);
        // Uncut, five seconds would need 250 steps; 16 steps use 0.32 seconds of the shortened
        // frame.
        Assert.Equal(16, counter.PhysicsSteps);
    }

    private sealed class StepCounter : Component
    {
        public int PhysicsSteps;
        public int Frames;
        public float PhysicsDelta;
        public float FrameDelta;
        public List<string> Done = [];

        public IEnumerator After(Wait wait, string label)
        {
            yield return wait;
            Done.Add(label);
        }

        protected override void OnPhysicsStep()
        {
            PhysicsSteps++;
            PhysicsDelta = Time.DeltaTime;
        }

        protected override void OnFrame()
        {
            Frames++;
            FrameDelta = Time.DeltaTime;
        }
    }
}
