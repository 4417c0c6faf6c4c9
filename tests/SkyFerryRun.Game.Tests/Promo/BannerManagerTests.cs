/*
 * Checks the cross-promotion banners end to end: each test starts a harness, begins a run with
 * h.Run and lets the loading finish with h.Settle. The run makes two passes over the feed, one for
 * the main screens and one for the back-screen set, and each pass has its own ready flag. The
 * results are then read from the manager, the views, the stored counters, the log and the cache
 * folder. Views and textures are addressed by a position counted from 1 and a flag that is true
 * for the back screen.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.PromoServer;
using static SkyFerryRun.Game.Tests.Promo.PromoHarness;

namespace SkyFerryRun.Game.Tests.Promo;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. BridgeTests is in the
/// same collection, and the JarLoader bridge it drives is static, so two runtimes at once would get
/// in each other's way.
/// </summary>
[Collection(PromoCollection.Name)]
public class BannerManagerTests
{
    /// <summary>
    /// The null-forgiving mark means a file that does not decode shows up as a null reference in
    /// the calling test, not as a message from here.
    /// </summary>
    private static Texture2D Decode(string path) => ImageDecoder.TryDecode(File.ReadAllBytes(path), 4096, out _)!;

    [Fact]
    public async Task First_run_downloads_and_caches_second_run_loads_from_the_cache_only()
    {
        await using var h = await StartAsync();
        h.Run(views: [(1, false), (1, true)]);
        // Until an image has arrived the view is kept fully transparent, so a player sees no empty
        // box.
        Assert.Equal(0f, h.View(1, false).GetComponent<UiRawImage>()!.Color.A);
        h.Settle();

        Assert.True(h.Manager.Main_KeloReady && h.Manager.Backscreen_KeloReady);
        Assert.True(h.Manager.CacheCleanerRan);
        // Sample feed: each screen shows the entry after the stored position 0, the game's own entry left out.
        Assert.Equal([Link("icedrift"), Link("skyglider"), Link("truckhaul")], h.MainLinks());
        var files = h.CacheFiles();
        Assert.Contains("icedrift_2.png", files);
        Assert.Contains("skyglider_5.png", files);
        Assert.Contains("truckhaul_7.png", files);
        // One request per cached file: an image wanted by both the main screens and the back
        // screen is fetched a single time.
        Assert.Equal(h.Server!.ImageRequests, files.Length);
        // Two requests, because the main pass and the back-screen pass each fetch the feed for
        // themselves.
        Assert.Equal(2, h.Server.FeedRequests);
        var view = h.View(1, false);
        Assert.True(view.Showing);
        Assert.Equal((512, 256), (view.ShownTexture!.Width, view.ShownTexture.Height));
        Assert.Equal(1f, view.GetComponent<UiRawImage>()!.Color.A);
        Assert.NotNull(h.View(1, true).ShownTexture);

        // Second run over the same folder and store: every image comes from its file, which is renewed.
        var before = DateTime.UtcNow.AddDays(-10);
        // Ten days is inside the cleaner's thirty-day limit, so the files survive the second run,
        // yet far enough back for the five-minute check below to prove that using a file renews
        // its time.
        foreach (var f in Directory.GetFiles(h.CacheFolder)) File.SetLastWriteTimeUtc(f, before);
        // The server lives on through the second run and keeps counting, so the check compares
        // with this number, not with zero.
        int images = h.Server.ImageRequests;
        h.Run(views: [(1, false)]);
        h.Settle();
        Assert.True(h.Manager.Main_KeloReady && h.Manager.Backscreen_KeloReady);
        Assert.Equal(images, h.Server.ImageRequests);
        Assert.Equal(files, h.CacheFiles());
        Assert.All(Directory.GetFiles(h.CacheFolder), f => Assert.True(File.GetLastWriteTimeUtc(f) > DateTime.UtcNow.AddMinutes(-5), f));
        Assert.Equal(512, h.View(1, false).ShownTexture!.Width);
    }

    /// <summary>
    /// Columns: the switch, the app screen 1 shows after the first run and after each of three
    /// rotations, and the counter stored after the first run, where null means that no key was
    /// written.
    /// </summary>
    public static TheoryData<bool, string[], int?> Rotations => new()
    {
        // Switch on: stored 0 -> shows 1, then 2, then 0 (stored each time), then 1 again.
        { true, ["icedrift", "bikeflip", "harbordash", "icedrift"], 1 },
        // Switch off: nothing stored, the same entry each time.
        { false, ["icedrift", "icedrift", "icedrift", "icedrift"], null },
    };

    /// <summary>
    /// The next position is the stored one plus one, wrapping at the number of entries. With
    /// harbordash 0, icedrift 1 and bikeflip 2, a missing counter counts as 0 and gives icedrift,
    /// then bikeflip, then harbordash, then icedrift again. Screen 2 has a single entry, so its
    /// position wraps to 0 each time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public async Task Rotation_follows_the_stored_counter_and_the_switch(bool switchOn, string[] shown, int? storedAfterFirst)
    {
        // Reading order after reversal: 1a harbordash, 1b icedrift, 1c bikeflip, 2a metrobus.
        await using var h = await StartAsync(Feed(new("2a", "metrobus"), new("1c", "bikeflip"), new("1b", "icedrift"), new("1a", "harbordash")));
        h.Run(m => { m.isAd1 = switchOn; m.isAd2 = switchOn; }, views: [(1, false), (1, true)]);
        h.Settle();
        // HasKey is asked first because GetInt alone would not tell a counter that was never
        // stored from one with a real value.
        Assert.Equal(storedAfterFirst, h.Prefs.HasKey("Kelo_ADSlot_0") ? h.Prefs.GetInt("Kelo_ADSlot_0") : null);
        var backTexture = h.View(1, true).ShownTexture;

        var seen = new List<string>();
        var stored = new List<int>();
        // Pass 0 checks the run that has already settled above; the later passes each start one
        // rotation first.
        for (int pass = 0; pass < shown.Length; pass++)
        {
            if (pass > 0)
            {
                var oldTexture = h.View(1, false).ShownTexture;
                int images = h.Server!.ImageRequests;
                // The third pass rotates with the G key instead of the direct call, and the same
                // expected sequence shows that both ways do the same work.
                if (pass == 2) h.Runtime.Input.PressKeyOnce(Key.G);
                else h.Manager.ResetMainBanners();
                // The last entry equals the first one in both cases, so its image has been loaded
                // before and the frames can be counted exactly, with no network time in between.
                if (pass == shown.Length - 1)
                {
                    // Every image is in memory: the set completes at the end of this frame, the view
                    // re-arms in the next one and takes the new image in the one after; until then the old stays.
                    h.Runtime.Tick(1f / 60f);
                    Assert.True(h.Manager.Main_KeloReady);
                    h.Runtime.Tick(1f / 60f);
                    Assert.Same(oldTexture, h.View(1, false).ShownTexture);
                    h.Runtime.Tick(1f / 60f);
                    // With the switch off the same entry comes round again with the same texture,
                    // so a change can be expected only when it is on.
                    if (switchOn) Assert.NotSame(oldTexture, h.View(1, false).ShownTexture);
                }
                h.Settle();
                // An image already shown in this run comes from memory, without any load.
                if (seen.Contains(shown[pass])) Assert.Equal(images, h.Server.ImageRequests);
            }
            seen.Add(shown[pass]);
            Assert.Equal([Link(shown[pass]), Link("metrobus")], h.MainLinks());
            Assert.Same(h.Manager.GetAdTexture(1, false), h.View(1, false).ShownTexture);
            // The default of -1 cannot be a position, so it marks a counter that is still missing,
            // as in the switch-off case.
            stored.Add(h.Prefs.GetInt("Kelo_ADSlot_0", -1));
            // The single-entry screen keeps its only app; its counter stays 0.
            Assert.Equal(switchOn ? 0 : -1, h.Prefs.GetInt("Kelo_ADSlot_1", -1));
        }
        Assert.Equal(switchOn ? [1, 2, 0, 1] : [-1, -1, -1, -1], stored);
        Assert.Same(backTexture, h.View(1, true).ShownTexture); // back-screen views are not touched by rotations
    }

    /// <summary>
    /// Both apps of screen 2 are installed, so the normal choice finds nothing there and a second
    /// round picks among the installed ones. Its positions are cliffclimber 0 and skyglider 1, and
    /// the missing counter leads to position 1, skyglider. Screen 1 still has icedrift to offer and
    /// needs no second round.
    /// </summary>
    [Fact]
    public async Task A_screen_whose_apps_are_all_installed_is_filled_from_installed_apps()
    {
        // Reading order: 1a harbordash, 1b icedrift, 2a cliffclimber, 2b skyglider.
        await using var h = await StartAsync(Feed(new("2b", "skyglider"), new("2a", "cliffclimber"), new("1b", "icedrift"), new("1a", "harbordash")));
        h.Run(installed: [Package("cliffclimber"), Package("skyglider"), Package("harbordash")]);
        h.Settle();
        // The order is not the one passed in: the com.quorvane names come first and the
        // com.velmora name last.
        Assert.Equal(["com.quorvane.cliffclimber", "com.quorvane.harbordash", "com.velmora.skyglider"], h.Manager.InstalledApps);
        Assert.Single(h.Log.Lines, l => l == "All games in slot installed (Main) Screen ID: 2");
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("All games in slot installed (Main) Screen ID: 1", StringComparison.Ordinal));
        // Screen 1 still skips the installed harbordash; screen 2 rotates over its installed apps.
        Assert.Equal([Link("icedrift"), Link("skyglider")], h.MainLinks());
    }

    /// <summary>
    /// Columns: the feed, the installed apps, whether the set gets made, and the apps its three
    /// links may come from. The pool is compared without order, so the test does not depend on
    /// which three are picked or where they stand.
    /// </summary>
    public static TheoryData<string, string[], bool, string[]> BackscreenCases => new()
    {
        // Three different apps, none installed: the game's own entry takes part in the back-screen set.
        { Feed(new("1c", "skyferryrun"), new("1b", "icedrift"), new("1a", "harbordash")), [], true, ["skyferryrun", "icedrift", "harbordash"] },
        // Only two not installed: the re-run adds the installed ones not yet in the list.
        { Feed(new("2a", "metrobus"), new("1b", "icedrift"), new("1a", "harbordash"), new("1c", "bikeflip")), ["metrobus", "harbordash"], true, ["metrobus", "icedrift", "harbordash", "bikeflip"] },
        // Two different apps even with installed ones (one listed twice): the set is not made.
        { Feed(new("1c", "icedrift", 5), new("1b", "icedrift", 7), new("1a", "harbordash")), ["harbordash"], false, [] },
    };

    [Theory]
    [MemberData(nameof(BackscreenCases))]
    public async Task Backscreen_set_takes_three_different_apps(string feed, string[] installed, bool ready, string[] pool)
    {
        await using var h = await StartAsync(feed);
        h.Run(installed: installed.Select(Package));
        h.Settle();
        Assert.Equal(ready, h.Manager.Backscreen_KeloReady);
        if (!ready)
        {
            // A set that was not made gives no texture at all, not even a placeholder.
            Assert.Null(h.Manager.GetAdTexture(1, true));
            return;
        }
        var links = h.BackLinks();
        Assert.Equal(3, links.Distinct().Count());
        Assert.All(links, l => Assert.Contains(l, pool.Select(Link)));
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(512, h.Manager.GetAdTexture(i, true)!.Width));
        // In the case with installed apps just two others are left for three places, so at least
        // one installed app must be among the links.
        if (installed.Length > 0) Assert.Contains(links, l => installed.Any(a => l == Link(a)));
    }

    /// <summary>
    /// Screens 1 and 3 are left out of the list but still get a slot, filled with a 100 by 100
    /// placeholder where a real banner is 512 wide. Their sets therefore count as complete and the
    /// pass can end.
    /// </summary>
    [Fact]
    public async Task Only_the_included_screens_get_their_images()
    {
        await using var h = await StartAsync();
        h.Run(m => m.includedScreenIDs = [2], views: [(1, false), (2, false)]);
        h.Settle();
        Assert.Equal((100, 100), (h.Manager.GetAdTexture(1, false)!.Width, h.Manager.GetAdTexture(1, false)!.Height));
        Assert.Equal(512, h.Manager.GetAdTexture(2, false)!.Width);
        Assert.Equal(100, h.Manager.GetAdTexture(3, false)!.Width);
        Assert.Contains("skyglider_5.png", h.CacheFiles());
        // The view makes no difference between a placeholder and a real banner: it takes the
        // texture and turns opaque.
        var placeholderView = h.View(1, false);
        Assert.Equal(100, placeholderView.ShownTexture!.Width);
        Assert.Equal(1f, placeholderView.GetComponent<UiRawImage>()!.Color.A);
    }

    /// <summary>
    /// The server's delay keeps the pass loading while five resets arrive, one per frame. Had each
    /// reset started a pass of its own, the counter would have been written more than once and
    /// moved past 1.
    /// </summary>
    [Fact]
    public async Task A_reset_while_the_pass_loads_is_ignored()
    {
        await using var h = await StartAsync(options: new PromoServerOptions { Delay = TimeSpan.FromMilliseconds(250) });
        h.Run(m => m.isAd1 = true);
        for (int i = 0; i < 5; i++)
        {
            h.Manager.ResetMainBanners();
            h.Runtime.Tick(1f / 60f);
        }
        h.Settle();
        Assert.True(h.Manager.Main_KeloReady);
        Assert.Single(h.Prefs.Journal, j => j.StartsWith("int Kelo_ADSlot_0=", StringComparison.Ordinal));
        Assert.Equal(1, h.Prefs.GetInt("Kelo_ADSlot_0"));
    }

    /// <summary>
    /// Columns: the kind of failure, and the words that the single log line must contain for it.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "unreachable", "cannot be reached" },
        { "feed-error", "refused: HTTP 500" },
        { "broken-feed", "refused: not readable JSON" },
        { "oversize", "refused: body larger than" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_feed_that_fails_leaves_both_kinds_hidden_and_the_cache_untouched(string failure, string said)
    {
        // The unreachable case falls through to None, because there the server itself is stopped
        // further down instead of being told to misbehave.
        var mode = failure switch
        {
            "feed-error" => PromoFailure.FeedError,
            "broken-feed" => PromoFailure.BrokenFeed,
            "oversize" => PromoFailure.Oversize,
            _ => PromoFailure.None,
        };
        await using var h = await StartAsync(options: new PromoServerOptions { Failure = mode });
        Directory.CreateDirectory(Path.Combine(h.Root, "cache", "banners"));
        // At ninety days this file is old enough for the cleaner to delete. That it is still there
        // afterwards proves that a failed feed also keeps the cleaner from running, so a player
        // who is offline does not lose cached banners.
        var old = Path.Combine(h.Root, "cache", "banners", "ancient.png");
        File.WriteAllBytes(old, [1, 2, 3]);
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-90));
        string? url = null;
        if (failure == "unreachable")
        {
            // The address has to be read before the server stops, so that the run still points to
            // the place where nobody answers any more. In the other cases url stays null and the
            // harness supplies its own.
            url = h.Server!.Address;
            await h.StopServerAsync();
        }
        h.Run(promoUrl: url, views: [(1, false), (1, true)]);
        h.Settle();
        Assert.False(h.Manager.Main_KeloReady);
        Assert.False(h.Manager.Backscreen_KeloReady);
        Assert.False(h.Manager.CacheCleanerRan);
        Assert.Equal(["ancient.png"], h.CacheFiles());
        Assert.Equal(0f, h.View(1, false).GetComponent<UiRawImage>()!.Color.A);
        Assert.Equal(0f, h.View(1, true).GetComponent<UiRawImage>()!.Color.A);
        Assert.Empty(h.Log.Errors);

        // Both passes met the same feed, and a later menu visit of the same run meets it again: one line says so.
        var again = h.Runtime.CreateObject("Kelo_Manager again").AddComponent<Kelo_Manager>();
        // Both passes of the second manager must be over before the log is counted, or a repeated
        // line written late would be missed.
        h.Until(() => !again.MainPassRunning && !again.BackscreenPassRunning, 40, "the second manager's passes");
        var lines = h.Log.Lines.Where(l => l.StartsWith("Cross-promotion", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Contains(said, line);
        // When no connection is made the line names the server part, up to the ad path; when the
        // server did answer but the feed was refused, it names the full feed address.
        Assert.Contains(failure == "unreachable" ? h.Manager.Kelo_AdURL[..h.Manager.Kelo_AdURL.IndexOf("/ad/", StringComparison.Ordinal)] : h.Manager.Kelo_AdURL, line);
    }

    /// <summary>
    /// The planted file has the exact name the sample feed gives icedrift, so the run finds it and
    /// tries it first. When it does not decode, the image is fetched again and the file is
    /// overwritten, which decoding it from disk confirms.
    /// </summary>
    [Fact]
    public async Task A_broken_cache_file_is_replaced_from_the_network()
    {
        await using var h = await StartAsync();
        Directory.CreateDirectory(Path.Combine(h.Root, "cache", "banners"));
        File.WriteAllBytes(Path.Combine(h.Root, "cache", "banners", "icedrift_2.png"), "not a png at all"u8.ToArray());
        h.Run();
        h.Settle();
        Assert.True(h.Manager.Main_KeloReady);
        Assert.Contains("/banners/icedrift.png?2", h.Server!.ImagePaths);
        Assert.Equal(512, Decode(Path.Combine(h.CacheFolder, "icedrift_2.png")).Width);
        Assert.Equal(512, h.Manager.GetAdTexture(1, false)!.Width);
    }

    /// <summary>
    /// A broken image does not hold up its set: the slot gets a placeholder and both passes still
    /// report ready. Since no file is written, the next run has no bad copy to load.
    /// </summary>
    [Fact]
    public async Task Broken_images_give_the_placeholder_and_are_not_cached()
    {
        await using var h = await StartAsync(options: new PromoServerOptions { Failure = PromoFailure.BrokenImages });
        h.Run(views: [(1, false)]);
        h.Settle();
        Assert.True(h.Manager.Main_KeloReady && h.Manager.Backscreen_KeloReady);
        Assert.Empty(h.CacheFiles());
        var tex = h.Manager.GetAdTexture(1, false)!;
        Assert.All(tex.Rgba, b => Assert.Equal(0, b)); // fully transparent: a broken banner shows nothing
    }

    [Fact]
    public async Task The_cleaner_deletes_files_thirty_days_old_or_older_and_only_in_the_cache_folder()
    {
        // The clock is fixed and handed to the manager through UtcNow, so the ages below are exact
        // and do not shift while the test runs.
        var now = new DateTime(2030, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        await using var h = await StartAsync();
        var cache = Path.Combine(h.Root, "cache", "banners");
        var data = Path.Combine(h.Root, "data");
        Directory.CreateDirectory(cache);
        Directory.CreateDirectory(data);
        void Make(string path, TimeSpan age)
        {
            File.WriteAllText(path, "x");
            File.SetLastWriteTimeUtc(path, now - age);
        }
        // 2,592,000 seconds are 30 times 86,400. A file of exactly this age is deleted, and one a
        // minute younger stays, so the limit itself belongs to the deleted side.
        Make(Path.Combine(cache, "exactly_30_days.png"), TimeSpan.FromSeconds(2_592_000));
        Make(Path.Combine(cache, "a_minute_younger.png"), TimeSpan.FromSeconds(2_592_000 - 60));
        // The file type plays no part: a text file in the cache folder goes as well, while the
        // much older file in the data folder stays.
        Make(Path.Combine(cache, "notes.txt"), TimeSpan.FromDays(31));
        Make(Path.Combine(data, "progress.json"), TimeSpan.FromDays(400));
        h.Run(m => m.UtcNow = () => now);
        h.Settle();
        Assert.True(h.Manager.CacheCleanerRan);
        var files = h.CacheFiles();
        Assert.DoesNotContain("exactly_30_days.png", files);
        Assert.DoesNotContain("notes.txt", files);
        Assert.Contains("a_minute_younger.png", files);
        Assert.Contains("icedrift_2.png", files); // written in this run, stamped with the run's clock
        Assert.True(File.Exists(Path.Combine(data, "progress.json")));
    }

    /// <summary>
    /// Columns: the feed, whether the main pass and the back-screen pass succeed, and the main
    /// banners in screen order, or null when there are none. Read from its end, a feed must start
    /// at screen 1 and go up one screen at a time, with the entries of a screen together. The
    /// back-screen pass does not mind the order of screens, but it does need a screen digit in
    /// every slot id.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]?> ReadingOrders => new()
    {
        // Reversed, screen 1 reads 1b, 1a and screen 2 reads 2b, 2a: position 1 is the first listed of each.
        { Feed(new("2a", "metrobus"), new("2b", "truckhaul"), new("1a", "harbordash"), new("1b", "icedrift")), true, true, ["harbordash", "metrobus"] },
        { Feed(new("x3b", "metrobus"), new("slot2a", "truckhaul"), new("1a", "harbordash")), true, true, ["harbordash", "truckhaul", "metrobus"] },
        // Screen 2 first once reversed.
        { Feed(new("1a", "harbordash"), new("1b", "icedrift"), new("2a", "metrobus")), false, true, null },
        // A gap (no screen 2).
        { Feed(new("3a", "metrobus"), new("1a", "harbordash"), new("1b", "icedrift")), false, true, null },
        // Screen 0.
        { Feed(new("0a", "metrobus"), new("1a", "harbordash"), new("1b", "icedrift")), false, true, null },
        // A screen seen again after another one.
        { Feed(new("1a", "metrobus"), new("2a", "harbordash"), new("1b", "icedrift")), false, true, null },
        // A slot id without a screen digit stops both passes.
        { Feed(new("1a", "metrobus"), new("b", "harbordash"), new("1b", "icedrift")), false, false, null },
        { Feed(new("1a", "metrobus"), new("xb", "harbordash"), new("1b", "icedrift")), false, false, null },
    };

    [Theory]
    [MemberData(nameof(ReadingOrders))]
    public async Task Main_pass_reads_the_feed_reversed_and_rejects_other_orders(string feed, bool mainReady, bool backReady, string[]? banners)
    {
        await using var h = await StartAsync(feed);
        h.Run();
        h.Settle();
        Assert.Equal(mainReady, h.Manager.Main_KeloReady);
        Assert.Equal(backReady, h.Manager.Backscreen_KeloReady);
        if (banners is not null) Assert.Equal(banners.Select(Link), h.MainLinks());
        // A set that was not completed gives null, unlike the empty string for a screen without a
        // banner in a finished set.
        if (!mainReady) Assert.Null(h.Manager.GetAdURL(1, false));
        // A feed the passes stop on says so in one line (both passes stopping on one entry included).
        var said = h.Log.Lines.Where(l => l.StartsWith("Cross-promotion", StringComparison.Ordinal)).ToList();
        Assert.Equal(mainReady ? 0 : 1, said.Count);
        if (!mainReady) Assert.Contains("entry ", said[0]);
    }

    [Fact]
    public async Task Backscreen_pass_reads_the_feed_in_its_own_order()
    {
        await using var h = await StartAsync(Feed(new("2a", "metrobus"), new("2b", "truckhaul"), new("1a", "harbordash"), new("1b", "icedrift"), new("1c", "bikeflip")));
        h.Run();
        h.Settle();
        // The pass logs the screen digit of each entry as a line of its own. Read from the end, as
        // the main pass does, this feed would give 1, 1, 1, 2, 2 instead.
        var digits = h.Log.Lines.Where(l => l.Length == 1 && char.IsAsciiDigit(l[0])).ToArray();
        Assert.Equal(["2", "2", "1", "1", "1"], digits);
    }

    /// <summary>
    /// This game is not offered on its own main screens, and screen 2 has nothing else, so its
    /// second round finds nothing either. The pass must still come to an end and leave that slot
    /// empty, without holding back screen 1.
    /// </summary>
    [Fact]
    public async Task A_screen_listing_only_this_game_ends_its_rerun_with_no_banner_for_that_screen()
    {
        await using var h = await StartAsync(Feed(new("2a", "skyferryrun"), new("1b", "icedrift"), new("1a", "harbordash")));
        h.Run(views: [(2, false)]);
        h.Settle();
        Assert.True(h.Manager.Main_KeloReady);
        Assert.Equal(Link("icedrift"), h.Manager.GetAdURL(1, false));
        Assert.Equal("", h.Manager.GetAdURL(2, false));
        Assert.Null(h.Manager.GetAdTexture(2, false));
        Assert.Equal(0f, h.View(2, false).GetComponent<UiRawImage>()!.Color.A);
    }

    [Fact]
    public async Task A_slot_without_a_banner_logs_its_request_once_per_rebuild_not_every_frame()
    {
        await using var h = await StartAsync(Feed(new("2a", "skyferryrun"), new("1b", "icedrift"), new("1a", "harbordash")));
        h.Run(views: [(1, false), (2, false)]);
        h.Settle();
        // This must match the logged text to the letter, since the lines are counted by equality.
        const string miss = "GetAdTexture requested! bannerIndex:2, isBackscreen:False";
        int Misses() => h.Log.Lines.Count(l => l == miss);
        int Counts() => h.Log.Lines.Count(l => l.StartsWith("COUNT IS>>>>>>>>>>>>>>", StringComparison.Ordinal));
        Assert.True(h.View(1, false).Showing);
        Assert.False(h.View(2, false).Showing);
        int misses = Misses(), counts = Counts();
        Assert.True(misses >= 1, "the first poll after the view armed is logged");

        // Two seconds of frames: a view that logged on each poll would add about 120 lines here.
        for (int i = 0; i < 120; i++) h.Runtime.Tick(1f / 60f);
        Assert.Equal((misses, counts), (Misses(), Counts()));

        // A rebuilt set re-arms the view: its first poll is written again, once.
        h.Manager.ResetMainBanners();
        h.Settle();
        for (int i = 0; i < 120; i++) h.Runtime.Tick(1f / 60f);
        Assert.Equal(misses + 1, Misses());
        Assert.True(h.View(1, false).Showing);
    }

    [Fact]
    public async Task Taps_open_the_store_link_only_when_ready_and_only_web_links()
    {
        // The text after the equals sign gives this entry a store name, so it gets through the
        // feed and becomes a banner. It is the opening of the link that has to refuse it.
        await using var h = await StartAsync(Feed(new("2a", "metrobus", AdUrl: "javascript:alert(1)//id=x"), new("1a", "harbordash")));
        h.Run(views: [(1, false), (2, false)]);
        var opened = (RecordingUrlOpener)h.Runtime.Services.Urls;
        // A tap before the set is ready reaches the button, as the log line shows, but opens
        // nothing.
        h.Runtime.Tick(1f / 60f);
        Assert.Null(h.Runtime.Ui.PressByName("Banner main 1"));
        Assert.Contains("Banner main 1: I am clicked.", h.Log.Lines);
        Assert.Empty(opened.Opened);

        h.Settle();
        Assert.Null(h.Runtime.Ui.PressByName("Banner main 1"));
        Assert.Null(h.Runtime.Ui.PressByName("Banner main 2"));
        // Both banners were pressed, and one address was passed on; the refused one leaves a log
        // line instead.
        Assert.Equal([Link("harbordash")], opened.Opened);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Refused to open 'javascript:", StringComparison.Ordinal));
    }
}
