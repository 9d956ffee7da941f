using System.Runtime.InteropServices;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// OpenGL functions that raylib has no call for, reached through the entry points its own loader exports: each
/// export is the loader's variable holding the function's address, filled when the window's context opened.
/// </summary>
internal static unsafe class GlEntryPoints
{
    /// <summary>The address of the OpenGL function <paramref name="name"/> (e.g. "glClear"), or 0 when raylib's loader does not export it.</summary>
    public static nint Find(string name) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint library) &&
        NativeLibrary.TryGetExport(library, "glad_" + name, out nint slot)
            ? *(nint*)slot
            : 0;
}
