using System.Globalization;
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// Automation steps for the gameplay scene: <c>walk-to-car N</c> walks the garage character into
/// the zone of car number N the way a player would (holding the arrow keys, relative to the
/// camera) and fails when it does not get there in time; <c>load-scene N</c> loads a scene of the
/// build list directly.
/// </summary>
public static class GameplaySteps
{
    /// <summary>How long the walk may take before the step fails.</summary>
    public const double WalkTimeout = 30;

    public static void Register(ScriptRunner runner)
    {
        runner.AddStep("walk-to-car", new WalkToCar().Step);
        runner.AddStep("load-scene", new LoadSceneStep().Step);
    }

    private sealed class LoadSceneStep
    {
        private Scene? from;

        public string? Step(ScriptStep step, Runtime rt, bool first)
        {
            if (step.Args.Count != 1 || !int.TryParse(step.Args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)
                || index < 0 || index >= rt.Scenes.BuildList.Count)
                return $"load-scene needs a build index 0 to {rt.Scenes.BuildList.Count - 1}";
            if (first)
            {
                from = rt.Scenes.ActiveScene;
                rt.Scenes.LoadScene(index);
                return null;
            }
            // Done once the new scene is the active one (in the window it is built on a worker first,
            // so a scene loaded again has the same index a few frames before it is there).
            return rt.Scenes.ActiveScene is { } s && !ReferenceEquals(s, from) && s.BuildIndex == index ? "" : null;
        }
    }

    private sealed class WalkToCar
    {
        private static readonly Key[] Keys = [Key.Up, Key.Down, Key.Left, Key.Right];
        private double deadline;
        private int car;

        public string? Step(ScriptStep step, Runtime rt, bool first)
        {
            if (first)
            {
                if (step.Args.Count != 1 || !int.TryParse(step.Args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out car) || car < 0 || car >= CarPrices.CarCount)
                    return "walk-to-car needs a car number 0 to 12";
                deadline = rt.Time.UnscaledTime + WalkTimeout;
            }
            var walker = rt.FindObjectOfType<GarageWalker>();
            if (walker is null) return Done(rt, "there is no garage walker in the scene (not in the garage?)");
            if (walker.ZoneCar == car) return Done(rt, "");
            var tag = (car + 1).ToString(CultureInfo.InvariantCulture);
            var zone = rt.AllObjects().FirstOrDefault(o => o.Name == "Zone" && o.CompareTag(tag));
            if (zone is null) return Done(rt, $"the garage has no zone tagged \"{tag}\"");
            if (rt.Time.UnscaledTime > deadline)
            {
                var p = walker.Transform.Position;
                return Done(rt, $"the walker did not reach car {car} within {WalkTimeout:0} s (it stands at {p.X:0.0}, {p.Z:0.0}; the zone is at {zone.Transform.Position.X:0.0}, {zone.Transform.Position.Z:0.0})");
            }

            // Steer like a player: arrow keys relative to the camera's view of the floor.
            var cam = rt.MainCamera?.Transform;
            var fwd = Flat(cam?.Forward ?? Vector3.UnitZ);
            var right = Flat(cam?.Right ?? Vector3.UnitX);
            var d = zone.Transform.Position - walker.Transform.Position;
            d.Y = 0;
            float ahead = Vector3.Dot(d, fwd), side = Vector3.Dot(d, right);
            const float dead = 0.25f;
            rt.Input.SetInjectedHeld(Key.Up, ahead > dead);
            rt.Input.SetInjectedHeld(Key.Down, ahead < -dead);
            rt.Input.SetInjectedHeld(Key.Right, side > dead);
            rt.Input.SetInjectedHeld(Key.Left, side < -dead);
            return null;
        }

        private static Vector3 Flat(Vector3 v)
        {
            v.Y = 0;
            return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
        }

        private static string Done(Runtime rt, string result)
        {
            foreach (var k in Keys) rt.Input.SetInjectedHeld(k, false);
            return result;
        }
    }
}
