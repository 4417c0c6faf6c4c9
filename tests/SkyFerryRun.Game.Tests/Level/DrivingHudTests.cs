/*
 * Lays out the driving HUD and the garage in a headless scene and checks the rectangles that
 * result, as well as the steering mode after a reload. Drawn looks a name up in the current layout
 * and gives null when it is not shown, so tests need a Tick after a change before they ask again.
 * Layout rectangles are in the canvas's reference pixels, while the screen size and Project use
 * window pixels. Dividing by the canvas's ScaleFor value brings the two together.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>What the driving HUD and the garage show where, and the steering mode a new scene starts in.</summary>
public class DrivingHudTests
{
    /// <summary>
    /// The cast to a nullable Rect matters: without it a missing name would give an empty rectangle
    /// at the origin instead of null, and the null checks would mean nothing. When several elements
    /// share the name, the first in layout order is taken.
    /// </summary>
    private static Rect? Drawn(LevelFixture f, string name) =>
        f.Rt.Ui.Layout().Where(e => e.GameObject.Name == name).Select(e => (Rect?)e.Rect).FirstOrDefault();

    private static DrivingControls Controls(LevelFixture f) => f.Obj("DrivingControls").GetComponent<DrivingControls>()!;

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    public void After_a_scene_reload_the_car_steers_the_way_the_ticked_mode_says(int mode)
    {
        var f = new LevelFixture();
        f.SelectCar();
        // Chosen on the pause panel, then the level is started over from the garage.
        Controls(f).ChangeController(mode == 0 ? 2 : 0);
        // The mode picked just before is a different one (2 ahead of mode 0, otherwise 0), so this
        // call is a real change and cannot pass on a starting value.
        Controls(f).ChangeController(mode);
        // Loads the gameplay scene again in the same runtime, with the same store. The car has to
        // be selected again.
        f.Rt.Scenes.LoadImmediate(1);
        f.Tick();
        f.SelectCar();
        f.Tick();

        // Looked up only after the reload, so that the new scene's DrivingControls is the one
        // examined.
        var c = Controls(f);
        Assert.Equal(mode == 1, c.UseAccelerometer);
        Assert.Equal(mode == 2, c.UseSteeringWheel);
        // Mode numbers and tick indexes are the same: 0 buttons, 1 tilt, 2 wheel. Exactly one tick
        // may show.
        Assert.Equal([mode], Enumerable.Range(0, 3).Where(i => f.H.TICKS[i].ActiveSelf));
        Assert.Equal(mode == 2, f.Active("SteeringWheel"));
        Assert.Equal(mode == 0, f.Active("SteerButtons"));
    }

    [Fact]
    public void The_wheel_marker_runs_round_the_wheels_rim()
    {
        var f = new LevelFixture();
        f.SelectCar();
        Controls(f).ChangeController(2);
        f.Tick();
        f.Tick();
        var wheel = Drawn(f, "SteeringWheel")!.Value;
        var marker = Drawn(f, "WheelMarker")!.Value;
        float radius = wheel.Width / 2;
        float off = Vector2.Distance(marker.Center, wheel.Center);
        // The marker's centre must lie in the outer 40 % of the radius: on a wheel 200 wide,
        // between 60 and 100 from the hub.
        Assert.InRange(off, radius * 0.6f, radius);
        // At rest it sits at the top of the rim, straight above the hub.
        Assert.True(marker.Center.Y < wheel.Center.Y, $"marker at {marker.Center}, wheel centre {wheel.Center}");
        Assert.InRange(marker.Center.X, wheel.Center.X - 2, wheel.Center.X + 2);
    }

    [Fact]
    public void Checkpoint_boxes_show_with_the_HUD_and_hide_under_pause_and_a_lost_attempt_while_counting_on()
    {
        var f = new LevelFixture(("impossible", 1), ("levelsnew", 1));
        f.SelectCar();
        f.Tick();
        Assert.True(f.Active("GamePlay"));
        Assert.NotNull(Drawn(f, "Timer_text"));

        // Pause_Resume is a toggle: this call pauses and the next one resumes.
        f.H.Pause_Resume();
        f.Tick();
        Assert.Null(Drawn(f, "Timer_text"));
        f.H.Pause_Resume();
        f.Tick();
        Assert.NotNull(Drawn(f, "Timer_text"));

        // Counting, then the attempt is lost: the box is not drawn over LEVEL FAILED, but still counts.
        var timer = f.Rt.AllObjects(true).Select(o => o.GetComponent<SkyFerryRun.Game.Track.Timer>()).First(t => t is not null)!;
        timer.Time_Count();
        // Runs a little over one second so that the count is under way before its value is noted.
        f.Advance(1.1);
        int before = timer.CountDown;
        f.H.CallFail();
        f.Tick();
        // The fail panel may come up later than the fail state, so either one is accepted as proof
        // that the attempt is lost.
        Assert.True(f.Active("levelFailObject") || f.H.fail);
        Assert.Null(Drawn(f, "Timer_text"));
        f.Advance(2.05);
        // A lower value than before shows that the timer kept running although its box was no
        // longer drawn.
        Assert.True(timer.CountDown < before, "the checkpoint stopped counting");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_level_banner_and_the_driving_hints_stay_out_of_the_middle_of_the_view(int width, int height)
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        var screen = (FixedScreen)f.Rt.Services.Screen;
        screen.Width = width;
        screen.Height = height;
        f.SelectCar();
        // Starts the driving hints: "upAnimation" is checked first, and "downAnimation" after a
        // further 4.1 s.
        f.H.OnAnim();
        f.Tick();
        float scale = f.Obj("Canvas").GetComponent<Canvas>()!.ScaleFor(new Vector2(width, height));
        // The window size in reference pixels, the unit in which Drawn returns its rectangles.
        var view = new Vector2(width, height) / scale;
        // The middle of the view, where the road ahead of the car is.
        var middle = new Rect(view.X * 0.2f, view.Y * 0.2f, view.X * 0.6f, view.Y * 0.6f);
        // Fails unless the named element is shown, stays out of the middle and fits the view from
        // left to right. The middle runs from 20 % to 80 % on both axes: in a 1280 by 720 view, x
        // from 256 to 1024 and y from 144 to 576.
        void Clear(string name)
        {
            var r = Drawn(f, name);
            Assert.True(r is not null, $"{name} is not shown");
            // Rectangles that do not overlap give an intersection with no positive width or no
            // positive height, so one of the two is enough to pass.
            var cut = r!.Value.Intersect(middle);
            Assert.True(cut.Width <= 0 || cut.Height <= 0, $"{name} at {r} covers the middle of the view {middle}");
            Assert.True(r.Value.X >= 0 && r.Value.Right <= view.X, $"{name} at {r} runs off the {view.X:0}-wide view");
        }
        Clear("levelsNumsObjectnew2");
        Clear("upAnimation");
        // The banner keeps clear of the pause button and of the countdown box.
        foreach (var other in new[] { "Pause_Resume", "timerObjectNew" })
            if (Drawn(f, other) is { } o)
            {
                // Reached only for an element that is on screen; a hidden one cannot be overlapped
                // and is skipped.
                var cut = Drawn(f, "levelsNumsObjectnew2")!.Value.Intersect(o);
                Assert.True(cut.Width <= 0 || cut.Height <= 0, $"the level banner overlaps {other}");
            }
        f.Advance(4.1);
        Clear("downAnimation");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_garage_price_card_leaves_the_walker_in_view(int width, int height)
    {
        var f = new LevelFixture(false, true);
        var screen = (FixedScreen)f.Rt.Services.Screen;
        screen.Width = width;
        screen.Height = height;
        // The script waits, walks the character to car 0 and gives the view time to settle. It
        // advances from the BeforeUpdate hook, so the loop below only has to tick, for at most 60
        // s.
        var runner = new ScriptRunner(f.Rt, ScriptRunner.Parse(["wait 2.1", "walk-to-car 0", "wait 2.5"]));
        GameplaySteps.Register(runner);
        f.Rt.BeforeUpdate += runner.OnFrame;
        while (!runner.Finished && f.Rt.Time.UnscaledTime < 60) f.Tick();
        Assert.Null(runner.FailureLine);

        var card = Drawn(f, "PriceCard")!.Value;
        var cam = f.Obj("car_Slection_Camera").GetComponent<Camera>()!;
        var walker = f.Obj("Walker").Transform.Position;
        float scale = f.Obj("Canvas").GetComponent<Canvas>()!.ScaleFor(new Vector2(width, height));
        // The walker's head, chest and hips (its feet may be below the view's edge), and the car it stands at.
        var car = f.Obj("cars").FindDeep("Display")!.Transform.Position;
        foreach (var part in new[] { walker + new Vector3(0, 0.8f, 0), walker + new Vector3(0, 0.3f, 0), walker + new Vector3(0, -0.2f, 0), car + new Vector3(0, 1.2f, 0), car })
        {
            // Project answers in window pixels and the card is in reference pixels, hence the
            // division by the scale.
            var p = Project(cam, part, width, height) / scale;
            Assert.InRange(p.X, 0, width / scale);
            Assert.InRange(p.Y, 0, height / scale);
            Assert.False(card.Contains(p), $"{part} shows at {p} (reference pixels), under the price card {card}");
        }
    }

    /// <summary>Where a world point lands on the screen of a camera, in window pixels (y down).</summary>
    private static Vector2 Project(Camera cam, Vector3 world, int width, int height)
    {
        // Turns the point into camera space, where Z is the distance ahead, and divides by the
        // half-height of the view at that distance. FieldOfView is the vertical angle in degrees,
        // so multiplying by pi / 360 gives half of it in radians. X and y then run from -1 to 1
        // across the view: a point straight ahead has 0 for both and lands at (640, 360) in a 1280
        // by 720 window.
        var t = cam.Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        Assert.True(local.Z > 0, "the point is behind the camera");
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float x = local.X / (local.Z * tan * width / height), y = local.Y / (local.Z * tan);
        return new Vector2((1 + x) / 2 * width, (1 - y) / 2 * height);
    }
}
