/*
 * Takes the gameplay scene through what can happen around a drive: water and respawning, reset,
 * pause, quit and settings, the fuel reserve of free drive, and the garage where a car is chosen
 * or refused. Tests build a LevelFixture from stored preferences, which pick the mode and level,
 * and use SelectCar where they need a driven car. They act through f.H, buttons, keys or raised
 * triggers, and advance time to either side of a delay to pin when its result appears. Read f.H
 * again after a scene reload, because the controller is then a new object.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;

namespace SkyFerryRun.Game.Tests.Level;

public class WaterAndResetTests
{
    [Fact]
    public void Impossible_tracks_lose_1_2_s_after_a_drop_and_ignore_a_second_one()
    {
        var f = new LevelFixture(("impossible", 1), ("levelsnew", 1));
        f.SelectCar();
        f.H.callTime();
        f.H.DroppedOntoWater();
        Assert.False(f.H.MainCamera!.GetComponent<Vehicles.CarCamera>()!.Enabled);
        Assert.True(f.Active("blackScreen"));
        // This step and the 0.15 s one below fall on either side of the 1.2 s delay, so the loss
        // has to happen between them.
        f.Advance(1.1);
        Assert.True(f.Active("GamePlay"));
        Assert.False(f.Active("levelFailObject"));
        f.Advance(0.15);
        Assert.True(f.Active("levelFailObject"));
        Assert.False(f.Active("GamePlay"));
        Assert.False(f.Active("blackScreen"));
        // callTime started the countdown, and the loss must have stopped it, so three more seconds
        // leave the number as it is.
        int t = f.H.timeOfGamePlay;
        f.Advance(3);
        Assert.Equal(t, f.H.timeOfGamePlay);

        // The attempt is already lost, so this drop must neither offer a respawn nor change the
        // outcome.
        f.H.DroppedOntoWater();
        f.Advance(1.3);
        Assert.True(f.H.fail);
        Assert.False(f.Active("levelComplete"));
        Assert.False(f.Active("waterRespawn"));
    }

    [Fact]
    public void Elsewhere_the_car_sinks_then_respawns_at_the_nearest_point_with_the_engine_back_on()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.SelectCar();
        var car = f.H.PlayerCar!;
        var ctl = car.GetComponent<Vehicles.CarController>()!;
        // A copy, so the last check can tell whether the respawn changed or reordered the
        // controller's own list.
        var points = f.H.Respawn_Objects.ToList();
        Assert.True(points.Count >= 3);
        // The offset is about 5 m, and the test relies on index 2 still being the nearest point.
        car.Transform.Position = points[2].Transform.Position + new Vector3(3, -4, 1);

        f.H.DroppedOntoWater();
        Assert.False(ctl.EngineRunning);
        // Sinking raises the body's drag to 10, and the respawn has to bring it back to 0.05 or
        // the car would go on driving as if in water.
        Assert.Equal(10f, car.GetComponent<Rigidbody>()!.Drag);
        // The panel opens about 1 s after the drop, between 0.95 and 1.05 s. Its button is still
        // hidden at that moment, so the test waits two more seconds before pressing it.
        f.Advance(0.95);
        Assert.False(f.Active("waterRespawn"));
        f.Advance(0.1);
        Assert.True(f.Active("waterRespawn"));
        Assert.False(f.Active("RespawnWater"));
        f.Advance(2.0);
        f.Press("RespawnWater");

        Assert.Equal(points[2].Transform.Position, car.Transform.Position);
        Assert.Equal(points[2].Transform.Rotation, car.Transform.Rotation);
        Assert.Equal(0.05f, car.GetComponent<Rigidbody>()!.Drag);
        Assert.True(f.H.MainCamera!.GetComponent<Vehicles.CarCamera>()!.Enabled);
        Assert.True(f.Active("loading_advert_panel"));
        Assert.False(f.Active("waterRespawn"));
        // The car is already back in place, but its engine stays off while the cover is up and
        // runs again once the cover has gone.
        Assert.False(ctl.EngineRunning);
        f.Advance(2.8);
        Assert.False(f.Active("loading_advert_panel"));
        Assert.True(ctl.EngineRunning);
        Assert.False(f.H.fail);
        Assert.Equal(points, f.H.Respawn_Objects);
    }

    [Fact]
    public void Nearest_point_search_prefers_the_earlier_point_on_a_tie_and_takes_any_number_of_points()
    {
        var from = Vector3.Zero;
        // All three points are 5 away from the origin, so a later point must be strictly nearer to
        // replace an earlier one.
        Vector3[] tie = [new(5, 0, 0), new(0, 0, 5), new(-5, 0, 0)];
        Assert.Equal(0, canvas_handler.NearestIndex(tie, from, new float[3]));
        var many = Enumerable.Range(0, 7).Select(i => new Vector3(10 - i, 0, 0)).ToArray();
        // The points run from x = 10 down to x = 4, so the last of the seven, index 6, is the
        // nearest.
        Assert.Equal(6, canvas_handler.NearestIndex(many, from, new float[7]));
        // With no points there is no index to give, and -1 says so.
        Assert.Equal(-1, canvas_handler.NearestIndex([], from, []));
    }

    [Fact]
    public void Respawn_list_longer_than_four_points_is_searched_in_full()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.SelectCar();
        var extra = Enumerable.Range(0, 6).Select(i => f.Rt.CreateObject("Respawn " + i)).ToList();
        // The points lie at x = 200, 250 and so on up to 450, which is 2 m from the car at 452 in
        // x. A search that stopped after four would settle for index 3 at x = 350.
        for (int i = 0; i < 6; i++) extra[i].Transform.Position = new Vector3(200 + i * 50, 1, 0);
        f.H.Respawn_Objects = extra;
        f.H.PlayerCar!.Transform.Position = new Vector3(452, -3, 0);
        f.H.ReSpawn();
        Assert.Equal(extra[5].Transform.Position, f.H.PlayerCar.Transform.Position);
    }

    [Fact]
    public void Gas_held_in_neutral_on_a_parking_level_says_how_to_get_into_drive_until_a_gear_is_in()
    {
        var f = new LevelFixture(false, true, ("parking", 1), ("levelsnewpark", 1));
        f.SelectCar();
        f.Advance(2.1);
        var car = f.H.PlayerCar!.GetComponent<Vehicles.CarController>()!;
        Assert.True(car.NeutralGear);
        // The prompt waits until the gas has been held for a moment: it is hidden after 0.2 s and
        // shown by 0.4 s.
        f.Rt.Input.SetInjectedHeld(Key.W, true);
        f.Advance(0.2);
        Assert.False(f.Active("NeutralHint"));
        f.Advance(0.2);
        Assert.True(f.Active("NeutralHint"));
        // Gas in neutral must not move the car, or the prompt would be wrong.
        Assert.True(car.SpeedKmh < 1f);
        // Letting go of the gas takes it away; gas again brings it back.
        f.Rt.Input.SetInjectedHeld(Key.W, false);
        f.Advance(0.1);
        Assert.False(f.Active("NeutralHint"));
        f.Rt.Input.SetInjectedHeld(Key.W, true);
        f.Advance(0.4);
        Assert.True(f.Active("NeutralHint"));
        // In drive the car pulls away and the prompt is gone.
        f.Key(Key.E);
        f.Advance(1.0);
        Assert.False(car.NeutralGear);
        Assert.False(f.Active("NeutralHint"));
        Assert.True(car.SpeedKmh > 3f);
    }

    [Fact]
    public void A_sunk_car_goes_back_to_the_point_it_drove_over_last_facing_its_way()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.SelectCar();
        var car = f.H.PlayerCar!;
        // Three points on a track running +X (yaw 90), 100 m apart.
        var points = Enumerable.Range(0, 3).Select(i => f.Rt.CreateObject("Respawn " + i)).ToList();
        for (int i = 0; i < 3; i++)
            points[i].Transform.SetPositionAndRotation(new Vector3(100 + i * 100, 1, 0), MathUtil.FromEuler(new Vector3(0, 90, 0)));
        f.H.Respawn_Objects = points;
        // Switches on the rule that a sunk car returns to the last point it drove over. It has to
        // come after the list is assigned, because the last case below shows that a newly assigned
        // list goes back to the nearest point.
        f.H.Water.AlongCourse = true;
        // Moves the car 2 m a frame in either direction, with a tick at each step, so that passing
        // a point counts as driving and not as a jump. Drive(90, 280, 0) passes the points at x =
        // 100 and x = 200 and stops short of the one at 300.
        void Drive(float fromX, float toX, float z)
        {
            for (float x = fromX; fromX < toX ? x <= toX : x >= toX; x += fromX < toX ? 2 : -2)
            {
                car.Transform.Position = new Vector3(x, 1, z);
                f.Tick();
            }
        }
        // Places the car below the surface for one frame and respawns it directly, without the
        // sinking delay and the panel.
        void SinkAt(float x) { car.Transform.Position = new Vector3(x, -3, 0); f.Tick(); f.H.ReSpawn(); }

        // Before any point is driven over: the nearest.
        SinkAt(90);
        Assert.Equal(points[0].Transform.Position, car.Transform.Position);

        // Over the first two, then sunk nearer the third: back to the second, turned along the track.
        Drive(90, 280, 0);
        SinkAt(290);
        // At x = 290 the third point is about 10 m away and the second about 90 m, so a plain
        // nearest-point search would fail here.
        Assert.Equal(points[1].Transform.Position, car.Transform.Position);
        Assert.Equal(points[1].Transform.Rotation, car.Transform.Rotation);

        // Past the third 12 m to its side, backwards over it, or moved across it in one go: not driven over.
        Drive(200, 320, 12);
        Drive(330, 250, 0);
        car.Transform.Position = new Vector3(250, 1, 0); f.Tick();
        car.Transform.Position = new Vector3(350, 1, 0); f.Tick();
        SinkAt(310);
        // x = 310 is again closest to the third point, so landing on the second shows that none of
        // the moves above counted.
        Assert.Equal(points[1].Transform.Position, car.Transform.Position);

        // A fresh attempt starts with no point driven over.
        Drive(200, 320, 0);
        // The drive above did pass the third point, so the restart has a record to forget.
        f.H.Restart_Levels();
        f.Advance(2.05);
        // Handed over again after the restart, together with AlongCourse, so the check does not
        // depend on what the rebuilt level put there.
        f.H.Respawn_Objects = points;
        f.H.Water.AlongCourse = true;
        SinkAt(110);
        Assert.Equal(points[0].Transform.Position, f.H.PlayerCar!.Transform.Position);

        // Points not laid along a course (the free-drive world's): the nearest, whatever was driven over.
        car = f.H.PlayerCar!;
        // AlongCourse is not set after this assignment, unlike the two before it, which is what
        // brings back the nearest-point search.
        f.H.Respawn_Objects = points;
        Drive(90, 280, 0);
        SinkAt(290);
        Assert.Equal(points[2].Transform.Position, car.Transform.Position);
    }

    /// <summary>
    /// The row with levelss and offroad both at 1 shows that offroad decides: a set level flag does
    /// not cause a reload in free drive.
    /// </summary>
    [Theory]
    [InlineData("levelss", 0, true)]
    [InlineData("impossible", 0, true)]
    [InlineData("parking", 0, true)]
    [InlineData("levelss", 1, false)]
    [InlineData(null, 1, false)]
    public void Reset_reloads_the_level_in_level_modes_and_resets_in_place_in_free_drive(string? flag, int offroad, bool reloads)
    {
        var f = flag is null ? new LevelFixture(("offroad", offroad)) : new LevelFixture((flag, 1), ("offroad", offroad));
        f.SelectCar();
        var car = f.H.PlayerCar!;
        var before = car.Transform.Position;
        var first = f.H;
        f.Press("ResetCar");
        // A reload brings a new controller, so a changed f.H is the sign of one.
        Assert.Equal(reloads, !ReferenceEquals(first, f.H));
        if (!reloads)
        {
            // In place means the same car lifted by 3 m, with a repair asked for.
            Assert.Equal(before + new Vector3(0, 3, 0), car.Transform.Position);
            Assert.True(car.GetComponent<Vehicles.CarController>()!.RepairRequested);
        }
    }

    [Fact]
    public void Parking_set_up_clears_the_outcome_sound_latch_of_the_car()
    {
        var f = new LevelFixture(("parking", 1), ("levelsnewpark", 2));
        f.SelectCar();
        var rules = f.H.PlayerCar!.GetComponent<SkyFerryRun.Game.Track.CarRules>()!;
        rules.sound_Bool_Yorn = true;
        // levelFail serves here as the call that sets the level up again. The latch was set by
        // hand above, so a false value afterwards must come from that set-up.
        f.H.levelFail();
        Assert.False(rules.sound_Bool_Yorn);
    }
}

public class PauseAndSettingsTests
{
    /// <summary>
    /// The caller's preferences are added to stunts level 1, so a test names just what it needs on
    /// top.
    /// </summary>
    private static LevelFixture Driving(params (string, int)[] prefs)
    {
        var f = new LevelFixture([("levelss", 1), ("levels", 1), .. prefs]);
        f.SelectCar();
        return f;
    }

    [Fact]
    public void Pause_freezes_time_and_sound_and_resume_restores_both()
    {
        var f = Driving();
        f.H.callTime();
        f.Advance(2.0);
        int t = f.H.timeOfGamePlay;
        f.Press("Pause_Resume");
        Assert.Equal((0f, 0f), (f.Rt.Time.TimeScale, f.Rt.Audio.ListenerVolume));
        Assert.False(f.Active("GamePlay"));
        // With the time scale at 0, five seconds of advance must not reach the countdown.
        f.Advance(5);
        Assert.Equal(t, f.H.timeOfGamePlay);
        f.Key(Key.Escape); // the back key resumes while the pause panel is shown
        Assert.Equal((1f, 1f), (f.Rt.Time.TimeScale, f.Rt.Audio.ListenerVolume));
        Assert.True(f.Active("GamePlay"));
        Assert.False(f.Active("Pause_Panel"));
    }

    [Fact]
    public void Pause_panel_rows_are_spaced_evenly_down_to_home()
    {
        var f = Driving();
        f.Press("Pause_Resume");
        // Single throws when a name is drawn twice or not at all, so this also proves that each
        // row is on screen once. The HUD has a Pause_Resume button too, but GamePlay is hidden
        // while the game is paused.
        Rect Drawn(string name) => f.Rt.Ui.LayoutNow().Single(e => e.GameObject.Name == name).Rect;
        var resume = Drawn("Pause_Resume");
        var sound = Drawn("SoundToggle");
        var modes = Drawn("ChangeController 0");
        var home = Drawn("Home");
        var card = f.Rt.Ui.LayoutNow().Single(e => e.GameObject.Name == "Card" && e.GameObject.Parent?.Name == "Pause_Panel").Rect;
        // The gap between the first two rows is the yardstick. If it is 10, HOME may start up to
        // 15 below the control-mode row and the card may end up to 20 below HOME. The lower bound
        // of 0 rules out an overlap.
        float rowGap = sound.Y - resume.Bottom;
        // No empty band between the control-mode row and HOME, nor under HOME.
        Assert.InRange(home.Y - modes.Bottom, 0, rowGap * 1.5f);
        Assert.InRange(card.Bottom - home.Bottom, 0, rowGap * 2f);
    }

    /// <summary>
    /// Both stored values must be non-zero for the level to be heard. The row with 2 and 7 shows
    /// that a value other than 1 also counts as on.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1f)]
    [InlineData(0, 1, 0f)]
    [InlineData(1, 0, 0f)]
    [InlineData(2, 7, 1f)]
    public void Level_sound_follows_both_the_menu_switch_and_the_volume_key(int sound, int volume, float listener)
    {
        var f = new LevelFixture(("Sound", sound), ("AudioVolume", volume));
        Assert.Equal(listener, f.Rt.Audio.ListenerVolume);
    }

    [Fact]
    public void Quit_panel_toggles_time_scale_with_the_back_key_and_leaves_sound_alone()
    {
        var f = Driving();
        f.Key(Key.Escape);
        Assert.True(f.Active("Quit_Panel"));
        Assert.Equal((0f, 1f), (f.Rt.Time.TimeScale, f.Rt.Audio.ListenerVolume));
        f.Key(Key.Escape);
        Assert.False(f.Active("Quit_Panel"));
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        // Opens the panel a third time, since the second press closed it and Quit_Yes sits on it.
        f.Key(Key.Escape);
        f.Press("Quit_Yes");
        Assert.True(f.Rt.QuitRequested);
    }

    [Theory]
    [InlineData("fuelEndPanel")]
    [InlineData("loading_advert_panel")]
    [InlineData("LoadingPanel")]
    [InlineData("levelComplete")]
    [InlineData("levelFailObject")]
    public void Back_key_does_nothing_over_a_blocking_panel(string panel)
    {
        var f = Driving();
        // Shown by hand, so the test is about the back key and not about how each panel comes up.
        f.Obj(panel).SetActive(true);
        f.Key(Key.Escape);
        Assert.False(f.Active("Quit_Panel"));
        Assert.Equal(1f, f.Rt.Time.TimeScale);

        f.Obj("Pause_Panel").SetActive(true); // ...unless the pause panel is up
        f.Key(Key.Escape);
        Assert.False(f.Active("Pause_Panel"));
    }

    /// <summary>
    /// Each mode stores a set of three flags: mode 0 clears them all, mode 1 sets TILT and BUTTON,
    /// and mode 2 sets BUTTON and STEER. BUTTON and STEER start at 1 in the test, so mode 0 has to
    /// write zeros and cannot pass on defaults.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 1, 1, 0)]
    [InlineData(2, 0, 1, 1)]
    public void Control_mode_buttons_of_the_pause_panel_store_the_mode_and_move_the_tick(int mode, int tilt, int button, int steer)
    {
        var f = Driving(("BUTTON", 1), ("STEER", 1));
        f.Press("Pause_Resume");
        f.Press("ChangeController " + mode);
        Assert.Equal((tilt, button, steer), (f.Int("TILT"), f.Int("BUTTON"), f.Int("STEER")));
        Assert.Equal([mode], Enumerable.Range(0, 3).Where(i => f.H.TICKS[i].ActiveSelf));
    }

    [Fact]
    public void Quality_toggles_low_then_high_and_ignores_an_unknown_text()
    {
        var f = Driving();
        var cam = f.H.MainCamera!.Children[0].Children[0].GetComponent<Camera>()!;
        f.Press("Change_Quality");
        // Stored text, rendering path, label and label colour are compared as one tuple, because a
        // single press has to switch all four.
        Assert.Equal(("Low", RenderingPath.VertexLit, "Low", Color.Green), (f.Prefs.GetString("Quality"), cam.RenderingPath, f.H.camera_status!.Text, f.H.camera_status.Color));
        f.H.Change_Quality();
        Assert.Equal(("High", RenderingPath.Forward, "High", Color.Red), (f.Prefs.GetString("Quality"), cam.RenderingPath, f.H.camera_status.Text, f.H.camera_status.Color));

        // Reading an unknown text leaves the label at High, and the next toggle goes to Low, as it
        // would from High.
        f.Prefs.SetString("Quality", "Ultra");
        f.H.Quality();
        Assert.Equal("High", f.H.camera_status.Text);
        f.H.Change_Quality();
        Assert.Equal("Low", f.Prefs.GetString("Quality"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_driving_hint_plays_on_the_first_drive_until_it_has_run_once(int anim, bool plays)
    {
        var f = Driving(("anim", anim));
        Assert.Equal(plays, f.Active("upAnimation"));
    }

    [Fact]
    public void Hint_animation_runs_eight_seconds_and_marks_the_store()
    {
        var f = new LevelFixture();
        f.H.OnAnim();
        // The up part lasts 4 s and the down part another 4 s, with the checks on either side of
        // each change. The store is still unmarked halfway and is marked at the end, so a hint
        // that was cut short has not yet counted as seen.
        f.Advance(3.9);
        Assert.True(f.Active("upAnimation"));
        f.Advance(0.2);
        Assert.Equal((false, true), (f.Active("upAnimation"), f.Active("downAnimation")));
        Assert.False(f.Prefs.HasKey("anim"));
        f.Advance(4.0);
        Assert.False(f.Active("downAnimation"));
        Assert.Equal(1, f.Int("anim"));
    }
}

public class FuelTests
{
    [Fact]
    public void Tank_empties_on_the_121st_tick_and_refills_to_full_before_driving_on()
    {
        var f = new LevelFixture(("offroad", 1));
        f.SelectCar();
        Assert.Equal(canvas_handler.FuelTicks, f.H.FuelTicksLeft + 1); // one tick since the cover closed at 2 s
        // FuelTicks works out at 120: one tick is gone, 118 more leave 1, and the next leaves 0
        // with an empty gauge. Running dry is noticed on the tick after that.
        f.Advance(118.0);
        Assert.Equal(1, f.H.FuelTicksLeft);
        Assert.True(f.H.MainCamera!.GetComponent<Vehicles.CarCamera>()!.Enabled);
        f.Advance(1.0);
        Assert.Equal(0, f.H.FuelTicksLeft);
        Assert.Equal(0f, f.H.fill_Image!.FillAmount);
        f.Advance(1.0); // the 121st tick: empty
        Assert.False(f.H.MainCamera!.GetComponent<Vehicles.CarCamera>()!.Enabled);
        Assert.False(f.H.PlayerCar!.GetComponent<Vehicles.CarController>()!.EngineRunning);
        f.Advance(1.0);
        // The panel follows about a second after the car stops. Its refill starts by itself, and
        // the button stays hidden at first so that the player waits for the gauge to fill.
        Assert.True(f.Active("fuelEndPanel"));
        Assert.False(f.Active("OnClickFuelFill"));
        Assert.True(f.H.RefillRunning);
        f.Advance(5.1);
        Assert.False(f.H.RefillRunning);
        Assert.Equal((1f, 1f, 1f), (f.H.fill_Image.FillAmount, f.H.fill_img_on_panel!.FillAmount, f.H.FillImgIcon!.FillAmount));

        f.Press("OnClickFuelFill");
        // The press hands back the full count of ticks and restarts the engine at once, while the
        // advert cover is still up.
        Assert.Equal(canvas_handler.FuelTicks, f.H.FuelTicksLeft);
        Assert.True(f.Active("GamePlay"));
        Assert.True(f.H.PlayerCar!.GetComponent<Vehicles.CarController>()!.EngineRunning);
        Assert.True(f.Active("loading_advert_panel"));
        f.Advance(2.1);
        Assert.False(f.Active("loading_advert_panel"));
    }

    [Fact]
    public void Ticks_while_the_controller_is_inactive_are_skipped_not_made_up()
    {
        var f = new LevelFixture(("offroad", 1));
        f.Advance(2.5);
        int left = f.H.FuelTicksLeft;
        // Three ticks fall due while the object is inactive. They must be dropped, so the count is
        // the same on return and falls by just one over the next second.
        f.H.GameObject.SetActive(false);
        f.Advance(3.0);
        f.H.GameObject.SetActive(true);
        Assert.Equal(left, f.H.FuelTicksLeft);
        f.Advance(1.0);
        Assert.Equal(left - 1, f.H.FuelTicksLeft);
    }

    [Fact]
    public void No_fuel_reserve_outside_free_drive()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.SelectCar();
        f.Advance(3);
        // Zero here means that no reserve is running, not that the tank is dry, which is why the
        // gauge is hidden as well.
        Assert.Equal(0, f.H.FuelTicksLeft);
        Assert.False(f.Active("FuelGauge"));
    }
}

public class GarageTests
{
    /// <summary>
    /// Raises the trigger event directly, without walking there. The zone is found by its tag and
    /// the name Zone, inactive objects included, and First throws if there is none. A second Enter
    /// without a Leave puts the walker in two zones at once.
    /// </summary>
    private static void Enter(LevelFixture f, string tag)
    {
        var walker = f.Obj("Walker");
        var zone = f.Rt.AllObjects(true).First(o => o.CompareTag(tag) && o.Name == "Zone");
        f.Rt.RaiseTrigger(TriggerPhase.Enter, walker.GetComponent<Collider>()!, zone.GetComponent<Collider>()!);
    }

    /// <summary>
    /// Undoes an Enter, so it has to be given the same tag.
    /// </summary>
    private static void Leave(LevelFixture f, string tag)
    {
        var walker = f.Obj("Walker");
        var zone = f.Rt.AllObjects(true).First(o => o.CompareTag(tag) && o.Name == "Zone");
        f.Rt.RaiseTrigger(TriggerPhase.Exit, walker.GetComponent<Collider>()!, zone.GetComponent<Collider>()!);
    }

    [Theory]
    [InlineData("1", 0, "free", true)]
    [InlineData("2", 1, "Price: 3000", false)]
    [InlineData("6", 5, "Price: 10000", false)]
    [InlineData("9", 8, "Price: 15000", false)]
    [InlineData("13", 12, "Price: 30000", false)]
    public void Zone_shows_price_or_select_and_always_stores_the_car(string tag, int car, string label, bool canSelect)
    {
        // Tags count from 1 and cars from 0, so tag 6 must store car 5. The starting value of 7
        // matches none of the rows, which proves that the stored number came from the zone.
        var f = new LevelFixture(("PlayerNo", 7));
        Enter(f, tag);
        Assert.Equal(car, f.Int("PlayerNo"));
        Assert.Equal(label, f.Obj("Price_text").GetComponent<UiLabel>()!.Text);
        Assert.Equal(canSelect, f.Active("Select_Button_Func"));
        Assert.Equal(!canSelect, f.Active("buy_button"));
        Leave(f, tag);
        Assert.False(f.Active("Select_Button_Func") || f.Active("buy_button"));
        // Leaving hides the buttons but keeps the last label.
        Assert.Equal(label, f.Obj("Price_text").GetComponent<UiLabel>()!.Text);
    }

    /// <summary>
    /// The missing points are the price less the score: 3000 - 100 gives 2900, and 30000 - 12500
    /// gives 17500.
    /// </summary>
    [Theory]
    [InlineData("2", 100, "2900 more points needed: win levels to unlock this car")]
    [InlineData("2", 2999, "1 more points needed: win levels to unlock this car")]
    [InlineData("13", 12500, "17500 more points needed: win levels to unlock this car")]
    public void Buy_at_a_car_the_score_does_not_reach_says_how_many_points_are_missing(string tag, int score, string text)
    {
        var f = new LevelFixture(("GameScore", score));
        f.Advance(2.1); // the loading cover
        Enter(f, tag);
        Assert.False(f.Active("BuyHint"));
        f.Press("buy_button");
        Assert.True(f.Active("BuyHint"));
        Assert.Equal(text, f.Obj("BuyHint").GetComponent<UiLabel>()!.Text);
        // It is written on the walking hint's line, so that line is not drawn under it.
        var drawn = f.Rt.Ui.LayoutNow();
        var answer = drawn.Single(e => e.GameObject.Name == "BuyHint").Rect;
        // The overlap is measured as an area, so a Hint that is drawn elsewhere or merely touches
        // the answer would pass.
        Assert.DoesNotContain(drawn, e => e.GameObject.Name == "Hint" && e.Rect.Intersect(answer).Width * e.Rect.Intersect(answer).Height > 0);
        Assert.False(f.Active("Select_Button_Func"));
        // A refused purchase must not mark the car as owned. The key takes the car number, which
        // is the tag less one.
        Assert.Equal(0, f.Int(Game.Level.CarPrices.OwnedKey(int.Parse(tag, System.Globalization.CultureInfo.InvariantCulture) - 1)));
        // It goes after a few seconds, and at once when the walker leaves the car.
        f.Advance(3.1);
        Assert.False(f.Active("BuyHint"));
        Assert.True(f.Active("Hint"));
        // Brings the answer up again, so that the last check is about leaving the zone and not
        // about the time running out.
        f.Press("buy_button");
        Leave(f, tag);
        Assert.False(f.Active("BuyHint"));
    }

    [Fact]
    public void Score_reaching_a_price_makes_the_car_selectable_on_the_next_visit()
    {
        // 9999 is one point short of the 10000 for tag 6 but well past the 3000 for tag 2, so the
        // first is refused and the second shows as Owned.
        var f = new LevelFixture(("GameScore", 9999));
        Enter(f, "6");
        Assert.False(f.Active("Select_Button_Func"));
        Enter(f, "2"); // overlapping zones: the later one decides
        Assert.Equal("Owned", f.Obj("Price_text").GetComponent<UiLabel>()!.Text);
        Enter(f, "6");
        // The car is stored as the current one even though it cannot be selected yet.
        Assert.Equal(5, f.Int("PlayerNo"));
        Assert.False(f.Active("Select_Button_Func"));
        // The price is weighed when a zone is entered, so the walker has to enter again after the
        // score has gone up.
        f.Prefs.SetInt("GameScore", 10000);
        f.Tick();
        Enter(f, "6");
        Assert.Equal("Owned", f.Obj("Price_text").GetComponent<UiLabel>()!.Text);
        Assert.True(f.Active("Select_Button_Func"));
    }

    /// <summary>
    /// 0 and 14 lie just outside the thirteen zones. 01 is refused although it would parse as 1, so
    /// the tag has to match as text.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("14")]
    [InlineData("01")]
    [InlineData("Player")]
    public void Other_tags_are_ignored(string tag) => Assert.Equal(-1, GarageWalker.CarOfZone(tag));

    [Fact]
    public void Select_hands_over_through_a_black_cover_and_places_the_chosen_car_at_its_spawn()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        Enter(f, "1");
        f.Advance(2.05); // past the loading cover
        f.Press("Select_Button_Func");
        Assert.True(f.Active("blackScreen"));
        Assert.False(f.Active("joys") || f.Active("start_cash_panel") || f.Active("Select_Button_Func"));
        // The car appears about 1.5 s after the press, between 1.4 and 1.55 s. The cover outlasts
        // it and goes between 2.85 and 3.05 s, so the switch of cameras and objects happens out of
        // sight.
        f.Advance(1.4);
        Assert.Null(f.H.PlayerCar);
        f.Advance(0.15);
        Assert.NotNull(f.H.PlayerCar);
        Assert.True(f.Active("GamePlay") && f.Active("park_stuntss"));
        Assert.False(f.Active("cars") || f.Active("car_Slection_Camera"));
        // The follow camera and the driving controls each keep their own reference to the car, so
        // both must have been pointed at the new one.
        Assert.Same(f.H.PlayerCar, f.H.MainCamera!.GetComponent<Vehicles.CarCamera>()!.PlayerCar);
        Assert.Same(f.H.PlayerCar!.GetComponent<Vehicles.CarController>(), f.Obj("DrivingControls").GetComponent<Vehicles.DrivingControls>()!.Car);
        Assert.Equal(f.H.levels_position[0].Transform.Position, f.H.PlayerCar!.Transform.Position);
        f.Advance(1.3);
        Assert.True(f.Active("blackScreen"));
        f.Advance(0.2);
        Assert.False(f.Active("blackScreen"));
    }

    [Theory]
    [InlineData(13)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_stored_car_number_out_of_range_drives_car_0_and_says_so(int stored)
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1), ("PlayerNo", stored));
        f.SelectCar();
        // Object names count from 1, so Car 1 is car 0. The highest valid number is 12, which
        // makes 13 the first one past the end.
        Assert.Equal("Car 1", f.H.PlayerCar!.Name);
        Assert.Equal(f.H.levels_position[0].Transform.Position, f.H.PlayerCar.Transform.Position);
        Assert.Contains(f.Log.Lines, l => l.Contains("driving car 0", StringComparison.Ordinal));
    }
}
