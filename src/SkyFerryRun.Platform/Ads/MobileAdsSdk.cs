using SkyFerryRun.Engine;

namespace SkyFerryRun.Platform.Ads;

/// <summary>
/// A simulated mobile ads SDK: banners, interstitials and one shared rewarded video, with request
/// extras, load/show events and its own test identifiers. Nothing goes over the network. Loads take
/// <see cref="AdSdkSettings.LoadSeconds"/> and fill, or fail, as the settings say; every event is
/// raised on a worker thread of the <see cref="IAdTimer"/>. The ads are drawn as clearly labelled
/// test ads on a UI canvas of their own that survives scene changes.
/// </summary>
/// <remarks>Create, show, hide and destroy are called on the main thread; only events come from workers.</remarks>
public sealed class MobileAdsSdk
{
    private readonly object gate = new();
    private readonly List<AdLoadRecord> loads = new();
    private readonly Random fillRandom;
    private AdOverlay? overlay;
    private RewardBasedVideoAd? rewarded;

    public MobileAdsSdk(Runtime runtime, AdSdkSettings? settings = null, IAdTimer? timer = null)
    {
        Runtime = runtime;
        Settings = settings ?? new AdSdkSettings();
        Timer = timer ?? new ThreadPoolAdTimer();
        fillRandom = new Random(Settings.Seed);
    }

    /// <summary>
    /// An SDK whose clock follows the runtime's unscaled frame time: loads finish after the given
    /// seconds of game frames, so headless and scripted runs repeat exactly.
    /// </summary>
    public static MobileAdsSdk CreateForRuntime(Runtime runtime, AdSdkSettings? settings = null)
    {
        var timer = new ManualAdTimer();
        runtime.BeforeUpdate += () => timer.Advance(runtime.Time.UnscaledDeltaTime);
        return new MobileAdsSdk(runtime, settings, timer);
    }

    public Runtime Runtime { get; }
    public AdSdkSettings Settings { get; }
    public IAdTimer Timer { get; }

    /// <summary>The application identifier given at initialisation, or null before it.</summary>
    public string? AppId { get; private set; }
    public bool IsInitialized => AppId is not null;

    public void Initialize(string appId)
    {
        AppId = appId ?? "";
        Runtime.Log.Info($"Ads SDK (simulated) initialised for application '{AppId}'{(appId == AdTestIds.AppId ? " in test mode" : "")}.");
    }

    /// <summary>Every load asked for so far, in order.</summary>
    public IReadOnlyList<AdLoadRecord> Loads { get { lock (gate) return loads.ToArray(); } }

    /// <summary>The SDK's single rewarded-video object, shared by the whole application.</summary>
    public RewardBasedVideoAd RewardBasedVideo => rewarded ??= new RewardBasedVideoAd(this);

    public BannerView CreateBannerView(string unitId, AdSize size, AdPosition position) => new(this, unitId, size, position, null);

    /// <summary>A banner whose top-left corner is at (x, y) density-independent pixels from the screen's top-left.</summary>
    public BannerView CreateBannerView(string unitId, AdSize size, int x, int y) => new(this, unitId, size, AdPosition.TopLeft, (x, y));

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    /// <summary>
    /// True while a full-screen ad is up, and in the frame a back press closed one: on a phone the
    /// ad in front takes the back key, so the game should not act on it then.
    /// </summary>
    public bool BackKeyTaken => overlay is { IsLive: true } o && (o.FullScreenShowing || o.BackTakenFrame == Runtime.Time.FrameCount);

    /// <summary>The canvas the ads are drawn on (created on first use, on the main thread).</summary>
    internal AdOverlay Overlay
    {
        get
        {
            if (overlay is { IsLive: true }) return overlay;
            var root = new GameObject("AdsSdkCanvas") { Layer = Layers.UI };
            var canvas = root.AddComponent<Canvas>();
            canvas.SortOrder = 30000;
            overlay = root.AddComponent<AdOverlay>();
            overlay.Sdk = this;
            Runtime.AddToScene(root, Runtime.PersistentScene);
            return overlay;
        }
    }

    /// <summary>
    /// Starts a load: after the load time, on a worker, <paramref name="done"/> gets null (filled) or the
    /// failure message.
    /// </summary>
    internal void StartLoad(AdFormat format, string unitId, AdRequest request, Action<string?> done)
    {
        lock (gate) loads.Add(new AdLoadRecord(format, unitId ?? "", request.Extras));
        Timer.Schedule(Settings.LoadSeconds, Guarded(() => done(Outcome(unitId))));
    }

    /// <summary>An event handler that throws must not take the SDK's worker (and the process) down.</summary>
    private Action Guarded(Action a) => () =>
    {
        try { a(); }
        catch (Exception ex) { Runtime.Log.Error($"Ads SDK event handler failed: {ex.GetType().Name}: {ex.Message}"); }
    };

    private string? Outcome(string? unitId)
    {
        if (Settings.FailLoads) return Settings.FailureMessage;
        if (string.IsNullOrWhiteSpace(unitId)) return "Invalid ad unit ID";
        if (AdTestIds.IsTestUnit(unitId)) return null;
        double draw;
        lock (gate) draw = fillRandom.NextDouble();
        return draw < Math.Clamp(Settings.FillRate, 0, 1) ? null : "No fill";
    }

    /// <summary>Raises an event on a worker thread, as the real SDK does.</summary>
    internal void Raise(Action raise) => Timer.Schedule(0, Guarded(raise));
}
