using SkyFerryRun.Engine;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.PromoServer;
using static SkyFerryRun.Game.Tests.Promo.PromoHarness;

namespace SkyFerryRun.Game.Tests.Promo;

/// <summary>Feeds and servers that try to confuse, exhaust or stall the banners, all on loopback.</summary>
[Collection(PromoCollection.Name)]
public class HostileFeedTests
{
    private static byte[] Pixels(string app) => ImageDecoder.TryDecode(PromoServerApp.BannerPng(app)!, 4096, out _)!.Rgba;

    private static bool Shows(Texture2D? tex, string app) => tex is not null && tex.Rgba.AsSpan().SequenceEqual(Pixels(app));

    /// <summary>The feed text with the entry of <paramref name="slot"/> given a second <paramref name="key"/> member (JSON-escaped text).</summary>
    private static string WithDuplicate(string feed, string slot, string key)
        => feed.Replace($"\"slotid\":\"{slot}\"", $"\"slotid\":\"{slot}\",\"{key}\":1,\"{key}\":2", StringComparison.Ordinal);

    private static int Lines(PromoHarness h, Func<string, bool> match) => h.Log.Lines.Count(match);

    [Fact]
    public async Task Image_addresses_that_end_alike_get_their_own_cache_files_and_their_own_art()
    {
        // Reading order: screen 1 harbordash, screen 2 icedrift, screen 3 metrobus.
        var feed = Feed(
            new("3a", "metrobus"),
            new("2a", "icedrift", Img: "{base}/apps/icedrift/banner.png?1"),
            new("1a", "harbordash", Img: "{base}/apps/harbordash/banner.png?1"));
        await using var h = await StartAsync(feed);
        // A file of the shared name from an older run: whose art it holds cannot be told, so no entry takes it.
        var cache = Path.Combine(h.Root, "cache", "banners");
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(Path.Combine(cache, "banner_1.png"), PromoServerApp.BannerPng("truckhaul")!);

        h.Run(views: [(1, false), (2, false)]);
        h.Settle();
        Assert.True(Shows(h.View(1, false).ShownTexture, "harbordash"), "banner 1 shows its own app");
        Assert.True(Shows(h.View(2, false).ShownTexture, "icedrift"), "banner 2 shows its own app, not the first one's");
        var files = h.CacheFiles();
        Assert.Contains("metrobus_1.png", files); // a name no other address gives stays as it is
        Assert.Equal(2, files.Count(f => f.StartsWith("banner_1-", StringComparison.Ordinal) && f.EndsWith(".png", StringComparison.Ordinal)));

        // The next run finds both in their own files.
        int images = h.Server!.ImageRequests;
        h.Run(views: [(2, false)]);
        h.Settle();
        Assert.Equal(images, h.Server.ImageRequests);
        Assert.True(Shows(h.View(2, false).ShownTexture, "icedrift"));
    }

    [Fact]
    public async Task With_two_feeds_a_shared_name_is_told_apart_even_when_the_feed_that_shares_it_comes_late()
    {
        // The back-screen feed answers at once; the main feed answers late and lists, besides the
        // back-screen feed's harbordash, icedrift under an address that ends alike.
        var backFile = Path.Combine(NewRoot() + "-back.json");
        await using var backServer = await PromoServerApp.StartAsync(new PromoServerOptions { FeedFile = backFile });
        string harbordash = backServer.Address + "/apps/harbordash/banner.png?1", icedrift = backServer.Address + "/apps/icedrift/banner.png?1";
        File.WriteAllText(backFile, Feed(new("1c", "harbordash", Img: harbordash), new("1b", "metrobus"), new("1a", "bikeflip")));
        try
        {
            await using var h = await StartAsync(Feed(new("2a", "icedrift", Img: icedrift), new("1a", "harbordash", Img: harbordash)),
                new PromoServerOptions { Delay = TimeSpan.FromSeconds(1.5) });
            var cache = Path.Combine(h.Root, "cache", "banners");
            Directory.CreateDirectory(cache);
            File.WriteAllBytes(Path.Combine(cache, "banner_1.png"), PromoServerApp.BannerPng("truckhaul")!);
            h.Run(m => m.Kelo_AdURL_Backscreen = backServer.FeedUrl);
            h.Settle();
            Assert.True(h.Manager.Main_KeloReady && h.Manager.Backscreen_KeloReady);
            int k = h.BackLinks().IndexOf(Link("harbordash")) + 1;
            Assert.True(Shows(h.Manager.GetAdTexture(k, true), "harbordash"), "the back-screen banner took the old file of the shared name");
            Assert.True(Shows(h.Manager.GetAdTexture(2, false), "icedrift"));
        }
        finally
        {
            File.Delete(backFile);
        }
    }

    [Fact]
    public async Task Images_declaring_more_pixels_than_a_banner_needs_are_refused_before_decoding()
    {
        await using var h = await StartAsync(options: new PromoServerOptions { Failure = PromoFailure.HugeImages });
        h.Run(views: [(1, false)]);
        h.Settle(30);
        Assert.True(h.Manager.Main_KeloReady && h.Manager.Backscreen_KeloReady);
        foreach (var (i, back) in new[] { (1, false), (2, false), (3, false), (1, true), (2, true), (3, true) })
        {
            var tex = h.Manager.GetAdTexture(i, back);
            Assert.True(h.Manager.IsFailedImage(tex), $"banner {i} {back}");
        }
        Assert.True(h.Manager.CachedImageBytes < 64 * 1024, $"{h.Manager.CachedImageBytes} bytes of images in memory");
        Assert.Empty(h.CacheFiles());
        Assert.Contains(h.Log.Lines, l => l.Contains("image size 4096x4096", StringComparison.Ordinal) && l.Contains("entry", StringComparison.Ordinal));
        Assert.False(h.View(1, false).GetComponent<UiButton>()!.Interactable);
    }

    [Fact]
    public async Task The_memory_cache_keeps_to_its_cap_and_lets_the_least_recently_used_image_go_first()
    {
        // Screen 1 rotates through four images (its switch on); screen 2's only image is used by every pass.
        var feed = Feed(
            new("2a", "metrobus"),
            new("1d", "harbordash", Img: "{base}/apps/harbordash/e3.png?1"),
            new("1c", "harbordash", Img: "{base}/apps/harbordash/e2.png?1"),
            new("1b", "harbordash", Img: "{base}/apps/harbordash/e1.png?1"),
            new("1a", "harbordash", Img: "{base}/apps/harbordash/e0.png?1"));
        const long oneImage = 512 * 256 * 4;
        await using var h = await StartAsync(feed);
        h.Run(m =>
        {
            m.isAd1 = true;
            m.MaxCachedImageBytes = 2 * oneImage + 1000;
        });
        h.Settle();
        var first = h.Manager.GetAdTexture(1, false); // e1
        var always = h.Manager.GetAdTexture(2, false);
        int imagesAfterFour = 0;
        for (int pass = 2; pass <= 5; pass++) // e2, e3, e0, then e1 again
        {
            if (pass == 5) imagesAfterFour = h.Server!.ImageRequests;
            h.Manager.ResetMainBanners();
            h.Settle();
            Assert.True(h.Manager.CachedImageBytes <= h.Manager.MaxCachedImageBytes, $"pass {pass}: {h.Manager.CachedImageBytes} bytes");
            Assert.Same(always, h.Manager.GetAdTexture(2, false));
        }
        // e1 was let go and comes back from its cache file, not from the network.
        Assert.Equal(imagesAfterFour, h.Server!.ImageRequests);
        Assert.NotSame(first, h.Manager.GetAdTexture(1, false));
        Assert.True(Shows(h.Manager.GetAdTexture(1, false), "harbordash"));
    }

    [Fact]
    public async Task Every_refused_entry_image_and_link_writes_one_clean_line_naming_it()
    {
        var feed = Feed(
            new("5a", "truckhaul"),
            new("4a", "metrobus", Img: "{base}/banners/nosuchapp.png?2"),
            new("3a", "bikeflip", Img: "file:///etc/hostname"),
            new("2a", "icedrift", AdUrl: "https://store.example.com/details?id=x\nFORGED: a line of its own"),
            new("1a", "harbordash"));
        feed = WithDuplicate(feed, "5a", "k\\nFORGED: dup");
        await using var h = await StartAsync(feed);
        h.Run(views: [(1, false), (2, false), (3, false), (4, false)]);
        h.Settle();
        Assert.True(h.Manager.Main_KeloReady);
        Assert.Null(h.Runtime.Ui.PressByName("Banner main 2"));
        Assert.Null(h.Runtime.Ui.PressByName("Banner main 1"));
        Assert.Equal([Link("harbordash")], ((RecordingUrlOpener)h.Runtime.Services.Urls).Opened);

        Assert.All(h.Log.Lines, l => Assert.False(l.Contains('\n') || l.Contains('\r'), l));
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("FORGED", StringComparison.Ordinal));
        Assert.Equal(1, Lines(h, l => l.Contains("entry 1 (slotid \"5a\") left out: the key \"k\\u000aFORGED: dup\" appears twice", StringComparison.Ordinal)));
        Assert.Equal(1, Lines(h, l => l.Contains("entry 2 (slotid \"4a\")", StringComparison.Ordinal) && l.Contains("nosuchapp.png?2", StringComparison.Ordinal) && l.Contains("HTTP 404", StringComparison.Ordinal)));
        Assert.Equal(1, Lines(h, l => l.Contains("entry 3 (slotid \"3a\")", StringComparison.Ordinal) && l.Contains("file:///etc/hostname", StringComparison.Ordinal) && l.Contains("not a web address", StringComparison.Ordinal)));
        Assert.Equal(1, Lines(h, l => l.StartsWith("Refused to open 'https://store.example.com/details?id=x\\u000aFORGED: a line of its own'", StringComparison.Ordinal)));
        // Nothing else was refused: the good entries and their images went through without a word.
        Assert.Equal(4, h.Log.Lines.Count(l => l.StartsWith("Cross-promotion", StringComparison.Ordinal) || l.StartsWith("Refused", StringComparison.Ordinal)));
    }

    public static TheoryData<string, bool, string[]?, string> Duplicates => new()
    {
        // The entry holding "adurl" twice goes; screen 1 keeps harbordash, screen 2 its one app.
        { WithDuplicate(Feed(new("2a", "metrobus"), new("1b", "icedrift"), new("1a", "harbordash")), "1b", "adurl"), true, ["harbordash", "metrobus"], "appears twice" },
        // A duplicate deep inside an entry's other members costs that entry too.
        { Feed(new("2a", "metrobus"), new("1b", "icedrift"), new("1a", "harbordash")).Replace("\"slotid\":\"1b\"", "\"slotid\":\"1b\",\"meta\":{\"x\":{\"y\":1,\"y\":2}}", StringComparison.Ordinal), true, ["harbordash", "metrobus"], "appears twice" },
        // Two "slots" arrays: which one is the feed cannot be told, so the feed is refused.
        { Feed(new Entry("1a", "harbordash")).Replace("{\"slots\":", "{\"slots\":[],\"slots\":", StringComparison.Ordinal), false, null, "lists \"slots\" more than once" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public async Task A_duplicate_key_costs_only_its_entry_unless_it_makes_the_feed_unreadable(string feed, bool mainReady, string[]? banners, string reason)
    {
        await using var h = await StartAsync(feed);
        h.Run();
        h.Settle();
        Assert.Equal(mainReady, h.Manager.Main_KeloReady);
        if (banners is not null) Assert.Equal(banners.Select(Link), h.MainLinks());
        Assert.Equal(1, Lines(h, l => l.StartsWith("Cross-promotion", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_slot_whose_image_failed_cannot_be_clicked_and_opens_nothing()
    {
        await using var h = await StartAsync(Feed(new("2a", "metrobus", Img: "{base}/banners/nosuchapp.png?1"), new("1a", "harbordash")));
        h.Run(views: [(1, false), (2, false)]);
        h.Settle();
        var failed = h.View(2, false);
        Assert.True(failed.ShowsFailedImage);
        Assert.False(failed.GetComponent<UiButton>()!.Interactable);
        Assert.NotNull(h.Runtime.Ui.PressByName("Banner main 2"));
        failed.FncBtnPress(); // called by name, it still opens nothing
        Assert.True(h.View(1, false).GetComponent<UiButton>()!.Interactable);
        Assert.Null(h.Runtime.Ui.PressByName("Banner main 1"));
        Assert.Equal([Link("harbordash")], ((RecordingUrlOpener)h.Runtime.Services.Urls).Opened);
    }

    [Fact]
    public async Task No_more_than_four_image_loads_run_at_once()
    {
        // Six screens, one image each, every image dripping; one app, so the back-screen set loads nothing.
        string[] apps = ["metrobus", "skyglider", "cliffclimber", "bikeflip", "icedrift", "harbordash"];
        var feed = Feed(apps.Select((a, i) => new Entry($"{6 - i}a", a, AdUrl: Link("harbordash"))).ToArray());
        await using var h = await StartAsync(feed, new PromoServerOptions { Failure = PromoFailure.Drip });
        h.Run(m => m.ImageTimeLimit = TimeSpan.FromSeconds(60));
        h.Until(() => h.Server!.ImageRequests >= Kelo_Manager.MaxParallelImageLoads, 10, "the first image requests");
        for (int i = 0; i < 100; i++)
        {
            Thread.Sleep(2);
            h.Runtime.Tick(1f / 60f);
        }
        Assert.Equal(Kelo_Manager.MaxParallelImageLoads, h.Server!.ImageRequests);
        await h.StopServerAsync(); // the drips break off; the two waiting loads then find no server
        h.Settle();
        Assert.True(h.Manager.Main_KeloReady);
        Assert.All(Enumerable.Range(1, 6), i => Assert.True(h.Manager.IsFailedImage(h.Manager.GetAdTexture(i, false)), $"banner {i}"));
    }

    [Fact]
    public async Task A_stalled_image_holds_back_no_other_and_ends_at_its_time_limit()
    {
        // Screen 1's image drips a byte at a time; screens 2 and 3 are served at once. All three
        // advertise one app, so the back-screen set (three different apps) loads no image of its own.
        var one = Link("harbordash");
        var feed = Feed(
            new("3a", "metrobus", AdUrl: one, Img: "{base}/apps/metrobus/c.png?1"),
            new("2a", "icedrift", AdUrl: one, Img: "{base}/apps/icedrift/b.png?1"),
            new("1a", "harbordash", AdUrl: one, Img: "{base}/apps/harbordash/a.png?1"));
        var drip = new PromoServerOptions { DripImages = ["harbordash"] };
        await using (var h = await StartAsync(feed, drip))
        {
            h.Run(m => m.ImageTimeLimit = TimeSpan.FromSeconds(60), views: [(1, false), (2, false), (3, false)]);
            // Every image is asked for while the first still drips (one after the other, the second
            // would wait for the first's whole time limit).
            h.Until(() => h.Server!.ImageRequests >= 3, 10, "all three image requests");
            Assert.True(h.Manager.MainPassRunning);
            await h.StopServerAsync(); // the drip breaks off
            h.Settle();
            Assert.True(Shows(h.View(2, false).ShownTexture, "icedrift"));
            Assert.True(Shows(h.View(3, false).ShownTexture, "metrobus"));
            Assert.True(h.View(1, false).ShowsFailedImage);
        }

        await using (var h = await StartAsync(feed, drip))
        {
            h.Run(m => m.ImageTimeLimit = TimeSpan.FromSeconds(1.5), views: [(1, false), (2, false)]);
            h.Settle(15); // the drip goes on for minutes; the image's own limit ends its load
            Assert.True(h.Manager.Main_KeloReady);
            Assert.True(Shows(h.View(2, false).ShownTexture, "icedrift"));
            Assert.True(h.View(1, false).ShowsFailedImage);
            Assert.Equal(1, Lines(h, l => l.Contains("harbordash/a.png?1", StringComparison.Ordinal) && l.Contains("timed out", StringComparison.Ordinal)));
        }
    }
}
