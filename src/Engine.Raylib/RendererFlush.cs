namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Hands what has been drawn so far to the renderer without waiting for it (glFlush). A software renderer
/// rasterises only what it has been handed, so a flush lets its threads fill pixels while this thread still
/// shades the vertices of the draws that follow. raylib's own batch is not drawn first.
/// </summary>
internal static unsafe class RendererFlush
{
    private static delegate* unmanaged<void> flush;
    private static bool looked;

    /// <summary>Flushes; does nothing where raylib's loader does not export glFlush. Needs an open window.</summary>
    public static void Run()
    {
        if (!looked)
        {
            looked = true;
            flush = (delegate* unmanaged<void>)GlEntryPoints.Find("glFlush");
        }

        if (flush != null)
        {
            flush();
        }
    }
}
