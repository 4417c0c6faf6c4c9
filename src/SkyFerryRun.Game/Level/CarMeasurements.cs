using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Level;

/// <summary>One car's figures in one mode, measured on flat ground with the mode's set-up.</summary>
/// <param name="ZeroTo100Seconds">Seconds from a standstill at full throttle to 100 km/h; null when it never got there.</param>
/// <param name="TopSpeedKmh">Highest speed reached at full throttle on the straight.</param>
/// <param name="BrakingMetres">Metres from 100 km/h to a stop on full brake; null when the car did not stop within 30 s.</param>
/// <param name="LateralG">Steady cornering on a skid pad at full lock: the highest sideways acceleration held, in g.</param>
public sealed record CarFigures(
    int Car,
    string Name,
    int Price,
    string Mode,
    double? ZeroTo100Seconds,
    double TopSpeedKmh,
    double? BrakingMetres,
    double LateralG);

/// <summary>
/// Measures each car with the real driving model: a headless world with flat ground, the car built
/// from the catalog and given the mode's set-up as a level would, driven by fixed inputs.
/// </summary>
public static class CarMeasurements
{
    private const float Frame = 1f / 60f;
    private const float KmhPerMs = 3.6f;
    /// <summary>Longest run for the sprint and the top speed, seconds.</summary>
    private const float SprintSeconds = 60f;
    /// <summary>Speeds the skid pad is driven at, km/h; the best steady figure counts.</summary>
    private static readonly float[] SkidPadKmh = [40f, 55f, 70f, 85f];

    public static IEnumerable<CarFigures> Measure(ModeFacts facts)
    {
        for (int car = 0; car < CarCatalog.Count; car++) yield return Measure(facts, car);
    }

    public static CarFigures Measure(ModeFacts facts, int car)
    {
        ArgumentNullException.ThrowIfNull(facts);
        var (zeroTo100, top) = Sprint(facts, car);
        var braking = BrakeFrom100(facts, car);
        double lateral = 0;
        foreach (var kmh in SkidPadKmh) lateral = Math.Max(lateral, SkidPad(facts, car, kmh));
        return new CarFigures(car, CarCatalog.Specs[car].Name, CarPrices.Price[car], LevelFiles.ModeName(facts.Mode),
            zeroTo100, Math.Round(top, 1), braking is null ? null : Math.Round(braking.Value, 1), Math.Round(lateral, 3));
    }

    private static (double? zeroTo100, double topKmh) Sprint(ModeFacts facts, int car)
    {
        using var ground = new Ground(facts, car);
        var c = ground.Car;
        double? at100 = null;
        float top = 0;
        float sinceBest = 0;
        for (float t = 0; t < SprintSeconds; t += Frame)
        {
            c.Throttle = 1f;
            ground.Step();
            float kmh = c.ForwardSpeed * KmhPerMs;
            if (at100 is null && kmh >= 100f) at100 = Math.Round(t + Frame, 2);
            if (kmh > top + 0.05f) { top = kmh; sinceBest = 0; }
            else if ((sinceBest += Frame) > 5f) break;
        }
        return (at100, top);
    }

    /// <summary>The car is set rolling at 100 km/h (so a car that cannot reach it under power is still measured), then brakes to a stop.</summary>
    private static double? BrakeFrom100(ModeFacts facts, int car)
    {
        using var ground = new Ground(facts, car);
        var c = ground.Car;
        var fwd = Vector3.Transform(Vector3.UnitZ, c.Transform.Rotation);
        c.Body!.Velocity = fwd * (100f / KmhPerMs);
        var from = c.Transform.Position;
        c.Throttle = 0f;
        c.Brake = 1f;
        for (float t = 0; c.Body.Velocity.Length() > 0.3f; t += Frame)
        {
            if (t > 30f) return null;
            ground.Step();
        }
        var d = c.Transform.Position - from;
        return new Vector2(d.X, d.Z).Length();
    }

    /// <summary>Full lock at a held speed: the sideways acceleration (speed × yaw rate) over the last second of a steady circle.</summary>
    private static double SkidPad(ModeFacts facts, int car, float kmh)
    {
        using var ground = new Ground(facts, car);
        var c = ground.Car;
        float target = kmh / KmhPerMs;
        for (float t = 0; c.ForwardSpeed < target; t += Frame)
        {
            if (t > SprintSeconds) return 0;
            c.Throttle = 1f;
            ground.Step();
        }
        double sum = 0;
        int n = 0;
        float hold = 0.2f;
        const float settle = 4f, window = 1.5f;
        for (float t = 0; t < settle + window; t += Frame)
        {
            var v = c.Body!.Velocity;
            float speed = new Vector2(v.X, v.Z).Length();
            // Hold the speed with as little throttle as it takes (so a strong engine does not spin
            // the tyres and measure its own wheelspin) while the wheel stays at full lock.
            float err = target - speed;
            hold = Math.Clamp(hold + err * 0.5f * Frame, 0f, 1f);
            c.Throttle = Math.Clamp(hold + err * 0.3f, 0f, 1f);
            c.Brake = err < -1f ? Math.Clamp(-err * 0.2f, 0f, 1f) : 0f;
            c.Steer = 1f;
            ground.Step();
            if (t >= settle)
            {
                sum += speed * MathF.Abs(c.Body.AngularVelocity.Y) / 9.81f;
                n++;
            }
        }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>A private headless world: a large flat ground and one car standing on it, set up for the mode.</summary>
    private sealed class Ground : IDisposable
    {
        private readonly Runtime runtime;
        private readonly JitterPhysicsWorld physics;
        public readonly CarController Car;

        public Ground(ModeFacts facts, int car)
        {
            runtime = new Runtime(Services.CreateHeadless());
            VehicleServices.AddTo(runtime);
            Scene? scene = null;
            runtime.Scenes.Register(new SceneDefinition("CarMeasurements", s => scene = s));
            physics = JitterPhysicsWorld.Attach(runtime);
            physics.Deterministic = true;
            runtime.Scenes.LoadImmediate(0);
            // Tiles rather than one huge box: contact precision suffers with very large shapes.
            const float tile = 200f;
            const int across = 16;
            for (int i = 0; i < across; i++)
                for (int j = 0; j < across; j++)
                {
                    var go = scene!.CreateRoot("Ground");
                    go.Transform.Position = new Vector3((i - (across - 1) / 2f) * tile, -0.5f, (j - (across - 1) / 2f) * tile);
                    Collider.Box(go, new Vector3(tile, 1, tile));
                }
            runtime.Tick(0f);
            // Start near one edge, facing across the ground, so the sprint has the whole length.
            var obj = runtime.Instantiate(CarCatalog.Build(car), new Vector3(0, 0.3f, -across * tile / 2 + 50f), Quaternion.Identity);
            Car = obj.GetComponent<CarController>()!;
            Car.AcceptPlayerInput = false;
            CarTuning.Apply(Car, facts, car);
            if (facts.Mode == PlayMode.Parking) Car.NeutralGear = false;
            // Let the car settle on its springs before it is timed.
            for (int i = 0; i < 60; i++) runtime.Tick(Frame);
        }

        public void Step() => runtime.Tick(Frame);

        public void Dispose() => physics.Dispose();
    }
}
