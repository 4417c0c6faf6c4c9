using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun.Game.Tests.Track;

public class LevelVerifierTests
{
    private static Runtime GameRuntime()
    {
        var rt = new Runtime(Services.CreateHeadless(prefs: new MemoryPreferences()));
        GameScenes.SetUpLayers();
        Vehicles.JitterPhysicsWorld.Attach(rt);
        GameScenes.Register(rt.Scenes);
        return rt;
    }

    [Theory]
    [InlineData(PlayMode.Stunts, 2)]
    [InlineData(PlayMode.Impossible, 1)]
    [InlineData(PlayMode.Parking, 1)]
    public void The_autopilot_wins_a_level_of_each_mode_from_the_start_point(PlayMode mode, int level)
    {
        // A real car on the real physics: the finish line, checkpoints and the parking hold
        // (standing under 0.1 km/h in the bay until the indicator reads "DONE") all have to work.
        var r = LevelVerifier.Run(GameRuntime(), mode, level);
        Assert.True(r.Won, r.Note);
        Assert.InRange(r.SecondsLeft, 31, Modes.Of(mode).CountdownFor(level));
        Assert.Equal(3, r.Stars);
    }

    [Fact]
    public void A_car_that_cannot_move_loses_on_the_countdown()
    {
        var rt = GameRuntime();
        rt.BeforeUpdate += () =>
        {
            if (canvas_handler.instance?.PlayerCar?.GetComponent<Vehicles.CarController>() is { } car) car.KillEngine();
        };
        var r = LevelVerifier.Run(rt, PlayMode.Parking, 1);
        Assert.False(r.Won);
        Assert.Equal(0, r.SecondsLeft);
        Assert.Equal(0, r.Stars);
        Assert.Contains("countdown", r.Note);
    }
}
