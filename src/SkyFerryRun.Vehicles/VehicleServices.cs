using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>The per-runtime services the cars, cameras and controls read.</summary>
public static class VehicleServices
{
    /// <summary>Registers them on a runtime (the composition root, headless tools and test runtimes call it once).</summary>
    public static void AddTo(Runtime runtime)
    {
        // The on-screen pedals and wheel write here; every car of the runtime reads it.
        runtime.SetFactory(static _ => new DrivingInput());
    }
}
