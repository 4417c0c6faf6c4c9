using System.Globalization;
using System.Text;
using SkyFerryRun.Engine;

namespace SkyFerryRun;

/// <summary>
/// What happens to an exception nothing else caught: a report (version, system, the last log
/// lines, the exception) is written to the state folder, standard error says where, and the
/// process exits with <see cref="ExitCode"/>. A marker beside the report makes the next start say
/// once in its log that the last run crashed.
/// </summary>
public static class CrashReport
{
    /// <summary>The exit code of a run that ended in an unhandled exception (sysexits' "internal software error").</summary>
    public const int ExitCode = 70;

    /// <summary>Makes the game throw on purpose once it runs ("start": before the first scene; "frame": inside the frame loop; "thread": on a worker thread), to try this path.</summary>
    public const string TestVariable = "SKYFERRYRUN_CRASH_TEST";

    public const string MarkerName = "last-crash.txt";
    private const int LogLinesKept = 60;

    private static readonly object Gate = new();
    private static string? stateDir;
    private static MemoryLog? log;
    private static int handled;

    /// <summary>Where the report goes and whose lines it quotes; set as soon as the game's log exists.</summary>
    public static void Attach(string stateDirectory, MemoryLog gameLog)
    {
        lock (Gate)
        {
            stateDir = stateDirectory;
            log = gameLog;
        }
    }

    /// <summary>Hooks exceptions escaping any other thread: they end the process the same way as the main thread's.</summary>
    public static void InstallForProcess()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Environment.Exit(Handle(ex));
        };
    }

    /// <summary>Writes the report, tells standard error where it is, and returns the exit code to end with.</summary>
    public static int Handle(Exception exception)
    {
        // A second exception (another thread failing while the first is reported) adds nothing.
        if (Interlocked.Exchange(ref handled, 1) == 1) return ExitCode;
        string? dir;
        MemoryLog? source;
        lock (Gate)
        {
            dir = stateDir;
            source = log;
        }
        var text = Compose(exception, source?.Lines ?? []);
        var path = TryWrite(dir ?? AppPaths.ForUser().State, text) ?? TryWrite(Path.GetTempPath(), text);
        var headline = $"SkyFerryRun crashed: {exception.GetType().Name}: {exception.Message}";
        if (path is not null)
            Console.Error.WriteLine($"{headline}\nA crash report was written to {path}");
        else
            Console.Error.WriteLine($"{headline}\nNo crash report could be written; it follows.\n{text}");
        return ExitCode;
    }

    /// <summary>The report's text.</summary>
    public static string Compose(Exception exception, IReadOnlyList<string> logLines)
    {
        var sb = new StringBuilder();
        sb.AppendLine("SkyFerryRun crash report");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Time: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Version: {BuildInfo.Version}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Commit: {BuildInfo.Commit}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"System: {BuildInfo.SystemDescription()}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Command line: {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}");
        sb.AppendLine();
        var tail = logLines.Skip(Math.Max(0, logLines.Count - LogLinesKept)).ToArray();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Last log lines ({tail.Length}):");
        foreach (var line in tail) sb.Append("  ").AppendLine(line);
        sb.AppendLine();
        sb.AppendLine("Exception:");
        sb.AppendLine(exception.ToString());
        return sb.ToString();
    }

    /// <summary>Writes the report and the marker into the folder; the report's path, or null when the folder cannot be written.</summary>
    private static string? TryWrite(string dir, string text)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.txt");
            File.WriteAllText(path, text);
            File.WriteAllText(Path.Combine(dir, MarkerName), path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>At start: when the last run left a crash marker, says so in the log once and removes the marker.</summary>
    public static void AnnouncePrevious(string stateDirectory, ILog gameLog)
    {
        var marker = Path.Combine(stateDirectory, MarkerName);
        string report;
        try
        {
            if (!File.Exists(marker)) return;
            report = File.ReadAllText(marker).Trim();
            File.Delete(marker);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            gameLog.Warning($"The last run crashed, but its crash marker could not be read or removed: {ex.Message}");
            return;
        }
        gameLog.Warning($"The last run crashed; its crash report is {report}");
    }

    /// <summary>The failure asked for by <see cref="TestVariable"/>, if any: "start" throws now, "frame" on the 30th frame, "thread" on a thread of its own.</summary>
    public static void InstallTestTrigger(Runtime runtime)
    {
        switch (Environment.GetEnvironmentVariable(TestVariable))
        {
            case "start":
                throw new InvalidOperationException("Crash test: failing at start on purpose.");
            case "frame":
                int frames = 0;
                runtime.BeforeUpdate += () =>
                {
                    if (++frames == 30) throw new InvalidOperationException("Crash test: failing inside the frame loop on purpose.");
                };
                break;
            case "thread":
                new Thread(() => throw new InvalidOperationException("Crash test: failing on a worker thread on purpose.")) { IsBackground = true }.Start();
                break;
        }
    }
}
