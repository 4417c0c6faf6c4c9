/*
 * Checks what winning or losing a level does to the stars, the score, the unlock counters and the
 * rate prompt, and where the result panels lead: next level, retry, garage restart or home. Tests
 * call the controller f.H or press a button by name, then read stored values and active panels.
 * The controller's fail flag is a latch that lets one outcome through per attempt, so tests that
 * win repeatedly clear it by hand between wins.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Tests.Level;

public class OutcomeTests
{
    /// <summary>
    /// Falls back to stunts level 1 when no preferences are given. Any argument replaces that
    /// default as a whole, so a caller that adds a GameScore has to repeat the levelss and levels
    /// pair.
    /// </summary>
    private static LevelFixture Driving(params (string, int)[] prefs)
    {
        var f = new LevelFixture(prefs.Length > 0 ? prefs : [("levelss", 1), ("levels", 1)]);
        f.SelectCar();
        return f;
    }

    /// <summary>
    /// The rows stand on both sides of each step: 20 seconds left gives one star and 21 gives two,
    /// 30 gives two and 31 gives three. A star is worth 100 points, so 21 seconds lifts a score of
    /// 1000 to 1200.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 100)]
    [InlineData(20, 1, 100)]
    [InlineData(21, 2, 200)]
    [InlineData(30, 2, 200)]
    [InlineData(31, 3, 300)]
    [InlineData(50, 3, 300)]
    [InlineData(51, 3, 300)]
    public void Seconds_left_decide_stars_and_points(int secondsLeft, int stars, int points)
    {
        var f = Driving(("levelss", 1), ("levels", 1), ("GameScore", 1000));
        f.H.timeOfGamePlay = secondsLeft;
        f.H.CallComplete();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < stars), f.H.Stars.Select(s => s.ActiveSelf));
        Assert.Equal(1000 + points, f.Int("GameScore"));
        Assert.True(f.Active("levelComplete"));
    }

    [Fact]
    public void First_win_counts_from_the_default_score_of_100()
    {
        var f = Driving();
        f.H.timeOfGamePlay = 45;
        f.H.CallComplete();
        Assert.Equal(400, f.Int("GameScore"));
    }

    [Fact]
    public void A_score_near_the_largest_integer_stops_there_instead_of_wrapping_round()
    {
        var f = Driving(("levelss", 1), ("levels", 1), ("GameScore", int.MaxValue - 100));
        // A three-star win adds 300, which would pass the limit by 200 and turn a plain sum
        // negative.
        f.H.timeOfGamePlay = 45;
        f.H.CallComplete();
        Assert.Equal(int.MaxValue, f.Int("GameScore"));
    }

    /// <summary>
    /// A win raises the counter to the level plus one, but not downwards and not past 30. Winning 5
    /// with 5 stored gives 6, while winning 2 with 5 stored leaves 5.
    /// </summary>
    [Theory]
    [InlineData(29, 29, 30)]
    [InlineData(12, 30, 30)]
    [InlineData(30, 30, 30)]
    [InlineData(2, 5, 5)]
    [InlineData(5, 5, 6)]
    [InlineData(1, 0, 2)]
    public void Unlock_raises_the_counter_to_the_next_level_below_the_cap_only(int level, int stored, int expected)
    {
        foreach (var m in Modes.All)
        {
            var facts = Modes.Of(m);
            var f = new LevelFixture((facts.Flag, 1), (facts.LevelKey, level), (facts.UnlockKey, stored));
            int saves = f.Prefs.SaveCount;
            switch (m)
            {
                case PlayMode.Stunts: f.H.OnLevel_CompleteStunts(); break;
                case PlayMode.Impossible: f.H.OnLevelCompleteNew(); break;
                default: f.H.OnLevelCompleteParkings(); break;
            }
            Assert.Equal(expected, f.Int(facts.UnlockKey));
            // Counted as a difference so that saves made during set-up stay out of it. Completing
            // a level saves once, and a second time when the counter has changed.
            Assert.Equal(expected != stored ? 2 : 1, f.Prefs.SaveCount - saves);
        }
    }

    [Fact]
    public void The_first_outcome_of_an_attempt_wins_the_latch()
    {
        var f = Driving();
        f.H.timeOfGamePlay = 100;
        f.H.CallFail();
        f.H.CallComplete();
        Assert.True(f.Active("levelFailObject"));
        Assert.False(f.Active("levelComplete"));
        Assert.Equal(100, f.Int("GameScore", 100));
        Assert.Equal(0, f.Int("Game Won"));

        // A win in the two seconds between the time-out and its delayed loss stands.
        var g = Driving();
        // The countdown runs out within the 1.1 seconds and hides GamePlay, but the latch stays
        // open until the delayed loss, so the win gets in first. The later advance runs past that
        // delay to show that no loss follows.
        g.H.timeOfGamePlay = 1;
        g.H.callTime();
        g.Advance(1.1);
        Assert.False(g.Active("GamePlay"));
        g.H.CallComplete();
        g.Advance(2.5);
        Assert.True(g.Active("levelComplete"));
        Assert.False(g.Active("levelFailObject"));
    }

    [Fact]
    public void Rate_prompt_counts_four_wins_then_shows_until_closed_or_rated()
    {
        var f = Driving();
        var seen = new List<(int, bool)>();
        for (int win = 0; win < 6; win++)
        {
            // A win leaves the latch set, so without this the later wins would be ignored.
            f.H.fail = false;
            f.H.CallComplete();
            seen.Add((f.Int("Game Won"), f.Active("Rate_us_popup_panel")));
        }
        // The count stops at 4, and the win after that, the fifth, opens the prompt. Further wins
        // change neither until the player answers.
        Assert.Equal([(1, false), (2, false), (3, false), (4, false), (4, true), (4, true)], seen);

        f.Press("close_Rate_us_popup");
        Assert.Equal(0, f.Int("Game Won"));
        Assert.False(f.Active("Rate_us_popup_panel"));

        for (int win = 0; win < 5; win++) { f.H.fail = false; f.H.CallComplete(); }
        Assert.True(f.Active("Rate_us_popup_panel"));
        f.Press("RateUs");
        // Rating stores 10, beyond the 4 that opens the prompt, and the win below neither raises
        // it nor brings the prompt back.
        Assert.Equal(10, f.Int("Game Won"));
        Assert.False(f.Active("Rate_us_popup_panel"));
        f.H.fail = false;
        f.H.CallComplete();
        Assert.Equal(10, f.Int("Game Won"));
        Assert.False(f.Active("Rate_us_popup_panel"));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_rate_prompt_leaves_the_complete_panels_buttons_in_sight_and_in_reach(int width, int height)
    {
        var f = Driving(("levelss", 1), ("levels", 1), ("Game Won", 4));
        var screen = (FixedScreen)f.Rt.Services.Screen;
        screen.Width = width;
        screen.Height = height;
        f.H.timeOfGamePlay = 40;
        f.H.CallComplete();
        f.Tick();
        Assert.True(f.Active("Rate_us_popup_panel"));
        Assert.True(f.Active("levelComplete"));
        var prompt = f.Rt.Ui.RectOf(f.Obj("Rate_us_popup_panel"))!.Value;
        foreach (var name in new[] { "NextFunc", "Restart", "Home", "Stars" })
        {
            var r = f.Rt.Ui.RectOf(f.Obj("levelComplete").FindDeep(name)!)!.Value;
            // An overlap needs both a width and a height above zero, so rectangles that merely
            // touch along an edge pass.
            Assert.True(r.Intersect(prompt) is not { Width: > 0, Height: > 0 }, $"{name} {r} is under the rate prompt {prompt}");
        }
        f.Press("NextFunc");
        Assert.False(f.Active("levelComplete"));
        // Left open, it does not stay over the next drive.
        Assert.False(f.Active("Rate_us_popup_panel"));
    }

    [Theory]
    [InlineData("levelss", "levels", 7, 8)]
    [InlineData("levelss", "levels", 30, 30)]
    [InlineData("impossible", "levelsnew", 29, 30)]
    [InlineData("parking", "levelsnewpark", 3, 4)]
    [InlineData("parking", "levelsnewpark", 30, 30)]
    public void Next_level_advances_below_30_and_rebuilds_the_level(string flag, string key, int level, int next)
    {
        var f = new LevelFixture((flag, 1), (key, level));
        f.SelectCar();
        f.H.timeOfGamePlay = 40;
        f.H.CallComplete();
        var firstCar = f.H.PlayerCar;
        // Taken after the win, so that the win's own saves are not counted against the button.
        int saves = f.Prefs.SaveCount;
        f.Press("NextFunc");

        Assert.Equal(next, f.Int(key));
        Assert.Equal(next != level ? 1 : 0, f.Prefs.SaveCount - saves);
        var mode = Modes.All.First(m => Modes.Of(m).Flag == flag);
        var objs = LevelObjectActivator.For(f.Rt, mode)!.LevelObjects;
        // Levels count from 1 and the object list from 0, so level 8 must show index 7 and nothing
        // else.
        Assert.Equal([next - 1], Enumerable.Range(0, 30).Where(i => objs[i].ActiveSelf));
        Assert.False(f.H.fail);
        Assert.False(f.Active("levelComplete"));
        Assert.NotSame(firstCar, f.H.PlayerCar);
        Assert.Equal(f.H.position_to_creat[(int)mode].Transform.Position, f.H.PlayerCar!.Transform.Position);
        Assert.True(f.Active("LoadingPanel"));
        int t = f.H.timeOfGamePlay;
        f.Advance(3.05);
        Assert.False(f.Active("LoadingPanel"));
        Assert.Equal(t - 1, f.H.timeOfGamePlay); // countdown started 2 s after the set-up
    }

    [Fact]
    public void Next_level_with_no_mode_flag_only_resets_the_label_colour()
    {
        var f = new LevelFixture(("levels", 4));
        f.SelectCar();
        f.H.timerText!.Color = Color.Red;
        var car = f.H.PlayerCar;
        f.H.NextFunc();
        f.Tick();
        Assert.Equal(Color.White, f.H.timerText.Color);
        Assert.Equal(4, f.Int("levels"));
        Assert.Same(car, f.H.PlayerCar);
        Assert.False(f.Active("LoadingPanel"));
    }

    [Fact]
    public void Retry_rebuilds_the_attempt_in_place_and_the_countdown_starts_itself()
    {
        var f = Driving(("levelss", 1), ("levels", 2));
        f.H.callTime();
        f.Advance(5);
        f.H.stopTimer(); // as the car's fail handlers do
        f.H.CallFail();
        Assert.True(f.Active("levelFailObject"));
        f.Press("Restart_Levels");

        Assert.False(f.Active("levelFailObject"));
        Assert.False(f.H.timer_trigger!.ActiveSelf);
        Assert.False(f.H.fail);
        Assert.Equal(180, f.H.timeOfGamePlay);
        Assert.Equal(2, f.Int("levels"));
        // Index 2 is the spawn for stunts, whose mode number is 2.
        Assert.Equal(f.H.position_to_creat[2].Transform.Position, f.H.PlayerCar!.Transform.Position);
        f.Advance(3.05);
        Assert.Equal(179, f.H.timeOfGamePlay);
    }

    [Fact]
    public void Garage_restart_reloads_the_scene_and_home_goes_to_the_menu_at_full_speed()
    {
        var f = Driving();
        // f.H gives the controller of the scene now loaded, so a different object after the press
        // is the sign of a reload.
        var first = f.H;
        f.H.CallComplete();
        f.Press("Restart");
        Assert.NotSame(first, f.H);
        Assert.Equal("GamePlay", f.Rt.Scenes.ActiveScene!.Name);
        Assert.True(f.Active("start_cash_panel"));

        // Pausing first stops time, so the checks after Home prove that it sets the scale back to
        // 1.
        f.H.Pause_Resume();
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        f.H.Home();
        f.Tick();
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.Equal(0, f.Rt.Scenes.ActiveScene!.BuildIndex);
    }
}
