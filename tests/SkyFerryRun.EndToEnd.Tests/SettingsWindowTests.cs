/*
 * Drives the real window through two scripted runs of one GameProcess, so the second run starts
 * from what the first one stored. The first run starts full screen, declines personalised ads and
 * steps three settings; the second reads them back on the same screen and then flips the ad
 * choice.
 */
namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>The settings screen in the real window: what it shows is the window's own, and its changes outlive the run.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class SettingsWindowTests
{
    [WindowFact]
    public async Task A_full_screen_first_run_shows_its_mode_and_the_changes_made_are_there_after_a_restart()
    {
        var game = new GameProcess("settings-window");
        var first = """
            wait 0.5
            press UnPersonalisedadsSet
            press Continue
            wait 6.5
            press OpenSettings
            expect-text "Value WindowMode" Borderless
            press "SettingPrev Music"
            press "SettingPrev Music"
            press "SettingPrev Graphics"
            press "SettingNext Hud"
            expect-text "Value Music" 80%
            screenshot screenshots/settings.png
            quit
            """;
        var run = await game.Run(first, ["--ad-fail", "--fullscreen"]);
        Assert.True(run.ExitCode == 0, run.Describe());
        GameProcess.AssertDrawnFrame(game.Shot("settings"));

        // Started without --fullscreen, so Windowed shows that the first run's mode came from its
        // option and was not kept as a setting. AdConsent is still Off from the first run, and
        // stepping it on must store npa as 0.
        var second = """
            wait 6.5
            press OpenSettings
            expect-text "Value WindowMode" Windowed
            expect-text "Value Music" 80%
            expect-text "Value Graphics" Medium
            expect-text "Value Hud" Speed
            expect-text "Value AdConsent" Off
            press "SettingNext AdConsent"
            expect-pref npa 0
            quit
            """;
        var again = await game.Run(second, ["--ad-fail"]);
        Assert.True(again.ExitCode == 0, again.Describe());
    }
}
