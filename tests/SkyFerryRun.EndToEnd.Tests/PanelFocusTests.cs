namespace SkyFerryRun.EndToEnd.Tests;

/// <summary>
/// Keyboard play in the real window: a panel opened over another and closed with the back key hands
/// the focus back, so the next Enter presses the panel's button instead of only finding it.
/// </summary>
[Collection(GameWindowCollection.Name)]
public sealed class PanelFocusTests
{
    [WindowFact]
    public async Task After_the_quit_question_is_closed_with_Escape_Enter_presses_RESPAWN_on_the_splash_panel()
    {
        var game = new GameProcess("panel-focus");
        // Stunt level 1 with the keyboard alone, the free car, then straight on and right off the quay into the sea.
        var run = await game.Run("""
            wait 6.5
            press Continue
            key Down
            key Enter
            key Right
            key Enter
            key Down
            key Enter
            wait 0.6
            key Escape
            wait-scene GamePlay
            wait 2.5
            walk-to-car 0
            wait 0.5
            key Enter
            wait 3.5
            hold Up 8
            wait 1
            hold Right 1.2
            wait 6
            wait-active RespawnWater 10
            key Escape
            wait 0.3
            expect-active Quit_Panel
            wait 1
            key Escape
            wait 0.3
            expect-inactive Quit_Panel
            key Enter
            wait 3
            expect-inactive RespawnWater
            screenshot screenshots/respawned.png
            quit
            """, ["--ad-fail"]);
        Assert.True(run.ExitCode == 0, run.Describe());
        GameProcess.AssertDrawnFrame(game.Shot("respawned"));
    }
}
