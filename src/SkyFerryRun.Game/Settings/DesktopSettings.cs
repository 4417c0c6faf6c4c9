using System.Text.Json;
using System.Text.Json.Serialization;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Settings;

/// <summary>
/// The desktop settings, in their own file (settings.json) in the data folder beside the preferences.
/// Every change is saved at once (atomically, with a backup) and handed to the registered sinks.
/// A broken or hand-edited file never stops the game: what cannot be read falls back to the default.
/// </summary>
public sealed class SettingsStore : IDisplaySettingsSource
{
    public const string FileName = "settings.json";

    private readonly ILog log;
    private readonly List<IDisplaySettingsSink> sinks = new();

    public SettingsStore(string dataDirectory, ILog log)
    {
        this.log = log;
        File = new AtomicFile(Path.Combine(dataDirectory, FileName));
        var (dto, source) = File.Read(b => JsonSerializer.Deserialize<FileDto>(b, Json) ?? throw new FormatException("the file holds null"), log, "settings file");
        LoadedFrom = source;
        if (dto is not null) Adopt(dto);
    }

    public AtomicFile File { get; }
    public AtomicFileSource LoadedFrom { get; }

    /// <summary>True while the last save of the settings failed: they live in memory only.</summary>
    public bool SavesFailing { get; private set; }

    public DisplaySettings Display { get; private set; } = DisplaySettings.Default;
    public GraphicsPreset Graphics { get; private set; } = GraphicsPreset.High;
    public float MusicVolume { get; private set; } = 1f;
    public float EffectsVolume { get; private set; } = 1f;
    public bool PauseOnFocusLoss { get; private set; } = true;
    public bool ShowSpeedometer { get; private set; } = true;
    public bool ShowTrackMap { get; private set; } = true;
    public RenderScaleMode RenderScale { get; private set; } = RenderScaleMode.Auto;
    public InputBindings Bindings { get; } = new();

    /// <summary>
    /// Set by the window: the display it shows now (a size or mode from the command line wins over
    /// the saved one for a run; a full-screen key toggles the mode), or null when it cannot tell.
    /// </summary>
    public Func<DisplaySettings?>? WindowDisplay { get; set; }

    /// <summary>The display as the player sees it now: the window's own, else the saved one.</summary>
    public DisplaySettings CurrentDisplay => WindowDisplay?.Invoke() ?? Display;

    /// <summary>Raised after each change (and its save).</summary>
    public event Action<SettingsStore>? Changed;

    /// <summary>What the window applies; the bindings and the HUD switches are read from the store itself.</summary>
    public DesktopSettings Snapshot() => new(Display, Graphics, MusicVolume, EffectsVolume, PauseOnFocusLoss, RenderScale);

    /// <summary>
    /// Registers the store on the runtime, also as the display settings a window attaches to, with
    /// the game's answer to a window losing focus.
    /// </summary>
    public static void Register(Runtime runtime, SettingsStore store)
    {
        runtime.Set(store);
        runtime.Set<IDisplaySettingsSource>(store);
        runtime.Set<IWindowFocusPolicy>(new FocusLossPause(runtime));
    }

    public void AddSink(IDisplaySettingsSink sink)
    {
        sinks.Add(sink);
        sink.ApplySettings(Snapshot());
    }

    public void RemoveSink(IDisplaySettingsSink sink) => sinks.Remove(sink);

    // ---- changes: each saves and notifies -----------------------------------------------------------

    public void SetDisplay(DisplaySettings d)
    {
        d = Sanitize(d);
        if (d == Display) return;
        Display = d;
        Commit();
    }

    public void SetGraphics(GraphicsPreset p)
    {
        if (!Enum.IsDefined(p) || p == Graphics) return;
        Graphics = p;
        Commit();
    }

    public void SetRenderScale(RenderScaleMode m)
    {
        if (!Enum.IsDefined(m) || m == RenderScale) return;
        RenderScale = m;
        Commit();
    }

    public void SetMusicVolume(float v) { v = Volume(v); if (v == MusicVolume) return; MusicVolume = v; Commit(); }
    public void SetEffectsVolume(float v) { v = Volume(v); if (v == EffectsVolume) return; EffectsVolume = v; Commit(); }
    public void SetPauseOnFocusLoss(bool on) { if (on == PauseOnFocusLoss) return; PauseOnFocusLoss = on; Commit(); }

    /// <summary>The HUD's speedometer and track map, each switchable.</summary>
    public void SetHud(bool speedometer, bool trackMap)
    {
        if (speedometer == ShowSpeedometer && trackMap == ShowTrackMap) return;
        ShowSpeedometer = speedometer;
        ShowTrackMap = trackMap;
        Commit();
    }

    public GameAction? BindKey(GameAction a, Key k) { var s = Bindings.BindKey(a, k); Commit(); return s; }
    public GameAction? BindPad(GameAction a, PadBinding p) { var s = Bindings.BindPad(a, p); Commit(); return s; }
    public void ResetBindings() { Bindings.ResetToDefaults(); Commit(); }

    private void Commit()
    {
        Save();
        var snap = Snapshot();
        foreach (var s in sinks.ToArray()) s.ApplySettings(snap);
        Changed?.Invoke(this);
    }

    public bool Save()
    {
        try
        {
            File.Write(JsonSerializer.SerializeToUtf8Bytes(ToDto(), Json));
            SavesFailing = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once until a save works again.
            if (!SavesFailing) log.Warning($"Settings cannot be saved to {File.FilePath}: {ex.Message}");
            SavesFailing = true;
            return false;
        }
    }

    private static float Volume(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f), 2) : 1f;

    /// <summary>Keeps a window size within reason and a frame cap to one of the offered values.</summary>
    private static DisplaySettings Sanitize(DisplaySettings d)
    {
        int w = Math.Clamp(d.Width, 640, 7680);
        int h = Math.Clamp(d.Height, 360, 4320);
        var mode = Enum.IsDefined(d.Mode) ? d.Mode : WindowMode.Windowed;
        int cap = DisplaySettings.FrameCaps.Contains(d.FrameCap) ? d.FrameCap : 0;
        return new DisplaySettings(w, h, mode, d.VSync, cap);
    }

    // ---- file --------------------------------------------------------------------------------------

    private sealed class FileDto
    {
        [JsonPropertyName("version")] public int Version { get; set; } = 1;
        [JsonPropertyName("width")] public int Width { get; set; }
        [JsonPropertyName("height")] public int Height { get; set; }
        [JsonPropertyName("window")] public string? Window { get; set; }
        [JsonPropertyName("vsync")] public bool VSync { get; set; } = true;
        [JsonPropertyName("frameCap")] public int FrameCap { get; set; }
        [JsonPropertyName("graphics")] public string? Graphics { get; set; }
        [JsonPropertyName("renderScale")] public string? RenderScale { get; set; }
        [JsonPropertyName("musicVolume")] public float MusicVolume { get; set; } = 1f;
        [JsonPropertyName("effectsVolume")] public float EffectsVolume { get; set; } = 1f;
        [JsonPropertyName("pauseOnFocusLoss")] public bool PauseOnFocusLoss { get; set; } = true;
        [JsonPropertyName("speedometer")] public bool Speedometer { get; set; } = true;
        [JsonPropertyName("trackMap")] public bool TrackMap { get; set; } = true;
        [JsonPropertyName("keys")] public Dictionary<string, string>? Keys { get; set; }
        [JsonPropertyName("gamepad")] public Dictionary<string, string>? Gamepad { get; set; }
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, MaxDepth = 8 };

    private FileDto ToDto() => new()
    {
        Width = Display.Width,
        Height = Display.Height,
        Window = Display.Mode.ToString(),
        VSync = Display.VSync,
        FrameCap = Display.FrameCap,
        Graphics = Graphics.ToString(),
        RenderScale = RenderScale.ToString(),
        MusicVolume = MusicVolume,
        EffectsVolume = EffectsVolume,
        PauseOnFocusLoss = PauseOnFocusLoss,
        Speedometer = ShowSpeedometer,
        TrackMap = ShowTrackMap,
        Keys = Bindings.KeysToText(),
        Gamepad = Bindings.PadsToText(),
    };

    private void Adopt(FileDto d)
    {
        var mode = Enum.TryParse<WindowMode>(d.Window, false, out var m) && Enum.IsDefined(m) ? m : WindowMode.Windowed;
        Display = d.Width <= 0 || d.Height <= 0 ? DisplaySettings.Default with { Mode = mode, VSync = d.VSync }
            : Sanitize(new DisplaySettings(d.Width, d.Height, mode, d.VSync, d.FrameCap));
        Graphics = Enum.TryParse<GraphicsPreset>(d.Graphics, false, out var g) && Enum.IsDefined(g) && !char.IsDigit(d.Graphics![0]) ? g : GraphicsPreset.High;
        RenderScale = Enum.TryParse<RenderScaleMode>(d.RenderScale, false, out var rs) && Enum.IsDefined(rs) && !char.IsDigit(d.RenderScale![0]) ? rs : RenderScaleMode.Auto;
        MusicVolume = Volume(d.MusicVolume);
        EffectsVolume = Volume(d.EffectsVolume);
        PauseOnFocusLoss = d.PauseOnFocusLoss;
        ShowSpeedometer = d.Speedometer;
        ShowTrackMap = d.TrackMap;
        foreach (var s in Bindings.LoadFromText(d.Keys, d.Gamepad))
            log.Warning($"Settings file: binding {s} cannot be used; the default stays.");
    }
}
