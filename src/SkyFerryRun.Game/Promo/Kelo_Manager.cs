using System.Collections;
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

    public static Kelo_Manager? Instance;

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

    /// <summary>Age at which the cleaner deletes a cache file.</summary>
    public static readonly TimeSpan CacheMaxAge = TimeSpan.FromSeconds(2_592_000);

    private static readonly DownloadLimits FeedLimits = DownloadLimits.Default with { MaxBytes = BannerFeed.MaxFeedBytes };
    private static readonly DownloadLimits ImageLimits = DownloadLimits.Default with { MaxBytes = BannerFeed.MaxImageBytes };

    private string CacheFolder => Runtime.Services.Paths.BannerCache;

    public override void Awake()
    {
        Instance = this;
        // The feed's host is a deployment setting; the scene keeps the code's default so the setting applies.
        var settings = Runtime.Get<GameSettings>();
        if (settings?.PromoFeedUrl is { Length: > 0 } feed)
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
            LogWarning("Cross-promotion: the package list could not be read: " + ex.Message);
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
            var wwwJSON = Runtime.Services.Downloads.Get(Kelo_AdURL, DownloadKind.Text, FeedLimits);
            yield return wwwJSON;
            if (!string.IsNullOrEmpty(wwwJSON.Error)) yield break;
            var parsed = BannerFeed.Parse(wwwJSON.Text);
            if (parsed is null) yield break;
            MainRootNode = BannerFeed.Reversed(parsed);
        }
        var slots = BannerFeed.Slots(MainRootNode);

        bool Skipped(string adurl, int s)
        {
            if (adurl.Contains(BundleID, StringComparison.Ordinal)) return true;
            bool allowInstalled = SkipInstalledCheck.Count > 0 && s - 1 < SkipInstalledCheck.Count && SkipInstalledCheck[s - 1];
            return !allowInstalled && IsInstalled(adurl);
        }

        // Grouping: one record per screen, in reading order (screens 1, 2, 3 ... without gaps).
        var groups = new List<Kelo_Grouping>();
        int last = 0;
        foreach (var entry in slots)
        {
            var slotid = BannerFeed.Text(entry, "slotid");
            var adurl = BannerFeed.Text(entry, "adurl");
            if (!BannerFeed.TryReadSlot(slotid, out int s, out var slot) || s == 0) yield break;
            if (s != last)
            {
                if (s != last + 1) yield break; // screen 0, a gap or a screen seen before: not in reading order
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
        last = 0;
        int position = 0;
        foreach (var entry in slots)
        {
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
            }
        }
        for (int k = 0; k < groups.Count; k++)
        {
            Main_BannerURLs.Add(chosenUrl[k] ?? "");
            Main_BannerImageURLs.Add(chosenImg[k] ?? "");
        }

        // Images.
        for (int i = 0; i < Main_BannerURLs.Count; i++)
        {
            bool skipDisk = false;
            while (true)
            {
                Main_BannerTextures.Add(new Texture2D(100, 100) { Name = "banner placeholder" });
                if (chosenUrl[i] is null) { Main_BannerTextures[i] = null; break; } // screen without a banner
                if (includedScreenIDs.Count != 0 && !includedScreenIDs.Contains(i + 1)) break;
                var step = new ImageStep(this, Main_BannerImageURLs[i], backscreen: false, skipDisk);
                yield return step.Run();
                if (step.Discarded) { skipDisk = step.SkipDiskNext; continue; }
                Main_BannerTextures[i] = step.Result;
                break;
            }
        }

        yield return WaitForEndOfFrame.Instance;
        Main_KeloReady = true;
        MainLastUpdated = Time.Now;
        OnKeloComplete();
    }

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
            var wwwJSON = Runtime.Services.Downloads.Get(Kelo_AdURL_Backscreen, DownloadKind.Text, FeedLimits);
            yield return wwwJSON;
            if (!string.IsNullOrEmpty(wwwJSON.Error)) yield break;
            var parsed = BannerFeed.Parse(wwwJSON.Text);
            if (parsed is null) yield break;
            BackscreenRootNode = parsed;
        }

        foreach (var entry in BannerFeed.Slots(BackscreenRootNode))
        {
            var adurl = BannerFeed.Text(entry, "adurl");
            var imgurl = BannerFeed.Text(entry, "imgurl");
            var slotid = BannerFeed.Text(entry, "slotid");
            if (!BannerFeed.TryReadSlot(slotid, out int s, out _)) yield break;
            Log(s.ToString());
            bool rejected = !SkipInstalledCheck && IsInstalled(adurl);
            if (!rejected)
            {
                foreach (var link in Backscreen_BannerURLs)
                {
                    var name = BannerFeed.StoreName(link);
                    if (name is null) yield break; // a link without "=" cannot be compared: the set is not made
                    if (adurl.Contains(name, StringComparison.Ordinal)) { rejected = true; break; }
                }
            }
            if (rejected) continue;
            Backscreen_BannerURLs.Add(adurl);
            Backscreen_BannerImageURLs.Add(imgurl);
        }

        if (!SkipInstalledCheck && Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            DebugLog("Less than " + Backscreen_AdLimit + " games in slot installed (Backscreen)");
            StartCoroutine(FetchBackscreenBanners(true));
            yield break;
        }
        if (Backscreen_BannerURLs.Count < Backscreen_AdLimit) yield break; // the feed offers too few different apps

        int n = Backscreen_BannerURLs.Count;
        for (int p = 0; p < n; p++)
        {
            int q = Runtime.Random.Range(p, n);
            (Backscreen_BannerURLs[p], Backscreen_BannerURLs[q]) = (Backscreen_BannerURLs[q], Backscreen_BannerURLs[p]);
            (Backscreen_BannerImageURLs[p], Backscreen_BannerImageURLs[q]) = (Backscreen_BannerImageURLs[q], Backscreen_BannerImageURLs[p]);
        }

        for (int i = 0; i < Backscreen_AdLimit; i++)
        {
            bool skipDisk = false;
            while (true)
            {
                var step = new ImageStep(this, Backscreen_BannerImageURLs[i], backscreen: true, skipDisk);
                yield return step.Run();
                if (step.Discarded) { skipDisk = step.SkipDiskNext; continue; }
                Backscreen_BannerTextures.Add(step.Result);
                Log("test>>>>>>" + Backscreen_BannerTextures.Count);
                break;
            }
        }

        yield return WaitForEndOfFrame.Instance;
        Backscreen_KeloReady = true;
        BackscreenLastUpdated = Time.Now;
        OnKeloComplete();
    }

    // ---- images ------------------------------------------------------------------------------------

    /// <summary>The image used when a load fails: a small fully transparent image, so a broken banner shows nothing.</summary>
    public static Texture2D FailedImage() => new(8, 8) { Name = "banner failed" };

    /// <summary>Loads one banner image: memory cache, then the cache file, then the network.</summary>
    private sealed class ImageStep(Kelo_Manager m, string imgurl, bool backscreen, bool skipDisk)
    {
        public Texture2D? Result;
        /// <summary>The cache file was unusable and removed; the step is to be repeated.</summary>
        public bool Discarded;
        /// <summary>The unusable file could not be removed: the repeat goes straight to the network.</summary>
        public bool SkipDiskNext;

        public IEnumerator Run()
        {
            var (address, KeloTimeStamp) = BannerFeed.SplitImageUrl(imgurl);
            if (!m.NeedToDownload(address, KeloTimeStamp))
            {
                Result = m.CachedTextures[address];
                yield break;
            }

            var fileName = BannerFeed.CacheFileName(address, KeloTimeStamp);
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
                else m.DebugLog(line);
            var kind = backscreen ? "(backscreen)" : "(main)";
            m.DebugLog("Re-downloading " + kind + " " + address);

            DownloadOperation load;
            if (FileExists && UseCaching && !skipDisk)
            {
                load = m.Runtime.Services.Downloads.Get("file:///" + LocalName, DownloadKind.Image, ImageLimits);
            }
            else
            {
                m.DebugLog((backscreen ? "Re-downloading banner from URL: " : "Re-downloading (main) banner from URL: ") + imgurl);
                // Image addresses come from the feed: only web addresses are fetched, never local files.
                load = UrlPolicy.IsWebAddress(imgurl)
                    ? m.Runtime.Services.Downloads.Get(imgurl, DownloadKind.Image, ImageLimits)
                    : Refused(imgurl);
                NeedToRewrite = true;
            }
            yield return load;

            var errorTag = backscreen ? "Kelo Image (Backscreen) " : "Kelo Image (Main) ";
            if (!string.IsNullOrEmpty(load.Error))
            {
                m.DebugLog(errorTag + "Error: " + load.Error);
                if (!NeedToRewrite)
                {
                    Discarded = true;
                    try { File.Delete(LocalName!); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { SkipDiskNext = true; }
                    yield break;
                }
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
                    m.DebugLog(errorTag + "File IO Exception with set last write time: " + ex.Message);
                }
            }
            var image = load.Texture ?? FailedImage();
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
        CachedTextures[URL] = DLTexture;
        CachedURLs[URL] = TimeStamp;
    }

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

    private void DebugLog(string Message) { }
}
