using SkyFerryRun.Engine;
using SkyFerryRun.Game.Menu;

namespace SkyFerryRun.Game.Tests.Menu;

public class MenuScriptTests
{
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void The_fresh_start_script_reaches_the_first_stunt_level_and_leaves_the_keys()
    {
        var f = new MenuFixture(answerConsent: false);
        var runner = ScriptRunner.FromFile(f.Runtime, RepoFile("docs/scripts/menu-to-first-level.txt"));
        MenuSteps.Register(runner);
        f.Runtime.BeforeUpdate += runner.OnFrame;
        f.Runtime.BeforeUpdate += () => f.AdTimer.Advance(MenuFixture.Frame);
        HeadlessHost.Run(f.Runtime, MenuFixture.Frame, maxSeconds: 60);
        Assert.True(runner.ExitCode == 0, runner.FailureLine);
        Assert.Equal(GameScenes.GamePlay, f.SceneName);
        foreach (var key in new[] { "levels", "levelss", "UnlockedLevels", "PolicyCheck", "ad" })
            Assert.Equal(1, f.Prefs.GetInt(key, -1));
    }

    [Fact]
    public void Wait_scene_fails_with_the_active_scene_named()
    {
        var f = new MenuFixture();
        var runner = new ScriptRunner(f.Runtime, ScriptRunner.Parse(["wait-scene GamePlay 0.05"]));
        MenuSteps.Register(runner);
        f.Runtime.BeforeUpdate += runner.OnFrame;
        HeadlessHost.Run(f.Runtime, MenuFixture.Frame, maxSeconds: 30);
        Assert.Equal(ScriptRunner.ExitFailure, runner.ExitCode);
        Assert.Contains("active scene is 'MainMenu'", runner.FailureLine);
    }
}
