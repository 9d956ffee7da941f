using System.Diagnostics;

namespace FrontierSiege.Net.Transport;

/// <summary>Milliseconds from an arbitrary start, never going back.</summary>
public interface IClock
{
    long NowMilliseconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public long NowMilliseconds => (long)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

/// <summary>A clock that moves only when told, so that tests step time exactly. Safe to read from any thread.</summary>
public sealed class ManualClock : IClock
{
    private long now;

    public ManualClock(long start = 0)
    {
        now = start;
    }

    public long NowMilliseconds => Interlocked.Read(ref now);

    public void Advance(long milliseconds) => Interlocked.Add(ref now, milliseconds);
}
