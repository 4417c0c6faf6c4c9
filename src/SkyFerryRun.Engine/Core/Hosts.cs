namespace SkyFerryRun.Engine;

/// <summary>Runs a runtime without a window, as fast as the simulation allows, at a fixed frame time.</summary>
public static class HeadlessHost
{
    /// <summary>Steps frames of <paramref name="frameSeconds"/> until the game quits or the limit of simulated seconds passes.</summary>
    public static void Run(Runtime runtime, float frameSeconds = 1f / 60f, double maxSeconds = double.MaxValue)
    {
        while (!runtime.QuitRequested && runtime.Time.UnscaledTime < maxSeconds)
            runtime.Tick(frameSeconds);
    }

    /// <summary>Steps frames for a span of unscaled time (tests).</summary>
    public static void Advance(Runtime runtime, double seconds, float frameSeconds = 1f / 60f)
    {
        var end = runtime.Time.UnscaledTime + seconds - 1e-9;
        while (runtime.Time.UnscaledTime < end) runtime.Tick(frameSeconds);
    }
}
