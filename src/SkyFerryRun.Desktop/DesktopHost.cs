using SkyFerryRun.Engine;

namespace SkyFerryRun.Desktop;

/// <summary>How the window starts.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    public string Title { get; init; } = "SkyFerryRun";
}
