namespace SkyFerryRun.Engine;

/// <summary>
/// The runtime's clock. It never reads the wall clock: the host hands each frame's real duration
/// to <see cref="Runtime.Tick"/>, so tests and headless runs step time deterministically.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.01f;
    /// <summary>Longest frame the simulation accepts; a slower frame runs as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    /// <summary>Most physics steps run in one frame, so a slow frame never spirals.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>How far the simulation is between the last fixed step and the next, 0..1, for drawing.</summary>
    public float FixedAlpha { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled seconds since start as a float, for game code.</summary>
    public float Now => (float)Time;
}
