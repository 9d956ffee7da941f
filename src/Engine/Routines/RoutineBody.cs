using System.Collections;

namespace FrontierSiege.Engine.Routines;

/// <summary>
/// A routine written as a class instead of an iterator method, for a routine that starts over and over (on every
/// hit, say). Defined once on its component (see <see cref="Core.Component.DefineRoutine"/>), it is started and
/// stopped by its <see cref="Name"/> like a routine method, but each start runs the same body again from the top
/// (after <see cref="Reset"/>), so a start makes nothing new. It runs once at a time: a start while it runs starts it
/// over. Every run has the same <see cref="Routine"/> handle.
/// </summary>
public abstract class RoutineBody(string name) : IEnumerator
{
    public string Name { get; } = name;

    /// <summary>What the last step waits on, as an iterator method would yield it.</summary>
    public object? Current { get; protected set; }

    internal Routine? Handle { get; set; }

    /// <summary>True from a start until the run ends or is stopped.</summary>
    public bool IsRunning => Handle is { IsFinished: false };

    /// <summary>Runs up to the next wait; false at the end of the routine.</summary>
    public abstract bool MoveNext();

    /// <summary>Goes back to the start, before each run.</summary>
    public abstract void Reset();
}
