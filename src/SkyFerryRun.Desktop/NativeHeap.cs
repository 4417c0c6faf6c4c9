using System.Runtime.InteropServices;

namespace SkyFerryRun.Desktop;

/// <summary>
/// The C library's allocator, which raylib and the software GL allocate from. glibc gives freed
/// memory back to the system only from the top of its heaps, so a scene's worth of mesh, texture
/// and GL buffer data freed at a scene switch would stay resident behind whatever was allocated
/// after it; <see cref="Trim"/> hands every free page back. Where the C library is not glibc
/// (musl, Windows, macOS) it does nothing.
/// </summary>
internal static unsafe class NativeHeap
{
    // Looked up once, on first use (a trim runs on a worker, so no flag is shared between threads).
    private static readonly delegate* unmanaged<nuint, int> trim = Find();

    private static delegate* unmanaged<nuint, int> Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "malloc_trim", out var t) ? (delegate* unmanaged<nuint, int>)t : null;
    }

    /// <summary>Returns the free pages of every heap to the system; true when the allocator is glibc's.</summary>
    public static bool Trim()
    {
        if (trim == null) return false;
        trim(0);
        return true;
    }
}
