using System.Runtime.InteropServices;

namespace SkyFerryRun.Desktop;

/// <summary>
/// ALSA prints every configuration error to standard error itself: on a machine without a sound
/// card some thirty "ALSA lib ..." lines per start, before the audio device reports that it could
/// not open. Those lines are replaced by a handler that drops them (the game logs one line of its
/// own when it runs silent). Where libasound is missing there is nothing to silence.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool done;

    public static void Silence()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        // The audio backend opens the same library by this name, so the handler set here is the one it uses.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var asound)) return;
        if (!NativeLibrary.TryGetExport(asound, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Drop);
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...); the fixed arguments
    // arrive where a plain function expects them and the rest are never read.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }
}
