using System.Diagnostics;
using System.Text.Json;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>The bench command measures every figure and prints them as one JSON object on standard output.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class BenchCommandTests
{
    private static readonly string[] Keys =
    [
        "emptyFrameMsP50", "emptyFrameMsP99", "levelFrameMsP50", "levelFrameMsP99", "levelCpuMsPerFrame", "physicsStepMsP50",
        "simSpeedX", "firstFrameMs", "exeFirstFrameMs", "sceneSwitchMaxFrameMs", "garageSwitchMaxFrameMs", "nextSwitchMaxFrameMs", "homeSwitchMaxFrameMs",
        "peakRssMb", "feedPassMs", "replayKbPerMinute",
    ];

    [WindowFact]
    public async Task Bench_json_holds_every_figure_with_its_baseline()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "SkyFerryRun.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // --exe times another build's start as well; the app host beside the test stands in for a packaged build.
        var other = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "SkyFerryRun.exe" : "SkyFerryRun");
        foreach (var a in new[] { exe, "bench", "--level-seconds", "1", "--json", "--exe", other }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, await err);

        // Standard output is the JSON object and nothing else (native warnings go to standard error).
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        var notes = root.GetProperty("notes");
        foreach (var key in Keys)
        {
            var why = notes.TryGetProperty(key, out var n) ? n.GetString() : "";
            Assert.True(root.GetProperty(key).ValueKind == JsonValueKind.Number, $"{key} missing: {why}");
            Assert.True(root.GetProperty(key).GetDouble() > 0, $"{key} is not positive");
        }
        foreach (var key in Keys.Where(k => !k.StartsWith("empty", StringComparison.Ordinal)))
            Assert.Equal(JsonValueKind.Number, root.GetProperty("baselines").GetProperty(key).ValueKind);

        // Growth per ten attempts may be nought or below: it is measured, beside its baseline, and says how.
        const string growth = "rssGrowthMbPer10Attempts";
        var growthNote = notes.TryGetProperty(growth, out var g) ? g.GetString() : "";
        Assert.True(root.GetProperty(growth).ValueKind == JsonValueKind.Number, $"{growth} missing: {growthNote}");
        Assert.Equal(JsonValueKind.Number, root.GetProperty("baselines").GetProperty(growth).ValueKind);
        Assert.Contains("attempts", growthNote, StringComparison.Ordinal);

        // The level's CPU is split pass by pass in its note.
        var cpuNote = notes.GetProperty("levelCpuMsPerFrame").GetString()!;
        foreach (var pass in new[] { "shadow", "opaque", "water", "sky", "transparent", "post" })
            Assert.Contains(pass + " ", cpuNote, StringComparison.Ordinal);

        // One row per level size, the smallest first, each with its frame times and CPU.
        var sizes = root.GetProperty("levelSizes").EnumerateArray().ToList();
        Assert.Equal(["smallest", "middle", "largest"], sizes.Select(r => r.GetProperty("size").GetString()));
        var pieces = sizes.Select(r => r.GetProperty("pieces").GetInt32()).ToList();
        Assert.True(pieces[0] < pieces[1] && pieces[1] < pieces[2], $"pieces not growing: {string.Join(", ", pieces)}");
        foreach (var r in sizes)
            foreach (var k in new[] { "frameMsP50", "frameMsP99", "cpuMsPerFrame" })
                Assert.True(r.GetProperty(k).GetDouble() > 0, $"{r.GetProperty("size").GetString()} {k} is not positive");
    }
}
