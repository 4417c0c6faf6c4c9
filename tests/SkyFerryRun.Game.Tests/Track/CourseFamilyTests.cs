using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun.Game.Tests.Track;

/// <summary>The course shapes of the level designer, checked on its plan and on the shipped files.</summary>
public class CourseFamilyTests
{
    public static TheoryData<PlayMode> AllModes => new(Modes.All);

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_mode_spreads_its_levels_over_its_families_never_the_same_twice_running(PlayMode mode)
    {
        var own = mode == PlayMode.Parking ? LevelDesigner.ParkingFamilies : LevelDesigner.RacingFamilies;
        Assert.True(own.Length >= (mode == PlayMode.Parking ? 4 : 5), $"{own.Length} families");
        var plan = Enumerable.Range(1, Modes.LevelCount).Select(n => LevelDesigner.FamilyOf(mode, n)).ToList();
        Assert.All(plan, f => Assert.Contains(f, own));
        Assert.True(plan.Distinct().Count() >= 4, $"only {plan.Distinct().Count()} families used");
        for (int n = 2; n <= plan.Count; n++) Assert.True(plan[n - 1] != plan[n - 2], $"levels {n - 1} and {n} are both {plan[n - 1]}");
        // A loop needs the long straight column of a serpentine for its run-up.
        if (mode == PlayMode.Stunts) Assert.All(LevelDesigner.LoopLevels, n => Assert.Equal(CourseFamily.Serpentine, plan[n - 1]));
        // Every shipped file records the family it was laid along.
        for (int n = 1; n <= plan.Count; n++) Assert.Equal(LevelDesigner.FamilyName(plan[n - 1]), LevelFiles.Load(mode, n)!.Family);
        Assert.Empty(LevelDesigner.RacingFamilies.Intersect(LevelDesigner.ParkingFamilies));
    }

    [Fact]
    public void A_level_file_without_a_family_still_loads()
    {
        var text = LevelFiles.ReadText(PlayMode.Stunts, 1)!.Replace("\"family\": \"serpentine\",", "", StringComparison.Ordinal);
        Assert.DoesNotContain("family", text, StringComparison.Ordinal);
        var data = LevelData.Parse(text);
        Assert.Null(data.Family);
        Assert.Empty(data.Validate());
    }

    /// <summary>Centre-line samples of a level's track pieces, with the distance along the track and the half width.</summary>
    private static List<(Vector3 At, float Along, float Half, int Piece)> Samples(LevelData level)
    {
        var list = new List<(Vector3, float, float, int)>();
        float along = 0;
        for (int i = 0; i < level.Pieces.Count; i++)
        {
            var p = level.Pieces[i];
            if (p.Kind == "platform" && p.Size is [>= 30, _, var length] size)
            {
                // A car park: a wide deck along its own length.
                var yaw = MathUtil.FromEuler(new Vector3(0, p.Yaw, 0));
                for (float d = -length / 2; d <= length / 2; d += 2f)
                    list.Add((LevelData.V(p.Pos) + Vector3.Transform(new Vector3(0, 0, d), yaw), along + d + length / 2, size[0] / 2, i));
                along += length;
                continue;
            }
            if (p.Kind is "platform" or "ground") continue;
            var frames = LevelBuilder.Frames(p);
            var rot = MathUtil.FromEuler(new Vector3(0, p.Yaw, 0));
            float total = frames[^1].Distance;
            for (float d = 0; d <= total; d += 2f)
                list.Add((LevelData.V(p.Pos) + Vector3.Transform(MeshFactory.At(frames, d).Position, rot), along + d, p.Width / 2, i));
            along += total;
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void No_course_runs_into_itself_and_every_course_stays_over_the_open_sea(PlayMode mode)
    {
        // Pieces further apart along the track than their widths must not share ground, unless one
        // passes high enough over the other for the car and the camera behind it.
        const float clearance = 7f, cell = 16f;
        var faults = new List<string>();
        for (int n = 1; n <= Modes.LevelCount; n++)
        {
            var level = LevelFiles.Load(mode, n)!;
            var samples = Samples(level);
            var grid = new Dictionary<(int, int), List<int>>();
            for (int k = 0; k < samples.Count; k++)
            {
                var key = ((int)MathF.Floor(samples[k].At.X / cell), (int)MathF.Floor(samples[k].At.Z / cell));
                if (!grid.TryGetValue(key, out var bucket)) grid[key] = bucket = new List<int>();
                bucket.Add(k);
            }
            string? fault = null;
            for (int k = 0; k < samples.Count && fault is null; k++)
            {
                var a = samples[k];
                int cx = (int)MathF.Floor(a.At.X / cell), cz = (int)MathF.Floor(a.At.Z / cell);
                for (int dx = -1; dx <= 1 && fault is null; dx++)
                    for (int dz = -1; dz <= 1 && fault is null; dz++)
                    {
                        if (!grid.TryGetValue((cx + dx, cz + dz), out var bucket)) continue;
                        foreach (int j in bucket)
                        {
                            var b = samples[j];
                            if (b.Piece <= a.Piece || b.Along - a.Along < a.Half + b.Half + 12) continue;
                            float flat = Vector2.Distance(new Vector2(a.At.X, a.At.Z), new Vector2(b.At.X, b.At.Z));
                            if (flat < a.Half + b.Half && MathF.Abs(a.At.Y - b.At.Y) < clearance)
                            {
                                fault = $"{LevelFiles.ModeName(mode)} {n}: pieces {a.Piece} and {b.Piece} meet near ({a.At.X:0}, {a.At.Z:0})";
                                break;
                            }
                        }
                    }
            }
            if (fault is not null) faults.Add(fault);
            // The sea runs 800 m either side of the start and 900 m out; the harbour's yard and piers lie west of the start.
            foreach (var p in level.Path.Select(q => q.Position))
                if (MathF.Abs(p.X) > 780 || p.Z > 880 || (p.X < -40 && p.Z < 140))
                {
                    faults.Add($"{LevelFiles.ModeName(mode)} {n}: the line leaves the open sea at ({p.X:0}, {p.Z:0})");
                    break;
                }
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// What a racing line looks like from above: its net turning, how much it turns either way per
    /// 100 m, its extent east–west and north–south, where it lies east or west.
    /// </summary>
    private static (float Turn, float Wiggle, float Width, float Depth, float MeanX) Outline(LevelData level)
    {
        var pts = level.Path.Select(p => p.Position).ToList();
        float turn = 0, either = 0, length = 0;
        for (int i = 1; i < pts.Count - 1; i++)
        {
            var u = pts[i] - pts[i - 1];
            var v = pts[i + 1] - pts[i];
            if (new Vector2(u.X, u.Z).Length() < 0.5f || new Vector2(v.X, v.Z).Length() < 0.5f) continue;
            float a = MathF.Atan2(u.X, u.Z), b = MathF.Atan2(v.X, v.Z);
            float bend = MathF.IEEERemainder(b - a, MathF.Tau);
            // The line's first marks step back to the start point; no bend of the track turns a car round on the spot.
            if (MathF.Abs(bend) > 2.6f) continue;
            turn += bend;
            either += MathF.Abs(bend);
            length += new Vector2(v.X, v.Z).Length();
        }
        float w = pts.Max(p => p.X) - pts.Min(p => p.X) + 20, dpt = pts.Max(p => p.Z) - pts.Min(p => p.Z) + 20;
        return (turn * 180 / MathF.PI, either * 180 / MathF.PI / length * 100, w, dpt, pts.Average(p => p.X));
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void Consecutive_levels_have_lines_of_different_shapes(PlayMode mode)
    {
        // Two lines of one shape turn about as much, cover about the same ground and lie in the
        // same place; a new shape differs clearly in at least one of those (a half turn more or
        // less, a third more or less turning either way, a third wider, deeper or narrower, or
        // 30 m further east or west).
        for (int n = 2; n <= Modes.LevelCount; n++)
        {
            var a = Outline(LevelFiles.Load(mode, n - 1)!);
            var b = Outline(LevelFiles.Load(mode, n)!);
            float apart = new[]
            {
                MathF.Abs(a.Turn - b.Turn) / 180, MathF.Abs(MathF.Log(a.Wiggle / b.Wiggle)),
                MathF.Abs(MathF.Log(a.Width / b.Width)), MathF.Abs(MathF.Log(a.Depth / b.Depth)),
                MathF.Abs(a.MeanX - b.MeanX) / 100,
            }.Max();
            Assert.True(apart >= 0.3f, $"{LevelFiles.ModeName(mode)} {n - 1} and {n} have lines of one shape ({a} and {b})");
        }
    }

    [Fact]
    public void The_rings_turn_opposite_ways_and_the_spiral_changes_height_as_it_goes()
    {
        foreach (var mode in new[] { PlayMode.Stunts, PlayMode.Impossible })
            for (int n = 1; n <= Modes.LevelCount; n++)
            {
                var family = LevelDesigner.FamilyOf(mode, n);
                if (family is not (CourseFamily.Spiral or CourseFamily.IslandHops)) continue;
                var level = LevelFiles.Load(mode, n)!;
                var turn = Outline(level).Turn;
                var name = $"{LevelFiles.ModeName(mode)} {n}";
                // Left round the spiral's island, right round the hops; from level 10 on, round most of a lap at least.
                float least = n >= 10 ? 240 : 90;
                Assert.True(family == CourseFamily.Spiral ? turn < -least : turn > least, $"{name} ({family}) turns {turn:0}°");
                if (family != CourseFamily.Spiral) continue;
                var heights = level.Path.Select(p => p.Position.Y).ToList();
                int quarter = heights.Count / 4;
                float early = heights.Take(quarter).Average(), late = heights.TakeLast(quarter).Average();
                // A stunt spiral climbs as it goes round; an impossible one starts high and comes down.
                if (mode == PlayMode.Stunts) Assert.True(late - early >= 5, $"{name}: {early:0.0} m high in its first quarter, {late:0.0} m in its last");
                else Assert.True(heights.Max() - heights[^1] >= 4, $"{name}: from {heights.Max():0.0} m down to {heights[^1]:0.0} m only");
            }
    }
}
