using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Replays;

/// <summary>An oriented box in the world (a checkpoint or finish volume) that the car's centre passes through.</summary>
public readonly record struct Gate(Vector3 Center, Quaternion Rotation, Vector3 HalfSize)
{
    public bool Contains(Vector3 p)
    {
        var local = Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));
        return MathF.Abs(local.X) <= HalfSize.X && MathF.Abs(local.Y) <= HalfSize.Y && MathF.Abs(local.Z) <= HalfSize.Z;
    }

    /// <summary>The gate of a box trigger collider on an object.</summary>
    public static Gate Of(GameObject volume)
    {
        var t = volume.Transform;
        var col = volume.GetComponent<Collider>();
        var size = (col?.Size ?? Vector3.One) * t.LossyScaleApprox();
        var center = t.Position + Vector3.Transform(col?.Center ?? Vector3.Zero, t.Rotation);
        return new Gate(center, t.Rotation, size / 2);
    }
}

internal static class TransformScale
{
    public static Vector3 LossyScaleApprox(this Transform t)
    {
        var s = Vector3.One;
        for (var x = t; x is not null; x = x.Parent) s *= x.LocalScale;
        return s;
    }
}

/// <summary>
/// Records the player car's run: its inputs on every fixed step, its pose every few steps, the
/// split at each checkpoint gate and the moment it crosses a finish gate. <see cref="Complete"/> or
/// <see cref="Stop"/> ends the run.
/// </summary>
/// <remarks>
/// The car templates carry one, so it records from the car's very first physics step: a replay
/// places a car where the run began and drives it from there, which only follows the same path if
/// no step went unrecorded. Until <see cref="Begin"/> names the level it only holds those first
/// steps; a car nobody claims within <see cref="ClaimSteps"/> steps (free drive, a showroom car)
/// stops recording.
/// </remarks>
public sealed class RunRecorder : Component
{
    /// <summary>Steps a recording made from the car's first step waits for <see cref="Begin"/>.</summary>
    public const int ClaimSteps = 300;
    /// <summary>Height of the point tested against gates above the car's origin, metres.</summary>
    public const float BodyHeight = 0.5f;

    public CarController? Car;
    public RunRecording Recording { get; private set; } = new();
    public List<Gate> Checkpoints { get; private set; } = new();
    public List<Gate> Finishes { get; private set; } = new();
    public bool IsRecording { get; private set; } = true;

    private HashSet<int> passed = new();
    private int step;
    private bool claimed;
    /// <summary>The physics-driven props' play times as the car's first step began, until they are in the recording.</summary>
    private Dictionary<Animation, float>? propsAtFirstStep;
    /// <summary>The level named by <see cref="Begin"/> whose props' times the recording takes.</summary>
    private LevelSlot? propsLevel;

    /// <summary>Raised when a checkpoint is passed: split index (0-based) and seconds since the start.</summary>
    public event Action<int, double>? SplitPassed;
    /// <summary>Raised when a finish gate is crossed, with the seconds since the start.</summary>
    public event Action<double>? FinishCrossed;

    /// <summary>Seconds since the player first gave input (0 before).</summary>
    public double Elapsed => Recording.StartStep < 0 ? 0 : Recording.TimeAtStep(step);

    /// <summary>True when the recording holds every step of this car since it was placed.</summary>
    public bool FromFirstStep { get; private set; } = true;

    /// <summary>
    /// Names the level and car of the recording. The steps the car made since it was placed are
    /// kept; a second call, or one after the car went unclaimed, starts a new recording.
    /// </summary>
    public void Begin(string mode, int level, int car, string levelChecksum, string carChecksum)
    {
        var before = Recording;
        bool keep = !claimed && IsRecording && step <= ClaimSteps;
        Recording = new RunRecording
        {
            Mode = mode, Level = level, Car = car, LevelChecksum = levelChecksum, CarChecksum = carChecksum,
            StepSeconds = IsLive ? Runtime.Time.FixedDeltaTime : 0.01,
        };
        if (keep)
        {
            Recording.Inputs.AddRange(before.Inputs);
            Recording.Poses.AddRange(before.Poses);
            Recording.Actions.AddRange(before.Actions);
            Recording.StartStep = before.StartStep;
            propsLevel = IsLive && Resimulator.TryMode(mode, out var m) ? LevelSlot.Of(Runtime, m, level) : null;
            TakePropTimes();
        }
        else
        {
            step = 0;
            FromFirstStep = false;
        }
        passed.Clear();
        claimed = true;
        IsRecording = true;
    }

    /// <summary>
    /// Once the first step's prop times and the level are both known (the level may be named
    /// before or after that step), the level's props' times go into the recording.
    /// </summary>
    private void TakePropTimes()
    {
        if (propsAtFirstStep is not { } props || propsLevel is not { } slot) return;
        foreach (var a in PhysicsProps(slot.GameObject))
            Recording.PropTimes.Add(props.TryGetValue(a, out var t) ? t : RunRecording.PropStill);
        propsAtFirstStep = null;
        propsLevel = null;
    }

    /// <summary>The props under a level root that move with the physics step, in hierarchy order.</summary>
    public static IEnumerable<Animation> PhysicsProps(GameObject levelRoot)
        => levelRoot.GetComponentsInChildren<Animation>(includeInactive: true).Where(a => a.AnimatePhysics);

    /// <summary>A car made from a template gets a recorder of its own, sharing nothing with the template's.</summary>
    public override void OnCloned(Component original)
    {
        Recording = new RunRecording();
        Checkpoints = new List<Gate>();
        Finishes = new List<Gate>();
        passed = new HashSet<int>();
        propsAtFirstStep = null;
        propsLevel = null;
        SplitPassed = null;
        FinishCrossed = null;
        step = 0;
        claimed = false;
        IsRecording = true;
        FromFirstStep = true;
    }

    public override void Start() => Car ??= GetComponent<CarController>();

    public override void FixedUpdate()
    {
        if (!IsRecording || Car is null) return;
        if (!claimed && step >= ClaimSteps)
        {
            IsRecording = false;
            Recording = new RunRecording();
            return;
        }
        var r = Recording;
        if (step == 0 && FromFirstStep)
        {
            // Where the moving props stood as this step began (some may have stepped already).
            propsAtFirstStep = new Dictionary<Animation, float>(ReferenceEqualityComparer.Instance);
            foreach (var a in Runtime.FindObjectsOfType<Animation>())
                if (a.AnimatePhysics && a.IsPlaying) propsAtFirstStep[a] = a.PlayTimeAtStepStart;
            TakePropTimes();
        }
        var pos = Car.Transform.Position;
        if (step % r.PoseInterval == 0) r.Poses.Add(new PoseSample(pos, Car.Transform.Rotation));
        // Gates are tested at the middle of the car's body: its origin sits at road level and can
        // dip just under a gate's floor.
        if (r.StartStep >= 0) CheckGates(pos + Car.Transform.Up * BodyHeight);
        var frame = new InputFrame(Car.Throttle, Car.Brake, Car.Steer, Car.Handbrake, Car.Reverse, Car.NeutralGear, !Car.EngineRunning, Car.FuelInput);
        r.Inputs.Add(frame);
        if (r.StartStep < 0 && !frame.IsIdle) r.StartStep = step;
        step++;
    }

    private void CheckGates(Vector3 pos)
    {
        var r = Recording;
        for (int i = 0; i < Checkpoints.Count; i++)
        {
            if (passed.Contains(i) || !Checkpoints[i].Contains(pos)) continue;
            passed.Add(i);
            var t = r.TimeAtStep(step);
            r.Splits.Add(t);
            SplitPassed?.Invoke(r.Splits.Count - 1, t);
        }
        if (r.FinishTime is null)
            foreach (var f in Finishes)
                if (f.Contains(pos))
                {
                    r.FinishTime = r.TimeAtStep(step);
                    FinishCrossed?.Invoke(r.FinishTime.Value);
                    break;
                }
    }

    /// <summary>
    /// Notes a press that moves or changes the car outside its inputs, between the steps recorded so
    /// far and the next one (the press comes from a frame's update, never from within a step).
    /// </summary>
    public void Mark(RunAction action)
    {
        if (IsRecording) Recording.Actions.Add(new RunEvent(Recording.Inputs.Count, action));
    }

    /// <summary>Ends the run as won. Without a finish gate (parking) the finish is now, less the outcome's delay.</summary>
    public RunRecording Complete(int secondsLeft, double outcomeDelaySeconds = 0)
    {
        var r = Recording;
        if (r.StartStep < 0) r.StartStep = 0;
        r.FinishTime ??= Math.Max(r.StepSeconds, Elapsed - outcomeDelaySeconds);
        r.SecondsLeft = secondsLeft;
        IsRecording = false;
        return r;
    }

    /// <summary>Stops recording and leaves the recording as it is.</summary>
    public RunRecording End()
    {
        IsRecording = false;
        return Recording;
    }

    /// <summary>Ends the run without a win (a loss, a restart): it cannot become a ghost.</summary>
    public RunRecording Stop()
    {
        IsRecording = false;
        Recording.FinishTime = null;
        return Recording;
    }
}
