namespace FrontierSiege.Tests.Support;

/// <summary>
/// Bytes the current thread allocates while a piece of steady work runs, for tests that promise nothing is
/// allocated per frame. A window that counted bytes is measured again, up to three times, and the smallest count
/// is returned: work that allocates per frame allocates in every window, while the few kilobytes the runtime
/// itself now and then counts against a test's thread (seen in full parallel runs, in one test or another, with
/// no collection in between) do not come back in the next window.
/// </summary>
public static class Allocations
{
    private const int Windows = 3;

    public static long During(Action work)
    {
        long smallest = long.MaxValue;
        for (int window = 0; window < Windows && smallest != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            smallest = Math.Min(smallest, allocated);
        }

        return smallest;
    }
}
