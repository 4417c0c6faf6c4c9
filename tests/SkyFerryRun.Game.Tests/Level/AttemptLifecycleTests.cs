using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Vehicles;
using Timer = SkyFerryRun.Game.Track.Timer;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>
/// What one attempt leaves pending (outcome calls of its car, its countdown's time-out, the sinking
/// sequence, checkpoint counts, the fuel clock) ends with it when next level or retry builds the next one.
/// </summary>
public class AttemptLifecycleTests
{
    private static (string, int)[] Mode(PlayMode mode, int level, params (string, int)[] more)
        => Modes.All.Select(m => (Modes.Of(m).Flag, m == mode ? 1 : 0)).Append((Modes.Of(mode).LevelKey, level)).Concat(more).ToArray();

    /// <summary>The attempt just built runs on its own: no outcome, no panel of the old one, a fresh car with its camera.</summary>
    private static void AssertCleanAttempt(LevelFixture f, GameObject oldCar, int score)
    {
        Assert.False(f.H.fail, "the new attempt already has an outcome");
        foreach (var panel in new[] { "levelComplete", "levelFailObject", "waterRespawn", "fuelEndPanel", "loading_advert_panel", "blackScreen" })
            Assert.False(f.Active(panel), panel + " is up over the new attempt");
        Assert.Equal(score, f.Int("GameScore", 100));
        Assert.True(oldCar.IsDestroyed);
        Assert.NotSame(oldCar, f.H.PlayerCar);
        Assert.True(f.H.MainCamera!.GetComponent<CarCamera>()!.Enabled);
    }

    [Fact]
    public void Next_after_a_parking_win_builds_level_2_without_the_old_cars_pending_wins()
    {
        var f = new LevelFixture(false, true, Mode(PlayMode.Parking, 1));
        f.SelectCar();
        f.H.PlayerCar!.AddComponent<PathDriver>().Path = LevelFiles.Load(PlayMode.Parking, 1)!.Path;
        for (int i = 0; i < 20000 && !f.Active("levelComplete"); i++) f.Tick();
        Assert.True(f.Active("levelComplete"), "parking level 1 was not won");
        // The car stands on in the bay: its hold schedules one more win at every physics step.
        f.Advance(1);
        var old = f.H.PlayerCar!;
        int score = f.Int("GameScore");
        Assert.True(old.GetComponent<CarRules>()!.IsInvoking(nameof(CarRules.parkingwin)));

        f.Press("NextFunc");
        f.Advance(4);

        AssertCleanAttempt(f, old, score);
        Assert.Equal(2, f.H.CurrentLevelOf(PlayMode.Parking));
        Assert.Equal(2, f.Int("UnlockedLevelpark"));
        Assert.Equal(1, f.Int("Game Won"));
    }

    public enum Leftover
    {
        /// <summary>Parking: the countdown ran out, then the hold completed in the two seconds before the time-out's loss.</summary>
        TimeOutBehindAWin,
        /// <summary>Stunts: a fail zone over the sea; the loss comes first, the sinking car's water panel after it.</summary>
        SinkingBehindALoss,
        /// <summary>Impossible track 1: a checkpoint still counting for the old car.</summary>
        CheckpointCounting,
    }

    [Theory]
    [InlineData(Leftover.TimeOutBehindAWin)]
    [InlineData(Leftover.SinkingBehindALoss)]
    [InlineData(Leftover.CheckpointCounting)]
    public void What_the_old_attempt_left_pending_dies_with_it(Leftover leftover)
    {
        var mode = leftover switch { Leftover.TimeOutBehindAWin => PlayMode.Parking, Leftover.SinkingBehindALoss => PlayMode.Stunts, _ => PlayMode.Impossible };
        var f = new LevelFixture(Mode(mode, 1));
        f.StartRebuiltAttempt();
        var old = f.H.PlayerCar!;
        Timer? checkpoint = null;
        switch (leftover)
        {
            case Leftover.TimeOutBehindAWin:
                f.H.timeOfGamePlay = 1;
                f.Advance(1.05);
                Assert.False(f.Active("GamePlay"));
                f.H.CallComplete();
                Assert.True(f.Active("levelComplete"));
                break;
            case Leftover.SinkingBehindALoss:
                f.H.DroppedOntoWater();
                f.H.CallFail();
                f.Advance(1.2);
                Assert.True(f.Active("waterRespawn") && f.Active("levelFailObject"));
                break;
            case Leftover.CheckpointCounting:
                checkpoint = LevelSlot.Of(f.Rt, PlayMode.Impossible, 1)!.GameObject.GetComponentsInChildren<Timer>()[0];
                checkpoint.player = old;
                checkpoint.Time_Count();
                f.Advance(5.5);
                Assert.Equal(checkpoint.temp - 5, checkpoint.CountDown);
                f.H.CallFail();
                break;
        }
        int score = f.Int("GameScore", 100);

        f.Press(f.Active("levelComplete") ? "NextFunc" : "Restart_Levels");
        f.Advance(4);

        AssertCleanAttempt(f, old, score);
        Assert.False(f.Active("RespawnWater"));
        if (checkpoint is not null)
        {
            Assert.False(checkpoint.IsInvoking(nameof(Timer.Timer_Start)));
            Assert.Equal(checkpoint.temp, checkpoint.CountDown);
        }
    }

    [Fact]
    public void A_respawn_ends_the_sinking_sequence_it_answers()
    {
        var f = new LevelFixture(Mode(PlayMode.Stunts, 1));
        f.StartRebuiltAttempt();
        f.H.DroppedOntoWater();
        f.Advance(2.5);
        f.H.DroppedOntoWater(); // the sinking car touches the water again
        f.Advance(0.6);
        f.Press("RespawnWater");
        f.Advance(4);
        Assert.False(f.Active("waterRespawn") || f.Obj("RespawnWater").ActiveSelf, "the water panel came back after the respawn");
        Assert.False(f.Active("loading_advert_panel"));
    }

    [Fact]
    public void Retry_and_next_with_the_fuel_gauge_kept_run_one_fuel_clock()
    {
        var f = new LevelFixture(Mode(PlayMode.Stunts, 1, ("offroad", 1)));
        f.StartRebuiltAttempt();
        for (int i = 0; i < 2; i++)
        {
            f.H.CallFail();
            f.Press("Restart_Levels");
            f.Advance(2.05);
        }
        f.H.CallComplete();
        f.Press("NextFunc");
        f.Advance(2.05);

        Assert.Equal(canvas_handler.FuelTicks, f.H.FuelTicksLeft);
        f.Advance(10);
        Assert.Equal(canvas_handler.FuelTicks - 10, f.H.FuelTicksLeft);
        // Empty on the 121st tick after the clock started, the panel a second later.
        f.Advance(111.4);
        Assert.False(f.Active("fuelEndPanel"));
        f.Advance(1);
        Assert.True(f.Active("fuelEndPanel"));
    }

    [Fact]
    public void Retry_after_a_dry_tank_and_a_loss_drives_on_a_full_tank_without_the_fuel_panel()
    {
        var f = new LevelFixture(Mode(PlayMode.Stunts, 1, ("offroad", 1)));
        f.StartRebuiltAttempt();
        f.Advance(125);
        Assert.True(f.Active("fuelEndPanel"));
        f.H.CallFail();
        var old = f.H.PlayerCar!;

        f.Press("Restart_Levels");
        f.Advance(2.05);

        AssertCleanAttempt(f, old, 100);
        Assert.False(f.H.RefillRunning);
        Assert.True(f.Active("GamePlay"));
        Assert.Equal(canvas_handler.FuelTicks, f.H.FuelTicksLeft);
        Assert.Equal(1f, f.H.fill_Image!.FillAmount);
        Assert.Equal(1f, f.H.FillImgIcon!.FillAmount);
        f.Advance(3);
        Assert.Equal(canvas_handler.FuelTicks - 3, f.H.FuelTicksLeft);
    }
}
