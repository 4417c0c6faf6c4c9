using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyFerryRun.Game.Replays;

/// <summary>
/// The car inputs of one fixed step, kept exactly as the car used them: the pedals, steering,
/// handbrake and reverse, and the drive state the game sets outside them (the gear selector's
/// neutral, an engine the game stopped or starved of fuel).
/// </summary>
public readonly record struct InputFrame(float Throttle, float Brake, float Steer, bool Handbrake, bool Reverse,
    bool Neutral = false, bool EngineOff = false, float Fuel = 1f)
{
    /// <summary>No pedal, steering or gear input; the drive state does not count (parking starts in neutral before anyone drives).</summary>
    public bool IsIdle => Throttle == 0 && Brake == 0 && Steer == 0 && !Handbrake && !Reverse;

    /// <summary>Whether the drive state (neutral, engine, fuel) is the same as another frame's.</summary>
    public bool SameDrive(InputFrame other) => Neutral == other.Neutral && EngineOff == other.EngineOff && Fuel.Equals(other.Fuel);
}

/// <summary>A button the player pressed during a run that moves or changes the car outside its inputs.</summary>
public enum RunAction : byte
{
    /// <summary>The water panel's respawn button: the car goes to the nearest respawn point.</summary>
    Respawn = 1,
    /// <summary>The reset button where it resets the car in place (upright, a little higher, repaired).</summary>
    ResetInPlace = 2,
}

/// <summary>A press of <see cref="Action"/> between steps: after <see cref="Step"/> steps, before the next one.</summary>
public readonly record struct RunEvent(int Step, RunAction Action);

/// <summary>Where the car was at one sampled step.</summary>
public readonly record struct PoseSample(Vector3 Position, Quaternion Rotation);

/// <summary>
/// One run of a level: the player's inputs per fixed step from the moment the car was placed, the
/// car's pose every few steps (what a ghost and a replay draw), the split times and the finish.
/// The checksums name the level file and car tuning the run was driven on; a run is only shown
/// where both still match. Times count from <see cref="StartStep"/>, the first step with input, so
/// a pause before driving off costs nothing.
/// </summary>
public sealed class RunRecording
{
    public const int FormatVersion = 1;
    /// <summary>A pose is kept every this many steps (50 per second at the 0.01 s step).</summary>
    public const int PoseEvery = 2;

    public string Mode { get; set; } = "";
    public int Level { get; set; }
    public int Car { get; set; }
    public string LevelChecksum { get; set; } = "";
    public string CarChecksum { get; set; } = "";
    public double StepSeconds { get; set; } = 0.01;
    /// <summary>Index of the first step with input; times are measured from its start.</summary>
    public int StartStep { get; set; } = -1;
    public List<InputFrame> Inputs { get; } = new();
    /// <summary>
    /// True when the frames hold the drive state (neutral, engine, fuel) as the car had it. Recordings
    /// from before it was kept read back without it: their frames hold the defaults, and a replay
    /// leaves the gear and the engine to the game as it did then.
    /// </summary>
    public bool DriveRecorded { get; set; } = true;
    public List<PoseSample> Poses { get; } = new();
    /// <summary>
    /// The presses that moved the car outside its inputs (respawn, reset in place), in order. Empty in
    /// recordings from before they were kept: those replay without them, as they did then.
    /// </summary>
    public List<RunEvent> Actions { get; } = new();
    /// <summary>
    /// Play times of the level's physics-driven props (moving platforms, solid sliders) as the
    /// run's first step began, in the level's order (<see cref="PropStill"/> for one that was not
    /// moving): a replay puts them there, so the car meets them where it did. Empty in recordings
    /// from before props were kept; those replay with the props where a first attempt finds them.
    /// </summary>
    public List<float> PropTimes { get; } = new();
    /// <summary>A prop's entry in <see cref="PropTimes"/> when it was not moving as the run began.</summary>
    public const float PropStill = -1f;
    /// <summary>Split times in seconds (checkpoints in the order passed).</summary>
    public List<double> Splits { get; } = new();
    /// <summary>Seconds from the start to the win, or null while unfinished or lost.</summary>
    public double? FinishTime { get; set; }
    public int SecondsLeft { get; set; }
    public DateTime RecordedUtc { get; set; } = DateTime.UtcNow;

    public bool Completed => FinishTime is not null;

    /// <summary>Seconds since the start when step <paramref name="step"/> begins (negative before the start).</summary>
    public double TimeAtStep(int step) => (step - Math.Max(0, StartStep)) * StepSeconds;

    /// <summary>Seconds since the start covered by the recorded poses.</summary>
    public double Duration => Poses.Count == 0 ? 0 : TimeAtStep((Poses.Count - 1) * PoseEvery);

    /// <summary>
    /// The pose at a time since the start, interpolated between samples and clamped to the recorded
    /// span. Pose i is where the car stood when step i × <see cref="PoseEvery"/> began.
    /// </summary>
    public PoseSample PoseAt(double time)
    {
        if (Poses.Count == 0) return new PoseSample(Vector3.Zero, Quaternion.Identity);
        double step = Math.Max(0, StartStep) + time / StepSeconds;
        double idx = Math.Clamp(step / PoseEvery, 0, Poses.Count - 1);
        int i = (int)Math.Floor(idx);
        if (i >= Poses.Count - 1) return Poses[^1];
        float t = (float)(idx - i);
        var a = Poses[i];
        var b = Poses[i + 1];
        return new PoseSample(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    // ---- file form: JSON with the inputs and poses as little-endian binary in base64 ---------------

    private sealed class Dto
    {
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("mode")] public string? Mode { get; set; }
        [JsonPropertyName("level")] public int Level { get; set; }
        [JsonPropertyName("car")] public int Car { get; set; }
        [JsonPropertyName("levelChecksum")] public string? LevelChecksum { get; set; }
        [JsonPropertyName("carChecksum")] public string? CarChecksum { get; set; }
        [JsonPropertyName("step")] public double Step { get; set; }
        [JsonPropertyName("startStep")] public int StartStep { get; set; }
        [JsonPropertyName("finish")] public double? Finish { get; set; }
        [JsonPropertyName("secondsLeft")] public int SecondsLeft { get; set; }
        [JsonPropertyName("splits")] public List<double>? Splits { get; set; }
        [JsonPropertyName("props")] public List<float>? Props { get; set; }
        [JsonPropertyName("recorded")] public DateTime Recorded { get; set; }
        [JsonPropertyName("inputs")] public string? Inputs { get; set; }
        /// <summary>The drive state where it changes: step, flags, fuel (absent in older recordings).</summary>
        [JsonPropertyName("drive")] public string? Drive { get; set; }
        /// <summary>The presses between steps: step, action (absent in older recordings).</summary>
        [JsonPropertyName("actions")] public string? Actions { get; set; }
        [JsonPropertyName("poses")] public string? Poses { get; set; }
    }

    private const int InputBytes = 13;
    /// <summary>One change of the drive state: the step it begins on (int), flags (1 neutral, 2 engine off), fuel (float).</summary>
    private const int DriveBytes = 9;
    private const int PoseBytes = 28;
    /// <summary>One press: the number of steps before it (int), the action (byte).</summary>
    private const int ActionBytes = 5;
    private static readonly JsonSerializerOptions Json = new() { MaxDepth = 8 };

    public byte[] ToBytes()
    {
        var inputs = new byte[Inputs.Count * InputBytes];
        for (int i = 0; i < Inputs.Count; i++)
        {
            var f = Inputs[i];
            var s = inputs.AsSpan(i * InputBytes);
            BinaryPrimitives.WriteSingleLittleEndian(s, f.Throttle);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], f.Brake);
            BinaryPrimitives.WriteSingleLittleEndian(s[8..], f.Steer);
            s[12] = (byte)((f.Handbrake ? 1 : 0) | (f.Reverse ? 2 : 0));
        }
        string? drive = null;
        if (DriveRecorded)
        {
            var changes = new List<byte>();
            Span<byte> e = stackalloc byte[DriveBytes];
            for (int i = 0; i < Inputs.Count; i++)
            {
                var f = Inputs[i];
                if (i > 0 && f.SameDrive(Inputs[i - 1])) continue;
                BinaryPrimitives.WriteInt32LittleEndian(e, i);
                e[4] = (byte)((f.Neutral ? 1 : 0) | (f.EngineOff ? 2 : 0));
                BinaryPrimitives.WriteSingleLittleEndian(e[5..], f.Fuel);
                foreach (var b in e) changes.Add(b);
            }
            drive = Convert.ToBase64String(changes.ToArray());
        }
        var actions = new byte[Actions.Count * ActionBytes];
        for (int i = 0; i < Actions.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(actions.AsSpan(i * ActionBytes), Actions[i].Step);
            actions[i * ActionBytes + 4] = (byte)Actions[i].Action;
        }
        var poses = new byte[Poses.Count * PoseBytes];
        for (int i = 0; i < Poses.Count; i++)
        {
            var p = Poses[i];
            var s = poses.AsSpan(i * PoseBytes);
            Span<float> v = [p.Position.X, p.Position.Y, p.Position.Z, p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W];
            for (int k = 0; k < 7; k++) BinaryPrimitives.WriteSingleLittleEndian(s[(k * 4)..], v[k]);
        }
        return JsonSerializer.SerializeToUtf8Bytes(new Dto
        {
            Version = FormatVersion, Mode = Mode, Level = Level, Car = Car, LevelChecksum = LevelChecksum, CarChecksum = CarChecksum,
            Step = StepSeconds, StartStep = StartStep, Finish = FinishTime, SecondsLeft = SecondsLeft, Splits = Splits.ToList(),
            Props = PropTimes.ToList(), Recorded = RecordedUtc, Inputs = Convert.ToBase64String(inputs), Drive = drive,
            Actions = Convert.ToBase64String(actions), Poses = Convert.ToBase64String(poses),
        }, Json);
    }

    /// <summary>Reads a recording; throws <see cref="FormatException"/> (or a JSON error) on anything else.</summary>
    public static RunRecording FromBytes(byte[] bytes)
    {
        var d = JsonSerializer.Deserialize<Dto>(bytes, Json) ?? throw new FormatException("the file holds null");
        if (d.Version != FormatVersion) throw new FormatException($"recording version {d.Version} is not one this game reads");
        if (string.IsNullOrEmpty(d.Mode) || d.Level < 1 || d.Car < 0 || !(d.Step > 0 && d.Step < 1))
            throw new FormatException("the recording header makes no sense");
        var inputs = Convert.FromBase64String(d.Inputs ?? "");
        var poses = Convert.FromBase64String(d.Poses ?? "");
        if (inputs.Length % InputBytes != 0 || poses.Length % PoseBytes != 0) throw new FormatException("the recorded data is cut short");
        int frames = inputs.Length / InputBytes;
        var drive = d.Drive is null ? null : ReadDrive(Convert.FromBase64String(d.Drive), frames);
        var actions = d.Actions is null ? null : ReadActions(Convert.FromBase64String(d.Actions), frames);
        var r = new RunRecording
        {
            Mode = d.Mode, Level = d.Level, Car = d.Car, LevelChecksum = d.LevelChecksum ?? "", CarChecksum = d.CarChecksum ?? "",
            StepSeconds = d.Step, StartStep = d.StartStep, FinishTime = d.Finish, SecondsLeft = d.SecondsLeft, RecordedUtc = d.Recorded,
            DriveRecorded = drive is not null,
        };
        var state = (Step: 0, Neutral: false, EngineOff: false, Fuel: 1f);
        for (int i = 0, next = 0; i < frames; i++)
        {
            if (drive is not null && next < drive.Count && drive[next].Step == i) state = drive[next++];
            var s = inputs.AsSpan(i * InputBytes);
            r.Inputs.Add(new InputFrame(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[8..]), (s[12] & 1) != 0, (s[12] & 2) != 0, state.Neutral, state.EngineOff, state.Fuel));
        }
        var v = new float[7];
        for (int i = 0; i < poses.Length / PoseBytes; i++)
        {
            var s = poses.AsSpan(i * PoseBytes);
            for (int k = 0; k < 7; k++) v[k] = BinaryPrimitives.ReadSingleLittleEndian(s[(k * 4)..]);
            var pos = new Vector3(v[0], v[1], v[2]);
            var rot = new Quaternion(v[3], v[4], v[5], v[6]);
            if (!float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) throw new FormatException("a recorded pose is not a number");
            r.Poses.Add(new PoseSample(pos, MathF.Abs(rot.LengthSquared() - 1) < 1e-3f ? rot : rot.LengthSquared() > 1e-6f ? Quaternion.Normalize(rot) : Quaternion.Identity));
        }
        if (actions is not null) r.Actions.AddRange(actions);
        if (d.Splits is { } splits) r.Splits.AddRange(splits.Where(double.IsFinite));
        if (d.Props is { } props) r.PropTimes.AddRange(props.Select(t => float.IsFinite(t) && t >= 0 ? t : PropStill));
        if (r.FinishTime is { } f && !(double.IsFinite(f) && f > 0)) r.FinishTime = null;
        return r;
    }

    /// <summary>The presses: known actions, in step order, none after the last step.</summary>
    private static List<RunEvent> ReadActions(byte[] bytes, int frames)
    {
        if (bytes.Length % ActionBytes != 0) throw new FormatException("the recorded presses are cut short");
        var list = new List<RunEvent>(bytes.Length / ActionBytes);
        for (int i = 0; i < bytes.Length / ActionBytes; i++)
        {
            var e = bytes.AsSpan(i * ActionBytes);
            int step = BinaryPrimitives.ReadInt32LittleEndian(e);
            var action = (RunAction)e[4];
            if (!Enum.IsDefined(action)) throw new FormatException("a recorded press is of no known button");
            if (step < 0 || step > frames || (i > 0 && step < list[i - 1].Step))
                throw new FormatException("the recorded presses are out of step with the inputs");
            list.Add(new RunEvent(step, action));
        }
        return list;
    }

    /// <summary>The drive state's changes: the first on step 0, each later one on a later step within the inputs.</summary>
    private static List<(int Step, bool Neutral, bool EngineOff, float Fuel)> ReadDrive(byte[] bytes, int frames)
    {
        if (bytes.Length % DriveBytes != 0) throw new FormatException("the recorded drive state is cut short");
        var list = new List<(int, bool, bool, float)>(bytes.Length / DriveBytes);
        for (int i = 0; i < bytes.Length / DriveBytes; i++)
        {
            var e = bytes.AsSpan(i * DriveBytes);
            int step = BinaryPrimitives.ReadInt32LittleEndian(e);
            float fuel = BinaryPrimitives.ReadSingleLittleEndian(e[5..]);
            if ((i == 0 ? step != 0 : step <= list[i - 1].Item1) || step >= frames)
                throw new FormatException("the recorded drive state is out of step with the inputs");
            if (!float.IsFinite(fuel)) throw new FormatException("a recorded fuel supply is not a number");
            list.Add((step, (e[4] & 1) != 0, (e[4] & 2) != 0, fuel));
        }
        if ((frames > 0) != (list.Count > 0)) throw new FormatException("the recorded drive state does not cover the inputs");
        return list;
    }
}

/// <summary>Short fingerprints of what a run depends on.</summary>
public static class Checksums
{
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant();

    public static string Of(string text) => Of(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The tuning of a car: every public number, flag and choice of its components except the
    /// per-step inputs and running state, in a fixed order, so any change to how it drives shows.
    /// </summary>
    public static string OfCar(Engine.GameObject car)
    {
        var sb = new StringBuilder();
        foreach (var c in car.GetComponentsInChildren<Engine.Component>(includeInactive: true))
        {
            var type = c.GetType();
            if (!IsTuning(type)) continue;
            sb.Append(type.Name).Append('{');
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public).OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                if (RunState.Contains(f.Name)) continue;
                var t = f.FieldType;
                if (!(t.IsPrimitive || t.IsEnum || t == typeof(Vector3))) continue;
                sb.Append(f.Name).Append('=').Append(Convert.ToString(f.GetValue(c), CultureInfo.InvariantCulture)).Append(';');
            }
            sb.Append('}');
        }
        return Of(sb.ToString());
    }

    /// <summary>Components whose settings change how a car moves: the controller, its body and colliders, its wheels.</summary>
    private static bool IsTuning(Type t)
        => t.Name.Contains("CarController", StringComparison.Ordinal) || t.Name.Contains("Wheel", StringComparison.Ordinal)
           || t == typeof(Engine.Rigidbody) || typeof(Engine.Collider).IsAssignableFrom(t);

    /// <summary>Fields that hold the state of a run, not the car's tuning.</summary>
    private static readonly HashSet<string> RunState = new(StringComparer.Ordinal)
    {
        "Throttle", "Brake", "Steer", "Handbrake", "Reverse", "AcceptPlayerInput", "NeutralGear", "EngineRunning",
        "FuelInput", "RepairRequested", "Damage", "Velocity", "AngularVelocity", "IsKinematic",
    };
}
