using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Replays;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>
/// A won level changes the progress (next level unlocked, score, rate counter), the records and the
/// best run. The game is killed without warning again and again around the moment of the win; after
/// each kill the saved state, as the next start sees it, must be the one from before the win or the
/// one after it, for progress and records together.
/// </summary>
[Collection(GameWindowCollection.Name)]
public sealed class KillAroundWinTests(ITestOutputHelper output)
{
    private const int StartScore = 1000;
    private const int Rounds = 28;

    private const string StartProgress = """{"PolicyCheck": 1, "levelss": 1, "levels": 1, "UnlockedLevels": 1, "GameScore": 1000}""";

    /// <summary>Straight into stunt level 1, won by the autopilot; the interstitial is on, so the win waits for its ad.</summary>
    private const string WinLevelOne = """
        load-scene 1
        wait 2.5
        view-level 0.05
        wait 3.5
        autodrive
        expect-outcome won
        wait 600
        """;

    /// <summary>Written by the level controller once the level has started: the clock for the kills starts here.</summary>
    private const string Marker = "HandleInterstitialLoaded";

    private enum Side { Before, After, AfterFromJournal }

    [Fact]
    public async Task Kills_around_a_win_leave_progress_and_records_both_from_before_it_or_both_from_after_it()
    {
        var game = new GameProcess("kill-around-win");
        var data = Path.Combine(game.DataDir, "data");
        var rng = new Random(2026);

        // One round to its end: how long after the marker the win reaches the disk.
        Reset(data);
        double winAfterMarker;
        using (var run = Start(game))
        {
            var marker = await run.Marker;
            winAfterMarker = await WinOnDisk(game.PrefsFile, run) - marker;
            // Let the rest of the win's files arrive before the kill.
            var best = Path.Combine(data, ReplayStore.FolderName, "stunts-01-best.json");
            for (int i = 0; i < 400 && !File.Exists(best); i++) await Task.Delay(10);
            await Task.Delay(200);
            run.Kill();
        }
        Assert.NotEqual(Side.Before, Check(data, "the round run to its end"));

        // Then kills around that moment. The aim moves after each round (later after a kill that
        // came before the win, earlier after one that came after it) in shrinking steps, so the
        // kills close in on the win from both sides whatever the machine's speed.
        double aim = winAfterMarker, step = 0.06;
        var sides = new List<Side>();
        var log = new StringBuilder();
        for (int round = 0; round < Rounds; round++)
        {
            Reset(data);
            double delay = Math.Max(0, aim + (rng.NextDouble() - 0.5) * 0.03);
            using (var run = Start(game))
            {
                var marker = await run.Marker;
                while (run.Clock.Elapsed.TotalSeconds < marker + delay && !run.Process.HasExited) await Task.Delay(1);
                run.Kill();
            }
            var side = Check(data, $"round {round}, killed {delay * 1000:0} ms after the level started (win about {winAfterMarker * 1000:0} ms)");
            sides.Add(side);
            log.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"round {round}: {delay * 1000:0} ms -> {side}");
            aim += side == Side.Before ? step : -step;
            step = Math.Max(0.004, step * 0.82);
        }
        output.WriteLine(log.ToString());
        Assert.True(sides.Contains(Side.Before) && sides.Contains(Side.After), "the kills did not straddle the win:\n" + log);

        // The next start of the real game agrees with what was checked, and plays on from it.
        var last = sides[^1];
        var again = await game.Run($"""
            expect-pref UnlockedLevels {(last == Side.After ? 2 : 1)}
            quit
            """, ["--headless", "--ad-fail"]);
        Assert.True(again.ExitCode == 0, again.Describe());
    }

    private static Side CheckLogged(string data, StringBuilder log, string when)
    {
        try
        {
            return Check(data, when);
        }
        catch (Exception ex)
        {
            throw new Xunit.Sdk.XunitException(ex.Message + "\nrounds before it:\n" + log);
        }
    }

    private static void Reset(string data)
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, JsonFilePreferences.FileName), StartProgress);
    }

    /// <summary>
    /// What the next start finds, after it has dealt with a save cut short: either the state from
    /// before the win or the complete state after it; anything else fails the test.
    /// </summary>
    private static Side Check(string data, string when)
    {
        int completed = new SaveBatch(data, new MemoryLog()).Recovered;
        var prefs = new JsonFilePreferences(data, new MemoryLog());
        int unlocked = prefs.GetInt("UnlockedLevels"), score = prefs.GetInt("GameScore", 100), won = prefs.GetInt("Game Won");
        int? stars = RecordStars(Path.Combine(data, "records.json"));
        var bestPath = Path.Combine(data, ReplayStore.FolderName, "stunts-01-best.json");
        bool best = File.Exists(bestPath);
        string state = $"{when}: UnlockedLevels {unlocked}, GameScore {score}, Game Won {won}, record stars {stars?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, best run {(best ? "kept" : "none")}"
                       + (completed > 0 ? $", {completed} file(s) completed from the journal" : "");

        if (unlocked == 1 && score == StartScore && won == 0 && stars is null && !best) return Side.Before;
        Assert.True(unlocked == 2 && won == 1 && stars is >= 1 and <= 3 && best, "half a win was kept, " + state);
        Assert.True(score == StartScore + 100 * stars, "the score and the record's stars disagree, " + state);
        var run = RunRecording.FromBytes(File.ReadAllBytes(bestPath));
        Assert.True(run.Mode == "stunts" && run.Level == 1 && run.Completed, "the best run is not the win's, " + state);
        Assert.False(File.Exists(Path.Combine(data, SaveBatch.JournalName)), "the journal was left, " + state);
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
        return completed > 0 ? Side.AfterFromJournal : Side.After;
    }

    private static int? RecordStars(string path)
    {
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("levels").TryGetProperty("stunts/1", out var r) ? r.GetProperty("stars").GetInt32() : null;
    }

    /// <summary>Seconds on the run's clock when the preferences file first shows the next level unlocked.</summary>
    private static async Task<double> WinOnDisk(string prefsFile, RunningGame run)
    {
        while (run.Clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            if (run.Process.HasExited) Assert.Fail("the game ended before the win:\n" + run.Output);
            try
            {
                if (JsonFilePreferences.Parse(File.ReadAllBytes(prefsFile)).TryGetValue("UnlockedLevels", out var v) && v is 2)
                    return run.Clock.Elapsed.TotalSeconds;
            }
            catch (Exception ex) when (ex is IOException or JsonException or FormatException or UnauthorizedAccessException) { }
            await Task.Delay(2);
        }
        Assert.Fail("no win within two minutes:\n" + run.Output);
        return 0;
    }

    private static RunningGame Start(GameProcess game) => new(Process.Start(game.StartInfo(WinLevelOne, ["--headless"]))!);

    /// <summary>A game process whose output is watched for the marker line, timed from its start.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly TaskCompletionSource<double> marker = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly StringBuilder output = new();

        public RunningGame(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => Line(e.Data);
            process.ErrorDataReceived += (_, e) => Line(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }
        public Stopwatch Clock { get; } = Stopwatch.StartNew();
        public string Output { get { lock (output) return output.ToString(); } }

        /// <summary>Seconds on the clock when the marker line came (fails the test after two minutes without it).</summary>
        public Task<double> Marker => WaitForMarker();

        private async Task<double> WaitForMarker()
        {
            try
            {
                return await marker.Task.WaitAsync(TimeSpan.FromMinutes(2));
            }
            catch (TimeoutException)
            {
                // Say what the game was doing: a start that never reached the level is a different fault from a slow one.
                throw new Xunit.Sdk.XunitException($"no \"{KillAroundWinTests.Marker}\" line within two minutes (the game {(Process.HasExited ? $"ended with {Process.ExitCode}" : "still running")}):\n{Output}");
            }
        }

        private void Line(string? line)
        {
            if (line is null) return;
            lock (output) output.AppendLine(line);
            if (line.Contains(KillAroundWinTests.Marker, StringComparison.Ordinal)) marker.TrySetResult(Clock.Elapsed.TotalSeconds);
        }

        public void Kill()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            Process.Dispose();
        }
    }
}
