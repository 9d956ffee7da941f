using System.Collections;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Routines;

/// <summary>A running timed routine: a handle to stop it or to wait for its end.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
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

    internal IEnumerator Top => stack.Peek();

    internal bool HasBody => stack.Count > 0;

    /// <summary>Stops the routine; it does not run again.</summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        stack.Clear();
        Owner.Routines?.Remove(this);
    }

    internal void Push(IEnumerator body) => stack.Push(body);

    internal void Pop() => stack.Pop();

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
