using System.Runtime.InteropServices;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Tells whether a window can be opened, before the native window library tries: on Linux the
/// raylib build draws through X11, and when it finds no X server it prints two warnings and the
/// process dies with a segmentation fault. So the X server named by DISPLAY is connected to (and
/// let go at once) first. Windows and macOS always have a display.
/// </summary>
public static class DisplayCheck
{
    private static readonly object Gate = new();
    private static string? cachedFor;
    private static string? cachedAnswer;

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
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "libX11.so.6 lacks XOpenDisplay";
        // A null name makes Xlib read DISPLAY itself, the way the window library does.
        var connection = ((delegate* unmanaged<nint, nint>)open)(0);
        if (connection == 0) return $"the X server at DISPLAY={display} cannot be reached";
        ((delegate* unmanaged<nint, int>)close)(connection);
        // The library stays loaded: the window library loads it again by the same name.
        return null;
    }
}
