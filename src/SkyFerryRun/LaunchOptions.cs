namespace SkyFerryRun;

/// <summary>How the game was asked to start (filled from the command line).</summary>
public sealed record LaunchOptions
{
    /// <summary>Root folder for the data, cache, state and pictures folders; null uses the per-user folders.</summary>
    public string? DataDir { get; init; }
    /// <summary>Runs without a window, fixed frames as fast as the simulation allows.</summary>
    public bool Headless { get; init; }
    /// <summary>An automation script to run against the game.</summary>
    public string? ScriptPath { get; init; }
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The size and mode options actually given (null when none was); they win over the saved display settings for this run.</summary>
    public Desktop.CommandLineDisplay? CommandLineDisplay { get; init; }
    /// <summary>Writes log lines to the console as well as to the log file.</summary>
    public bool ConsoleLog { get; init; } = true;
    /// <summary>Opens the renderer's demo scene instead of the menu.</summary>
    public bool DemoScene { get; init; }
    /// <summary>Load the vehicle test ground instead of the menu.</summary>
    public bool TestTrack { get; init; }
    /// <summary>Prints the milliseconds from process start to the first presented frame and quits (the bench's start-up probe).</summary>
    public bool FirstFrameProbe { get; init; }
}
