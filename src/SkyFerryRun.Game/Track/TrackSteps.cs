using System.Globalization;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// Automation steps for levels: <c>autodrive</c> hands the player's car to the autopilot (the
/// level's racing line) until the attempt has an outcome, and fails when it has none within the
/// countdown; <c>expect-outcome won|lost</c> checks which one it was.
/// </summary>
public static class TrackSteps
{
    public static void Register(ScriptRunner runner)
    {
        runner.AddStep("autodrive", new AutoDrive().Step);
        runner.AddStep("expect-outcome", ExpectOutcome);
    }

    private sealed class AutoDrive
    {
        private double deadline;

        public string? Step(ScriptStep step, Runtime rt, bool first)
        {
            var h = canvas_handler.instance;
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
                deadline = rt.Time.Time + Modes.Of(mode.Value).CountdownFor(h.CurrentLevelOf(mode.Value)) + 15;
                if (step.Args.Count > 0 && double.TryParse(step.Args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var max)) deadline = rt.Time.Time + max;
            }
            if (h.fail)
            {
                Release(car);
                return "";
            }
            if (rt.Time.Time > deadline)
            {
                Release(car);
                return "the attempt had no outcome in time";
            }
            return null;
        }

        private static void Release(GameObject car)
        {
            if (car.GetComponent<PathDriver>() is { } d) d.Enabled = false;
            if (car.GetComponent<CarController>() is { } c) c.AcceptPlayerInput = true;
        }
    }

    private static string? ExpectOutcome(ScriptStep step, Runtime rt, bool first)
    {
        var h = canvas_handler.instance;
        if (h is null || step.Args.Count != 1 || step.Args[0] is not ("won" or "lost")) return "expect-outcome needs the gameplay scene and won or lost";
        if (!h.fail) return "the attempt has no outcome yet";
        bool won = h.levelComplete?.ActiveSelf == true;
        bool lost = h.levelFailObject?.ActiveSelf == true;
        if (!won && !lost) return null; // the panel follows an advert
        return (step.Args[0] == "won") == won ? "" : $"the attempt was {(won ? "won" : "lost")}";
    }
}
