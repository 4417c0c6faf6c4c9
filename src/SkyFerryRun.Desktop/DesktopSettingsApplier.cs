using Raylib_cs;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Applies the desktop settings to the window, the renderer and the mixer. Changes arrive from the
/// settings store at any point of a frame; they are applied at the start of the next window frame,
/// where raylib calls are safe. Window size and mode only change when they differ from what the
/// window already has, so a volume change never resizes the window.
/// </summary>
internal sealed class DesktopSettingsApplier(Runtime runtime, SceneRenderer scene, RenderScaleGovernor governor, CommandLineDisplay? commandLine, IWindowFocusPolicy? focusLoss = null) : IDisplaySettingsSink
{
    private DesktopSettings? pending;
    private DisplaySettings? appliedDisplay;
    private bool pauseOnFocusLoss;

    public void ApplySettings(DesktopSettings settings) => pending = settings;

    /// <summary>
    /// Takes the window as it was opened as the applied display, so a first run without a settings
    /// file keeps the size and mode from the command line.
    /// </summary>
    public void AdoptCurrentDisplay(DisplaySettings d) => appliedDisplay = ForThisRun(d);

    private DisplaySettings ForThisRun(DisplaySettings saved) => commandLine?.Resolve(saved) ?? saved;

    /// <summary>
    /// True while the game should stand still because the window lost the focus it had; what the
    /// loss does is the game's choice (its focus policy; without one the game runs on).
    /// </summary>
    public bool Hold() => focusLoss?.Update(Raylib.IsWindowFocused(), pauseOnFocusLoss) == true;

    /// <summary>
    /// The display the window shows now, for the settings screen: a change still waiting for the next
    /// frame as it will be applied, else the display applied for this run with the mode read from the
    /// window (the full-screen key toggles it outside the settings).
    /// </summary>
    public DisplaySettings? WindowDisplay()
    {
        if (pending is { } p) return ForThisRun(p.Display);
        if (appliedDisplay is not { } d) return null;
        var mode = Raylib.IsWindowFullscreen() ? WindowMode.Fullscreen
            : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless
            : WindowMode.Windowed;
        return d with { Mode = mode };
    }

    /// <summary>Called by the window once per frame before input and the game's tick.</summary>
    public void ApplyPending()
    {
        if (pending is not { } s) return;
        pending = null;

        pauseOnFocusLoss = s.PauseOnFocusLoss;
        scene.AllowShadows = s.Detail.Shadows;
        // The map is made again at its new size in the next drawn frame (held to the renderer's cap).
        if (s.Detail.ShadowMapSize > 0) scene.ShadowSize = s.Detail.ShadowMapSize;
        scene.MaxDrawDistance = s.Detail.DrawDistance;
        governor.Auto = s.RenderScale == RenderScaleMode.Auto;
        runtime.ParticleAmountScale = s.Detail.ParticleAmount;
        runtime.Audio.MusicVolume = s.MusicVolume;
        runtime.Audio.EffectsVolume = s.EffectsVolume;

        var d = ForThisRun(s.Display);
        if (appliedDisplay == d) return;
        var before = appliedDisplay;
        appliedDisplay = d;

        if (before is null || before.VSync != d.VSync)
        {
            if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        Raylib.SetTargetFPS(governor.TargetFps = d.VSync ? DesktopWindow.VSyncFallbackFps() : d.FrameCap);

        bool fullscreen = Raylib.IsWindowFullscreen();
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (fullscreen && d.Mode != WindowMode.Fullscreen) Raylib.ToggleFullscreen();
        if (borderless && d.Mode != WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        if (d.Mode == WindowMode.Windowed && (before is null || before.Width != d.Width || before.Height != d.Height || before.Mode != d.Mode))
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Math.Max(640, Raylib.GetMonitorWidth(monitor)), mh = Math.Max(360, Raylib.GetMonitorHeight(monitor));
            // A size larger than the monitor would put the title bar out of reach.
            Raylib.SetWindowSize(Math.Min(d.Width, mw), Math.Min(d.Height, mh));
        }
        if (d.Mode == WindowMode.Fullscreen && !Raylib.IsWindowFullscreen())
        {
            Raylib.SetWindowSize(d.Width, d.Height);
            Raylib.ToggleFullscreen();
        }
        if (d.Mode == WindowMode.Borderless && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        runtime.Log.Info($"Display: {d.Width}x{d.Height} {d.Mode}, vsync {(d.VSync ? "on" : "off")}, frame cap {(d.FrameCap == 0 ? "none" : d.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture))}; graphics {s.Graphics}, render scale {(s.RenderScale == RenderScaleMode.Auto ? "auto" : "100%")}.");
    }
}
