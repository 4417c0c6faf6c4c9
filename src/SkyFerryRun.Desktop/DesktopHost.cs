using SkyFerryRun.Engine;

namespace SkyFerryRun.Desktop;

/// <summary>How the window starts.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Size and mode given explicitly on the command line; they win over the saved settings for this run.</summary>
    public CommandLineDisplay? CommandLine { get; init; }
    public bool VSync { get; init; } = true;
    public string Title { get; init; } = "SkyFerryRun";
    /// <summary>Frame-rate cap when vsync is off (0 = none).</summary>
    public int TargetFps { get; init; }
    /// <summary>Multisampled edges (4x); costly on software renderers.</summary>
    public bool Antialias { get; init; } = true;
}

/// <summary>Runs a runtime in a native window until the game quits or the window closes.</summary>
public static class DesktopHost
{
    /// <summary>Opens the window, runs frames and closes cleanly; returns the process exit code.</summary>
    /// <param name="script">An automation script to run, or null; the host adds its window-only steps (screenshot)
    /// and advances it once per frame (hooking it again elsewhere is harmless).</param>
    /// <param name="opened">Runs once the window is open, before the first frame (start-up work that needed the window's time).</param>
    /// <param name="firstFrame">Runs once the first frame has been presented.</param>
    public static int Run(Runtime runtime, DesktopOptions options, ScriptRunner? script, Action? opened = null, Action? firstFrame = null)
    {
        using var window = new DesktopWindow(runtime, options);
        if (script is not null)
        {
            script.AddStep("screenshot", window.ScreenshotStep);
            runtime.BeforeUpdate += script.OnFrame;
        }
        if (!window.Open()) return 1;
        window.LoadScenesInBackground();
        // While a window draws, full blocking collections are avoided; background ones go on.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        opened?.Invoke();
        bool first = true;
        while (!runtime.QuitRequested && !window.CloseRequested)
        {
            window.Frame();
            if (first) firstFrame?.Invoke();
            first = false;
        }
        window.Close();
        return script?.ExitCode ?? 0;
    }
}
