using System.Collections;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Routines;

/// <summary>A running timed routine: a handle to stop it or to wait for its end.</summary>
public sealed class Routine
{
    // The body running now; the bodies it was called from wait below it, a stack made only for sub-routines.
    private IEnumerator? top;
    private Stack<IEnumerator>? callers;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        top = body;
    }

    public Component Owner { get; }

    /// <summary>The method name it was started by, or null.</summary>
    public string? Name { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsFinished { get; private set; }

    internal RoutineWaitKind WaitKind { get; set; }

    internal double ResumeAt { get; set; }

    internal int ResumeFrame { get; set; }

    internal ConditionWait? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>Counts the runs of a handle that is started again (a <see cref="RoutineBody"/>'s).</summary>
    internal int Run { get; private set; }

    internal IEnumerator Top => top ?? throw new InvalidOperationException("The routine has no body left.");

    internal bool HasBody => top is not null;

    /// <summary>Stops the routine; it does not run again.</summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        top = null;
        callers?.Clear();
        Owner.Routines?.Remove(this);
    }

    /// <summary>Makes the finished handle run <paramref name="body"/> from its start, as a new run.</summary>
    internal void Restart(IEnumerator body)
    {
        Run++;
        IsFinished = false;
        top = body;
        callers?.Clear();
        Condition = null;
        Awaited = null;
    }

    internal void Push(IEnumerator body)
    {
        (callers ??= new()).Push(top!);
        top = body;
    }

    internal void Pop() => top = callers is { Count: > 0 } ? callers.Pop() : null;

    internal void Finish() => Stop();
}

internal enum RoutineWaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Condition,
    Routine,
    PhysicsStep,
    EndOfFrame,
}
