/*
 * Checks which levels can be won by driving each one in its own child process, a second run of
 * this same program with the hidden --worker option. Register validates the options and expands
 * modes, levels and seeds into a list of jobs. In the parent, RunAll has several threads take jobs
 * from that list, and RunInWorker starts the child and reads its result. In the child, RunWorker
 * drives the level through LevelVerifier and prints a Row as one JSON line, the only result the
 * parent reads back. RunAll then prints the rows and a summary and picks the exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun;

/// <summary>
/// <c>verify-levels</c>: drives every level (or a subset) headless with the autopilot from the
/// mode's start point and reports won or lost, seconds left and stars. Levels run in worker
/// processes (the game's components keep singletons), several at a time.
/// </summary>
public static class VerifyLevelsCommand
{
    /// <summary>
    /// Shared by the worker that writes a Row, the parent that reads it back and the --json table,
    /// so a change here affects all three. Null properties are left out and come back as null; null
    /// entries inside CheckpointToFinish are still written.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOut = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>One drive: <paramref name="Seed"/> is the human model's, null for the autopilot.</summary>
    private sealed record Row(string Mode, int Level, bool Won, int SecondsLeft, int Stars, double DriveSeconds = 0, string Note = "",
        string Driver = "autopilot", int? Seed = null, IReadOnlyList<double?>? CheckpointToFinish = null, int Respawns = 0);

    /// <summary>One level or one seed of it, as the parent hands it to a worker.</summary>
    private readonly record struct Job(PlayMode Mode, int Level, int? Seed, float SpeedScale = 1f);

    /// <summary>
    /// RunInWorker spells this command name out again when it starts a child, so the two texts must
    /// stay equal.
    /// </summary>
    public const string Name = "verify-levels";

    public static void Register(RootCommand root)
    {
        var json = new Option<bool>("--json") { Description = "Print the results as a JSON table (mode, level, driver, seed, won, secondsLeft, stars, checkpointToFinish)." };
        var modes = new Option<string[]>("--mode") { Description = "Only these modes: stunt, impossible, parking (repeat or separate with commas).", AllowMultipleArgumentsPerToken = true };
        var levels = new Option<string[]>("--level") { Description = "Only these level numbers, e.g. 3, 1-5 or 2,7 (repeatable).", AllowMultipleArgumentsPerToken = true };
        var workers = new Option<int>("--workers") { Description = "Levels driven at the same time (default: the number of cores, at most 8).", DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount, 1, 8) };
        var worker = new Option<bool>("--worker") { Hidden = true };
        var trace = new Option<bool>("--trace") { Description = "With --worker: print the car's progress every half second on standard error." , Hidden = true };
        // No default value is set, so an absent option arrives as null, which TryDriver reads as
        // the autopilot.
        var driver = new Option<string>("--driver") { Description = "Who drives: autopilot (the default) or human (a keyboard player model on the autopilot's judgement: on/off keys, ten decisions a second at most, 0.2 s reaction, a speed error of up to ±10 % drawn from the seed)." };
        var seeds = new Option<int?>("--seeds") { Description = "With --driver human: drive each level with seeds 1 to N (default 1); the same seed drives the same way every time." };
        var seed = new Option<int?>("--seed") { Description = "With --driver human: drive each level with this one seed only.", Hidden = true };
        var speedScale = new Option<float?>("--speed-scale") { Description = "With the autopilot: aim at every speed mark this many times over (0.5 to 1.5), e.g. 0.85 and 1.15 to check that the jumps forgive a wrong approach speed; the JSON's respawns counts the drops into the water." };
        var minWins = new Option<int?>("--min-wins") { Description = "Pass when every level is won in at least this many of its seeds (1 to the number of seeds; default: all of them)." };
        var cmd = new Command(Name, "Drives every level with the autopilot (or the human model) and reports which can be won.\n"
            + "Exit codes: 0 every level won (in every seed, or in --min-wins of them); 1 a level lost; 2 a bad option (a mode, level, driver, seed, win or worker count it cannot use).")
        { json, modes, levels, workers, driver, seeds, seed, minWins, speedScale, worker, trace };
        cmd.SetAction(parse =>
        {
            // 1 means a lost level here, so the values this command refuses exit 2.
            if (!TryJobs(parse.GetValue(modes), parse.GetValue(levels), out var jobs, out var error))
            {
                Console.Error.WriteLine(error);
                return 2;
            }
            if (parse.GetValue(workers) is var count and < 1)
            {
                Console.Error.WriteLine($"--workers must be at least 1, not {count}.");
                return 2;
            }
            if (!TryDriver(parse.GetValue(driver), parse.GetValue(seeds), parse.GetValue(seed), out var by, out var seedList, out error))
            {
                Console.Error.WriteLine(error);
                return 2;
            }
            // The upper bound is the seed count, so this check has to follow TryDriver. With
            // --seeds 5 it accepts 1 to 5; with the autopilot the list has one entry and only 1
            // passes.
            if (parse.GetValue(minWins) is { } least && (least < 1 || least > seedList.Count))
            {
                Console.Error.WriteLine(seedList.Count == 1
                    ? $"--min-wins must be 1 with one drive per level, not {least}."
                    : $"--min-wins must be 1 to {seedList.Count} (the number of seeds), not {least}.");
                return 2;
            }
            float scale = parse.GetValue(speedScale) ?? 1f;
            // The range test is written as a negated "inside" check so that NaN, which fails both
            // comparisons, is refused as well.
            if (parse.GetValue(speedScale) is { } asked && (by != VerifyDriver.Autopilot || !(asked >= 0.5f && asked <= 1.5f)))
            {
                Console.Error.WriteLine(by != VerifyDriver.Autopilot
                    ? "--speed-scale goes with the autopilot: the human model's speed error comes from its seed."
                    : $"--speed-scale must be 0.5 to 1.5, not {asked.ToString(CultureInfo.InvariantCulture)}.");
                return 2;
            }
            // Seeds vary fastest: levels 1 and 2 with seeds 1 to 3 give six jobs, the three of
            // level 1 first. The autopilot's single null seed gives one job per level.
            var runs = jobs.SelectMany(j => seedList.Select(s => new Job(j.mode, j.level, s, scale))).ToList();
            // The worker branch comes after the checks, so the arguments a parent passes to its
            // child must satisfy the same rules as those typed by a user.
            if (parse.GetValue(worker)) return RunWorker(runs, by, parse.GetValue(trace));
            return RunAll(runs, by, parse.GetValue(workers), parse.GetValue(json), parse.GetValue(minWins) ?? seedList.Count);
        });
        root.Subcommands.Add(cmd);
    }

    /// <summary>The driver and the seeds it drives with (one null entry for the autopilot, which has none).</summary>
    private static bool TryDriver(string? name, int? seeds, int? seed, out VerifyDriver by, out List<int?> seedList, out string error)
    {
        error = "";
        // The one null entry keeps the list from being empty, which would leave Register without
        // jobs for the autopilot.
        seedList = [null];
        by = VerifyDriver.Autopilot;
        switch (name?.Trim())
        {
            case null or "autopilot": by = VerifyDriver.Autopilot; break;
            case "human": by = VerifyDriver.Human; break;
            default: error = $"Unknown driver '{name}': use autopilot or human."; return false;
        }
        if (seeds is { } n and < 1) { error = $"--seeds must be at least 1, not {n}."; return false; }
        if (seed is { } one and < 0) { error = $"--seed must be 0 or more, not {one}."; return false; }
        if (seeds is not null && seed is not null) { error = "Give --seeds N or --seed S, not both."; return false; }
        if (by == VerifyDriver.Autopilot)
        {
            if (seeds is not null || seed is not null) { error = "--seeds and --seed go with --driver human: the autopilot drives the same way every time."; return false; }
            return true;
        }
        // A single --seed gives just that seed, --seeds 3 gives 1, 2 and 3, and neither gives seed
        // 1.
        seedList = seed is { } s ? [s] : Enumerable.Range(1, seeds ?? 1).Select(i => (int?)i).ToList();
        return true;
    }

    /// <summary>
    /// Turns the mode and level texts into the list of pairs to drive, ordered by mode as first
    /// given and then by level number. An absent or empty filter selects everything; one bad part
    /// refuses the whole request with a message in error.
    /// </summary>
    private static bool TryJobs(string[]? modeArgs, string[]? levelArgs, out List<(PlayMode mode, int level)> jobs, out string error)
    {
        jobs = new();
        error = "";
        var modes = new List<PlayMode>();
        foreach (var part in (modeArgs ?? []).SelectMany(a => a.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            if (!LevelFiles.TryParseMode(part, out var m)) { error = $"Unknown mode '{part}': use stunt, impossible or parking."; return false; }
            if (!modes.Contains(m)) modes.Add(m);
        }
        if (modes.Count == 0) modes.AddRange([PlayMode.Stunts, PlayMode.Impossible, PlayMode.Parking]);
        // The sorted set merges overlaps and orders the numbers, so "5,1-3,2" yields 1, 2, 3 and
        // 5, each driven once.
        var numbers = new SortedSet<int>();
        foreach (var part in (levelArgs ?? []).SelectMany(a => a.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            // A lone "7" splits into one piece, so ends[0] and ends[^1] are the same text and the
            // range is 7 to 7. "-3" fails on its empty first piece and "1-2-3" on its second,
            // "2-3".
            var ends = part.Split('-', 2);
            if (!int.TryParse(ends[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
                || !int.TryParse(ends[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b)
                || a < 1 || b > Modes.LevelCount || a > b)
            {
                error = $"Bad level '{part}': use numbers 1 to {Modes.LevelCount}, or a range like 3-7.";
                return false;
            }
            for (int n = a; n <= b; n++) numbers.Add(n);
        }
        if (numbers.Count == 0) for (int n = 1; n <= Modes.LevelCount; n++) numbers.Add(n);
        foreach (var m in modes) foreach (var n in numbers) jobs.Add((m, n));
        return true;
    }

    /// <summary>Inside a worker: drives the given levels one after another, one JSON line each.</summary>
    private static int RunWorker(List<Job> jobs, VerifyDriver by, bool trace)
    {
        foreach (var (mode, level, seed, scale) in jobs)
        {
            Row row;
            try
            {
                // Services and runtime are built anew for each job, with preferences held in
                // memory.
                var services = Services.CreateHeadless(prefs: new MemoryPreferences());
                var runtime = new GameComposition(new LaunchOptions { Headless = true, ConsoleLog = false }).Compose(services);
                // The verifier takes a plain number, so a missing seed is passed as 0, while the
                // row below keeps null to show that the drive had none.
                var r = LevelVerifier.Run(runtime, mode, level, trace ? Console.Error.WriteLine : null, by, seed ?? 0, scale);
                row = new Row(r.ModeName, r.Level, r.Won, r.SecondsLeft, r.Stars, Math.Round(r.DriveSeconds, 1), r.Note, DriverName(by), seed,
                    r.CheckpointToFinish.Count > 0 ? r.CheckpointToFinish : null, r.Respawns);
            }
            catch (Exception ex)
            {
                // A drive that throws becomes a lost row carrying the exception text, so the
                // parent still gets a line for it and later jobs still run.
                row = new Row(LevelFiles.ModeName(mode), level, false, 0, 0, 0, $"{ex.GetType().Name}: {ex.Message}", DriverName(by), seed);
            }
            Console.Out.WriteLine(JsonSerializer.Serialize(row, JsonOut));
            Console.Out.Flush();
        }
        // Lost levels do not change the worker's exit code; the parent judges by the row's Won
        // value.
        return 0;
    }

    /// <summary>
    /// These spellings are also passed to the child's --driver option, so they must be ones
    /// TryDriver accepts.
    /// </summary>
    private static string DriverName(VerifyDriver by) => by == VerifyDriver.Human ? "human" : "autopilot";

    /// <summary>
    /// Drives the jobs on up to parallel threads, then reports. Progress, summary and losses go to
    /// standard error, which leaves standard output to the table or the JSON.
    /// </summary>
    private static int RunAll(List<Job> jobs, VerifyDriver by, int parallel, bool json, int minWins)
    {
        var watch = Stopwatch.StartNew();
        var results = new Row?[jobs.Count];
        // next starts at -1 because Interlocked.Increment returns the new value, making 0 the
        // first index claimed.
        int done = 0, next = -1;
        var progressLock = new object();
        string unit = by == VerifyDriver.Human ? "drives" : "levels";
        void Progress()
        {
            lock (progressLock)
            {
                const int width = 30;
                // Integer division fills the bar: 45 of 90 done gives 15 of 30 marks. An empty job
                // list shows a full bar instead of dividing by zero.
                int filled = jobs.Count == 0 ? width : done * width / jobs.Count;
                var bar = $"[{new string('#', filled)}{new string('.', width - filled)}] {done}/{jobs.Count} {unit}, {watch.Elapsed.TotalSeconds:0} s";
                // A redirected log gets a line per tenth instead of a bar redrawn in place.
                if (!Console.IsErrorRedirected) Console.Error.Write("\r" + bar + " ");
                else if (done == jobs.Count || done % Math.Max(1, jobs.Count / 10) == 0) Console.Error.WriteLine(bar);
            }
        }
        Progress();
        // Each thread blocks while its child process runs, so the thread count is also the number
        // of levels driven at once. It never exceeds the number of jobs, apart from the minimum of
        // one.
        var threads = Enumerable.Range(0, Math.Min(parallel, Math.Max(1, jobs.Count))).Select(_ => new Thread(() =>
        {
            while (true)
            {
                // The atomic increment gives each index to one thread only, so the array slot
                // below needs no lock, and results keep the order of jobs whichever child ends
                // first.
                int i = Interlocked.Increment(ref next);
                if (i >= jobs.Count) return;
                results[i] = RunInWorker(jobs[i], by);
                Interlocked.Increment(ref done);
                Progress();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The results are read only after all threads have ended; by then every slot is filled,
        // since a failed child also yields a row.
        threads.ForEach(t => t.Join());
        if (!Console.IsErrorRedirected) Console.Error.WriteLine();

        var rows = results.Select(r => r!).ToList();
        // The JSON projection leaves out the drive time and the note; the reasons for losses still
        // appear on standard error below.
        if (json)
            Console.Out.WriteLine(JsonSerializer.Serialize(rows.Select(r => new { r.Mode, r.Level, r.Driver, r.Seed, r.Won, r.SecondsLeft, r.Stars, r.Respawns, r.CheckpointToFinish }), JsonOut));
        else
            PrintTable(rows);
        var levels = rows.GroupBy(r => (r.Mode, r.Level)).ToList();
        int seedCount = levels.Count == 0 ? 0 : levels.Max(g => g.Count());
        // This count asks for a win in every seed, even when --min-wins accepts fewer; the exit
        // code uses minWins instead.
        int won = levels.Count(g => g.All(r => r.Won));
        var summary = new StringBuilder(seedCount > 1
            ? $"{won} of {levels.Count} levels won in all {seedCount} seeds by the {rows.FirstOrDefault()?.Driver ?? "autopilot"} driver in {watch.Elapsed.TotalSeconds:0} s."
            : $"{won} of {levels.Count} levels won{(by == VerifyDriver.Human ? " by the human driver" : "")} in {watch.Elapsed.TotalSeconds:0} s.");
        if (seedCount > 1)
        {
            // Without a lower --min-wins the extra figure uses four fifths of the seeds, rounded
            // up: 10 seeds give 8, and 3 seeds give 3.
            int most = minWins < seedCount ? minWins : (int)Math.Ceiling(seedCount * 0.8);
            summary.Append(CultureInfo.InvariantCulture, $" {levels.Count(g => g.Count(r => r.Won) >= most)} won in at least {most} of {seedCount}.");
        }
        foreach (var g in rows.GroupBy(r => r.Mode))
        {
            // With several seeds, wins with 10 and 14 seconds left and one loss average to 12.
            // With one drive per level the seedCount tests let each level through, so a lost
            // drive's seconds count too.
            var perLevel = g.GroupBy(r => r.Level).OrderBy(l => l.Key).ToList();
            // Seconds left by the level, over its won drives (a lost drive's clock says nothing); levels never won are left out.
            var left = perLevel.Where(l => l.Any(r => r.Won) || seedCount <= 1)
                .Select(l => (int)Math.Round(l.Where(r => r.Won || seedCount <= 1).Average(r => r.SecondsLeft))).ToList();
            // A step counts as easier only when it leaves over 8 seconds more: 20 then 29 counts,
            // 20 then 28 does not. The comparison is with the previous entry in left, which may
            // not be the adjacent level number.
            int rises = 0;
            for (int i = 1; i < left.Count; i++) if (left[i] > left[i - 1] + 8) rises++;
            var span = left.Count == 0 ? "none won" : $"{(seedCount > 1 ? "mean " : "")}seconds left {left.First()} → {left.Last()}{(rises > 0 ? $" ({rises} steps easier than the level before)" : "")}";
            summary.Append(CultureInfo.InvariantCulture, $" {g.Key}: {perLevel.Count(l => l.All(r => r.Won))}/{perLevel.Count} won, {span}.");
        }
        Console.Error.WriteLine(summary.ToString());
        foreach (var r in rows.Where(r => !r.Won))
            Console.Error.WriteLine($"  {r.Mode} {r.Level}{(r.Seed is { } s ? $" seed {s}" : "")}: {r.Note}");
        // This list alone decides the exit code. With 10 seeds and --min-wins 8, a level won 8
        // times passes although its two losses are listed above, and one won 7 times gives exit
        // code 1.
        var shortOf = levels.Where(g => g.Count(r => r.Won) < minWins).ToList();
        if (seedCount > 1 && minWins < seedCount)
            Console.Error.WriteLine(shortOf.Count == 0
                ? $"Every level won in at least {minWins} of {seedCount} seeds."
                : $"Won in fewer than {minWins} of {seedCount} seeds: {string.Join(", ", shortOf.Select(g => $"{g.Key.Mode} {g.Key.Level} ({g.Count(r => r.Won)})"))}.");
        return shortOf.Count == 0 ? 0 : 1;
    }

    private static void PrintTable(List<Row> rows)
    {
        // The seed column appears only if some row has a seed; header and rows test the same flag
        // so that the columns stay aligned.
        bool seeded = rows.Any(r => r.Seed is not null);
        Console.Out.WriteLine($"mode        level  driver     {(seeded ? " seed  " : "")}result  seconds left  stars  drive s");
        foreach (var r in rows)
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Mode,-10}  {r.Level,5}  {r.Driver,-9}  {(seeded ? $"{r.Seed,5}  " : "")}{(r.Won ? "won" : "LOST"),-6}  {r.SecondsLeft,12}  {new string('*', r.Stars),-5}  {r.DriveSeconds,7:0.0}"));
    }

    /// <summary>
    /// Runs one job in a child process and waits for it. A child that leaves no readable result is
    /// turned into a lost row, so a crash there costs one level and not the whole run.
    /// </summary>
    private static Row RunInWorker(Job job, VerifyDriver by)
    {
        var (file, prefix) = Self();
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The prefix has to come first: the dotnet host takes the assembly path before the
        // program's own arguments.
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "verify-levels", "--worker", "--mode", LevelFiles.ModeName(job.Mode), "--level", job.Level.ToString(CultureInfo.InvariantCulture), "--driver", DriverName(by) })
            psi.ArgumentList.Add(a);
        // The seed is left out for the autopilot, since TryDriver in the child refuses one with
        // that driver.
        if (job.Seed is { } seed) { psi.ArgumentList.Add("--seed"); psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture)); }
        // A scale of 1 is left out because the child refuses --speed-scale with the human driver,
        // whose jobs always carry 1.
        if (job.SpeedScale != 1f) { psi.ArgumentList.Add("--speed-scale"); psi.ArgumentList.Add(job.SpeedScale.ToString("R", CultureInfo.InvariantCulture)); }
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang both processes once the child fills the pipe nobody is
        // reading.
        var errTask = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Taking the last line that starts with a brace skips any other text the child printed. If
        // that line does not parse, the code falls through to the lost row.
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
        if (line is not null)
            try { return JsonSerializer.Deserialize<Row>(line, JsonOut)!; } catch (JsonException) { }
        // Up to 300 characters from the start of the child's error text go into the note, next to
        // its exit code.
        var err = errTask.Result.Trim();
        return new Row(LevelFiles.ModeName(job.Mode), job.Level, false, 0, 0, 0, $"worker exited with {p.ExitCode}: {err[..Math.Min(300, err.Length)]}", DriverName(by), job.Seed);
    }

    /// <summary>How to start this program again: the app host directly, or the dotnet host with this assembly.</summary>
    private static (string file, string[] prefix) Self()
    {
        // An unknown process path falls back to "dotnet", which matches the test below and so also
        // gets the assembly path as its first argument.
        var path = Environment.ProcessPath ?? "dotnet";
        var name = Path.GetFileNameWithoutExtension(path);
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase))
            return (path, [typeof(VerifyLevelsCommand).Assembly.Location]);
        return (path, []);
    }
}
