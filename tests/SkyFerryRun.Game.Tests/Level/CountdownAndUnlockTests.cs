/*
 * Drives a headless gameplay scene through its countdown, the set-up of the car for each mode, car
 * ownership by score, the control-mode ticks and the pick-up counter. Stored values go in through
 * the LevelFixture constructor, which writes them before it loads the scene and runs one frame.
 * SelectCar then has to run before a test reads PlayerCar or the level's time. Time moves only
 * when Advance or Tick is called, in steps of 0.02 s. Results are read from the handler's fields,
 * the store and the active state of named objects.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Tests.Level;

public class CountdownAndUnlockTests
{
    /// <summary>
    /// Minutes are not padded but seconds are: 9 gives "0:09" and 179 is 2 * 60 + 59, so "2:59".
    /// From 600 on the minutes simply take a second digit.
    /// </summary>
    [Theory]
    [InlineData(179, "2:59")]
    [InlineData(60, "1:00")]
    [InlineData(59, "0:59")]
    [InlineData(9, "0:09")]
    [InlineData(0, "0:00")]
    [InlineData(600, "10:00")]
    public void Countdown_label_is_minutes_and_two_digit_seconds(int seconds, string text)
        => Assert.Equal(text, canvas_handler.FormatCountdown(seconds));

    [Fact]
    public void Countdown_turns_red_with_warning_at_ten_and_fails_two_seconds_after_zero()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.SelectCar();
        // The 3.1 s that SelectCar runs have taken nothing off the time, so the count starts with
        // callTime and not with the set-up.
        Assert.Equal(180, f.H.timeOfGamePlay);
        var warning = f.Obj("CanvasObj").GetComponent<AudioSource>()!;

        // The count drops by one a second, so one second later 179 is left and the label reads
        // "2:59".
        f.H.callTime();
        f.Advance(1.0);
        Assert.Equal("2:59", f.H.timerText!.Text);
        Assert.Equal(Color.White, f.H.timerText.Color);

        f.Advance(168.0); // 180 - 169 = 11 left
        Assert.Equal("0:11", f.H.timerText.Text);
        Assert.False(warning.IsPlaying);
        // The step from 11 to 10 is the threshold: at 11 the warning is still silent, at 10 the
        // colour and the sound change together.
        f.Advance(1.0);
        Assert.Equal("0:10", f.H.timerText.Text);
        Assert.Equal(Color.Red, f.H.timerText.Color);
        Assert.True(warning.IsPlaying);

        // Reaching zero hides the HUD, stops the warning and cuts the engine at once, while the
        // fail panel waits two more seconds. The next advance is 2.05 s to land just past that
        // delay.
        f.Advance(10.0);
        Assert.Equal("0:00", f.H.timerText.Text);
        Assert.False(warning.IsPlaying);
        Assert.False(f.Active("GamePlay"));
        Assert.False(f.H.PlayerCar!.GetComponent<Vehicles.CarController>()!.EngineRunning);
        Assert.False(f.Active("levelFailObject"));
        f.Advance(2.05);
        Assert.True(f.Active("levelFailObject"));
        Assert.True(f.H.fail);
    }

    [Fact]
    public void Countdown_started_twice_runs_at_double_speed_until_stopped()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.SelectCar();
        f.H.callTime();
        // A second call adds a count beside the first instead of replacing it. Each takes one a
        // second, so 3 s cost 6 and 180 becomes 174.
        f.H.callTime();
        f.Advance(3.0);
        Assert.Equal(174, f.H.timeOfGamePlay);
        // One stopTimer call ends both counts, so the value stays at 174 for the next 3 s.
        f.H.stopTimer();
        f.Advance(3.0);
        Assert.Equal(174, f.H.timeOfGamePlay);
    }

    /// <summary>
    /// The rows sit on the edges of the level bands: stunts change between 9 and 10 and again
    /// between 23 and 24. Stunt level 0 gets 200, the time of the middle band, not the 180 of level
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.Stunts, 9, 180)]
    [InlineData(PlayMode.Stunts, 10, 200)]
    [InlineData(PlayMode.Stunts, 23, 200)]
    [InlineData(PlayMode.Stunts, 24, 250)]
    [InlineData(PlayMode.Stunts, 30, 250)]
    [InlineData(PlayMode.Stunts, 0, 200)]
    [InlineData(PlayMode.Impossible, 1, 150)]
    [InlineData(PlayMode.Impossible, 15, 220)]
    [InlineData(PlayMode.Impossible, 24, 280)]
    [InlineData(PlayMode.Parking, 9, 120)]
    [InlineData(PlayMode.Parking, 10, 180)]
    [InlineData(PlayMode.Parking, 30, 200)]
    public void Set_up_takes_the_countdown_and_tuning_of_the_mode(PlayMode mode, int level, int seconds)
    {
        var facts = Modes.Of(mode);
        // The mode's own flag and level key pick what is played. No "PlayerNo" is stored, so the
        // car is expected to carry the mode's plain tuning.
        var f = new LevelFixture((facts.Flag, 1), (facts.LevelKey, level));
        f.SelectCar();
        Assert.Equal(seconds, f.H.timeOfGamePlay);
        var car = f.H.PlayerCar!.GetComponent<Vehicles.CarController>()!;
        Assert.Equal((facts.Drive, facts.EngineTorque, facts.TopSpeedKmh), (car.Drive, car.EngineTorque, car.MaxSpeedKmh));
        // Only parking starts in neutral, so only there must the gear buttons and their hint be
        // visible.
        Assert.Equal(mode == PlayMode.Parking, car.NeutralGear);
        Assert.Equal(mode == PlayMode.Parking, f.Active("gearButtonCanvas"));
        Assert.Equal(mode == PlayMode.Parking, f.Active("GearHint"));   // the keys that leave neutral are on screen
    }

    [Fact]
    public void A_dearer_car_gets_its_own_set_up_at_every_attempt()
    {
        var facts = Modes.Parking;
        // A score of 30000 is what it takes to own car 12, the last one, and "PlayerNo" makes it
        // the stored choice.
        var f = new LevelFixture((facts.Flag, 1), (facts.LevelKey, 3), ("PlayerNo", 12), ("GameScore", 30000));
        f.SelectCar();
        var car = f.H.PlayerCar!.GetComponent<Vehicles.CarController>()!;
        var want = CarTuning.For(facts, 12);
        Assert.Equal((want.Drive, want.EngineTorque, want.TopSpeedKmh, want.BrakeStrength), (car.Drive, car.EngineTorque, car.MaxSpeedKmh, car.BrakeStrength));
        // Shows that the tuning for car 12 really differs from the mode's base torque; if they
        // were equal, the comparison above would also pass for an untuned car.
        Assert.True(car.EngineTorque > facts.EngineTorque);
        // A second set-up on the same car sets the same values, not values scaled twice.
        f.H.PlayParking();
        Assert.Equal(want.EngineTorque, car.EngineTorque);
    }

    [Fact]
    public void Free_drive_places_the_car_without_banner_countdown_or_tuning()
    {
        var f = new LevelFixture(("offroad", 1));
        // The template's values are read before the car is chosen, as the measure for a car that
        // was placed without tuning.
        var template = f.H.Player_to_creat[0].GetComponent<Vehicles.CarController>()!;
        int before = f.H.timeOfGamePlay;
        f.SelectCar();
        var car = f.H.PlayerCar!.GetComponent<Vehicles.CarController>()!;
        Assert.Equal((template.EngineTorque, template.MaxSpeedKmh), (car.EngineTorque, car.MaxSpeedKmh));
        Assert.Equal(before, f.H.timeOfGamePlay);
        Assert.False(f.Active("levelsNumsObject") || f.Active("levelsNumsObjectnew") || f.Active("levelsNumsObjectnew2"));
        // Exact equality works here because this fixture attaches no physics world that could move
        // or settle the car.
        Assert.Equal(f.H.levels_position[0].Transform.Position, car.Transform.Position);
        Assert.True(f.Active("FuelGauge"));
    }

    [Fact]
    public void Direct_play_after_a_stunt_level_choice_runs_that_stunt_level_with_fuel()
    {
        // The direct-play buttons leave "levelss" as the last level choice stored it.
        var f = new LevelFixture(("levelss", 1), ("levels", 2), ("offroad", 1), ("impossible", 0), ("parking", 0));
        f.SelectCar();
        // "levelss" and "offroad" are both 1 here, and the stunt flag decides the mode. The time
        // is then that of stunt level 2, 180 s.
        Assert.Equal(PlayMode.Stunts, f.H.ActiveMode());
        Assert.True(f.Active("park_stuntss"));
        Assert.Equal(180, f.H.timeOfGamePlay);
        Assert.True(f.H.FuelTicksLeft > 0);
    }

    /// <summary>
    /// A car is owned once the score equals its price: 2999 owns none and 3000 owns car 1. At 29999
    /// car 12 is still missing.
    /// </summary>
    [Theory]
    [InlineData(2999, 0)]
    [InlineData(3000, 1)]
    [InlineData(9000, 4)]
    [InlineData(29999, 11)]
    [InlineData(30000, 12)]
    public void Score_owns_every_car_up_to_the_first_price_not_reached(int score, int owned)
    {
        var f = new LevelFixture(("GameScore", score));
        // Nothing is ticked here: the keys were already written while the fixture was being built.
        // Car 0 has no part in the check.
        for (int car = 1; car < 13; car++)
            Assert.Equal(car <= owned ? 1 : 0, f.Int(CarPrices.OwnedKey(car)));
    }

    [Fact]
    public void A_full_score_writes_all_twelve_keys_every_frame()
    {
        var f = new LevelFixture(("GameScore", 30000));
        // Building the fixture has already written these keys, so the earlier entries are counted
        // and subtracted. One frame must add exactly 12, even though the stored values do not
        // change.
        int before = f.Prefs.Journal.Count(j => j.StartsWith("int buyCar", StringComparison.Ordinal));
        f.Tick();
        Assert.Equal(12, f.Prefs.Journal.Count(j => j.StartsWith("int buyCar", StringComparison.Ordinal)) - before);
    }

    /// <summary>
    /// Tick 0 stands for the buttons, 1 for tilt and 2 for the wheel. "BUTTON" works the other way
    /// round from the other two: a stored 0 selects the buttons, which is why the row 0, 1, 0 shows
    /// tick 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 1, 1)]
    [InlineData(0, 1, 1, 2)]
    [InlineData(0, 1, 0, 0)] // "BUTTON" is tested last and wins
    [InlineData(1, 1, 1, 1)] // tilt is tested after the wheel
    public void Control_mode_ticks_follow_the_stored_keys_in_order(int tilt, int steer, int button, int shown)
    {
        var f = new LevelFixture(("TILT", tilt), ("STEER", steer), ("BUTTON", button));
        f.Tick();
        Assert.Equal([shown], Enumerable.Range(0, 3).Where(i => f.H.TICKS[i].ActiveSelf));
    }

    [Fact]
    public void A_pickup_shows_the_raised_counter_for_one_frame_only()
    {
        var f = new LevelFixture(("GameScore", 500), ("levelss", 1), ("levels", 1));
        f.SelectCar();
        var pickup = f.Rt.AllObjects().First(o => o.CompareTag("PickUp"));
        // Adds 10 to the stored score of 500, shows 510 and stores it under "NOSCounter", but
        // leaves "GameScore" alone. The next frame therefore puts the label back to 500.
        f.H.NOsCounterFn(pickup);
        Assert.Equal("510", f.H.NosCounterText!.Text);
        Assert.Equal(510, f.Int("NOSCounter"));
        Assert.False(pickup.ActiveSelf);
        f.Tick();
        Assert.Equal("500", f.H.NosCounterText.Text);
        Assert.Equal(500, f.Int("GameScore"));
    }
}
