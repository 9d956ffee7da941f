namespace FrontierSiege.Engine.Routines;

/// <summary>
/// What a routine can yield. <c>yield return null</c> waits for the next frame; a nested
/// <see cref="System.Collections.IEnumerator"/> runs as a sub-routine; a <see cref="Routine"/> waits for it to
/// end. Wait objects hold no progress, so one instance can be cached and yielded again and again.
/// </summary>
public abstract class Wait
{
    /// <summary>Waits until the next physics step has run; stands still while the time scale is 0.</summary>
    public static readonly Wait NextPhysicsStep = new PhysicsStepWait();

    /// <summary>Waits until every frame step, late step and overlay of this frame have run.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    private protected Wait()
    {
    }

    /// <summary>Waits for <paramref name="seconds"/> of game time: it stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new GameSecondsWait(seconds);

    /// <summary>Waits for <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Waits until <paramref name="condition"/> is true; it is checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);

    /// <summary>Waits while <paramref name="condition"/> is true; it is checked once a frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);
}

public sealed class GameSecondsWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class RealSecondsWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class ConditionWait(Func<bool> condition, bool until) : Wait
{
    internal bool IsSatisfied() => condition() == until;
}

internal sealed class PhysicsStepWait : Wait
{
}

internal sealed class EndOfFrameWait : Wait
{
}
