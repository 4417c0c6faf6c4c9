using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkyFerryRun.Game.Replays;
using StbImageSharp;

namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>
/// A stunt level won twice in the real window from a fresh data folder: the first run loses time on
/// purpose (the autopilot stops for a few seconds after the start), so the second races its ghost,
/// sees the split at the finish in green and sets a new record.
/// </summary>
[Collection(GameWindowCollection.Name)]
public sealed partial class GhostRaceTests
{
    private const string ChooseCar = """
        wait 2.5
        expect-active start_cash_panel
        walk-to-car 0
        press Select_Button_Func
        wait 3.5
        expect-active GamePlay
        """;

    [WindowFact]
    public async Task The_second_win_races_the_first_as_a_ghost_with_its_split_and_a_new_record()
    {
        var game = new GameProcess("ghost-race");
        var script = $"""
            wait 0.5
            press UnPersonalisedadsSet
            press Continue
            wait 6.5
            press selectScene
            press Levels
            press "Goto_Level_X 1"
            wait-scene GamePlay
            {ChooseCar}
            # First run: off the line, then a handbrake stop that costs a few seconds.
            autodrive 2
            hold Space 3
            wait 3.5
            autodrive
            expect-outcome won
            wait 2.5
            expect-active NewRecord
            screenshot screenshots/1-first-win.png
            press Restart
            {ChooseCar}
            # Second run: a second later off the line, so the ghost leads at first and is passed during its stop.
            hold W 0.3
            wait 1
            autodrive 1
            expect-active "Ghost car"
            expect-log "Ghost: the best run of stunts level 1"
            screenshot screenshots/2-ghost-ahead.png
            autodrive until SplitTime
            screenshot screenshots/3-finish-split.png
            wait 3
            expect-outcome won
            expect-active NewRecord
            screenshot screenshots/4-new-record.png
            press Home
            wait-scene MainMenu
            wait 6.5
            press selectScene
            press Levels
            expect-active RecordStars
            screenshot screenshots/5-level-buttons.png
            quit
            """;
        var run = await game.Run(script, ["--ad-fail"], minutes: 6);
        Assert.True(run.ExitCode == 0, run.Describe());

        // Only the second run had a ghost, the first run: its time is the one the second run beat.
        var ghost = Assert.Single(GhostLine().Matches(run.Stdout));
        var first = ParseTime(ghost.Groups[1].Value);

        // One split, at the finish (the level has no checkpoints), ahead of the ghost.
        var split = Assert.Single(SplitLine().Matches(run.Stdout));
        Assert.Equal("FINISH", split.Groups[1].Value);
        var delta = double.Parse(split.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.Equal("ahead", split.Groups[3].Value);
        Assert.InRange(delta, -30, -0.5);

        // The record file holds the second run's time, the split's amount below the first.
        using var records = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(game.DataDir, "data", "records.json")));
        var best = records.RootElement.GetProperty("levels").GetProperty("stunts/1").GetProperty("bestTime").GetDouble();
        Assert.InRange(best, first + delta - 0.02, first + delta + 0.02);
        Assert.True(File.Exists(Path.Combine(game.DataDir, "data", "replays", "stunts-01-best.json")));

        foreach (var shot in Directory.GetFiles(Path.Combine(game.Root, "screenshots"), "*.png")) GameProcess.AssertDrawnFrame(shot);
        // The split is drawn in the "ahead" colour.
        Assert.True(PixelsNear(game.Shot("3-finish-split"), SplitDisplay.Ahead) > 500, "no green split text on the finish screenshot");
    }

    private static double ParseTime(string mss)
    {
        var parts = mss.Split(':');
        return int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + double.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    private static int PixelsNear(string path, SkyFerryRun.Engine.Color c)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        int r = (int)(c.R * 255), g = (int)(c.G * 255), b = (int)(c.B * 255), n = 0;
        for (int i = 0; i + 2 < img.Data.Length; i += 3)
            if (Math.Abs(img.Data[i] - r) < 24 && Math.Abs(img.Data[i + 1] - g) < 24 && Math.Abs(img.Data[i + 2] - b) < 24) n++;
        return n;
    }

    [GeneratedRegex(@"Ghost: the best run of stunts level 1 \((\d+:\d\d\.\d\d)\)")]
    private static partial Regex GhostLine();

    [GeneratedRegex(@"Split: (\w+)\s+([-+±][\d.]+) against the best run \((ahead|behind)\)")]
    private static partial Regex SplitLine();
}
