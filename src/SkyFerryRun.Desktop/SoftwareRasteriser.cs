using System.Runtime.InteropServices;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Settings for Mesa's software rasteriser (llvmpipe), which draws the window where there is no GPU
/// device. They are read from the environment when the GL driver loads, so they are set before the
/// window opens; a value already in the environment is left as it is.
/// </summary>
internal static partial class SoftwareRasteriser
{
    /// <summary>
    /// Rasteriser threads for this many cores. Left alone, llvmpipe starts a thread per core; the game's
    /// scene is a handful of passes over one 1280x720 target, and past a few threads each added one
    /// costs more CPU a frame (waking, handing out tiles, caches shared with the game's own threads)
    /// than it saves in wall time, and holds its own tile buffers.
    /// </summary>
    public static int ThreadsFor(int cores) => Math.Clamp(cores / 2, 1, 6);

    /// <summary>Sets the rasteriser's thread count unless the environment already names one; Linux only.</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 }) return;
        var value = ThreadsFor(Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The driver reads the C library's environment, which Environment.SetEnvironmentVariable does not change on Unix.
        try
        {
            _ = setenv("LP_NUM_THREADS", value, 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        Environment.SetEnvironmentVariable("LP_NUM_THREADS", value);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
