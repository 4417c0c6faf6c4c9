using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Track;

public class HazardTests
{
    private const float Width = 12f, At = 70f;

    /// <summary>A start deck, a long straight and one hazard on it, laid by the designer's turtle and built with real physics.</summary>
    private sealed class Course
    {
        public readonly Runtime Rt = new(Services.CreateHeadless());
        public readonly LevelData Data;
        public readonly GameObject Root;

        public Course(string kind, int level = 15, float phase = 0)
        {
            var t = new Turtle(PlayMode.Stunts, level, Themes.Pick(PlayMode.Stunts, level, new Random(level)));
            t.StartDeck(Width + 8);
            var start = t.Pos;
            t.Straight(150, Width, pickups: false, dangerStrips: false, obstacles: 0);
            var end = t.Pos;
            t.Pos = start;
            t.Hazard(kind, At, Width, 0);
            t.Pos = end;
            t.Straight(40, Width, pickups: false, dangerStrips: false, obstacles: 0);
            Data = t.L;
            foreach (var p in Data.Props) p.Phase = phase;
            GameScenes.SetUpLayers(Rt.LayerNames);
            Scene? scene = null;
            Rt.Scenes.Register(new SceneDefinition("Hazard", s => scene = s));
            JitterPhysicsWorld.Attach(Rt);
            Rt.Scenes.LoadImmediate(0);
            Root = scene!.CreateRoot("level");
            LevelBuilder.Build(Data, Root);
            Rt.Tick(0f);
        }

        public HazardWatch Watch => Root.SelfAndDescendants().Select(o => o.GetComponent<HazardWatch>()).Single(w => w is not null)!;
        public Vector3 Crossing => Watch.Crossing;

        /// <summary>Sets a hammer or boulder off the way its trigger does when the car drives through.</summary>
        public void SetOff()
        {
            foreach (var o in Root.SelfAndDescendants())
            {
                o.GetComponent<Animation_Play>()?.ON_ANIM();
                if (o.GetComponent<Down_Anim>()?.up?.GetComponent<Animator>() is { } a) a.Enabled = true;
            }
        }

        public GameObject Car(Vector3 at)
        {
            var facts = Modes.Of(PlayMode.Stunts);
            var car = Rt.Instantiate(CarCatalog.Build(0), at + new Vector3(0, 0.6f, 0), Quaternion.Identity);
            var c = car.GetComponent<CarController>()!;
            c.Drive = facts.Drive;
            c.EngineTorque = facts.EngineTorque;
            c.MaxSpeedKmh = facts.TopSpeedKmh;
            car.AddComponent<HitRecorder>();
            return car;
        }

        public void Run(double seconds, Action? each = null)
        {
            for (double t = 0; t < seconds; t += 1.0 / 60)
            {
                Rt.Tick(1f / 60);
                each?.Invoke();
            }
        }
    }

    private sealed class HitRecorder : Component
    {
        public int Hits;
        public override void OnCollisionEnter(Collision collision)
        {
            if (collision.Tag == "Obstacle") Hits++;
        }
    }

    /// <summary>The moving part with the collider, and a point on its top face in its own frame.</summary>
    private static (GameObject Part, Vector3 Top) PartOf(Course c, string kind) => kind switch
    {
        "spinner" => (c.Root.FindDeep("blades")!, new Vector3(0, 0.4f, 2.8f)),
        "slider" => (c.Root.FindDeep("slider block")!, new Vector3(0, 1.6f, 0)),
        "swing" => (c.Root.FindDeep("head")!, new Vector3(0, -c.Data.Props[0].Size[1] + 1.0f + 0.8f, 0)),
        _ => (c.Root.FindDeep("boulder")!, new Vector3(0, 1.2f, 0)),
    };

    [Theory]
    [InlineData("spinner")]
    [InlineData("slider")]
    [InlineData("swing")]
    [InlineData("drop")]
    public void A_hazards_collider_moves_with_it_and_knocks_a_standing_car_aside_without_launching_it(string kind)
    {
        var c = new Course(kind);
        var (part, top) = PartOf(c, kind);
        c.SetOff();
        var car = c.Car(c.Crossing - c.Watch.Along * 0.5f);
        var from = car.Transform.Position;

        var seen = new List<Vector3>();
        float highest = float.MinValue, fastest = 0, lowestOnRoad = float.MaxValue, moved = 0;
        int frames = 0;
        c.Run(9, () =>
        {
            // The part's collider is where the part is drawn, frame after frame.
            if (frames++ % 20 == 0)
            {
                var p = part.Transform.TransformPoint(top);
                var up = part.Transform.Up;
                if (c.Rt.Physics!.Raycast(p + up * 1.5f, -up, 3f, out var hit) && hit.Collider.AttachedRigidbody?.GameObject == part) seen.Add(p);
            }
            var cp = car.Transform.Position;
            var body = car.GetComponent<Rigidbody>()!;
            highest = Math.Max(highest, cp.Y);
            // Knocked off the road, the car falls (there is no sea here to catch it).
            if (cp.Y > -1f) fastest = Math.Max(fastest, body.Velocity.Length());
            moved = Math.Max(moved, Vector2.Distance(new(cp.X, cp.Z), new(from.X, from.Z)));
            if (MathF.Abs(Vector3.Dot(cp - c.Crossing, c.Watch.Side)) < Width / 2 - 1) lowestOnRoad = Math.Min(lowestOnRoad, cp.Y);
        });

        Assert.True(seen.Count >= 5, $"{kind}: the collider was found on the drawn part only {seen.Count} times");
        Assert.True(seen.Max(p => Vector3.Distance(p, seen[0])) > 2f, $"{kind}: the part never moved");
        Assert.True(car.GetComponent<HitRecorder>()!.Hits > 0, $"{kind}: the car standing in its way was never hit");
        // The bar only clips a standing car; the block, hammer and boulder shove it off the road.
        Assert.True(moved > 0.5f, $"{kind}: the car was not knocked about (moved {moved:0.00} m)");
        Assert.True(fastest < 16f, $"{kind}: the car was flung at {fastest:0.0} m/s");
        Assert.True(highest < from.Y + 4f, $"{kind}: the car was thrown {highest - from.Y:0.0} m up");
        Assert.True(lowestOnRoad > -0.6f, $"{kind}: the car was pressed through the road ({lowestOnRoad:0.00} m)");
    }

    [Theory]
    [InlineData("slider")]
    [InlineData("swing")]
    [InlineData("spinner")]
    public void The_line_follower_times_the_hazard_and_drives_through_untouched_where_ignoring_it_gets_hit(string kind)
    {
        // Five runs that meet the hazard at other points of its cycle: the block starts later in its
        // cycle, the bar turned further, the hammer set off later (its trigger taken away).
        int hitIgnoring = 0, hitWatching = 0, through = 0;
        for (int k = 0; k < 5; k++)
            foreach (bool watch in new[] { false, true })
            {
                var c = new Course(kind, level: 21, phase: k * 0.8f);
                if (kind == "spinner") c.Root.FindDeep("spinner hub")!.GetComponent<Engine.Animation>()!.Seek(k * 0.45f);
                if (kind == "swing") c.Root.FindDeep("swing trigger")!.SetActive(false);
                var car = c.Car(new Vector3(0, 0, 6));
                var driver = car.AddComponent<PathDriver>();
                driver.Path = c.Data.Path;
                if (!watch) driver.Hazards = [];
                if (kind == "swing")
                {
                    c.Run(1.5 + k * 0.5);
                    c.SetOff();
                }
                c.Run(20);
                bool passed = Vector3.Dot(car.Transform.Position - c.Crossing, c.Watch.Along) > 20;
                int hits = car.GetComponent<HitRecorder>()!.Hits;
                if (watch) { hitWatching += hits; if (passed) through++; }
                else if (hits > 0) hitIgnoring++;
            }
        Assert.True(hitIgnoring > 0, $"{kind}: driving at the marked speed never met the hazard: the test shows nothing");
        Assert.Equal(0, hitWatching);
        Assert.Equal(5, through);
    }

    [Fact]
    public void The_plan_slows_for_a_crossing_block_waits_at_a_closed_lane_and_goes_on_when_clear()
    {
        var c = new Course("slider", level: 21);
        var w = (SliderWatch)c.Watch;
        var before = c.Crossing - w.Along * (w.Reach + 30);
        const float full = 20f;
        float Plan(Vector3 at, float speed) => HazardPlan.SpeedFor([w], at, speed, full, c.Rt.Time.FixedTime, c.Rt.Time.FixedTime, 0.15f);
        float Phase() => w.Player!.PlayTime % w.Cycle;

        // Watched from the start: the block waits on one side for 0.2 of the cycle, then slides.
        c.Run(0.05);
        Assert.True(Phase() < 0.1f);
        // 30 m out at 20 m/s the car would arrive as the block slides through: slower.
        float slowed = Plan(before, full);
        Assert.InRange(slowed, 3f, full - 1f);
        // Standing 1 m short of the danger as the block begins to slide: it waits.
        var close = c.Crossing - w.Along * (w.Reach + 1f);
        c.Run(w.Wait - 0.1);
        Assert.True(Plan(close, 0f) < 0.5f);
        // Once the block has gone by, a car that gets there before it comes back goes on at full speed.
        c.Run(w.Slide * 0.75);
        Assert.Equal(full, Plan(c.Crossing - w.Along * (w.Reach + 10), full));
        // A car already under the hazard drives on out, and one beside its line is not held up.
        Assert.Equal(full, Plan(c.Crossing, 5f));
        Assert.Equal(full, Plan(before + w.Side * 20, full));
    }

    [Fact]
    public void A_hammer_is_harmless_until_set_off_and_judged_from_the_look_a_reaction_time_old()
    {
        var c = new Course("swing", level: 5);
        var w = (SwingWatch)c.Watch;
        var at = c.Crossing - w.Along * (w.Reach + 20);
        float Plan(double seenAt) => HazardPlan.SpeedFor([w], at, 20f, 20f, c.Rt.Time.FixedTime, seenAt, 0.15f);
        c.Run(1);
        Assert.Equal(20f, Plan(c.Rt.Time.FixedTime));
        // Set off now: raised at the start, down through the lane a quarter of a cycle later.
        c.SetOff();
        c.Run(0.1);
        Assert.True(w.Player!.IsPlaying);
        double setOff = c.Rt.Time.FixedTime - 0.1;
        // 20 m at 20 m/s: arrival 1 s on, inside the first pass down through the lane (0.74 .. 1.26 s at 4 s a cycle).
        Assert.True(Plan(c.Rt.Time.FixedTime) < 19f);
        // A look from before it was set off shows a still hammer: nothing to slow for yet.
        Assert.Equal(20f, Plan(setOff - 0.05));
    }

    [Fact]
    public void Shipped_stunt_levels_put_timeable_hazards_on_the_racing_line_more_of_them_later()
    {
        var kinds = new[] { "spinner", "slider", "swing", "drop" };
        int early = 0, late = 0, levelsWithHazards = 0;
        for (int n = 1; n <= Modes.LevelCount; n++)
        {
            var data = LevelFiles.Load(PlayMode.Stunts, n)!;
            var hazards = data.Props.Where(p => kinds.Contains(p.Kind)).ToList();
            if (n <= 15) early += hazards.Count; else late += hazards.Count;
            if (hazards.Count > 0) levelsWithHazards++;
            foreach (var h in hazards)
            {
                var at = LevelData.V(h.Pos);
                float off = data.Path.Min(p => Vector3.Distance(p.Position, at));
                Assert.True(off < 3.5f, $"stunt {n}: the {h.Kind} at {at} stands {off:0.0} m off the racing line");
                // A cycle a player can time: an end of the bar through the lane every 2 s or more at
                // 60 frames a second, slides and swings at least 2 s round.
                float cycle = h.Kind switch
                {
                    "spinner" => 180f / (MathF.Abs(h.Value) * 60f),
                    "slider" or "swing" => h.Period,
                    _ => float.PositiveInfinity,
                };
                Assert.True(cycle >= 2f, $"stunt {n}: the {h.Kind} comes round every {cycle:0.00} s");
                if (h.Kind is "swing" or "drop") Assert.NotNull(h.Trigger);
            }
            if (n <= 2) Assert.Empty(hazards);
        }
        Assert.True(levelsWithHazards >= 15, $"only {levelsWithHazards} stunt levels have a hazard");
        Assert.True(late > early, $"levels 16 to 30 have {late} hazards, levels 1 to 15 {early}");
    }
}
