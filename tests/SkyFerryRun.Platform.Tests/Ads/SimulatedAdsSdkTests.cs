/*
 * Exercises the simulated ads SDK: loads, banners, interstitials, the rewarded video and the
 * manual timer they report through. Harness gives a test its own headless runtime and SDK, with
 * two clocks that move independently. Timer.Advance runs scheduled work such as load results, and
 * Frame ticks the runtime, which moves the UI and the video's countdown on. A test typically calls
 * LoadAd, advances the timer, then shows the ad and ticks frames; Advance(0) runs work that is
 * already due.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Platform.Ads;

namespace SkyFerryRun.Platform.Tests.Ads;

public class SimulatedAdsSdkTests
{
    private sealed class Harness
    {
        public Harness(AdSdkSettings? settings = null)
        {
            Runtime = new Runtime(Services.CreateHeadless());
            Timer = new ManualAdTimer();
            Sdk = new MobileAdsSdk(Runtime, settings ?? new AdSdkSettings(), Timer);
            Runtime.Tick(0.016f);
        }

        public Runtime Runtime { get; }
        public ManualAdTimer Timer { get; }
        public MobileAdsSdk Sdk { get; }
        /// <summary>
        /// The cast relies on the headless services logging to memory by default.
        /// </summary>
        public MemoryLog Log => (MemoryLog)Runtime.Log;
        /// <summary>
        /// A frame is 0.016 s, so 60 of them come to 0.96 s, just short of a second.
        /// </summary>
        public void Frame(int n = 1) { for (int i = 0; i < n; i++) Runtime.Tick(0.016f); }
    }

    private static AdRequest Request() => new AdRequest.Builder().AddExtra("npa", "1").Build();

    /// <summary>
    /// The cases fix which setting wins: FailLoads beats even a test id, a test id loads at a fill
    /// rate of 0, and an ordinary unit at that rate gets No fill. An empty id fails even at full
    /// rate.
    /// </summary>
    [Theory]
    [InlineData("prod/unit", 1.0, false, null)]
    [InlineData("prod/unit", 0.0, false, "No fill")]
    [InlineData(AdTestIds.Interstitial, 0.0, false, null)]
    [InlineData("", 1.0, false, "Invalid ad unit ID")]
    [InlineData(AdTestIds.Interstitial, 1.0, true, "Boom")]
    public void A_load_reports_after_the_load_time_as_fill_and_failure_settings_say(string unit, double fill, bool fail, string? failure)
    {
        var h = new Harness(new AdSdkSettings { LoadSeconds = 2, FillRate = fill, FailLoads = fail, FailureMessage = "Boom" });
        var ad = h.Sdk.CreateInterstitial(unit);
        string? result = "pending";
        ad.OnAdLoaded += (_, _) => result = null;
        ad.OnAdFailedToLoad += (_, e) => result = e.Message;
        ad.LoadAd(Request());
        h.Timer.Advance(1.99);
        Assert.Equal("pending", result);
        Assert.False(ad.IsLoaded());
        h.Timer.Advance(0.01);
        Assert.Equal(failure, result);
        Assert.Equal(failure is null, ad.IsLoaded());
        // The request is recorded with its extras even when the load fails.
        Assert.Equal("1", h.Sdk.Loads.Single().Extras["npa"]);
    }

    /// <summary>
    /// A new harness per pattern starts the draw again from seed 42, so two runs of 20 loads must
    /// agree. Finding both characters shows that a rate of 0.5 yields hits and misses.
    /// </summary>
    [Fact]
    public void A_fill_rate_between_draws_repeatably_from_the_seed()
    {
        static string Pattern()
        {
            var h = new Harness(new AdSdkSettings { LoadSeconds = 0, FillRate = 0.5, Seed = 42 });
            var chars = new List<char>();
            for (int i = 0; i < 20; i++)
            {
                var ad = h.Sdk.CreateInterstitial("prod/unit");
                ad.LoadAd(Request());
                h.Timer.Advance(0);
                chars.Add(ad.IsLoaded() ? '1' : '0');
            }
            return new string(chars.ToArray());
        }
        var p = Pattern();
        Assert.Equal(p, Pattern());
        Assert.Contains('0', p);
        Assert.Contains('1', p);
    }

    /// <summary>
    /// The screen is 1920 by 1080. The expected 512 by 80 pixels at 1.6 pixels per dp is 320 by 50
    /// dp, so a centred banner starts at 960 - 256 = 704 and a bottom one at 1080 - 80 = 1000.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Top, 960 - 256, 0)]
    [InlineData(AdPosition.Bottom, 960 - 256, 1080 - 80)]
    [InlineData(AdPosition.TopLeft, 0, 0)]
    [InlineData(AdPosition.BottomRight, 1920 - 512, 1080 - 80)]
    [InlineData(AdPosition.Center, 960 - 256, 540 - 40)]
    public void Banners_are_drawn_where_their_position_says(AdPosition position, float x, float y)
    {
        var h = new Harness(new AdSdkSettings { LoadSeconds = 0.5, PixelsPerDp = 1.6f });
        var banner = h.Sdk.CreateBannerView(AdTestIds.Banner, AdSize.Banner, position);
        banner.LoadAd(Request());
        h.Frame();
        Assert.False(banner.Visual!.ActiveSelf);
        h.Timer.Advance(0.5);
        h.Frame();
        var r = h.Runtime.Ui.RectOf(banner.Visual)!.Value;
        Assert.Equal(new Rect(x, y, 512, 80), r);
        Assert.Contains(h.Runtime.PersistentScene.Roots, o => o.Name == "AdsSdkCanvas");
    }

    /// <summary>
    /// Coordinates and sizes are in dp and scale by 2: (10, 20) becomes (20, 40), and 320 by 100
    /// becomes 640 by 200. The smart banner takes the full 1920 and stands 100 high, so its top is
    /// at 1080 - 100 = 980.
    /// </summary>
    [Fact]
    public void Custom_and_smart_banners_are_placed_by_coordinates_and_by_the_full_width()
    {
        var h = new Harness(new AdSdkSettings { LoadSeconds = 0, PixelsPerDp = 2 });
        var custom = h.Sdk.CreateBannerView("prod/banner", new AdSize(320, 100), 10, 20);
        var smart = h.Sdk.CreateBannerView("prod/banner", AdSize.SmartBanner, AdPosition.Bottom);
        custom.LoadAd(Request());
        smart.LoadAd(Request());
        h.Timer.Advance(0);
        h.Frame();
        Assert.Equal(new Rect(20, 40, 640, 200), h.Runtime.Ui.RectOf(custom.Visual!)!.Value);
        Assert.Equal(new Rect(0, 980, 1920, 100), h.Runtime.Ui.RectOf(smart.Visual!)!.Value);
    }

    [Fact]
    public void Hide_show_and_destroy_of_a_banner()
    {
        var h = new Harness(new AdSdkSettings { LoadSeconds = 0 });
        var banner = h.Sdk.CreateBannerView("prod/banner", AdSize.Banner, AdPosition.Top);
        var events = new List<string>();
        banner.OnAdLoaded += (_, _) => events.Add("loaded");
        // Hiding before the load is remembered: the load succeeds, yet the banner stays hidden
        // until Show.
        banner.Hide();
        banner.LoadAd(Request());
        h.Timer.Advance(0);
        h.Frame();
        Assert.True(banner.IsLoaded);
        Assert.False(banner.Visual!.ActiveSelf);
        banner.Show();
        h.Frame();
        Assert.True(banner.Visual.ActiveSelf);
        // The reference is kept to inspect the object after Destroy. The LoadAd that follows must
        // report nothing, so the event list keeps its one entry.
        var visual = banner.Visual;
        banner.Destroy();
        banner.LoadAd(Request());
        h.Timer.Advance(0);
        h.Frame();
        Assert.True(visual.IsDestroyed);
        Assert.False(banner.IsShowing);
        Assert.Equal(new[] { "loaded" }, events);
    }

    [Fact]
    public void An_interstitial_shows_once_full_screen_and_its_close_button_or_escape_closes_it()
    {
        var h = new Harness(new AdSdkSettings { LoadSeconds = 0 });
        var ad = h.Sdk.CreateInterstitial(AdTestIds.Interstitial);
        var events = new List<string>();
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        ad.LoadAd(Request());
        h.Timer.Advance(0);
        ad.Show();
        h.Frame();
        Assert.True(ad.IsShowing);
        Assert.Equal(new Rect(0, 0, 1920, 1080), h.Runtime.Ui.RectOf(h.Runtime.Find("TestAdInterstitial")!)!.Value);
        Assert.Null(h.Runtime.Ui.PressByName("CloseAd"));
        h.Timer.Advance(0);
        Assert.False(ad.IsShowing);
        Assert.Equal(new[] { "opening", "closed" }, events);

        ad.Show(); // used up: nothing happens
        Assert.False(ad.IsShowing);

        // A shown interstitial is spent, but a new load makes the same object usable again; this
        // time Escape closes it.
        ad.LoadAd(Request());
        h.Timer.Advance(0);
        ad.Show();
        h.Frame();
        h.Runtime.Input.PressKeyOnce(Key.Escape);
        h.Frame(2);
        Assert.False(ad.IsShowing);
    }

    [Fact]
    public void A_destroyed_interstitial_reports_nothing_of_a_load_under_way()
    {
        var h = new Harness(new AdSdkSettings { LoadSeconds = 1 });
        var ad = h.Sdk.CreateInterstitial(AdTestIds.Interstitial);
        var events = 0;
        ad.OnAdLoaded += (_, _) => events++;
        ad.LoadAd(Request());
        ad.Destroy();
        h.Timer.Advance(1);
        Assert.Equal(0, events);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void The_rewarded_video_counts_down_grants_its_reward_once_and_is_shared()
    {
        var h = new Harness(new AdSdkSettings { LoadSeconds = 0, RewardedVideoSeconds = 1, RewardType = "fuel", RewardAmount = 5 });
        Assert.Same(h.Sdk.RewardBasedVideo, h.Sdk.RewardBasedVideo);
        var video = h.Sdk.RewardBasedVideo;
        var rewards = new List<RewardEventArgs>();
        video.OnAdRewarded += (_, r) => rewards.Add(r);
        video.LoadAd(Request(), AdTestIds.RewardedVideo);
        h.Timer.Advance(0);
        video.Show();
        // The countdown runs on frames: 30 make 0.48 s, short of the 1 s video, and 40 more bring
        // it to 1.12 s. The ten after that show that the reward is not granted again.
        h.Frame(30);
        h.Timer.Advance(0);
        Assert.Empty(rewards);
        h.Frame(40);
        h.Timer.Advance(0);
        Assert.Single(rewards);
        Assert.Equal(("fuel", 5.0), (rewards[0].Type, rewards[0].Amount));
        h.Frame(10);
        h.Timer.Advance(0);
        Assert.Single(rewards);
        Assert.False(video.IsLoaded());
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_sdk_goes_on()
    {
        var h = new Harness(new AdSdkSettings { LoadSeconds = 0 });
        var ad = h.Sdk.CreateInterstitial(AdTestIds.Interstitial);
        ad.OnAdLoaded += (_, _) => throw new InvalidOperationException("handler bug");
        ad.LoadAd(Request());
        h.Timer.Advance(0);
        // The ad counts as loaded although its handler threw; the exception ends up in the error
        // log.
        Assert.True(ad.IsLoaded());
        Assert.Contains(h.Log.Errors, l => l.Contains("handler bug", StringComparison.Ordinal));
    }

    [Fact]
    public void The_manual_timer_runs_due_work_in_order_including_work_it_schedules()
    {
        var t = new ManualAdTimer();
        var order = new List<string>();
        t.Schedule(2, () => order.Add("b"));
        t.Schedule(1, () => { order.Add("a"); t.Schedule(0, () => order.Add("a+")); });
        t.Schedule(3, () => order.Add("c"));
        t.Advance(2);
        // Work scheduled with no delay while a runs comes after b, which was already waiting, but
        // still within the same Advance. The work due at 3 is the one left pending.
        Assert.Equal(new[] { "a", "b", "a+" }, order);
        Assert.Equal(1, t.PendingCount);
    }
}
