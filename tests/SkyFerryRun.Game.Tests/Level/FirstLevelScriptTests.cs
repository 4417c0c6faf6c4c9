/*
 * Plays a script file from an empty store, starting at the menu scene, with the real physics and
 * all three sets of script steps registered. The runner acts from BeforeUpdate, and the stored
 * values are checked once the run is over.
 */
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>The whole way from a fresh store through the menu, the garage and the first stunt level, with the real physics.</summary>
public class FirstLevelScriptTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the root until the relative path exists, so the
    /// test does not depend on the working directory.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void A_fresh_player_walks_to_car_0_and_wins_the_first_stunt_level_with_three_stars()
    {
        var prefs = new MemoryPreferences();
        var rt = new Runtime(Services.CreateHeadless(prefs: prefs));
        Vehicles.JitterPhysicsWorld.Attach(rt);
        GameScenes.Register(rt);
        GameServices.AddTo(rt, new GameSettings());
        var runner = ScriptRunner.FromFile(rt, RepoFile("docs/scripts/first-stunt-level.txt"));
        Game.Level.GameplaySteps.Register(runner);
        Game.Track.TrackSteps.Register(runner);
        Game.Menu.MenuSteps.Register(runner);
        // Hooked up before the first scene loads, so the script sees the run from its first frame.
        rt.BeforeUpdate += runner.OnFrame;
        rt.Scenes.LoadImmediate(0);
        HeadlessHost.Run(rt, 1f / 60f, maxSeconds: 240);

        Assert.True(runner.ExitCode == 0 && runner.Finished, runner.FailureLine ?? "the script did not finish");
        Assert.Equal(2, prefs.GetInt("UnlockedLevels"));
        Assert.Equal(400, prefs.GetInt("GameScore"));
        // The default of -1 tells a stored car 0 from a key that was never written.
        Assert.Equal(0, prefs.GetInt("PlayerNo", -1));
        Assert.True(Game.Level.canvas_handler.instance!.timeOfGamePlay > 30);
    }
}
