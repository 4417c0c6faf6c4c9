using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace SkyFerryRun;

/// <summary>
/// Time from process start to the first presented frame, taken in a child process: "menu" starts
/// the game the way a player does (with a hidden option that reports the first presented frame and
/// quits); "bare" only opens a window and presents one cleared frame, as the baseline.
/// </summary>
public static class BenchProbe
{
    private const string Marker = "first-frame-ms ";

    /// <summary>Milliseconds since this process started.</summary>
    private static double SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    /// <summary>The game started with the probe option presented its first frame: say when, and quit.</summary>
    public static void FirstFramePresented(Engine.Runtime runtime)
    {
        Console.Out.WriteLine(Marker + SinceStart().ToString("0.0", CultureInfo.InvariantCulture));
        Console.Out.Flush();
        runtime.Quit();
    }

    /// <summary>Inside the "bare" child: opens the window, presents one cleared frame, prints the time since start.</summary>
    public static int RunBare()
    {
        if (Desktop.DisplayCheck.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine($"No display found ({noDisplay}).");
            return ExitCodes.NoDisplay;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "SkyFerryRun");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(20, 28, 38, 255));
        Raylib.EndDrawing();
        var ms = SinceStart();
        Raylib.CloseWindow();
        Console.Out.WriteLine(Marker + ms.ToString("0.0", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>Starts this program (or <paramref name="exe"/>, another build of it) as a probe child and reads its figure; null with a reason when it gave none.</summary>
    public static double? RunChild(string kind, string dataDir, out string error, string? exe = null)
    {
        var (file, prefix) = exe is null ? Self() : (exe, []);
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        // "menu" starts the game itself, as a player does; "bare" only a window.
        string[] args = kind == "bare" ? ["bench", "--bare-window-probe"] : ["--first-frame-probe", "--data-dir", dataDir];
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            error = "the probe process did not exit within 60 s";
            return null;
        }
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(Marker, StringComparison.Ordinal)
                && double.TryParse(line[Marker.Length..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
            {
                error = "";
                return ms;
            }
        var e = err.Result.Trim();
        error = $"the {kind} probe exited with {p.ExitCode} and no figure: {e[..Math.Min(300, e.Length)]}";
        return null;
    }

    /// <summary>How to start this program again: the app host directly, or the dotnet host with this assembly.</summary>
    private static (string file, string[] prefix) Self()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        if (string.Equals(Path.GetFileNameWithoutExtension(path), "dotnet", StringComparison.OrdinalIgnoreCase))
            return (path, [typeof(BenchProbe).Assembly.Location]);
        return (path, []);
    }
}
