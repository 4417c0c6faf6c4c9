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
    public void A_recording_reads_back_bit_for_bit_with_a_pose_every_half_second_and_interpolates_its_poses()
    {
        var r = Sample(2.5);
        // Values a change-only, predicted encoding could lose: signed zeros, the smallest float, sign flips, big jumps.
        float[] odd = [-0f, 0f, float.Epsilon, -float.Epsilon, 1e-9f, -1f, 1f, 0.999999940f, float.MaxValue, -0.5f];
        for (int i = 0; i < odd.Length; i++) r.Inputs[20 + i] = r.Inputs[20 + i] with { Steer = odd[i], Brake = odd[^(i + 1)] };
        for (int i = 20; i < 130; i++)
            r.Poses.Add(new PoseSample(new Vector3(i * 0.5f, 1, i * 2f), Quaternion.CreateFromYawPitchRoll(i * 0.05f, 0, 0)));
        var back = RunRecording.FromBytes(r.ToBytes());
        Assert.Equal(r.Inputs, back.Inputs);  // exact floats and the drive state: a replay must feed the car what it had
        Assert.Equal(r.Inputs.Select(Bits), back.Inputs.Select(Bits));
        Assert.True(back.DriveRecorded);
        Assert.Equal(r.Actions, back.Actions);
        Assert.Equal((r.Mode, r.Level, r.Car, r.StartStep, r.FinishTime, r.SecondsLeft, r.RecordedUtc), (back.Mode, back.Level, back.Car, back.StartStep, back.FinishTime, back.SecondsLeft, back.RecordedUtc));
        Assert.Equal([0.123], back.Splits);
        // The file keeps every 25th pose (one each 50 steps): the checks of the path, not the path.
        Assert.Equal(RunRecording.StoredPoseEvery, back.PoseInterval);
        Assert.Equal([r.Poses[0], r.Poses[25], r.Poses[50], r.Poses[75], r.Poses[100], r.Poses[125]], back.Poses);
        Assert.Equal(r.Poses[50].Position, back.PoseAt(r.TimeAtStep(100)).Position);
        Assert.Equal(back.Duration, r.TimeAtStep(250));

        // Pose i stands at step 2i; the start is step 3, so t = 0 is halfway between poses 1 and 2.
        Assert.Equal(new Vector3(0.75f, 1, 3f), r.PoseAt(0).Position);
        Assert.Equal(r.Poses[5].Position, r.PoseAt(0.07).Position);
        Assert.Equal(r.Poses[^1].Position, r.PoseAt(99).Position);
        // Written again it is the same file: a run and its stored copy are one run to the re-simulations.
        Assert.Equal(r.ToBytes(), back.ToBytes());
    }

    private static (int, int, int, bool, bool, bool, bool, int) Bits(InputFrame f)
        => (BitConverter.SingleToInt32Bits(f.Throttle), BitConverter.SingleToInt32Bits(f.Brake), BitConverter.SingleToInt32Bits(f.Steer),
            f.Handbrake, f.Reverse, f.Neutral, f.EngineOff, BitConverter.SingleToInt32Bits(f.Fuel));

    [Fact]
    public void A_file_an_earlier_build_saved_reads_whole_and_packs_into_less_than_a_sixth_of_its_size()
    {
        // The first 20 s of stunt level 1 driven by the autopilot (steering that changes on every
        // step), saved by the build before the compressed form: JSON with every step's inputs.
        byte[] file;
        using (var gz = new System.IO.Compression.GZipStream(File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Replays", "Fixtures", "stunts-01-v1-20s.json.gz")), System.IO.Compression.CompressionMode.Decompress))
        using (var ms = new MemoryStream())
        {
            gz.CopyTo(ms);
            file = ms.ToArray();
        }
        var old = RunRecording.FromBytes(file);
        Assert.Equal(("stunts", 1, 2000, 1000, RunRecording.PoseEvery, 5), (old.Mode, old.Level, old.Inputs.Count, old.Poses.Count, old.PoseInterval, old.StartStep));
        Assert.True(old.DriveRecorded);
        Assert.Equal(file, old.ToLegacyBytes());   // the JSON writer still writes exactly what that build wrote

        var packed = old.ToBytes();
        var back = RunRecording.FromBytes(packed);
        Assert.Equal(old.Inputs.Select(Bits), back.Inputs.Select(Bits));
        Assert.Equal(old.Poses.Where((_, i) => i % 25 == 0), back.Poses);
        double kbPerMinute = packed.Length / 1024.0 / (old.Inputs.Count * old.StepSeconds / 60);
        Assert.True(kbPerMinute <= 40, $"{kbPerMinute:0.0} KB a minute");
        Assert.True(packed.Length * 6 < file.Length, $"{packed.Length} bytes against {file.Length}");
    }

    [Theory]
    [InlineData("{\"version\":2,\"mode\":\"stunts\",\"level\":1,\"car\":0,\"step\":0.01}")]
    [InlineData("{\"version\":1,\"mode\":\"stunts\",\"level\":0,\"car\":0,\"step\":0.01}")]
    [InlineData("{\"version\":1,\"mode\":\"stunts\",\"level\":1,\"car\":0,\"step\":0.01,\"inputs\":\"AAAA\"}")]
    [InlineData("not json")]
    public void Files_that_are_not_recordings_are_refused(string text)
        => Assert.ThrowsAny<Exception>(() => RunRecording.FromBytes(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>A file of the compressed form around a body written by hand.</summary>
    private static byte[] Packed(byte[] body, byte version = RunRecording.FormatVersion)
    {
        var packed = new MemoryStream();
        packed.Write("SFRR"u8);
        packed.WriteByte(version);
        using (var brotli = new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            brotli.Write(body);
        return packed.ToArray();
    }

    /// <summary>
    /// A body of two steps: a header, the throttle pressed from step 0 (or what <paramref name="throttle"/>
    /// writes), no other input, then <paramref name="tail"/> (by default no presses, no poses).
    /// </summary>
    private static byte[] Body(int frames = 2, bool drive = false, Action<BinaryWriter>? throttle = null, Action<BinaryWriter>? afterChannels = null, Action<BinaryWriter>? tail = null)
    {
        var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var header = System.Text.Encoding.UTF8.GetBytes(
            $"{{\"mode\":\"stunts\",\"level\":1,\"car\":0,\"step\":0.01,\"frames\":{frames},\"drive\":{(drive ? "true" : "false")},\"poseEvery\":50}}");
        w.Write7BitEncodedInt(header.Length);
        w.Write(header);
        if (throttle is null)
        {
            w.Write7BitEncodedInt(1);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt64(2L * BitConverter.SingleToInt32Bits(1f));   // the bits of 1 less the guess 0, zigzagged
        }
        else throttle(w);
        for (int c = 0; c < 3; c++) w.Write7BitEncodedInt(0);                  // brake, steering, buttons: no change
        afterChannels?.Invoke(w);
        if (tail is null) { w.Write7BitEncodedInt(0); w.Write7BitEncodedInt(0); }
        else tail(w);
        w.Flush();
        return ms.ToArray();
    }

    private static Action<BinaryWriter> Changes(params (int gap, float value)[] changes) => w =>
    {
        w.Write7BitEncodedInt(changes.Length);
        long p1 = 0, p2 = 0;
        foreach (var (gap, value) in changes)
        {
            w.Write7BitEncodedInt(gap);
            long bits = BitConverter.SingleToInt32Bits(value), d = bits - (2 * p1 - p2);
            w.Write7BitEncodedInt64((d << 1) ^ (d >> 63));
            (p2, p1) = (p1, bits);
        }
    };

    [Fact]
    public void Damaged_or_hostile_compressed_recordings_are_refused()
    {
        var fine = RunRecording.FromBytes(Packed(Body()));
        Assert.Equal([1f, 1f], fine.Inputs.Select(f => f.Throttle));
        Assert.Equal(0.5f, RunRecording.FromBytes(Packed(Body(throttle: Changes((0, 1f), (1, 0.5f))))).Inputs[1].Throttle);

        var bomb = new MemoryStream();
        bomb.Write("SFRR"u8);
        bomb.WriteByte(RunRecording.FormatVersion);
        using (var brotli = new System.IO.Compression.BrotliStream(bomb, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            for (int i = 0; i < 70; i++) brotli.Write(new byte[1024 * 1024]);
        var sample = Sample(2.5).ToBytes();
        byte[][] broken =
        [
            "SFRR"u8.ToArray(),                                                  // no version
            Packed(Body(), version: 3),                                          // a version this build does not know
            [.. "SFRR"u8, RunRecording.FormatVersion, 1, 2, 3, 4, 5, 6],         // not a compressed stream
            sample[..(sample.Length / 2)],                                       // cut short
            bomb.ToArray(),                                                      // 70 MB of zeros in a few KB
            Packed(Body(frames: RunRecording.MaxFrames + 1)),
            Packed(Body(frames: -1)),
            Packed(Body(throttle: Changes((2, 1f)))),                            // a change after the last step
            Packed(Body(throttle: Changes((0, 1f), (0, 0.5f)))),                 // two changes on one step
            Packed(Body(throttle: Changes((0, 1f), (1, 0f), (1, 1f)))),          // more changes than steps
            Packed(Body(throttle: Changes((0, float.NaN)))),
            Packed(Body(drive: true, afterChannels: w => { w.Write7BitEncodedInt(1); w.Write7BitEncodedInt(1); w.Write((byte)0); w.Write(1f); })), // no drive state on step 0
            Packed(Body(tail: w => { w.Write7BitEncodedInt(1); w.Write7BitEncodedInt(3); w.Write((byte)1); w.Write7BitEncodedInt(0); })), // a press after the last step
            Packed(Body(tail: w => { w.Write7BitEncodedInt(0); w.Write7BitEncodedInt(1_000_000); })),   // more poses than bytes
            Packed([.. Body(), 0]),                                              // something after the poses
        ];
        for (int i = 0; i < broken.Length; i++)
        {
            var ex = Record.Exception(() => RunRecording.FromBytes(broken[i]));
            Assert.True(ex is FormatException, $"case {i}: {ex?.GetType().Name ?? "read as a recording"}");
        }
    }

    private static byte[] WithDrive(RunRecording r, string? drive)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(r.ToLegacyBytes())!.AsObject();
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
        var json = System.Text.Json.Nodes.JsonNode.Parse(r.ToLegacyBytes())!.AsObject();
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
