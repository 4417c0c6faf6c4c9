/*
 * Runs text scripts against a headless menu game and checks how they end. Each test builds a
 * MenuFixture, registers the menu steps on a ScriptRunner and hooks the runner to BeforeUpdate,
 * all before HeadlessHost runs the frames up to a time cap. The outcome is then read from ExitCode
 * and FailureLine.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Menu;

namespace SkyFerryRun.Game.Tests.Menu;

public class MenuScriptTests
{
    private static string RepoFile(string relative)
    {
        // Climbs from the test binaries' folder towards the drive root, so the depth of the build
        // output folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void The_fresh_start_script_reaches_the_first_stunt_level_and_leaves_the_keys()
    {
        // Without the consent answer PolicyCheck is not seeded, so the 1 asserted below has to be
        // written during the run.
        var f = new MenuFixture(answerConsent: false);
        var runner = ScriptRunner.FromFile(f.Runtime, RepoFile("docs/scripts/menu-to-first-level.txt"));
        MenuSteps.Register(runner);
        f.Runtime.BeforeUpdate += runner.OnFrame;
        // The ads clock only moves by hand. One frame's worth per update makes the fixture's 1.0 s
        // load come due after about 60 frames.
        f.Runtime.BeforeUpdate += () => f.AdTimer.Advance(MenuFixture.Frame);
        HeadlessHost.Run(f.Runtime, MenuFixture.Frame, maxSeconds: 60);
        Assert.True(runner.ExitCode == 0, runner.FailureLine);
        Assert.Equal(GameScenes.GamePlay, f.SceneName);
        // The default of -1 makes a missing key fail.
        foreach (var key in new[] { "levels", "levelss", "UnlockedLevels", "PolicyCheck", "ad" })
            Assert.Equal(1, f.Prefs.GetInt(key, -1));
    }

    [Fact]
    public void Wait_scene_fails_with_the_active_scene_named()
    {
        var f = new MenuFixture();
        // 0.05 s is three frames of 1/60 s, and nothing here asks the game to leave the menu.
        var runner = new ScriptRunner(f.Runtime, ScriptRunner.Parse(["wait-scene GamePlay 0.05"]));
        MenuSteps.Register(runner);
        f.Runtime.BeforeUpdate += runner.OnFrame;
        HeadlessHost.Run(f.Runtime, MenuFixture.Frame, maxSeconds: 30);
        Assert.Equal(ScriptRunner.ExitFailure, runner.ExitCode);
        Assert.Contains("active scene is 'MainMenu'", runner.FailureLine);
    }

    /// <summary>
    /// 1e39 is finite as a double but beyond float's maximum of about 3.4e38. An expected text may
    /// be just a fragment of the failure line.
    /// </summary>
    [Theory]
    [InlineData("wait-scene GamePlay NaN", "wait-scene needs a number of seconds from 0 up to 86400 (a day), not 'NaN'")]
    [InlineData("wait-scene GamePlay 1e39", "not '1e39'")]
    [InlineData("autodrive Infinity", "autodrive needs a number of seconds above 0 up to 86400 (a day), not 'Infinity'")]
    [InlineData("autodrive 0", "autodrive needs a number of seconds above 0")]
    [InlineData("view-level NaN", "view-level needs a fraction F from 0 to 1, not 'NaN'")]
    [InlineData("view-level 0.5 1e39", "view-level needs a height from -5000 to 5000 m, not '1e39'")]
    [InlineData("view-level 0.5 10 -Infinity", "view-level needs a distance back from -5000 to 5000 m, not '-Infinity'")]
    public void Game_steps_refuse_numbers_that_are_not_finite_or_absurd(string step, string failure)
    {
        // Checked before the step looks at the game, so the line fails for what is wrong with it.
        var f = new MenuFixture();
        var runner = new ScriptRunner(f.Runtime, ScriptRunner.Parse([step, "quit"]));
        MenuSteps.Register(runner);
        SkyFerryRun.Game.Track.TrackSteps.Register(runner);
        f.Runtime.BeforeUpdate += runner.OnFrame;
        HeadlessHost.Run(f.Runtime, MenuFixture.Frame, maxSeconds: 5);
        Assert.Equal(ScriptRunner.ExitFailure, runner.ExitCode);
        Assert.Contains(failure, runner.FailureLine);
    }
}
