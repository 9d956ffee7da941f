using System.Runtime.InteropServices;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Keeps freed native memory in the process on Linux. Mesa's software renderer allocates and frees vertex buffers
/// of a few hundred kilobytes for every draw; by default the C library hands that memory back to the kernel at
/// once (shrinking the heap, unmapping large blocks) and the next draw faults every page in again: with thirty
/// soldiers in view that was a third of a frame. Raised thresholds keep up to a few tens of megabytes for reuse;
/// with a GPU driver nothing changes.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Freed memory at the top of the heap is returned to the kernel only past this many bytes.</summary>
    private const int KeptBytes = 64 << 20;

    /// <summary>Blocks below this size come from the heap instead of a mapping of their own.</summary>
    private const int HeapBlockBytes = 16 << 20;

    /// <summary>Raises the C library's thresholds; false where there is no such call (not Linux, or no mallopt).</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return mallopt(TrimThreshold, KeptBytes) == 1 && mallopt(MmapThreshold, HeapBlockBytes) == 1;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int parameter, int value);
}
