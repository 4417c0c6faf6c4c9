using System.Diagnostics;
using System.Text;
using StbImageSharp;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>A test that opens the game's window: skipped where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (SkyFerryRun.Desktop.DisplayCheck.WhyNoDisplay() is { } why)
            Skip = $"No display ({why}): the end-to-end window tests need one; run them under xvfb-run.";
    }
}

/// <summary>The window tests start one game window each; on a software renderer several at once only slow each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindowCollection
{
    public const string Name = "game window";
}

/// <summary>What one run of the game executable did.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr)
{
    public string Describe() => $"exit {ExitCode}\nstderr:\n{Stderr}\nstdout (tail):\n{Stdout[Math.Max(0, Stdout.Length - 4000)..]}";

    public int CountLines(string text) => Stdout.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
}

/// <summary>
/// Starts the real executable with a script and a data folder of the test's own, waits for it
/// with a time limit, and keeps its output. The folder and the screenshots stay under
/// TestResults/e2e/NAME of the repository, so a failed run can be looked at afterwards.
/// </summary>
public sealed class GameProcess
{
    public GameProcess(string name)
    {
        Root = Path.Combine(RepositoryRoot(), "TestResults", "e2e", name);
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "play-data");
    public string PrefsFile => Path.Combine(DataDir, "data", "preferences.json");
    public string Shot(string name) => Path.Combine(Root, "screenshots", name + ".png");

    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SkyFerryRun.sln"))) return d.FullName;
        return Path.Combine(Path.GetTempPath(), "sfr-e2e");
    }

    /// <summary>A program to start directly (a packaged build) instead of the built SkyFerryRun.dll through the dotnet host.</summary>
    public string? Executable { get; init; }

    /// <summary>Starts the program the way a player without .NET would: no dotnet on PATH, no DOTNET_ or MSBuild variables.</summary>
    public bool WithoutSdk { get; init; }

    public ProcessStartInfo StartInfo(string script, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var scriptPath = Path.Combine(Root, "script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(scriptPath, script);
        var exe = Path.Combine(AppContext.BaseDirectory, "SkyFerryRun.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(Executable ?? host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Root };
        foreach (var a in (Executable is null ? new[] { exe } : []).Concat(["--data-dir", DataDir, "--script", scriptPath]).Concat(args)) psi.ArgumentList.Add(a);
        if (WithoutSdk) RemoveSdk(psi);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>PATH becomes one empty folder (the system's dotnet lives in /usr/bin), and every variable that points a program at a .NET install goes.</summary>
    public void RemoveSdk(ProcessStartInfo psi)
    {
        foreach (var key in psi.Environment.Keys.ToArray())
            if (key.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("NUGET_", StringComparison.OrdinalIgnoreCase) || key.StartsWith("COREHOST_", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        var emptyBin = Path.Combine(Root, "empty-path");
        Directory.CreateDirectory(emptyBin);
        psi.Environment["PATH"] = emptyBin;
    }

    /// <summary>Runs a script to its end (or the time limit, which fails the test with the output so far).</summary>
    public async Task<GameRun> Run(string script, IEnumerable<string>? args = null, IDictionary<string, string>? env = null, double minutes = 3)
    {
        using var p = Process.Start(StartInfo(script, args ?? [], env))!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(minutes));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {minutes} minutes; output:\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        File.WriteAllText(Path.Combine(Root, "run-" + DateTime.UtcNow.ToString("HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".log"), stdout + "\n--- stderr\n" + stderr);
        return new GameRun(p.ExitCode, stdout.ToString(), FilterNoise(stderr.ToString()));
    }

    /// <summary>The sound library's own complaints when no sound device exists are not the game's result lines.</summary>
    private static string FilterNoise(string stderr)
        => string.Join('\n', stderr.Split('\n').Where(l => l.Trim().Length > 0 && !l.StartsWith("ALSA lib ", StringComparison.Ordinal)));

    /// <summary>
    /// A screenshot is a drawn frame: a PNG of the window's size with many distinct colours, not
    /// one flat fill (a window that never drew, or drew only its clear colour).
    /// </summary>
    public static void AssertDrawnFrame(string path, int minColours = 24)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.True(img.Width >= 320 && img.Height >= 200, $"{path} is only {img.Width}x{img.Height}");
        var colours = new HashSet<int>();
        var d = img.Data;
        for (int i = 0; i + 2 < d.Length; i += 3 * 7) colours.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]);
        Assert.True(colours.Count >= minColours, $"{Path.GetFileName(path)} looks blank: {colours.Count} distinct colours");
    }
}
