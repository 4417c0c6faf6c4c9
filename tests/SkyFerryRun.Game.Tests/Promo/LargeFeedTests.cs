using System.Text.RegularExpressions;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.PromoServer;
using static SkyFerryRun.Game.Tests.Promo.PromoHarness;

namespace SkyFerryRun.Game.Tests.Promo;

/// <summary>Feeds of thousands of entries are read over frames and on a worker, with the same banners and log lines.</summary>
[Collection(PromoCollection.Name)]
public sealed partial class LargeFeedTests
{
    [Fact]
    public void Store_names_find_what_a_plain_search_finds()
    {
        var random = new Random(5);
        string Word(int length) => new(Enumerable.Range(0, length).Select(_ => "ab.="[random.Next(4)]).ToArray());
        for (int round = 0; round < 300; round++)
        {
            var names = new StoreNames();
            var plain = new List<string>();
            // Few letters, so names often occur in the links; now and then an empty name, which every link contains.
            for (int i = 0, n = random.Next(0, 12); i < n; i++)
            {
                var w = Word(random.Next(round % 50 == 0 ? 0 : 1, 9));
                names.Add(w);
                plain.Add(w);
            }
            for (int k = 0; k < 20; k++)
            {
                var link = Word(random.Next(0, 30));
                Assert.Equal(plain.Any(p => link.Contains(p, StringComparison.Ordinal)), names.AnyIn(link));
            }
        }

        // Names of every length up to the link's: the cheaper plain search is taken, with the same answer.
        var many = new StoreNames();
        for (int n = 1; n <= 300; n++) many.Add(new string('a', n - 1) + "b");
        Assert.True(many.AnyIn(new string('a', 250) + "b"));
        Assert.False(many.AnyIn(new string('a', 400)));
    }

    /// <summary>A feed over three screens with installed apps, the game's own entry and a link that comes twice.</summary>
    private static string MixedFeed()
    {
        var entries = new List<Entry>();
        string[] apps = ["icedrift", "bikeflip", "harbordash", "skyglider", "truckhaul"];
        for (int screen = 3; screen >= 1; screen--)
            for (int i = 0; i < 40; i++)
            {
                var app = apps[(i + screen) % apps.Length];
                var link = i % 7 == 3 ? Link(app) : Link(app) + "." + screen + "x" + i;
                entries.Add(new Entry($"s{screen}{(char)('a' + i % 26)}", app, AdUrl: i == 5 ? "https://store.example.com/details?id=com.Quorvane.SkyFerryRun" : link));
            }
        return Feed([.. entries]);
    }

    private static string Normalised(PromoHarness h, string line)
        => line.Replace(h.Server!.Address, "{base}", StringComparison.Ordinal).Replace(h.Root, "{root}", StringComparison.Ordinal);

    [GeneratedRegex("^[0-9]$")]
    private static partial Regex ScreenDigit();

    [Fact]
    public void A_feed_read_an_entry_a_frame_on_a_worker_gives_what_reading_it_at_once_gives()
    {
        var feed = MixedFeed();
        string[] installed = [Package("bikeflip"), Package("truckhaul") + ".1x9"];
        (List<string?> main, List<string?> back, List<string> lines, List<string> digits, int frames) Play(Action<Kelo_Manager>? setup)
        {
            var h = StartAsync(feed).GetAwaiter().GetResult();
            try
            {
                h.Run(m => { m.isAd1 = true; setup?.Invoke(m); }, installed);
                int frames = 0;
                h.Until(() => { frames++; return h.Idle; }, 30, "the passes to end");
                Assert.True(h.Manager.Main_KeloReady && h.Manager.Backscreen_KeloReady);
                // Which pass loads an image two banners share (the other takes it from memory) depends on
                // how the passes' steps fall between frames, reading a feed at once or not: those lines are left out.
                string[] imageStep = ["Filename: ", "Filetype: ", "FullFilename: ", "LocalName: "];
                var lines = h.Log.Lines.Select(l => Normalised(h, l)).Where(l => !imageStep.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToList();
                return (h.MainLinks(), h.BackLinks(), lines.Order(StringComparer.Ordinal).ToList(), lines.Where(l => ScreenDigit().IsMatch(l)).ToList(), frames);
            }
            finally
            {
                h.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }

        var atOnce = Play(null);
        var spread = Play(m => { m.ScanSlice = TimeSpan.Zero; m.ParseInlineChars = 0; });
        Assert.Equal(atOnce.main, spread.main);
        Assert.Equal(atOnce.back, spread.back);
        Assert.Equal(atOnce.lines, spread.lines);          // the same lines, as often
        Assert.Equal(atOnce.digits, spread.digits);        // the back-screen pass's screen numbers in feed order
        Assert.Equal(120, atOnce.digits.Count);
        Assert.True(spread.frames > 120, $"read in {spread.frames} frames");
        Assert.Equal(3, spread.back.Distinct().Count());
    }

    [Fact]
    public async Task A_feed_of_seven_thousand_different_apps_makes_both_sets()
    {
        var apps = PromoServerApp.Apps;
        var entries = new List<Entry>();
        for (int i = 7000 - 1; i >= 0; i--)
        {
            int screen = 1 + i * 9 / 7000;
            var app = apps[i % apps.Count];
            entries.Add(new Entry($"s{screen}{(char)('a' + i % 26)}", app.Key, AdUrl: "https://s.example/?id=" + app.Package + "." + i + "&"));
        }
        await using var h = await StartAsync(Feed([.. entries]));
        h.Run();
        h.Settle(60);
        Assert.True(h.Manager.Main_KeloReady && h.Manager.Backscreen_KeloReady);
        Assert.Equal(9, h.MainLinks().Count);
        Assert.Equal(3, h.BackLinks().Distinct().Count());
        Assert.Equal(7000, h.Log.Lines.Count(l => ScreenDigit().IsMatch(l)));
    }
}
