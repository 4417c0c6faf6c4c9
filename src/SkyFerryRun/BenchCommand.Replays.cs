using System.Globalization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun;

public static partial class BenchCommand
{
    /// <summary>
    /// The size of a recorded run as the game saves it: the busiest stunt level driven headless by
    /// the autopilot (whose steering changes on every step, the most a run can hold) from the
    /// garage hand-off to the finish, in 60 Hz frames, beside the same run in the earlier JSON form.
    /// </summary>
    private static void ReplaySizePhase(BenchReport report, int level)
    {
        var services = Services.CreateHeadless(prefs: new MemoryPreferences());
        var runtime = new GameComposition(new LaunchOptions { Headless = true, ConsoleLog = false }, BenchSettings()).Compose(services);
        foreach (var m in Modes.All) runtime.Prefs.SetInt(Modes.Of(m).Flag, m == PlayMode.Stunts ? 1 : 0);
        runtime.Prefs.SetInt("offroad", 0);
        runtime.Prefs.SetInt(Modes.Stunts.LevelKey, level);
        runtime.Scenes.LoadImmediate(1);
        const float frame = 1f / 60f;
        for (int i = 0; i < 5; i++) runtime.Tick(frame);
        var h = canvas_handler.Of(runtime) ?? throw new InvalidOperationException("the gameplay scene has no level controller");
        h.car_Selection_func();
        runtime.Tick(frame);
        var car = h.PlayerCar ?? throw new InvalidOperationException("the level controller placed no car");
        var recorder = car.GetComponent<RunRecorder>() ?? throw new InvalidOperationException("the car records no run");
        car.AddComponent<PathDriver>().Path = LevelFiles.Load(PlayMode.Stunts, level)!.Path;
        for (int i = 0; i < 300 * 60 && recorder.Recording.FinishTime is null; i++) runtime.Tick(frame);
        var run = recorder.Recording;
        double minutes = run.Inputs.Count * run.StepSeconds / 60;
        if (minutes <= 0) throw new InvalidOperationException("the run recorded no steps");
        var packed = run.ToBytes();
        var f = report["replayKbPerMinute"];
        f.Value = packed.Length / 1024.0 / minutes;
        f.Baseline = run.ToLegacyBytes().Length / 1024.0 / minutes;
        var how = run.FinishTime is { } t ? string.Create(CultureInfo.InvariantCulture, $"won in {t:0.0} s") : "not finished in 300 s";
        f.Note = string.Create(CultureInfo.InvariantCulture,
            $"stunt level {level} driven by the autopilot, {how}: {run.Inputs.Count} steps, {packed.Length / 1024.0:0.0} KB saved");
    }
}
