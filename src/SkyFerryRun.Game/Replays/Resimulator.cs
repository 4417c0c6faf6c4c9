using System.Diagnostics;
using System.Globalization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Records;
using SkyFerryRun.Game.State;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Replays;

/// <summary>What re-driving a recording from its inputs gave.</summary>
public sealed class ResimulationResult
{
    /// <summary>The run as the inputs drive it now: its poses are what a ghost or a replay draws.</summary>
    public RunRecording? Run { get; init; }
    /// <summary>Why the recording no longer replays (null when it does).</summary>
    public string? Divergence { get; init; }
    /// <summary>The re-simulation itself failed (a fault in this program, not in the recording).</summary>
    public bool Faulted { get; init; }
    /// <summary>Wall-clock seconds the re-simulation took.</summary>
    public double Seconds { get; init; }
    /// <summary>Fixed steps simulated.</summary>
    public int Steps { get; init; }

    public bool Replays => Run is not null && Divergence is null && !Faulted;
}

/// <summary>
/// Re-drives a recorded run from its inputs alone: a separate headless game (its own runtime,
/// memory preferences, deterministic physics) loads the gameplay scene, sets up the recorded level
/// with the recorded car as the garage hand-off does (one car, never two on the same spot), places it
/// at the level's start point the run began from and feeds it the recorded inputs step by step. The result is the run as it plays now; it replays when it
/// reaches the same outcome at the same times (finish and every checkpoint).
/// </summary>
/// <remarks>
/// Runs on any thread: everything it touches belongs to its own runtime (the level controller and
/// the other scene singletons are per thread), and the run tracker of its scene is switched off,
/// so it writes no records, replays or settings.
/// </remarks>
public static class Resimulator
{
    /// <summary>
    /// Finish and checkpoint times may differ by this much (seconds, ten physics steps) and still
    /// count as the same run. A run replays step for step as it was driven, so this is only a
    /// margin; a run that no longer replays misses by far more.
    /// </summary>
    public const double TimeTolerance = 0.1;
    /// <summary>Frame length of the headless game; physics steps at its own fixed rate whatever this is.</summary>
    public const float Frame = 0.05f;
    private const float SetUpFrame = 1f / 30f;

    public static bool TryMode(string name, out PlayMode mode)
    {
        foreach (var m in Modes.All)
            if (RecordsStore.ModeName(m) == name) { mode = m; return true; }
        mode = PlayMode.Stunts;
        return false;
    }

    public static ResimulationResult Run(RunRecording recorded, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        if (!TryMode(recorded.Mode, out var mode)) return Diverged("its mode is unknown", clock);
        if (recorded.Inputs.Count == 0 || recorded.Poses.Count == 0) return Diverged("it holds no inputs", clock);
        if (Math.Abs(recorded.StepSeconds - 0.01) > 1e-9) return Diverged("it was recorded at another physics step", clock);

        var root = Path.Combine(Path.GetTempPath(), "skyferryrun-resim-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime(Services.CreateHeadless(root, downloads: Offline.Instance));
        try
        {
            rt.Time.MaximumDeltaTime = 0.25f;
            JitterPhysicsWorld.Attach(rt).Deterministic = true;
            GameScenes.Register(rt);
            GameServices.AddTo(rt, new GameSettings());
            foreach (var m in Modes.All) rt.Prefs.SetInt(Modes.Of(m).Flag, m == mode ? 1 : 0);
            rt.Prefs.SetInt(Keys.offroad, 0);
            rt.Prefs.SetInt(Modes.Of(mode).LevelKey, recorded.Level);
            rt.Prefs.SetInt(Keys.PlayerNo, recorded.Car);
            rt.Scenes.LoadImmediate(1);
            // This game only drives; it keeps no records, shows no HUD and loads no ghost of its own.
            foreach (var t in rt.FindObjectsOfType<RunTracker>(includeInactive: true)) t.Enabled = false;
            for (int i = 0; i < 5; i++) rt.Tick(SetUpFrame);
            var h = canvas_handler.Of(rt);
            if (h is null) return Diverged("the level did not load", clock);
            if (recorded.Car >= h.Player_to_creat.Length) return Diverged("its car no longer exists", clock);
            // One car only: a second one (a restart) would share the first's spot for a frame and nudge it.
            h.car_Selection_func();
            if (h.PlayerCar is not { } car || car.GetComponent<CarController>() is not { } controller)
                return Diverged("the level gave no car", clock);
            // The countdown is not the inputs' to decide (a first attempt starts it at the start line,
            // a restart two seconds in), so it never ends this run early.
            h.timeOfGamePlay = 1_000_000;

            // The car is new and has not stepped yet. A run starts where the level places its car:
            // the car's spot on the quay (first attempt) or the mode's start point (a restart or the
            // next level). The recorded first pose only tells which of the two.
            var starts = new[] { recorded.Car < h.levels_position.Length ? h.levels_position[recorded.Car] : null, (int)mode < h.position_to_creat.Length ? h.position_to_creat[(int)mode] : null };
            var first = recorded.Poses[0].Position;
            if (starts.Where(o => o is not null).OrderBy(o => System.Numerics.Vector3.DistanceSquared(o!.Transform.Position, first)).FirstOrDefault() is { } spot)
                car.Transform.SetPositionAndRotation(spot.Transform.Position, spot.Transform.Rotation);
            // The moving props stand where they stood when the run began. They start with the car
            // here, as on a first attempt; a restart finds them wherever their cycle has got to.
            if (LevelSlot.Of(rt, mode, recorded.Level) is { } slot && recorded.PropTimes.Count > 0)
            {
                var props = RunRecorder.PhysicsProps(slot.GameObject).ToList();
                if (props.Count != recorded.PropTimes.Count) return Diverged("its level's moving props changed", clock);
                for (int i = 0; i < props.Count; i++)
                    if (recorded.PropTimes[i] >= 0) props[i].Seek(recorded.PropTimes[i]);
            }
            var recorder = car.GetComponent<RunRecorder>() ?? car.AddComponent<RunRecorder>();
            recorder.Car = controller;
            recorder.Begin(recorded.Mode, recorded.Level, recorded.Car, recorded.LevelChecksum, recorded.CarChecksum);
            RunTracker.AddGates(rt, recorder, mode, recorded.Level);
            var driver = car.AddComponent<ReplayDriver>();
            driver.Begin(recorded, controller);

            // Run time of the first step that saw the outcome decided; the clock runs on past the recording.
            double? outcomeAt = null;
            int stepsAfterEnd = 0;
            bool ended = false;
            double Now() => recorder.Elapsed + stepsAfterEnd * recorded.StepSeconds;
            // The recorded presses, each between the same two steps as in the run: a live press comes
            // from a frame's update, after the step that ended before it and before the next.
            int nextAction = 0;
            void Press()
            {
                while (!ended && nextAction < recorded.Actions.Count && recorded.Actions[nextAction].Step == recorder.Recording.Inputs.Count)
                {
                    switch (recorded.Actions[nextAction++].Action)
                    {
                        case RunAction.Respawn: h.RespawnWater(); break;
                        case RunAction.ResetInPlace: h.ResetInPlace(); break;
                    }
                }
            }
            Press();
            rt.FixedStepped += () =>
            {
                Press();
                if (ended) stepsAfterEnd++;
                if (outcomeAt is null && h.fail) outcomeAt = Now();
            };
            int limit = recorded.Inputs.Count + 10;
            while (!driver.Finished && recorder.Recording.Inputs.Count < limit)
            {
                cancel.ThrowIfCancellationRequested();
                rt.Tick(Frame);
            }
            var sim = recorder.End();
            ended = true;
            // The last frame may have run a few steps past the recording: those are not part of the run.
            if (sim.Inputs.Count > recorded.Inputs.Count) sim.Inputs.RemoveRange(recorded.Inputs.Count, sim.Inputs.Count - recorded.Inputs.Count);
            int poses = (recorded.Inputs.Count + sim.PoseInterval - 1) / sim.PoseInterval;
            if (sim.Poses.Count > poses) sim.Poses.RemoveRange(poses, sim.Poses.Count - poses);
            // The outcome shows a moment after the last recorded step (a win 2 s after the finish line).
            for (int i = 0; i < 60 && !(Shown(h.levelComplete) || Shown(h.levelFailObject)); i++) rt.Tick(Frame);
            bool won = Shown(h.levelComplete);
            // Decided in the frame that showed it (a parking win is called between steps): no step saw it yet.
            if (outcomeAt is null && h.fail) outcomeAt = Now();
            if (won && sim.FinishTime is null && outcomeAt is { } o)
                sim.FinishTime = Math.Max(sim.StepSeconds, o - RunTracker.OutcomeDelay(mode));
            sim.SecondsLeft = recorded.SecondsLeft;
            sim.RecordedUtc = recorded.RecordedUtc;
            return new ResimulationResult
            {
                Run = sim, Divergence = Compare(recorded, sim, won), Seconds = clock.Elapsed.TotalSeconds, Steps = sim.Inputs.Count,
            };
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception ex)
        {
            return new ResimulationResult { Faulted = true, Divergence = "the re-simulation failed: " + ex.Message, Seconds = clock.Elapsed.TotalSeconds };
        }
        finally
        {
            try { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The headless game goes on no network: every download fails at once.</summary>
    private sealed class Offline : IDownloader
    {
        public static readonly Offline Instance = new();

        public DownloadOperation Get(string url, DownloadKind kind, DownloadLimits? limits = null)
        {
            var op = new DownloadOperation(url, kind);
            op.Complete(null, null, null, "offline");
            return op;
        }
    }

    private static bool Shown(GameObject? go) => go is { ActiveSelf: true };

    private static ResimulationResult Diverged(string reason, Stopwatch clock)
        => new() { Divergence = reason, Seconds = clock.Elapsed.TotalSeconds };

    /// <summary>
    /// Why <paramref name="sim"/> is not the run <paramref name="recorded"/> holds, or null when it
    /// is: the same finish (a crossed finish line, or a win where the level has none) and the same
    /// checkpoints, each within <see cref="TimeTolerance"/>. The recorded poses take no part: they are
    /// only a picture of the run, and what is drawn now is the re-simulated path.
    /// </summary>
    public static string? Compare(RunRecording recorded, RunRecording sim, bool simWon)
    {
        if (recorded.FinishTime is { } a)
        {
            if (sim.FinishTime is not { } b) return "it no longer reaches the finish";
            if (Math.Abs(a - b) > TimeTolerance) return $"it now finishes in {S(b)} s, not {S(a)} s";
        }
        else if (simWon || sim.FinishTime is not null) return "it now reaches the finish where it was lost";
        if (recorded.Splits.Count != sim.Splits.Count)
            return $"it now passes {sim.Splits.Count.ToString(CultureInfo.InvariantCulture)} checkpoints, not {recorded.Splits.Count.ToString(CultureInfo.InvariantCulture)}";
        for (int i = 0; i < recorded.Splits.Count; i++)
            if (Math.Abs(recorded.Splits[i] - sim.Splits[i]) > TimeTolerance)
                return $"it now passes checkpoint {(i + 1).ToString(CultureInfo.InvariantCulture)} at {S(sim.Splits[i])} s, not {S(recorded.Splits[i])} s";
        return null;
    }

    private static string S(double t) => t.ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>
/// The re-simulations of one game: each recording is re-driven once on a background thread and
/// its result kept (the last few), so a run re-simulated when it ended is ready as the next
/// attempt's ghost or for "watch replay" at once. The worker writes nothing, not even the log: the
/// frame that picks a result up says what it found.
/// </summary>
public sealed class Resimulations
{
    public const int Keep = 4;
    private readonly object gate = new();
    private readonly Dictionary<string, Task<ResimulationResult>> byKey = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    /// <summary>How many re-simulations were started so far.</summary>
    public int Started { get; private set; }

    /// <summary>The re-simulation of a recording: the kept one, or one started now on its own thread.</summary>
    public Task<ResimulationResult> Start(RunRecording run)
    {
        // The worker reads its own copy, taken from the stored form, so nothing it reads can change under it.
        var bytes = run.ToBytes();
        var key = Checksums.Of(bytes);
        lock (gate)
        {
            if (byKey.TryGetValue(key, out var known)) return known;
            var done = new TaskCompletionSource<ResimulationResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() =>
            {
                ResimulationResult result;
                try { result = Resimulator.Run(RunRecording.FromBytes(bytes)); }
                catch (Exception ex) { result = new ResimulationResult { Faulted = true, Divergence = "the re-simulation failed: " + ex.Message }; }
                done.SetResult(result);
            })
            { IsBackground = true, Name = "Run re-simulation", Priority = ThreadPriority.BelowNormal };
            byKey[key] = done.Task;
            order.Add(key);
            Started++;
            while (order.Count > Keep)
            {
                byKey.Remove(order[0]);
                order.RemoveAt(0);
            }
            thread.Start();
            return done.Task;
        }
    }
}
