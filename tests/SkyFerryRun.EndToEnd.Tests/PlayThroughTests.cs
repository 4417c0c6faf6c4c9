namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>
/// A new player's first session in the real window, from a fresh data folder: the consent screen,
/// the main menu, every mode's level screen, level 1 of each mode driven to a win, the next level,
/// pause and resume, home and quit; then a second start that finds the progress kept. Every step
/// leaves a screenshot under TestResults/e2e/, and each one must be a drawn frame.
/// </summary>
[Collection(GameWindowCollection.Name)]
public sealed class PlayThroughTests
{
    /// <summary>Choosing the car in the garage: walk up to the free car and take it.</summary>
    private const string ChooseCar = """
        walk-to-car 0
        expect-text Price_text free
        press Select_Button_Func
        """;

    private static string Level1(string mode, string levelButton, string unlockedKey, string shot) => $"""
        press selectScene
        press {mode}
        press "{levelButton} 1"
        wait-scene GamePlay
        wait 2.5
        expect-active start_cash_panel
        screenshot screenshots/{shot}-garage.png
        {ChooseCar}
        wait 3.5
        expect-active GamePlay
        screenshot screenshots/{shot}-driving.png
        autodrive
        expect-outcome won
        wait 2.5
        expect-active levelComplete
        expect-pref {unlockedKey} 2
        screenshot screenshots/{shot}-won.png
        """;

    private const string BackToMenu = """
        wait-scene MainMenu
        wait 6.5
        expect-active MainMenu_Panel
        """;

    [WindowFact]
    public async Task A_new_player_wins_level_one_of_every_mode_and_finds_the_progress_kept_on_the_next_start()
    {
        var game = new GameProcess("play-through");
        // Loads that never fill keep interstitials out of the script's way; the consent and banners are real.
        string[] args = ["--ad-fail"];
        var first = $"""
            wait 0.5
            screenshot screenshots/01-consent.png
            press UnPersonalisedadsSet
            press Continue
            wait 6.5
            expect-active MainMenu_Panel
            screenshot screenshots/02-main-menu.png
            press selectScene
            expect-active selectionPanel
            screenshot screenshots/03-mode-selection.png
            press Impossible
            expect-active ImpossibleSelection
            screenshot screenshots/04-impossible-levels.png
            press BackToMain
            press Parking
            expect-active parkingPanel
            screenshot screenshots/05-parking-levels.png
            press BackToMain
            press Levels
            expect-active levelsPanel
            screenshot screenshots/06-stunt-levels.png
            press BackToMain
            press BackToMain
            {Level1("Levels", "Goto_Level_X", "UnlockedLevels", "07-stunt")}
            press NextFunc
            # The next level starts in place with the same car, after its loading cover.
            wait 2.5
            expect-pref levels 2
            expect-active GamePlay
            press Pause_Resume
            expect-active Pause_Panel
            screenshot screenshots/08-stunt-2-paused.png
            press Pause_Resume
            expect-inactive Pause_Panel
            wait 0.5
            screenshot screenshots/09-stunt-2-resumed.png
            press Pause_Resume
            press Home
            {BackToMenu}
            {Level1("Impossible", "Goto_Level_X_new", "UnlockedLevelsnew", "10-impossible")}
            press Home
            {BackToMenu}
            {Level1("Parking", "Goto_Level_X_new", "UnlockedLevelpark", "11-parking")}
            press Home
            {BackToMenu}
            press Quit
            expect-active Quit_panel
            screenshot screenshots/12-quit.png
            press Quit_Yes
            """;
        var run = await game.Run(first, args, minutes: 8);
        Assert.True(run.ExitCode == 0, run.Describe());

        var second = """
            wait 0.5
            expect-pref PolicyCheck 1
            expect-pref UnlockedLevels 2
            expect-pref UnlockedLevelsnew 2
            expect-pref UnlockedLevelpark 2
            wait 6.5
            press selectScene
            press Levels
            expect-inactive "Locks #2"
            expect-active "Locks #3"
            screenshot screenshots/13-second-start-stunt-levels.png
            quit
            """;
        var again = await game.Run(second, args);
        Assert.True(again.ExitCode == 0, again.Describe());

        var shots = Directory.GetFiles(Path.Combine(game.Root, "screenshots"), "*.png").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(19, shots.Count);
        foreach (var shot in shots) GameProcess.AssertDrawnFrame(shot);
    }
}
