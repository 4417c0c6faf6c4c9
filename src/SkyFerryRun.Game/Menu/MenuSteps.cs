using System.Diagnostics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Menu;

/// <summary>
/// Automation steps for the menu: <c>wait-scene NAME [SECONDS]</c> waits until the named scene is
/// the active one. A background load is built on a worker in real time while a headless run steps
/// game time as fast as it can, so the limit (default 30) is in real seconds.
/// </summary>
public static class MenuSteps
{
    public const double DefaultSceneTimeout = 30;

    public static void Register(ScriptRunner runner) => runner.AddStep("wait-scene", new WaitScene().Step);

    private sealed class WaitScene
    {
        private readonly Stopwatch watch = new();

        public string? Step(ScriptStep step, Runtime rt, bool first)
        {
            if (step.Args.Count is < 1 or > 2) return "wait-scene needs a scene name and optionally a number of seconds";
            var name = step.Args[0].Trim('"');
            var limit = DefaultSceneTimeout;
            if (step.Args.Count == 2 && ScriptRunner.ParseSeconds("wait-scene", step.Args[1], out limit) is { } bad) return bad;
            if (rt.Scenes.BuildList.All(d => d.Name != name)) return $"there is no scene '{name}' in the build list";
            if (first) watch.Restart();
            if (rt.Scenes.ActiveScene?.Name == name) return "";
            if (watch.Elapsed.TotalSeconds > limit) return $"the scene '{name}' was not active after {limit:0.#} s (the active scene is '{rt.Scenes.ActiveScene?.Name}')";
            // Headless frames would otherwise race ahead of the worker building the scene.
            Thread.Sleep(1);
            return null;
        }
    }
}
