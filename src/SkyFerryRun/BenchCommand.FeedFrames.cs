using System.Diagnostics;
using System.Globalization;
using SkyFerryRun.Desktop;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.PromoServer;

namespace SkyFerryRun;

public static partial class BenchCommand
{
    /// <summary>Entries of the large feed whose reading must not hold a frame of the start panel.</summary>
    public const int FrameFeedEntries = 7000;
    private const string FeedFramesMarker = "feed-frames ";
    /// <summary>The feed is answered this late, so it arrives on the start panel after the menu's first draws.</summary>
    private static readonly TimeSpan FeedArrives = TimeSpan.FromSeconds(3);
    /// <summary>Frames are counted from here (seconds after the menu loaded), a little before the feed arrives.</summary>
    private const double CountFrom = 2.5;

    /// <summary>
    /// The start panel in the window, in a new game process, while a feed of
    /// <see cref="FrameFeedEntries"/> entries arrives and both banner passes read it: the longest
    /// frame beside the median frame of the same span, and the same for the 8-entry sample feed.
    /// </summary>
    private static void FeedFramesPhase(BenchReport report, string root)
    {
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, $"feed-{FrameFeedEntries}.json");
        // Short store links keep the feed under the 1 MB a feed may have.
        File.WriteAllText(file, LargeFeed(FrameFeedEntries, "https://s.example/?id="));
        var large = FeedFrames(file);
        var sample = FeedFrames(null);
        var f = report["feedMaxFrameMs"];
        f.Value = large.Max;
        f.Baseline = large.Median;
        f.Note = string.Create(CultureInfo.InvariantCulture,
            $"start panel, a {FrameFeedEntries}-entry feed ({new FileInfo(file).Length / 1024} KB) answered {FeedArrives.TotalSeconds:0} s in: {large.Frames} frames from {CountFrom:0.0} s to both banner sets {large.Outcome}; with the 8-entry sample feed the longest frame was {sample.Max:0.0} ms (median {sample.Median:0.0})");
    }

    private sealed record FeedFrameFigures(double Max, double Median, int Frames, string Outcome);

    /// <summary>Runs the frame probe in a new process against a server of the feed file (the sample feed when null).</summary>
    private static FeedFrameFigures FeedFrames(string? feedFile)
    {
        var server = PromoServerApp.StartAsync(new PromoServerOptions { FeedFile = feedFile, FeedDelay = FeedArrives }).GetAwaiter().GetResult();
        try
        {
            var (file, prefix) = SelfCommand();
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in prefix) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "bench", "--feed-frames-probe", server.Address }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(90_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the feed frame probe did not exit within 90 s");
            }
            foreach (var line in output.Split('\n'))
            {
                if (!line.StartsWith(FeedFramesMarker, StringComparison.Ordinal)) continue;
                var parts = line[FeedFramesMarker.Length..].Trim().Split(' ', 4);
                return new FeedFrameFigures(double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
                    int.Parse(parts[2], CultureInfo.InvariantCulture), parts.Length > 3 ? parts[3] : "");
            }
            var e = err.Result.Trim();
            throw new InvalidOperationException($"the feed frame probe exited with {p.ExitCode} and no figure: {e[..Math.Min(300, e.Length)]}");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>How to start this program again: the app host directly, or the dotnet host with this assembly.</summary>
    private static (string file, string[] prefix) SelfCommand()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        if (string.Equals(Path.GetFileNameWithoutExtension(path), "dotnet", StringComparison.OrdinalIgnoreCase))
            return (path, [typeof(BenchCommand).Assembly.Location]);
        return (path, []);
    }

    /// <summary>
    /// Inside the probe process: the game's menu in a window with its banners from
    /// <paramref name="promoUrl"/>, every frame timed until both banner passes have ended (at most
    /// 40 s), then one line: the longest and the median frame from <see cref="CountFrom"/> s on, the
    /// number of frames and how the passes ended.
    /// </summary>
    public static int RunFeedFramesProbe(string promoUrl)
    {
        if (DisplayCheck.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine($"No display found ({noDisplay}).");
            return ExitCodes.NoDisplay;
        }
        var dir = Path.Combine(Path.GetTempPath(), "sfr-feed-frames-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = BenchSettings();
            settings.PromoUrl = promoUrl;
            var composition = new GameComposition(new LaunchOptions { DataDir = dir, ConsoleLog = false }, settings);
            var services = composition.CreateServices();
            try
            {
                var runtime = composition.Compose(services);
                using var window = new DesktopWindow(runtime, new DesktopOptions());
                if (!window.Open()) throw new InvalidOperationException("no window could be opened");
                // As the game's own window loop does.
                window.LoadScenesInBackground();
                System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
                runtime.Scenes.LoadImmediate(0);
                var frames = new List<double>();
                var clock = Stopwatch.StartNew();
                var watch = new Stopwatch();
                double? endedAt = null;
                while (clock.Elapsed.TotalSeconds < 40 && (endedAt is null || clock.Elapsed.TotalSeconds < endedAt + 0.5))
                {
                    watch.Restart();
                    window.Frame();
                    if (clock.Elapsed.TotalSeconds >= CountFrom) frames.Add(watch.Elapsed.TotalMilliseconds);
                    // The feed is answered after the counting starts, so both passes are still on it then.
                    if (endedAt is null && clock.Elapsed.TotalSeconds > CountFrom && Kelo_Manager.Instance is { } m && !m.MainPassRunning && !m.BackscreenPassRunning)
                        endedAt = clock.Elapsed.TotalSeconds;
                }
                var manager = Kelo_Manager.Instance;
                var outcome = endedAt is null ? "still loading after 40 s"
                    : string.Create(CultureInfo.InvariantCulture, $"{(manager is { Main_KeloReady: true, Backscreen_KeloReady: true } ? "ready" : "ended without being ready")} {endedAt - FeedArrives.TotalSeconds:0.0} s after the feed was answered");
                window.Close();
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{FeedFramesMarker}{frames.Max():0.00} {BenchReport.Percentile(frames, 50):0.00} {frames.Count} {outcome}"));
                return 0;
            }
            finally
            {
                (services.Log as IDisposable)?.Dispose();
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
