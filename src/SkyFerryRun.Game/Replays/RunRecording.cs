using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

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
/// A recording read from a file holds fewer poses (<see cref="StoredPoseEvery"/>): what is drawn
/// is the path its inputs drive when re-simulated, and the stored poses are only checks of it.
/// The checksums name the level file and car tuning the run was driven on; a run is only shown
/// where both still match. Times count from <see cref="StartStep"/>, the first step with input, so
/// a pause before driving off costs nothing.
/// </summary>
public sealed class RunRecording
{
    /// <summary>The version of the file form <see cref="ToBytes"/> writes (1 was the JSON form, still read).</summary>
    public const int FormatVersion = 2;
    /// <summary>A recorder keeps a pose every this many steps (50 per second at the 0.01 s step).</summary>
    public const int PoseEvery = 2;
    /// <summary>The file keeps a pose every this many steps (two a second at the 0.01 s step).</summary>
    public const int StoredPoseEvery = 50;
    /// <summary>The most steps a file may hold: four hours at 0.01 s, far beyond any countdown.</summary>
    public const int MaxFrames = 4 * 3600 * 100;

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
    /// <summary>Steps between two poses: <see cref="PoseEvery"/> as recorded, more in a recording read from a file.</summary>
    public int PoseInterval { get; set; } = PoseEvery;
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
    public double Duration => Poses.Count == 0 ? 0 : TimeAtStep((Poses.Count - 1) * PoseInterval);

    /// <summary>
    /// The pose at a time since the start, interpolated between samples and clamped to the recorded
    /// span. Pose i is where the car stood when step i × <see cref="PoseInterval"/> began.
    /// </summary>
    public PoseSample PoseAt(double time)
    {
        if (Poses.Count == 0) return new PoseSample(Vector3.Zero, Quaternion.Identity);
        double step = Math.Max(0, StartStep) + time / StepSeconds;
        double idx = Math.Clamp(step / PoseInterval, 0, Poses.Count - 1);
        int i = (int)Math.Floor(idx);
        if (i >= Poses.Count - 1) return Poses[^1];
        float t = (float)(idx - i);
        var a = Poses[i];
        var b = Poses[i + 1];
        return new PoseSample(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    // ---- file forms: see RecordingFile ------------------------------------------------------------

    /// <summary>The file form written now: compressed, the inputs as changes, a pose every <see cref="StoredPoseEvery"/> steps.</summary>
    public byte[] ToBytes() => RecordingFile.Write(this);

    /// <summary>
    /// The JSON form recordings were kept in before <see cref="FormatVersion"/> 2 (every step's
    /// inputs and every pose). Nothing saves it any more; it is here to compare sizes and to make
    /// files as older builds wrote them.
    /// </summary>
    public byte[] ToLegacyBytes() => RecordingFile.WriteLegacy(this);

    /// <summary>Reads a recording of either form; throws <see cref="FormatException"/> (or a JSON error) on anything else.</summary>
    public static RunRecording FromBytes(byte[] bytes) => RecordingFile.Read(bytes);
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
