/*
 * Starts the built program as a child process and checks its exit code, standard output and
 * standard error. Start launches it through the dotnet host, collects both streams under a time
 * limit and returns them as a Run; the tests differ in the arguments and the environment they
 * pass. NoDisplay edits the child's environment so that it finds no display, and the two X11
 * attributes skip those tests outside Linux. Files the tests need go into a temporary folder that
 * Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>A test of a start without an X display: Windows and macOS always have a display.</summary>
public sealed class X11FactAttribute : FactAttribute
{
    public X11FactAttribute()
    {
        // A test with Skip set is reported as skipped with this text; while Skip stays null it
        // runs.
        if (!OperatingSystem.IsLinux()) Skip = "Only Linux can start without a display.";
    }
}

/// <inheritdoc cref="X11FactAttribute"/>
public sealed class X11TheoryAttribute : TheoryAttribute
{
    public X11TheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Only Linux can start without a display.";
    }
}

/// <summary>What the executable prints and returns when it cannot do what it was asked: one line on standard error, a documented exit code.</summary>
public sealed class ExitCodeTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("sfr-exit-codes-").FullName;

    public void Dispose()
    {
        // A file still in use can make the delete fail; that must not turn a passed test into a
        // failed one.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Stderr holds trimmed lines with the blank ones dropped, so its length counts only lines that
    /// say something.
    /// </summary>
    private sealed record Run(int Code, string Stdout, string[] Stderr);

    private static async Task<Run> Start(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, double minutes = 1)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "SkyFerryRun.dll");
        // The length pattern treats an empty DOTNET_HOST_PATH like a missing one and falls back to
        // "dotnet" from PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dll comes first because the host takes it as the program to run and passes on the
        // rest. ArgumentList keeps each entry whole, so an empty argument reaches the program as
        // one.
        foreach (var a in args.Prepend(exe)) psi.ArgumentList.Add(a);
        // The environment starts as a copy of the test process's own, so the callback can remove
        // variables as well as set them.
        env?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(minutes));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Children hold the output pipes open too, so the whole tree has to end before the
            // read of stdout below can finish.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {minutes} min; output:\n" + await stdout);
        }
        return new Run(p.ExitCode, await stdout, (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    private static void NoDisplay(IDictionary<string, string?> env, string? display)
    {
        // Removed in both cases, so that only DISPLAY decides what the child finds.
        env.Remove("WAYLAND_DISPLAY");
        if (display is null) env.Remove("DISPLAY");
        else env["DISPLAY"] = display;
    }

    [X11Theory]
    [InlineData(null, "No display found (DISPLAY is not set)")]
    // A display number no X server listens on (the virtual servers of test runs start at 99).
    [InlineData(":4711", "No display found (the X server at DISPLAY=:4711 cannot be reached)")]
    public async Task Without_a_display_the_window_is_refused_with_exit_four_and_a_line_on_stderr_and_in_the_log(string? display, string says)
    {
        var data = Path.Combine(root, "data-" + (display is null ? "unset" : "nowhere"));
        var run = await Start(["--data-dir", data], env => NoDisplay(env, display));
        Assert.True(run.Code == 4, $"exit {run.Code}; stderr: {string.Join('\n', run.Stderr)}");
        // Single fails on none as well as on two or more lines, so a stack trace after the message
        // would be caught.
        var line = Assert.Single(run.Stderr);
        Assert.StartsWith(says, line);
        Assert.EndsWith("use --headless, or run the window under xvfb-run.", line);
        Assert.Contains(line, await File.ReadAllTextAsync(Path.Combine(data, "state", "skyferryrun.log")));
    }

    [X11Fact]
    public async Task Bench_without_a_display_marks_the_window_figures_missing_and_still_takes_the_headless_ones()
    {
        var run = await Start(["bench", "--json", "--level-seconds", "1"], env => NoDisplay(env, null), minutes: 4);
        Assert.True(run.Code == 0, string.Join('\n', run.Stderr));
        using var doc = JsonDocument.Parse(run.Stdout);
        var figures = doc.RootElement;
        var notes = figures.GetProperty("notes");
        // The keys come from the command's own list, so a figure added there is checked here too.
        // GetProperty throws on a missing key: the figure must be present and null, with its
        // reason under the same key in notes.
        foreach (var key in BenchCommand.WindowFigures)
        {
            Assert.Equal(JsonValueKind.Null, figures.GetProperty(key).ValueKind);
            Assert.Contains("no display found (DISPLAY is not set)", notes.GetProperty(key).GetString());
        }
        foreach (var key in new[] { "physicsStepMsP50", "simSpeedX", "feedPassMs", "replayKbPerMinute" })
            Assert.True(figures.GetProperty(key).ValueKind == JsonValueKind.Number, $"{key}: {(notes.TryGetProperty(key, out var n) ? n.GetString() : "no note")}");
    }

    [Theory]
    [InlineData("--headless|--data-dir|{file}|--script|{script}", 1, "is a file, and a file is in the way")]
    [InlineData("--headless|--data-dir||--script|{script}", 1, "--data-dir needs a folder name")]
    [InlineData("--headless|--promo-url|file:///etc/passwd|--script|{script}", 1, "--promo-url must be an absolute http or https address")]
    [InlineData("verify-levels|--workers|0", 2, "--workers must be at least 1, not 0.")]
    [InlineData("verify-levels|--workers|-4", 2, "--workers must be at least 1, not -4.")]
    // 1 would read as a lost level.
    [InlineData("verify-levels|--workers|many", 2, "Cannot parse argument 'many' for option '--workers'")]
    [InlineData("verify-levels|--no-such-option", 2, "--no-such-option")]
    [InlineData("design-levels|--out|{file}", 1, "design-levels: cannot write the level files into {file}: it is a file, not a folder")]
    [InlineData("bench|--level-seconds|0", 1, "--level-seconds must be above 0 and at most 600.")]
    public async Task A_bad_option_exits_with_its_code_and_one_clear_line_before_anything_runs(string args, int code, string says)
    {
        var file = Path.Combine(root, "a-file");
        await File.WriteAllTextAsync(file, "not a folder");
        // Without the checks the script would play (and exit 0): it quits at once either way.
        var script = Path.Combine(root, "quit.txt");
        await File.WriteAllTextAsync(script, "quit\n");
        // Two bars in a row give an empty argument: "--data-dir||--script" passes an empty folder
        // name.
        var run = await Start(args.Split('|').Select(a => a.Replace("{file}", file).Replace("{script}", script)));
        Assert.True(run.Code == code, $"exit {run.Code}; stderr: {string.Join('\n', run.Stderr)}");
        Assert.Contains(run.Stderr, l => l.Contains(says.Replace("{file}", file), StringComparison.Ordinal));
        // Start has trimmed the lines, so an indented stack trace line begins with "at " here.
        Assert.DoesNotContain(run.Stderr, l => l.StartsWith("at ", StringComparison.Ordinal));
        Assert.DoesNotContain("SkyFerryRun starting", run.Stdout);
    }
}
