/*
 * Checks the tween system by running a world for a known number of frames and comparing the
 * tweened value with the one worked out by hand. A tween only moves when the world runs a frame,
 * so each test creates its tweens, calls Run, and then reads the value, the callbacks or the
 * active count. The cases cover easing, punches, callbacks, pausing, killing, destroyed targets,
 * failing callbacks and allocation.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Tweens;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight steps add up to exactly 1 and many
    /// results can be compared without a tolerance.
    /// </summary>
    private const double Step = 0.125;

    private static void Run(World world, int frames, double seconds = Step)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(seconds);
        }
    }

    /// <summary>
    /// Each tween runs from 0 to 10 in one second, so the progress is frames / 8. Two frames give
    /// 0.25: OutQuad is 1 - 0.75² = 0.4375, or 4.375, and InOutQuad is 2 × 0.25² = 0.125, or 1.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 4, 5f)]
    [InlineData(Ease.OutQuad, 4, 7.5f)]
    [InlineData(Ease.OutQuad, 2, 4.375f)]
    [InlineData(Ease.InQuad, 4, 2.5f)]
    [InlineData(Ease.InOutQuad, 2, 1.25f)]
    [InlineData(Ease.InOutQuad, 6, 8.75f)]
    [InlineData(Ease.OutCubic, 4, 8.75f)]
    [InlineData(Ease.InOutSine, 4, 5f)]
    [InlineData(Ease.Linear, 8, 10f)]
    [InlineData(Ease.OutBack, 8, 10f)]
    public void A_float_tween_has_the_eased_value_at_each_time(Ease ease, int frames, float expected)
    {
        var world = new World();
        float value = 0f;
        var tween = TweenSystem.Of(world).To(() => value, v => value = v, 10f, 1f);
        // The OutQuad rows set no ease, so they also prove that it is the default.
        if (ease != Ease.OutQuad)
        {
            tween.SetEase(ease);
        }

        Run(world, frames);

        Assert.Equal(expected, value, 0.001f);
        Assert.Equal(frames * (float)Step >= 1f, tween.IsComplete);
    }

    [Fact]
    public void Move_x_slides_the_local_x_from_where_it_starts_and_leaves_y_and_z()
    {
        var world = new World();
        var panel = world.CreateObject("PausePanel").Transform;
        panel.LocalPosition = new Vector3(-400f, 20f, 0f);

        TweenSystem.Of(world).MoveX(panel, 0f, 0.5f).SetEase(Ease.Linear);
        Run(world, 2);
        Assert.Equal(new Vector3(-200f, 20f, 0f), panel.LocalPosition);
        Run(world, 2);
        Assert.Equal(new Vector3(0f, 20f, 0f), panel.LocalPosition);
    }

    [Fact]
    public void A_punch_swings_away_from_rest_and_settles_exactly_on_it()
    {
        var world = new World();
        var icon = world.CreateObject("icon").Transform;
        icon.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var tweens = TweenSystem.Of(world);

        tweens.PunchScale(icon, new Vector3(0.5f, 0.5f, 0f), 0.5f, vibrations: 4, elasticity: 0.5f).SetEase(Ease.Linear);
        float widest = 0f;
        float deepest = 0f;
        // 40 frames of 1/60 second last about 0.67 seconds, past the punch's 0.5, so the exact
        // comparison after the loop sees it at rest.
        for (int i = 0; i < 40; i++)
        {
            world.RunFrame(1.0 / 60.0);
            widest = MathF.Max(widest, icon.LocalScale.X - 1.5f);
            deepest = MathF.Min(deepest, icon.LocalScale.X - 1.5f);
            Assert.Equal(1.5f, icon.LocalScale.Z);
        }

        Assert.InRange(widest, 0.3f, 0.5f);
        Assert.InRange(deepest, -0.2f, -0.05f);     // backward swings are halved by the elasticity
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), icon.LocalScale);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Punching_again_mid_punch_keeps_the_original_rest_scale()
    {
        var world = new World();
        var icon = world.CreateObject("icon").Transform;
        var tweens = TweenSystem.Of(world);

        // Each punch starts 0.05 seconds into the one before, while the scale is away from rest.
        // Taking the current scale as the new rest would leave the icon at the wrong size in the
        // end.
        for (int punch = 0; punch < 5; punch++)
        {
            tweens.PunchScale(icon, Vector3.One, 0.5f);
            Run(world, 1, 0.05);
        }

        Run(world, 10, 0.1);
        Assert.Equal(Vector3.One, icon.LocalScale);
    }

    [Fact]
    public void Start_and_complete_callbacks_fire_once_each_in_order()
    {
        var world = new World();
        var calls = new List<string>();
        float value = 0f;
        TweenSystem.Of(world).To(() => value, v => value = v, 1f, 0.25f)
            .OnStart(() => calls.Add("start " + value))
            .OnComplete(() => calls.Add("complete " + value));

        // Nothing may fire before a frame runs, which leaves time to attach the callbacks. The six
        // frames last 0.75 seconds, well past the end at 0.25, so a repeated callback would show.
        Assert.Empty(calls);
        Run(world, 6);

        Assert.Equal(["start 0", "complete 1"], calls);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens_but_not_real_time_ones()
    {
        var world = new World();
        var tweens = TweenSystem.Of(world);
        float game = 0f;
        float real = 0f;
        tweens.To(() => game, v => game = v, 1f, 0.5f);
        var realTime = tweens.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(realTime: true);
        world.Time.TimeScale = 0f;

        Run(world, 4);

        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
        Assert.True(realTime.IsComplete);
        // The frozen tween is still waiting and counts as active; only the real-time one has
        // finished.
        Assert.Equal(1, tweens.ActiveCount);
    }

    [Fact]
    public void Killing_stops_without_completing_unless_asked()
    {
        var world = new World();
        var tweens = TweenSystem.Of(world);
        var panel = world.CreateObject("panel").Transform;
        int completions = 0;
        var stopped = tweens.MoveX(panel, 100f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Run(world, 2);

        stopped.Kill();
        Run(world, 10);
        // Two frames are 0.25 of the second, so the linear move stood at 25 when killed, and ten
        // more frames must not change it.
        Assert.Equal(25f, panel.LocalPosition.X);
        Assert.Equal(0, completions);
        Assert.False(stopped.IsActive);

        tweens.MoveX(panel, -50f, 1f).OnComplete(() => completions++);
        Run(world, 1);
        // With complete set, the kill jumps to the end value and fires the completion callback.
        // The result is the number of tweens stopped.
        Assert.Equal(1, tweens.Kill(panel, complete: true));
        Assert.Equal(-50f, panel.LocalPosition.X);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_quietly()
    {
        var world = new World();
        var tweens = TweenSystem.Of(world);
        var panel = world.CreateObject("panel");
        int completions = 0;
        tweens.MoveX(panel.Transform, 100f, 0.5f).OnComplete(() => completions++);
        Run(world, 1);

        world.DestroyNow(panel);
        Run(world, 10);

        Assert.Equal(0, completions);
        Assert.Equal(0, tweens.ActiveCount);
        // Stopping must come from noticing the destroyed target, not from an exception caught and
        // logged.
        Assert.Equal(0, world.Log.Count);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_tweens_go_on()
    {
        var world = new World();
        var tweens = TweenSystem.Of(world);
        float value = 0f;
        // Ends on the first frame, since 0.125 is past 0.1, and its callback throws while the
        // second tween still has time to run.
        tweens.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("broken"));
        tweens.To(() => value, v => value = v, 1f, 0.5f);

        Run(world, 8);

        Assert.Equal(1f, value);
        Assert.Contains(world.Log.Recent(), l => l.Level == LogLevel.Error && l.Text.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_zero_length_tween_completes_on_its_first_frame()
    {
        var world = new World();
        float value = 3f;
        // A length of zero must give the end value at once, not NaN from dividing by the duration.
        var tween = TweenSystem.Of(world).To(() => value, v => value = v, 7f, 0f);

        Run(world, 1);

        Assert.Equal(7f, value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_tween_made_in_a_completion_starts_on_the_next_frame()
    {
        var world = new World();
        var tweens = TweenSystem.Of(world);
        var panel = world.CreateObject("panel").Transform;
        // The first move ends on frame two. Its follow-up must not advance in that same frame, so
        // x is still 10; one frame later it is halfway through its 0.25 seconds, at 5.
        tweens.MoveX(panel, 10f, 0.25f).OnComplete(() => tweens.MoveX(panel, 0f, 0.25f).SetEase(Ease.Linear));

        Run(world, 2);
        Assert.Equal(10f, panel.LocalPosition.X);
        Run(world, 1);
        Assert.Equal(5f, panel.LocalPosition.X);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var world = new World();
        var tweens = TweenSystem.Of(world);
        var panel = world.CreateObject("panel").Transform;
        tweens.MoveX(panel, 100f, 10f);
        tweens.PunchScale(panel, Vector3.One, 10f);
        // Two frames get the start of both tweens out of the way before measuring. At 10 seconds
        // long, neither ends during the 60 measured frames.
        Run(world, 2, 1.0 / 60.0);

        Assert.Equal(0, Allocations.During(() => Run(world, 60, 1.0 / 60.0)));
    }
}
