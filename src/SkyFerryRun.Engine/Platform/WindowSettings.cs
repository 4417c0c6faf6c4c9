namespace SkyFerryRun.Engine;

// The contract between the settings a game keeps and the window backend that applies them: the
// game's store implements the source, the window implements the sink. Neither side knows the other.

public enum WindowMode { Windowed, Fullscreen, Borderless }

public enum GraphicsPreset { Low, Medium, High }

/// <summary>
/// The resolution the 3D scene is drawn at: Auto lowers it (to 60% at most) while the frame rate stays
/// below two thirds of the one the window aims for (as long as that makes frames shorter) and brings it back
/// when they fit; Full always draws at
/// the window's own. The interface is drawn at the window's resolution either way.
/// </summary>
public enum RenderScaleMode { Auto, Full }

/// <summary>
/// What a graphics preset turns into. It adds to the stored rendering quality, which keeps its own
/// toggle. The draw distance caps every camera's far clip (infinite: the camera's own far clip).
/// </summary>
public readonly record struct GraphicsDetail(bool Shadows, int ShadowMapSize, float DrawDistance, float ParticleAmount)
{
    public static GraphicsDetail For(GraphicsPreset p) => p switch
    {
        GraphicsPreset.Low => new(false, 0, 400f, 0.25f),
        GraphicsPreset.Medium => new(true, 1024, 800f, 0.6f),
        _ => new(true, 2048, float.PositiveInfinity, 1f),
    };
}

/// <summary>The window as the player chose it.</summary>
public sealed record DisplaySettings(int Width, int Height, WindowMode Mode, bool VSync, int FrameCap)
{
    public static readonly (int W, int H)[] Sizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    /// <summary>Frame caps offered; 0 = no cap.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    public static DisplaySettings Default { get; } = new(1280, 720, WindowMode.Windowed, true, 0);
}

/// <summary>A snapshot of every setting the window applies: display, frame pacing, renderer detail, mixer, focus loss.</summary>
public sealed record DesktopSettings(
    DisplaySettings Display,
    GraphicsPreset Graphics,
    float MusicVolume,
    float EffectsVolume,
    bool PauseOnFocusLoss,
    RenderScaleMode RenderScale = RenderScaleMode.Auto)
{
    public GraphicsDetail Detail => GraphicsDetail.For(Graphics);
}

/// <summary>
/// Where the desktop backend takes the settings it has to apply (window, frame pacing, renderer
/// detail, mixer). The source calls it once when the sink is added and again after every change.
/// </summary>
public interface IDisplaySettingsSink
{
    void ApplySettings(DesktopSettings settings);
}

/// <summary>The saved settings a window attaches to (registered on the runtime by the game).</summary>
public interface IDisplaySettingsSource
{
    /// <summary>Where the saved settings came from; <see cref="AtomicFileSource.Empty"/> when nothing was saved yet.</summary>
    AtomicFileSource LoadedFrom { get; }

    /// <summary>The saved display.</summary>
    DisplaySettings Display { get; }

    /// <summary>
    /// Set by the window: the display it shows now (a size or mode from the command line wins over
    /// the saved one for a run; a full-screen key toggles the mode), or null when it cannot tell.
    /// </summary>
    Func<DisplaySettings?>? WindowDisplay { get; set; }

    /// <summary>Adds a sink and hands it the current settings at once.</summary>
    void AddSink(IDisplaySettingsSink sink);

    void RemoveSink(IDisplaySettingsSink sink);
}

/// <summary>
/// What the game does while its window is out of focus. The window asks once a frame, before the
/// game's tick; true means the game stands still (the tick gets zero time).
/// </summary>
public interface IWindowFocusPolicy
{
    /// <param name="focused">Whether the window has the focus now.</param>
    /// <param name="enabled">The player's setting: pause when the focus goes.</param>
    bool Update(bool focused, bool enabled);
}
