using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun.Game.Tests.Track;

public class LevelVerifierTests
{
    private static Runtime GameRuntime()
    {
        var rt = new Runtime(Services.CreateHeadless(prefs: new MemoryPreferences()));
        Vehicles.JitterPhysicsWorld.Attach(rt);
        GameScenes.Register(rt);
        GameServices.AddTo(rt, new GameSettings());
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

    [Fact]
    public void A_human_model_seed_drives_the_same_way_twice_through_on_off_keys()
    {
        // Deterministic solving, as the game runs it, so the same keys at the same moments give the same drive.
        Runtime Deterministic()
        {
            var rt = GameRuntime();
            ((Vehicles.JitterPhysicsWorld)rt.Physics!).Deterministic = true;
            return rt;
        }
        var pedals = new HashSet<float>();
        var rt = Deterministic();
        // What the car reads from its keyboard input in every frame of the first run.
        rt.FixedStepped += () =>
        {
            if (canvas_handler.instance?.PlayerCar?.GetComponent<Vehicles.CarController>() is { } car && car.GetComponent<HumanDriver>() is not null)
            {
                Assert.True(car.AcceptPlayerInput);
                pedals.Add(car.Throttle);
                pedals.Add(car.Brake);
            }
        };
        var first = LevelVerifier.Run(rt, PlayMode.Stunts, 2, by: VerifyDriver.Human, seed: 3);
        var again = LevelVerifier.Run(Deterministic(), PlayMode.Stunts, 2, by: VerifyDriver.Human, seed: 3);

        Assert.Equal(VerifyDriver.Human, first.Driver);
        Assert.Equal(3, first.Seed);
        Assert.True(first.DriveSeconds > 20, $"the drive ended after {first.DriveSeconds:0.0} s: {first.Note}");
        Assert.Equal((first.Won, first.SecondsLeft, first.Stars, first.DriveSeconds, first.Note), (again.Won, again.SecondsLeft, again.Stars, again.DriveSeconds, again.Note));
        // Another seed aims at other speeds, so it drives another way.
        var other = LevelVerifier.Run(Deterministic(), PlayMode.Stunts, 2, by: VerifyDriver.Human, seed: 4);
        Assert.NotEqual(HumanDriverModel.SpeedErrorFor(3), HumanDriverModel.SpeedErrorFor(4));
        Assert.NotEqual(first.DriveSeconds, other.DriveSeconds);
        // Keys, not pedal amounts: the pedals were only ever fully up or fully down.
        Assert.Equal([0f, 1f], pedals.Order());
    }
}
