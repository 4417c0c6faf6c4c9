using System.Numerics;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;
using Xunit.Abstractions;

namespace SkyFerryRun.Game.Tests.Track;

public class RespawnSpacingTests(ITestOutputHelper output)
{
    /// <summary>Most metres of line a car that sinks may have to drive again from the point it drove over last.</summary>
    private const float MostPutBack = 750;

    [Theory]
    [InlineData(PlayMode.Stunts)]
    [InlineData(PlayMode.Parking)]
    public void A_car_sinking_anywhere_along_the_line_is_put_back_at_most_a_few_hundred_metres(PlayMode mode)
    {
        var faults = new List<string>();
        for (int n = 1; n <= Modes.LevelCount; n++)
        {
            var data = LevelFiles.Load(mode, n)!;
            var marks = data.Path.Select(p => p.Position).ToList();
            var along = new float[marks.Count];
            for (int i = 1; i < marks.Count; i++) along[i] = along[i - 1] + Vector3.Distance(marks[i - 1], marks[i]);
            // Where along the line each point stands (the line mark under it).
            var at = data.Respawns.Select(r => LevelData.V(r) - new Vector3(0, RespawnSpots.Lift, 0))
                .Select(p => along[Enumerable.Range(0, marks.Count).MinBy(i => Vector3.DistanceSquared(marks[i], p))]).Order().ToList();
            Assert.NotEmpty(at);
            float worst = 0;
            for (int s = 0; s < marks.Count; s++)
            {
                // Over the sea, past the first point: the last point driven over is the one behind.
                if (marks[s].Z <= 1 || along[s] < at[0]) continue;
                worst = Math.Max(worst, along[s] - at.Last(a => a <= along[s]));
            }
            output.WriteLine($"{mode} {n}: {at.Count} points over {along[^1]:0} m, put back at most {worst:0} m");
            if (worst > MostPutBack) faults.Add($"{mode} {n}: put back {worst:0} m");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
