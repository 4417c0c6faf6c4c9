using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// Automation steps for levels: <c>autodrive</c> hands the player's car to the autopilot (the
/// level's racing line) until the attempt has an outcome, and fails when it has none within the
/// countdown (<c>autodrive SECONDS</c> hands the car back after that long, outcome or not;
/// <c>autodrive until NAME</c> ends the step once an object of that name is active and lets the
/// autopilot drive on to the outcome); <c>humandrive SEED</c> lets the keyboard player model drive
/// to the outcome instead; <c>expect-outcome won|lost</c> checks which one it was.
/// </summary>
public static class TrackSteps
{
    public static void Register(ScriptRunner runner)
    {
        runner.AddStep("autodrive", new AutoDrive().Step);
        runner.AddStep("humandrive", new HumanDrive().Step);
        runner.AddStep("expect-outcome", ExpectOutcome);
        runner.AddStep("view-level", ViewLevel);
    }

    /// <summary>How far from the track <c>view-level</c> may place the camera, in metres.</summary>
    public const double ViewLimit = 5000;

    /// <summary>
    /// <c>view-level F [HEIGHT] [BACK]</c>: selects the car first when still in the garage, parks the car camera and looks along the active level's
    /// racing line from the point a fraction F of the way along it, HEIGHT metres up and BACK behind.
    /// </summary>
    private static string? ViewLevel(ScriptStep step, Runtime rt, bool first)
    {
        if (step.Args.Count > 3) return "view-level takes a fraction and at most a height and a distance back";
        float[] v = [0.3f, 14f, 26f];
        for (int i = 0; i < step.Args.Count; i++)
        {
            // F is a share of the racing line; the camera stays within a few kilometres of the track.
            var (min, max, what) = i == 0 ? (0.0, 1.0, "a fraction F from 0 to 1") : (-ViewLimit, ViewLimit, $"{(i == 1 ? "a height" : "a distance back")} from {-ViewLimit:0} to {ViewLimit:0} m");
            if (ScriptRunner.ParseNumber(step.Args[i], min, max, out var number) is not null) return $"view-level needs {what}, not '{step.Args[i]}'";
            v[i] = (float)number;
        }
        var h = canvas_handler.Of(rt);
        if (h?.ActiveMode() is not { } mode) return "view-level needs a stunt, impossible or parking level";
        var data = LevelFiles.Load(mode, h.CurrentLevelOf(mode));
        if (data is null || data.Path.Count < 3) return "this level has no racing line";
        // Straight from the garage: choose the car as the select button does, then wait for it.
        if (first && h.PlayerCar is null) h.Select_Button_Func();
        if (h.PlayerCar is null || h.blackScreen?.ActiveSelf == true) return null;
        int k = Math.Clamp((int)(v[0] * (data.Path.Count - 1)), 1, data.Path.Count - 2);
        var at = data.Path[k].Position;
        var ahead = data.Path[Math.Min(k + 4, data.Path.Count - 1)].Position;
        var dir = ahead - at;
        dir.Y = 0;
        dir = dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        if (h.MainCamera?.GetComponent<CarCamera>() is { } follow) follow.Enabled = false;
        var cam = rt.MainCamera?.GameObject;
        if (cam is null) return "there is no camera";
        var eye = at - dir * v[2] + new Vector3(0, v[1], 0);
        cam.Transform.Position = eye;
        cam.Transform.LookAt(at + dir * 30);
        return "";
    }

    private sealed class AutoDrive
    {
        private double deadline;
        private bool limited;
        private string? until;

        public string? Step(ScriptStep step, Runtime rt, bool first)
        {
            // The arguments first: a mistyped step fails for what it is, wherever the game stands.
            double max = 0;
            if (first)
            {
                limited = false;
                until = null;
                if (step.Args.Count == 2 && step.Args[0] == "until") until = step.Args[1].Trim('"');
                else if (step.Args.Count > 0)
                {
                    limited = true;
                    if (step.Args.Count != 1) return "autodrive takes a number of seconds or until NAME";
                    if (ScriptRunner.ParseSeconds("autodrive", step.Args[0], out max, positive: true) is { } bad) return bad;
                }
            }
            var h = canvas_handler.Of(rt);
            if (h is null) return "autodrive needs the gameplay scene";
            var car = h.PlayerCar;
            if (car is null) return "autodrive needs a car in the level (select one first)";
            if (first)
            {
                var mode = h.ActiveMode();
                if (mode is null) return "autodrive needs a stunt, impossible or parking level";
                var data = LevelFiles.Load(mode.Value, h.CurrentLevelOf(mode.Value));
                if (data is null) return "this level has no racing line";
                var driver = car.GetComponent<PathDriver>() ?? car.AddComponent<PathDriver>();
                driver.Path = data.Path;
                driver.Enabled = true;   // handed back by an earlier "autodrive SECONDS"
                deadline = rt.Time.Time + (limited ? max : Modes.Of(mode.Value).CountdownFor(h.CurrentLevelOf(mode.Value)) + 15);
            }
            // The autopilot presses the respawn button after a drop into the water, as a player would.
            if (h.respawnButton is { ActiveInHierarchy: true }) h.RespawnWater();
            if (until is not null && rt.Find(until) is not null)
            {
                // The autopilot drives on; the car is handed back once the attempt has its outcome.
                if (car.GetComponent<ReleaseOnOutcome>() is null) car.AddComponent<ReleaseOnOutcome>();
                return "";
            }
            if (h.fail)
            {
                Release(car);
                return until is null ? "" : $"the attempt ended before '{until}' was active";
            }
            if (rt.Time.Time > deadline)
            {
                Release(car);
                return limited ? "" : "the attempt had no outcome in time";
            }
            return null;
        }

        public static void Release(GameObject car)
        {
            if (car.GetComponent<PathDriver>() is { } d) d.Enabled = false;
            if (car.GetComponent<CarController>() is { } c) c.AcceptPlayerInput = true;
        }
    }

    /// <summary>
    /// <c>humandrive SEED [SECONDS]</c>: the keyboard player model (the seed fixes its speed error)
    /// drives to the outcome, or for <c>SECONDS</c> and then lets its keys up and hands the car back.
    /// </summary>
    private sealed class HumanDrive
    {
        private double deadline;
        private bool limited;

        public string? Step(ScriptStep step, Runtime rt, bool first)
        {
            int seed = 0;
            double max = 0;
            if (first)
            {
                if (step.Args.Count is < 1 or > 2 || !int.TryParse(step.Args[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out seed) || seed < 0)
                    return "humandrive takes a seed, a whole number from 0, and may take a number of seconds";
                limited = step.Args.Count == 2;
                if (limited && ScriptRunner.ParseSeconds("humandrive", step.Args[1], out max, positive: true) is { } bad) return bad;
            }
            var h = canvas_handler.Of(rt);
            if (h is null) return "humandrive needs the gameplay scene";
            var car = h.PlayerCar;
            if (car is null) return "humandrive needs a car in the level (select one first)";
            if (first)
            {
                var mode = h.ActiveMode();
                if (mode is null) return "humandrive needs a stunt, impossible or parking level";
                var data = LevelFiles.Load(mode.Value, h.CurrentLevelOf(mode.Value));
                if (data is null) return "this level has no racing line";
                var judge = car.GetComponent<PathDriver>() ?? car.AddComponent<PathDriver>();
                judge.Path = data.Path;
                judge.Enabled = false;
                if (car.GetComponent<HumanDriver>() is { } old) rt.Destroy(old);
                var human = car.AddComponent<HumanDriver>();
                human.Seed = seed;
                human.Judgement = judge;
                deadline = rt.Time.Time + (limited ? max : Modes.Of(mode.Value).CountdownFor(h.CurrentLevelOf(mode.Value)) + 15);
            }
            // A player presses the respawn button after a drop into the water.
            if (h.respawnButton is { ActiveInHierarchy: true }) h.RespawnWater();
            if (!h.fail && rt.Time.Time <= deadline) return null;
            // Its keys go up with it, and the car is the player's again.
            if (car.GetComponent<HumanDriver>() is { } d) rt.Destroy(d);
            return h.fail || limited ? "" : "the attempt had no outcome in time";
        }
    }

    /// <summary>Hands the car back from the autopilot when the attempt has an outcome (after "autodrive until").</summary>
    private sealed class ReleaseOnOutcome : Component
    {
        public override void Update()
        {
            if (canvas_handler.Of(Runtime) is { fail: false }) return;
            AutoDrive.Release(GameObject);
            Runtime.Destroy(this);
        }
    }

    private static string? ExpectOutcome(ScriptStep step, Runtime rt, bool first)
    {
        var h = canvas_handler.Of(rt);
        if (h is null || step.Args.Count != 1 || step.Args[0] is not ("won" or "lost")) return "expect-outcome needs the gameplay scene and won or lost";
        if (!h.fail) return "the attempt has no outcome yet";
        bool won = h.levelComplete?.ActiveSelf == true;
        bool lost = h.levelFailObject?.ActiveSelf == true;
        if (!won && !lost) return null; // the panel follows an advert
        return (step.Args[0] == "won") == won ? "" : $"the attempt was {(won ? "won" : "lost")}";
    }
}
