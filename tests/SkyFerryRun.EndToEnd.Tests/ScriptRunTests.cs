/*
 * Starts the built game as a child process and judges it by what a caller can see: exit code,
 * standard output, error lines and the files in the data folder. xUnit makes a new instance for
 * each test case, so every case has its own root folder, while several runs within one test share
 * DataDir and so see each other's progress. Tests go through RunGame, which writes the script to a
 * file and waits for the exit; the test of unusable script files builds its own command line
 * instead. The expected exit codes are 0 for a finished script, 3 for a failed step and 2 for a
 * script file that can't be used.
 */
using System.Diagnostics;
using System.Text.Json;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>Runs the game executable headless with automation scripts, as a player's tools would.</summary>
public sealed class ScriptRunTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time out of each other's folders.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sfr-e2e-" + Guid.NewGuid().ToString("N"));

    public ScriptRunTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one; the folder is then
        // left in the temp directory.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Not created here: the game makes it when it starts, and the last test takes its absence as
    /// proof that nothing started.
    /// </summary>
    private string DataDir => Path.Combine(root, "play-data");
    private string PrefsFile => Path.Combine(DataDir, "data", "preferences.json");

    private sealed record Run(int ExitCode, string Stdout, string[] StderrLines);

    /// <summary>
    /// Runs one script to the game's exit against the shared DataDir; extra arguments come after
    /// the fixed ones. A non-zero exit code is returned, not thrown, so that tests can expect
    /// failures.
    /// </summary>
    private async Task<Run> RunGame(string script, params string[] extra)
    {
        // A new name for each call, so a second run in the same test doesn't write over the first
        // one's script.
        var scriptPath = Path.Combine(root, "s" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        await File.WriteAllTextAsync(scriptPath, script);
        var exe = Path.Combine(AppContext.BaseDirectory, "SkyFerryRun.dll");
        // The dotnet command line sets this variable to its own path, so the game runs on the same
        // host as the tests; if it is unset or empty, "dotnet" is looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--headless", "--data-dir", DataDir, "--script", scriptPath }.Concat(extra)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, so the game can't block on a full pipe while the test
        // waits for it to exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree also closes the pipes, which lets the read of standard output
            // finish and go into the message.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not quit within two minutes; output:\n" + await stdout);
        }
        // Blank lines and a trailing \r are dropped, so tests can count the lines that say
        // something.
        var err = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new Run(p.ExitCode, await stdout, err);
    }

    [Fact]
    public async Task The_memory_step_logs_the_resident_set_by_kind_of_mapping_under_its_label()
    {
        var run = await RunGame("""
            memory start
            wait 1
            memory "after a second"
            expect-log "memory after a second: resident"
            quit
            """);
        Assert.Equal(0, run.ExitCode);
        // Groups: 1 resident, 2 libraries, 3 anonymous, 4 native heap, 5 other files, 6 managed
        // heap, 7 committed. Only the "start" line is parsed; the quoted label is checked by the
        // script's own expect-log step.
        var m = System.Text.RegularExpressions.Regex.Match(run.Stdout,
            @"memory start: resident (\d+) MB \(libraries (\d+), anonymous (\d+), native heap (\d+), other files (\d+)\); managed heap ([\d.]+) MB, collector committed ([\d.]+) MB");
        Assert.True(m.Success, run.Stdout);
        double F(int g) => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The kinds are read from the same mappings the resident set counts: together they make it up.
        double parts = F(2) + F(3) + F(4) + F(5);
        // The kinds are whole megabytes, so their sum can't match exactly. The margin is a tenth
        // plus 4 MB: for a resident set of 100 MB, sums from 86 to 114 pass.
        Assert.True(F(1) > 30 && Math.Abs(parts - F(1)) <= F(1) * 0.1 + 4, $"resident {F(1)} MB, its kinds {parts} MB");
        Assert.True(F(2) > 10 && F(3) > 0, "libraries and anonymous memory read as nothing");
        // One megabyte of slack between heap and committed memory; the committed part must still
        // be smaller than the whole resident set.
        Assert.True(F(6) > 1 && F(6) <= F(7) + 1 && F(7) < F(1), $"managed heap {F(6)} MB, committed {F(7)} MB");
    }

    [Fact]
    public async Task A_script_that_runs_to_its_end_exits_zero_and_keeps_what_it_wrote()
    {
        var run = await RunGame("""
            # waits count game-loop time, also while paused
            wait 1
            set-pref "Game Won" 4
            set-pref Quality "Low"
            expect-pref "Game Won" 4
            expect-pref Quality "Low"
            expect-pref levels -
            quit
            """);
        Assert.True(run.ExitCode == 0, string.Join('\n', run.StderrLines) + run.Stdout);
        Assert.Empty(run.StderrLines);

        // Reads the file after the exit, so it shows what reached the disk, and that the number
        // was kept as a number and the text as text.
        using var doc = JsonDocument.Parse(await File.ReadAllBytesAsync(PrefsFile));
        Assert.Equal(4, doc.RootElement.GetProperty("Game Won").GetInt32());
        Assert.Equal("Low", doc.RootElement.GetProperty("Quality").GetString());

        // A second run finds them again.
        var again = await RunGame("expect-pref \"Game Won\" 4\nexpect-pref Quality \"Low\"\n");
        // This script has no quit step: running out of steps must end the game with zero as well.
        Assert.Equal(0, again.ExitCode);
    }

    [Theory]
    [InlineData("wait 0.2\npress NoSuchButton\nquit\n", "script line 2 (press NoSuchButton): no button named 'NoSuchButton'")]
    [InlineData("expect-pref levels 3\n", "script line 1 (expect-pref levels 3): \"levels\" was never written")]
    [InlineData("set-pref levels 2\nexpect-pref levels 3\n", "\"levels\" holds 2, expected 3")]
    [InlineData("expect-active NoSuchObject\n", "no object named 'NoSuchObject'")]
    [InlineData("fly away\n", "unknown step 'fly'")]
    public async Task A_failing_step_exits_three_with_one_line_naming_it(string script, string expected)
    {
        var run = await RunGame(script);
        Assert.Equal(3, run.ExitCode);
        var line = Assert.Single(run.StderrLines);
        Assert.Contains(expected, line);
        Assert.StartsWith("script line ", line);
    }

    [Fact]
    public async Task A_hand_broken_preferences_file_leaves_the_game_on_its_backup()
    {
        // The game hasn't run yet in this folder, so the test has to create it.
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
        // Cut off in the middle of a value. The readable part says levels 3 and the backup says 7,
        // so expecting 7 shows that the backup was used and not the remains of the broken file.
        await File.WriteAllTextAsync(PrefsFile, "{\"levels\": 3, \"GameScore\": ");
        await File.WriteAllTextAsync(PrefsFile + ".bak", "{\"levels\": 7}");
        var run = await RunGame("expect-pref levels 7\nexpect-log \"cannot be read\"\n");
        Assert.True(run.ExitCode == 0, string.Join('\n', run.StderrLines));
        // The broken file must be kept under a new name, exactly once.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsFile)!, "preferences.json.broken-*"));
    }

    [Fact]
    public async Task Next_after_a_parking_win_starts_level_2_without_awarding_it()
    {
        // The four preferences select parking level 1, so the script can load the scene directly
        // without going through the menu.
        var run = await RunGame("""
            set-pref parking 1
            set-pref levelss 0
            set-pref impossible 0
            set-pref levelsnewpark 1
            load-scene 1
            wait 2.5
            walk-to-car 0
            press Select_Button_Func
            wait 3.5
            autodrive
            expect-outcome won
            # The win shows an interstitial before the complete panel; close it.
            wait 1
            press CloseAd
            wait 2
            expect-active levelComplete
            press NextFunc
            wait 4
            expect-inactive levelComplete
            expect-active GamePlay
            expect-text levelsNum 2
            quit
            """);
        Assert.True(run.ExitCode == 0, string.Join('\n', run.StderrLines) + run.Stdout);

        using var prefs = JsonDocument.Parse(await File.ReadAllBytesAsync(PrefsFile));
        // These are the totals after one win. If starting level 2 counted as winning it, Game Won
        // would be 2 and UnlockedLevelpark would have moved past 2.
        Assert.Equal(400, prefs.RootElement.GetProperty("GameScore").GetInt32());
        Assert.Equal(1, prefs.RootElement.GetProperty("Game Won").GetInt32());
        Assert.Equal(2, prefs.RootElement.GetProperty("UnlockedLevelpark").GetInt32());
        Assert.Equal(2, prefs.RootElement.GetProperty("levelsnewpark").GetInt32());
        var data = Path.GetDirectoryName(PrefsFile)!;
        using var records = JsonDocument.Parse(await File.ReadAllBytesAsync(Path.Combine(data, "records.json")));
        // The whole list is compared, so a record for parking/2 would fail here; the replay check
        // below covers the same mistake in the best runs.
        Assert.Equal(["parking/1"], records.RootElement.GetProperty("levels").EnumerateObject().Select(p => p.Name));
        Assert.False(File.Exists(Path.Combine(data, "replays", "parking-02-best.json")));
    }

    public static TheoryData<string, string> UnusableScripts()
    {
        // This file is never created; the test joins the name to its empty root folder.
        var data = new TheoryData<string, string> { { "none.txt", "Script file not found" } };
        // A device that never ends; it ran the game out of memory when read as a script.
        if (OperatingSystem.IsLinux()) data.Add("/dev/zero", "Script file is a character device, not a regular file");
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableScripts))]
    public async Task A_script_file_that_cannot_be_used_is_reported_before_the_game_starts(string file, string says)
    {
        // RunGame can't be used here, as it would write a usable script file first.
        var exe = Path.Combine(AppContext.BaseDirectory, "SkyFerryRun.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Path.Combine returns an absolute second path unchanged, so "/dev/zero" reaches the game
        // as it is while "none.txt" lands under root.
        foreach (var a in new[] { exe, "--headless", "--data-dir", DataDir, "--script", Path.Combine(root, file) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(cts.Token);
        // Differs from the 3 of a failed step, so a caller can tell a script that never ran from
        // one that went wrong.
        Assert.Equal(2, p.ExitCode);
        Assert.StartsWith(says, Assert.Single((await err).Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // Nothing started: no log line, no data folder.
        Assert.Equal("", output);
        Assert.False(Directory.Exists(DataDir));
    }
}
