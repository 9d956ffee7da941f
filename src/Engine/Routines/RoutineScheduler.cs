/*
 * Steps iterator bodies cooperatively: a body runs inside MoveNext until it yields, and what it
 * yields decides which waiting list holds it. The start methods lead to Begin, which enrols the
 * routine with its owner and calls Advance; Advance steps the body and File parks it. The Resume
 * methods each take one list, advance the entries that are due and let them be filed anew.
 * Stopping touches only the handle and its owner's list, so a parked entry stays behind and is
 * skipped when its list is next gone through.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Routines;

/// <summary>
/// Runs the timed routines of a world. Frame waits (next frame, game and real seconds, conditions, other
/// routines) are checked after the frame step; physics-step waits after each physics step; end-of-frame waits
/// after the overlay. A routine ends with its object's deactivation or destruction.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// No C# method name holds a colon, so a delayed call to Fire, named "invoke:Fire", can't be
    /// mistaken for a routine method Fire; stopping it by name takes the prefixed name.
    /// </summary>
    internal const string InvokePrefix = "invoke:";

    /// <summary>
    /// Slack in seconds for rounding in the clocks: a wait due at 1.5 is ready at 1.4999995 instead
    /// of costing one more frame.
    /// </summary>
    private const double ClockTolerance = 1e-6;
    /// <summary>
    /// Shared by all schedulers. A failed lookup is cached as null too, so a wrong name is searched
    /// for by reflection once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), RoutineMethod?> RoutineMethods = new();
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> PlainMethods = new();

    private readonly World world;
    private List<Waiting> frameWaiting = [];
    private List<Waiting> physicsWaiting = [];
    private List<Waiting> endOfFrameWaiting = [];
    /// <summary>
    /// The empty list that the next pass swaps in. It is null while a pass runs, so one pass must
    /// end before another begins.
    /// </summary>
    private List<Waiting> spare = [];

    internal RoutineScheduler(World world)
    {
        this.world = world;
    }

    /// <summary>Routines that are waiting, of every kind.</summary>
    public int Count => frameWaiting.Count + physicsWaiting.Count + endOfFrameWaiting.Count;

    internal Routine Start(Component owner, IEnumerator body, string? name) => Begin(new Routine(owner, body, name));

    /// <summary>
    /// Null means that no such routine exists. An inactive owner gives a handle that is already
    /// finished instead.
    /// </summary>
    internal Routine? StartByName(Component owner, string methodName, object? argument)
    {
        if (owner.DefinedRoutine(methodName) is { } defined)
        {
            return StartDefined(owner, defined);
        }

        var method = RoutineMethods.GetOrAdd((owner.GetType(), methodName), static key => RoutineMethod.Find(key.Type, key.Name));
        if (method is null)
        {
            world.Log.Error($"Routine '{methodName}' couldn't be started: {owner.GetType().Name} has no such routine.");
            return null;
        }

        return Start(owner, method.Begin(owner, argument), methodName);
    }

    /// <summary>
    /// The order matters: Stop takes the running handle off its owner's list, so that Begin doesn't
    /// add it twice, and Restart then raises Run, so that entries from the earlier run no longer
    /// count.
    /// </summary>
    private Routine StartDefined(Component owner, RoutineBody body)
    {
        body.Handle?.Stop();
        body.Reset();
        if (body.Handle is null)
        {
            body.Handle = new Routine(owner, body, body.Name);
        }
        else
        {
            body.Handle.Restart(body);
        }

        return Begin(body.Handle);
    }

    /// <summary>
    /// The first step runs inside this call, so the routine may already be finished when the handle
    /// is returned.
    /// </summary>
    private Routine Begin(Routine routine)
    {
        var owner = routine.Owner;
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            world.Log.Warning($"Routine '{routine.Name ?? routine.Top.GetType().Name}' couldn't be started because '{owner.SceneObject.Name}' is inactive.");
            // Marking it finished lets a routine that yields this handle go on at once instead of
            // waiting forever.
            routine.Finish();
            return routine;
        }

        (owner.Routines ??= []).Add(routine);
        // Enrolled with the owner first, so that a body that calls StopByName or StopAll in its
        // first step finds itself there.
        Advance(routine);
        return routine;
    }

    internal void InvokeLater(Component owner, string methodName, float seconds)
    {
        // A null return type asks for a method without parameters, whatever it returns.
        var method = PlainMethods.GetOrAdd((owner.GetType(), methodName), static key => RoutineMethod.FindMethod(key.Type, key.Name, null));
        if (method is null)
        {
            world.Log.Error($"'{methodName}' couldn't be called later: {owner.GetType().Name} has no such method.");
            return;
        }

        Start(owner, CallAfter(owner, method, seconds), InvokePrefix + methodName);
    }

    internal void StopByName(Component owner, string methodName)
    {
        if (owner.Routines is null)
        {
            return;
        }

        // Goes backwards because Stop removes the entry from this list; only entries already
        // visited shift. Several routines of one name are all stopped.
        for (int i = owner.Routines.Count - 1; i >= 0; i--)
        {
            if (i < owner.Routines.Count && owner.Routines[i].Name == methodName)
            {
                owner.Routines[i].Stop();
            }
        }
    }

    /// <summary>
    /// Delayed calls from InvokeLater are in the same list, so they are cancelled too.
    /// </summary>
    internal void StopAll(Component owner)
    {
        if (owner.Routines is null)
        {
            return;
        }

        for (int i = owner.Routines.Count - 1; i >= 0; i--)
        {
            if (i < owner.Routines.Count)
            {
                owner.Routines[i].Stop();
            }
        }
    }

    internal void ResumeFrameWaits()
    {
        // Routines that wait again during the pass are added to the swapped-in list. Adding to the
        // list being enumerated would throw, and this way they are looked at in the next pass at
        // the earliest.
        var current = Swap(ref frameWaiting);
        foreach (var waiting in current)
        {
            if (!waiting.IsCurrent)
            {
                continue;
            }

            if (IsReady(waiting.Routine))
            {
                Advance(waiting.Routine);
            }
            else
            {
                frameWaiting.Add(waiting);
            }
        }

        Recycle(current);
    }

    internal void ResumePhysicsWaits() => ResumeAll(ref physicsWaiting);

    internal void ResumeEndOfFrameWaits() => ResumeAll(ref endOfFrameWaiting);

    /// <summary>
    /// Takes the field by reference because Swap replaces the list itself. There is no readiness
    /// test: being filed before the pass is enough to be due.
    /// </summary>
    private void ResumeAll(ref List<Waiting> waiting)
    {
        if (waiting.Count == 0)
        {
            return;
        }

        var current = Swap(ref waiting);
        foreach (var entry in current)
        {
            if (entry.IsCurrent)
            {
                Advance(entry.Routine);
            }
        }

        Recycle(current);
    }

    private List<Waiting> Swap(ref List<Waiting> waiting)
    {
        var current = waiting;
        waiting = spare;
        spare = null!;
        return current;
    }

    /// <summary>
    /// Clear keeps the capacity, so the lists take turns without new allocations once they have
    /// grown.
    /// </summary>
    private void Recycle(List<Waiting> used)
    {
        used.Clear();
        spare = used;
    }

    /// <summary>
    /// An awaited routine that was stopped counts as ended, just like one that ran out. The last
    /// arm isn't reached from the frame list, which holds only the five kinds named.
    /// </summary>
    private bool IsReady(Routine routine) => routine.WaitKind switch
    {
        RoutineWaitKind.NextFrame => world.Time.FrameCount >= routine.ResumeFrame,
        RoutineWaitKind.GameSeconds => world.Time.TimeAsDouble >= routine.ResumeAt - ClockTolerance,
        RoutineWaitKind.RealSeconds => world.Time.RealTimeAsDouble >= routine.ResumeAt - ClockTolerance,
        RoutineWaitKind.Condition => routine.Condition!.IsSatisfied(),
        RoutineWaitKind.Routine => routine.Awaited!.IsFinished,
        _ => true,
    };

    /// <summary>Runs the routine up to its next wait, through any sub-routines, and files it by that wait.</summary>
    private void Advance(Routine routine)
    {
        // Sub-routines cost no frame: when a body yields another, File pushes it and the loop runs
        // it at once; when that ends, Pop brings back its caller, which goes on in the same call.
        while (!routine.IsFinished && routine.HasBody)
        {
            bool moved;
            try
            {
                moved = routine.Top.MoveNext();
            }
            catch (Exception exception)
            {
                world.Log.Error($"Routine '{routine.Name ?? routine.Top.GetType().Name}' of {routine.Owner.GetType().Name} on '{routine.Owner.SceneObject.Name}' failed: {exception}");
                // An exception ends the whole routine, callers included; a calling body gets no
                // chance to catch what its sub-routine threw.
                routine.Finish();
                return;
            }

            // The body may have stopped its own routine during the step. Stop drops the body, so
            // reading Top below would throw.
            if (routine.IsFinished)
            {
                return;
            }

            if (!moved)
            {
                routine.Pop();
                continue;
            }

            if (File(routine, routine.Top.Current))
            {
                return;
            }
        }

        routine.Finish();
    }

    /// <summary>Files the routine under what it yielded; false when it goes on at once (a sub-routine).</summary>
    private bool File(Routine routine, object? yielded)
    {
        switch (yielded)
        {
            case null:
                routine.WaitKind = RoutineWaitKind.NextFrame;
                routine.ResumeFrame = world.Time.NextRoutineFrame;
                frameWaiting.Add(new(routine));
                return true;
            case GameSecondsWait seconds:
                routine.WaitKind = RoutineWaitKind.GameSeconds;
                // Counted from the moment of the yield: at 12.0 a wait of 0.5 is due at 12.5. A
                // duration of 0 still parks the routine until the next frame pass.
                routine.ResumeAt = world.Time.TimeAsDouble + seconds.Duration;
                frameWaiting.Add(new(routine));
                return true;
            case RealSecondsWait realSeconds:
                routine.WaitKind = RoutineWaitKind.RealSeconds;
                routine.ResumeAt = world.Time.RealTimeAsDouble + realSeconds.Duration;
                frameWaiting.Add(new(routine));
                return true;
            case ConditionWait condition:
                // Tested at once, so a condition that already holds costs no frame.
                if (condition.IsSatisfied())
                {
                    return false;
                }

                routine.WaitKind = RoutineWaitKind.Condition;
                routine.Condition = condition;
                frameWaiting.Add(new(routine));
                return true;
            case Routine other:
                if (other.IsFinished)
                {
                    return false;
                }

                routine.WaitKind = RoutineWaitKind.Routine;
                routine.Awaited = other;
                frameWaiting.Add(new(routine));
                return true;
            case PhysicsStepWait:
                routine.WaitKind = RoutineWaitKind.PhysicsStep;
                physicsWaiting.Add(new(routine));
                return true;
            case EndOfFrameWait:
                routine.WaitKind = RoutineWaitKind.EndOfFrame;
                endOfFrameWaiting.Add(new(routine));
                return true;
            case IEnumerator nested:
                routine.Push(nested);
                return false;
            default:
                // Anything else waits one frame, as a plain value would.
                routine.WaitKind = RoutineWaitKind.NextFrame;
                routine.ResumeFrame = world.Time.NextRoutineFrame;
                frameWaiting.Add(new(routine));
                return true;
        }
    }

    private static IEnumerator CallAfter(Component owner, MethodInfo method, float seconds)
    {
        // An iterator runs nothing before its first MoveNext, but Begin makes that call
        // immediately, so the delay counts from InvokeLater.
        yield return Wait.Seconds(seconds);
        // Whatever the method throws passes through here to Advance, which logs it and ends this
        // routine.
        method.Invoke(owner, null);
    }

    /// <summary>
    /// A routine filed under a wait, with the run it was filed in: a handle that is stopped and started again
    /// (a <see cref="RoutineBody"/>'s) leaves its old entry behind, which is then passed over.
    /// </summary>
    private readonly struct Waiting(Routine routine)
    {
        private readonly int run = routine.Run;

        public Routine Routine { get; } = routine;

        /// <summary>
        /// Both tests are needed: an entry filed in run 0 whose handle was stopped and restarted
        /// sees an unfinished routine, but its Run is now 1.
        /// </summary>
        public bool IsCurrent => !Routine.IsFinished && Routine.Run == run;
    }
}
