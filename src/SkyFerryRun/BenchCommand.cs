using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Raylib_cs;
using SkyFerryRun.Desktop;
using SkyFerryRun.Engine;
using SkyFerryRun.Game;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Menu;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.Game.Track;
using SkyFerryRun.PromoServer;

namespace SkyFerryRun;

/// <summary>
/// <c>bench</c>: measures frame times in the window (an empty window as the baseline, then the
/// busiest stunt level driven by the autopilot), the longest frame of the menu's scene switch,
/// a headless fixed step and the simulation speed, the time to the first menu frame of a fresh
/// process, peak memory and the banner passes over a large feed. Every figure sits beside a
/// baseline taken in the same run; a figure that cannot be taken is printed as missing with why.
/// </summary>
public static partial class BenchCommand
{
    public static void Register(RootCommand root)
    {
        var json = new Option<bool>("--json") { Description = "Print the figures as one JSON object." };
        var seconds = new Option<double>("--level-seconds")
        {
            Description = "Seconds of the level drawn in the window (default 30).",
            DefaultValueFactory = _ => 30,
        };
        // A child process started by the bench: opens a bare window, presents one frame, prints the time since it started.
        var probe = new Option<bool>("--bare-window-probe") { Hidden = true };
        // A child process started by the bench: the menu in a window with banners from this server, its frames timed.
        var feedProbe = new Option<string?>("--feed-frames-probe") { Hidden = true };
        var exe = new Option<FileInfo?>("--exe")
        {
            Description = "Also time the first menu frame of this game executable (a packaged build), beside this build's.",
            HelpName = "FILE",
        };
        var cmd = new Command("bench", "Measures frame times, physics step, simulation speed, start-up time, scene switch, memory and banner passes.\n"
            + "Exit codes: 0 done (a figure that cannot be taken, such as the window's without a display, is - with why); 1 a bad option.")
        {
            json, seconds, probe, feedProbe, exe,
        };
        cmd.SetAction(parse =>
        {
            if (parse.GetValue(probe)) return BenchProbe.RunBare();
            if (parse.GetValue(feedProbe) is { } promoUrl) return RunFeedFramesProbe(promoUrl);
            var s = parse.GetValue(seconds);
            if (!(s is > 0 and <= 600)) { Console.Error.WriteLine("--level-seconds must be above 0 and at most 600."); return ExitCodes.BadOption; }
            bool asJson = parse.GetValue(json);
            var other = parse.GetValue(exe);
            if (other is not null && !other.Exists) { Console.Error.WriteLine($"--exe: no file at {other.FullName}."); return ExitCodes.BadOption; }
            BenchReport report;
            // The native window and sound libraries print warnings to standard output; with --json
            // that must carry the JSON object alone, so they go to standard error meanwhile.
            using (asJson ? NativeStdout.ToStderr() : null) report = Run(s, progress: Console.Error, other?.FullName);
            Console.Out.WriteLine(asJson ? report.Json() : report.Table());
            return 0;
        });
        root.Subcommands.Add(cmd);
    }

    /// <summary>The longest frames of the four scene switches: a level picked in the menu, GARAGE, NEXT and HOME.</summary>
    public static readonly string[] SwitchFigures = ["sceneSwitchMaxFrameMs", "garageSwitchMaxFrameMs", "nextSwitchMaxFrameMs", "homeSwitchMaxFrameMs"];

    /// <summary>The figures that need a window: taken only where there is a display.</summary>
    public static readonly string[] WindowFigures =
        ["emptyFrameMsP50", "emptyFrameMsP99", "levelFrameMsP50", "levelFrameMsP99", "levelCpuMsPerFrame", .. SwitchFigures, "peakRssMb", "firstFrameMs", "feedMaxFrameMs"];


    /// <summary>Runs every measurement; progress lines go to <paramref name="progress"/>.</summary>
    /// <param name="otherExe">Another build of the game (a packaged one) whose first menu frame is timed as well.</param>
    public static BenchReport Run(double levelSeconds, TextWriter progress, string? otherExe = null)
    {
        var report = BenchReport.Create();
        if (otherExe is not null) report.AddOtherExecutable();
        var tmp = Path.Combine(Path.GetTempPath(), "sfr-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        var total = Stopwatch.StartNew();
        void Step(string what) => progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench {total.Elapsed.TotalSeconds,5:0.0} s: {what}"));
        try
        {
            var (level, why) = BusiestStuntLevel();
            if (level == 0)
            {
                foreach (var k in new[] { "levelFrameMsP50", "levelFrameMsP99", "levelCpuMsPerFrame", "garageSwitchMaxFrameMs", "nextSwitchMaxFrameMs", "homeSwitchMaxFrameMs", "physicsStepMsP50", "simSpeedX", "replayKbPerMinute" })
                    report[k].Note = why;
            }

            // Without a display the window figures stay missing with the reason; the headless ones are still taken.
            var noDisplay = DisplayCheck.WhyNoDisplay();
            if (noDisplay is not null)
            {
                Step($"no display ({noDisplay}): the window figures are not measured");
                foreach (var k in WindowFigures)
                    if (report[k].Note.Length == 0) report[k].Note = $"not measured: no display found ({noDisplay}); run the bench under xvfb-run";
                if (otherExe is not null) report["exeFirstFrameMs"].Note = $"not measured: no display found ({noDisplay}); run the bench under xvfb-run";
            }
            else
            {
                Step("window: empty frames, menu, scene switch" + (level > 0 ? $", stunt level {level}" : ""));
                Guard(report, ["emptyFrameMsP50", "emptyFrameMsP99", "levelFrameMsP50", "levelFrameMsP99", "levelCpuMsPerFrame", .. SwitchFigures, "peakRssMb"],
                    () => WindowPhase(report, Path.Combine(tmp, "window"), level, levelSeconds));
            }

            if (level > 0)
            {
                Step($"headless: stunt level {level} at fixed steps");
                Guard(report, ["physicsStepMsP50", "simSpeedX"], () => HeadlessPhase(report, level));
            }

            Step($"headless: {AttemptsPlayed} attempts of stunt level {AttemptsLevel} in one game");
            Guard(report, ["rssGrowthMbPer10Attempts"], () => AttemptsPhase(report, Path.Combine(tmp, "attempts")));

            if (level > 0)
            {
                Step($"headless: a recorded run of stunt level {level}");
                Guard(report, ["replayKbPerMinute"], () => ReplaySizePhase(report, level));
            }

            Step("banner passes over a 1000-entry feed from loopback");
            Guard(report, ["feedPassMs"], () => FeedPhase(report, Path.Combine(tmp, "feed")));

            if (noDisplay is null)
            {
                Step($"start panel frames while a {FrameFeedEntries}-entry feed is read");
                Guard(report, ["feedMaxFrameMs"], () => FeedFramesPhase(report, Path.Combine(tmp, "feed-frames")));
                Step("first frame of a new process");
                Guard(report, ["firstFrameMs"], () => FirstFramePhase(report, tmp));
                if (otherExe is not null)
                {
                    Step($"first frame of {otherExe}");
                    Guard(report, ["exeFirstFrameMs"], () => OtherFirstFramePhase(report, tmp, otherExe));
                }
            }
            Step("done");
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return report;
    }

    /// <summary>A phase that throws leaves its figures missing with the reason, and the bench goes on.</summary>
    private static void Guard(BenchReport report, string[] keys, Action phase)
    {
        try
        {
            phase();
        }
        catch (Exception ex)
        {
            foreach (var k in keys)
                if (report[k].Value is null && report[k].Note.Length == 0) report[k].Note = $"not measured: {ex.GetType().Name}: {ex.Message}";
        }
    }

    /// <summary>The stunt level with the most pieces, volumes, props and scenery; 0 and why when there are none.</summary>
    public static (int level, string why) BusiestStuntLevel()
    {
        int best = 0, bestCount = -1;
        for (int n = 1; n <= Modes.LevelCount; n++)
        {
            LevelData? d;
            try { d = LevelFiles.Load(PlayMode.Stunts, n); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException) { d = null; }
            if (d is null || d.Path.Count < 2) continue;
            int count = d.Pieces.Count + d.Volumes.Count + d.Props.Count + d.Scenery.Count;
            if (count > bestCount) (best, bestCount) = (n, count);
        }
        return best > 0 ? (best, "") : (0, "not measured: no stunt level with a racing line");
    }

    // ---- window --------------------------------------------------------------------------------

    private static GameSettings BenchSettings()
    {
        // No interstitial between the menu and the level: the switch is measured, not an advert.
        var settings = new GameSettings();
        settings.Advertising.Sdk.FailLoads = true;
        return settings;
    }

    private static void WindowPhase(BenchReport report, string dataDir, int level, double levelSeconds)
    {
        var composition = new GameComposition(new LaunchOptions { DataDir = dataDir, ConsoleLog = false }, BenchSettings());
        var services = composition.CreateServices();
        try
        {
            var runtime = composition.Compose(services);
            using var window = new DesktopWindow(runtime, new DesktopOptions());
            if (!window.Open()) throw new InvalidOperationException("no window could be opened (no display?)");
            // As the game's own window loop does.
            window.LoadScenesInBackground();
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
            var watch = new Stopwatch();

            // Baseline: the same window clearing and presenting, nothing else.
            var empty = new List<double>();
            for (int i = 0; i < 30; i++) ClearFrame();
            var until = Stopwatch.StartNew();
            var emptyCpu = Environment.CpuUsage.TotalTime;
            while (until.Elapsed.TotalSeconds < 3)
            {
                watch.Restart();
                ClearFrame();
                empty.Add(watch.Elapsed.TotalMilliseconds);
            }
            report["levelCpuMsPerFrame"].Baseline = (Environment.CpuUsage.TotalTime - emptyCpu).TotalMilliseconds / Math.Max(1, empty.Count);
            report["emptyFrameMsP50"].Value = BenchReport.Percentile(empty, 50);
            report["emptyFrameMsP99"].Value = BenchReport.Percentile(empty, 99);
            report["peakRssMb"].Baseline = PeakRssMb();

            // Where the frames go: Tick, scene drawing, UI drawing and presenting, summed per span.
            var parts = new double[4];
            (double total, double tick, double scene, double ui, double present) longest = default;
            // Collector pauses inside the longest frame (a pause stops the main thread wherever it is, so it shows in any part).
            double longestPauseMs = 0;
            FrameEvents longestEvents = default;
            int partFrames = 0;
            long allocStart = GC.GetAllocatedBytesForCurrentThread();
            int gcStart = GC.CollectionCount(0);
            // CPU time of the whole process (the software rasteriser's threads too): less swayed by a busy machine than wall time.
            var cpuStart = Environment.CpuUsage.TotalTime;
            var pauseStart = GC.GetTotalPauseDuration();
            bool lastFrameHadGc = false;
            double Frame()
            {
                int gcBefore = GC.CollectionCount(0);
                var pausedBefore = GC.GetTotalPauseDuration();
                watch.Restart();
                window.Frame();
                lastFrameHadGc = GC.CollectionCount(0) != gcBefore;
                var (tick, sceneMs, uiMs, present) = window.LastFrameTimings;
                parts[0] += tick; parts[1] += sceneMs; parts[2] += uiMs; parts[3] += present;
                partFrames++;
                var total = watch.Elapsed.TotalMilliseconds;
                if (total > longest.total)
                {
                    longest = (total, tick, sceneMs, uiMs, present);
                    longestEvents = window.LastFrameEvents;
                    longestPauseMs = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
                }
                return total;
            }
            double CpuPerFrame() => (Environment.CpuUsage.TotalTime - cpuStart).TotalMilliseconds / Math.Max(1, partFrames);
            string Breakdown()
            {
                var n = Math.Max(1, partFrames);
                var kb = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / 1024.0 / n;
                var text = string.Create(CultureInfo.InvariantCulture,
                    $"mean ms: tick {parts[0] / n:0.0}, scene {parts[1] / n:0.0}, ui {parts[2] / n:0.0}, present {parts[3] / n:0.0}; process CPU {CpuPerFrame():0.0} ms a frame; {kb:0} KB allocated a frame, {GC.CollectionCount(0) - gcStart} GCs pausing {(GC.GetTotalPauseDuration() - pauseStart).TotalMilliseconds:0} ms in all");
                Array.Clear(parts);
                partFrames = 0;
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                gcStart = GC.CollectionCount(0);
                cpuStart = Environment.CpuUsage.TotalTime;
                pauseStart = GC.GetTotalPauseDuration();
                return text;
            }
            var limit = Stopwatch.StartNew();
            void FramesFor(double seconds)
            {
                limit.Restart();
                while (limit.Elapsed.TotalSeconds < seconds) Frame();
            }
            // The frames of a scene switch: from the press until `arrived` holds, then one more second (the new
            // scene's first draws upload meshes and merge batches). The longest frame goes to the figure.
            void MeasureSwitch(string key, Action press, Func<bool> arrived, string what)
            {
                longest = default;
                longestPauseMs = 0;
                var frames = new List<double>();
                press();
                limit.Restart();
                while (!arrived())
                {
                    if (limit.Elapsed.TotalSeconds > 30) throw new TimeoutException($"{what} did not happen within 30 s");
                    frames.Add(Frame());
                }
                limit.Restart();
                while (limit.Elapsed.TotalSeconds < 1) frames.Add(Frame());
                report[key].Value = frames.Max();
                report[key].Note = string.Create(CultureInfo.InvariantCulture,
                    $"{frames.Count} frames from the press to 1 s after {what}; the longest frame: tick {longest.tick:0}, scene {longest.scene:0}, ui {longest.ui:0}, present {longest.present:0} ms{(longestEvents.ToString() is { Length: > 0 } ev ? " (" + ev + ")" : "")}{(longestPauseMs >= 0.5 ? $", collector pauses {longestPauseMs:0} ms in it" : "")}; load average {LoadAverage()}");
            }

            // The menu, with the stunt level chosen the way the level screen stores it.
            if (level > 0) ChooseLevel(runtime, PlayMode.Stunts, level);
            runtime.Scenes.LoadImmediate(0);
            limit.Restart();
            while (!(MainMenu_handler.instance?.async is { Progress: >= 0.9f }))
            {
                if (limit.Elapsed.TotalSeconds > 30) throw new TimeoutException("the menu did not preload the gameplay scene within 30 s");
                Frame();
            }
            // A second of menu frames with the preloaded scene held: what the menu costs before the switch.
            var before = new List<double>();
            Breakdown();
            limit.Restart();
            while (limit.Elapsed.TotalSeconds < 1) before.Add(Frame());
            var menuBreakdown = Breakdown() + string.Create(CultureInfo.InvariantCulture, $"; menu scene drawn at {window.RenderScaleLastFrame * 100:0}%, its longest frame {before.Max():0.0} ms");

            MeasureSwitch("sceneSwitchMaxFrameMs", () => MainMenu_handler.instance!.Gameplay_active(),
                () => runtime.Scenes.ActiveScene?.Name == GameScenes.GamePlay, "the gameplay scene is active");
            report["sceneSwitchMaxFrameMs"].Note += string.Create(CultureInfo.InvariantCulture, $", activating the scene's objects {runtime.Scenes.LastActivationMs:0} ms; menu {menuBreakdown}");

            if (level > 0)
            {
                var h = canvas_handler.Of(runtime) ?? throw new InvalidOperationException("the gameplay scene has no level controller");
                var data = LevelFiles.Load(PlayMode.Stunts, level)!;
                PlaceCar(h, data, () => Frame());
                FramesFor(1);
                var frames = new List<double>();
                var gcFrames = new List<bool>();
                var details = new List<(double at, (double tick, double scene, double ui, double present) parts, float scale, FrameEvents events)>();
                var levelWatch = Stopwatch.StartNew();
                double scaleSum = 0, scaleMin = 1;
                int restarts = 0;
                Breakdown();
                limit.Restart();
                while (limit.Elapsed.TotalSeconds < levelSeconds)
                {
                    frames.Add(Frame());
                    gcFrames.Add(lastFrameHadGc);
                    details.Add((levelWatch.Elapsed.TotalSeconds, window.LastFrameTimings, window.RenderScaleLastFrame, window.LastFrameEvents));
                    scaleSum += window.RenderScaleLastFrame;
                    scaleMin = Math.Min(scaleMin, window.RenderScaleLastFrame);
                    // A finished attempt starts again, so the whole span shows driving.
                    if (h.fail && restarts < 20 && h.levelComplete?.ActiveSelf == true) { PlaceCar(h, data, () => Frame()); restarts++; }
                }
                report["levelFrameMsP50"].Value = BenchReport.Percentile(frames, 50);
                report["levelFrameMsP99"].Value = BenchReport.Percentile(frames, 99);
                report["levelFrameMsP50"].Baseline = report["emptyFrameMsP50"].Value;
                report["levelFrameMsP99"].Baseline = report["emptyFrameMsP99"].Value;
                foreach (var k in SwitchFigures) report[k].Baseline = report["levelFrameMsP50"].Value;
                var restartNote = restarts > 0 ? $", {restarts} restarts after a win" : "";
                // Whether the slowest frames are the collector's: how many of those at or above p99 saw a GC.
                var p99 = report["levelFrameMsP99"].Value ?? double.MaxValue;
                int slow = 0, slowWithGc = 0;
                for (int i = 0; i < frames.Count; i++)
                    if (frames[i] >= p99) { slow++; if (gcFrames[i]) slowWithGc++; }
                restartNote += $", a GC in {slowWithGc} of the {slow} frames at or above p99";
                restartNote += string.Create(CultureInfo.InvariantCulture, $", the scene drawn at {scaleSum / Math.Max(1, frames.Count) * 100:0}% of the window's resolution on average (lowest {scaleMin * 100:0}%)");
                report["levelFrameMsP99"].Note = string.Create(CultureInfo.InvariantCulture,
                    $"stunt level {level}, {frames.Count} frames in {levelSeconds:0} s, {window.DrawnLastFrame} meshes drawn in the last ({window.BatchedLastFrame} objects of them through static batches){restartNote}; {Breakdown()}; the slowest frames: {SlowestFrames(frames, gcFrames, details, 5)}");

                // Peak memory once the level was driven, before the scene is loaded again for the switches and level sizes.
                report["peakRssMb"].Value = PeakRssMb();
                report["peakRssMb"].Note = $"stunt level {level} driven in the window; then {MemoryReading.Read()}";

                // The CPU a level frame costs, at full resolution so runs compare whatever the render scale's governor chose.
                double cpuSeconds = Math.Max(2, levelSeconds / 3);
                window.ForcedRenderScale = 1f;
                FramesFor(0.5);
                Breakdown();
                FramesFor(cpuSeconds);
                int cpuFrames = partFrames;
                report["levelCpuMsPerFrame"].Value = CpuPerFrame();
                var cpuNote = string.Create(CultureInfo.InvariantCulture, $"stunt level {level} at 100% render scale, {cpuFrames} frames in {cpuSeconds:0} s, {window.UnderWaterLastFrame} objects under the water not drawn in the last; {Breakdown()}");
                // The same frames pass by pass, each pass waited for (slower frames, but the split is where the work goes).
                var profile = PassProfile.Create(out var noProfile);
                if (profile is not null)
                {
                    window.Profile = profile;
                    FramesFor(Math.Min(3, cpuSeconds));
                    window.Profile = null;
                    var split = string.Join(", ", Enum.GetValues<PassProfile.Pass>().Select(p =>
                        string.Create(CultureInfo.InvariantCulture, $"{PassProfile.Names[(int)p]} {profile.CpuMs(p):0.0} ({profile.WallMs(p):0.0}{(profile.Draws(p) > 0 ? $"; {profile.Draws(p):0} draws, {profile.Triangles(p) / 1000:0.0}k triangles" : "")})")));
                    cpuNote += string.Create(CultureInfo.InvariantCulture, $"; pass by pass, CPU ms a frame (wall ms) over {profile.Frames} frames waited for after each pass: {split}");
                }
                else cpuNote += $"; no pass split: {noProfile}";
                report["levelCpuMsPerFrame"].Note = cpuNote + $"; baseline: the empty window's frames; load average {LoadAverage()}";
                window.ForcedRenderScale = null;

                // GARAGE: the gameplay scene loaded again, back in the showroom.
                var oldScene = runtime.Scenes.ActiveScene;
                MeasureSwitch("garageSwitchMaxFrameMs", () => h.Restart(),
                    () => runtime.Scenes.ActiveScene is { } sc && !ReferenceEquals(sc, oldScene) && sc.Name == GameScenes.GamePlay, "the gameplay scene is active again");
                // NEXT: the next level's objects shown in the same scene, behind the loading cover.
                h = canvas_handler.Of(runtime) ?? throw new InvalidOperationException("the gameplay scene has no level controller");
                PlaceCar(h, data, () => Frame());
                FramesFor(1);
                MeasureSwitch("nextSwitchMaxFrameMs", () => h.NextFunc(), () => h.LoadingPanel?.ActiveSelf != true && limit.Elapsed.TotalSeconds > 0.1,
                    "the next level's loading cover is gone");

                // Cost as the level grows: the smallest, a middle and the largest level by piece count.
                double sizeSeconds = Math.Max(2, levelSeconds / 3);
                foreach (var (size, mode, n, pieces) in LevelsBySize())
                {
                    var sizeData = LevelFiles.Load(mode, n)!;
                    ChooseLevel(runtime, mode, n);
                    var prev = runtime.Scenes.ActiveScene;
                    canvas_handler.Of(runtime)!.Restart();
                    limit.Restart();
                    while (runtime.Scenes.ActiveScene is not { } sc || ReferenceEquals(sc, prev) || canvas_handler.Of(runtime) is null)
                    {
                        if (limit.Elapsed.TotalSeconds > 30) throw new TimeoutException("the gameplay scene did not load again within 30 s");
                        Frame();
                    }
                    var hs = canvas_handler.Of(runtime)!;
                    window.ForcedRenderScale = 1f;
                    FramesFor(0.5);
                    PlaceCar(hs, sizeData, () => Frame());
                    FramesFor(1.5);
                    var sizeFrames = new List<double>();
                    Breakdown();
                    limit.Restart();
                    while (limit.Elapsed.TotalSeconds < sizeSeconds)
                    {
                        sizeFrames.Add(Frame());
                        if (hs.fail && hs.levelComplete?.ActiveSelf == true) PlaceCar(hs, sizeData, () => Frame());
                    }
                    var cpu = CpuPerFrame();
                    var drawn = window.DrawnLastFrame;
                    Breakdown();
                    window.ForcedRenderScale = null;
                    report.Sizes.Add(new BenchReport.SizeRow(size, ModeName(mode), n, pieces, BenchReport.Percentile(sizeFrames, 50), BenchReport.Percentile(sizeFrames, 99), cpu,
                        string.Create(CultureInfo.InvariantCulture, $"{sizeFrames.Count} frames in {sizeSeconds:0} s at 100% render scale, {drawn} meshes drawn in the last; load average {LoadAverage()}")));
                }

                // HOME: back to the menu scene.
                MeasureSwitch("homeSwitchMaxFrameMs", () => canvas_handler.Of(runtime)!.Home(),
                    () => runtime.Scenes.ActiveScene is { } sc && sc.Name != GameScenes.GamePlay, "the menu scene is active");
            }
            report["peakRssMb"].Value ??= PeakRssMb();
            window.Close();
        }
        finally
        {
            services.Preferences.Save();
            (services.Log as IDisposable)?.Dispose();
        }
    }

    /// <summary>Stores a level as its level screen does, so the gameplay scene opens on it.</summary>
    private static void ChooseLevel(Runtime runtime, PlayMode mode, int level)
    {
        foreach (var m in Modes.All) runtime.Prefs.SetInt(Modes.Of(m).Flag, m == mode ? 1 : 0);
        runtime.Prefs.SetInt("offroad", 0);
        runtime.Prefs.SetInt(Modes.Of(mode).LevelKey, level);
    }

    /// <summary>Takes the car out of the garage and hands it to the autopilot on the level's racing line.</summary>
    private static void PlaceCar(canvas_handler h, LevelData data, Action frame)
    {
        h.car_Selection_func();
        frame();
        h.Restart_Levels();
        frame();
        var car = h.PlayerCar ?? throw new InvalidOperationException("the level controller placed no car");
        (car.GetComponent<PathDriver>() ?? car.AddComponent<PathDriver>()).Path = data.Path;
    }

    private static string ModeName(PlayMode m) => ModeNames.OfLevelFile(m);

    /// <summary>The levels (of every mode, with a racing line) with the fewest pieces, the middle count and the most.</summary>
    public static List<(string size, PlayMode mode, int level, int pieces)> LevelsBySize()
    {
        var all = new List<(PlayMode mode, int level, int pieces)>();
        foreach (var m in Modes.All)
            for (int n = 1; n <= Modes.LevelCount; n++)
            {
                LevelData? d;
                try { d = LevelFiles.Load(m, n); }
                catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException) { d = null; }
                if (d is null || d.Path.Count < 2) continue;
                all.Add((m, n, d.Pieces.Count));
            }
        if (all.Count == 0) return [];
        var sorted = all.OrderBy(l => l.pieces).ThenBy(l => l.mode).ThenBy(l => l.level).ToList();
        var picks = new List<(string, PlayMode, int, int)>();
        foreach (var (size, at) in new[] { ("smallest", 0), ("middle", sorted.Count / 2), ("largest", sorted.Count - 1) })
        {
            var (mode, level, pieces) = sorted[at];
            if (picks.Any(p => p.Item2 == mode && p.Item3 == level)) continue;
            picks.Add((size, mode, level, pieces));
        }
        return picks;
    }

    /// <summary>The one-minute load average ("-" where it cannot be read): how busy the machine was.</summary>
    private static string LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            return text.Split(' ')[0];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "-";
        }
    }

    /// <summary>The <paramref name="count"/> longest frames: when, their phases, and what else happened in them.</summary>
    private static string SlowestFrames(List<double> frames, List<bool> gc,
        List<(double at, (double tick, double scene, double ui, double present) parts, float scale, FrameEvents events)> details, int count)
    {
        var order = Enumerable.Range(0, frames.Count).OrderByDescending(i => frames[i]).Take(count);
        return string.Join("; ", order.Select(i =>
        {
            var (at, p, scale, ev) = details[i];
            var what = ev.ToString();
            if (gc[i]) what = what.Length > 0 ? "GC, " + what : "GC";
            return string.Create(CultureInfo.InvariantCulture,
                $"{frames[i]:0.0} ms at {at:0.0} s (tick {p.tick:0.0}, scene {p.scene:0.0}, ui {p.ui:0.0}, present {p.present:0.0}; {scale * 100:0}%{(what.Length > 0 ? "; " + what : "")})");
        }));
    }

    private static void ClearFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(20, 28, 38, 255));
        Raylib.EndDrawing();
    }

    /// <summary>The process's resident-set high-water mark in MB.</summary>
    public static double PeakRssMb()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    // ---- headless ------------------------------------------------------------------------------

    private static void HeadlessPhase(BenchReport report, int level)
    {
        var services = Services.CreateHeadless(prefs: new MemoryPreferences());
        var runtime = new GameComposition(new LaunchOptions { Headless = true, ConsoleLog = false }, BenchSettings()).Compose(services);
        var prefs = runtime.Prefs;
        foreach (var m in Modes.All) prefs.SetInt(Modes.Of(m).Flag, m == PlayMode.Stunts ? 1 : 0);
        prefs.SetInt("offroad", 0);
        prefs.SetInt(Modes.Stunts.LevelKey, level);
        runtime.Scenes.LoadImmediate(1);
        float step = runtime.Time.FixedDeltaTime;
        for (int i = 0; i < 5; i++) runtime.Tick(step);
        var h = canvas_handler.Of(runtime) ?? throw new InvalidOperationException("the gameplay scene has no level controller");
        var data = LevelFiles.Load(PlayMode.Stunts, level)!;
        void Place()
        {
            h.car_Selection_func();
            runtime.Tick(step);
            h.Restart_Levels();
            runtime.Tick(step);
            var car = h.PlayerCar ?? throw new InvalidOperationException("the level controller placed no car");
            (car.GetComponent<PathDriver>() ?? car.AddComponent<PathDriver>()).Path = data.Path;
        }
        Place();
        // Two seconds of steps first, so the code runs optimised (the window phase does this when there is a display).
        var warmUp = Stopwatch.StartNew();
        for (int i = 0; i < 200 || warmUp.Elapsed.TotalSeconds < 2; i++)
        {
            runtime.Tick(step);
            if (h.fail && h.levelComplete?.ActiveSelf == true) Place();
        }

        // Frames of exactly one fixed step each, so a frame's time is one step of the level.
        const double simulated = 60;
        var times = new List<double>((int)(simulated / step) + 1);
        var watch = new Stopwatch();
        var wall = Stopwatch.StartNew();
        double wallTicks = 0;
        int steps = (int)Math.Round(simulated / step);
        for (int i = 0; i < steps; i++)
        {
            watch.Restart();
            runtime.Tick(step);
            var ms = watch.Elapsed.TotalMilliseconds;
            times.Add(ms);
            wallTicks += ms;
            if (h.fail && h.levelComplete?.ActiveSelf == true) Place();
        }
        report["physicsStepMsP50"].Value = BenchReport.Percentile(times, 50);
        report["simSpeedX"].Value = simulated / (wallTicks / 1000.0);
        var physics = runtime.Physics is null ? "no physics world registered: components' fixed steps only" : "with the physics world";
        report["physicsStepMsP50"].Note = $"one 10 ms frame holding one fixed step, {physics}";

        // Baseline: the same frames over an empty scene.
        var bare = new Runtime(Services.CreateHeadless(prefs: new MemoryPreferences()));
        bare.Scenes.Register(new SceneDefinition("Empty", _ => { }));
        bare.Scenes.LoadImmediate(0);
        var bareTimes = new List<double>();
        for (int i = 0; i < 2000; i++)
        {
            watch.Restart();
            bare.Tick(step);
            bareTimes.Add(watch.Elapsed.TotalMilliseconds);
        }
        report["physicsStepMsP50"].Baseline = BenchReport.Percentile(bareTimes, 50);
        report["simSpeedX"].Baseline = step * bareTimes.Count / (bareTimes.Sum() / 1000.0);
    }

    // ---- attempts in one game ------------------------------------------------------------------

    private const int AttemptsLevel = 1;
    private const int AttemptsPlayed = 30;
    /// <summary>Attempts before the growth is measured: the first ones fill caches that then stay.</summary>
    private const int AttemptsWarm = 10;

    /// <summary>
    /// One game headless, as a player going round one level: RETRY, GARAGE and HOME in turn, each
    /// attempt driven by the autopilot to its outcome and re-simulated (the ghost and replay work of
    /// a finished run). The figure is the slope of the resident set, taken after a full collection
    /// after each attempt from the warm-up on, per ten attempts; the baseline is the same game left
    /// running, with no new attempt, for as much game time as ten attempts took.
    /// </summary>
    private static void AttemptsPhase(BenchReport report, string dataDir)
    {
        var settings = BenchSettings();
        var composition = new GameComposition(new LaunchOptions { DataDir = dataDir, Headless = true, ConsoleLog = false }, settings);
        var services = composition.CreateServices();
        var runtime = composition.Compose(services);
        PromoWiring.StartEmbeddedServer(runtime, settings);
        try
        {
            var prefs = runtime.Prefs;
            foreach (var m in Modes.All) prefs.SetInt(Modes.Of(m).Flag, m == PlayMode.Stunts ? 1 : 0);
            prefs.SetInt("offroad", 0);
            prefs.SetInt(Modes.Stunts.LevelKey, AttemptsLevel);
            var data = LevelFiles.Load(PlayMode.Stunts, AttemptsLevel) ?? throw new InvalidOperationException($"no file for stunt level {AttemptsLevel}");
            const float dt = 1f / 60f;
            void Run(double seconds) => HeadlessHost.Advance(runtime, seconds, dt);
            void EnterLevel()
            {
                var limit = Stopwatch.StartNew();
                // The menu builds the gameplay scene on a worker: wait for it in real time.
                while (!(MainMenu_handler.instance?.async is { Progress: >= 0.9f }))
                {
                    if (limit.Elapsed.TotalSeconds > 30) throw new TimeoutException("the menu did not preload the gameplay scene within 30 s");
                    runtime.Tick(dt);
                    Thread.Sleep(1);
                }
                Run(6.1);
                MainMenu_handler.instance!.Gameplay_active();
                while (runtime.Scenes.ActiveScene?.Name != GameScenes.GamePlay)
                {
                    if (limit.Elapsed.TotalSeconds > 30) throw new TimeoutException("the gameplay scene did not activate within 30 s");
                    runtime.Tick(dt);
                }
                Run(2.5);
            }
            canvas_handler Controller() => canvas_handler.Of(runtime) ?? throw new InvalidOperationException("the gameplay scene has no level controller");
            void FromGarage()
            {
                Controller().Select_Button_Func();
                Run(3.1);
                Controller().Restart_Levels();
            }
            double DriveToOutcome()
            {
                var h = Controller();
                var car = h.PlayerCar ?? throw new InvalidOperationException("the level controller placed no car");
                (car.GetComponent<PathDriver>() ?? car.AddComponent<PathDriver>()).Path = data.Path;
                double start = runtime.Time.Time, limit = Modes.Stunts.CountdownFor(AttemptsLevel) + 30;
                while (!(h.fail && (h.levelComplete?.ActiveSelf == true || h.levelFailObject?.ActiveSelf == true)) && runtime.Time.Time - start < limit)
                {
                    runtime.Tick(dt);
                    if (h.respawnButton is { ActiveInHierarchy: true }) h.RespawnWater();
                }
                runtime.Tick(dt);   // the run tracker sees the panel in the next frame
                if (runtime.Get<Game.Replays.ReplayStore>().Last is { } run && !runtime.Get<Game.Replays.Resimulations>().Start(run).Wait(TimeSpan.FromSeconds(120)))
                    throw new TimeoutException("a re-simulation did not end within 120 s");
                return runtime.Time.Time - start;
            }

            runtime.Scenes.LoadImmediate(0);
            EnterLevel();
            var rss = new List<double>();
            double heapWarm = 0, heapLast = 0, gameSeconds = 0;
            int won = 0;
            for (int attempt = 1; attempt <= AttemptsPlayed; attempt++)
            {
                switch (attempt % 3)
                {
                    case 1:
                        if (attempt == 1) FromGarage();
                        else Controller().Restart_Levels();
                        break;
                    case 2:
                        Controller().Restart();
                        runtime.Tick(dt);
                        Run(2.5);
                        FromGarage();
                        break;
                    default:
                        Controller().Home();
                        runtime.Tick(dt);
                        EnterLevel();
                        FromGarage();
                        break;
                }
                var seconds = DriveToOutcome();
                if (Controller().levelComplete?.ActiveSelf == true) won++;
                if (attempt <= AttemptsWarm) continue;
                gameSeconds += seconds;
                var (r, heap) = SettledMemory();
                rss.Add(r);
                if (attempt == AttemptsWarm + 1) heapWarm = heap;
                heapLast = heap;
            }
            double slope = Slope(rss);
            report["rssGrowthMbPer10Attempts"].Value = slope * 10;

            // Baseline: the finished game goes on for the game time of ten attempts, with no new one.
            var idle = new List<double>();
            double idleStep = gameSeconds / rss.Count;
            for (int i = 0; i < 10; i++)
            {
                Run(idleStep);
                idle.Add(SettledMemory().rss);
            }
            report["rssGrowthMbPer10Attempts"].Baseline = Slope(idle) * 10;
            report["rssGrowthMbPer10Attempts"].Note = string.Create(CultureInfo.InvariantCulture,
                $"stunt level {AttemptsLevel} headless, RETRY, GARAGE and HOME in turn, each attempt driven by the autopilot to its outcome ({won} of {AttemptsPlayed} won) and re-simulated; slope of the resident set after a full collection over attempts {AttemptsWarm + 1}-{AttemptsPlayed}: {rss[0]:0} MB after attempt {AttemptsWarm + 1}, {rss[^1]:0} MB after attempt {AttemptsPlayed}; managed heap {heapWarm:0.0} MB, then {heapLast:0.0} MB; baseline: the game left running without a new attempt for the game time of ten attempts ({idleStep * 10:0} s)");
        }
        finally
        {
            PromoWiring.Shutdown(runtime);
            services.Preferences.Save();
            (services.Log as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// The resident set and the managed heap in MB, after a full collection that compacts and hands
    /// free memory back to the system (so the resident set follows what is live, not what the
    /// collector happens to keep in reserve).
    /// </summary>
    private static (double rss, double heap) SettledMemory()
    {
        var m = MemoryReading.Settled();
        return (m.ResidentMb, m.ManagedHeapMb);
    }

    /// <summary>Least-squares slope of samples taken at 0, 1, 2, ...; 0 for fewer than two.</summary>
    public static double Slope(IReadOnlyList<double> samples)
    {
        int n = samples.Count;
        if (n < 2) return 0;
        double mx = (n - 1) / 2.0, my = samples.Average(), num = 0, den = 0;
        for (int i = 0; i < n; i++)
        {
            num += (i - mx) * (samples[i] - my);
            den += (i - mx) * (i - mx);
        }
        return num / den;
    }

    // ---- banner feed ---------------------------------------------------------------------------

    private static void FeedPhase(BenchReport report, string root)
    {
        Directory.CreateDirectory(root);
        var big = Path.Combine(root, "feed-1000.json");
        File.WriteAllText(big, LargeFeed(1000));
        var (cold, warm) = FeedPasses(big, Path.Combine(root, "big"));
        var (_, sampleWarm) = FeedPasses(null, Path.Combine(root, "sample"));
        report["feedPassMs"].Value = warm;
        report["feedPassMs"].Baseline = sampleWarm;
        report["feedPassMs"].Note = string.Create(CultureInfo.InvariantCulture, $"images in memory; the first passes (feed and images over loopback) took {cold:0} ms");
    }

    /// <summary>A feed of <paramref name="entries"/> banners over nine screens, images from the sample apps.</summary>
    public static string LargeFeed(int entries, string storeLink = "https://store.example.com/details?id=")
    {
        var slots = new JsonArray();
        var apps = PromoServerApp.Apps;
        for (int i = 0; i < entries; i++)
        {
            int screen = 1 + i * 9 / entries;
            var app = apps[i % apps.Count];
            slots.Add(new JsonObject
            {
                ["slotid"] = $"slot{screen}{(char)('a' + i % 26)}",
                ["adurl"] = storeLink + app.Package + (i >= apps.Count ? "." + i.ToString(CultureInfo.InvariantCulture) : ""),
                ["imgurl"] = $"{{base}}/banners/{app.Key}.png?{1 + i % 3}",
            });
        }
        // The manager reads the feed in reverse order; write it so the screens come out in order.
        var reversed = new JsonArray();
        for (int i = slots.Count - 1; i >= 0; i--) reversed.Add(slots[i]!.DeepClone());
        return new JsonObject { ["version"] = 1, ["slots"] = reversed }.ToJsonString();
    }

    /// <summary>Both passes from the start (feed and images over loopback), then both again with the images in memory; milliseconds.</summary>
    private static (double cold, double warm) FeedPasses(string? feedFile, string root)
    {
        var server = PromoServerApp.StartAsync(new PromoServerOptions { FeedFile = feedFile }).GetAwaiter().GetResult();
        try
        {
            var settings = new GameSettings { PromoUrl = server.Address };
            var runtime = new Runtime(Services.CreateHeadless(root, new MemoryPreferences()));
            GameServices.AddTo(runtime, settings);
            PromoPlatform.Install(runtime, settings);
            Kelo_Manager? manager = null;
            runtime.Scenes.Register(new SceneDefinition("Feed", scene => manager = scene.CreateRoot("Kelo_Manager").AddComponent<Kelo_Manager>()));
            var watch = Stopwatch.StartNew();
            runtime.Scenes.LoadImmediate(0);
            Settle(runtime, manager!);
            var cold = watch.Elapsed.TotalMilliseconds;
            if (!manager!.Main_KeloReady) throw new InvalidOperationException("the banner passes found no banners");
            watch.Restart();
            manager.ResetMainBanners();
            manager.ResetBackscreenBanners();
            Settle(runtime, manager);
            return (cold, watch.Elapsed.TotalMilliseconds);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Settle(Runtime runtime, Kelo_Manager manager)
    {
        var limit = Stopwatch.StartNew();
        runtime.Tick(1f / 60f);
        while (manager.MainPassRunning || manager.BackscreenPassRunning)
        {
            if (limit.Elapsed.TotalSeconds > 30) throw new TimeoutException("the banner passes did not end within 30 s");
            runtime.Tick(1f / 60f);
        }
    }

    // ---- first frame ---------------------------------------------------------------------------

    private static void FirstFramePhase(BenchReport report, string tmp)
    {
        report["firstFrameMs"].Baseline = MedianFirstFrame("bare", tmp);
        report["firstFrameMs"].Value = MedianFirstFrame("menu", tmp);
        report["firstFrameMs"].Note = "median of 3 new game processes started with a fresh data folder";
    }

    /// <summary>The same start-up figure for another executable, beside this build's.</summary>
    private static void OtherFirstFramePhase(BenchReport report, string tmp, string exe)
    {
        var f = report["exeFirstFrameMs"];
        f.Baseline = report["firstFrameMs"].Value;
        f.Value = MedianFirstFrame("menu", tmp, exe);
        f.Note = $"median of 3 starts of {exe}";
    }

    private static double? MedianFirstFrame(string kind, string tmp, string? exe = null)
    {
        var runs = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var ms = BenchProbe.RunChild(kind, Path.Combine(tmp, $"probe-{kind}{(exe is null ? "" : "-exe")}-{i}"), out var error, exe);
            if (ms is null) throw new InvalidOperationException(error);
            runs.Add(ms.Value);
        }
        return BenchReport.Percentile(runs, 50);
    }
}

/// <summary>Points file descriptor 1 at standard error until disposed (POSIX only; elsewhere a no-op).</summary>
internal sealed class NativeStdout : IDisposable
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup")]
    private static extern int Dup(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup2")]
    private static extern int Dup2(int from, int to);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    private int saved = -1;

    private NativeStdout()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            Console.Out.Flush();
            saved = Dup(1);
            if (saved >= 0 && Dup2(2, 1) < 0)
            {
                // Nothing was redirected: give the copy back and leave stdout as it is.
                _ = Close(saved);
                saved = -1;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
    }

    public static NativeStdout ToStderr() => new();

    public void Dispose()
    {
        if (saved < 0) return;
        Console.Out.Flush();
        // Best effort: if stdout cannot be put back there is nothing better to do at this point.
        _ = Dup2(saved, 1);
        // The copy made by dup is a descriptor of its own, given back once stdout is restored.
        _ = Close(saved);
        saved = -1;
    }
}
