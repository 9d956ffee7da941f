using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace FrontierSiege.Engine.Core;

/// <summary>
/// Asks the processor to start loading an object into its caches ahead of use. The per-frame loops walk thousands
/// of objects scattered over the heap (components, agents, bodies), and with a crowd the next one is seldom in any
/// cache: naming it a few items early lets its load run while the current item is worked on. A hint only: it
/// changes no value, may be ignored, and does nothing on processors without the instruction.
/// </summary>
internal static class CachePrefetch
{
    /// <summary>The first two cache lines of <paramref name="target"/>, which hold its header and first fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? target)
    {
        if (target is null || !Sse.IsSupported)
        {
            return;
        }

        // A reference is the object's address; should the collector move it meanwhile, the hint is just wasted.
        byte* address = (byte*)Unsafe.As<object, nint>(ref target);
        Sse.Prefetch0(address);
        Sse.Prefetch0(address + 64);
    }
}
