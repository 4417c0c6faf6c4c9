namespace SkyFerryRun.Engine;

/// <summary>The platform services the runtime and the game use, each behind an interface.</summary>
public sealed class Services
{
    public required ILog Log { get; init; }
    public required IPreferences Preferences { get; init; }
    public required IUrlOpener Urls { get; init; }
    public required IDownloader Downloads { get; init; }
    public required AppPaths Paths { get; init; }
    public required IScreen Screen { get; init; }

    /// <summary>Services for tests and headless runs: memory store, memory log, recorded URL opens, files under a temp folder.</summary>
    public static Services CreateHeadless(string? root = null, IPreferences? prefs = null, IDownloader? downloads = null)
    {
        root ??= Path.Combine(Path.GetTempPath(), "skyferryrun-" + Guid.NewGuid().ToString("N"));
        var log = new MemoryLog();
        return new Services
        {
            Log = log,
            Preferences = prefs ?? new MemoryPreferences(),
            Urls = new RecordingUrlOpener(log),
            Downloads = downloads ?? new HttpDownloader(),
            Paths = AppPaths.Under(root),
            Screen = new FixedScreen(1920, 1080, 160),
        };
    }
}

public enum LogLevel { Info, Warning, Error }

/// <summary>The platform log: plain text lines.</summary>
public interface ILog
{
    void Write(LogLevel level, string line);
    /// <summary>True when some line written so far contains the text (script checks).</summary>
    bool Contains(string text);
    void Info(string line) => Write(LogLevel.Info, line);
    void Warning(string line) => Write(LogLevel.Warning, line);
    void Error(string line) => Write(LogLevel.Error, line);
}

/// <summary>Keeps the lines in memory (bounded) and passes them on to an optional sink.</summary>
public class MemoryLog : ILog
{
    private readonly object gate = new();
    private readonly List<(LogLevel level, string line)> lines = new();
    private readonly int capacity;

    public MemoryLog(int capacity = 100_000) => this.capacity = capacity;

    public Action<LogLevel, string>? Sink { get; set; }

    public IReadOnlyList<string> Lines { get { lock (gate) return lines.Select(l => l.line).ToArray(); } }
    public IReadOnlyList<string> Errors { get { lock (gate) return lines.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToArray(); } }

    public virtual void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            if (lines.Count >= capacity) lines.RemoveRange(0, capacity / 10);
            lines.Add((level, line));
        }
        Sink?.Invoke(level, line);
    }

    public bool Contains(string text)
    {
        lock (gate)
            foreach (var (_, l) in lines)
                if (l.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>A log that also writes to the console and to a log file (rolled at start when large).</summary>
public sealed class FileLog : MemoryLog, IDisposable
{
    private readonly StreamWriter? writer;
    private readonly bool console;
    private readonly object fileGate = new();

    public FileLog(string? directory, bool console = true)
    {
        this.console = console;
        if (directory is null) return;
        try
        {
            Directory.CreateDirectory(directory);
            var path = Path.Combine(directory, "skyferryrun.log");
            if (File.Exists(path) && new FileInfo(path).Length > 2_000_000) File.Move(path, path + ".1", overwrite: true);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            writer = null;
            if (console) Console.WriteLine($"Log file unavailable in {directory}: {ex.Message}");
        }
    }

    public override void Write(LogLevel level, string line)
    {
        base.Write(level, line);
        var stamped = $"{DateTime.Now:HH:mm:ss.fff} {level.ToString().ToUpperInvariant()[0]} {line}";
        // The console copy goes to standard output whatever the level, so standard error carries
        // only the program's own result lines (a failed script step, a bad option).
        if (console) Console.WriteLine(stamped);
        if (writer is null) return;
        lock (fileGate)
        {
            try { writer.WriteLine(stamped); } catch (IOException) { }
        }
    }

    public void Dispose() => writer?.Dispose();
}

/// <summary>The window or screen: size in pixels and density.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    /// <summary>Dots per inch of the display.</summary>
    float Dpi { get; }
}

public sealed class FixedScreen(int width, int height, float dpi) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public float Dpi { get; set; } = dpi;
}

/// <summary>Opens web pages in the browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address; anything else is refused (logged) and returns false.</summary>
    bool Open(string url);
}

public static class UrlPolicy
{
    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url)
        => !string.IsNullOrWhiteSpace(url)
           && Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host)
           && !url.Any(char.IsControl);
}

/// <summary>Records the addresses it is asked to open (tests, headless runs).</summary>
public sealed class RecordingUrlOpener(ILog log) : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!UrlPolicy.IsWebAddress(url))
        {
            log.Warning($"Refused to open '{LogText.Clean(url)}': only http and https addresses are opened.");
            return false;
        }
        Opened.Add(url);
        log.Info($"Open URL: {LogText.Clean(url, 2000)}");
        return true;
    }
}

/// <summary>Opens addresses with the desktop's browser (xdg-open, open or the shell).</summary>
public sealed class DesktopUrlOpener(ILog log) : IUrlOpener
{
    public bool Open(string url)
    {
        if (!UrlPolicy.IsWebAddress(url))
        {
            log.Warning($"Refused to open '{LogText.Clean(url)}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { url } };
            using var p = System.Diagnostics.Process.Start(psi);
            log.Info($"Open URL: {LogText.Clean(url, 2000)}");
            return true;
        }
        catch (Exception ex)
        {
            log.Warning($"Could not open '{LogText.Clean(url)}': {LogText.Clean(ex.Message)}");
            return false;
        }
    }
}

/// <summary>
/// The game's folders. Data holds progress and settings, Cache holds the banner images (and nothing
/// else), State holds logs; Pictures takes screenshots.
/// </summary>
public sealed record AppPaths(string Data, string Cache, string State, string Pictures)
{
    public const string AppName = "SkyFerryRun";

    /// <summary>Banner image cache folder: the game's persistent data directory for downloaded files.</summary>
    public string BannerCache => Path.Combine(Cache, "banners");

    public static AppPaths Under(string root)
        => new(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "state"), Path.Combine(root, "pictures"));

    /// <summary>The platform's per-user folders (XDG on Linux, LocalAppData on Windows), or a folder beside the executable.</summary>
    public static AppPaths ForUser()
    {
        string? Env(string n) => Environment.GetEnvironmentVariable(n) is { Length: > 0 } v ? v : null;
        if (OperatingSystem.IsWindows())
        {
            var local = Env("LOCALAPPDATA") ?? Path.Combine(AppContext.BaseDirectory, "userdata");
            var baseDir = Path.Combine(local, AppName);
            var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return new(baseDir, Path.Combine(baseDir, "cache"), Path.Combine(baseDir, "logs"), Path.Combine(string.IsNullOrEmpty(pics) ? baseDir : pics, AppName));
        }
        var home = Env("HOME");
        if (home is null) return Under(Path.Combine(AppContext.BaseDirectory, "userdata"));
        var data = Env("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share");
        var cache = Env("XDG_CACHE_HOME") ?? Path.Combine(home, ".cache");
        var state = Env("XDG_STATE_HOME") ?? Path.Combine(home, ".local", "state");
        var pictures = Env("XDG_PICTURES_DIR") ?? Path.Combine(home, "Pictures");
        return new(Path.Combine(data, AppName), Path.Combine(cache, AppName), Path.Combine(state, AppName), Path.Combine(pictures, AppName));
    }
}
