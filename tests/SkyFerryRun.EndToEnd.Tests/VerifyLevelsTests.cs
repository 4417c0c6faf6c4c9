/*
 * Starts the built executable as a child process with the verify-levels command and judges it from
 * outside, by exit code, JSON on standard output and summary text on standard error. Run does the
 * launching for each test. The tests cover the default driver on a small subset of levels, the
 * human driver with seeds, whose results must repeat, and option combinations that must be
 * refused.
 */
using System.Diagnostics;
using System.Text.Json;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>The verify-levels command of the executable on a small subset of levels, through its worker processes.</summary>
public sealed class VerifyLevelsTests
{
    /// <summary>Runs the built executable with these arguments and waits for it: its exit code and both streams.</summary>
    internal static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "SkyFerryRun.dll");
        // The dotnet host named by DOTNET_HOST_PATH is preferred, so the child uses the same one
        // as the build where that is set. Unset or empty falls back to whichever dotnet is on the
        // PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: the child would block on a full error pipe while
        // this side waits for its output to close.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void Json_table_of_a_subset_reports_every_level_won()
    {
        var (code, stdout, stderr) = Run("verify-levels", "--json", "--mode", "impossible,parking", "--level", "2-3", "--workers", "2");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var rows = doc.RootElement.EnumerateArray().ToList();
        // Two modes times levels 2 to 3 gives four rows. They must come out by mode and then
        // level, even though two workers may finish them in another order.
        Assert.Equal(4, rows.Count);
        Assert.Equal(["impossible 2", "impossible 3", "parking 2", "parking 3"], rows.Select(r => $"{r.GetProperty("mode").GetString()} {r.GetProperty("level").GetInt32()}"));
        Assert.All(rows, r =>
        {
            Assert.True(r.GetProperty("won").GetBoolean());
            Assert.InRange(r.GetProperty("secondsLeft").GetInt32(), 1, 200);
            Assert.InRange(r.GetProperty("stars").GetInt32(), 1, 3);
        });
        Assert.Contains("4 of 4 levels won", stderr);
    }

    [Fact]
    public void The_human_driver_reports_a_row_per_seed_and_replays_a_seed_alike()
    {
        string[] args = ["verify-levels", "--json", "--driver", "human", "--seeds", "2", "--min-wins", "1", "--mode", "parking", "--level", "1", "--workers", "2"];
        var (code, stdout, stderr) = Run(args);
        // Both codes are acceptable, since a human-driven level may be lost: 0 means enough wins,
        // 1 means too few. Any other code is a failure to run, and the error text is shown.
        Assert.True(code is 0 or 1, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var rows = doc.RootElement.EnumerateArray().Select(r => (
            mode: r.GetProperty("mode").GetString(), level: r.GetProperty("level").GetInt32(), driver: r.GetProperty("driver").GetString(),
            seed: r.GetProperty("seed").GetInt32(), won: r.GetProperty("won").GetBoolean(), left: r.GetProperty("secondsLeft").GetInt32())).ToList();
        Assert.Equal([("parking", 1, "human", 1), ("parking", 1, "human", 2)], rows.Select(r => (r.mode, r.level, r.driver, r.seed)));
        // With --min-wins 1 the run passes when the level is won in either seed, and says so.
        Assert.Equal(code == 0, rows.Any(r => r.won));
        Assert.Contains("levels won in all 2 seeds by the human driver", stderr);
        // With one level and a minimum of one win, failing means no seed won, hence the 0 in
        // brackets after parking 1.
        Assert.Contains(code == 0 ? "Every level won in at least 1 of 2 seeds." : "Won in fewer than 1 of 2 seeds: parking 1 (0).", stderr);

        // The same seeds again, in other worker processes: the same results.
        var (_, again, _) = Run(args);
        Assert.Equal(stdout, again);
    }

    /// <summary>
    /// Each row is a bad value or a bad combination: an unknown mode or driver, a level of 0, a
    /// reversed range, a seed count that is not a positive number, seeds or a minimum without the
    /// human driver, and a minimum outside 1 to the seed count.
    /// </summary>
    [Theory]
    [InlineData("--mode", "offroad")]
    [InlineData("--level", "0")]
    [InlineData("--level", "5-2")]
    [InlineData("--driver", "robot")]
    [InlineData("--driver", "human", "--seeds", "0")]
    [InlineData("--driver", "human", "--seeds", "many")]
    [InlineData("--driver", "human", "--seeds", "-3")]
    [InlineData("--seeds", "3")]
    [InlineData("--driver", "autopilot", "--seeds", "2")]
    [InlineData("--driver", "human", "--seeds", "5", "--min-wins", "6")]
    [InlineData("--driver", "human", "--seeds", "5", "--min-wins", "0")]
    [InlineData("--min-wins", "2")]
    public void A_bad_subset_is_refused(params string[] options)
    {
        var (code, _, stderr) = Run(["verify-levels", .. options]);
        // Refusal has its own exit code, 2, apart from the 1 of a run with too few wins, and must
        // explain itself on standard error.
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(stderr));
    }
}
