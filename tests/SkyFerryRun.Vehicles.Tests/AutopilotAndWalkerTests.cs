/*
 * Simulates cars and a walking figure in a physics World and checks where they end up. The
 * autopilot tests engage a car on a list of points and let Until step the world until the status
 * leaves Driving or the time limit passes. The walker tests build a small scene through Garage,
 * then move the figure by key, jump, automatic walk or script, and read its position and the
 * trigger events that ZoneLog collects.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

public class AutopilotTests
{
    /// <summary>A rounded rectangle loop: two 120 m straights joined by 25 m radius half circles.</summary>
    private static List<Vector3> Loop()
    {
        // Points run up x = 0, round (25, 145), back down x = 50 and round (25, -25) to the
        // origin. The first arc's last point and the next straight's first share (50, 120), so the
        // path holds a repeated point; it ends at z = 5, a little past the start.
        var pts = new List<Vector3>();
        const float r = 25f, len = 120f;
        for (float z = 0; z < len; z += 10) pts.Add(new Vector3(0, 0, z));
        for (int i = 0; i <= 12; i++) { float a = MathF.PI * i / 12; pts.Add(new Vector3(r - r * MathF.Cos(a), 0, len + r * MathF.Sin(a))); }
        for (float z = len; z > 0; z -= 10) pts.Add(new Vector3(2 * r, 0, z));
        for (int i = 0; i <= 12; i++) { float a = MathF.PI * i / 12; pts.Add(new Vector3(r + r * MathF.Cos(a), 0, -r * MathF.Sin(a))); }
        pts.Add(new Vector3(0, 0, 5));
        return pts;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void Autopilot_completes_a_test_loop_staying_near_the_line(int carIndex)
    {
        var w = new World();
        var car = w.Car(carIndex);
        w.Seconds(1);
        var path = Loop();
        var ap = Autopilot.Engage(car, path);
        float worst = 0;
        Assert.True(w.Until(() =>
        {
            var p = car.Transform.Position;
            // Distance is to the nearest point, not to the line between points. The straights have
            // points 10 m apart, so a car dead on the line measures 5 m halfway; the 6 m limit
            // then leaves about 3.3 m to the side.
            worst = MathF.Max(worst, path.Min(q => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z))));
            return ap.Status != AutopilotStatus.Driving;
        }, 90), "the loop took too long");
        Assert.Equal(AutopilotStatus.Finished, ap.Status);
        Assert.True(worst < 6f, $"strayed {worst} m from the line");
        // An up component of 0.9 allows a tilt of about 26 degrees, so a rolled car fails.
        Assert.True(car.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void Autopilot_stops_and_holds_at_the_end_of_a_parking_path_from_neutral()
    {
        var w = new World();
        var car = w.Car();
        car.NeutralGear = true;
        w.Seconds(1);
        var ap = Autopilot.Engage(car, [new(0, 0, 0), new(0, 0, 20), new(8, 0, 40), new(8, 0, 55)], stopAtEnd: true);
        Assert.True(w.Until(() => ap.Status != AutopilotStatus.Driving, 60));
        Assert.Equal(AutopilotStatus.Finished, ap.Status);
        var p = car.Transform.Position;
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(8, 55)) < 1f, $"stopped at {p}");
        // Another second passes after Finished to catch a car that reached the spot but rolls on.
        w.Seconds(1);
        Assert.True(car.SpeedKmh < 0.1f);
    }

    [Fact]
    public void Autopilot_fails_when_the_car_falls_off()
    {
        var w = new World(ground: false);
        // The deck covers x from -3 to 3 and z from -5 to 25. The path heads for x = 30 after z =
        // 20 and crosses the deck's side at about z = 22.
        w.Box("Deck", new Vector3(0, -0.5f, 10), new Vector3(6, 1, 30));
        var car = w.Car();
        w.Seconds(1);
        var ap = Autopilot.Engage(car, [new(0, 0, 0), new(0, 0, 20), new(30, 0, 40), new(30, 0, 80)]);
        Assert.True(w.Until(() => ap.Status != AutopilotStatus.Driving, 40));
        Assert.Equal(AutopilotStatus.Failed, ap.Status);
        Assert.Contains("fell", ap.Failure);
    }
}

public class WalkerTests
{
    private sealed class ZoneLog : Component
    {
        public readonly List<string> Events = new();
        public override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Tag);
        public override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Tag);
    }

    private static (World w, ThirdPersonCharacter ch, ZoneLog log) Garage()
    {
        var w = new World();
        var cam = w.Scene.CreateRoot("Cam");
        cam.Tag = "MainCamera";
        // The camera stands behind the walker on the -Z side, so camera-relative Up leads along +Z
        // to the zone at z = 6.
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.AddComponent<Camera>();
        var walker = w.Scene.CreateRoot("Walker");
        // The capsule is 1.8 high, so its centre rests 0.9 above the floor; the height checks in
        // the tests lie around that value.
        walker.Transform.Position = new Vector3(0, 0.9f, 0);
        var col = walker.AddComponent<Collider>();
        col.Shape = ColliderShape.Capsule;
        col.Radius = 0.4f;
        col.Height = 1.8f;
        var ch = walker.AddComponent<ThirdPersonCharacter>();
        ThirdPersonCharacter.BuildFigure(walker, new Material(Color.Blue), new Material(Color.White));
        var log = walker.AddComponent<ZoneLog>();
        w.Box("Zone", new Vector3(0, 1.2f, 6), new Vector3(2, 2.4f, 2), trigger: true, tag: "3");
        w.Frames(2);
        return (w, ch, log);
    }

    [Fact]
    public void Walks_camera_relative_with_the_keys_swings_its_legs_and_enters_and_leaves_a_zone()
    {
        var (w, ch, log) = Garage();
        w.Runtime.Input.SetKey(Key.Up, true);
        w.Seconds(0.5f);
        Assert.True(ch.Transform.Position.Z > 1f);
        Assert.NotEqual(Quaternion.Identity, ch.LeftLeg!.Transform.LocalRotation);
        w.Seconds(3);
        w.Runtime.Input.SetKey(Key.Up, false);
        Assert.Equal(["enter 3", "exit 3"], log.Events);
        Assert.InRange(ch.Transform.Position.Y, 0.85f, 0.95f);
    }

    [Fact]
    public void Jumps_and_lands_back_on_the_floor()
    {
        var (w, ch, _) = Garage();
        ch.Jump();
        // The peak is tracked frame by frame, as the figure must be back on the floor when the 90
        // frames end. A height of 1.4 is half a metre above rest.
        float top = 0;
        for (int i = 0; i < 90; i++) { w.Frames(1); top = MathF.Max(top, ch.Transform.Position.Y); }
        Assert.True(top > 1.4f, $"jumped to {top}");
        Assert.True(ch.Grounded);
        Assert.InRange(ch.Transform.Position.Y, 0.85f, 0.95f);
    }

    [Fact]
    public void Auto_walk_reaches_the_zone_and_fails_behind_a_wall()
    {
        var (w, ch, log) = Garage();
        var zone = w.Runtime.FindWithTag("3")!.GetComponent<Collider>()!;
        var walk = CharacterAutoWalk.WalkTo(ch, new Vector3(0, 0, 6), 0.3f, 20f, () => w.Physics.IsInside(zone, ch.GameObject));
        Assert.True(w.Until(() => walk.Update() != AutoWalkStatus.Walking, 20));
        Assert.Equal(AutoWalkStatus.Arrived, walk.Status);
        Assert.Equal(["enter 3"], log.Events);
        Assert.True(ch.AcceptPlayerInput);

        // The wall crosses z = 10 and is 30 wide, so it stands between the figure, now in the
        // zone, and the target at z = 14.
        w.Box("Wall", new Vector3(0, 1.5f, 10), new Vector3(30, 3, 0.5f));
        var blocked = CharacterAutoWalk.WalkTo(ch, new Vector3(0, 0, 14), 0.3f, 20f);
        Assert.True(w.Until(() => blocked.Update() != AutoWalkStatus.Walking, 25));
        Assert.Equal(AutoWalkStatus.Failed, blocked.Status);
        Assert.True(ch.Transform.Position.Z < 10f);
    }

    /// <summary>
    /// The step adds one to its number: 2 looks for tag 3, which Garage makes. 7 and 13 would need
    /// tags 8 and 14, which the scene lacks, so the script ends with exit code 3.
    /// </summary>
    [Theory]
    [InlineData("walk-to-car 2", 0)]
    [InlineData("walk-to-car 7", 3)]
    [InlineData("walk-to-car 13", 3)]
    public void Walk_to_car_step_walks_into_the_zone_tagged_one_more_or_fails_the_script(string line, int exit)
    {
        var (w, ch, _) = Garage();
        var runner = new ScriptRunner(w.Runtime, ScriptRunner.Parse([line]));
        runner.AddStep("walk-to-car", CharacterAutoWalk.WalkToCarStep());
        w.Runtime.BeforeUpdate += runner.OnFrame;
        Assert.True(w.Until(() => runner.Finished, 30));
        Assert.Equal(exit, runner.ExitCode);
        if (exit == 0) Assert.True(w.Physics.IsInside(w.Runtime.FindWithTag("3")!.GetComponent<Collider>()!, ch.GameObject));
    }
}
