using System.Numerics;
using Raylib_cs;
using SkyFerryRun.Engine;
using RColor = Raylib_cs.Color;

namespace SkyFerryRun.Desktop;

/// <summary>
/// The game's native window: owns the raylib window, the renderers, the fonts and the audio
/// device, and runs one frame at a time (input, the runtime's Tick, audio, drawing). Raylib
/// allows one window per process, so only one of these may be open at a time.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly Runtime runtime;
    private readonly DesktopOptions options;
    private readonly GpuCache cache = new();
    private readonly Fonts fonts = new();
    private readonly AudioPlayer audio = new();
    private readonly ScenePreloader preloader;
    private readonly RenderScaleGovernor governor = new();
    // The 3D scene drawn below the window's resolution (see RenderScaleGovernor), then stretched over it.
    private RenderTexture2D sceneTarget;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private DesktopSettingsApplier? settings;
    private bool open;
    private string? pendingShot;
    private string? shotResult;
    private readonly object writeLock = new();
    private readonly Queue<(string path, string result)> finishedWrites = new();
    private string? requestedPath;
    private int pendingWrites;
    private long frames;
    // The scene the last frame showed: a change frees what only the scene before used.
    private Scene? shownScene;

    public DesktopWindow(Runtime runtime, DesktopOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        preloader = new ScenePreloader(cache);
    }

    public bool IsOpen => open;
    public bool CloseRequested => open && Raylib.WindowShouldClose();
    /// <summary>Meshes drawn, and objects dropped by a layer's cull distance, in the last frame.</summary>
    public int DrawnLastFrame => scene?.DrawnLastFrame ?? 0;
    public int CulledByLayerLastFrame => scene?.CulledByLayerLastFrame ?? 0;
    public int UnderWaterLastFrame => scene?.UnderWaterLastFrame ?? 0;
    public bool ShadowsLastFrame => scene?.ShadowsLastFrame ?? false;
    /// <summary>Objects drawn through merged static batches in the last frame.</summary>
    public int BatchedLastFrame => scene?.BatchedLastFrame ?? 0;
    /// <summary>The scene renderer (tests switch its batching and read its state).</summary>
    internal SceneRenderer? Scene => scene;
    /// <summary>The meshes and textures on the GPU (tests read what it holds).</summary>
    internal GpuCache Cache => cache;
    public bool AudioReady => audio.Ready;
    /// <summary>The fraction of the window's resolution the 3D scene was last drawn at (the UI always has the full one).</summary>
    public float RenderScaleLastFrame { get; private set; } = 1f;
    /// <summary>Picks the scene's resolution from the frame times (settings switch it off).</summary>
    internal RenderScaleGovernor Governor => governor;
    /// <summary>Draws the scene at this scale whatever the governor says (tests, the bench); null leaves it to the governor.</summary>
    public float? ForcedRenderScale { get; set; }
    /// <summary>When set, the scene's passes are waited for and timed one by one (the bench; frames get slower).</summary>
    public PassProfile? Profile
    {
        get => profile;
        set
        {
            profile = value;
            if (scene is not null) scene.Profile = value;
        }
    }
    private PassProfile? profile;
    /// <summary>Milliseconds the last frame spent in the runtime's Tick, drawing the scene, drawing the UI and presenting.</summary>
    public (double tick, double scene, double ui, double present) LastFrameTimings { get; private set; }
    /// <summary>What happened in the last frame besides drawing (why a frame was long).</summary>
    public FrameEvents LastFrameEvents { get; private set; }
    private FrameEvents totals;
    private float lastScale = 1f;
    private bool newTarget;
    private readonly System.Diagnostics.Stopwatch phase = new();
    public string? FontPath => fonts.RegularPath;

    /// <summary>Starts rasterising the UI fonts on worker threads, so <see cref="Open"/> only uploads them (call it early, on the main thread).</summary>
    public static void PrepareFonts() => Fonts.Prepare();

    /// <summary>Opens the window; false (with a log line) when no window can be had.</summary>
    public bool Open()
    {
        if (open) return true;
        if (DisplayCheck.WhyNoDisplay() is { } noDisplay)
        {
            runtime.Log.Error($"The window could not be opened: no display found ({noDisplay}).");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A software renderer (no GPU device, as under a virtual X server) keeps a steady frame rate
        // only without multisampling and with a smaller shadow map.
        bool software = SoftwareRendering();
        var flags = ConfigFlags.ResizableWindow | (options.Antialias && !software ? ConfigFlags.Msaa4xHint : 0);
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(200, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("The window could not be opened (no display?).");
            return false;
        }
        open = true;
        // Escape is the game's back key; it never closes the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        if (!options.VSync && options.TargetFps > 0) Raylib.SetTargetFPS(governor.TargetFps = options.TargetFps);
        else if (options.VSync) Raylib.SetTargetFPS(governor.TargetFps = VSyncFallbackFps());
        SetIcon();
        cache.Init();
        fonts.Load(runtime.Log);
        // Software GL keeps its 1024 texel shadow map whatever the preset asks for: on the CPU a larger one costs more than it shows.
        scene = new SceneRenderer(cache) { ShadowSize = 2048, ShadowSizeCap = software ? 1024 : 4096, Profile = profile };
        scene.Init();
        if (software) runtime.Log.Info("No GPU device found: drawing for a software renderer (no multisampling, smaller shadow map).");
        var interpolation = new BodyInterpolation(runtime);
        scene.PoseCorrection = interpolation.Correction;
        scene.CameraOffset = interpolation.CameraOffset;
        ui = new UiRenderer(cache, fonts);
        audio.Init(runtime.Log);
        if (options.Fullscreen) ToggleFullscreen();
        AttachSettings();
        UpdateScreen();
        return true;
    }

    /// <summary>
    /// From now on a scene load builds on a worker while the frames go on (see SceneManager.BuildLoadsOnWorker),
    /// and the built scene is shown once its meshes are up, so neither the build nor the uploads fall into one frame.
    /// </summary>
    public void LoadScenesInBackground()
    {
        runtime.Scenes.BuildLoadsOnWorker = true;
        runtime.Scenes.ReadyToShow = preloader.HasUploaded;
    }

    /// <summary>Runs one frame: window shortcuts, input, the runtime's Tick, audio, drawing and any screenshot.</summary>
    public void Frame()
    {
        if (!open) return;
        HandleShortcuts();
        CollectWrites();
        settings?.ApplyPending();
        UpdateScreen();
        InputFeeder.Feed(runtime.Input, runtime.Log);
        phase.Restart();
        // The previous frame's length, waits for the frame cap included, decides this frame's scene resolution;
        // the frames of a scene switch (uploads, first draws, the activation) say nothing about the steady rate.
        if (frames >= 30 && !SwitchUnderWay()) governor.Observe(Raylib.GetFrameTime() * 1000.0);
        runtime.Tick(settings?.Hold() == true ? 0f : Raylib.GetFrameTime());
        audio.Update(runtime);
        var tick = phase.Elapsed.TotalMilliseconds;
        // A scene activated in this Tick is drawn for the first time now: its switch settles from here.
        if (!ReferenceEquals(runtime.Scenes.ActiveScene, settlingScene))
        {
            settlingScene = runtime.Scenes.ActiveScene;
            switchSettles.Restart();
        }
        Draw();
        if (!ReferenceEquals(runtime.Scenes.ActiveScene, shownScene))
        {
            shownScene = runtime.Scenes.ActiveScene;
            ReleaseUnloadedScene();
        }
        LastFrameTimings = (tick, drawScene, drawUi, drawPresent);
        // A scene built in the background uploads its meshes while it waits to be shown.
        preloader.Frame(runtime);
        var now = new FrameEvents((int)cache.MeshUploads, (int)cache.VerticesUploaded, (int)cache.TextureUploads,
            (int)(scene?.BatchMerges ?? 0), (int)(scene?.BatchMergedVertices ?? 0), (int)(scene?.FirstUses ?? 0), false, false);
        LastFrameEvents = new FrameEvents(now.MeshUploads - totals.MeshUploads, now.VerticesUploaded - totals.VerticesUploaded,
            now.TextureUploads - totals.TextureUploads, now.BatchMerges - totals.BatchMerges, now.MergedVertices - totals.MergedVertices,
            now.FirstUses - totals.FirstUses, RenderScaleLastFrame != lastScale, newTarget);
        totals = now;
        lastScale = RenderScaleLastFrame;
        newTarget = false;
        RecordFrameTime();
        frames++;
        if (frames % 600 == 0)
        {
            preloader.KeepUploaded();
            cache.Collect();
        }
    }

    private void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        cache.BeginFrame(frames);
        // A screenshot shows everything: nothing may wait for the upload budget in that frame.
        cache.Unbudgeted = pendingShot is not null || frames < 2;
        var t0 = phase.Elapsed.TotalMilliseconds;
        DrawScene(w, h);
        var t1 = phase.Elapsed.TotalMilliseconds;
        ui!.Draw(runtime, w, h);
        var t2 = phase.Elapsed.TotalMilliseconds;
        if (pendingShot is { } path)
        {
            pendingShot = null;
            // Everything still queued in the batch must reach the frame before it is read back.
            Rlgl.DrawRenderBatchActive();
            var failed = Capture(path);
            if (failed is not null && path == requestedPath) shotResult = failed;
        }
        // Presenting rasterises the queued frame in the driver and then waits for the frame cap: a worker
        // that must stop every managed thread for a moment starts now (see MainThreadWaits).
        runtime.Scenes.MainThreadWaits.Entering();
        Raylib.EndDrawing();
        var t3 = phase.Elapsed.TotalMilliseconds;
        (drawScene, drawUi, drawPresent) = (t1 - t0, t2 - t1, t3 - t2);
    }

    private double drawScene, drawUi, drawPresent;

    /// <summary>Time since the active scene was first drawn, and that scene.</summary>
    private readonly System.Diagnostics.Stopwatch switchSettles = System.Diagnostics.Stopwatch.StartNew();
    private Scene? settlingScene;

    /// <summary>How long after a new scene is first drawn its frames still count as part of the switch.</summary>
    internal static readonly TimeSpan SwitchSettleTime = TimeSpan.FromSeconds(2);

    /// <summary>The active scene is about to be replaced, or the shown one changed less than <see cref="SwitchSettleTime"/> ago.</summary>
    private bool SwitchUnderWay() => runtime.Scenes.Switching || switchSettles.Elapsed < SwitchSettleTime;

    /// <summary>
    /// The 3D scene, at the window's resolution or, when frames take too long, into a smaller target
    /// that is then stretched (filtered) over the window; the UI is drawn afterwards at full resolution.
    /// </summary>
    private void DrawScene(int w, int h)
    {
        // While a scene switch is under way the scene keeps the resolution it has: a new one makes a new
        // target and, for a software GL, builds the programs' code for it, in frames that already carry
        // the switch's work. The governor's choice waits until the new scene has settled.
        float wanted = ForcedRenderScale ?? (SwitchUnderWay() ? RenderScaleLastFrame : governor.Scale);
        float scale = Math.Clamp(wanted, 0.25f, 1f);
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        int sw = Math.Max(1, (int)MathF.Round(rw * scale)), sh = Math.Max(1, (int)MathF.Round(rh * scale));
        if (scale >= 0.999f || !SceneTarget(sw, sh))
        {
            UnloadSceneTarget();
            RenderScaleLastFrame = 1f;
            scene!.Draw(runtime, w, h);
            profile?.End(PassProfile.Pass.Post);
            return;
        }
        RenderScaleLastFrame = scale;
        Raylib.BeginTextureMode(sceneTarget);
        scene!.Draw(runtime, sw, sh, sceneTarget.Id);
        Raylib.EndTextureMode();
        // A render target's rows run bottom-up: the source rectangle's negative height turns it the right way.
        // The scene covers every pixel: it replaces what is there, no blending (on a software rasteriser
        // reading back and mixing each pixel of the window costs as much as a good part of the scene).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        profile?.End(PassProfile.Pass.Post);
    }

    /// <summary>A colour and depth target of this size (made again when the size changes); false when the driver gives none.</summary>
    private bool SceneTarget(int width, int height)
    {
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == width && sceneTarget.Texture.Height == height) return true;
        UnloadSceneTarget();
        newTarget = true;
        sceneTarget = Raylib.LoadRenderTexture(width, height);
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Id == 0) return false;
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(sceneTarget.Texture, TextureWrap.Clamp);
        return true;
    }

    private void UnloadSceneTarget()
    {
        if (sceneTarget.Id == 0 && sceneTarget.Texture.Id == 0) return;
        Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = default;
    }

    private void HandleShortcuts()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            var dir = runtime.Services.Paths.Pictures;
            pendingShot = Path.Combine(dir, $"SkyFerryRun-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        }
    }

    /// <summary>True when OpenGL will run on the CPU: asked for by the environment, or no render device on Linux.</summary>
    private static bool SoftwareRendering()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>The player's desktop settings (when the game registered a store) drive the window, renderer and mixer.</summary>
    private void AttachSettings()
    {
        if (!runtime.TryGet<IDisplaySettingsSource>(out var store)) return;
        settings = new DesktopSettingsApplier(runtime, scene!, governor, options.CommandLine, runtime.Find<IWindowFocusPolicy>());
        if (store.LoadedFrom == AtomicFileSource.Empty)
            settings.AdoptCurrentDisplay(store.Display);
        store.AddSink(settings);
        store.WindowDisplay = settings.WindowDisplay;
        settings.ApplyPending();
    }

    /// <summary>The engine's screen follows the window, so UI layout and hit-testing use its real size.</summary>
    private void UpdateScreen()
    {
        if (runtime.Services.Screen is not FixedScreen fs) return;
        fs.Width = Math.Max(1, Raylib.GetScreenWidth());
        fs.Height = Math.Max(1, Raylib.GetScreenHeight());
        var dpi = Raylib.GetWindowScaleDPI();
        fs.Dpi = 96f * (dpi.X > 0 ? dpi.X : 1f);
    }

    /// <summary>Asks for a PNG of the next fully drawn frame; the result shows in <see cref="LastScreenshotResult"/>.</summary>
    public void RequestScreenshot(string path)
    {
        pendingShot = requestedPath = Path.GetFullPath(path);
        shotResult = null;
    }

    /// <summary>"" after a saved screenshot, an error text after a failed one, null while none was taken.</summary>
    public string? LastScreenshotResult => shotResult;

    /// <summary>The script step <c>screenshot FILE</c>: waits for the next drawn frame and saves it.</summary>
    public string? ScreenshotStep(ScriptStep step, Runtime rt, bool firstCall)
    {
        if (firstCall)
        {
            if (step.Args.Count == 0) return "screenshot needs a file name";
            var name = string.Join(' ', step.Args.Select(a => a.Trim('"')));
            RequestScreenshot(name);
            return null;
        }
        return shotResult;
    }

    /// <summary>
    /// Reads the finished frame back now and writes the PNG on a worker thread, so the encoding
    /// never holds up a frame; the result comes in when the file is written.
    /// </summary>
    private string? Capture(string path)
    {
        Image img;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            img = Raylib.LoadImageFromScreen();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            runtime.Log.Warning($"Screenshot failed: {ex.Message}");
            return $"could not write the screenshot to {path}: {ex.Message}";
        }
        var log = runtime.Log;
        pendingWrites++;
        Task.Run(() =>
        {
            string result;
            try
            {
                result = Raylib.ExportImage(img, path) ? "" : $"could not write the screenshot to {path}";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                result = $"could not write the screenshot to {path}: {ex.Message}";
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
            if (result.Length == 0) log.Info($"Screenshot saved: {path}");
            else log.Warning(result);
            lock (writeLock)
            {
                finishedWrites.Enqueue((path, result));
            }
        });
        return null;
    }

    private readonly List<float> frameTimes = new();

    private void RecordFrameTime()
    {
        if (frames < 30) return; // start-up frames (uploads, font rasterising) say nothing about the steady rate
        if (frameTimes.Count < 100_000) frameTimes.Add(Raylib.GetFrameTime());
    }

    /// <summary>One line on how steadily the window drew, written when it closes.</summary>
    private void LogFrameTimes()
    {
        if (frameTimes.Count < 10) return;
        var sorted = frameTimes.OrderBy(t => t).ToArray();
        float avg = sorted.Average();
        float P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1000f;
        runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Drew {sorted.Length} frames: {1f / avg:0.0} fps on average; frame time median {P(0.5):0.0} ms, 95th percentile {P(0.95):0.0} ms, worst {sorted[^1] * 1000f:0.0} ms."));
    }

    /// <summary>
    /// Once a new scene has been drawn: frees the GPU meshes and textures that no object of the
    /// loaded scenes (or of the scene waiting to be shown) uses any more, and the renderer's notes
    /// on destroyed objects. Each gameplay scene brings its own meshes, about 900 of them, so
    /// waiting for the cache's idle time let a quick run of restarts hold several scenes at once.
    /// Then the C heap's free pages go back to the system and a background collection frees the
    /// old scene's objects.
    /// </summary>
    private void ReleaseUnloadedScene()
    {
        var keep = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var o in runtime.AllObjects(includeInactive: true)) InUse(o, keep);
        if (runtime.Scenes.WaitingScene is { } waiting)
        {
            var stack = new Stack<GameObject>(waiting.Roots);
            while (stack.TryPop(out var o))
            {
                InUse(o, keep);
                foreach (var ch in o.Children) stack.Push(ch);
            }
        }
        cache.ReleaseExcept(keep);
        scene?.ForgetDestroyed();
        // Trimming walks every heap for some milliseconds: on a worker, not in the switch's frames.
        _ = Task.Run(NativeHeap.Trim);
        // The scene left behind is garbage in the oldest generation by now (it lived long enough to
        // be promoted), which the collector would reach only after many more scenes' worth: a
        // background collection (the game runs on meanwhile) frees it while the switch is fresh.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
    }

    private static void InUse(GameObject o, HashSet<object> keep)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case MeshRenderer r:
                    if (r.Mesh is { } mesh) keep.Add(mesh);
                    if (r.Material?.Texture is { } tex) keep.Add(tex);
                    break;
                case UiImage { Texture: { } t }: keep.Add(t); break;
                case UiRawImage { Texture: { } t }: keep.Add(t); break;
            }
        }
    }

    /// <summary>Takes the results of screenshots written since the last frame.</summary>
    private void CollectWrites()
    {
        lock (writeLock)
        {
            while (finishedWrites.TryDequeue(out var w))
            {
                pendingWrites--;
                if (w.path == requestedPath) shotResult = w.result;
            }
        }
    }

    /// <summary>The game's icon on the window (and the task bar, where the desktop shows one).</summary>
    private static void SetIcon()
    {
        var img = GameIcon.Create(64);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Flushes the store and closes the window and the audio device.</summary>
    public void Close()
    {
        if (!open) return;
        for (int i = 0; i < 200 && pendingWrites > 0; i++)
        {
            Thread.Sleep(10);
            CollectWrites();
        }
        LogFrameTimes();
        runtime.Prefs.Save();
        audio.Dispose();
        UnloadSceneTarget();
        scene?.Dispose();
        fonts.Dispose();
        cache.Dispose();
        Raylib.CloseWindow();
        open = false;
    }

    public void Dispose() => Close();

    /// <summary>
    /// A frame cap at the monitor's refresh rate for when vsync is asked for: where the display does not
    /// sync (virtual displays, some drivers) the loop would otherwise spin as fast as it can; where it
    /// does, the cap never binds.
    /// </summary>
    internal static int VSyncFallbackFps()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz >= 30 ? hz : 60;
    }
}

/// <summary>
/// Counts of one frame's work besides drawing: meshes (and their vertices) and textures uploaded,
/// static batches merged (and their vertices), program and pass combinations drawn for the first
/// time, and whether the scene's resolution changed or its render target was made.
/// </summary>
public readonly record struct FrameEvents(int MeshUploads, int VerticesUploaded, int TextureUploads, int BatchMerges, int MergedVertices,
    int FirstUses, bool ScaleChanged, bool NewTarget)
{
    /// <summary>A short list of what happened, "" when nothing did.</summary>
    public override string ToString()
    {
        var parts = new List<string>();
        if (MeshUploads > 0) parts.Add($"{MeshUploads} mesh uploads ({VerticesUploaded} vertices)");
        if (TextureUploads > 0) parts.Add($"{TextureUploads} texture uploads");
        if (BatchMerges > 0) parts.Add($"{BatchMerges} batch merges ({MergedVertices} vertices)");
        if (FirstUses > 0) parts.Add($"{FirstUses} programs first drawn");
        if (ScaleChanged) parts.Add("render scale changed");
        if (NewTarget) parts.Add("new scene target");
        return string.Join(", ", parts);
    }
}
