using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Records;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Game.Tests.Level;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Replays;

/// <summary>A stunt level won twice: the first run becomes the record and the ghost of the second.</summary>
public sealed class LevelIntegrationTests
{
    /// <summary>Stands in for the driving model: throttle on, the car slides straight to a point at a set speed.</summary>
    private sealed class SlideTo : Component
    {
        public Vector3 Target;
        public float Speed;
        public override void FixedUpdate()
        {
            var car = GetComponent<CarController>()!;
            car.Throttle = 1;
            var d = Target - Transform.Position;
            var stepLen = Speed * Time.FixedDeltaTime;
            Transform.Position = d.Length() <= stepLen ? Target : Transform.Position + Vector3.Normalize(d) * stepLen;
        }
    }

    private static (RunTracker tracker, double finish) DriveAndWin(LevelFixture f, float speed)
    {
        f.SelectCar();
        var tracker = f.Rt.FindObjectOfType<RunTracker>()!;
        var car = f.H.PlayerCar!;
        Assert.NotNull(car.GetComponent<RunRecorder>());
        var finishLine = f.Rt.AllObjects().First(o => o.CompareTag("impossible"));
        var slide = car.AddComponent<SlideTo>();
        slide.Target = Gate.Of(finishLine).Center with { Y = 0.6f };
        slide.Speed = speed;
        var run = tracker.CurrentRun!;
        for (int i = 0; i < 20000 && run.FinishTime is null; i++) f.Tick();
        var rec = car.GetComponent<RunRecorder>()!;
        Assert.True(run.FinishTime is not null, $"car at {car.Transform.Position}, target {slide.Target}, finishes {string.Join(";", rec.Finishes)}, start {run.StartStep}, poses {run.Poses.Count}, recording {rec.IsRecording}");
        f.Advance(2);            // the car rules report the win 2 s after the line
        f.H.CallComplete();
        f.Tick();
        return (tracker, run.FinishTime!.Value);
    }

    [Fact]
    public void The_first_win_is_the_record_and_races_the_second_as_a_ghost_with_splits()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        var (first, t1) = DriveAndWin(f, 40);
        var records = RecordsStore.For(f.Rt);
        Assert.Equal(t1, records.Get(PlayMode.Stunts, 1)!.BestTime, 3);
        Assert.True(f.Active("NewRecord"));
        Assert.StartsWith("Time ", f.Obj("RecordText").GetComponent<UiLabel>()!.Text);
        Assert.Null(first.Ghost);
        Assert.True(File.Exists(ReplayStore.For(f.Rt).BestPath("stunts", 1)));

        // The level again (the scene reloads as "restart" does), slower this time.
        f.Rt.Scenes.LoadScene(1);
        f.Tick();
        f.Tick();
        f.SelectCar();
        var tracker = f.Rt.FindObjectOfType<RunTracker>()!;
        Assert.NotNull(tracker.Ghost);
        Assert.Equal(t1, tracker.BestRun!.FinishTime!.Value, 6);
        Assert.InRange(tracker.Ghost!.GetComponentInChildren<MeshRenderer>()!.Tint.A, 0.01f, GhostCar.Alpha); // translucent, fainter near the player
        f.Rt.Scenes.LoadScene(1);
        f.Tick();
        f.Tick();

        var (second, t2) = DriveAndWin(f, 30);
        Assert.True(t2 > t1);
        var split = f.Obj("SplitTime").GetComponent<UiLabel>()!;
        Assert.StartsWith("FINISH  +", split.Text);
        Assert.Equal(SplitDisplay.Behind, split.Color);
        Assert.False(f.Active("NewRecord"));
        Assert.Equal(t1, records.Get(PlayMode.Stunts, 1)!.BestTime, 3);
        // The ghost stood ahead of the player all along: at the player's finish it was past the line.
        Assert.True(second.Ghost!.Transform.Position.Z >= f.H.PlayerCar!.Transform.Position.Z - 0.01f);

        // Watch replay plays the last run and gives the panel back when done.
        f.Press("WatchReplay");
        var viewer = f.Rt.FindObjectOfType<ReplayViewer>()!;
        Assert.True(viewer.Playing);
        f.Press("ReplaySpeed 2");
        f.Advance(1);
        Assert.InRange(viewer.Clock, 1.9, 2.1);
        f.Press("ReplayExit");
        Assert.False(viewer.Playing);
        Assert.True(f.Active("levelComplete"));
        Assert.Equal(1f, f.H.GameObject.GetComponent<UiGroup>()!.Alpha);
        Assert.Contains(f.Rt.Ui.Focus.Candidates(), c => c.Target.Name == "NextFunc"); // reachable again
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
}
