using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Replays;

/// <summary>A run driven by the autopilot, recorded, then replayed headless from its inputs alone on a fresh game.</summary>
public sealed class DeterminismTests
{
    private const float Frame = 1f / 30f;

    private static (Runtime rt, canvas_handler h, GameObject car, RunRecorder recorder) StartLevel(PlayMode mode, int level)
    {
        var rt = new Runtime(Services.CreateHeadless());
        rt.Time.MaximumDeltaTime = 0.25f;
        JitterPhysicsWorld.Attach(rt).Deterministic = true;
        GameScenes.Register(rt.Scenes);
        foreach (var m in Modes.All) rt.Prefs.SetInt(Modes.Of(m).Flag, m == mode ? 1 : 0);
        rt.Prefs.SetInt(Modes.Of(mode).LevelKey, level);
        rt.Scenes.LoadImmediate(1);
        for (int i = 0; i < 5; i++) rt.Tick(Frame);
        var h = canvas_handler.instance!;
        h.car_Selection_func();
        rt.Tick(Frame);
        h.Restart_Levels();
        rt.Tick(Frame);   // the run tracker puts its recorder on the new car in this frame
        var car = h.PlayerCar!;
        return (rt, h, car, car.GetComponent<RunRecorder>()!);
    }

    private static RunRecording DriveUntilFinish(Runtime rt, RunRecorder recorder, double limitSeconds)
    {
        var end = rt.Time.Time + limitSeconds;
        while (recorder.Recording.FinishTime is null && rt.Time.Time < end) rt.Tick(Frame);
        return recorder.Recording;
    }

    [Fact]
    public void A_recorded_run_replayed_from_its_inputs_finishes_at_the_same_time_on_the_same_path()
    {
        // Record: the autopilot drives stunt level 1 to the finish line.
        var (rt1, _, car1, rec1) = StartLevel(PlayMode.Stunts, 1);
        var driver = car1.AddComponent<PathDriver>();
        driver.Path = LevelFiles.Load(PlayMode.Stunts, 1)!.Path;
        var recorded = DriveUntilFinish(rt1, rec1, 200);
        Assert.NotNull(recorded.FinishTime);
        var original = RunRecording.FromBytes(recorded.ToBytes()); // the replay works from the stored form

        // Replay on a fresh game: the same level and car, fed the recorded inputs only.
        var (rt2, _, car2, rec2) = StartLevel(PlayMode.Stunts, 1);
        car2.AddComponent<ReplayDriver>().Begin(original, car2.GetComponent<CarController>()!);
        var replayed = DriveUntilFinish(rt2, rec2, 200);

        Assert.NotNull(replayed.FinishTime);
        Assert.Equal(original.FinishTime!.Value, replayed.FinishTime!.Value, 2);
        Assert.Equal(original.StartStep, replayed.StartStep);
        int n = Math.Min(original.Poses.Count, replayed.Poses.Count);
        Assert.True(n > 1000, $"only {n} poses compared");
        float worst = 0;
        for (int i = 0; i < n; i++) worst = MathF.Max(worst, Vector3.Distance(original.Poses[i].Position, replayed.Poses[i].Position));
        Assert.True(worst < 0.05f, $"the replay strayed {worst:0.000} m from the recorded path");
    }

    [Fact]
    public void A_ghost_recorded_on_a_level_file_that_changed_is_rejected()
    {
        var (rt, h, _, rec) = StartLevel(PlayMode.Stunts, 2);
        var run = rec.Recording;
        run.FinishTime = 30;
        run.StartStep = 0;
        run.Poses.Add(new PoseSample(Vector3.Zero, Quaternion.Identity));
        var store = ReplayStore.For(rt);
        Assert.True(store.OfferBest(run, null));
        Assert.NotNull(store.LoadBest("stunts", 2, RunTracker.LevelChecksum(PlayMode.Stunts, 2), n => RunTracker.CarChecksum(h, PlayMode.Stunts, n)));

        // The same recording against another level's file (as if stunt 2 had been edited) is dropped.
        Assert.Null(store.LoadBest("stunts", 2, RunTracker.LevelChecksum(PlayMode.Stunts, 3), n => RunTracker.CarChecksum(h, PlayMode.Stunts, n)));
        Assert.Contains(((MemoryLog)rt.Services.Log).Lines, l => l == "Ghost for stunts level 2 dropped: the level changed since it was recorded.");
        Assert.NotEqual(RunTracker.CarChecksum(h, PlayMode.Stunts, 0), RunTracker.CarChecksum(h, PlayMode.Parking, 0));
    }
}
