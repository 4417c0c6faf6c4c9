/*
 * Feeds a banner manager thousands of random and damaged JSON feeds and checks that its passes
 * end, log no errors and write files nowhere in the temporary root but directly in the cache
 * folder. Generators build feeds, mutate them and choose image bodies, while a fake downloader
 * serves these from memory and passes file addresses to the real one. Each case sets the shared
 * feed text, creates a fresh manager, ticks the runtime until both passes stop, then uses the
 * banners and destroys the manager.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.PromoServer;

namespace SkyFerryRun.Game.Tests.Promo;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(PromoCollection.Name)]
public class BannerFuzzTests
{
    /// <summary>Answers web addresses from memory at once (the feed, or an image body chosen by the address); files go to the real downloader.</summary>
    private sealed class FuzzDownloader(Func<string, byte[]?> web, IDownloader files) : IDownloader
    {
        /// <summary>
        /// Counts reads of file addresses, so the test can prove at its end that cached banners
        /// were loaded back.
        /// </summary>
        public int FileLoads;

        public DownloadOperation Get(string url, DownloadKind kind, DownloadLimits? limits = null)
        {
            if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            {
                FileLoads++;
                return files.Get(url, kind, limits);
            }
            var op = new DownloadOperation(url, kind);
            // ImageBody never returns null, so the 404 branch is reached just for addresses that
            // UrlPolicy does not accept as web addresses.
            var body = UrlPolicy.IsWebAddress(url) ? web(url) : null;
            // The size limit is checked before any decoding. A body that is no valid image still
            // completes with its bytes, but with an error and no texture.
            limits ??= DownloadLimits.Default;
            if (body is null) op.Complete(null, null, null, "HTTP 404");
            else if (body.Length > limits.MaxBytes) op.Complete(null, null, null, "body too large");
            else if (kind == DownloadKind.Text) op.Complete(body, Encoding.UTF8.GetString(body), null, null);
            else if (kind == DownloadKind.Bytes) op.Complete(body, null, null, null);
            else
            {
                var tex = ImageDecoder.TryDecode(body, limits.MaxImageSide, out var err);
                op.Complete(body, null, tex, tex is null ? err : null);
            }
            return op;
        }
    }

    private static readonly string[] SlotIds = ["1a", "1b", "2a", "2b", "x3c", "slot4d", "0a", "9z", "a", "", "1", "١a", "22", "-1a", "1\u0000", "1a\n", "xyz"];
    private static readonly string[] Apps = ["harbordash", "icedrift", "skyferryrun", "bikeflip", "cliffclimber", "skyglider", "metrobus", "truckhaul"];
    private static readonly string[] Names =
    [
        "b.png", "../../../../tmp/escape.png", "..", ".", "a\\..\\..\\x.png", "%2e%2e%2fup.png", "con.png", "nul", "a.b.c.png", "x?y",
        "long" + new string('n', 300) + ".png", "日本.png", "sp ace.png", "tab\t.png", "/etc/passwd", "", "q#frag.png", "a:b.png",
    ];

    private static byte[] SmallPng(int w, int h) => PngEncoder.Encode(w, h, Enumerable.Repeat((byte)200, w * h * 4).ToArray());

    private static byte[] AbsurdPng()
    {
        // Offset 16 follows from the 8-byte signature, the 4-byte chunk length and the 4-byte
        // chunk type. The bytes 00 0F 42 40 are big-endian 1,000,000.
        var png = SmallPng(2, 2);
        // IHDR width and height (offsets 16 and 20) set to 1,000,000; the decoder must refuse from the header alone.
        foreach (var at in new[] { 16, 20 }) { png[at] = 0x00; png[at + 1] = 0x0F; png[at + 2] = 0x42; png[at + 3] = 0x40; }
        return png;
    }

    private static byte[] ImageBody(string url, Random rng)
    {
        // Masking off the sign bit keeps the remainder within 0 to 7. An address keeps its kind of
        // body for the whole process, but .NET seeds string hashes per process, so the kind can
        // differ between runs despite the fixed random seed.
        int pick = (url.GetHashCode(StringComparison.Ordinal) & 0x7fffffff) % 8;
        // Kinds 0 to 2 are valid PNGs 4 to 6 pixels wide. The others are an oversized header, a
        // PNG cut off at 40 bytes, a JPEG start followed by noise, an empty body and plain noise.
        return pick switch
        {
            0 or 1 or 2 => SmallPng(4 + pick, 3),
            3 => AbsurdPng(),
            4 => SmallPng(8, 8).AsSpan(0, 40).ToArray(),
            5 => [0xFF, 0xD8, 0xFF, 0xE0, .. Enumerable.Range(0, 64).Select(i => (byte)rng.Next(256))],
            6 => [],
            _ => Enumerable.Range(0, 200).Select(i => (byte)rng.Next(256)).ToArray(),
        };
    }

    private static string Pick(Random rng, string[] from) => from[rng.Next(from.Length)];

    /// <summary>
    /// Three draws in twelve replace the text with null, a number or an empty array, so the parser
    /// also meets wrong types.
    /// </summary>
    private static JsonNode? Value(Random rng, string text) => rng.Next(12) switch
    {
        0 => null,
        1 => JsonValue.Create(rng.Next(-5, 100)),
        2 => new JsonArray(),
        _ => JsonValue.Create(text),
    };

    private static string GeneratedFeed(Random rng)
    {
        var slots = new JsonArray();
        int n = rng.Next(0, 12);
        for (int i = 0; i < n; i++)
        {
            var app = Pick(rng, Apps);
            var adurl = rng.Next(6) switch
            {
                0 => "https://store.example.com/details",
                1 => "javascript:alert(1)",
                2 => "",
                3 => "id=" + app + "=x=y",
                _ => PromoHarness.Link(app),
            };
            // Three draws in seven give an ordinary address. With 8 apps and 4 query values there
            // are just 32 of these, so they recur across cases. Draw 1 puts the hostile file names
            // into the address.
            var imgurl = rng.Next(7) switch
            {
                0 => "file:///etc/hostname",
                1 => "http://img.example/" + Pick(rng, Names) + "?" + rng.Next(-3, 30) + (rng.Next(3) == 0 ? "?x" : ""),
                2 => "",
                3 => "ftp://img.example/" + app + ".png",
                _ => "http://img.example/banners/" + app + ".png?" + rng.Next(0, 4),
            };
            var entry = new JsonObject();
            // Each key is missing about one time in ten. Two thirds of the slot ids are drawn from
            // 1a to 3d, the rest from the odd list.
            if (rng.Next(10) > 0) entry["slotid"] = Value(rng, rng.Next(3) == 0 ? Pick(rng, SlotIds) : $"{rng.Next(1, 4)}{(char)('a' + rng.Next(4))}");
            if (rng.Next(10) > 0) entry["adurl"] = Value(rng, adurl);
            if (rng.Next(10) > 0) entry["imgurl"] = Value(rng, imgurl);
            slots.Add(rng.Next(25) == 0 ? JsonValue.Create("not an entry") : entry);
        }
        // Three roots in twenty have the wrong shape: a bare array, an object under "slots", or
        // the key "slot".
        JsonNode root = rng.Next(20) switch
        {
            0 => new JsonArray(),
            1 => new JsonObject { ["slots"] = new JsonObject() },
            2 => new JsonObject { ["slot"] = slots },
            _ => new JsonObject { ["slots"] = slots },
        };
        return root.ToJsonString();
    }

    private static string Mutated(Random rng, string text)
    {
        var sb = new StringBuilder(text);
        int edits = rng.Next(1, 6);
        // The length test guards the indexing below, since a cut can empty the text. The Math.Min
        // calls keep edits inside it: at position 95 of 100, at most 5 characters are removed.
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(5))
            {
                case 0: sb.Remove(at, Math.Min(rng.Next(1, 30), sb.Length - at)); break;
                case 1: sb.Insert(at, Pick(rng, ["{", "}", "[", "]", ",", "\"", ":", "\\u0000", "\"slotid\":\"1a\",", "null", "\"slots\":[{}],", "\u00e9", "?", "/.."])); break;
                case 2: sb[at] = (char)rng.Next(32, 127); break;
                case 3: sb.Insert(at, sb.ToString(at, Math.Min(40, sb.Length - at))); break;
                default: sb.Replace("1", Pick(rng, ["0", "3", "9", "a"]), at, Math.Min(20, sb.Length - at)); break;
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void Thousands_of_generated_and_mutated_feeds_never_break_a_pass_or_write_outside_the_cache()
    {
        var root = PromoHarness.NewRoot();
        try
        {
            var rng = new Random(12345);
            string feed = "";
            var services = Services.CreateHeadless(root);
            // The lambda captures the variable feed, not its value, so assigning it in the loop
            // changes what the next feed request returns.
            var downloader = new FuzzDownloader(url => url.EndsWith("/ad/1.json", StringComparison.Ordinal)
                ? Encoding.UTF8.GetBytes(feed) : ImageBody(url, rng), services.Downloads);
            // The services are rebuilt around the wrapper, which needs the first set's real
            // downloader for file addresses.
            services = new Services
            {
                Log = services.Log, Preferences = services.Preferences, Urls = services.Urls, Downloads = downloader,
                Paths = services.Paths, Screen = services.Screen,
            };
            var settings = new GameSettings { PromoUrl = "http://feed.example" };
            var rt = new Runtime(services);
            GameServices.AddTo(rt, settings);
            PromoPlatform.Install(rt, settings);
            rt.Scenes.Register(new SceneDefinition("Fuzz", scene =>
            {
                var canvas = scene.CreateRoot("Canvas");
                canvas.AddComponent<Canvas>();
                foreach (var (id, back) in new[] { (1, false), (2, false), (3, false), (1, true), (3, true) })
                {
                    var v = new GameObject($"Banner {id} {back}", canvas);
                    v.AddComponent<UiRect>();
                    v.AddComponent<UiRawImage>();
                    var h = v.AddComponent<Kelo_Handler>();
                    h.bannerID = id;
                    h.backscreen_ad = back;
                }
            }));
            rt.Scenes.LoadImmediate(0);
            var log = (MemoryLog)rt.Log;
            var sample = PromoServerApp.SampleFeed("http://img.example");
            var views = rt.FindObjectsOfType<Kelo_Handler>();

            var clock = Stopwatch.StartNew();
            int cases = 0, ready = 0;
            // The run stops at 3000 cases or 90 seconds, whichever comes first; a slow machine
            // must still manage the 500 asserted below.
            while (cases < 3000 && clock.Elapsed < TimeSpan.FromSeconds(90))
            {
                // Cases rotate between a generated feed, a damaged sample feed and a damaged
                // generated feed.
                feed = (cases % 3) switch { 0 => GeneratedFeed(rng), 1 => Mutated(rng, sample), _ => Mutated(rng, GeneratedFeed(rng)) };
                settings.InstalledApps = Enumerable.Range(0, rng.Next(4)).Select(_ => PromoHarness.Package(Pick(rng, Apps))).ToList();
                if (rng.Next(20) == 0) settings.InstalledApps.Add("   ");
                var go = rt.CreateObject("Kelo_Manager");
                var m = go.AddComponent<Kelo_Manager>();
                m.isAd1 = m.isAd2 = m.isAd3 = rng.Next(2) == 0;
                if (rng.Next(5) == 0) m.includedScreenIDs = [rng.Next(0, 4)];

                // The second round runs only if the first made the main banners ready, and repeats
                // the pass on the same feed after a reset.
                for (int round = 0; round < 2; round++)
                {
                    int frames = 0;
                    var caseClock = Stopwatch.StartNew();
                    // The body runs before the flags are tested, because a manager just added
                    // needs a tick to start its passes.
                    do
                    {
                        rt.Tick(1f / 60f);
                        // Cache files are read by the real downloader off the thread: give it real time.
                        if (++frames > 20 && (m.MainPassRunning || m.BackscreenPassRunning)) Thread.Sleep(1);
                        // Turns a pass that hangs into a failure that shows the feed behind it.
                        if (caseClock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail($"case {cases}: a pass did not end; feed: {feed}");
                    }
                    while (m.MainPassRunning || m.BackscreenPassRunning);
                    Assert.True(m.Enabled, $"case {cases}: the manager was switched off: {(log.Errors.Count > 0 ? log.Errors[^1] : null)}; feed: {feed}");
                    if (m.Main_KeloReady) { ready++; m.ResetMainBanners(); }
                    else break;
                }
                foreach (var v in views) v.FncBtnPress();
                // Ids 0 and 4 lie just outside the 1 to 3 used by the views. The results are
                // ignored; the calls just must not throw.
                for (int i = 0; i <= 4; i++) { m.GetAdTexture(i, false); m.GetAdURL(i, true); }
                // Removes the manager at once, before the next case creates its own.
                rt.DestroyImmediate(go);
                cases++;
            }

            Assert.True(cases >= 500, $"only {cases} cases ran");
            // Guards against a hollow success in which each feed was rejected early.
            Assert.True(ready > 0, "no feed became ready: the generator is not exercising the passes");
            Assert.Empty(log.Errors);
            var cache = Path.GetFullPath(rt.Services.Paths.BannerCache);
            var written = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
            Assert.NotEmpty(written);
            // The direct parent is compared, so even a file in a subfolder of the cache fails.
            Assert.All(written, f => Assert.Equal(cache, Path.GetDirectoryName(Path.GetFullPath(f))));
            Assert.True(downloader.FileLoads > 0, "cache files were never read back");
        }
        finally
        {
            // An exception leaving a finally block would replace the test's own failure, so an
            // IOException from the cleanup is swallowed.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
