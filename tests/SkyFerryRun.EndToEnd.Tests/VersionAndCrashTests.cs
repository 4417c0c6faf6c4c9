/*
 * Checks how a build identifies itself and what it leaves behind when it crashes. Version tests
 * split the informational string and compare the printed commit with the repository's head. Crash
 * tests set an environment variable that makes the game throw at a chosen point, then read
 * standard error, the state folder and the log. The main crash test starts the game three times on
 * the same data folder, so the order of its runs matters.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>--version, the log's first line, and what an unhandled exception leaves behind: a crash report, its exit code, and a note in the next start's log.</summary>
public sealed partial class VersionAndCrashTests
{
    /// <summary>
    /// Accepts a three-part version with an optional suffix such as -beta.1, then either exactly
    /// twelve hex digits of the commit or the word unknown. It is anchored at both ends, so extra
    /// text on the line fails the match.
    /// </summary>
    [GeneratedRegex(@"^SkyFerryRun (\d+\.\d+\.\d+\S*) \(commit ([0-9a-f]{12}|unknown)\)$")]
    private static partial Regex VersionLine();

    /// <summary>
    /// The text splits at the plus sign: what precedes it is the version, suffix included, and what
    /// follows is the commit in full length. A missing plus and an empty part after it both give
    /// unknown.
    /// </summary>
    [Theory]
    [InlineData("1.2.3+0123456789abcdef0123456789abcdef01234567", "1.2.3", "0123456789abcdef0123456789abcdef01234567")]
    [InlineData("1.2.3", "1.2.3", "unknown")]
    [InlineData("1.2.3+", "1.2.3", "unknown")]
    [InlineData("2.0.0-beta.1+abc", "2.0.0-beta.1", "abc")]
    public void Informational_version_splits_into_version_and_commit(string informational, string version, string commit)
        => Assert.Equal((version, commit), BuildInfo.Split(informational));

    [Fact]
    public async Task Version_prints_the_version_and_the_commit_the_build_was_made_from()
    {
        var game = new GameProcess("version");
        var psi = game.StartInfo("quit\n", []);
        // --version alone: the script and data folder options that StartInfo adds would be refused beside it.
        psi.ArgumentList.Clear();
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SkyFerryRun.dll"));
        psi.ArgumentList.Add("--version");
        using var p = Process.Start(psi)!;
        var output = (await p.StandardOutput.ReadToEndAsync()).Trim();
        await p.WaitForExitAsync();
        Assert.Equal(0, p.ExitCode);
        var m = VersionLine().Match(output);
        Assert.True(m.Success, $"--version printed '{output}'");
        // The printed commit is an abbreviation, so the full head must start with it. Where git
        // gives no head the comparison is skipped; where it does, a printed unknown fails.
        if (GitHead() is { } head) Assert.StartsWith(m.Groups[2].Value, head, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_crash_writes_a_report_exits_with_its_code_and_the_next_start_says_so_once()
    {
        var game = new GameProcess("crash");
        // The value frame makes the game throw inside its frame loop. The script would otherwise
        // wait five seconds and quit normally, so the crash exit code can only come from that
        // failure.
        var crashed = await game.Run("wait 5\nquit\n", ["--headless"], new Dictionary<string, string> { [CrashReport.TestVariable] = "frame" }, minutes: 2);
        Assert.True(crashed.ExitCode == CrashReport.ExitCode, crashed.Describe());

        // Standard error says where the report is, and it is in the state folder.
        var where = Regex.Match(crashed.Stderr, "A crash report was written to (.+)$", RegexOptions.Multiline);
        Assert.True(where.Success, crashed.Describe());
        var reportPath = where.Groups[1].Value.Trim();
        Assert.Equal(Path.Combine(game.DataDir, "state"), Path.GetDirectoryName(reportPath));
        var report = await File.ReadAllTextAsync(reportPath);
        Assert.Contains($"Version: {BuildInfo.Version}", report, StringComparison.Ordinal);
        Assert.Contains($"Commit: {BuildInfo.Commit}", report, StringComparison.Ordinal);
        Assert.Matches(@"System: .+\.NET \d+", report);
        // The last log lines, from the run's first line on, and the exception with its stack.
        Assert.Contains($"  {BuildInfo.Describe()} starting (headless)", report, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: Crash test: failing inside the frame loop on purpose.", report, StringComparison.Ordinal);
        Assert.Contains("at SkyFerryRun.", report, StringComparison.Ordinal);

        var logFile = Path.Combine(game.DataDir, "state", "skyferryrun.log");
        var firstLine = File.ReadLines(logFile).First();
        // The log line carries a timestamp and level before the version text, and the mode and
        // data folder after it. The replacement keeps only the middle, which must have the same
        // form as the output of --version.
        Assert.True(VersionLine().IsMatch(Regex.Replace(firstLine, @"^\S+ I (.*) starting \(headless\); data in .*$", "$1")), firstLine);

        // The next start says once that the last run crashed, naming the report; the one after it does not.
        var next = await game.Run("wait 1\nquit\n", ["--headless"]);
        Assert.True(next.ExitCode == 0, next.Describe());
        // The path must be the very one the crashed run printed, which ties the note to that
        // report.
        Assert.Equal(1, next.CountLines($"The last run crashed; its crash report is {reportPath}"));
        var third = await game.Run("wait 1\nquit\n", ["--headless"]);
        Assert.Equal(0, third.CountLines("The last run crashed"));
        // The log spans the runs, so one matching line in it after the third start confirms that
        // the note was written once and not repeated.
        Assert.Equal(1, File.ReadLines(logFile).Count(l => l.Contains("The last run crashed", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("start", "failing at start on purpose")]
    [InlineData("thread", "failing on a worker thread on purpose")]
    public async Task A_crash_before_the_first_scene_or_off_the_main_thread_leaves_a_report_too(string where, string message)
    {
        var game = new GameProcess("crash-" + where);
        // The thirty-second wait keeps the game running long enough for a worker thread's failure
        // to end it before the script can quit.
        var run = await game.Run("wait 30\nquit\n", ["--headless"], new Dictionary<string, string> { [CrashReport.TestVariable] = where }, minutes: 2);
        Assert.True(run.ExitCode == CrashReport.ExitCode, run.Describe());
        Assert.Contains("A crash report was written to ", run.Stderr, StringComparison.Ordinal);
        // Exactly one report may exist in the state folder; a second one for the same crash would
        // fail here.
        var report = Assert.Single(Directory.GetFiles(Path.Combine(game.DataDir, "state"), "crash-*.txt"));
        Assert.Contains(message, await File.ReadAllTextAsync(report), StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the full commit hash of the repository's head, or null when git is not installed,
    /// exits with an error or prints something other than 40 characters. Callers treat null as
    /// nothing to compare with.
    /// </summary>
    private static string? GitHead()
    {
        try
        {
            var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = GameProcess.RepositoryRoot() };
            psi.ArgumentList.Add("rev-parse");
            psi.ArgumentList.Add("HEAD");
            using var p = Process.Start(psi)!;
            var head = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 && head.Length == 40 ? head : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
