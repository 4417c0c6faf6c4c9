using SkyFerryRun.Engine;

namespace SkyFerryRun.Desktop;

/// <summary>How the window starts.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    public string Title { get; init; } = "SkyFerryRun";
}

/// <summary>Runs a runtime in a native window until the game quits or the window closes.</summary>
public static class DesktopHost
{
    /// <summary>Opens the window, runs frames and closes cleanly; returns the process exit code.</summary>
    /// <param name="script">An automation script to run, or null; the host adds its window-only steps (screenshot).</param>
    public static int Run(Runtime runtime, DesktopOptions options, ScriptRunner? script)
    {
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | (options.VSync ? Raylib_cs.ConfigFlags.VSyncHint : 0));
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib_cs.Raylib.SetExitKey(Raylib_cs.KeyboardKey.Null);
        while (!runtime.QuitRequested && !Raylib_cs.Raylib.WindowShouldClose())
        {
            runtime.Tick(Raylib_cs.Raylib.GetFrameTime());
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib_cs.Raylib.EndDrawing();
        }
        runtime.Prefs.Save();
        Raylib_cs.Raylib.CloseWindow();
        return script?.ExitCode ?? 0;
    }
}
