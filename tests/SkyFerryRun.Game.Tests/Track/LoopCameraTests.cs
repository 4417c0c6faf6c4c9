/*
 * Checks that the chase camera sees the car without anything solid between them on the stunt level
 * with the loop, once while driving and once while watching the replay. Both tests let a
 * PathDriver follow the level's path, then after each frame cast a ray from the car's middle to
 * the camera. The first sets up the runtime and drives the menu handler itself; the second uses
 * LevelFixture, and must win the level before it can open the replay. Each also requires the car
 * to have been upside down, so a drive that misses the loop cannot pass.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Game.Tests.Level;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Track;

public class LoopCameraTests
{
    /// <summary>
    /// Drives stunt level 12 (the one with the loop) with the autopilot and, after every frame,
    /// looks from the middle of the car's body to the camera: nothing solid may lie on that line,
    /// so the camera is never inside the track, the loop or any scenery, and never behind it.
    /// </summary>
    [Fact]
    public void The_follow_camera_keeps_a_clear_line_to_the_car_all_through_the_loop_level()
    {
        var rt = new Runtime(Services.CreateHeadless(prefs: new MemoryPreferences()));
        var physics = JitterPhysicsWorld.Attach(rt);
        GameScenes.Register(rt);
        GameServices.AddTo(rt, new GameSettings());
        const int level = 12;
        var facts = Modes.Of(PlayMode.Stunts);
        // Stunts is the one mode whose flag is 1; the flags and the level number are stored before
        // scene 1 loads.
        foreach (var m in Modes.All) rt.Prefs.SetInt(Modes.Of(m).Flag, m == PlayMode.Stunts ? 1 : 0);
        rt.Prefs.SetInt(facts.LevelKey, level);
        rt.Scenes.LoadImmediate(1);
        for (int i = 0; i < 5; i++) rt.Tick(LevelVerifier.FrameSeconds);
        var h = canvas_handler.instance!;
        var data = LevelFiles.Load(PlayMode.Stunts, level)!;
        Assert.Contains(data.Pieces, p => p.Kind == "loop");
        h.car_Selection_func();
        rt.Tick(LevelVerifier.FrameSeconds);
        h.Restart_Levels();
        rt.Tick(LevelVerifier.FrameSeconds);
        // The car is read only after the selection and the restart have each had a frame, so the
        // driver and the camera checks work on the car in play by then.
        var car = h.PlayerCar!;
        car.AddComponent<PathDriver>().Path = data.Path;
        var cam = h.MainCamera!.GetComponent<CarCamera>()!;
        var body = car.GetComponent<Rigidbody>();

        float lowestUp = 1, farthest = 0;
        int frames = 0;
        double start = rt.Time.Time;
        // Ends when h.fail is set, or 12 s of game time after the level's countdown would have run
        // out; in the second case the first assertion after the loop fails.
        while (!h.fail && rt.Time.Time - start < facts.CountdownFor(level) + 12)
        {
            rt.Tick(LevelVerifier.FrameSeconds);
            // Respawning as soon as the button shows lets the drive go on after a fall.
            if (h.respawnButton is { ActiveInHierarchy: true }) h.RespawnWater();
            frames++;
            var eye = cam.Transform.Position;
            // The offset follows the car's own up, so at the top of the loop this point lies 0.8 m
            // below the car's position in the world.
            var middle = car.Transform.Position + car.Transform.Up * 0.8f;
            var d = eye - middle;
            float len = d.Length();
            farthest = Math.Max(farthest, Vector3.Distance(eye, car.Transform.Position));
            lowestUp = Math.Min(lowestUp, car.Transform.Up.Y);
            // With the camera on the car's middle there is no direction to cast along; the
            // extremes above are already recorded.
            if (len < 1e-3f) continue;
            // The ray goes 0.3 m past the camera, so a 6 m line is tested over 6.3 m and a surface
            // just behind the eye counts too. The mask leaves out the car layer.
            bool blocked = physics.Raycast(middle, d, len + 0.3f, out var hit, ~(1 << Layers.Car), false, body);
            Assert.False(blocked, $"frame {frames}: {hit.Collider?.GameObject.Name} lies {hit.Distance:0.00} m out on the {len:0.00} m line from the car at {car.Transform.Position} (up {car.Transform.Up}) to the camera at {eye}");
        }

        Assert.True(h.fail, "the drive had no outcome");
        Assert.True(lowestUp < -0.9f, $"the car never went round the loop (lowest up {lowestUp:0.00})");
        // This is the largest distance of the drive: 12 m limits every frame, while 4 m need only
        // be reached once.
        Assert.InRange(farthest, 4f, 12f);
        Assert.True(frames > 300, $"only {frames} frames were driven");
    }

    /// <summary>The watch-replay chase view of a run round the loop keeps the same clear line to the replay car.</summary>
    [Fact]
    public void The_replay_chase_camera_keeps_a_clear_line_to_the_car_round_the_loop()
    {
        var f = new LevelFixture(false, true, ("levelss", 1), ("levels", 12));
        var physics = (JitterPhysicsWorld)f.Rt.Physics!;
        physics.Deterministic = true;
        f.SelectCar();
        var car = f.H.PlayerCar!;
        car.AddComponent<PathDriver>().Path = LevelFiles.Load(PlayMode.Stunts, 12)!.Path;
        for (int i = 0; i < 20000 && !f.Active("levelComplete"); i++) f.Tick();
        Assert.True(f.Active("levelComplete"), $"no win; car at {car.Transform.Position}");
        f.Tick();

        f.Press("WatchReplay");
        var viewer = f.Rt.FindObjectOfType<ReplayViewer>()!;
        var until = DateTime.UtcNow.AddSeconds(120);
        // The wait is bounded by 120 s of real time, not game time, and keeps ticking so the
        // viewer can go on updating.
        while (viewer.Waiting && DateTime.UtcNow < until) { Thread.Sleep(10); f.Tick(); }
        Assert.True(viewer.Playing, "the replay did not start");
        var replayCar = f.Obj("Replay car");
        var eyeObj = f.Obj("Replay camera");
        float lowestUp = 1;
        int frames = 0;
        // The frame cap ends the loop if the replay clock stops short of the run's duration.
        while (viewer.Clock < viewer.Run!.Duration && frames < 20000)
        {
            f.Tick();
            frames++;
            var eye = eyeObj.Transform.Position;
            var middle = replayCar.Transform.Position + replayCar.Transform.Up * 0.8f;
            lowestUp = Math.Min(lowestUp, replayCar.Transform.Up.Y);
            var d = eye - middle;
            float len = d.Length();
            Assert.InRange(Vector3.Distance(eye, replayCar.Transform.Position), 0.5f, 14f);
            if (len < 1e-3f) continue;
            bool blocked = physics.Raycast(middle, d, len + 0.3f, out var hit, ~(1 << Layers.Car), false, null);
            Assert.False(blocked, $"replay at {viewer.Clock:0.00} s: {hit.Collider?.GameObject.Name} lies {hit.Distance:0.00} m out on the {len:0.00} m line from the car at {replayCar.Transform.Position} to the camera at {eye}");
        }
        // Starts at 1, so this also fails if the loop above never ran.
        Assert.True(lowestUp < -0.9f, $"the replay never went round the loop (lowest up {lowestUp:0.00})");
    }
}
