using System.Diagnostics;
using System.Text.Json.Nodes;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.PromoServer;

namespace SkyFerryRun.Game.Tests.Promo;

/// <summary>The banner tests share static singletons (the manager's instance), so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PromoCollection
{
    public const string Name = "promo";
}

/// <summary>A feed entry of a test feed: slot id, one of the sample apps and its image stamp, or a link and image address of its own.</summary>
public sealed record Entry(string Slot, string App, int Stamp = 1, string? AdUrl = null, string? Img = null);

/// <summary>
/// A promotion server on loopback and one game runtime with a manager (and optional banner views)
/// in a scene, over a temporary folder that two runs can share.
/// </summary>
public sealed class PromoHarness : IAsyncDisposable
{
    public PromoServerHandle? Server { get; private set; }
    public string Root { get; }
    public MemoryPreferences Prefs { get; }
    public Runtime Runtime { get; private set; } = null!;
    public Kelo_Manager Manager { get; private set; } = null!;
    public GameSettings Settings { get; private set; } = null!;
    private readonly string? feedFile;
    private readonly bool ownsRoot;

    private PromoHarness(string root, MemoryPreferences prefs, string? feedFile, bool ownsRoot)
    {
        Root = root;
        Prefs = prefs;
        this.feedFile = feedFile;
        this.ownsRoot = ownsRoot;
    }

    public static string NewRoot() => Path.Combine(Path.GetTempPath(), "sfr-promo-" + Guid.NewGuid().ToString("N"));

    /// <summary>The store link of a sample app.</summary>
    public static string Link(string app) => "https://store.example.com/details?id=" + Package(app);

    public static string Package(string app) => PromoServerApp.Apps.First(a => a.Key == app).Package;

    /// <summary>A feed in the server's file format ("{base}" becomes the server address).</summary>
    public static string Feed(params Entry[] entries)
    {
        var slots = new JsonArray();
        foreach (var e in entries)
            slots.Add(new JsonObject
            {
                ["slotid"] = e.Slot,
                ["adurl"] = e.AdUrl ?? Link(e.App),
                ["imgurl"] = e.Img ?? "{base}/banners/" + e.App + ".png?" + e.Stamp,
            });
        return new JsonObject { ["slots"] = slots }.ToJsonString();
    }

    /// <summary>Starts a server (sample feed when <paramref name="feed"/> is null) and a game over a new or given folder.</summary>
    public static async Task<PromoHarness> StartAsync(string? feed = null, PromoServerOptions? options = null, string? root = null, MemoryPreferences? prefs = null)
    {
        var ownsRoot = root is null;
        root ??= NewRoot();
        Directory.CreateDirectory(root);
        string? feedFile = null;
        if (feed is not null)
        {
            feedFile = Path.Combine(root, "feed-" + Guid.NewGuid().ToString("N") + ".json");
            await File.WriteAllTextAsync(feedFile, feed);
        }
        var h = new PromoHarness(root, prefs ?? new MemoryPreferences(), feedFile, ownsRoot);
        h.Server = await PromoServerApp.StartAsync((options ?? new PromoServerOptions()) with { FeedFile = feedFile });
        return h;
    }

    /// <summary>Builds a runtime whose scene holds the manager (set up by <paramref name="setup"/>) and the given views.</summary>
    public PromoHarness Run(Action<Kelo_Manager>? setup = null, IEnumerable<string>? installed = null, string? promoUrl = null,
        bool attachFails = false, params (int banner, bool back)[] views)
    {
        Settings = new GameSettings
        {
            PromoUrl = promoUrl ?? Server!.Address,
            InstalledApps = installed?.ToList() ?? new List<string>(),
            BridgeAttachFails = attachFails,
        };
        Runtime = new Runtime(Services.CreateHeadless(Root, Prefs));
        Runtime.Random.Seed(7);
        GameServices.AddTo(Runtime, Settings);
        PromoPlatform.Install(Runtime, Settings);
        Kelo_Manager? manager = null;
        Runtime.Scenes.Register(new SceneDefinition("Menu", scene =>
        {
            var go = scene.CreateRoot("Kelo_Manager");
            manager = go.AddComponent<Kelo_Manager>();
            setup?.Invoke(manager);
            var canvas = scene.CreateRoot("Canvas");
            canvas.AddComponent<Canvas>();
            int n = 0;
            foreach (var (banner, back) in views)
            {
                var v = new GameObject($"Banner {(back ? "back" : "main")} {banner}", canvas);
                v.AddComponent<UiRect>().SetAnchored(new(0.5f), new(-700 + 450 * n++, 0), new(400, 200));
                v.AddComponent<UiRawImage>();
                var h = v.AddComponent<Kelo_Handler>();
                h.bannerID = banner;
                h.backscreen_ad = back;
                v.AddComponent<UiButton>().Bind(h, nameof(Kelo_Handler.FncBtnPress));
            }
        }));
        Runtime.Scenes.LoadImmediate(0);
        Manager = manager!;
        return this;
    }

    public MemoryLog Log => (MemoryLog)Runtime.Log;
    public string CacheFolder => Runtime.Services.Paths.BannerCache;
    public bool Idle => !Manager.MainPassRunning && !Manager.BackscreenPassRunning;

    public Kelo_Handler View(int banner, bool back)
        => Runtime.FindObjectsOfType<Kelo_Handler>().Single(v => v.bannerID == banner && v.backscreen_ad == back);

    /// <summary>Steps frames (sleeping a little so downloads can land) until the condition holds.</summary>
    public void Until(Func<bool> condition, double seconds = 15, string what = "condition")
    {
        var sw = Stopwatch.StartNew();
        Runtime.Tick(1f / 60f);
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out waiting for {what}");
            Thread.Sleep(1);
            Runtime.Tick(1f / 60f);
        }
    }

    /// <summary>Waits until no pass runs, then steps a few more frames so the views catch up.</summary>
    public void Settle(double seconds = 15)
    {
        Until(() => Idle, seconds, "the passes to end");
        for (int i = 0; i < 3; i++) Runtime.Tick(1f / 60f);
    }

    /// <summary>Main-screen store links, banner 1 first.</summary>
    public List<string?> MainLinks() => Enumerable.Range(1, 9).Select(i => Manager.GetAdURL(i, false)).TakeWhile(u => u is not null).ToList();

    public List<string?> BackLinks() => Enumerable.Range(1, 3).Select(i => Manager.GetAdURL(i, true)).ToList();

    public string[] CacheFiles() => Directory.Exists(CacheFolder)
        ? Directory.GetFiles(CacheFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    public async ValueTask DisposeAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
        Server = null;
        if (ownsRoot)
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Stops the server (the feed becomes unreachable).</summary>
    public async Task StopServerAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
        Server = null;
    }
}
