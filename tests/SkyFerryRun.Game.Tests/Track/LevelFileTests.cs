using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun.Game.Tests.Track;

public class LevelFileTests
{
    public static TheoryData<PlayMode> AllModes => new(Modes.All);

    [Theory]
    [MemberData(nameof(AllModes))]
    public void Every_shipped_level_parses_validates_and_builds(PlayMode mode)
    {
        var f = new TrackFixture();
        for (int n = 1; n <= Modes.LevelCount; n++)
        {
            var data = LevelFiles.Load(mode, n);
            Assert.NotNull(data);
            Assert.Equal(mode, data.Mode);
            Assert.Equal(n, data.Number);
            Assert.Empty(data.Validate());
            var slot = f.Add($"slot {n}");
            var built = LevelFiles.Build(mode, n, slot)!;
            Assert.Equal("timer", built.TimerTrigger!.Tag);
            Assert.InRange(built.RespawnPoints.Count, 1, LevelData.MaxRespawns);
            // The racing line starts at the mode's start point and every track piece has colliders.
            Assert.True(Vector3.Distance(built.Path[0].Position, built.StartPosition) < 4);
            var track = built.Root.Find("Track")!;
            Assert.All(track.Children, p => Assert.NotEmpty(p.GetComponentsInChildren<Collider>(true)));
            var finishTag = mode == PlayMode.Parking ? "park" : "impossible";
            Assert.Contains(built.Root.SelfAndDescendants(), o => o.Tag == finishTag && o.GetComponent<Collider>() is { IsTrigger: true });
            // Built into a live scene, checkpoints wake armed: the starting count kept, the display labelled.
            if (mode == PlayMode.Impossible)
                Assert.Contains(built.Root.SelfAndDescendants(), o => o.GetComponent<SkyFerryRun.Game.Track.Timer>() is { CountDown: > 0, Timer_text: { } t } timer
                    && timer.temp == timer.CountDown && t.Children[1].GetComponent<UiLabel>()!.Text == "Timer :");
        }
        Assert.DoesNotContain(f.Runtime.Services.Log is MemoryLog log ? log.Lines : [], l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_files_round_trip_and_bad_files_are_reported()
    {
        var data = LevelFiles.Load(PlayMode.Stunts, 3)!;
        var again = LevelData.Parse(data.ToJson());
        Assert.Equal(data.Pieces.Count, again.Pieces.Count);
        Assert.Equal(data.Path[^1].Position, again.Path[^1].Position);
        var broken = LevelData.Parse("""{ "mode": "parking", "number": 31, "pieces": [ { "kind": "spiral" } ], "path": [ { "p": [1, 2] } ] }""");
        var problems = broken.Validate();
        Assert.Contains(problems, p => p.Contains("outside 1..30"));
        Assert.Contains(problems, p => p.Contains("spiral"));
        Assert.Contains(problems, p => p.Contains("\"park\""));
        Assert.Contains(problems, p => p.Contains("two points"));
        Assert.Null(LevelFiles.Load(PlayMode.Stunts, 31));
    }

    [Fact]
    public void Designer_reproduces_the_shipped_files()
    {
        // The files are generated; a change to the designer must be followed by regenerating them.
        foreach (var (mode, n) in new[] { (PlayMode.Stunts, 1), (PlayMode.Impossible, 17), (PlayMode.Parking, 30) })
            Assert.Equal(LevelFiles.ReadText(mode, n)!.TrimEnd(), LevelDesigner.Design(mode, n).ToJson());
    }

    [Fact]
    public void Every_checkpoint_can_run_out_before_the_level_countdown_and_later_ones_are_shorter()
    {
        // A checkpoint counts from the car's entry to its expiry; one about as long as the whole level
        // (or longer) never runs out before the level's own countdown does.
        int seen = 0;
        foreach (var mode in Modes.All)
            for (int n = 1; n <= Modes.LevelCount; n++)
            {
                var counts = LevelFiles.Load(mode, n)!.Volumes.Where(v => v.Look == "checkpoint" || v.CountDown > 0).Select(v => v.CountDown).ToList();
                seen += counts.Count;
                Assert.All(counts, c => Assert.InRange(c, 10, Modes.Of(mode).CountdownFor(n) - 30));
                // Further along the course there is less left to drive.
                for (int i = 1; i < counts.Count; i++) Assert.True(counts[i] < counts[i - 1], $"{LevelFiles.ModeName(mode)} {n}: checkpoint {i + 1} has {counts[i]} s, the one before {counts[i - 1]} s");
            }
        Assert.True(seen >= 30, $"only {seen} checkpoints in all the levels");
    }
}
