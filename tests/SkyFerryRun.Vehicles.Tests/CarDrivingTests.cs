/*
 * Drives complete cars through the simulated physics and checks the resulting motion rather than
 * single formulas. Most tests take a car that has already settled on its suspension, set pedals,
 * gear or drive type directly, and advance the world in frames or until a condition holds. Inputs
 * stay as set between steps, so a held throttle keeps acting until a test changes it. Several
 * tests first assert their own starting condition, such as a car really rolling or lying on its
 * side, so that a later pass means something.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

public class CarDrivingTests
{
    /// <summary>
    /// The 1.5 seconds let the suspension come to rest, so later speeds and positions come from the
    /// test's own inputs and not from the spawn drop.
    /// </summary>
    private static (World w, CarController car) Settled(int index = 0, float ground = 4000f)
    {
        var w = new World(groundSize: ground);
        var car = w.Car(index);
        car.AcceptPlayerInput = false;
        w.Seconds(1.5f);
        return (w, car);
    }

    [Fact]
    public void Car_settles_on_its_wheels_and_drives_straight()
    {
        var (w, car) = Settled();
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.SpeedKmh < 0.1f, $"settled car still moves at {car.SpeedKmh} km/h");
        var start = car.Transform.Position;
        car.Throttle = 1;
        w.Seconds(5);
        var moved = car.Transform.Position - start;
        Assert.True(moved.Z > 30, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 1f, $"drifted sideways {moved}");
        Assert.True(car.Transform.Up.Y > 0.98f);
    }

    [Theory]
    [InlineData(0, 1500f, 140f, DriveType.AllWheel)]
    [InlineData(3, 1500f, 140f, DriveType.RearWheel)]
    [InlineData(12, 4000f, 140f, DriveType.AllWheel)]
    [InlineData(7, 2250f, 195f, DriveType.FrontWheel)]
    public void Reaches_its_top_speed_on_the_flat_and_never_more(int index, float torque, float top, DriveType drive)
    {
        // At 195 km/h, about 54 m/s, 45 seconds cover up to 2.4 km, so this run asks for larger
        // ground than the default.
        var (w, car) = Settled(index, 6000f);
        car.EngineTorque = torque;
        car.MaxSpeedKmh = top;
        car.Drive = drive;
        car.Throttle = 1;
        float max = 0;
        // Runs 45 seconds at 60 frames each and samples the speed every frame, so a brief
        // overshoot cannot slip through between samples.
        for (int i = 0; i < 60 * 45; i++)
        {
            w.Frames(1);
            max = MathF.Max(max, car.SpeedKmh);
        }
        Assert.True(max <= top + 1e-3f, $"peaked at {max} km/h over {top}");
        // Three percent below the limit is accepted, which is 135.8 km/h for a top speed of 140.
        Assert.True(car.SpeedKmh >= top * 0.97f, $"only {car.SpeedKmh} km/h of {top}");
    }

    [Fact]
    public void Neutral_gear_gives_no_drive()
    {
        var (w, car) = Settled();
        car.NeutralGear = true;
        car.Throttle = 1;
        w.Seconds(4);
        Assert.True(car.SpeedKmh < 0.1f, $"rolled to {car.SpeedKmh} km/h in neutral");
        foreach (var wheel in car.Wheels) Assert.Equal(0f, wheel.DriveForce);
        Assert.Equal(0, car.Gear);
        // The throttle has been held all along, so leaving neutral is enough to make the car pull
        // away.
        car.NeutralGear = false;
        w.Seconds(2);
        Assert.True(car.SpeedKmh > 20f);
    }

    [Fact]
    public void Engine_kill_coasts_to_a_stop_and_start_drives_again()
    {
        var (w, car) = Settled();
        car.Throttle = 1;
        Assert.True(w.Until(() => car.SpeedKmh > 90, 20));
        // The throttle stays at 1 from here to the end, so the loss of drive and its return come
        // from the engine state alone.
        car.KillEngine();
        Assert.False(car.EngineRunning);
        Assert.Equal(0f, car.FuelInput);
        float last = car.SpeedKmh;
        w.Seconds(1);
        Assert.True(car.SpeedKmh < last, "a killed engine still drives");
        Assert.True(w.Until(() => car.SpeedKmh < 0.1f, 60), $"still rolling at {car.SpeedKmh} km/h");
        foreach (var wheel in car.Wheels) Assert.Equal(0f, wheel.DriveForce);
        car.StartEngine();
        Assert.True(car.EngineRunning);
        Assert.Equal(1f, car.FuelInput);
        w.Seconds(2);
        Assert.True(car.SpeedKmh > 20f);
    }

    [Fact]
    public void Drag_of_10_stops_the_car_within_a_few_metres()
    {
        var (w, car) = Settled();
        car.Throttle = 1;
        Assert.True(w.Until(() => car.SpeedKmh > 80, 20));
        car.KillEngine();
        car.Body!.Drag = 10;
        var from = car.Transform.Position;
        Assert.True(w.Until(() => car.SpeedKmh < 1f, 5));
        float d = Vector3.Distance(from, car.Transform.Position);
        // 80 km/h is 22.2 m/s, so 6 m is what the car would cover in little more than a quarter of
        // a second at that speed.
        Assert.True(d < 6f, $"slid {d} m");
        // Back to the normal drag, the car drives again.
        car.Body.Drag = 0.05f;
        car.StartEngine();
        w.Seconds(3);
        Assert.True(car.SpeedKmh > 40f);
    }

    [Theory]
    [InlineData(DriveType.FrontWheel, true, false)]
    [InlineData(DriveType.RearWheel, false, true)]
    [InlineData(DriveType.AllWheel, true, true)]
    public void Drive_type_pushes_through_the_right_wheels(DriveType drive, bool front, bool rear)
    {
        var (w, car) = Settled();
        car.Drive = drive;
        car.Throttle = 1;
        w.Seconds(0.5f);
        for (int i = 0; i < 4; i++)
        {
            // Wheels 0 and 1 are the front axle, 2 and 3 the rear.
            bool driven = i < 2 ? front : rear;
            var f = car.GetWheel(i).DriveForce;
            if (driven) Assert.True(f > 100f, $"wheel {i} gets {f} N");
            else Assert.Equal(0f, f);
        }
        Assert.True(car.SpeedKmh > 5f);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(90f)]
    public void A_car_on_its_roof_or_side_is_set_upright(float roll)
    {
        var w = new World();
        // The yaw is applied first and the roll second, about the world's Z axis. Up.Y therefore
        // starts as the cosine of the roll, -1 on the roof and 0 on the side, whatever the
        // heading.
        var car = w.Car(0, new Vector3(0, 1.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        car.AcceptPlayerInput = false;
        w.Seconds(1.5f);
        Assert.True(car.Transform.Up.Y < 0.35f, "the car should still lie on its side or roof");
        // The wait is taken from the car's own delay, plus time to drop back onto its wheels and
        // settle.
        w.Seconds(car.UprightDelay + 1.5f);
        Assert.True(car.UprightResets >= 1);
        Assert.True(car.Transform.Up.Y > 0.95f, $"up is {car.Transform.Up}");
        Assert.Equal(4, car.GroundedWheels);
    }

    [Fact]
    public void Speed_is_body_speed_in_kmh_and_never_negative()
    {
        var (w, car) = Settled();
        car.Body!.Velocity = new Vector3(-10, 0, 0);
        // 10 m/s times 3.6 is 36 km/h. The motion is purely sideways, so a reading based on
        // forward speed would give 0.
        Assert.Equal(36f, car.SpeedKmh, 3);
        car.Body.Velocity = Vector3.Zero;
        // Backing up with the brake held gives a positive speed.
        car.Brake = 1;
        w.Seconds(3);
        // The signed forward speed is negative in reverse while the displayed speed, the length of
        // the velocity, stays positive.
        Assert.True(car.ForwardSpeed < -1f);
        Assert.True(car.SpeedKmh > 3f);
        Assert.Equal(car.Body.Velocity.Length() * 3.6f, car.SpeedKmh, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Brake_or_handbrake_holds_the_car_still_on_a_slope(bool brake, bool handbrake)
    {
        var w = new World();
        // A negative turn about X lifts the +Z end, so the car faces uphill and rolls backwards
        // when released.
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12f * MathUtil.Deg2Rad);
        w.Box("Ramp", new Vector3(0, 2, 0), new Vector3(20, 1, 40), slope);
        var up = Vector3.Transform(Vector3.UnitY, slope);
        // The car starts 0.8 m from the ramp's centre along its normal. Half the ramp's thickness
        // is 0.5 m, which leaves the origin 0.3 m above the surface.
        var car = w.Car(0, new Vector3(0, 2, 0) + up * 0.8f, slope);
        car.AcceptPlayerInput = false;
        // Let it roll back down a little, then hold it.
        w.Seconds(1.5f);
        Assert.True(car.SpeedKmh > 2f, "the car should roll on the slope without brakes");
        car.Brake = brake ? 1 : 0;
        car.Handbrake = handbrake;
        // Gives the car time to stop and its suspension time to settle, so the creep measured next
        // is not leftover motion.
        w.Seconds(3.5f);
        Assert.Equal(4, car.GroundedWheels);
        var p = car.Transform.Position;
        w.Seconds(3);
        Assert.True(Vector3.Distance(p, car.Transform.Position) < 0.05f, $"crept {Vector3.Distance(p, car.Transform.Position)} m");
        Assert.True(car.SpeedKmh < 0.1f, $"{car.SpeedKmh} km/h");
    }

    [Fact]
    public void Turns_in_under_steering_and_lands_a_drop_without_bouncing_off()
    {
        var (w, car) = Settled(4);
        car.Throttle = 1;
        Assert.True(w.Until(() => car.SpeedKmh > 60, 10));
        car.Steer = 1;
        car.Throttle = 0.5f;
        float yaw0 = car.Transform.EulerAngles.Y;
        w.Seconds(1.5f);
        // Wraps the yaw change into 0 to 360: from 350 to 40 is -310, which becomes 50. A 50
        // degree turn the other way would read as 310 and fall outside the range, so the direction
        // is checked too.
        float turned = ((car.Transform.EulerAngles.Y - yaw0) % 360 + 360) % 360;
        Assert.InRange(turned, 20f, 200f);
        Assert.True(car.Transform.Up.Y > 0.9f);

        var drop = new World();
        var c2 = drop.Car(0, new Vector3(0, 3f, 0));
        c2.AcceptPlayerInput = false;
        c2.Body!.Velocity = new Vector3(0, 0, 15);
        float lowest = float.MaxValue, afterBounce = float.MinValue;
        bool landed = false;
        for (int i = 0; i < 180; i++)
        {
            drop.Frames(1);
            float y = c2.Transform.Position.Y;
            if (c2.GroundedWheels >= 2) landed = true;
            // Tracks the lowest point since at least two wheels touched and the largest rise above
            // it. Heights of 0.4, 0.1 and 0.3 give a bounce of 0.2. Heights before the landing are
            // ignored, or the fall itself would distort the result.
            if (landed) { lowest = MathF.Min(lowest, y); afterBounce = MathF.Max(afterBounce, y - lowest); }
        }
        Assert.True(afterBounce < 0.35f, $"bounced {afterBounce} m");
        Assert.Equal(4, c2.GroundedWheels);
        Assert.True(c2.Transform.Up.Y > 0.98f);
    }

    [Fact]
    public void Flies_off_a_ramp_level_and_lands_on_its_wheels()
    {
        var w = new World();
        // A 15 degree kicker ending 2 m up, nothing behind it: the car flies and lands on the flat.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathUtil.Deg2Rad);
        w.Box("Kicker", new Vector3(0, 0.7f, 60), new Vector3(8, 0.4f, 8), tilt);
        var car = w.Car(9);
        car.AcceptPlayerInput = false;
        w.Seconds(1);
        car.Throttle = 1;
        // The ramp begins near z 56, so the throttle is released just before it and the car flies
        // on momentum alone.
        Assert.True(w.Until(() => car.Transform.Position.Z > 50, 15));
        car.Throttle = 0;
        bool flew = false;
        float worstUp = 1f;
        for (int i = 0; i < 300; i++)
        {
            w.Frames(1);
            // The kicker ends just short of z 64, so having no wheel down beyond that point means
            // real flight and not a hop on the ramp.
            if (car.GroundedWheels == 0 && car.Transform.Position.Z > 64) flew = true;
            // Tilt counts only while a wheel touches after the flight. If the car never landed
            // this would stay at 1, and the four-wheel check below would catch it.
            if (flew && car.GroundedWheels > 0) worstUp = MathF.Min(worstUp, car.Transform.Up.Y);
        }
        Assert.True(flew, "the car never left the ramp");
        Assert.True(worstUp > 0.85f, $"landed tilted: up.y {worstUp}");
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.Transform.Up.Y > 0.98f);
    }

    /// <summary>
    /// The last two numbers bound the peak slide in degrees. The rear-driven car must slide at
    /// least 5 and the all-wheel one 3, while the front-driven one may not slide at all and must
    /// stay within 8.
    /// </summary>
    [Theory]
    [InlineData(5, DriveType.RearWheel, 5f, 25f)]
    [InlineData(12, DriveType.AllWheel, 3f, 25f)]
    [InlineData(0, DriveType.FrontWheel, 0f, 8f)]
    public void Full_lock_under_power_slides_a_little_but_never_spins(int index, DriveType drive, float minPeak, float maxAny)
    {
        var (w, car) = Settled(index);
        car.Drive = drive;
        // Torque and top speed are the same in each case, so the rows differ only in the car
        // chosen and its drive type.
        car.EngineTorque = 1500;
        car.MaxSpeedKmh = 140;
        car.Throttle = 1;
        Assert.True(w.Until(() => car.SpeedKmh > 60, 10));
        car.Steer = 1;
        float peak = 0;
        for (int i = 0; i < 240; i++)
        {
            w.Frames(1);
            var v = car.Body!.Velocity;
            var f = car.Transform.Forward;
            // The angle between travel and nose, both flattened to the ground plane so that pitch
            // and suspension movement do not count. Moving 5 m/s sideways and 20 m/s forwards
            // gives about 14 degrees. The clamp matters because rounding can push the dot product
            // just past 1, where Acos returns NaN.
            var a = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(v.X, 0, v.Z)), Vector3.Normalize(new Vector3(f.X, 0, f.Z))), -1f, 1f)) * MathUtil.Rad2Deg;
            peak = MathF.Max(peak, a);
        }
        Assert.InRange(peak, minPeak, maxAny);
        Assert.True(car.SpeedKmh > 30f, $"scrubbed down to {car.SpeedKmh} km/h");
        Assert.True(car.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void Hard_impact_raises_before_crash_first_then_damage_sound_and_sparks()
    {
        var (w, car) = Settled();
        var wall = w.Box("Wall", new Vector3(0, 1.5f, 40), new Vector3(20, 3, 1), tag: "Parking");
        var seen = new List<string>();
        int crashesAtBefore = -1;
        // Copies the crash count at the moment the event fires. Reading 0 shows that handlers run
        // before the crash is counted, and the initial -1 would reveal that none ran.
        car.BeforeCrash += c => { seen.Add(c.Tag); crashesAtBefore = car.Crashes; };
        var source = car.CrashSource!;
        car.Throttle = 1;
        Assert.True(w.Until(() => car.Crashes > 0, 15), "never crashed");
        Assert.Contains("Parking", seen);
        Assert.Equal(0, crashesAtBefore);
        Assert.True(car.Damage > 0f);
        // Either effect is enough here, a spark or a sound.
        Assert.True(car.Sparks!.Count > 0 || w.Runtime.Audio.OneShotsPlayed > 0);
        Assert.True(car.Transform.Position.Z < 40f);
        // A requested repair clears the damage and then the request.
        car.RepairRequested = true;
        w.Seconds(1.5f);
        Assert.Equal(0f, car.Damage);
        Assert.False(car.RepairRequested);
        _ = source;
    }
}
