using System.Globalization;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;
using Xunit.Abstractions;

namespace SkyFerryRun.Game.Tests.Track;

public class RespawnPointTests(ITestOutputHelper output)
{
    /// <summary>Every tag the car touched, by trigger or by collision.</summary>
    private sealed class ContactProbe : Component
    {
        public readonly List<string> Tags = new();
        public override void OnTriggerEnter(Collider other) => Tags.Add(other.GameObject.Tag);
        public override void OnCollisionEnter(Collision collision) => Tags.Add(collision.Tag);
    }

    private static readonly string[] Forbidden = ["Water", "track_trigger", "Parking", "impossible"];
    /// <summary>How high the level files put a respawn point over the track surface.</summary>
    private const float Lift = 1.2f;

    private static Runtime GameRuntime()
    {
        var rt = new Runtime(Services.CreateHeadless(prefs: new MemoryPreferences()));
        JitterPhysicsWorld.Attach(rt);
        GameScenes.Register(rt);
        GameServices.AddTo(rt, new GameSettings());
        return rt;
    }

    /// <summary>The level as a rebuilt attempt starts it: the car placed by the level controller at the mode's start point.</summary>
    private static (canvas_handler H, GameObject Car) StartLevel(Runtime rt, PlayMode mode, int level, int car)
    {
        foreach (var m in Modes.All) rt.Prefs.SetInt(Modes.Of(m).Flag, m == mode ? 1 : 0);
        rt.Prefs.SetInt("offroad", 0);
        rt.Prefs.SetInt(Modes.Of(mode).LevelKey, level);
        rt.Prefs.SetInt("PlayerNo", car);
        rt.Scenes.LoadImmediate(1);
        for (int i = 0; i < 5; i++) rt.Tick(LevelVerifier.FrameSeconds);
        var h = canvas_handler.instance!;
        h.car_Selection_func();
        rt.Tick(LevelVerifier.FrameSeconds);
        h.Restart_Levels();
        rt.Tick(LevelVerifier.FrameSeconds);
        return (h, h.PlayerCar!);
    }

    private static void Run(Runtime rt, double seconds)
    {
        for (double t = 0; t < seconds; t += LevelVerifier.FrameSeconds) rt.Tick(LevelVerifier.FrameSeconds);
    }

    /// <summary>
    /// Sinks the car in the sea at <paramref name="where"/> and presses RESPAWN once it shows; null when it did.
    /// The car is moved there, not driven, so it goes to the point nearest to it as if it had driven over none.
    /// </summary>
    private static string? SinkAndRespawn(Runtime rt, canvas_handler h, GameObject car, Vector3 where)
    {
        h.Water.ForgetPassedPoints();
        var body = car.GetComponent<Rigidbody>()!;
        body.MovePose(new Vector3(where.X, LevelBuilder.SeaLevel - 1.5f, where.Z), Quaternion.Identity);
        body.Velocity = Vector3.Zero;
        for (double t = 0; t < 5 && h.respawnButton is not { ActiveInHierarchy: true }; t += LevelVerifier.FrameSeconds) rt.Tick(LevelVerifier.FrameSeconds);
        if (h.respawnButton is not { ActiveInHierarchy: true }) return "no RESPAWN button after the car sank";
        (car.GetComponent<ContactProbe>() ?? car.AddComponent<ContactProbe>()).Tags.Clear();
        h.RespawnWater();
        return null;
    }

    /// <summary>
    /// Sinks the car in the sea under a respawn point, presses RESPAWN once it shows, and reports
    /// what is wrong with where the car then stands two seconds later (null: nothing).
    /// </summary>
    private static string? TryPoint(Runtime rt, canvas_handler h, GameObject car, Vector3 point, bool sinks)
    {
        if (sinks)
        {
            if (SinkAndRespawn(rt, h, car, point) is { } error) return error;
        }
        else
        {
            // On impossible tracks the water ends the attempt: the button's respawn is pressed from just above the point.
            h.Water.ForgetPassedPoints();
            car.GetComponent<Rigidbody>()!.MovePose(point + new Vector3(0, 3, 0), Quaternion.Identity);
            rt.Tick(LevelVerifier.FrameSeconds);
            (car.GetComponent<ContactProbe>() ?? car.AddComponent<ContactProbe>()).Tags.Clear();
            h.RespawnWater();
        }
        if (Vector3.Distance(car.Transform.Position, point) > 0.01f)
            return $"a car sunk under it was put at ({F(car.Transform.Position)}) instead";
        Run(rt, 2.0);

        var probe = car.GetComponent<ContactProbe>()!;
        var controller = car.GetComponent<CarController>()!;
        var at = car.Transform.Position;
        var problems = new List<string>();
        var touched = probe.Tags.Where(t => Forbidden.Contains(t)).Distinct().ToList();
        if (touched.Count > 0) problems.Add("touched " + string.Join(", ", touched));
        var drift = new Vector2(at.X - point.X, at.Z - point.Z).Length();
        if (drift > 0.5f) problems.Add($"moved {drift:0.0} m");
        if (at.Y < point.Y - 1.5f) problems.Add($"dropped {point.Y - at.Y:0.0} m");
        if (controller.GroundedWheels < 4) problems.Add($"{controller.GroundedWheels} wheels on the ground");
        if (car.Transform.Up.Y < 0.97f) problems.Add($"tilted (up {car.Transform.Up.Y:0.00})");
        if (controller.SpeedKmh > 1f) problems.Add($"still moving at {controller.SpeedKmh:0.0} km/h");
        bool onTrack = rt.Physics!.Raycast(at + Vector3.UnitY, -Vector3.UnitY, 4f, out var hit, 1 << Layers.Track)
            && hit.Collider.GameObject.Tag == "Track" && hit.Collider.AttachedRigidbody is null;
        if (!onTrack) problems.Add("no fixed track piece under it");
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    private static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.0}, {v.Y:0.0}, {v.Z:0.0}");

    [Theory]
    [InlineData(PlayMode.Stunts, 0)]
    [InlineData(PlayMode.Parking, 0)]
    [InlineData(PlayMode.Impossible, 0)]
    // The longest car, with the longest wheelbase: the most ground it needs under it.
    [InlineData(PlayMode.Stunts, 2)]
    [InlineData(PlayMode.Parking, 2)]
    [InlineData(PlayMode.Impossible, 2)]
    public void A_car_respawned_at_any_point_of_any_level_rests_on_the_track(PlayMode mode, int car)
    {
        // The real respawn: the car sinks in the sea, RESPAWN puts it at the nearest point (world-aligned,
        // at the point's height) and it stands there with the engine off until the cover lifts.
        var rt = GameRuntime();
        var faults = new List<string>();
        for (int n = 1; n <= Modes.LevelCount; n++)
        {
            var points = LevelFiles.Load(mode, n)!.Respawns.Select(LevelData.V).ToList();
            Assert.NotEmpty(points);
            canvas_handler? h = null;
            GameObject? player = null;
            for (int i = 0; i < points.Count; i++)
            {
                // A fault can end the attempt; every point gets a live one.
                if (h is null || h.fail || player is null || player.IsDestroyed) (h, player) = StartLevel(rt, mode, n, car);
                var fault = TryPoint(rt, h, player, points[i], sinks: mode != PlayMode.Impossible);
                if (fault is not null) { faults.Add($"{LevelFiles.ModeName(mode)} {n} respawn {i + 1} ({F(points[i])}): {fault}"); h = null; }
                else Run(rt, 1.0); // the cover lifts and the engine starts before the next drop
            }
        }
        foreach (var f in faults) output.WriteLine(f);
        Assert.True(faults.Count == 0, $"{faults.Count} respawn points do not hold a car:\n" + string.Join("\n", faults));
    }

    /// <summary>Distance along the racing line of every mark, and the mark nearest to a place.</summary>
    private sealed class Line
    {
        private readonly List<Vector3> marks;
        private readonly float[] along;

        public Line(LevelData data)
        {
            marks = data.Path.Select(p => p.Position).ToList();
            along = new float[marks.Count];
            for (int i = 1; i < marks.Count; i++) along[i] = along[i - 1] + Vector3.Distance(marks[i - 1], marks[i]);
        }

        public int Mark(Vector3 at) => Enumerable.Range(0, marks.Count).MinBy(i => Vector3.DistanceSquared(marks[i], at));
        public float Along(Vector3 at) => along[Mark(at)];
        public float AlongMark(int i) => along[i];

        /// <summary>True when the line runs due +Z at the same x from <paramref name="from"/> to <paramref name="to"/>.</summary>
        public bool StraightNorth(Vector3 from, float to) =>
            marks.Skip(Mark(from)).TakeWhile(p => Along(p) <= to).All(p => Math.Abs(p.X - from.X) <= 0.5f);
    }

    [Fact]
    public void A_car_that_drops_into_a_jump_gap_is_put_back_where_it_can_get_over_the_gap()
    {
        // The car every player starts with, driven by the autopilot from wherever RESPAWN puts it
        // before the gap. Behind a point far back the course itself is the run-up, which the
        // autopilot's wins already prove.
        const float farBack = 500;
        var rt = GameRuntime();
        var faults = new List<string>();
        int drives = 0;
        for (int n = 1; n <= Modes.LevelCount; n++)
        {
            var data = LevelFiles.Load(PlayMode.Stunts, n)!;
            var line = new Line(data);
            canvas_handler? h = null;
            GameObject? car = null;
            foreach (var jump in data.Volumes.Where(v => v.Tag == "JUMP"))
            {
                // The kicker starts just behind the jump marker; the landing ramp is the piece after it.
                int k = Enumerable.Range(0, data.Pieces.Count).Where(i => data.Pieces[i].Kind == "ramp")
                    .MinBy(i => Vector3.DistanceSquared(LevelData.V(data.Pieces[i].Pos), LevelData.V(jump.Pos)));
                var lip = LevelBuilder.EndOf(data.Pieces[k]).Position;
                var landing = data.Pieces[k + 1];
                var gap = (lip + LevelData.V(landing.Pos)) / 2;
                float beyond = line.Along(LevelBuilder.EndOf(landing).Position);
                string name = $"stunt {n}, the jump at ({F(gap)})";

                if (h is null || h.fail || car is null || car.IsDestroyed) (h, car) = StartLevel(rt, PlayMode.Stunts, n, 0);
                if (SinkAndRespawn(rt, h, car, gap) is { } error) { faults.Add($"{name}: {error}"); h = null; continue; }
                float from = line.Along(car.Transform.Position - new Vector3(0, Lift, 0));
                Run(rt, 2.8); // the cover lifts and the engine starts
                if (from >= beyond || beyond - from > farBack) continue;

                // Put back before the gap: drive on over it.
                drives++;
                var probe = car.GetComponent<ContactProbe>()!;
                probe.Tags.Clear();
                car.AddComponent(new PathDriver { Path = data.Path });
                double limit = (beyond - from) / 8 + 15;
                for (double t = 0; t < limit && !probe.Tags.Contains("Water") && line.Along(car.Transform.Position) < beyond; t += LevelVerifier.FrameSeconds)
                    rt.Tick(LevelVerifier.FrameSeconds);
                if (probe.Tags.Contains("Water")) faults.Add($"{name}: put back {beyond - from:0} m before the landing's end, the car fell into the sea again at ({F(car.Transform.Position)})");
                else if (line.Along(car.Transform.Position) < beyond) faults.Add($"{name}: put back {beyond - from:0} m before the landing's end, the car was not over the gap in {limit:0} s");
                h = null; // the car drove on: a fresh attempt for the next jump
            }
        }
        foreach (var f in faults) output.WriteLine(f);
        output.WriteLine($"{drives} drives over a gap after a respawn before it");
        Assert.True(drives > 0, "no respawn put the car before a gap: the drive was never tried");
        Assert.True(faults.Count == 0, $"{faults.Count} jump gaps trap a car:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void From_a_respawn_point_before_a_jump_or_a_loop_the_slowest_car_gets_up_to_its_speed()
    {
        // The slowest car of the garage needs the most run-up. Where the line bends between the
        // point and the feature the bend sets the speed (and the autopilot does not keep this car on
        // the track in every bend of the late levels), so only straight run-ups are driven.
        const int slowest = 6;
        var rt = GameRuntime();
        var faults = new List<string>();
        int drives = 0;
        for (int n = 1; n <= Modes.LevelCount; n++)
        {
            var data = LevelFiles.Load(PlayMode.Stunts, n)!;
            var line = new Line(data);
            var features = data.Volumes.Where(v => v.Tag == "JUMP").Select(v => line.Mark(LevelData.V(v.Pos)))
                .Concat(data.Pieces.Where(p => p.Kind == "loop").Select(p => line.Mark(LevelData.V(p.Pos)))).ToList();
            foreach (var point in data.Respawns.Select(LevelData.V))
            {
                float from = line.Along(point - new Vector3(0, Lift, 0));
                var ahead = features.Where(f => line.AlongMark(f) > from).OrderBy(line.AlongMark).Take(1).ToList();
                if (ahead.Count == 0 || line.AlongMark(ahead[0]) - from > 400 || !line.StraightNorth(point - new Vector3(0, Lift, 0), line.AlongMark(ahead[0]))) continue;
                int feature = ahead[0];
                float needed = data.Path[feature].Kmh;

                drives++;
                var (h, car) = StartLevel(rt, PlayMode.Stunts, n, slowest);
                if (SinkAndRespawn(rt, h, car, point) is { } error) { faults.Add($"stunt {n} respawn ({F(point)}): {error}"); continue; }
                Run(rt, 2.8);
                car.AddComponent(new PathDriver { Path = data.Path });
                var controller = car.GetComponent<CarController>()!;
                float target = line.AlongMark(feature);
                for (double t = 0; t < 30 && line.Along(car.Transform.Position) < target; t += LevelVerifier.FrameSeconds) rt.Tick(LevelVerifier.FrameSeconds);
                if (line.Along(car.Transform.Position) < target)
                    faults.Add($"stunt {n} respawn ({F(point)}): the car did not get {target - from:0} m along the line in 30 s");
                else if (controller.SpeedKmh < needed * 0.95f)
                    faults.Add($"stunt {n} respawn ({F(point)}): {controller.SpeedKmh:0} km/h after {target - from:0} m, where the line needs {needed:0}");
            }
        }
        foreach (var f in faults) output.WriteLine(f);
        output.WriteLine($"{drives} straight run-ups from a respawn point");
        Assert.True(drives > 0, "no respawn point stands on a straight run-up: nothing was driven");
        Assert.True(faults.Count == 0, $"{faults.Count} respawn points leave too little run-up:\n" + string.Join("\n", faults));
    }
}
