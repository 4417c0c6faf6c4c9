/*
 * Runs the executable's cars command through the runner in VerifyLevelsTests and checks its exit
 * code and output, first as JSON, then as a text table and a refused mode.
 */
using System.Text.Json;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>The cars command of the executable: the measured table of every car in a mode.</summary>
public sealed class CarsCommandTests
{
    private static (int code, string stdout, string stderr) Run(params string[] args) => VerifyLevelsTests.Run(args);

    [Fact]
    public void Json_lists_the_thirteen_cars_of_the_mode_cheapest_first_with_every_figure()
    {
        var (code, stdout, stderr) = Run("cars", "--json", "--mode", "parking");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var rows = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(13, rows.Count);
        // The comparison is in order, so a swapped, repeated or skipped number fails even when the
        // count is 13.
        Assert.Equal(Enumerable.Range(0, 13), rows.Select(r => r.GetProperty("car").GetInt32()));
        Assert.All(rows, r => Assert.Equal("parking", r.GetProperty("mode").GetString()));
        var prices = rows.Select(r => r.GetProperty("price").GetInt32()).ToList();
        Assert.Equal(0, prices[0]);
        // Equal neighbours pass: 0, 500, 500 matches its sorted copy, while 0, 500, 400 does not.
        Assert.Equal(prices.Order(), prices);
        Assert.All(rows, r =>
        {
            Assert.False(string.IsNullOrEmpty(r.GetProperty("name").GetString()));
            Assert.True(r.GetProperty("topSpeedKmh").GetDouble() > 0);
            Assert.True(r.GetProperty("brakingMetres").GetDouble() is > 0 and < 1000);
            Assert.True(r.GetProperty("lateralG").GetDouble() > 0);
            // Only the property's presence is required, so a null passes here, unlike the figures
            // above, which must be numbers.
            Assert.True(r.TryGetProperty("zeroTo100Seconds", out _));
        });
    }

    [Fact]
    public void The_table_has_a_line_per_car_and_mode_and_an_unknown_mode_is_refused()
    {
        var (code, stdout, stderr) = Run("cars", "--mode", "stunt");
        Assert.True(code == 0, stderr);
        // Dropping empty entries keeps the final newline from counting as a line.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One heading plus thirteen cars.
        Assert.Equal(14, lines.Length);
        Assert.Contains("0-100 km/h", lines[0]);
        Assert.All(lines.Skip(1), l => Assert.StartsWith("stunt", l));

        var (bad, _, err) = Run("cars", "--mode", "offroad");
        // A refusal must exit with exactly 1 and name the rejected mode on standard error.
        Assert.Equal(1, bad);
        Assert.Contains("offroad", err);
    }
}
