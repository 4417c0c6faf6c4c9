/*
 * Checks how CommandLineDisplay.Resolve lays command line options over the saved display settings.
 * Options left out keep the saved value. Resolve also carries state between calls on one instance:
 * the options hold while the same display keeps arriving and are dropped once a different one
 * does, so the order of calls in the last test matters.
 */
using SkyFerryRun.Engine;

namespace SkyFerryRun.Desktop.Tests;

public class CommandLineDisplayTests
{
    private static readonly DisplaySettings Saved = new(1920, 1080, WindowMode.Fullscreen, false, 60);

    public static TheoryData<string, CommandLineDisplay, DisplaySettings> Cases => new()
    {
        { "size only", new CommandLineDisplay { Width = 800, Height = 600 }, Saved with { Width = 800, Height = 600 } },
        { "width only keeps the saved height", new CommandLineDisplay { Width = 1000 }, Saved with { Width = 1000 } },
        { "--windowed", new CommandLineDisplay { Fullscreen = false }, Saved with { Mode = WindowMode.Windowed } },
        { "--fullscreen keeps a saved full-screen mode", new CommandLineDisplay { Fullscreen = true }, Saved },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Explicit_options_replace_only_their_own_values_of_the_saved_display(string what, CommandLineDisplay cmd, DisplaySettings expected)
    {
        // Compared by value inside Assert.True so that a failure shows the case's description.
        Assert.True(expected == cmd.Resolve(Saved), what);
        Assert.Equal(new DisplaySettings(1920, 1080, WindowMode.Fullscreen, false, 60), Saved); // the saved value itself is untouched
    }

    [Fact]
    public void Fullscreen_over_a_saved_window_is_borderless_and_nothing_given_is_the_saved_display()
    {
        var windowed = Saved with { Mode = WindowMode.Windowed };
        Assert.Equal(WindowMode.Borderless, new CommandLineDisplay { Fullscreen = true }.Resolve(windowed).Mode);
        // Asks for the same instance, not just an equal one: with no options, Resolve hands its
        // argument back.
        Assert.Same(windowed, new CommandLineDisplay().Resolve(windowed));
    }

    [Fact]
    public void The_command_line_wins_until_the_player_chooses_another_display_in_the_game()
    {
        var cmd = new CommandLineDisplay { Width = 800, Height = 600, Fullscreen = false };
        Assert.Equal((800, 600, WindowMode.Windowed), Shape(cmd.Resolve(Saved)));
        // An equal copy, so the repeat has to be recognised by value and not by reference.
        Assert.Equal((800, 600, WindowMode.Windowed), Shape(cmd.Resolve(Saved with { })));   // another change (volume) re-sends the same display

        var chosen = Saved with { Width = 2560, Height = 1440 };
        // A different size counts as the player's choice and comes back unchanged, without the 800
        // x 600 or the windowed mode.
        Assert.Equal(chosen, cmd.Resolve(chosen));
        Assert.Equal(Saved, cmd.Resolve(Saved));                                               // released for the rest of the run
    }

    private static (int, int, WindowMode) Shape(DisplaySettings d) => (d.Width, d.Height, d.Mode);
}
