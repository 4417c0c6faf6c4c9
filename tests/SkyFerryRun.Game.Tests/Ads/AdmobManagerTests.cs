/*
 * Checks the ad manager through the menu that hosts it: which units and options it asks the SDK
 * for, when a loaded ad can be shown, and what its event handlers log. Starting the menu in a
 * MenuFixture already makes the manager request one interstitial, so load counts and lists include
 * it, and a stored "ad" of 1 adds a banner request. f.Sdk.Loads keeps the requests in order. Tests
 * call AdsAdvance to let loads and their events come through, and Run to play the frames in which
 * ad objects and countdowns change.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ads;
using SkyFerryRun.Game.Tests.Menu;
using SkyFerryRun.Platform.Ads;

namespace SkyFerryRun.Game.Tests.Advertising;

public class AdmobManagerTests
{
    [Fact]
    public void A_second_menu_visit_keeps_the_first_manager_its_ads_and_its_music()
    {
        // The stored "ad" of 1 makes each menu start request a banner, which the counts at the end
        // rely on.
        var f = new MenuFixture(seed: p => p.SetInt("ad", 1));
        var first = f.Manager;
        var music = first.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        f.AdsAdvance(1);

        f.Runtime.Scenes.LoadScene(1);
        f.Runtime.Tick(MenuFixture.Frame);
        f.Runtime.Scenes.LoadScene(0);
        f.Run(0.1);

        Assert.Same(first, AdmobManager.instance);
        // Inactive objects are searched too, so a duplicate manager that was merely switched off
        // would still fail the test.
        Assert.Single(f.Runtime.FindObjectsOfType<AdmobManager>(includeInactive: true));
        Assert.Same(music, Game.Menu.MainMenu_handler.instance!.Music);
        Assert.True(music.IsPlaying);
        // The second visit asks again for a banner, through the same manager, which keeps one banner.
        Assert.Equal(2, f.Sdk.Loads.Count(l => l.Format == AdFormat.Banner));
        Assert.Single(f.Runtime.AllObjects(includeInactive: true), o => o.Name == "TestAdBanner");
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(null, "0")]
    public void Every_request_carries_npa_as_read_at_start(int? stored, string expected)
    {
        // With null nothing is stored under "npa", and the manager has to fall back to "0".
        var f = new MenuFixture(seed: p => { if (stored is { } v) p.SetInt("npa", v); p.SetInt("ad", 1); });
        // A new choice during the run does not reach this run's requests.
        f.Prefs.SetInt("npa", stored == 1 ? 0 : 1);
        // The preference now holds the opposite of what the requests must carry, so a manager that
        // read it again for each request would be caught.
        var m = f.Manager;
        m.RequestBanner(new Vector2(320, 100), new Vector2(10, 10));
        m.RequestBanner(AdSize.Leaderboard, AdPosition.Bottom, false);
        m.ShowRewardBasedVideo();
        m.RequestInterstitial(false);
        // Seven is the start's interstitial and banner, the two banners asked for here, two
        // rewarded videos because none was loaded to show, and the last interstitial.
        Assert.Equal(7, f.Sdk.Loads.Count);
        Assert.All(f.Sdk.Loads, l => Assert.Equal(new Dictionary<string, string> { ["npa"] = expected }, l.Extras));
    }

    [Fact]
    public void Test_ads_use_the_sdk_test_units_except_for_the_custom_banner()
    {
        var f = new MenuFixture(settings: s => s.Advertising.TestAds = true);
        var m = f.Manager;
        Assert.Equal(AdTestIds.AppId, f.Sdk.AppId);
        m.RequestBanner();
        m.RequestBanner(AdSize.IABBanner, AdPosition.Center, false);
        // The fractions show that sizes and offsets are cut, not rounded: 300.9 becomes 300 and
        // 5.7 becomes 5. This overload also keeps the configured banner unit while test ads are
        // on.
        m.RequestBanner(new Vector2(300.9f, 60.2f), new Vector2(5.7f, 8.1f));
        m.RequestRewardedVideo("Fuel");
        var units = f.Sdk.Loads.Select(l => l.UnitId).ToArray();
        Assert.Equal(new[] { AdTestIds.Interstitial, AdTestIds.Banner, AdTestIds.Banner, f.Settings.Advertising.BannerId, AdTestIds.RewardedVideo }, units);
        Assert.Equal(300, m.bannerView!.Size.Width);
        Assert.Equal(60, m.bannerView.Size.Height);
        Assert.Equal((5, 8), m.bannerView.Offset);
    }

    [Fact]
    public void Production_units_come_from_the_settings()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        Assert.Equal(f.Settings.Advertising.AppId, f.Sdk.AppId);
        m.RequestRewardedVideo("Vehicle");
        m.RequestRewardedVideo("Fuel");
        // A name that is neither "Vehicle" nor "Fuel" gets the fuel unit, hence the repeated last
        // entry in the expected list.
        m.RequestRewardedVideo("Boat");
        Assert.Equal(new[] { f.Settings.Advertising.InterstitialId, f.Settings.Advertising.RewardedVehicleId, f.Settings.Advertising.RewardedFuelId, f.Settings.Advertising.RewardedFuelId },
            f.Sdk.Loads.Select(l => l.UnitId));

        // Nothing loaded yet: showing asks for a "Vehicle" video, then a "Fuel" one.
        m.ShowRewardBasedVideo();
        Assert.Equal(new[] { f.Settings.Advertising.RewardedVehicleId, f.Settings.Advertising.RewardedFuelId }, f.Sdk.Loads.TakeLast(2).Select(l => l.UnitId));
        Assert.False(m.rewardBasedVideo!.IsShowing);
    }

    [Theory]
    [InlineData(BannerAdSizes.StandardBanner_320x50, 320, 50)]
    [InlineData(BannerAdSizes.LargeBanner_320x100, 320, 100)]
    [InlineData(BannerAdSizes.IABMediumRectangle_300x250, 300, 250)]
    [InlineData(BannerAdSizes.IABBanner_468x60, 468, 60)]
    [InlineData(BannerAdSizes.Leaderboard_728x90, 728, 90)]
    public void Plain_banner_sizes_map_to_sdk_sizes(BannerAdSizes size, int w, int h)
    {
        var f = new MenuFixture();
        var m = f.Manager;
        m.bannerAdsize = size;
        m.bannerAdPosition = AdPosition.BottomLeft;
        m.RequestBanner();
        Assert.Equal((w, h), (m.bannerView!.Size.Width, m.bannerView.Size.Height));
        Assert.Equal(AdPosition.BottomLeft, m.bannerView.Position);
    }

    [Fact]
    public void A_size_outside_the_table_destroys_the_old_banner_and_makes_none()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        m.RequestBanner();
        var old = m.bannerView!;
        // The cast makes a value that matches no known size. The old banner must go even though no
        // new one replaces it, and the three calls at the end must then cope with a null
        // bannerView without throwing.
        m.bannerAdsize = (BannerAdSizes)9;
        m.RequestBanner();
        Assert.True(old.IsDestroyed);
        Assert.Null(m.bannerView);
        m.ShowBannerAd();
        m.HideBannerAd();
        m.DestroyBannerAd();
    }

    [Fact]
    public void A_banner_requested_hidden_loads_out_of_sight_until_shown()
    {
        var f = new MenuFixture();
        var m = f.Manager;
        // The last argument asks for a hidden banner: it loads like any other, but its object
        // stays inactive until ShowBannerAd.
        m.RequestBanner(AdSize.Banner, AdPosition.Bottom, true);
        f.AdsAdvance(1);
        f.Run(0.05);
        Assert.True(m.bannerView!.IsLoaded);
        Assert.False(f.Active("TestAdBanner"));
        m.ShowBannerAd();
        f.Run(0.05);
        Assert.True(f.Active("TestAdBanner"));
        Assert.Contains("HandleAdLoaded event received", f.Log.Lines);
    }

    [Fact]
    public void Interstitial_is_ready_only_once_the_sdk_reports_the_load_and_is_used_up_by_showing()
    {
        var f = new MenuFixture(ads: new AdSdkSettings { LoadSeconds = 2 });
        var m = f.Manager;
        Assert.False(m.IsInterstitialReady());
        // With a load time of 2 seconds, 1.9 is just short and the further 0.1 completes it.
        // Showing in between must do nothing, not queue the ad for later.
        f.AdsAdvance(1.9);
        Assert.False(m.IsInterstitialReady());
        m.ShowInterstitial();
        Assert.False(f.Active("TestAdInterstitial"));
        f.AdsAdvance(0.1);
        Assert.True(m.IsInterstitialReady());
        Assert.Contains("HandleInterstitialLoaded event received", f.Log.Lines);
        m.ShowInterstitial();
        Assert.True(f.Active("TestAdInterstitial"));
        Assert.False(m.IsInterstitialReady());
        // Advancing by zero adds no ad time; it lets the opened event reach its handler before the
        // log is read.
        f.AdsAdvance(0);
        Assert.Contains("HandleInterstitialOpened event received", f.Log.Lines);
    }

    [Fact]
    public void Rewarded_video_needs_a_load_first_then_shows_counts_down_and_rewards()
    {
        var f = new MenuFixture(settings: s => s.Advertising.TestAds = true, ads: new AdSdkSettings { LoadSeconds = 1, RewardedVideoSeconds = 3 });
        var m = f.Manager;
        m.ShowRewardBasedVideo();
        Assert.False(f.Active("TestAdRewardedVideo"));
        // Skip(1) passes over the interstitial requested at start; the other two loads come from
        // the failed attempt to show a video.
        Assert.Equal(new[] { AdFormat.RewardedVideo, AdFormat.RewardedVideo }, f.Sdk.Loads.Skip(1).Select(l => l.Format));
        f.AdsAdvance(1);
        m.ShowRewardBasedVideo();
        Assert.True(f.Active("TestAdRewardedVideo"));
        // Slightly longer than the 3 second video, so the countdown has ended and the reward is
        // granted before the ad is closed.
        f.Run(3.1);
        f.AdsAdvance(0);
        Assert.True(m.rewardBasedVideo!.RewardGranted);
        f.Press("CloseAd");
        f.AdsAdvance(0);
        // The prefix also matches the load failure message, so comparing the whole list proves
        // that nothing failed as well as the order and number of events.
        var lines = f.Log.Lines.Where(l => l.StartsWith("HandleRewardBasedVideo", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "HandleRewardBasedVideoLoaded event received",
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "HandleRewardBasedVideoClosed event received",
        }, lines);
    }

    [Fact]
    public void Load_failures_log_the_sdk_message_after_the_quoted_text()
    {
        // The stored "ad" of 1 is needed for the banner failure; the interstitial comes from the
        // start and the video from the call below, so one advance makes all three formats fail.
        var f = new MenuFixture(seed: p => p.SetInt("ad", 1), ads: new AdSdkSettings { FailLoads = true, FailureMessage = "Network error" });
        f.Manager.ShowRewardBasedVideo();
        f.AdsAdvance(1);
        Assert.Contains("HandleFailedToReceiveAd event received with message: Network error", f.Log.Lines);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: Network error", f.Log.Lines);
        Assert.Contains("HandleRewardBasedVideoFailedToLoad event received with message: Network error", f.Log.Lines);
    }

    [Fact]
    public void Sdk_events_arrive_off_the_main_thread()
    {
        var f = new MenuFixture();
        var main = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the test also fails if the event is never raised.
        int eventThread = main;
        f.Manager.interstitial!.OnAdLoaded += (_, _) => eventThread = Environment.CurrentManagedThreadId;
        f.AdsAdvance(1);
        Assert.NotEqual(main, eventThread);
    }
}
