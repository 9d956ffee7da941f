/*
 * Runs a new world by hand, one RunFrame at a time, to pin when routines start, wait, resume and
 * end. A test takes a world and its Countdown component from Host, starts a routine by name or
 * from an enumerator, and compares what it left in Said or Ticks. Starting runs a routine up to
 * its first wait inside the call, so expected values include that first piece before a frame has
 * run. Sixty frames make one second.
 */
using System.Collections;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.Core;

public class RoutineTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_counts_down_a_second_apart()
    {
        var (world, host) = Host();
        host.StartRoutine(nameof(Countdown.GetStart));
        Assert.Equal(["3"], host.Said);

        var frameOfEach = new List<int>();
        // The limit of 200 ends the loop even if GO never comes; it is due at frame 180, after
        // three waits of 60 frames.
        for (int frame = 1; frame <= 200 && host.Said.Count < 4; frame++)
        {
            int before = host.Said.Count;
            world.RunFrame(Frame);
            if (host.Said.Count > before)
            {
                frameOfEach.Add(frame);
            }
        }

        Assert.Equal(["3", "2", "1", "GO"], host.Said);
        Assert.Equal([60, 120, 180], frameOfEach);
    }

    [Fact]
    public void Routines_stop_by_name_and_several_instances_of_a_name_may_run()
    {
        var (world, host) = Host();
        host.StartRoutine(nameof(Countdown.Tick), "a");
        host.StartRoutine(nameof(Countdown.Tick), "b");
        // Started from an enumerator, so stopping by the name Tick leaves it running: 3 ticks at
        // the starts, 3 in the first frame, then 1 from this routine alone, which makes 7.
        var other = host.StartRoutine(host.TickBody("c"));
        Assert.Equal(3, host.Ticks);
        world.RunFrame(Frame);
        Assert.Equal(6, host.Ticks);

        host.StopRoutine(nameof(Countdown.Tick));
        world.RunFrame(Frame);
        Assert.Equal(7, host.Ticks);
        Assert.False(other.IsFinished);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    [InlineData("parent deactivated")]
    public void Routines_end_when_their_object_stops(string how)
    {
        var (world, host) = Host();
        var parent = world.CreateObject("parent");
        // The last case needs a parent: there the host's own active flag stays set and the
        // hierarchy above it is switched off.
        host.Transform.SetParent(parent.Transform);
        var routine = host.StartRoutine(host.TickBody("x"));
        world.RunFrame(Frame);
        switch (how)
        {
            case "deactivated":
                host.SceneObject.SetActive(false);
                break;
            case "destroyed":
                world.DestroyNow(host.SceneObject);
                break;
            default:
                parent.SetActive(false);
                break;
        }

        // Taken after the stop and before both objects are switched on again, so a routine that
        // came back with its object would raise the count.
        int ticks = host.Ticks;
        host.SceneObject.SetActive(true);
        parent.SetActive(true);
        world.RunFrame(Frame);
        world.RunFrame(Frame);
        Assert.True(routine.IsFinished);
        Assert.Equal(ticks, host.Ticks);
    }

    [Fact]
    public void Disabling_the_component_keeps_its_routines()
    {
        var (world, host) = Host();
        host.StartRoutine(host.TickBody("x"));
        host.Enabled = false;
        world.RunFrame(Frame);
        Assert.Equal(2, host.Ticks);
    }

    [Fact]
    public void Waits_for_physics_steps_end_of_frame_conditions_and_other_routines()
    {
        var (world, host) = Host();
        bool flag = false;
        host.StartRoutine(host.Sequence(() => flag));
        // Half of a 0.02 second physics step, so no step runs and the routine keeps waiting. The
        // second 0.01 completes the step, and the wait for the end of the frame ends within that
        // same frame.
        world.RunFrame(0.01);
        Assert.Equal(["start"], host.Said);
        world.RunFrame(0.01);
        Assert.Equal(["start", "physics", "end of frame"], host.Said);
        world.RunFrame(Frame);
        Assert.Equal(3, host.Said.Count);
        flag = true;
        world.RunFrame(Frame);
        // Once the condition holds, the routine starts Inner, which speaks at once, so both words
        // fall in one frame. Inner then waits a frame, and the outer routine resumes in the next.
        Assert.Equal(["start", "physics", "end of frame", "condition", "inner"], host.Said);
        world.RunFrame(Frame);
        Assert.Equal(["start", "physics", "end of frame", "condition", "inner", "after inner"], host.Said);
    }

    [Fact]
    public void A_defined_routine_body_starts_over_by_name_runs_once_at_a_time_and_restarts_without_allocating()
    {
        var (world, host) = Host();
        host.StartRoutine(nameof(Flash));
        world.RunFrame(Frame);
        Assert.Equal(["up", "down"], host.Said);

        // Started again while it waits, it starts over; the wait it left behind resumes nothing.
        host.StartRoutine(nameof(Flash));
        world.RunFrame(Frame);
        Assert.Equal(["up", "down", "up", "down"], host.Said);

        host.StopRoutine(nameof(Flash));
        host.StartRoutine(nameof(Flash));
        world.RunFrame(Frame);
        world.RunFrame(Frame);
        world.RunFrame(Frame);
        Assert.Equal(["up", "down", "up", "down", "up", "down", "down", "end"], host.Said);

        host.StartRoutine(nameof(Flash));
        host.StopRoutine(nameof(Flash));
        world.RunFrame(Frame);
        Assert.Equal("up", host.Said[^1]);

        // Ten rounds add two words each, which stays well inside the capacity of Said. The calls
        // above have already run these paths before measuring starts.
        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                host.StopRoutine(nameof(Flash));
                host.StartRoutine(nameof(Flash));
                world.RunFrame(Frame);
            }
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Starting_on_an_inactive_object_warns_and_returns_a_finished_routine()
    {
        var (world, host) = Host();
        host.SceneObject.SetActive(false);
        var routine = host.StartRoutine(host.TickBody("x"));
        Assert.True(routine.IsFinished);
        Assert.Contains(world.Log.Recent(), l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Invoke_calls_a_method_later_on_game_time()
    {
        var (world, host) = Host();
        host.Invoke(nameof(Countdown.Ring), 0.5f);
        // 29 frames come to about 0.483 seconds, just short of the delay; the thirtieth reaches
        // 0.5.
        for (int i = 0; i < 29; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.Empty(host.Said);
        world.RunFrame(Frame);
        Assert.Equal(["ring"], host.Said);
    }

    private static (World World, Countdown Host) Host()
    {
        var world = new World();
        return (world, world.CreateObject("host").AddComponent<Countdown>());
    }

    private sealed class Countdown : Component
    {
        // Room for all the tests say, so that saying it allocates nothing.
        public readonly List<string> Said = new(1000);
        public int Ticks;
        /// <summary>
        /// GetStart yields this one object three times and gets a full second each time.
        /// </summary>
        private readonly Wait second = Wait.Seconds(1f);

        public Countdown() => DefineRoutine(new Flash(this));

        public IEnumerator GetStart()
        {
            Said.Add("3");
            yield return second;
            Said.Add("2");
            yield return second;
            Said.Add("1");
            yield return second;
            Said.Add("GO");
        }

        public IEnumerator Tick(object label) => TickBody((string)label);

        /// <summary>
        /// As an iterator it does nothing until first advanced, so the count rises when
        /// StartRoutine takes it and not when this method is called. It has no end of its own.
        /// </summary>
        public IEnumerator TickBody(string label)
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator Sequence(Func<bool> condition)
        {
            Said.Add("start");
            yield return Wait.NextPhysicsStep;
            Said.Add("physics");
            yield return Wait.EndOfFrame;
            Said.Add("end of frame");
            yield return Wait.Until(condition);
            Said.Add("condition");
            yield return StartRoutine(Inner());
            Said.Add("after inner");
        }

        public void Ring() => Said.Add("ring");

        private IEnumerator Inner()
        {
            Said.Add("inner");
            yield return null;
        }
    }

    /// <summary>Says "up", then "down" a frame for three frames, then "end".</summary>
    private sealed class Flash(Countdown host) : RoutineBody(nameof(Flash))
    {
        /// <summary>
        /// Position in the sequence, kept between calls. A restart reuses this same object, so
        /// without Reset the next start would go on from the middle.
        /// </summary>
        private int step;

        public override void Reset() => step = 0;

        /// <summary>
        /// Returns true while there is another frame to wait for. Steps 1 to 4 say up, down, down
        /// and end, and step 4 already returns false; a call after that says nothing.
        /// </summary>
        public override bool MoveNext()
        {
            step++;
            if (step > 4)
            {
                return false;
            }

            host.Said.Add(step == 1 ? "up" : step == 4 ? "end" : "down");
            return step < 4;
        }
    }
}
