using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Replays;

public sealed class ReplayTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "sfr-replays-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static RunRecording Sample(double finish, string levelSum = "lvl", string carSum = "car")
    {
        var r = new RunRecording { Mode = "stunts", Level = 4, Car = 2, LevelChecksum = levelSum, CarChecksum = carSum, StartStep = 3, FinishTime = finish, SecondsLeft = 50 };
        for (int i = 0; i < 40; i++)
            r.Inputs.Add(new InputFrame(i < 3 ? 0 : 0.1f * (i % 7), i % 5 == 0 ? 0.3333333f : 0, MathF.Sin(i) * 0.77f, i % 11 == 0, i == 39,
                Neutral: i < 6 || i == 20, EngineOff: i >= 37, Fuel: i >= 37 ? 0 : i >= 30 ? 0.4f : 1));
        for (int i = 0; i < 20; i++)
            r.Poses.Add(new PoseSample(new Vector3(i * 0.5f, 1, i * 2f), Quaternion.CreateFromYawPitchRoll(i * 0.05f, 0, 0)));
        r.Splits.Add(0.123);
        r.Actions.AddRange([new RunEvent(12, RunAction.Respawn), new RunEvent(12, RunAction.ResetInPlace), new RunEvent(40, RunAction.Respawn)]);
        return r;
    }

    [Fact]
    public void A_recording_reads_back_bit_for_bit_and_interpolates_its_poses()
    {
        var r = Sample(2.5);
        var back = RunRecording.FromBytes(r.ToBytes());
        Assert.Equal(r.Inputs, back.Inputs);  // exact floats and the drive state: a replay must feed the car what it had
        Assert.True(back.DriveRecorded);
        Assert.Equal(r.Poses, back.Poses);
        Assert.Equal(r.Actions, back.Actions);
        Assert.Equal((r.Mode, r.Level, r.Car, r.StartStep, r.FinishTime, r.SecondsLeft), (back.Mode, back.Level, back.Car, back.StartStep, back.FinishTime, back.SecondsLeft));
        Assert.Equal([0.123], back.Splits);

        // Pose i stands at step 2i; the start is step 3, so t = 0 is halfway between poses 1 and 2.
        Assert.Equal(new Vector3(0.75f, 1, 3f), back.PoseAt(0).Position);
        Assert.Equal(r.Poses[5].Position, back.PoseAt(0.07).Position);
        Assert.Equal(r.Poses[^1].Position, back.PoseAt(99).Position);
    }

    [Theory]
    [InlineData("{\"version\":2,\"mode\":\"stunts\",\"level\":1,\"car\":0,\"step\":0.01}")]
    [InlineData("{\"version\":1,\"mode\":\"stunts\",\"level\":0,\"car\":0,\"step\":0.01}")]
    [InlineData("{\"version\":1,\"mode\":\"stunts\",\"level\":1,\"car\":0,\"step\":0.01,\"inputs\":\"AAAA\"}")]
    [InlineData("not json")]
    public void Files_that_are_not_recordings_are_refused(string text)
        => Assert.ThrowsAny<Exception>(() => RunRecording.FromBytes(System.Text.Encoding.UTF8.GetBytes(text)));

    private static byte[] WithDrive(RunRecording r, string? drive)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(r.ToBytes())!.AsObject();
        if (drive is null) json.Remove("drive"); else json["drive"] = drive;
        return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>A drive-state change entry: step, flags, fuel.</summary>
    private static byte[] Change(int step, byte flags = 0, float fuel = 1)
    {
        var e = new byte[9];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(e, step);
        e[4] = flags;
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(e.AsSpan(5), fuel);
        return e;
    }

    [Fact]
    public void A_recording_from_before_the_drive_state_was_kept_loads_without_it_and_a_broken_one_is_refused()
    {
        var r = Sample(2.5);
        var old = RunRecording.FromBytes(WithDrive(r, null));
        Assert.False(old.DriveRecorded);
        Assert.Equal(r.Inputs.Select(f => f with { Neutral = false, EngineOff = false, Fuel = 1 }), old.Inputs);
        Assert.False(RunRecording.FromBytes(old.ToBytes()).DriveRecorded);   // and stays so when written again

        // Only the steps where the state changes are stored; each must fall on a later step within the inputs.
        var changes = RunRecording.FromBytes(WithDrive(r, Convert.ToBase64String([.. Change(0, 1), .. Change(39, 2, 0)])));
        Assert.Equal((true, false, 1f), (changes.Inputs[38].Neutral, changes.Inputs[38].EngineOff, changes.Inputs[38].Fuel));
        Assert.Equal((false, true, 0f), (changes.Inputs[39].Neutral, changes.Inputs[39].EngineOff, changes.Inputs[39].Fuel));
        byte[][] broken =
        [
            Change(0)[..8],                         // cut short
            Change(1),                              // nothing for the first step
            [.. Change(0), .. Change(7), .. Change(7)],
            [.. Change(0), .. Change(40)],          // past the inputs
            Change(0, 0, float.NaN),
            [],                                     // inputs without a state
        ];
        foreach (var b in broken)
            Assert.Throws<FormatException>(() => RunRecording.FromBytes(WithDrive(r, Convert.ToBase64String(b))));
    }

    [Fact]
    public void A_recording_from_before_presses_were_kept_loads_without_them_and_broken_presses_are_refused()
    {
        var r = Sample(2.5);
        var json = System.Text.Json.Nodes.JsonNode.Parse(r.ToBytes())!.AsObject();
        byte[] With(byte[]? actions)
        {
            if (actions is null) json.Remove("actions"); else json["actions"] = Convert.ToBase64String(actions);
            return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
        }
        static byte[] Press(int step, byte action)
        {
            var e = new byte[5];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(e, step);
            e[4] = action;
            return e;
        }
        var old = RunRecording.FromBytes(With(null));
        Assert.Empty(old.Actions);
        Assert.Equal(r.Inputs, old.Inputs);
        Assert.Empty(RunRecording.FromBytes(With([])).Actions);
        byte[][] broken =
        [
            Press(3, 1)[..4],                       // cut short
            Press(3, 0),                            // no known button
            Press(3, 9),
            [.. Press(8, 1), .. Press(7, 1)],       // out of order
            Press(-1, 1),
            Press(41, 1),                           // after the last step
        ];
        foreach (var b in broken)
            Assert.Throws<FormatException>(() => RunRecording.FromBytes(With(b)));
    }

    [Fact]
    public void Only_a_faster_completed_run_becomes_the_ghost_and_a_changed_level_or_car_drops_it()
    {
        var store = new ReplayStore(root, log);
        Assert.True(store.OfferBest(Sample(30), null));
        var best = store.LoadBest("stunts", 4, "lvl", _ => "car");
        Assert.Equal(30, best!.FinishTime);
        Assert.False(store.OfferBest(Sample(31), best));
        var lost = Sample(20);
        lost.FinishTime = null;
        Assert.False(store.OfferBest(lost, best));
        Assert.True(store.OfferBest(Sample(29), best));
        Assert.Equal(29, store.LoadBest("stunts", 4, "lvl", _ => "car")!.FinishTime);

        Assert.Null(store.LoadBest("stunts", 4, "lvl-edited", _ => "car"));
        Assert.Contains(log.Lines, l => l == "Ghost for stunts level 4 dropped: the level changed since it was recorded.");
        Assert.False(File.Exists(store.BestPath("stunts", 4)));

        store.OfferBest(Sample(25), null);
        Assert.Null(store.LoadBest("stunts", 4, "lvl", n => n == 2 ? "retuned" : "car"));
        Assert.Contains(log.Lines, l => l == "Ghost for stunts level 4 dropped: its car changed since it was recorded.");
        Assert.Null(store.LoadBest("stunts", 4, "lvl", _ => "car"));
    }

    [Fact]
    public void A_best_run_that_no_longer_matches_is_dropped_alone_and_its_valid_backup_races_instead()
    {
        var store = new ReplayStore(root, log);
        store.OfferBest(Sample(30), null);
        store.OfferBest(Sample(29), store.LoadBest("stunts", 4, "lvl", _ => "car"));
        var path = store.BestPath("stunts", 4);
        // The newer file now holds a run of another car tuning; the backup (the 30 s run) still fits.
        File.WriteAllBytes(path, Sample(29, carSum: "retuned").ToBytes());

        var best = store.LoadBest("stunts", 4, "lvl", _ => "car");
        Assert.Equal(30, best!.FinishTime);
        Assert.Contains(log.Lines, l => l == "Ghost for stunts level 4 dropped: its car changed since it was recorded.");
        Assert.True(File.Exists(path + ".bak"));
        Assert.Equal(30, RunRecording.FromBytes(File.ReadAllBytes(path)).FinishTime); // the good copy is back in place

        // When the backup fails as well, both go.
        Assert.Null(store.LoadBest("stunts", 4, "lvl-edited", _ => "car"));
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".bak"));
    }

    private sealed class ScriptedDriver : Component
    {
        public CarController? Car;
        public int Step;
        public override void FixedUpdate()
        {
            // Idle for 10 steps, then full throttle at 10 m/s along +Z.
            if (Step >= 10) { Car!.Throttle = 1; Car.Transform.Position += new Vector3(0, 0, 0.1f); }
            Step++;
        }
    }

    [Fact]
    public void The_recorder_starts_the_clock_at_the_first_input_and_times_checkpoints_and_the_finish()
    {
        var runtime = new Runtime(Services.CreateHeadless(root));
        runtime.Scenes.Register(new SceneDefinition("Track", _ => { }));
        runtime.Scenes.LoadImmediate(0);
        var car = runtime.CreateObject("Car");
        var controller = car.AddComponent<CarController>();
        var driver = car.AddComponent<ScriptedDriver>();
        driver.Car = controller;
        var recorder = car.AddComponent<RunRecorder>();
        recorder.Car = controller;
        recorder.Begin("impossible", 2, 0, "l", "c");
        recorder.Checkpoints.Add(new Gate(new Vector3(0, 0, 5), Quaternion.Identity, new Vector3(5, 5, 0.5f)));
        recorder.Finishes.Add(new Gate(new Vector3(0, 0, 10), Quaternion.Identity, new Vector3(5, 5, 0.5f)));
        var splits = new List<double>();
        recorder.SplitPassed += (_, t) => splits.Add(t);
        HeadlessHost.Advance(runtime, 1.5);

        var run = recorder.Complete(secondsLeft: 77, outcomeDelaySeconds: 2);
        Assert.Equal(10, run.StartStep);
        Assert.Single(splits);
        Assert.InRange(splits[0], 0.44, 0.47);           // 4.5 m at 10 m/s: the gate's near face
        Assert.InRange(run.FinishTime!.Value, 0.93, 0.97); // the finish gate, not the delayed outcome
        Assert.Equal(77, run.SecondsLeft);
        Assert.True(run.Inputs.Take(10).All(f => f.IsIdle));

        // A ghost of this run stands where the car stood at the same run time.
        double clock = 0.5;
        var ghost = GhostCar.Create(runtime, car, run, () => clock);
        runtime.Tick(0.01f);
        Assert.InRange(ghost.Transform.Position.Z, 4.9f, 5.1f);
        Assert.Null(ghost.GetComponent<CarController>());
    }
}
