using SkyFerryRun.Engine;

namespace SkyFerryRun.Desktop;

/// <summary>
/// The window size and mode given explicitly on the command line. They win over the saved display
/// settings for this run only: the saved file is never rewritten with them, and as soon as the
/// player picks another display in the game (the saved display changes) the saved settings apply
/// again. A value left out keeps the saved one.
/// </summary>
public sealed class CommandLineDisplay
{
    private DisplaySettings? heldOver;
    private bool released;

    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>True for a full-screen start, false for a windowed one, null when neither was asked.</summary>
    public bool? Fullscreen { get; init; }

    public bool Any => Width is not null || Height is not null || Fullscreen is not null;

    /// <summary>The display to use while <paramref name="saved"/> is what the settings hold.</summary>
    public DisplaySettings Resolve(DisplaySettings saved)
    {
        if (!Any || released) return saved;
        heldOver ??= saved;
        if (saved != heldOver)
        {
            released = true;
            return saved;
        }
        return ApplyTo(saved);
    }

    /// <summary>The saved display with the command line's values in place.</summary>
    public DisplaySettings ApplyTo(DisplaySettings saved)
    {
        var mode = Fullscreen switch
        {
            // A full-screen start is the borderless desktop-sized window, unless the saved settings
            // already chose one of the full-screen modes.
            true => saved.Mode == WindowMode.Windowed ? WindowMode.Borderless : saved.Mode,
            false => WindowMode.Windowed,
            null => saved.Mode,
        };
        return saved with { Width = Width ?? saved.Width, Height = Height ?? saved.Height, Mode = mode };
    }
}
