/*
 * Models three ad kinds on top of the SDK object: a banner that stays in place, a single-use
 * full-screen ad and a rewarded video with a countdown. LoadAd passes sdk.StartLoad a callback
 * that runs later on a timer worker, sets the loaded flag and invokes the load events there.
 * Showing, closing and taps happen on the main thread, and their events are queued through
 * sdk.Raise. The flags both sides touch are guarded by gate, while the drawn objects are handled
 * outside it. A banner appears by itself once loaded, but the two full-screen kinds need a
 * successful load before each Show.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Platform.Ads;

/// <summary>A banner view: loads into its place and shows there unless hidden.</summary>
public sealed class BannerView
{
    private readonly object gate = new();
    private readonly MobileAdsSdk sdk;
    /// <summary>
    /// Number of the newest load. Two quick LoadAd calls take 1 and 2; the callback holding 1 then
    /// finds 2 here and returns without an event, so only the latest request reports.
    /// </summary>
    private int loadVersion;
    private bool loaded;
    private bool hidden;
    private bool destroyed;
    private GameObject? visual;

    internal BannerView(MobileAdsSdk sdk, string unitId, AdSize size, AdPosition position, (int x, int y)? offset)
    {
        this.sdk = sdk;
        UnitId = unitId ?? "";
        Size = size;
        Position = position;
        Offset = offset;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>Top-left corner in dp for a banner placed by coordinates, else null.</summary>
    public (int X, int Y)? Offset { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public bool IsLoaded { get { lock (gate) return loaded && !destroyed; } }
    public bool IsHidden { get { lock (gate) return hidden; } }
    public bool IsDestroyed { get { lock (gate) return destroyed; } }

    /// <summary>True when the banner is on screen: loaded, not hidden, not destroyed.</summary>
    public bool IsShowing { get { lock (gate) return loaded && !hidden && !destroyed; } }

    /// <summary>The banner's drawn object (for tests and screenshots), or null before the first load.</summary>
    public GameObject? Visual => visual;

    public void LoadAd(AdRequest request)
    {
        int version;
        lock (gate)
        {
            if (destroyed) return;
            version = ++loadVersion;
        }
        // Created before the load completes and reused by later loads, so reloading does not stack
        // a second banner. This builds scene objects, so LoadAd belongs on the main thread.
        visual ??= sdk.Overlay.CreateBanner(this);
        sdk.StartLoad(AdFormat.Banner, UnitId, request, failure =>
        {
            lock (gate)
            {
                if (destroyed || version != loadVersion) return;
                // A null failure means the request filled. A failure leaves the flag alone, so a
                // banner that filled once keeps showing when a later load fails.
                if (failure is null) loaded = true;
            }
            // Invoked after the lock is released, so a slow handler does not block the main thread
            // when it reads IsLoaded or IsShowing.
            if (failure is null) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure));
        });
    }

    public void Show() { lock (gate) hidden = false; }
    /// <summary>
    /// Only sets a flag, so a load under way still completes and raises its event; the banner then
    /// counts as loaded but not as showing.
    /// </summary>
    public void Hide() { lock (gate) hidden = true; }

    public void Destroy()
    {
        lock (gate)
        {
            if (destroyed) return;
            // Set before the drawn object goes, so a load callback still pending returns without
            // touching state or raising events.
            destroyed = true;
        }
        if (visual is { IsDestroyed: false } v && v.IsLive) sdk.Runtime.Destroy(v);
        visual = null;
    }

    /// <summary>A tap on the banner: the ad opens, the player leaves for the advertiser, then comes back.</summary>
    internal void Tapped()
    {
        if (!IsShowing) return;
        // One queued action runs all three events, which fixes their order; three separate Raise
        // calls would leave it to the timer. If a handler throws, the events after it are skipped.
        sdk.Raise(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }

    /// <summary>The banner's rectangle in dp terms turned into anchors on the overlay canvas.</summary>
    internal void Place(UiRect rect, float pixelsPerDp)
    {
        // Converts dp to reference pixels: a 320x50 banner at 1.6 pixels per dp becomes 512x80.
        var w = Size.Width * pixelsPerDp;
        var h = Size.Height * pixelsPerDp;
        // Coordinates take precedence over Position. An offset of (10, 20) at 1.6 lands at (16,
        // 32) from the top-left anchor.
        if (Offset is { } o)
        {
            rect.SetAnchored(Vector2.Zero, new Vector2(o.X, o.Y) * pixelsPerDp, new Vector2(w, h));
            return;
        }
        // Anchor Y runs downwards, with 0 at the top edge and 1 at the bottom. Center takes the
        // default arm.
        var anchor = Position switch
        {
            AdPosition.Top => new Vector2(0.5f, 0),
            AdPosition.Bottom => new Vector2(0.5f, 1),
            AdPosition.TopLeft => new Vector2(0, 0),
            AdPosition.TopRight => new Vector2(1, 0),
            AdPosition.BottomLeft => new Vector2(0, 1),
            AdPosition.BottomRight => new Vector2(1, 1),
            _ => new Vector2(0.5f, 0.5f),
        };
        if (Size.IsSmart)
        {
            // The anchors span the full width, so the size adds 0 across and only the height comes
            // from the ad size. Using anchor.Y as the pivot too keeps the banner against its edge.
            rect.AnchorMin = new Vector2(0, anchor.Y);
            rect.AnchorMax = new Vector2(1, anchor.Y);
            rect.Pivot = new Vector2(0.5f, anchor.Y);
            rect.Position = Vector2.Zero;
            rect.Size = new Vector2(0, h);
            return;
        }
        rect.SetAnchored(anchor, Vector2.Zero, new Vector2(w, h));
    }
}

/// <summary>A full-screen ad shown between screens. Single use: once shown it is no longer loaded.</summary>
public sealed class InterstitialAd
{
    private readonly object gate = new();
    private readonly MobileAdsSdk sdk;
    private int loadVersion;
    private bool loaded;
    private bool destroyed;
    private GameObject? visual;

    internal InterstitialAd(MobileAdsSdk sdk, string unitId)
    {
        this.sdk = sdk;
        UnitId = unitId ?? "";
    }

    public string UnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public bool IsLoaded() { lock (gate) return loaded && !destroyed; }
    public bool IsShowing => visual is { IsDestroyed: false };
    public bool IsDestroyed { get { lock (gate) return destroyed; } }

    public void LoadAd(AdRequest request)
    {
        int version;
        lock (gate)
        {
            if (destroyed) return;
            version = ++loadVersion;
            // Cleared as soon as a new load starts, so Show does nothing until that load fills,
            // even if an earlier ad was ready.
            loaded = false;
        }
        sdk.StartLoad(AdFormat.Interstitial, UnitId, request, failure =>
        {
            lock (gate)
            {
                if (destroyed || version != loadVersion) return;
                if (failure is null) loaded = true;
            }
            if (failure is null) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure));
        });
    }

    /// <summary>Shows the ad full screen when it has loaded; does nothing otherwise.</summary>
    public void Show()
    {
        lock (gate)
        {
            if (!loaded || destroyed) return;
            // Used up under the same lock as the check, so a second Show without a new load
            // returns early.
            loaded = false;
        }
        visual = sdk.Overlay.CreateFullScreen("TestAdInterstitial", "Interstitial test ad",
            "A simulated full-screen ad. Close it to carry on.", null, Close, () => Tapped());
        sdk.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    private void Tapped() => sdk.Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));

    /// <summary>The player closed the ad.</summary>
    public void Close()
    {
        // Returns when nothing is on screen, so repeated calls raise OnAdClosed once per shown ad.
        if (visual is not { IsDestroyed: false } v) return;
        if (v.IsLive) sdk.Runtime.Destroy(v);
        visual = null;
        sdk.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        lock (gate)
        {
            if (destroyed) return;
            // Makes later LoadAd and Show calls return at once and drops the result of a load
            // still pending.
            destroyed = true;
            loaded = false;
        }
    }
}

/// <summary>The SDK's one rewarded-video object: load with a unit, show a countdown, grant a reward.</summary>
public sealed class RewardBasedVideoAd
{
    private readonly object gate = new();
    private readonly MobileAdsSdk sdk;
    private int loadVersion;
    private bool loaded;
    private GameObject? visual;
    /// <summary>
    /// Unscaled runtime at which the countdown ends, so changing the game's time scale does not
    /// stretch or shorten the video.
    /// </summary>
    private double endsAt;
    private bool rewarded;

    internal RewardBasedVideoAd(MobileAdsSdk sdk) => this.sdk = sdk;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<RewardEventArgs>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Unit of the last load.</summary>
    public string? UnitId { get; private set; }

    public bool IsLoaded() { lock (gate) return loaded; }
    public bool IsShowing => visual is { IsDestroyed: false };

    /// <summary>Loads a video for the unit; a later load replaces an earlier one still under way.</summary>
    public void LoadAd(AdRequest request, string unitId)
    {
        int version;
        lock (gate)
        {
            version = ++loadVersion;
            // Changed together with the version, so the unit belongs to the newest load.
            UnitId = unitId;
        }
        sdk.StartLoad(AdFormat.RewardedVideo, unitId, request, failure =>
        {
            lock (gate)
            {
                if (version != loadVersion) return;
                if (failure is null) loaded = true;
            }
            if (failure is null) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure));
        });
    }

    public void Show()
    {
        lock (gate)
        {
            if (!loaded) return;
            loaded = false;
        }
        // The reward flag and end time are set before the visual exists, because Tick acts once
        // IsShowing is true. Shown at 12 s with a 5 s video, endsAt is 17.
        rewarded = false;
        endsAt = sdk.Runtime.Time.UnscaledTime + sdk.Settings.RewardedVideoSeconds;
        visual = sdk.Overlay.CreateFullScreen("TestAdRewardedVideo", "Rewarded test video",
            "Watch to the end to earn the reward.", this, Close, () => sdk.Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty)));
        sdk.Raise(() =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
    }

    /// <summary>Seconds left of the video being shown (0 once it has finished).</summary>
    public float SecondsLeft => IsShowing ? (float)Math.Max(0, endsAt - sdk.Runtime.Time.UnscaledTime) : 0;

    /// <summary>
    /// Stays true after the ad closes, until the next Show resets it.
    /// </summary>
    public bool RewardGranted => rewarded;

    /// <summary>Main-thread step of the countdown: grants the reward once when it runs out.</summary>
    internal void Tick()
    {
        // Closing early makes IsShowing false, so no reward follows; the rewarded flag stops later
        // ticks from granting it again.
        if (!IsShowing || rewarded || SecondsLeft > 0) return;
        rewarded = true;
        // Built before queuing, so the handler gets the type and amount in force when the
        // countdown ended.
        var reward = new RewardEventArgs(sdk.Settings.RewardType, sdk.Settings.RewardAmount);
        sdk.Raise(() => OnAdRewarded?.Invoke(this, reward));
    }

    public void Close()
    {
        if (visual is not { IsDestroyed: false } v) return;
        if (v.IsLive) sdk.Runtime.Destroy(v);
        visual = null;
        sdk.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }
}
