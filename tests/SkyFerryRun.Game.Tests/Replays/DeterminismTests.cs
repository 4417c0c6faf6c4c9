using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Replays;

/// <summary>A run driven by the autopilot, recorded, then replayed headless from its inputs alone on a fresh game.</summary>
public sealed class DeterminismTests : IClassFixture<DeterminismTests.RecordedRun>
{
    private const float Frame = 1f / 30f;

    private static (Runtime rt, canvas_handler h, GameObject car, RunRecorder recorder) StartLevel(PlayMode mode, int level)
    {
        var rt = new Runtime(Services.CreateHeadless());
        rt.Time.MaximumDeltaTime = 0.25f;
        JitterPhysicsWorld.Attach(rt).Deterministic = true;
        GameScenes.Register(rt);
        GameServices.AddTo(rt, new GameSettings());
        foreach (var m in Modes.All) rt.Prefs.SetInt(Modes.Of(m).Flag, m == mode ? 1 : 0);
        rt.Prefs.SetInt(Modes.Of(mode).LevelKey, level);
        rt.Scenes.LoadImmediate(1);
        for (int i = 0; i < 5; i++) rt.Tick(Frame);
        var h = canvas_handler.instance!;
        h.car_Selection_func();
        rt.Tick(Frame);   // the run tracker claims the car's recorder in this frame
        var car = h.PlayerCar!;
        return (rt, h, car, car.GetComponent<RunRecorder>()!);
    }

    private static RunRecording DriveUntilFinish(Runtime rt, RunRecorder recorder, double limitSeconds)
    {
        var end = rt.Time.Time + limitSeconds;
        // Uneven frames, as a window gives them: the physics steps at its own rate regardless.
        for (int i = 0; recorder.Recording.FinishTime is null && rt.Time.Time < end; i++) rt.Tick(i % 3 == 0 ? 0.019f : 0.0155f);
        return recorder.Recording;
    }

    /// <summary>Stunt level 1 driven to the finish by the autopilot once for the whole class, in its stored form.</summary>
    public sealed class RecordedRun
    {
        /// <summary>The run in its stored form.</summary>
        public RunRecording Run { get; }
        /// <summary>The run as it was recorded, with every pose.</summary>
        public RunRecording Original { get; }

        public RecordedRun()
        {
            var (rt, _, car, rec) = StartLevel(PlayMode.Stunts, 1);
            car.AddComponent<PathDriver>().Path = LevelFiles.Load(PlayMode.Stunts, 1)!.Path;
            var run = DriveUntilFinish(rt, rec, 200);
            Assert.NotNull(run.FinishTime);
            Assert.True(rec.FromFirstStep);
            Original = run;
            Run = RunRecording.FromBytes(run.ToBytes()); // replays work from the stored form
        }

        public RunRecording Copy() => RunRecording.FromBytes(Run.ToBytes());
    }

    private static float WorstGap(RunRecording a, RunRecording b, out int compared) => RunPaths.WorstGap(a, b, out compared);

    [Fact]
    public void A_recorded_run_replayed_from_its_inputs_finishes_at_the_same_time_on_the_same_path()
    {
        // Recorded in uneven frames by the autopilot; re-driven by a fresh headless game fed the recorded inputs only.
        var original = Recorded.Run;
        var result = Resimulator.Run(original);
        Assert.True(result.Replays, result.Divergence);
        var replayed = result.Run!;

        Assert.NotNull(replayed.FinishTime);
        Assert.Equal(original.FinishTime!.Value, replayed.FinishTime!.Value, 2);
        Assert.Equal(original.StartStep, replayed.StartStep);
        Assert.Equal(original.Inputs, replayed.Inputs);
        float worst = WorstGap(Recorded.Original, replayed, out int n);
        Assert.True(n > 1000, $"only {n} poses compared");
        Assert.True(worst < 0.05f, $"the replay strayed {worst:0.000} m from the recorded path");
        // The stored form keeps a pose each half second, and the replay passes through every one of them.
        worst = WorstGap(original, replayed, out n);
        Assert.True(n >= (int)(original.FinishTime.Value * 2), $"only {n} stored poses compared");
        Assert.True(worst < 0.05f, $"the replay strayed {worst:0.000} m from a stored pose");
    }

    [Fact]
    public void Changed_inputs_no_longer_replay_and_changed_poses_do_not_matter()
    {
        // A steering pulse in the middle of the run sends the car off the course.
        var steered = Recorded.Copy();
        int mid = steered.StartStep + steered.Inputs.Count / 3;
        for (int i = mid; i < mid + 150; i++) steered.Inputs[i] = steered.Inputs[i] with { Steer = 1 };
        var bad = Resimulator.Run(steered);
        Assert.False(bad.Replays);
        Assert.False(bad.Faulted);
        Assert.NotNull(bad.Divergence);

        // The stored poses are only a picture of the run: moved 30 m aside they still replay, on the true path.
        var moved = Recorded.Copy();
        for (int i = 1; i < moved.Poses.Count; i++) moved.Poses[i] = moved.Poses[i] with { Position = moved.Poses[i].Position + new Vector3(30, 0, 0) };
        var good = Resimulator.Run(moved);
        Assert.True(good.Replays, good.Divergence);
        Assert.True(WorstGap(Recorded.Run, good.Run!, out _) < 0.05f);
    }

    [Fact]
    public void A_run_saved_in_the_earlier_json_form_loads_and_replays_along_its_recorded_path()
    {
        // The JSON writer kept for comparison writes what earlier builds saved (a test of the file itself checks that).
        var old = RunRecording.FromBytes(Recorded.Original.ToLegacyBytes());
        Assert.Equal((RunRecording.PoseEvery, Recorded.Original.Poses.Count), (old.PoseInterval, old.Poses.Count));
        var result = Resimulator.Run(old);
        Assert.True(result.Replays, result.Divergence);
        Assert.Equal(old.FinishTime!.Value, result.Run!.FinishTime!.Value, 2);
        float worst = WorstGap(old, result.Run, out int n);
        Assert.True(n > 1000, $"only {n} poses compared");
        Assert.True(worst < 0.05f, $"the replay strayed {worst:0.000} m from the recorded path");
    }

    private readonly RecordedRun Recorded;

    public DeterminismTests(RecordedRun recorded) => Recorded = recorded;

    [Fact]
    public void A_ghost_recorded_on_a_level_file_that_changed_is_rejected()
    {
        var (rt, h, _, rec) = StartLevel(PlayMode.Stunts, 2);
        var run = rec.Recording;
        run.FinishTime = 30;
        run.StartStep = 0;
        run.Poses.Add(new PoseSample(Vector3.Zero, Quaternion.Identity));
        var store = rt.Get<ReplayStore>();
        Assert.True(store.OfferBest(run, null));
        Assert.NotNull(store.LoadBest("stunts", 2, RunTracker.LevelChecksum(PlayMode.Stunts, 2), n => RunTracker.CarChecksum(h, PlayMode.Stunts, n)));

        // The same recording against another level's file (as if stunt 2 had been edited) is dropped.
        Assert.Null(store.LoadBest("stunts", 2, RunTracker.LevelChecksum(PlayMode.Stunts, 3), n => RunTracker.CarChecksum(h, PlayMode.Stunts, n)));
        Assert.Contains(((MemoryLog)rt.Services.Log).Lines, l => l == "Ghost for stunts level 2 dropped: the level changed since it was recorded.");
        Assert.NotEqual(RunTracker.CarChecksum(h, PlayMode.Stunts, 0), RunTracker.CarChecksum(h, PlayMode.Parking, 0));
    }
}
