/*
 * Pins down the order in which components take their lifecycle steps and how activity, pausing,
 * destruction and scene loading change it. Most cases are scripts in a table: each drives a fresh
 * world while recorders write into one shared journal, and the journal must then equal the
 * expected list exactly. The separate tests cover what a journal alone cannot show, such as
 * lookups during the first run, repeated pausing, a step that throws, and memory use when objects
 * are switched off and on.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.Core;

public class LifecycleTests
{
    // Short frames, so that no physics step falls into the few frames a scenario runs unless it asks for one.
    private const double Frame = 0.004;

    /// <summary>
    /// Each row holds a description, a script and the journal it must leave. A script may write its
    /// own marks, such as "--", to separate what a call did at once from what a later frame did, or
    /// clear the journal to drop steps that are not under test. Entries without a prefix come from
    /// a recorder with no label.
    /// </summary>
    public static TheoryData<string, Action<World, List<string>>, string[]> Scenarios => new()
    {
        {
            "added to a running object: created and enabled at once, first run before the first frame",
            (world, journal) =>
            {
                var obj = world.CreateObject("a");
                obj.AddComponent<Recorder>(r => r.Journal = journal);
                journal.Add("--");
                world.RunFrame(Frame);
            },
            ["created", "enabled", "--", "first run", "frame", "late"]
        },
        {
            "a physics step runs before the frame step once enough game time is owed",
            (world, journal) =>
            {
                world.CreateObject("a").AddComponent<Recorder>(r => r.Journal = journal);
                journal.Clear();
                // This frame is long enough to owe one physics step. The first run still comes
                // ahead of it, so a component is set up before any of its steps.
                world.RunFrame(0.02);
            },
            ["first run", "physics", "frame", "late"]
        },
        {
            "an inactive object creates nothing until it is activated",
            (world, journal) =>
            {
                var obj = world.CreateObject("a");
                // The object is switched off before the component is added; the other way round,
                // "created" and "enabled" would be written at once.
                obj.SetActive(false);
                obj.AddComponent<Recorder>(r => r.Journal = journal);
                world.RunFrame(Frame);
                journal.Add("--");
                obj.SetActive(true);
                world.RunFrame(Frame);
            },
            ["--", "created", "enabled", "first run", "frame", "late"]
        },
        {
            "a disabled component is created but neither enabled nor run until it is enabled",
            (world, journal) =>
            {
                // The callback runs before the component is created in the lifecycle sense, so the
                // journal is already there to receive "created" and the disabled state already
                // holds back "enabled".
                var recorder = world.CreateObject("a").AddComponent<Recorder>(r =>
                {
                    r.Journal = journal;
                    r.Enabled = false;
                });
                world.RunFrame(Frame);
                journal.Add("--");
                recorder.Enabled = true;
                world.RunFrame(Frame);
            },
            ["created", "--", "enabled", "first run", "frame", "late"]
        },
        {
            "deactivation disables; reactivation enables without creating or first-running again",
            (world, journal) =>
            {
                var obj = world.CreateObject("a");
                obj.AddComponent<Recorder>(r => r.Journal = journal);
                world.RunFrame(Frame);
                journal.Clear();
                obj.SetActive(false);
                world.RunFrame(Frame);
                obj.SetActive(true);
                // The expected list has no second "created" or "first run": both happen once in a
                // component's life, while enabling can repeat.
                world.RunFrame(Frame);
            },
            ["disabled", "enabled", "frame", "late"]
        },
        {
            "a parent's deactivation reaches its children",
            (world, journal) =>
            {
                var parent = world.CreateObject("parent");
                world.CreateObject("child", parent.Transform).AddComponent<Recorder>(r => r.Journal = journal);
                world.RunFrame(Frame);
                journal.Clear();
                parent.SetActive(false);
                world.RunFrame(Frame);
            },
            ["disabled"]
        },
        {
            "destroy at the end of the frame: the frame still runs, then disabled and destroyed",
            (world, journal) =>
            {
                var obj = world.CreateObject("a");
                obj.AddComponent<Recorder>(r => r.Journal = journal);
                world.RunFrame(Frame);
                journal.Clear();
                world.Destroy(obj);
                journal.Add("asked");
                world.RunFrame(Frame);
                // The second frame shows that a destroyed component takes no further steps, as
                // nothing follows "destroyed".
                world.RunFrame(Frame);
            },
            ["asked", "frame", "late", "disabled", "destroyed"]
        },
        {
            "a paused component takes no step and is told nothing until it resumes, even across deactivation",
            (world, journal) =>
            {
                var obj = world.CreateObject("a");
                var recorder = obj.AddComponent<Recorder>(r => r.Journal = journal);
                world.RunFrame(0.02);
                journal.Clear();
                recorder.Pause();
                world.RunFrame(0.02);
                // Pausing holds back the physics, frame and late steps, but the off and on switch
                // is still reported, which is why "disabled" and "enabled" stand before the mark.
                // Switching back on does not end the pause either: the next frame adds nothing.
                obj.SetActive(false);
                obj.SetActive(true);
                world.RunFrame(0.02);
                journal.Add("--");
                recorder.Resume();
                world.RunFrame(0.02);
            },
            ["disabled", "enabled", "--", "physics", "frame", "late"]
        },
        {
            "resumed by another's frame step, it takes the steps after it in that frame and the frame step from the next",
            (world, journal) =>
            {
                var later = world.CreateObject("later").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "later"; });
                // The waker is created second, so its frame step comes when the turn of the paused
                // recorder has already passed. In the first journaled frame that recorder
                // therefore gets just its late step, and in the second both. The waker has no
                // journal and leaves no entries.
                world.CreateObject("waker").AddComponent<Recorder>(r => r.OnFrameDo = _ => later.Resume());
                world.RunFrame(Frame);
                later.Pause();
                journal.Clear();
                world.RunFrame(Frame);
                world.RunFrame(Frame);
            },
            ["later:late", "later:frame", "later:late"]
        },
        {
            "pausing itself in its frame step, it still takes the rest of that step's pass but no later step",
            (world, journal) =>
            {
                world.CreateObject("a").AddComponent<Recorder>(r =>
                {
                    r.Journal = journal;
                    // The pause takes hold in the middle of the frame pass. The second recorder
                    // must still get its turn in that pass, and the paused one must be missing
                    // from the late pass and from the whole next frame.
                    r.OnFrameDo = self => self.Pause();
                });
                world.CreateObject("b").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "b"; });
                world.RunFrame(Frame);
                world.RunFrame(Frame);
            },
            ["created", "enabled", "b:created", "b:enabled", "first run", "b:first run", "frame", "b:frame", "b:late", "b:frame", "b:late"]
        },
        {
            "a scene's objects are created in order after the whole scene is built",
            (world, journal) =>
            {
                // The marks written by the builder come before any "created", which shows that
                // creation waits until the builder has returned. Each object is then created and
                // enabled before the next one is.
                world.Scenes.Register("s", w =>
                {
                    w.CreateObject("a").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "a"; });
                    journal.Add("built a");
                    w.CreateObject("b").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "b"; });
                    journal.Add("built b");
                });
                world.Scenes.LoadNow("s");
                world.RunFrame(Frame);
            },
            ["built a", "built b", "a:created", "a:enabled", "b:created", "b:enabled", "a:first run", "b:first run", "a:frame", "b:frame", "a:late", "b:late"]
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Steps_come_in_lifecycle_order(string scenario, Action<World, List<string>> run, string[] expected)
    {
        var world = new World();
        var journal = new List<string>();
        run(world, journal);
        // The comparison covers order and count, so an extra step fails as surely as a missing
        // one. The message prints both lists because a bare true or false check would not show
        // where they differ.
        Assert.True(expected.SequenceEqual(journal), $"{scenario}\nexpected: {string.Join(", ", expected)}\nactual:   {string.Join(", ", journal)}");
    }

    [Fact]
    public void First_run_sees_every_object_created_in_the_same_frame()
    {
        var world = new World();
        SceneObject? seen = null;
        world.Scenes.Register("s", w =>
        {
            // The lookup is made by the earlier object for one that the builder adds after it, so
            // it succeeds only if first runs wait until the scene is complete.
            w.CreateObject("early").AddComponent<Recorder>(r => r.OnFirstRunDo = self => seen = self.World.Find("late"));
            w.CreateObject("late");
        });
        world.Scenes.LoadNow("s");
        world.RunFrame(Frame);
        Assert.NotNull(seen);
    }

    [Fact]
    public void Components_that_keep_pausing_and_resuming_step_once_a_frame_while_resumed()
    {
        var world = new World();
        var journal = new List<string>();
        var recorders = new List<Recorder>();
        for (int i = 0; i < 12; i++)
        {
            string name = $"r{i}";
            recorders.Add(world.CreateObject(name).AddComponent<Recorder>(r => { r.Journal = journal; r.Label = name; }));
        }

        // This frame gets the first runs out of the way before counting starts.
        world.RunFrame(Frame);
        // With 12 recorders the remainder picks 0, 3, 6 and 9 in frame 0, then 2, 5, 8 and 11 in
        // frame 1, so four pause and eight step each time.
        for (int frame = 0; frame < 20; frame++)
        {
            // A changing third of them is paused each frame, the rest resumed, between passes.
            var paused = recorders.Where((_, i) => (i + frame) % 3 == 0).ToList();
            foreach (var recorder in recorders)
            {
                if (paused.Contains(recorder))
                {
                    recorder.Pause();
                }
                else
                {
                    // This is also called on recorders that are already running, such as number 1
                    // in frame 1; a second resume must not give them a second step.
                    recorder.Resume();
                }
            }

            journal.Clear();
            world.RunFrame(Frame);
            // The label is cut from entries like "r3:frame". Sorting both sides ignores the order
            // among recorders, but a recorder that stepped twice would appear twice and fail the
            // comparison.
            var stepped = journal.Where(line => line.EndsWith(":frame", StringComparison.Ordinal)).Select(line => line.Split(':')[0]).Order();
            Assert.Equal(recorders.Except(paused).Select(r => r.Name).Order(), stepped);
        }
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_others_still_run()
    {
        var world = new World();
        var journal = new List<string>();
        // The failing component is created first, so the recorder's turn comes after the
        // exception.
        world.CreateObject("bad").AddComponent<Thrower>();
        world.CreateObject("good").AddComponent<Recorder>(r => r.Journal = journal);
        world.RunFrame(Frame);
        Assert.Contains("frame", journal);
        Assert.Contains(world.Log.Recent(), line => line.Level == LogLevel.Error && line.Text.Contains("Thrower", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_an_object_with_components_and_children_off_and_on_allocates_nothing()
    {
        var world = new World();
        var flash = world.CreateObject("flash");
        // These recorders have no journal, so their own notes allocate nothing and cannot spoil
        // the measurement.
        flash.AddComponent<Recorder>();
        flash.AddComponent<Recorder>();
        world.CreateObject("glow", flash.Transform).AddComponent<Recorder>();
        world.RunFrame(Frame);
        // One round before measuring lets anything that is set up on first use be allocated
        // outside the count.
        flash.SetActive(false);
        flash.SetActive(true);

        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                flash.SetActive(false);
                flash.SetActive(true);
            }
        });

        Assert.Equal(0, allocated);
        // The loop ends switched on, and the child must have followed its parent there.
        Assert.True(flash.Transform.GetChild(0).SceneObject.ActiveInHierarchy);
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
