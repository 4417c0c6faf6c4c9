/*
 * Requests, shows and destroys banner, interstitial and rewarded video ads through one SDK object.
 * Awake settles which instance is in charge and fills its unit ids; Start then connects to the
 * SDK, and until that has happened the request methods return or have no ad object to act on. A
 * request picks a unit id (test or configured), replaces the banner or interstitial held before,
 * subscribes the logging handlers and loads with a request from CreateRequest. The show and hide
 * methods act on whatever object the last request left in the fields.
 */
using System.Globalization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;
using SkyFerryRun.Platform.Ads;

namespace SkyFerryRun.Game.Ads;

/// <summary>Plain-banner sizes the manager can request, each mapped to an SDK size.</summary>
public enum BannerAdSizes
{
    StandardBanner_320x50 = 0,
    LargeBanner_320x100 = 1,
    IABMediumRectangle_300x250 = 2,
    IABBanner_468x60 = 3,
    Leaderboard_728x90 = 4,
    SmartBanner = 5,
}

/// <summary>
/// The one long-lived object through which the game talks to the ads SDK. It survives scene
/// changes (and carries the background-music source); a copy placed by a later visit to the menu
/// removes itself. Every request carries the personalisation choice as the extra "npa", read once
/// when the manager starts. The SDK's events only write log lines.
/// </summary>
public sealed class AdmobManager : Component
{
    public const string TestAppId = AdTestIds.AppId;
    public const string TestBannerId = AdTestIds.Banner;
    public const string TestInterstitialId = AdTestIds.Interstitial;
    public const string TestRewardedId = AdTestIds.RewardedVideo;

    /// <summary>
    /// Null means "not placed with the object": Awake fills a null id from the deployment settings
    /// and leaves any other value as it is.
    /// </summary>
    public string? ANDROID_AppId;
    public string? ANDROID_BannerId;
    public string? ANDROID_InterstitialId;
    public string? ANDROID_RewardedId_Fuel;
    public string? ANDROID_RewardedId_Vehicle;
    public BannerAdSizes bannerAdsize = BannerAdSizes.StandardBanner_320x50;
    public AdPosition bannerAdPosition = AdPosition.Top;
    public bool loadBannerInStart;
    public bool testAds;
    /// <summary>
    /// Start overwrites this with the stored preference, or 0 when the key is absent. CreateRequest
    /// reads the field on each call, so a later assignment reaches the next request but not an ad
    /// already loading.
    /// </summary>
    public int NpaValue;

    /// <summary>The current runtime's manager in charge, or null before the first one is created.</summary>
    public static AdmobManager? instance => Runtime.Current is { } rt ? Of(rt) : null;

    /// <summary>A runtime's manager in charge, or null before the first one is created.</summary>
    public static AdmobManager? Of(Runtime runtime) => runtime.Find<AdmobManager>() is { IsDestroyed: false } m ? m : null;

    /// <summary>
    /// Holds at most one banner: each RequestBanner overload destroys the old view before creating
    /// the next. Null means there is nothing to show or hide.
    /// </summary>
    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public RewardBasedVideoAd? rewardBasedVideo;
    /// <summary>
    /// Unit id of the latest rewarded request; it keeps its value between calls.
    /// </summary>
    public string? adUnitId;

    /// <summary>
    /// Null until Start has run on the manager in charge; the banner and interstitial requests test
    /// it to see whether they may proceed.
    /// </summary>
    private MobileAdsSdk? sdk;
    private ILog? log;

    /// <summary>The SDK this manager talks to (available once it has started).</summary>
    public MobileAdsSdk? Sdk => sdk;

    public override void Awake()
    {
        // A copy must leave before Runtime.Set below, or it would replace the manager that already
        // holds the SDK and the loaded ads. With no manager yet, Of gives null, the pattern fails
        // and this one takes charge.
        if (Of(Runtime) is { } other && other != this && other.IsLive)
        {
            Runtime.DestroyImmediate(GameObject);
            return;
        }
        // Registers this instance as the one Of returns; Start compares itself with that result
        // before it touches the SDK.
        Runtime.Set(this);
        DontDestroyOnLoad(GameObject);

        // Identifiers not placed with the object come from the deployment settings.
        var deployment = Runtime.Get<GameSettings>().Advertising;
        ANDROID_AppId ??= deployment.AppId;
        ANDROID_BannerId ??= deployment.BannerId;
        ANDROID_InterstitialId ??= deployment.InterstitialId;
        ANDROID_RewardedId_Fuel ??= deployment.RewardedFuelId;
        ANDROID_RewardedId_Vehicle ??= deployment.RewardedVehicleId;
        // Either source can switch test ads on, but a false in the settings does not switch off a
        // true placed on the object.
        testAds |= deployment.TestAds;
    }

    public override void Start()
    {
        // Stops an instance that is not in charge from initialising the SDK and subscribing to the
        // shared video object a second time.
        if (Of(Runtime) != this) return;
        log = Runtime.Log;
        // Must come before RequestBanner at the end of this method, because that call already
        // builds a request carrying this value.
        NpaValue = Runtime.Prefs.GetInt(Keys.npa, 0);
        sdk = Runtime.Get<MobileAdsSdk>();
        sdk.Initialize(testAds ? TestAppId : ANDROID_AppId ?? "");
        rewardBasedVideo = sdk.RewardBasedVideo;
        // Needs rewardBasedVideo from the line above; with a null there it would return without
        // subscribing.
        RegisterRewardEvents();
        if (loadBannerInStart) RequestBanner();
    }

    /// <summary>
    /// A value of 1 goes out as the text "1". The invariant culture keeps the number's format
    /// independent of the device's language settings.
    /// </summary>
    private AdRequest CreateRequest()
        => new AdRequest.Builder().AddExtra("npa", NpaValue.ToString(CultureInfo.InvariantCulture)).Build();

    /// <summary>
    /// Worked out at each use, so a change to testAds takes effect with the next banner request.
    /// </summary>
    private string BannerUnit => testAds ? TestBannerId : ANDROID_BannerId ?? "";

    /// <summary>
    /// Translates the enum into the SDK's size, for example Leaderboard_728x90 into
    /// AdSize.Leaderboard. A number outside the enum, such as 6, gives null, which RequestBanner
    /// takes as "no banner".
    /// </summary>
    private static AdSize? SizeOf(BannerAdSizes size) => size switch
    {
        BannerAdSizes.StandardBanner_320x50 => AdSize.Banner,
        // The SDK has no 320x100 size of its own: a custom size of those dimensions stands in.
        BannerAdSizes.LargeBanner_320x100 => new AdSize(320, 100),
        BannerAdSizes.IABMediumRectangle_300x250 => AdSize.MediumRectangle,
        BannerAdSizes.IABBanner_468x60 => AdSize.IABBanner,
        BannerAdSizes.Leaderboard_728x90 => AdSize.Leaderboard,
        BannerAdSizes.SmartBanner => AdSize.SmartBanner,
        _ => null,
    };

    // ---- banners ---------------------------------------------------------------------------------

    /// <summary>Plain banner of the configured size at the configured position.</summary>
    public void RequestBanner()
    {
        // Before Start this returns without queuing anything, so the caller has to ask again
        // later.
        if (sdk is null) return;
        // The old banner goes before the size is looked up, so an unmapped size leaves no banner
        // at all.
        DestroyCurrentBanner();
        if (SizeOf(bannerAdsize) is not { } size) return;
        bannerView = sdk.CreateBannerView(BannerUnit, size, bannerAdPosition);
        // Subscribed before LoadAd so that no event of the load can arrive without a handler.
        RegisterBannerEvents(bannerView);
        bannerView.LoadAd(CreateRequest());
    }

    /// <summary>Custom-size banner at a custom position, always with the configured banner unit.</summary>
    public void RequestBanner(System.Numerics.Vector2 custom_BannerSize, System.Numerics.Vector2 custom_BannerPos)
    {
        if (sdk is null) return;
        DestroyCurrentBanner();
        // The casts cut off fractions instead of rounding: a width of 320.9 becomes 320. The
        // position below is cut the same way.
        var size = new AdSize((int)custom_BannerSize.X, (int)custom_BannerSize.Y, AdOrientation.Current);
        bannerView = sdk.CreateBannerView(ANDROID_BannerId ?? "", size, (int)custom_BannerPos.X, (int)custom_BannerPos.Y);
        RegisterBannerEvents(bannerView);
        bannerView.LoadAd(CreateRequest());
    }

    /// <summary>Banner of a given size and position, optionally hidden while it loads.</summary>
    public void RequestBanner(AdSize BannerSize, AdPosition BannerPos, bool Hide)
    {
        if (sdk is null) return;
        DestroyCurrentBanner();
        bannerView = sdk.CreateBannerView(BannerUnit, BannerSize, BannerPos);
        RegisterBannerEvents(bannerView);
        bannerView.LoadAd(CreateRequest());
        // Acts on the view just created; it stays hidden until ShowBannerAd is called.
        if (Hide) HideBannerAd();
    }

    private void DestroyCurrentBanner()
    {
        bannerView?.Destroy();
        // Clearing the field turns later show, hide and destroy calls into no-ops instead of calls
        // on a destroyed view.
        bannerView = null;
    }

    /// <summary>
    /// Expects a newly created view: subscribing the same one twice would log each of its events
    /// twice.
    /// </summary>
    private void RegisterBannerEvents(BannerView view)
    {
        view.OnAdLoaded += HandleAdLoaded;
        view.OnAdFailedToLoad += HandleAdFailedToLoad;
        view.OnAdOpening += HandleAdOpened;
        view.OnAdClosed += HandleAdClosed;
        view.OnAdLeavingApplication += HandleAdLeftApplication;
    }

    public void ShowBannerAd() => bannerView?.Show();
    public void HideBannerAd() => bannerView?.Hide();

    public void DestroyBannerAd() => DestroyCurrentBanner();

    // ---- interstitials ---------------------------------------------------------------------------

    public void RequestInterstitial(bool showInstantly)
    {
        if (sdk is null) return;
        // Frees the previous interstitial, shown or not, so one is held at a time.
        interstitial?.Destroy();
        interstitial = sdk.CreateInterstitial(testAds ? TestInterstitialId : ANDROID_InterstitialId ?? "");
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateRequest());
        if (showInstantly) interstitial.Show();
    }

    /// <summary>
    /// False both when none was requested and when it is still loading, since a null result does
    /// not equal true.
    /// </summary>
    public bool IsInterstitialReady() => interstitial?.IsLoaded() == true;

    public void ShowInterstitial()
    {
        // An interstitial that is missing or not loaded is skipped silently, and no new one is
        // requested here.
        if (interstitial is { } i && i.IsLoaded()) i.Show();
    }

    // ---- rewarded video --------------------------------------------------------------------------

    public void RequestRewardedVideo(string videoFor)
    {
        // Any text other than these two, compared with case, leaves adUnitId as the previous call
        // set it.
        if (videoFor == "Vehicle") adUnitId = ANDROID_RewardedId_Vehicle;
        else if (videoFor == "Fuel") adUnitId = ANDROID_RewardedId_Fuel;
        // Comes after the choice above so that test mode overrides it for both purposes.
        if (testAds) adUnitId = TestRewardedId;
        rewardBasedVideo?.LoadAd(CreateRequest(), adUnitId ?? "");
    }

    public void ShowRewardBasedVideo()
    {
        // With no loaded video this call shows nothing and asks for loads instead, so the player
        // has to trigger it again once one is ready.
        if (rewardBasedVideo is { } v && v.IsLoaded())
        {
            v.Show();
            return;
        }
        RequestRewardedVideo("Vehicle");
        RequestRewardedVideo("Fuel");
    }

    /// <summary>
    /// Start calls this once. Subscriptions add up, so another call would make each event of the
    /// video write its line twice.
    /// </summary>
    public void RegisterRewardEvents()
    {
        if (rewardBasedVideo is not { } v) return;
        v.OnAdLoaded += HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        v.OnAdOpening += HandleRewardBasedVideoOpened;
        v.OnAdStarted += HandleRewardBasedVideoStarted;
        v.OnAdRewarded += HandleRewardBasedVideoRewarded;
        v.OnAdClosed += HandleRewardBasedVideoClosed;
        v.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
    }

    // ---- event handlers (SDK worker threads; they only write a line) -----------------------------

    private void Write(string line) => log?.Info(line);

    public void HandleAdLoaded(object? sender, EventArgs args) => Write("HandleAdLoaded event received");
    /// <summary>
    /// The logged name differs from the method's: search the log for HandleFailedToReceiveAd to
    /// find failed banner loads.
    /// </summary>
    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Write("HandleFailedToReceiveAd event received with message: " + args.Message);
    public void HandleAdOpened(object? sender, EventArgs args) => Write("HandleAdOpened event received");
    public void HandleAdClosed(object? sender, EventArgs args) => Write("HandleAdClosed event received");
    public void HandleAdLeftApplication(object? sender, EventArgs args) => Write("HandleAdLeftApplication event received");

    /// <summary>
    /// Interstitials have handlers of their own, apart from the banner's, so the log line tells
    /// which kind of ad raised the event.
    /// </summary>
    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Write("HandleInterstitialLoaded event received");
    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Write("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    public void HandleInterstitialOpened(object? sender, EventArgs args) => Write("HandleInterstitialOpened event received");
    public void HandleInterstitialClosed(object? sender, EventArgs args) => Write("HandleInterstitialClosed event received");
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Write("HandleInterstitialLeftApplication event received");

    /// <summary>
    /// Start sets the log before it subscribes these, so their lines are not lost to the null check
    /// in Write.
    /// </summary>
    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Write("HandleRewardBasedVideoLoaded event received");
    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Write("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Write("HandleRewardBasedVideoOpened event received");
    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Write("HandleRewardBasedVideoStarted event received");
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => Write("HandleRewardBasedVideoClosed event received");
    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Write("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>The reward arrives here and grants nothing.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, RewardEventArgs args) { }
}
