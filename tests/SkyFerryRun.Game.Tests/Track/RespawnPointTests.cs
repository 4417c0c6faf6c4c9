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

    private static Runtime GameRuntime()
    {
        var rt = new Runtime(Services.CreateHeadless(prefs: new MemoryPreferences()));
        GameScenes.SetUpLayers();
        JitterPhysicsWorld.Attach(rt);
        GameScenes.Register(rt.Scenes);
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
    /// Sinks the car in the sea under a respawn point, presses RESPAWN once it shows, and reports what is wrong with where the car then stands two seconds later (null: nothing).
    /// </summary>
    private static string? TryPoint(Runtime rt, canvas_handler h, GameObject car, Vector3 point, bool sinks)
    {
        var body = car.GetComponent<Rigidbody>()!;
        if (sinks)
        {
            body.MovePose(new Vector3(point.X, LevelBuilder.SeaLevel - 1.5f, point.Z), Quaternion.Identity);
            body.Velocity = Vector3.Zero;
            for (double t = 0; t < 5 && h.respawnButton is not { ActiveInHierarchy: true }; t += LevelVerifier.FrameSeconds) rt.Tick(LevelVerifier.FrameSeconds);
            if (h.respawnButton is not { ActiveInHierarchy: true }) return "no RESPAWN button after the car sank under it";
        }
        else
        {
            // On impossible tracks the water ends the attempt: the button's respawn is pressed from just above the point.
            body.MovePose(point + new Vector3(0, 3, 0), Quaternion.Identity);
            body.Velocity = Vector3.Zero;
            rt.Tick(LevelVerifier.FrameSeconds);
        }

        var probe = car.GetComponent<ContactProbe>() ?? car.AddComponent<ContactProbe>();
        probe.Tags.Clear();
        h.RespawnWater();
        if (Vector3.Distance(car.Transform.Position, point) > 0.01f)
            return $"a car sunk under it was put at ({F(car.Transform.Position)}) instead";
        Run(rt, 2.0);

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
        bool onTrack = rt.Physics!.Raycast(at + Vector3.UnitY, -Vector3.UnitY, 4f, out var hit, 1 << LevelBuilder.TrackLayer)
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
}
