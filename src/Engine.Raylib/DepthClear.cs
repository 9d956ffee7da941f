using Raylib_cs;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Clears only the depth buffer, which raylib has no call for: through the OpenGL entry point that raylib's
/// own loader exports (<see cref="GlEntryPoints"/>). Where that export is missing, <see cref="Available"/> is false.
/// </summary>
internal static unsafe class DepthClear
{
    private const uint DepthBufferBit = 0x00000100;

    private static delegate* unmanaged<uint, void> clear;
    private static bool looked;

    /// <summary>Whether depth can be cleared alone; valid once a window is open.</summary>
    public static bool Available
    {
        get
        {
            if (!looked)
            {
                looked = true;
                clear = Find();
            }

            return clear != null;
        }
    }

    /// <summary>Draws what raylib has batched, then clears depth; does nothing when not <see cref="Available"/>.</summary>
    public static void Run()
    {
        if (Available)
        {
            Rlgl.DrawRenderBatchActive();
            clear(DepthBufferBit);
        }
    }

    private static delegate* unmanaged<uint, void> Find() => (delegate* unmanaged<uint, void>)GlEntryPoints.Find("glClear");
}
