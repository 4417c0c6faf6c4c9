/*
 * Exercises the follow camera and the driving controls, mostly by stepping a simulated world and
 * reading back transforms, flags and stored preferences. Two camera tests call the zoom methods on
 * loose components, so the arithmetic runs without a car or a scene. The others build a rig, let
 * frames pass so that components update, change one thing and let more frames pass before
 * asserting. The control tests either call the controller selection directly or press simulated
 * keys and watch the car and the gear selector follow each other.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

public class CarCameraTests
{
    /// <summary>
    /// Player input is turned off so that the car obeys the values a test sets. The two frames run
    /// after the camera has its car, so its update has already worked with that target when the rig
    /// is returned.
    /// </summary>
    private static (World w, CarCamera cam, CarController car) Rig(float distance = 6f, float height = 2.2f)
    {
        var w = new World();
        var car = w.Car();
        car.AcceptPlayerInput = false;
        var rig = w.Scene.CreateRoot("MainCamera");
        var cam = rig.AddComponent<CarCamera>();
        cam.Distance = distance;
        cam.Height = height;
        cam.PlayerCar = car.GameObject;
        w.Frames(2);
        return (w, cam, car);
    }

    /// <summary>
    /// Both values must be low to count as near. The rows place the distance limit between 3.7 and
    /// 3.8 and the height limit between 1.7 and 1.75: 3.8 fails despite a height of 1.0, and 1.75
    /// fails despite a distance of 2.0. The flag zoomin goes with the far view and zoomout with the
    /// near one.
    /// </summary>
    [Theory]
    [InlineData(3.7f, 1.7f, true)]
    [InlineData(2.75f, 1.16f, true)]
    [InlineData(3.8f, 1.0f, false)]
    [InlineData(2.0f, 1.75f, false)]
    [InlineData(6f, 2.2f, false)]
    public void Zoom_sends_a_camera_inside_the_near_range_far_and_any_other_near(float d, float h, bool far)
    {
        var cam = new GameObject("c").AddComponent<CarCamera>();
        cam.Distance = d;
        cam.Height = h;
        cam.Zoom();
        Assert.Equal(far, cam.zoomin);
        Assert.Equal(!far, cam.zoomout);
    }

    [Fact]
    public void Zoom_easing_closes_1_2_times_the_frame_time_of_the_gap_and_a_long_frame_lands_on_target()
    {
        var cam = new GameObject("c").AddComponent<CarCamera>();
        cam.Distance = 2.75f;
        cam.Height = 1.16f;
        cam.Zoom();
        // The share is 1.2 * 0.1 = 0.12, so the distance goes from 2.75 to 3.02 and the height
        // from 1.16 to about 1.38.
        cam.ZoomStep(0.1f);
        Assert.Equal(2.75f + (5f - 2.75f) * 0.12f, cam.Distance, 4);
        Assert.Equal(1.16f + (3f - 1.16f) * 0.12f, cam.Height, 4);
        // A full second gives a share of 1.2, which would overshoot if it were not capped at the
        // whole gap.
        cam.ZoomStep(1.0f);
        Assert.Equal(5f, cam.Distance, 5);
        Assert.Equal(3f, cam.Height, 5);
        // At 5 and 3 the camera is outside the near range, so this press turns it back to the near
        // view.
        cam.Zoom();
        cam.ZoomStep(2.5f);
        Assert.Equal(2.75f, cam.Distance, 5);
        Assert.Equal(1.16f, cam.Height, 5);
        // Neither flag: nothing moves.
        var idle = new GameObject("i").AddComponent<CarCamera>();
        idle.Distance = 4f;
        idle.ZoomStep(1f);
        Assert.Equal(4f, idle.Distance);
    }

    [Fact]
    public void Two_quick_presses_from_the_near_view_both_select_far_and_a_later_one_near()
    {
        var (w, cam, _) = Rig(2.75f, 1.16f);
        cam.zoomout = true;
        cam.Zoom();
        Assert.True(cam.zoomin);
        // After a quarter second of easing the height is only about 1.64 and the distance about
        // 3.3. Both still read as near, so the second press picks far again instead of reversing
        // the zoom.
        w.Seconds(0.25f);
        Assert.True(cam.Height < 1.75f);
        cam.Zoom();
        Assert.True(cam.zoomin);
        // Three seconds close about 97 percent of the gap, which takes the camera out of the near
        // range and lets the next press select near.
        w.Seconds(3f);
        cam.Zoom();
        Assert.True(cam.zoomout);
        Assert.False(cam.zoomin);
    }

    [Fact]
    public void A_wall_between_car_and_camera_pulls_it_in_at_once_and_it_eases_back_out_once_the_wall_is_gone()
    {
        var (w, cam, car) = Rig();
        w.Seconds(1);
        float full = Vector3.Distance(cam.Transform.Position, car.Transform.Position);
        Assert.True(full > 5.5f, $"the camera starts {full:0.00} m from the car");
        // A wall across the boom, 3 m behind the car.
        var wall = w.Box("Wall", car.Transform.Position - car.Transform.Forward * 3f + Vector3.UnitY * 2f, new Vector3(8, 4, 0.4f));
        // A single frame is allowed, so the pull-in cannot be eased like the way back out.
        w.Frames(1);
        var eye = cam.Transform.Position;
        // The 0.2 is half the wall's thickness and the 0.3 is the clearance kept in front of its
        // face.
        Assert.True(eye.Z > wall.Transform.Position.Z + 0.2f + 0.3f, $"the camera at {eye} is not on the car's side of the wall at z {wall.Transform.Position.Z}");
        var from = car.Transform.Position + Vector3.UnitY;
        // The ray runs from 1 m above the car's origin through the eye and 0.3 m beyond it. The
        // mask leaves out the car's layer, so the car's own colliders cannot count as the wall.
        Assert.False(w.Physics.Raycast(from, eye - from, Vector3.Distance(eye, from) + 0.3f, out _, ~(1 << Layers.Car), false, car.GetComponent<Rigidbody>()),
            "the wall is less than 0.3 m behind the camera");
        w.Seconds(1);
        Assert.True(cam.Transform.Position.Z > wall.Transform.Position.Z, "the camera went through the wall");

        w.Runtime.Destroy(wall);
        w.Frames(2);
        float after = Vector3.Distance(cam.Transform.Position, car.Transform.Position);
        // Two frames after the wall has gone the camera must still be over 1 m short of its full
        // distance; the three seconds below then let it return to within 0.1 m.
        Assert.True(after < full - 1f, $"the camera jumped straight back out ({after:0.00} of {full:0.00} m)");
        w.Seconds(3);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, car.Transform.Position), full - 0.1f, full + 0.1f);
    }

    [Theory]
    // On its roof on flat ground, and pitched nose-up in mid-air: nothing under its wheels, so the world's up stands.
    [InlineData(180f, 0f, 0.8f)]
    [InlineData(0f, -75f, 30f)]
    public void A_car_with_no_track_under_its_wheels_is_framed_from_above_whatever_its_tilt(float roll, float pitch, float height)
    {
        var (w, cam, car) = Rig();
        var rb = car.GetComponent<Rigidbody>()!;
        rb.MovePose(new Vector3(0, height, 0), MathUtil.FromEuler(new Vector3(pitch, 0, roll)));
        // Without gravity or speed the car keeps the pose it was given, so the camera is judged
        // against a fixed tilt, even 30 m up.
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        cam.Snap();
        w.Seconds(1.5f);
        var eye = cam.Transform.Position;
        Assert.True(eye.Y > car.Transform.Position.Y + 1.5f, $"camera at {eye}, car at {car.Transform.Position}");
        // An up.Y of 0.8 allows the view to lean about 37 degrees, enough for looking down at the
        // car but not for copying its roll.
        Assert.True(cam.Transform.Up.Y > 0.8f, $"the view rolled: camera up {cam.Transform.Up}");
    }

    [Fact]
    public void The_near_view_sits_over_the_roof_and_looks_down_the_road_ahead_of_the_car()
    {
        var (w, cam, car) = Rig(2.75f, 1.16f);
        cam.zoomout = true;
        w.Seconds(2);
        // The first solid collider stands in for the body; triggers are skipped because they are
        // not part of its shape. Adding half the height to its centre gives the roof only while
        // the car stands level, as it does here.
        var roof = car.GameObject.GetComponents<Collider>().First(c => !c.IsTrigger);
        float roofTop = car.Transform.Position.Y + roof.Center.Y + roof.Size.Y / 2;
        var eye = cam.Transform.Position;
        Assert.True(eye.Y > roofTop + 0.5f, $"eye at {eye.Y:0.00} m, roof at {roofTop:0.00} m");
        // The view's centre line passes over the roof and meets the road well ahead of the car.
        var f = cam.Transform.Forward;
        Assert.True(f.Y < 0, "the near view does not look down at the road");
        // Solves eye.Y + f.Y * t = roofTop. With the eye 1 m above the roof and f.Y at -0.2, t is
        // 5 m along the view. The check above rules out a level view, which would divide by zero.
        float t = (roofTop - eye.Y) / f.Y;
        var overRoof = eye + f * t;
        Assert.True(overRoof.Z > car.Transform.Position.Z + 2.5f, $"the view's centre comes down to roof height at z {overRoof.Z:0.0}, over the car at {car.Transform.Position.Z:0.0}");
        float ground = (car.Transform.Position.Y - eye.Y) / f.Y;
        Assert.InRange((eye + f * ground).Z - car.Transform.Position.Z, 6f, 40f);
    }

    [Fact]
    public void Follows_behind_and_above_the_car_and_stays_put_when_switched_off()
    {
        var (w, cam, car) = Rig();
        car.Throttle = 1;
        w.Seconds(4);
        // The ideal spot straight behind the car at the camera's own distance and height; the 3 m
        // tolerance leaves room for lag behind an accelerating car.
        var behind = car.Transform.Position - car.Transform.Forward * cam.Distance + Vector3.UnitY * cam.Height;
        Assert.True(Vector3.Distance(cam.Transform.Position, behind) < 3f, $"camera at {cam.Transform.Position}, expected near {behind}");
        Assert.True(Vector3.Dot(cam.Transform.Forward, car.Transform.Forward) > 0.8f);
        // The throttle stays down, so the car drives away while the camera's position must remain
        // exactly equal.
        cam.Enabled = false;
        var p = cam.Transform.Position;
        w.Seconds(1);
        Assert.Equal(p, cam.Transform.Position);
        Assert.True(car.Transform.Position.Z > p.Z + 20);
    }
}

public class DrivingControlsTests
{
    /// <summary>
    /// No ground or car is needed, because these tests look only at the selection, the tick marks
    /// and the stored keys. The ticks are assigned before the first frame runs.
    /// </summary>
    private static (World w, DrivingControls c, GameObject[] ticks) Controls()
    {
        var w = new World(ground: false);
        var root = w.Scene.CreateRoot("DrivingControls");
        var c = root.AddComponent<DrivingControls>();
        var ticks = new GameObject[3];
        for (int i = 0; i < 3; i++) ticks[i] = root.CreateChild("TICKS");
        c.TICKS = ticks;
        w.Frames(1);
        return (w, c, ticks);
    }

    /// <summary>
    /// The three keys are not one per controller: index 2 stores 1 under both BUTTON and STEER, and
    /// index 0 stores 0 under all three.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, 0, 0, 0)]
    [InlineData(1, true, false, 1, 1, 0)]
    [InlineData(2, false, true, 0, 1, 1)]
    public void Change_controller_sets_the_flags_the_ticks_and_the_keys(int index, bool tilt, bool wheel, int keyTilt, int keyButton, int keySteer)
    {
        var (w, c, ticks) = Controls();
        // Both flags start at the opposite of the expected value, so the test passes only if the
        // call writes each of them.
        c.UseAccelerometer = !tilt;
        c.UseSteeringWheel = !wheel;
        c.ChangeController(index);
        Assert.Equal(tilt, c.UseAccelerometer);
        Assert.Equal(wheel, c.UseSteeringWheel);
        for (int i = 0; i < 3; i++) Assert.Equal(i == index, ticks[i].ActiveSelf);
        var p = w.Runtime.Prefs;
        // The default of -1 tells a key that was never written from one stored as 0.
        Assert.Equal(keyTilt, p.GetInt("TILT", -1));
        Assert.Equal(keyButton, p.GetInt("BUTTON", -1));
        Assert.Equal(keySteer, p.GetInt("STEER", -1));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Change_controller_with_an_unknown_index_changes_nothing(int index)
    {
        var (w, c, ticks) = Controls();
        // A valid choice first gives a known state with a tick on and keys stored, so any change
        // made by the bad index would show.
        c.ChangeController(1);
        c.ChangeController(index);
        Assert.True(c.UseAccelerometer);
        Assert.False(c.UseSteeringWheel);
        Assert.Equal([false, true, false], ticks.Select(t => t.ActiveSelf));
        Assert.Equal(1, w.Runtime.Prefs.GetInt("TILT", -1));
    }

    [Fact]
    public void Keyboard_drives_the_player_car_and_the_gear_selector_shows_and_sets_the_gear()
    {
        var w = new World();
        // Player input is left on here, unlike in the camera rig, since the keys have to reach the
        // car.
        var car = w.Car();
        var rig = w.Scene.CreateRoot("MainCamera");
        rig.AddComponent<CarCamera>().PlayerCar = car.GameObject;
        var ui = w.Scene.CreateRoot("Canvas");
        ui.AddComponent<Canvas>();
        var controls = ui.AddComponent<DrivingControls>();
        var gears = ui.CreateChild("gearSlider");
        gears.AddComponent<UiRect>();
        var bar = gears.AddComponent<UiScrollbar>();
        // Three steps put the stops at 0, 0.5 and 1; neutral sits at 0.5 and reverse at 1.
        bar.Steps = 3;
        w.Seconds(1);
        w.Runtime.Input.SetKey(Key.W, true);
        w.Frames(2);
        Assert.Equal(1f, car.Throttle);
        w.Runtime.Input.SetKey(Key.W, false);
        w.Runtime.Input.SetKey(Key.A, true);
        w.Frames(1);
        Assert.InRange(car.Steer, -0.2f, -0.01f);   // a key winds the steering in
        w.Frames(30);
        Assert.Equal(-1f, car.Steer);               // to full lock at walking pace
        w.Runtime.Input.SetKey(Key.A, false);

        // The game puts the car in neutral: the selector follows; the player picks reverse on it.
        car.NeutralGear = true;
        w.Frames(2);
        Assert.Equal(0.5f, bar.Value);
        bar.Value = 1f;
        w.Frames(1);
        Assert.True(car.Reverse);
        Assert.False(car.NeutralGear);
        // The key works from reverse too: within one frame the car is in neutral and the selector
        // has moved back to the middle.
        w.Runtime.Input.SetKey(Key.E, true);
        w.Frames(1);
        Assert.True(car.NeutralGear);
        Assert.Equal(0.5f, bar.Value);
        _ = controls;
    }
}
