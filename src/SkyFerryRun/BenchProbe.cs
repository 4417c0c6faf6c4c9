using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SkyFerryRun.Desktop;
using SkyFerryRun.Game;

namespace SkyFerryRun;

/// <summary>
/// Time from process start to the first presented frame, taken in a child process: "menu" starts
/// the game the way a player does (composition, menu scene, window) and presents its first frame;
/// "bare" only opens the window and presents one cleared frame, as the baseline.
/// </summary>
public static class BenchProbe
{
    private const string Marker = "first-frame-ms ";

    /// <summary>Inside the child: presents one frame, prints the milliseconds since the process started, exits.</summary>
    public static int Run(string kind)
    {
        DateTime started;
        using (var self = Process.GetCurrentProcess()) started = self.StartTime.ToUniversalTime();
        double ms;
        if (kind == "bare")
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "SkyFerryRun");
            if (!Raylib.IsWindowReady()) return 1;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 28, 38, 255));
            Raylib.EndDrawing();
            ms = (DateTime.UtcNow - started).TotalMilliseconds;
            Raylib.CloseWindow();
        }
        else if (kind == "menu")
        {
            var dataDir = Environment.GetEnvironmentVariable("SFR_PROBE_DATA") ?? Path.Combine(Path.GetTempPath(), "sfr-probe-" + Guid.NewGuid().ToString("N"));
            var composition = new GameComposition(new LaunchOptions { DataDir = dataDir, ConsoleLog = false }, new GameSettings());
            var services = composition.CreateServices();
            var runtime = composition.Compose(services);
            runtime.Scenes.LoadImmediate(0);
            using var window = new DesktopWindow(runtime, new DesktopOptions());
            if (!window.Open()) return 1;
            window.Frame();
            ms = (DateTime.UtcNow - started).TotalMilliseconds;
            window.Close();
            (services.Log as IDisposable)?.Dispose();
        }
        else
        {
            Console.Error.WriteLine($"unknown probe '{kind}'");
            return 2;
        }
        Console.Out.WriteLine(Marker + ms.ToString("0.0", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>Starts this program as a probe child and reads its figure; null with a reason when it gave none.</summary>
    public static double? RunChild(string kind, string dataDir, out string error)
    {
        var (file, prefix) = Self();
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("bench");
        psi.ArgumentList.Add("--first-frame-probe");
        psi.ArgumentList.Add(kind);
        psi.Environment["SFR_PROBE_DATA"] = dataDir;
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
