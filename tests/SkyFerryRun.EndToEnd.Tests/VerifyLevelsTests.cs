using System.Diagnostics;
using System.Text.Json;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>The verify-levels command of the executable on a small subset of levels, through its worker processes.</summary>
public sealed class VerifyLevelsTests
{
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "SkyFerryRun.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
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

    [Theory]
    [InlineData("--mode", "offroad")]
    [InlineData("--level", "0")]
    [InlineData("--level", "5-2")]
    public void A_bad_subset_is_refused(string option, string value)
    {
        var (code, _, stderr) = Run("verify-levels", option, value);
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(stderr));
    }
}
