using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using SkyFerryRun.Engine;
using SkyFerryRun.Platform.Bridge;

namespace SkyFerryRun.Game.Promo;

/// <summary>
/// Runs the cross-promotion banners: downloads the banner feed, leaves out the maker's apps that
/// are already installed, picks one banner per feed screen in rotation and three shuffled
/// back-screen banners, and loads their images from memory, the cache folder or the network.
/// Banner views poll the ready flags and update times and ask for images and links by number.
/// </summary>
public sealed class Kelo_Manager : Component
{
    /// <summary>Feed address used when neither the scene nor the settings give one.</summary>
    public const string DefaultFeedUrl = "http://127.0.0.1:8642/ad/1.json";

    /// <summary>The manager the current runtime created last (never cleared), or null.</summary>
    public static Kelo_Manager? Instance => Runtime.Current is { } rt ? Of(rt) : null;

    /// <summary>The manager a runtime created last, or null.</summary>
    public static Kelo_Manager? Of(Runtime runtime) => runtime.Find<Kelo_Manager>();

    public string BundleID = "com.Quorvane.SkyFerryRun";
    public string Kelo_AdURL = DefaultFeedUrl;
    public string Kelo_AdURL_Backscreen = DefaultFeedUrl;
    public List<int> includedScreenIDs = new();
    public bool isAd1;
    public bool isAd2;
    public bool isAd3;
    public bool isAd4;
    public bool isAd5;

    private const int Backscreen_AdLimit = 3;
    private const bool UseCaching = true;

    private JsonObject? MainRootNode;
    private JsonObject? BackscreenRootNode;
    private readonly List<string> Main_BannerURLs = new();
    private readonly List<string> Main_BannerImageURLs = new();
    private readonly List<Texture2D?> Main_BannerTextures = new();
    private readonly List<string> Backscreen_BannerURLs = new();
    private readonly List<string> Backscreen_BannerImageURLs = new();
    private readonly List<Texture2D?> Backscreen_BannerTextures = new();
    private readonly Dictionary<string, int> CachedURLs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> CachedTextures = new(StringComparer.Ordinal);
    private bool CacheCleanedThisSession;

    // Decoded images in the memory cache, least recently used first; the cache keeps at most
    // MaxCachedImageBytes of pixels, so a feed of many large banners cannot fill the memory.
    private readonly LinkedList<string> cacheOrder = new();
    private readonly Dictionary<string, LinkedListNode<string>> cacheNodes = new(StringComparer.Ordinal);
    private long cachedBytes;
    // Images that failed to load (held weakly): a slot showing one of them is not clickable.
    private readonly ConditionalWeakTable<Texture2D, object> failedImages = new();
    private static readonly object FailedMark = new();
    // Image loads under way, by address and stamp: a second banner with the same image waits for the first load.
    private readonly Dictionary<(string, int), ImageStep> imagesInFlight = new();
    // Downloads and file loads of images not yet done. At most MaxParallelImageLoads run at once,
    // which bounds the memory that bodies and decodes take while a pass loads its images.
    private readonly List<DownloadOperation> imageLoads = new();
    // Cache file names and the image addresses of every feed read in this run that give them:
    // a name that more than one address gives is replaced by a distinct one for each of them.
    private readonly Dictionary<string, string> plainNameOwner = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> sharedPlainNames = new(StringComparer.OrdinalIgnoreCase);
    // A feed download of that kind is under way (the image steps of the other kind wait for its names).
    private bool mainFeedPending;
    private bool backFeedPending;
    private List<int> mainPositions = new();
    private List<int> backPositions = new();
    // How the chosen back-screen entries are named in log lines, kept for the re-run that adds to them.
    private List<string> backEntryNames = new();

    public List<string> InstalledApps { get; set; } = new();
    public bool Main_KeloReady { get; private set; }
    public bool Backscreen_KeloReady { get; private set; }
    public float MainLastUpdated { get; private set; }
    public float BackscreenLastUpdated { get; private set; }

    /// <summary>The clock the cache uses for last-write times and the age rule (tests move it).</summary>
    public Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    /// <summary>True while a pass of either kind is running (tests and tools wait on it).</summary>
    public bool MainPassRunning => mainPasses > 0;
    public bool BackscreenPassRunning => backPasses > 0;
    public bool CacheCleanerRan => CacheCleanedThisSession;

    private int mainPasses;
    private int backPasses;

    /// <summary>Image loads that run at the same time at most (the rest wait for a free place).</summary>
    public const int MaxParallelImageLoads = 4;

    /// <summary>Longest one banner image may take to load; the images of a pass load side by side.</summary>
    public TimeSpan ImageTimeLimit = TimeSpan.FromSeconds(6);

    /// <summary>Pixel bytes the memory image cache holds at most (least recently used images go first).</summary>
    public long MaxCachedImageBytes = 16L * 1024 * 1024;

    /// <summary>Bytes of decoded images in the memory cache now (tests and the bench).</summary>
    public long CachedImageBytes => cachedBytes;

    /// <summary>Age at which the cleaner deletes a cache file.</summary>
    public static readonly TimeSpan CacheMaxAge = TimeSpan.FromSeconds(2_592_000);

    /// <summary>The longest a pass reads feed entries in one frame before it waits for the next (tests shorten it).</summary>
    internal TimeSpan ScanSlice = TimeSpan.FromMilliseconds(4);
    /// <summary>A feed text longer than this is read on a worker thread, so no frame waits for it; a shorter one at once (tests change it).</summary>
    internal int ParseInlineChars = 64 * 1024;
    private static readonly DownloadLimits FeedLimits = DownloadLimits.Default with { MaxBytes = BannerFeed.MaxFeedBytes };
    private static readonly DownloadLimits ImageLimits = DownloadLimits.Default with
    {
        MaxBytes = BannerFeed.MaxImageBytes,
        MaxImageSide = BannerFeed.MaxImageSide,
        MaxImagePixels = BannerFeed.MaxImagePixels,
    };

    private string CacheFolder => Runtime.Services.Paths.BannerCache;

    public override void Awake()
    {
        Runtime.Set(this);
        // The feed's host is a deployment setting; the scene keeps the code's default so the setting applies.
        var settings = Runtime.Get<GameSettings>();
        if (settings.PromoFeedUrl is { Length: > 0 } feed)
        {
            if (Kelo_AdURL == DefaultFeedUrl) Kelo_AdURL = feed;
            if (Kelo_AdURL_Backscreen == DefaultFeedUrl) Kelo_AdURL_Backscreen = settings.PromoBackscreenFeedUrl is { Length: > 0 } back ? back : feed;
        }
    }

    public override void Start()
    {
        if (!TryUpdateInstalledPackages()) return;
        StartCoroutine(FetchMainBanners(null));
        StartCoroutine(FetchBackscreenBanners(false));
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.G)) ResetMainBanners();
    }

    // ---- public operations ---------------------------------------------------------------------

    public void ResetMainBanners()
    {
        if (!Main_KeloReady) return;
        Main_KeloReady = false;
        Main_BannerURLs.Clear();
        Main_BannerImageURLs.Clear();
        Main_BannerTextures.Clear();
        StartCoroutine(FetchMainBanners(null));
    }

    public void ResetBackscreenBanners()
    {
        if (!Backscreen_KeloReady) return;
        Backscreen_KeloReady = false;
        Backscreen_BannerURLs.Clear();
        Backscreen_BannerImageURLs.Clear();
        Backscreen_BannerTextures.Clear();
        StartCoroutine(FetchBackscreenBanners(false));
    }

    /// <summary>Banner <paramref name="bannerIndex"/> (from 1) of its kind, or null; each request is written to the log.</summary>
    public Texture2D? GetAdTexture(int bannerIndex, bool isBackscreen) => GetAdTexture(bannerIndex, isBackscreen, log: true);

    /// <summary>
    /// The same answer; with <paramref name="log"/> off nothing is written (a view polling each
    /// frame uses this to see whether the answer changed before it asks again aloud).
    /// </summary>
    public Texture2D? GetAdTexture(int bannerIndex, bool isBackscreen, bool log)
    {
        if (log)
        {
            Log("GetAdTexture requested! bannerIndex:" + bannerIndex + ", isBackscreen:" + (isBackscreen ? "True" : "False"));
            Log("COUNT IS>>>>>>>>>>>>>>" + Backscreen_BannerTextures.Count);
        }
        var list = isBackscreen ? Backscreen_BannerTextures : Main_BannerTextures;
        return bannerIndex >= 1 && bannerIndex <= list.Count ? list[bannerIndex - 1] : null;
    }

    public string? GetAdURL(int bannerIndex, bool isBackscreen)
    {
        Log("BannerIndex>>>>>>>>>>>" + bannerIndex);
        DebugLog("GetAdURL requested! bannerIndex:" + bannerIndex + ", isBackscreen:" + (isBackscreen ? "True" : "False"));
        var list = isBackscreen ? Backscreen_BannerURLs : Main_BannerURLs;
        var url = bannerIndex >= 1 && bannerIndex <= list.Count ? list[bannerIndex - 1] : null;
        DebugLog("GetAdURL return URL: " + url);
        return url;
    }

    public IEnumerator ProcessRequest(string URL)
    {
        var www = Runtime.Services.Downloads.Get(URL, DownloadKind.Bytes, ImageLimits);
        yield return www;
    }

    // ---- installed apps --------------------------------------------------------------------------

    private void UpdateInstalledPackages()
    {
        InstalledApps.Clear();
        JarLoader.Use(Runtime);
        var first = JarLoader.GetPackageList("com.quorvane.");
        var second = JarLoader.GetPackageList("com.velmora.");
        if (string.IsNullOrEmpty(first) && string.IsNullOrEmpty(second)) return;
        foreach (var answer in new[] { first, second })
        {
            if (string.IsNullOrEmpty(answer)) continue;
            var trimmed = answer.Trim();
            if (trimmed.Length == 0) continue;
            // Names that are blank after trimming are dropped: an empty name would match every link.
            var names = trimmed[..^1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (names.Length == 0) Log("Installed package array length was 0");
            else InstalledApps.AddRange(names);
        }
    }

    /// <summary>Refreshes the installed list; an error from the Java side ends the caller's step, with a log line.</summary>
    private bool TryUpdateInstalledPackages()
    {
        try
        {
            UpdateInstalledPackages();
            return true;
        }
        catch (JavaException ex)
        {
            LogWarning("Cross-promotion: the package list could not be read: " + LogText.Clean(ex.Message));
            return false;
        }
    }

    private bool IsInstalled(string adurl)
    {
        foreach (var name in InstalledApps)
            if (name.Length > 0 && adurl.Contains(name, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- main-screen pass ------------------------------------------------------------------------

    private IEnumerator FetchMainBanners(List<bool>? SkipInstalledCheck)
    {
        mainPasses++;
        try
        {
            var inner = MainPass(SkipInstalledCheck);
            while (inner.MoveNext()) yield return inner.Current;
        }
        finally
        {
            mainPasses--;
        }
    }

    private IEnumerator MainPass(List<bool>? SkipInstalledCheck)
    {
        SkipInstalledCheck ??= new List<bool>();
        bool rerun = SkipInstalledCheck.Count > 0;
        DebugLog("Fetching main banners.." + (rerun ? "(This is a re-run to include apps already installed)" : ""));

        if (MainRootNode is null)
        {
            mainFeedPending = true;
            var wwwJSON = Runtime.Services.Downloads.Get(Kelo_AdURL, DownloadKind.Text, FeedLimits);
            yield return wwwJSON;
            var parse = new FeedParse(wwwJSON, reverse: true, ParseInlineChars);
            while (parse.MoveNext()) yield return parse.Current;
            var read = ReadFeed(Kelo_AdURL, wwwJSON, parse.Result);
            mainFeedPending = false;
            if (read is null) yield break;
            mainPositions = read.Read.Positions.Reverse().ToList();
            MainRootNode = read.Reversed!;
        }
        var slots = BannerFeed.Slots(MainRootNode);
        string Entry(int i) => BannerFeed.EntryName(i < mainPositions.Count ? mainPositions[i] : i + 1, BannerFeed.Text(slots[i], "slotid"));
        void Stops(int i, string why) => Refuse($"Cross-promotion (main): feed {LogText.Clean(Kelo_AdURL)}, {Entry(i)} stops the main-screen banners: {why}");

        bool Skipped(string adurl, int s)
        {
            if (adurl.Contains(BundleID, StringComparison.Ordinal)) return true;
            bool allowInstalled = SkipInstalledCheck.Count > 0 && s - 1 < SkipInstalledCheck.Count && SkipInstalledCheck[s - 1];
            return !allowInstalled && IsInstalled(adurl);
        }

        // Grouping: one record per screen, in reading order (screens 1, 2, 3 ... without gaps).
        // A feed of thousands of entries is read over several frames, a slice of each at most.
        var groups = new List<Kelo_Grouping>();
        int last = 0;
        long slice = Stopwatch.GetTimestamp();
        for (int e = 0; e < slots.Count; e++)
        {
            if (Stopwatch.GetElapsedTime(slice) > ScanSlice)
            {
                yield return null;
                slice = Stopwatch.GetTimestamp();
            }
            var entry = slots[e];
            var slotid = BannerFeed.Text(entry, "slotid");
            var adurl = BannerFeed.Text(entry, "adurl");
            if (!BannerFeed.TryReadSlot(slotid, out int s, out var slot))
            {
                Refuse(NoScreenDigit(Kelo_AdURL, Entry(e)));
                yield break;
            }
            if (s == 0)
            {
                Stops(e, "screen 0 does not exist");
                yield break;
            }
            if (s != last)
            {
                // Screen 0, a gap or a screen seen before: not in reading order.
                if (s != last + 1)
                {
                    Stops(e, $"screen {s} comes after screen {last}; the feed must list its screens from the highest down to 1");
                    yield break;
                }
                groups.Add(new Kelo_Grouping());
                groups[s - 1].ScreenID = s;
                last = s;
            }
            if (Skipped(adurl, s)) continue;
            groups[s - 1].SlotIDs.Add(slot);
        }

        // Check: a screen whose apps are all installed is filled from installed apps in a re-run.
        bool anyEmpty = false;
        var flagsBefore = SkipInstalledCheck.Count;
        foreach (var g in groups)
        {
            SkipInstalledCheck.Add(g.SlotIDs.Count == 0);
            if (g.SlotIDs.Count == 0)
            {
                Log("All games in slot installed (Main) Screen ID: " + g.ScreenID);
                anyEmpty = true;
            }
        }
        // A screen that is still empty in a re-run lists nothing but this game itself; another
        // re-run would find the same, so the pass goes on and leaves that screen without a banner.
        if (anyEmpty && flagsBefore == 0)
        {
            StartCoroutine(FetchMainBanners(SkipInstalledCheck));
            yield break;
        }

        // Selection: one banner per screen, advancing its rotation counter.
        var counters = new List<int>();
        var chosenUrl = new string?[groups.Count];
        var chosenImg = new string?[groups.Count];
        var chosenEntry = new string[groups.Count];
        last = 0;
        int position = 0;
        for (int e = 0; e < slots.Count; e++)
        {
            if (Stopwatch.GetElapsedTime(slice) > ScanSlice)
            {
                yield return null;
                slice = Stopwatch.GetTimestamp();
            }
            var entry = slots[e];
            var slotid = BannerFeed.Text(entry, "slotid");
            var adurl = BannerFeed.Text(entry, "adurl");
            var imgurl = BannerFeed.Text(entry, "imgurl");
            BannerFeed.TryReadSlot(slotid, out int s, out _);
            if (Skipped(adurl, s)) continue;
            if (s == last)
            {
                position++;
            }
            else
            {
                var key = State.Keys.Kelo_ADSlot(s);
                int counter = Runtime.Prefs.GetInt(key, 0);
                int count = groups[s - 1].SlotIDs.Count;
                // A stored value below -1 (edited by hand) would never match a position; it starts over at 0.
                counter = counter + 1 < count && counter + 1 >= 0 ? counter + 1 : 0;
                counters.Add(counter);
                if (s <= 5 && SwitchOn(s)) Runtime.Prefs.SetInt(key, counter);
                position = 0;
                last = s;
            }
            if (position == counters[^1])
            {
                chosenUrl[s - 1] = adurl;
                chosenImg[s - 1] = imgurl;
                chosenEntry[s - 1] = Entry(e);
            }
        }
        for (int k = 0; k < groups.Count; k++)
        {
            Main_BannerURLs.Add(chosenUrl[k] ?? "");
            Main_BannerImageURLs.Add(chosenImg[k] ?? "");
        }

        // Images: every banner's load starts at once, each under its own time limit, so a slow
        // image holds back no other; the results are taken in banner order.
        var steps = new ImageStep?[Main_BannerURLs.Count];
        for (int i = 0; i < Main_BannerURLs.Count; i++)
        {
            Main_BannerTextures.Add(Placeholder());
            if (chosenUrl[i] is null) { Main_BannerTextures[i] = null; continue; } // screen without a banner
            if (includedScreenIDs.Count != 0 && !includedScreenIDs.Contains(i + 1)) continue;
            steps[i] = new ImageStep(this, Main_BannerImageURLs[i], backscreen: false, chosenEntry[i]);
            steps[i]!.Start();
        }
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i] is not { } step) continue;
            if (!step.Done) yield return new WaitUntil(() => step.Done);
            Main_BannerTextures[i] = step.Result;
            // A discarded cache file counts as a repeat of the step, which leaves one more placeholder at the end.
            for (int d = 0; d < step.Discards; d++) Main_BannerTextures.Add(Placeholder());
        }

        yield return WaitForEndOfFrame.Instance;
        Main_KeloReady = true;
        MainLastUpdated = Time.Now;
        OnKeloComplete();
    }

    private static Texture2D Placeholder() => new(100, 100) { Name = "banner placeholder" };

    /// <summary>A feed's text read into its document, the main pass's reversed copy and the cache file name of every image address.</summary>
    private sealed record ParsedFeed(BannerFeed.FeedRead Read, JsonObject? Reversed, List<(string Plain, string Address)> CacheNames);

    private static ParsedFeed ParseFeed(string? text, bool reverse)
    {
        var read = BannerFeed.Read(text);
        var names = new List<(string, string)>();
        if (read.Root is null) return new ParsedFeed(read, null, names);
        foreach (var entry in BannerFeed.Slots(read.Root))
        {
            var (address, stamp) = BannerFeed.SplitImageUrl(BannerFeed.Text(entry, "imgurl"));
            names.Add((BannerFeed.CacheFileName(address, stamp), address));
        }
        // The main pass keeps only the reversed document: the entries move over rather than being copied.
        return new ParsedFeed(read, reverse ? BannerFeed.Reversed(read.Root, moveEntries: true) : null, names);
    }

    /// <summary>
    /// Reads a finished feed download (nothing to read when it failed): a large feed on a worker
    /// thread while the frames go on, one of the usual size at once, as the step of a pass.
    /// </summary>
    private sealed class FeedParse(DownloadOperation www, bool reverse, int inlineChars) : IEnumerator
    {
        private Task<ParsedFeed>? worker;
        public ParsedFeed? Result { get; private set; }
        public object? Current => null;

        public bool MoveNext()
        {
            if (Result is not null || !string.IsNullOrEmpty(www.Error)) return false;
            var text = www.Text;
            if (worker is null && (text is null || text.Length <= inlineChars))
            {
                Result = ParseFeed(text, reverse);
                return false;
            }
            worker ??= Task.Run(() => ParseFeed(text, reverse));
            if (!worker.IsCompleted) return true;
            Result = worker.GetAwaiter().GetResult();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// The feed of a finished download, or null when the feed is refused (said in one line);
    /// entries left out are said too, one line each, and the image addresses are noted for the
    /// cache file names.
    /// </summary>
    private ParsedFeed? ReadFeed(string url, DownloadOperation www, ParsedFeed? parsed)
    {
        var where = LogText.Clean(url);
        if (!string.IsNullOrEmpty(www.Error))
        {
            if (www.StatusCode == 0)
                Refuse($"Cross-promotion: the promotion server {ServerOf(url)} {(www.Error == "timed out" ? "does not answer" : "cannot be reached")} ({LogText.Clean(www.Error, 160)}); no banners from it in this run.");
            else
                Refuse($"Cross-promotion: feed {where} refused: {LogText.Clean(www.Error, 160)}");
            return null;
        }
        if (parsed is null) throw new InvalidOperationException("a feed that downloaded was not read");
        var read = parsed.Read;
        foreach (var line in read.Dropped) Refuse($"Cross-promotion: feed {where}, {line}");
        if (read.Root is null)
        {
            Refuse($"Cross-promotion: feed {where} refused: {read.Error}");
            return null;
        }
        foreach (var (plain, address) in parsed.CacheNames)
            if (!plainNameOwner.TryAdd(plain, address) && !string.Equals(plainNameOwner[plain], address, StringComparison.Ordinal))
                sharedPlainNames.Add(plain);
        return parsed;
    }

    /// <summary>Scheme, host and port of an address, for the one line that says a server cannot be reached.</summary>
    private static string ServerOf(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) ? LogText.Clean(u.GetLeftPart(UriPartial.Authority)) : LogText.Clean(url);

    /// <summary>The cache file name of an image: the plain name, unless another address read in this run gives the same one.</summary>
    private string CacheNameFor(string address, int stamp)
    {
        var plain = BannerFeed.CacheFileName(address, stamp);
        return sharedPlainNames.Contains(plain) ? BannerFeed.DistinctCacheFileName(address, stamp) : plain;
    }

    /// <summary>The line for a slot id without a screen digit: both passes stop on it, and one line says so for a feed both read.</summary>
    private static string NoScreenDigit(string feed, string entry)
        => $"Cross-promotion: feed {LogText.Clean(feed)}, {entry} has no screen digit before its slot letter; no banners are made from this feed";

    private void Refuse(string line) => Runtime.Get<PromoReports>().Refused(Runtime.Log, line);

    private bool SwitchOn(int screen) => screen switch
    {
        1 => isAd1,
        2 => isAd2,
        3 => isAd3,
        4 => isAd4,
        5 => isAd5,
        _ => false,
    };

    // ---- back-screen pass ------------------------------------------------------------------------

    private IEnumerator FetchBackscreenBanners(bool SkipInstalledCheck)
    {
        backPasses++;
        try
        {
            var inner = BackscreenPass(SkipInstalledCheck);
            while (inner.MoveNext()) yield return inner.Current;
        }
        finally
        {
            backPasses--;
        }
    }

    private IEnumerator BackscreenPass(bool SkipInstalledCheck)
    {
        DebugLog("Fetching backscreen banners.." + (SkipInstalledCheck ? "(This is a re-run to include apps already installed)" : ""));
        if (BackscreenRootNode is null)
        {
            backFeedPending = true;
            var wwwJSON = Runtime.Services.Downloads.Get(Kelo_AdURL_Backscreen, DownloadKind.Text, FeedLimits);
            yield return wwwJSON;
            var parse = new FeedParse(wwwJSON, reverse: false, ParseInlineChars);
            while (parse.MoveNext()) yield return parse.Current;
            var read = ReadFeed(Kelo_AdURL_Backscreen, wwwJSON, parse.Result);
            backFeedPending = false;
            if (read is null) yield break;
            backPositions = read.Read.Positions.ToList();
            BackscreenRootNode = read.Read.Root;
        }
        var slots = BannerFeed.Slots(BackscreenRootNode!);
        string Entry(int i) => BannerFeed.EntryName(i < backPositions.Count ? backPositions[i] : i + 1, BannerFeed.Text(slots[i], "slotid"));
        var feedName = LogText.Clean(Kelo_AdURL_Backscreen);

        var entryNames = new List<string>();
        if (SkipInstalledCheck)
            for (int k = 0; k < Backscreen_BannerURLs.Count; k++) entryNames.Add(backEntryNames.Count > k ? backEntryNames[k] : "");
        // An entry is a duplicate when its link contains the store name of a link taken before it.
        // The links are tested in order, so a link without a name ("=") stops the pass at the first
        // entry that no earlier link's name matches; links after it are never reached.
        var takenNames = new StoreNames();
        string? linkWithoutName = null;
        void Took(string link)
        {
            if (linkWithoutName is not null) return;
            if (BannerFeed.StoreName(link) is { } name) takenNames.Add(name);
            else linkWithoutName = link;
        }
        foreach (var link in Backscreen_BannerURLs) Took(link);
        // A feed of thousands of entries is read over several frames, a slice of each at most.
        long slice = Stopwatch.GetTimestamp();
        for (int e = 0; e < slots.Count; e++)
        {
            if (Stopwatch.GetElapsedTime(slice) > ScanSlice)
            {
                yield return null;
                slice = Stopwatch.GetTimestamp();
            }
            var entry = slots[e];
            var adurl = BannerFeed.Text(entry, "adurl");
            var imgurl = BannerFeed.Text(entry, "imgurl");
            var slotid = BannerFeed.Text(entry, "slotid");
            if (!BannerFeed.TryReadSlot(slotid, out int s, out _))
            {
                Refuse(NoScreenDigit(Kelo_AdURL_Backscreen, Entry(e)));
                yield break;
            }
            Log(s.ToString(System.Globalization.CultureInfo.InvariantCulture));
            bool rejected = !SkipInstalledCheck && IsInstalled(adurl);
            if (!rejected)
            {
                if (takenNames.AnyIn(adurl)) rejected = true;
                else if (linkWithoutName is not null)
                {
                    // A link without "=" cannot be compared: the set is not made.
                    Refuse($"Cross-promotion (backscreen): feed {feedName}, the link \"{LogText.Clean(linkWithoutName, 120)}\" holds no \"=\" to compare {Entry(e)} with; no back-screen banners");
                    yield break;
                }
            }
            if (rejected) continue;
            Backscreen_BannerURLs.Add(adurl);
            Backscreen_BannerImageURLs.Add(imgurl);
            Took(adurl);
            entryNames.Add(Entry(e));
        }
        backEntryNames = entryNames;

        if (!SkipInstalledCheck && Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            DebugLog("Less than " + Backscreen_AdLimit + " games in slot installed (Backscreen)");
            StartCoroutine(FetchBackscreenBanners(true));
            yield break;
        }
        if (Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            Refuse($"Cross-promotion (backscreen): feed {feedName} offers {Backscreen_BannerURLs.Count} different apps, {Backscreen_AdLimit} are needed; no back-screen banners");
            yield break;
        }

        int n = Backscreen_BannerURLs.Count;
        for (int p = 0; p < n; p++)
        {
            int q = Runtime.Random.Range(p, n);
            (Backscreen_BannerURLs[p], Backscreen_BannerURLs[q]) = (Backscreen_BannerURLs[q], Backscreen_BannerURLs[p]);
            (Backscreen_BannerImageURLs[p], Backscreen_BannerImageURLs[q]) = (Backscreen_BannerImageURLs[q], Backscreen_BannerImageURLs[p]);
            (entryNames[p], entryNames[q]) = (entryNames[q], entryNames[p]);
        }

        // Images: all three loads start at once; the results are taken in banner order.
        var steps = new ImageStep[Backscreen_AdLimit];
        for (int i = 0; i < Backscreen_AdLimit; i++)
        {
            steps[i] = new ImageStep(this, Backscreen_BannerImageURLs[i], backscreen: true, entryNames[i]);
            steps[i].Start();
        }
        foreach (var step in steps)
        {
            if (!step.Done) yield return new WaitUntil(() => step.Done);
            Backscreen_BannerTextures.Add(step.Result);
            Log("test>>>>>>" + Backscreen_BannerTextures.Count);
        }

        yield return WaitForEndOfFrame.Instance;
        Backscreen_KeloReady = true;
        BackscreenLastUpdated = Time.Now;
        OnKeloComplete();
    }

    // ---- images ------------------------------------------------------------------------------------

    /// <summary>The image used when a load fails: a small fully transparent image, so a broken banner shows nothing.</summary>
    public static Texture2D FailedImage() => new(8, 8) { Name = "banner failed" };

    /// <summary>True for the image a banner gets when its image could not be loaded.</summary>
    public bool IsFailedImage(Texture2D? image) => image is not null && failedImages.TryGetValue(image, out _);

    /// <summary>
    /// Loads one banner image: memory cache, then the cache file, then the network. A cache file
    /// that cannot be loaded is deleted and the step repeats (it then goes to the network). A
    /// refused image is said in one line naming the entry and gives the failed image.
    /// </summary>
    private sealed class ImageStep(Kelo_Manager m, string imgurl, bool backscreen, string entryName)
    {
        public Texture2D? Result;
        public bool Done;
        /// <summary>Cache files found unusable and removed (each one a repeat of the step).</summary>
        public int Discards;

        public void Start()
        {
            if (m.StartCoroutine(Run()) is null) Done = true;
        }

        private IEnumerator Run()
        {
            try
            {
                // A discarded cache file repeats the step; the repeat finds no file (or, when it
                // could not be deleted, skips it) and goes to the network, so this ends.
                bool skipDisk = false;
                do
                {
                    attemptDiscarded = false;
                    var attempt = Attempt(skipDisk);
                    while (attempt.MoveNext()) yield return attempt.Current;
                    skipDisk = skipDiskNext;
                }
                while (attemptDiscarded);
            }
            finally
            {
                Done = true;
            }
        }

        private bool attemptDiscarded;
        private bool skipDiskNext;

        private IEnumerator Attempt(bool skipDisk)
        {
            var (address, KeloTimeStamp) = BannerFeed.SplitImageUrl(imgurl);
            if (!m.NeedToDownload(address, KeloTimeStamp))
            {
                Result = m.CachedTextures[address];
                m.Touch(address);
                yield break;
            }
            // The same image is already being loaded for another banner: take what that load gives.
            var key = (address, KeloTimeStamp);
            if (m.imagesInFlight.TryGetValue(key, out var other) && other != this)
            {
                if (!other.Done) yield return new WaitUntil(() => other.Done);
                Result = other.Result;
                if (Result is null) m.failedImages.AddOrUpdate(Result = FailedImage(), FailedMark);
                yield break;
            }
            m.imagesInFlight[key] = this;
            try
            {
                var inner = Load(address, KeloTimeStamp, skipDisk);
                while (inner.MoveNext()) yield return inner.Current;
            }
            finally
            {
                m.imagesInFlight.Remove(key);
            }
        }

        private IEnumerator Load(string address, int KeloTimeStamp, bool skipDisk)
        {
            // With two feeds, the other one may list an address that shares this image's file
            // name: its file is chosen once that feed is read (or has failed), waiting at most
            // the image's own time limit.
            if (!string.Equals(m.Kelo_AdURL, m.Kelo_AdURL_Backscreen, StringComparison.Ordinal))
            {
                var until = Stopwatch.GetTimestamp() + (long)(m.ImageTimeLimit.TotalSeconds * Stopwatch.Frequency);
                while ((backscreen ? m.mainFeedPending : m.backFeedPending) && Stopwatch.GetTimestamp() < until) yield return null;
            }
            var fileName = m.CacheNameFor(address, KeloTimeStamp);
            var folder = m.CacheFolder;
            var LocalName = BannerFeed.CachePath(folder, fileName);
            bool NeedToRewrite = false;
            bool FileExists = LocalName is not null && File.Exists(LocalName);
            var lines = new[]
            {
                "Filename: " + Path.GetFileNameWithoutExtension(fileName),
                "Filetype: " + Path.GetExtension(fileName),
                "FullFilename: " + fileName,
                "LocalName: " + LocalName,
            };
            foreach (var line in lines)
                if (backscreen) m.Log(line);
                else DebugLog(line);
            var kind = backscreen ? "(backscreen)" : "(main)";
            DebugLog("Re-downloading " + kind + " " + address);

            var limits = ImageLimits with
            {
                TotalTimeout = m.ImageTimeLimit,
                StallTimeout = m.ImageTimeLimit < ImageLimits.StallTimeout ? m.ImageTimeLimit : ImageLimits.StallTimeout,
            };
            // A place among the loads that run at once; a load that ends frees its place whatever
            // became of the step that started it.
            while (true)
            {
                m.imageLoads.RemoveAll(static o => o.IsDone);
                if (m.imageLoads.Count < MaxParallelImageLoads) break;
                yield return null;
            }
            DownloadOperation load;
            bool refusedAddress = false;
            if (FileExists && UseCaching && !skipDisk)
            {
                load = m.Runtime.Services.Downloads.Get("file:///" + LocalName, DownloadKind.Image, limits);
            }
            else
            {
                DebugLog((backscreen ? "Re-downloading banner from URL: " : "Re-downloading (main) banner from URL: ") + imgurl);
                // Image addresses come from the feed: only web addresses are fetched, never local files.
                refusedAddress = !UrlPolicy.IsWebAddress(imgurl);
                load = refusedAddress ? Refused(imgurl) : m.Runtime.Services.Downloads.Get(imgurl, DownloadKind.Image, limits);
                NeedToRewrite = true;
            }
            m.imageLoads.Add(load);
            // The downloader's own limits end a stalled download; this bounds the step in real time
            // whatever the downloader, with room for the decode's own limit.
            var deadline = Stopwatch.GetTimestamp() + (long)((m.ImageTimeLimit + limits.DecodeTimeout).TotalSeconds * Stopwatch.Frequency) + Stopwatch.Frequency;
            while (!load.IsDone && Stopwatch.GetTimestamp() < deadline) yield return null;

            var errorTag = backscreen ? "Kelo Image (Backscreen) " : "Kelo Image (Main) ";
            var error = load.IsDone ? load.Error : "timed out";
            var what = $"Cross-promotion: {entryName}, banner image \"{LogText.Clean(imgurl, 160)}\"";
            if (!string.IsNullOrEmpty(error))
            {
                DebugLog(errorTag + "Error: " + error);
                if (!NeedToRewrite)
                {
                    m.Refuse($"{what}: the cache file {fileName} is unusable ({LogText.Clean(error, 120)}); it is deleted and the image downloaded again");
                    Discards++;
                    attemptDiscarded = true;
                    try { File.Delete(LocalName!); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { skipDiskNext = true; }
                    yield break;
                }
                m.Refuse($"{what} refused: {(refusedAddress ? "not a web address" : LogText.Clean(error, 160))}; the slot shows nothing and opens nothing");
            }
            else if (NeedToRewrite)
            {
                if (LocalName is not null && load.Bytes is { } bytes) m.WriteCacheFile(LocalName, bytes);
            }
            else
            {
                try { File.SetLastWriteTimeUtc(LocalName!, m.UtcNow()); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    DebugLog(errorTag + "File IO Exception with set last write time: " + ex.Message);
                }
            }
            var image = string.IsNullOrEmpty(error) && load.Texture is { } decoded ? decoded : FailedImage();
            if (!string.IsNullOrEmpty(error) || load.Texture is null) m.failedImages.AddOrUpdate(image, FailedMark);
            m.SetCachedTexture(address, KeloTimeStamp, image);
            Result = image;
        }
    }

    private static DownloadOperation Refused(string url)
    {
        var op = new DownloadOperation(url, DownloadKind.Image);
        op.Complete(null, null, null, "not a web address");
        return op;
    }

    private void WriteCacheFile(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(CacheFolder);
            var tmp = path + ".part";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            File.SetLastWriteTimeUtc(path, UtcNow());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogWarning("Cross-promotion: could not write the banner cache file " + path + ": " + ex.Message);
        }
    }

    private bool NeedToDownload(string URL, int TimeStamp)
    {
        if (!CachedURLs.TryGetValue(URL, out var stamp))
        {
            DebugLog("We need to download " + URL + " because we haven't cached it yet!");
            return true;
        }
        if (stamp != TimeStamp)
        {
            DebugLog("We need to re-download " + URL + " because it's out of date!");
            return true;
        }
        DebugLog("Don't need to re-download " + URL + " because we have it stored in a list and the timestamp is up to date!");
        return false;
    }

    private void SetCachedTexture(string URL, int TimeStamp, Texture2D DLTexture)
    {
        if (CachedTextures.TryGetValue(URL, out var old)) cachedBytes -= old.Rgba.LongLength;
        CachedTextures[URL] = DLTexture;
        CachedURLs[URL] = TimeStamp;
        cachedBytes += DLTexture.Rgba.LongLength;
        Touch(URL);
        // Least recently used first; the image just stored always stays.
        while (cachedBytes > MaxCachedImageBytes && cacheOrder.First is { } oldest && oldest.Value != URL)
            Evict(oldest.Value);
    }

    /// <summary>Marks an address as the most recently used of the memory cache.</summary>
    private void Touch(string URL)
    {
        if (cacheNodes.TryGetValue(URL, out var node)) cacheOrder.Remove(node);
        else cacheNodes[URL] = node = new LinkedListNode<string>(URL);
        cacheOrder.AddLast(node);
    }

    private void Evict(string URL)
    {
        if (cacheNodes.Remove(URL, out var node)) cacheOrder.Remove(node);
        if (CachedTextures.Remove(URL, out var tex)) cachedBytes -= tex.Rgba.LongLength;
        CachedURLs.Remove(URL);
    }

    /// <summary>Images held in the memory cache now (tests).</summary>
    public int CachedImageCount => CachedTextures.Count;

    // ---- completion and cleaning ------------------------------------------------------------------

    private void OnKeloComplete()
    {
        if (!TryUpdateInstalledPackages()) return;
        if (Main_KeloReady && Backscreen_KeloReady && !CacheCleanedThisSession) CleanOldCacheData();
    }

    private void CleanOldCacheData()
    {
        CacheCleanedThisSession = true;
        var folder = CacheFolder;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
        var now = UtcNow();
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            {
                try
                {
                    if (now - file.LastWriteTimeUtc >= CacheMaxAge) file.Delete();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static void DebugLog(string Message) { }
}
