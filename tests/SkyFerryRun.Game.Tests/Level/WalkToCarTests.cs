/*
 * Runs script lines such as walk-to-car 3 in the garage and checks where the walker ends up or how
 * the step fails. The gameplay steps are registered on a ScriptRunner hooked to BeforeUpdate, and
 * the fixture ticks until the runner finishes or a time limit passes.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Tests.Level;

public class WalkToCarTests
{
    /// <summary>Runs script lines against a garage with real physics until the script ends.</summary>
    private static (ScriptRunner runner, LevelFixture f) Run(string[] lines, double limit = 60)
    {
        var f = new LevelFixture(false, true);
        var runner = new ScriptRunner(f.Rt, ScriptRunner.Parse(lines));
        GameplaySteps.Register(runner);
        f.Rt.BeforeUpdate += runner.OnFrame;
        var end = f.Rt.Time.UnscaledTime + limit;
        while (!runner.Finished && f.Rt.Time.UnscaledTime < end) f.Tick();
        // Separates a script that hung from one that failed: a failed step finishes the runner
        // too, and callers then read ExitCode or FailureLine.
        Assert.True(runner.Finished, "the script did not finish");
        return (runner, f);
    }

    [Theory]
    [InlineData(0, "free")]
    [InlineData(3, "Price: 8000")]
    public void The_walker_reaches_the_zone_of_the_car_asked_for(int car, string label)
    {
        var (runner, f) = Run(["wait 2.1", $"walk-to-car {car}"]);
        Assert.Null(runner.FailureLine);
        Assert.Equal(car, f.Int("PlayerNo"));
        Assert.Equal(label, f.Obj("Price_text").GetComponent<UiLabel>()!.Text);
        // A key still held after the step would keep the walker moving.
        Assert.All(new[] { Key.Up, Key.Down, Key.Left, Key.Right }, k => Assert.False(f.Rt.Input.GetKey(k)));
    }

    [Theory]
    [InlineData("walk-to-car 13", "car number 0 to 12")]
    [InlineData("walk-to-car x", "car number 0 to 12")]
    public void Bad_car_numbers_fail_the_script(string line, string why)
    {
        var (runner, _) = Run([line]);
        Assert.Equal(ScriptRunner.ExitFailure, runner.ExitCode);
        Assert.Contains(why, runner.FailureLine);
    }

    [Fact]
    public void A_walker_that_cannot_move_fails_the_step_after_its_time_limit()
    {
        var f = new LevelFixture(false, true);
        // With its character component off the walker stays put, so WalkTimeout has to end the
        // step. The loop allows 5 seconds beyond that before it gives up.
        f.Obj("Walker").GetComponent<Vehicles.ThirdPersonCharacter>()!.Enabled = false;
        var runner = new ScriptRunner(f.Rt, ScriptRunner.Parse(["walk-to-car 12"]));
        GameplaySteps.Register(runner);
        f.Rt.BeforeUpdate += runner.OnFrame;
        while (!runner.Finished && f.Rt.Time.UnscaledTime < GameplaySteps.WalkTimeout + 5) f.Tick();
        Assert.Equal(ScriptRunner.ExitFailure, runner.ExitCode);
        Assert.Contains("did not reach car 12", runner.FailureLine);
    }
}
