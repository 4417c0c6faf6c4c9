using System.Runtime.InteropServices;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Tells whether a window can be opened, before the native window library tries: on Linux the
/// raylib build draws through X11, and when it finds no X server it prints two warnings and the
/// process dies with a segmentation fault. So the X server named by DISPLAY is connected to first.
/// That connection stays open for the life of the process: a virtual server (Xvfb, as xvfb-run
/// starts it) resets when its last client leaves, and a window opened during that reset fails
/// just the same. Windows and macOS always have a display.
/// </summary>
public static class DisplayCheck
{
    private static readonly object Gate = new();
    private static string? cachedFor;
    private static string? cachedAnswer;
    private static nint heldConnection;

    /// <summary>Null when a window can be opened; otherwise a short reason, such as "DISPLAY is not set".</summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "DISPLAY is not set"
                : "DISPLAY is not set; WAYLAND_DISPLAY is, but the window draws through X11, so XWayland is needed";
        lock (Gate)
        {
            if (cachedFor != display)
            {
                cachedAnswer = TryConnect(display);
                cachedFor = display;
            }
            return cachedAnswer;
        }
    }

    private static unsafe string? TryConnect(string display)
    {
        // The same library the window opens through; without it no window can be had either.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return $"DISPLAY is {display}, but libX11.so.6 cannot be loaded";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return "libX11.so.6 lacks XOpenDisplay";
        // A null name makes Xlib read DISPLAY itself, the way the window library does.
        var connection = ((delegate* unmanaged<nint, nint>)open)(0);
        if (connection == 0) return $"the X server at DISPLAY={display} cannot be reached";
        // Kept (never closed) so the server cannot reset between this check and the window opening;
        // the library stays loaded too, and the window library loads it again by the same name.
        heldConnection = connection;
        return null;
    }
}
