using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// On Linux, ALSA prints its own errors to the console while the sound device is looked for: on a machine
/// without a sound card, dozens of lines for what the game says once in its log. This hands ALSA a handler
/// that drops them. Where ALSA is not installed there is nothing to silence.
/// </summary>
internal static unsafe class AlsaErrors
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() ||
            !NativeLibrary.TryLoad("libasound.so.2", out nint library) ||
            !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler takes a format and its arguments; a handler that reads none of them may ignore the rest.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
