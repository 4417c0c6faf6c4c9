using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Records;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Game.Tests.Level;
using SkyFerryRun.Game.Track;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Replays;

/// <summary>A stunt level won twice: the first run becomes the record and the ghost of the second.</summary>
public sealed class LevelIntegrationTests
{
    /// <summary>A stunt level on the real, deterministic physics, with the first level's record and ghost stores in memory and on disk.</summary>
    private static LevelFixture Physics()
    {
        var f = new LevelFixture(false, true, ("levelss", 1), ("levels", 1));
        ((JitterPhysicsWorld)f.Rt.Physics!).Deterministic = true;
        return f;
    }

    /// <summary>Waits (in real time) for a re-simulation running on its own thread.</summary>
    private static ResimulationResult Await(Task<ResimulationResult> task)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(90)), "the re-simulation did not end");
        return task.Result;
    }

    /// <summary>Out of the garage onto the quay, then the autopilot drives to the finish at a share of the racing line's speeds; ends on the complete panel.</summary>
    private static RunRecording DriveAndWin(LevelFixture f, float pace)
    {
        var car = f.H.PlayerCar!;
        var tracker = f.Rt.FindObjectOfType<RunTracker>()!;
        var run = tracker.CurrentRun!;
        var driver = car.AddComponent<PathDriver>();
        driver.Path = LevelFiles.Load(PlayMode.Stunts, 1)!.Path.Select(p => new PathPoint { P = p.P, Kmh = p.Kmh * pace }).ToList();
        for (int i = 0; i < 20000 && !f.Active("levelComplete"); i++) f.Tick();
        Assert.True(f.Active("levelComplete"), $"no win; car at {car.Transform.Position}");
        f.Tick();   // the tracker sees the panel in the next frame
        Assert.NotNull(run.FinishTime);
        return run;
    }

    private static float WorstGap(RunRecording a, RunRecording b)
    {
        float worst = RunPaths.WorstGap(a, b, out int n);
        Assert.True(n > 500, $"only {n} poses to compare");
        return worst;
    }

    [Fact]
    public void The_first_win_is_the_record_and_races_the_second_as_a_re_simulated_ghost_with_splits()
    {
        var f = Physics();
        f.SelectCar();
        var first = DriveAndWin(f, 1f);
        double t1 = first.FinishTime!.Value;
        var records = f.Rt.Get<RecordsStore>();
        Assert.Equal(t1, records.Get(PlayMode.Stunts, 1)!.BestTime, 3);
        Assert.True(f.Active("NewRecord"));
        string Cell(string name) => f.Obj(name).GetComponent<UiLabel>()!.Text;
        Assert.Equal(LevelRecordBadges.FormatTime(t1), Cell("ThisRunTime"));
        Assert.Equal(("-", "first finish"), (Cell("RecordBestTime"), Cell("RecordBestLeft")));
        Assert.True(File.Exists(f.Rt.Get<ReplayStore>().BestPath("stunts", 1)));

        // The level again (the scene reloads as "restart" does), slower this time. The ghost waits
        // for the re-simulation of the first run and then drives the path its inputs give.
        f.Rt.Scenes.LoadScene(1);
        f.Tick();
        f.Tick();
        f.SelectCar();
        var tracker = f.Rt.FindObjectOfType<RunTracker>()!;
        // The re-simulation started at the win may be done already: then the kept result is the ghost's.
        Assert.NotNull(tracker.BestRun);
        var check = Await(tracker.GhostCheck ?? f.Rt.Get<Resimulations>().Start(tracker.BestRun));
        Assert.True(check.Replays, check.Divergence);
        f.Tick();
        var ghost = tracker.Ghost!;
        Assert.NotNull(ghost);
        Assert.Same(check.Run, ghost.Run);
        // Recorded after a walk out of the garage from the quay, re-driven on a fresh game: the same path.
        Assert.True(WorstGap(first, ghost.Run!) < 0.05f, $"the ghost strays {WorstGap(first, ghost.Run!):0.000} m from the first run");
        Assert.Equal(t1, ghost.Run!.FinishTime!.Value, 2);
        Assert.InRange(ghost.GetComponentInChildren<MeshRenderer>()!.Tint.A, 0.01f, GhostCar.Alpha); // translucent, fainter near the player

        var second = DriveAndWin(f, 0.8f);
        double t2 = second.FinishTime!.Value;
        Assert.True(t2 > t1);
        var split = f.Obj("SplitTime").GetComponent<UiLabel>()!;
        Assert.StartsWith("FINISH  +", split.Text);
        Assert.Equal(SplitDisplay.Behind, split.Color);
        Assert.False(f.Active("NewRecord"));
        Assert.Equal(t1, records.Get(PlayMode.Stunts, 1)!.BestTime, 3);
        // The panel sets this run beside the record it did not beat.
        Assert.Equal((LevelRecordBadges.FormatTime(t2), LevelRecordBadges.FormatTime(t1)), (Cell("ThisRunTime"), Cell("RecordBestTime")));
        Assert.NotEqual(Palette.Gold, f.Obj("ThisRunTime").GetComponent<UiLabel>()!.Color);

        // Watch replay plays the last run as re-simulated from its inputs and gives the panel back when done.
        f.Press("WatchReplay");
        var viewer = f.Rt.FindObjectOfType<ReplayViewer>()!;
        var until = DateTime.UtcNow.AddSeconds(90);
        while (viewer.Waiting && DateTime.UtcNow < until) { Thread.Sleep(10); f.Tick(); }
        Assert.True(viewer.Playing);
        Assert.NotSame(f.Rt.Get<ReplayStore>().Last, viewer.Run);
        Assert.True(WorstGap(second, viewer.Run!) < 0.05f);
        f.Press("ReplaySpeed 2");
        f.Advance(1);
        Assert.InRange(viewer.Clock, 1.9, 2.1);
        f.Press("ReplayExit");
        Assert.False(viewer.Playing);
        Assert.True(f.Active("levelComplete"));
        Assert.Equal(1f, f.H.GameObject.GetComponent<UiGroup>()!.Alpha);
        Assert.Contains(f.Rt.Ui.Focus.Candidates(), c => c.Target.Name == "NextFunc"); // reachable again
    }

    /// <summary>Presses retry as the button does, inside a frame: the old car is gone before the next physics step.</summary>
    private static void Retry(LevelFixture f)
    {
        Action retry = null!;
        retry = () => { f.Rt.BeforeUpdate -= retry; f.H.Restart_Levels(); };
        f.Rt.BeforeUpdate += retry;
        f.Tick();
        f.Tick();
    }

    /// <summary>
    /// A retry puts a new car on a level that was already there, with its shuttling platforms and
    /// solid sliders wherever their cycle has got to. The run is driven in uneven frames, as a
    /// window gives them, and re-driven by a fresh game in frames of its own: the same path to the
    /// same finish. Stored without the props' times, the run meets the platforms where a first
    /// attempt has them, which is not where it met them: it no longer replays.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.Impossible, 1, 2.3)]   // shuttling platforms to drive over
    [InlineData(PlayMode.Stunts, 11, 1.7)]      // solid sliders
    [InlineData(PlayMode.Impossible, 10, 3.1)]
    [InlineData(PlayMode.Impossible, 16, 1.1)]
    [InlineData(PlayMode.Impossible, 20, 2.6)]
    [InlineData(PlayMode.Stunts, 25, 0.9)]
    public void A_retried_run_among_moving_props_replays_exactly_whatever_the_frame_rate(PlayMode mode, int level, double wait)
    {
        var prefs = Modes.All.Select(m => (Modes.Of(m).Flag, m == mode ? 1 : 0)).Append((Modes.Of(mode).LevelKey, level)).ToArray();
        var f = new LevelFixture(false, true, prefs);
        ((JitterPhysicsWorld)f.Rt.Physics!).Deterministic = true;
        f.SelectCar();
        f.Advance(wait);
        Retry(f);
        var run = f.Rt.FindObjectOfType<RunTracker>()!.CurrentRun!;
        Assert.True(Vector3.Distance(f.H.PlayerCar!.Transform.Position, f.H.position_to_creat[(int)mode].Transform.Position) < 0.01f);
        var props = RunRecorder.PhysicsProps(LevelSlot.Of(f.Rt, mode, level)!.GameObject).ToList();
        Assert.Equal(props.Count, run.PropTimes.Count);
        // Props that run from the level's start keep going; a hazard that the car sets off stands still until then.
        Assert.All(run.PropTimes.Where((_, i) => props[i].PlayAutomatically), t => Assert.True(t > wait, $"a prop at {t:0.00} s started over with the new car"));
        f.H.PlayerCar!.AddComponent<PathDriver>().Path = LevelFiles.Load(mode, level)!.Path;
        for (int i = 0; i < 30000 && run.FinishTime is null; i++) f.Rt.Tick(i % 3 == 0 ? 0.021f : 0.0137f);
        Assert.NotNull(run.FinishTime);

        var result = Resimulator.Run(RunRecording.FromBytes(run.ToBytes()));
        Assert.True(result.Replays, result.Divergence);
        Assert.True(WorstGap(run, result.Run!) < 0.01f, $"the replay strays {WorstGap(run, result.Run!):0.000} m");
        Assert.Equal(run.FinishTime!.Value, result.Run!.FinishTime!.Value, 3);

        if (mode == PlayMode.Impossible && level == 16)
        {
            var old = RunRecording.FromBytes(run.ToBytes());
            old.PropTimes.Clear();
            var stale = Resimulator.Run(RunRecording.FromBytes(old.ToBytes()));
            Assert.False(stale.Replays, "a retried run stored without the props' times replayed");
            Assert.False(stale.Faulted, stale.Divergence);
        }
    }

    [Fact]
    public void A_restarted_attempt_from_the_mode_start_replays_from_its_inputs()
    {
        var f = Physics();
        f.SelectCar();
        f.Advance(1);
        Retry(f);
        var run = DriveAndWin(f, 1f);
        Assert.True(Vector3.Distance(run.Poses[0].Position, f.H.position_to_creat[(int)PlayMode.Stunts].Transform.Position) < 0.01f);

        var result = Resimulator.Run(RunRecording.FromBytes(run.ToBytes()));
        Assert.True(result.Replays, result.Divergence);
        // The first car's short life changes nothing the new car meets: the whole path is the same.
        Assert.True(WorstGap(run, result.Run!) < 0.01f, $"the replay strays {WorstGap(run, result.Run!):0.000} m");
        Assert.Equal(run.FinishTime!.Value, result.Run!.FinishTime!.Value, 3);
    }

    [Fact]
    public void A_stored_best_run_whose_inputs_were_changed_is_dropped_and_one_whose_poses_were_changed_shows_the_true_path()
    {
        var f = Physics();
        f.SelectCar();
        var won = DriveAndWin(f, 1f);
        var truth = RunRecording.FromBytes(won.ToBytes());
        var store = f.Rt.Get<ReplayStore>();

        RunTracker NextAttempt()
        {
            f.Rt.Scenes.LoadScene(1);
            f.Tick();
            f.Tick();
            f.SelectCar();
            return f.Rt.FindObjectOfType<RunTracker>()!;
        }

        // Poses moved 25 m aside in the file, inputs intact: the ghost drives the true path.
        var moved = RunRecording.FromBytes(truth.ToBytes());
        for (int i = 0; i < moved.Poses.Count; i++) moved.Poses[i] = moved.Poses[i] with { Position = moved.Poses[i].Position + new Vector3(25, 0, 0) };
        File.WriteAllBytes(store.BestPath("stunts", 1), moved.ToBytes());
        var tracker = NextAttempt();
        Assert.Null(tracker.Ghost);                // not before its re-simulation is ready
        var kept = Await(tracker.GhostCheck!);
        Assert.True(kept.Replays, kept.Divergence);
        f.Tick();
        Assert.True(WorstGap(won, tracker.Ghost!.Run!) < 0.05f);
        f.Tick();
        var elapsed = tracker.CurrentRun!.StartStep < 0 ? 0 : f.H.PlayerCar!.GetComponent<RunRecorder>()!.Elapsed;
        Assert.True(Vector3.Distance(won.PoseAt(elapsed).Position, tracker.Ghost.Transform.Position) < 0.05f);

        // Inputs changed (a long full-lock steer in the middle): dropped with a log line, no ghost, no file.
        var steered = RunRecording.FromBytes(truth.ToBytes());
        int mid = steered.StartStep + steered.Inputs.Count / 3;
        for (int i = mid; i < mid + 150; i++) steered.Inputs[i] = steered.Inputs[i] with { Steer = 1 };
        File.WriteAllBytes(store.BestPath("stunts", 1), steered.ToBytes());
        tracker = NextAttempt();
        var result = Await(tracker.GhostCheck!);
        Assert.False(result.Replays);
        f.Tick();
        Assert.Null(tracker.Ghost);
        Assert.Null(tracker.BestRun);
        Assert.Contains(f.Log.Lines, l => l.StartsWith("Ghost for stunts level 1 dropped: it no longer replays from its inputs (", StringComparison.Ordinal));
        Assert.False(File.Exists(store.BestPath("stunts", 1)));
    }

    [Fact]
    public void The_bound_pause_key_and_start_button_pause_and_resume_the_level()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.SelectCar();
        f.Key(Key.P);
        Assert.True(f.Active("Pause_Panel"));
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        f.Key(Key.P);
        Assert.False(f.Active("Pause_Panel"));
        f.Rt.Input.SetGamepadButton(GamepadButton.Start, true);
        f.Tick();
        f.Rt.Input.SetGamepadButton(GamepadButton.Start, false);
        f.Tick();
        Assert.True(f.Active("Pause_Panel"));
    }

    [Fact]
    public void In_the_garage_the_stick_walks_instead_of_moving_the_focus_and_A_takes_the_car()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.Advance(2.5);
        Assert.True(f.Rt.Ui.Focus.Suspended!());
        f.Rt.Input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        f.Advance(0.5);
        f.Rt.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        Assert.Null(f.Rt.Ui.Focus.Current);

        f.H.car_select_button!.SetActive(true);      // as when the walker stands in an owned car's zone
        f.Rt.Input.SetGamepadButton(GamepadButton.A, true);
        f.Tick();
        f.Rt.Input.SetGamepadButton(GamepadButton.A, false);
        Assert.False(f.H.car_select_button.ActiveSelf);
        f.Advance(3.1);
        Assert.NotNull(f.H.PlayerCar);
    }

    [Fact]
    public void A_slower_second_run_shows_each_checkpoint_and_the_finish_in_red_by_what_it_lost_there()
    {
        var f = new LevelFixture(false, true, ("impossible", 1), ("levelsnew", 1));
        ((JitterPhysicsWorld)f.Rt.Physics!).Deterministic = true;
        RunRecording Drive(float pace, List<(string text, Color colour)> shown)
        {
            var run = f.Rt.FindObjectOfType<RunTracker>()!.CurrentRun!;
            f.H.PlayerCar!.AddComponent<PathDriver>().Path = LevelFiles.Load(PlayMode.Impossible, 1)!.Path.Select(p => new PathPoint { P = p.P, Kmh = p.Kmh * pace }).ToList();
            var label = f.Obj("SplitTime").GetComponent<UiLabel>()!;
            for (int i = 0; i < 30000 && !f.Active("levelComplete"); i++)
            {
                f.Tick();
                if (f.Active("SplitTime") && (shown.Count == 0 || shown[^1].text != label.Text)) shown.Add((label.Text, label.Color));
            }
            Assert.True(f.Active("levelComplete"), $"no win at {pace:0.0} of the line's speeds");
            f.Tick();
            return run;
        }

        var none = new List<(string, Color)>();
        f.SelectCar();
        var first = Drive(1f, none);
        Assert.Empty(none);                     // nothing to race yet
        Assert.Single(first.Splits);            // the level's one checkpoint
        f.Rt.Scenes.LoadScene(1);
        f.Tick();
        f.Tick();
        f.SelectCar();
        var tracker = f.Rt.FindObjectOfType<RunTracker>()!;
        Assert.NotNull(tracker.BestRun);
        var check = Await(tracker.GhostCheck ?? f.Rt.Get<Resimulations>().Start(tracker.BestRun));
        Assert.True(check.Replays, check.Divergence);
        var shown = new List<(string text, Color colour)>();
        var second = Drive(0.85f, shown);
        Assert.Equal(
            [("CHECKPOINT  " + SplitDisplay.Format(second.Splits[0] - first.Splits[0]), SplitDisplay.Behind),
             ("FINISH  " + SplitDisplay.Format(second.FinishTime!.Value - first.FinishTime!.Value), SplitDisplay.Behind)],
            shown);
    }

    /// <summary>
    /// A parking level starts the car in neutral and the autopilot shifts it into gear, as a player
    /// does with the gear selector. The run, driven in uneven frames, re-driven from its recording
    /// gets out of neutral at the same step, parks in the bay and stays parked there until its win
    /// shows, at the same time; stored without the gear (as recordings were before it was kept) it
    /// still loads, and the car stands in neutral at the start. Won a second time, slower, the
    /// finish split shows against the first run once the car has stood long enough in the bay,
    /// before the complete panel covers the HUD.
    /// </summary>
    [Fact]
    public void A_parking_run_shifted_out_of_neutral_replays_to_its_finish_and_a_slower_second_win_shows_the_finish_split()
    {
        var prefs = Modes.All.Select(m => (Modes.Of(m).Flag, m == PlayMode.Parking ? 1 : 0)).Append((Modes.Of(PlayMode.Parking).LevelKey, 2)).ToArray();
        var f = new LevelFixture(false, true, prefs);
        ((JitterPhysicsWorld)f.Rt.Physics!).Deterministic = true;
        RunRecording Drive(float pace, List<(string text, Color colour)> shown)
        {
            Assert.True(f.H.PlayerCar!.GetComponent<CarController>()!.NeutralGear);
            var run = f.Rt.FindObjectOfType<RunTracker>()!.CurrentRun!;
            f.H.PlayerCar!.AddComponent<PathDriver>().Path = LevelFiles.Load(PlayMode.Parking, 2)!.Path.Select(p => new PathPoint { P = p.P, Kmh = p.Kmh * pace }).ToList();
            var label = f.Obj("SplitTime").GetComponent<UiLabel>()!;
            for (int i = 0; i < 30000 && !f.Active("levelComplete"); i++)
            {
                f.Rt.Tick(i % 3 == 0 ? 0.021f : 0.0137f);   // uneven frames, as a window gives them
                if (f.Active("SplitTime") && !f.Active("levelComplete") && (shown.Count == 0 || shown[^1].text != label.Text)) shown.Add((label.Text, label.Color));
            }
            Assert.True(f.Active("levelComplete"), $"no win at {pace:0.0} of the line's speeds; car at {f.H.PlayerCar!.Transform.Position}");
            f.Tick();
            Assert.NotNull(run.FinishTime);
            return run;
        }

        f.SelectCar();
        var none = new List<(string, Color)>();
        var first = Drive(1f, none);
        Assert.Empty(none);                     // nothing to race yet
        Assert.True(first.Inputs[0].Neutral && !first.Inputs[^1].Neutral, "the recording holds no gear change");

        AssertReplaysFromItsBytes(first);

        var old = StoredWithout(first, "drive");
        Assert.Equal(first.Inputs.Count, old.Inputs.Count);
        var stale = Resimulator.Run(old);
        Assert.False(stale.Faulted, stale.Divergence);
        Assert.Equal("it no longer reaches the finish", stale.Divergence);
        // It settles onto the road where it was placed and goes nowhere.
        var (from, to) = (stale.Run!.Poses[0].Position, stale.Run.Poses[^1].Position);
        Assert.True(new Vector2(to.X - from.X, to.Z - from.Z).Length() < 0.5f, $"the car left its spot in neutral: {from} to {to}");

        f.Rt.Scenes.LoadScene(1);
        f.Tick();
        f.Tick();
        f.SelectCar();
        // The best run races this attempt as a ghost (its re-simulation may be done already).
        var tracker = f.Rt.FindObjectOfType<RunTracker>()!;
        if (tracker.GhostCheck is { } pending) Assert.True(Await(pending).Replays);
        f.Tick();
        Assert.NotNull(tracker.Ghost);
        var shown = new List<(string text, Color colour)>();
        var second = Drive(0.8f, shown);
        double lost = second.FinishTime!.Value - first.FinishTime!.Value;
        Assert.True(lost > 0.2, $"the second run was only {lost:0.00} s slower");
        var (text, colour) = Assert.Single(shown);
        Assert.Equal(SplitDisplay.Behind, colour);
        Assert.StartsWith("FINISH  +", text);
        Assert.InRange(double.Parse(text["FINISH  +".Length..], System.Globalization.CultureInfo.InvariantCulture), lost - 0.1, lost + 0.1);
    }

    /// <summary>Full throttle and full lock, whatever the line says: off the road.</summary>
    private sealed class OffTheRoad : Component
    {
        public float Steer = 1f;

        public override void FixedUpdate()
        {
            if (GetComponent<CarController>() is not { } car) return;
            car.AcceptPlayerInput = false;
            car.Throttle = 1f;
            car.Brake = 0f;
            car.Steer = Steer;
            car.Handbrake = false;
        }
    }

    /// <summary>
    /// A stunt run that leaves the road into the water, waits an uneven while after the respawn
    /// button shows, respawns and then wins: it replays from its inputs and the recorded press to the
    /// same finish along the same path; without the press (an older recording) the car stays in the
    /// water and the run is dropped.
    /// </summary>
    [Fact]
    public void A_run_with_a_water_respawn_replays_to_its_finish_and_without_the_press_no_longer_reaches_it()
    {
        var f = Physics();
        f.SelectCar();
        var car = f.H.PlayerCar!;
        var controller = car.GetComponent<CarController>()!;
        var run = f.Rt.FindObjectOfType<RunTracker>()!.CurrentRun!;
        var driver = car.AddComponent<PathDriver>();
        driver.Path = LevelFiles.Load(PlayMode.Stunts, 1)!.Path;
        int frame = 0;
        void Tick() => f.Rt.Tick(frame++ % 3 == 0 ? 0.021f : 0.0137f);   // uneven frames, as a window gives them
        for (int i = 0; i < 200; i++) Tick();
        driver.Enabled = false;
        car.AddComponent<OffTheRoad>();
        var button = f.H.respawnButton!;
        for (int i = 0; i < 3000 && !button.ActiveInHierarchy; i++) Tick();
        Assert.True(button.ActiveInHierarchy, $"no drop into the water; car at {car.Transform.Position}");
        Assert.False(controller.EngineRunning);
        for (int i = 0; i < 37; i++) Tick();
        var sunk = car.Transform.Position;
        int pressedAt = run.Inputs.Count;
        f.H.RespawnWater();
        Assert.True(Vector3.Distance(sunk, car.Transform.Position) > 2f, "the respawn did not move the car");
        car.GetComponent<OffTheRoad>()!.Enabled = false;
        driver.Enabled = true;
        for (int i = 0; i < 30000 && !f.Active("levelComplete"); i++) Tick();
        Assert.True(f.Active("levelComplete"), $"no win after the respawn; car at {car.Transform.Position}");
        f.Tick();
        Assert.NotNull(run.FinishTime);
        Assert.Equal([new RunEvent(pressedAt, RunAction.Respawn)], run.Actions);

        var result = AssertReplaysFromItsBytes(run);
        Assert.Equal(run.Actions, result.Run!.Actions);
        // The car stepped on the recorded frames, the engine start a while after the respawn included.
        Assert.Equal(run.Inputs, result.Run!.Inputs);

        var stale = Resimulator.Run(StoredWithout(run, "actions"));
        Assert.False(stale.Faulted, stale.Divergence);
        Assert.Equal("it no longer reaches the finish", stale.Divergence);
    }

    /// <summary>
    /// The reset button where it resets in place (a fuel run) lifts and turns the car mid-run: the
    /// replay resets it between the same two steps and follows the same path; without the press the
    /// car drives another way and misses the finish.
    /// </summary>
    [Fact]
    public void A_run_reset_in_place_midway_replays_along_the_same_path()
    {
        var f = Physics();
        f.SelectCar();
        var car = f.H.PlayerCar!;
        var run = f.Rt.FindObjectOfType<RunTracker>()!.CurrentRun!;
        car.AddComponent<PathDriver>().Path = LevelFiles.Load(PlayMode.Stunts, 1)!.Path;
        int frame = 0;
        void Tick() => f.Rt.Tick(frame++ % 3 == 0 ? 0.021f : 0.0137f);
        for (int i = 0; i < 311; i++) Tick();
        var before = car.Transform.Position;
        int pressedAt = run.Inputs.Count;
        f.H.ResetInPlace();
        Assert.Equal(3f, car.Transform.Position.Y - before.Y, 1e-3f);
        for (int i = 0; i < 30000 && !f.Active("levelComplete"); i++) Tick();
        Assert.True(f.Active("levelComplete"), $"no win after the reset; car at {car.Transform.Position}");
        f.Tick();
        Assert.Equal([new RunEvent(pressedAt, RunAction.ResetInPlace)], run.Actions);

        AssertReplaysFromItsBytes(run);

        var stale = Resimulator.Run(StoredWithout(run, "actions"));
        Assert.False(stale.Faulted, stale.Divergence);
        Assert.Equal("it no longer reaches the finish", stale.Divergence);
    }

    /// <summary>Re-simulates a run from its stored bytes: the same finish, within 5 cm of the live path all the way.</summary>
    private static ResimulationResult AssertReplaysFromItsBytes(RunRecording run)
    {
        var result = Resimulator.Run(RunRecording.FromBytes(run.ToBytes()));
        Assert.True(result.Replays, result.Divergence);
        Assert.Equal(run.FinishTime!.Value, result.Run!.FinishTime!.Value, Resimulator.TimeTolerance);
        Assert.True(WorstGap(run, result.Run) < 0.05f, $"the replay strays {WorstGap(run, result.Run):0.000} m");
        return result;
    }

    /// <summary>The same run as a version that did not write the named field stored it (in the JSON form of those versions).</summary>
    private static RunRecording StoredWithout(RunRecording run, string field)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(run.ToLegacyBytes())!.AsObject();
        Assert.True(json.Remove(field), $"the recording has no '{field}'");
        return RunRecording.FromBytes(System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()));
    }
}
