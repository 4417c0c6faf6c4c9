using System.Globalization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Track;

/// <summary>Who drives a verified level: the autopilot itself, or the keyboard player model on its judgement.</summary>
public enum VerifyDriver { Autopilot, Human }

/// <summary>What one drive of a level came to (<paramref name="Seed"/> is the human model's, 0 for the autopilot).</summary>
public sealed record LevelResult(PlayMode Mode, int Level, bool Won, int SecondsLeft, int Stars, double DriveSeconds, string Note,
    VerifyDriver Driver = VerifyDriver.Autopilot, int Seed = 0)
{
    /// <summary>
    /// On a win, per checkpoint of the level file (in its order): seconds from the car's first entry
    /// to the finish line, or null for a checkpoint it never entered. Empty on a loss or without checkpoints.
    /// </summary>
    public IReadOnlyList<double?> CheckpointToFinish { get; init; } = [];

    /// <summary>Times the car went into the water and was put back on the track.</summary>
    public int Respawns { get; init; }

    public string ModeName => LevelFiles.ModeName(Mode);
}

/// <summary>
/// Plays one level headless the way a rebuilt attempt starts: the gameplay scene with the mode's
/// flags and level in the store, the car placed at the mode's start point by the level controller,
/// then driven along the level's racing line until the attempt has an outcome.
/// </summary>
public static class LevelVerifier
{
    public const float FrameSeconds = 1f / 30f;

    /// <summary>
    /// Runs a level on <paramref name="runtime"/> (which has the game's scenes and a physics world)
    /// on the calling thread. The level controller's singletons are per thread, so one runtime per thread.
    /// </summary>
    public static LevelResult Run(Runtime runtime, PlayMode mode, int level, Action<string>? trace = null,
        VerifyDriver by = VerifyDriver.Autopilot, int seed = 0, float speedScale = 1f)
    {
        var prefs = runtime.Prefs;
        var facts = Modes.Of(mode);
        foreach (var m in Modes.All) prefs.SetInt(Modes.Of(m).Flag, m == mode ? 1 : 0);
        prefs.SetInt("offroad", 0);
        prefs.SetInt(facts.LevelKey, level);
        prefs.SetInt("PlayerNo", 0);
        const int startScore = 100;
        prefs.SetInt("GameScore", startScore);

        runtime.Scenes.LoadImmediate(1);
        for (int i = 0; i < 5; i++) runtime.Tick(FrameSeconds);
        var h = canvas_handler.Of(runtime) ?? throw new InvalidOperationException("the gameplay scene has no level controller");
        var data = LevelFiles.Load(mode, level) ?? throw new InvalidOperationException($"no level file for {LevelFiles.ModeName(mode)} {level}");

        // The garage hand-off shows the mode's objects; the restart then places the car at the mode's start point.
        h.car_Selection_func();
        runtime.Tick(FrameSeconds);
        h.Restart_Levels();
        runtime.Tick(FrameSeconds);
        var car = h.PlayerCar ?? throw new InvalidOperationException("the level controller placed no car");
        var driver = car.AddComponent<PathDriver>();
        driver.Path = data.Path;
        driver.SpeedScale = speedScale;
        var human = by == VerifyDriver.Human ? car.AddComponent<HumanDriver>() : null;
        if (human is not null)
        {
            human.Seed = seed;
            human.Judgement = driver;
            driver.Enabled = false;
        }

        double start = runtime.Time.Time;
        double limit = facts.CountdownFor(level) + 12;
        double nextTrace = 0;
        var checkpoints = Checkpoints(runtime, data);
        var entered = new double?[checkpoints.Length];
        int respawns = 0;
        while (!h.fail && runtime.Time.Time - start < limit)
        {
            runtime.Tick(FrameSeconds);
            for (int i = 0; i < checkpoints.Length; i++)
                if (entered[i] is null && checkpoints[i] is { } cp && cp.IsInvoking(nameof(Timer.Timer_Start))) entered[i] = runtime.Time.Time - start;
            // After a drop into the water the player presses the respawn button once it shows.
            if (h.respawnButton is { ActiveInHierarchy: true }) { h.RespawnWater(); respawns++; }
            if (trace is not null && runtime.Time.Time - start >= nextTrace)
            {
                nextTrace += 0.5;
                var c = car.GetComponent<CarController>();
                var p = car.Transform.Position;
                trace(string.Create(CultureInfo.InvariantCulture,
                    $"{runtime.Time.Time - start,6:0.0}s mark {driver.Index,4} pos ({p.X,7:0.0} {p.Y,6:0.0} {p.Z,7:0.0}) {c?.SpeedKmh,5:0} km/h aim {data.Path[Math.Min(driver.Index + 1, data.Path.Count - 1)].Kmh,4:0} thr {c?.Throttle:0.00} brk {c?.Brake:0.00} steer {c?.Steer:0.00} left {h.timeOfGamePlay} hold {(h.Radials?.ActiveSelf == true ? Radial.Of(runtime)?.Text ?? "?" : "-")} {c?.SpeedKmh:0.000}{(human?.Model is { } hm ? $" keys {hm.Keys}" : "")}"));
            }
        }
        // The finish line was crossed the finish delay before the win was counted.
        double finishedAt = runtime.Time.Time - start - CarRules.FinishDelay;
        // Let the outcome panels settle (the win has already been counted when fail is set).
        runtime.Tick(FrameSeconds);

        int score = prefs.GetInt("GameScore", startScore);
        bool won = h.fail && score > startScore;
        int left = h.timeOfGamePlay;
        int stars = won ? canvas_handler.Award(left).stars : 0;
        string note = won ? "" : Why(h, car, driver, data);
        return new LevelResult(mode, level, won, left, stars, runtime.Time.Time - start, note, by, seed)
        {
            CheckpointToFinish = won ? entered.Select(e => e is { } at ? Math.Round(finishedAt - at, 2) : (double?)null).ToList() : [],
            Respawns = respawns,
        };
    }

    /// <summary>The level's checkpoint components, one per checkpoint volume of the file in its order (null where none is found).</summary>
    private static Timer?[] Checkpoints(Runtime runtime, LevelData data)
    {
        var volumes = data.Volumes.Where(v => v.CountDown > 0 || v.Look == "checkpoint").ToList();
        var timers = runtime.FindObjectsOfType<Timer>();
        var found = new Timer?[volumes.Count];
        for (int i = 0; i < volumes.Count; i++)
        {
            var at = new System.Numerics.Vector3(volumes[i].Pos[0], volumes[i].Pos[1], volumes[i].Pos[2]);
            found[i] = timers.Where(t => !found.Contains(t)).OrderBy(t => System.Numerics.Vector3.Distance(t.Transform.Position, at)).FirstOrDefault();
        }
        return found;
    }

    private static string Why(canvas_handler h, GameObject car, PathDriver driver, LevelData data)
    {
        var p = car.Transform.Position;
        var at = string.Create(CultureInfo.InvariantCulture, $"car at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}), line mark {driver.Index}/{data.Path.Count}");
        if (!h.fail) return "no outcome before the countdown ran out; " + at;
        if (h.timeOfGamePlay <= 0) return "the countdown ran out; " + at;
        return "lost; " + at;
    }
}
