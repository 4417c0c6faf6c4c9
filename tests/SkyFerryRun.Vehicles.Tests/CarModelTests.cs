using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

/// <summary>The parts of the driving model on their own: struts, tyres, brakes, pedals and gearbox, aids.</summary>
public class CarModelTests
{
    private const float Dt = 0.01f;
    private static readonly CarController Defaults = new();

    [Fact]
    public void A_strut_damps_rebound_by_its_factor_stiffens_on_the_bump_stop_and_never_pulls()
    {
        float mass = 1200f, travel = Defaults.SuspensionTravel;
        float k = Suspension.SpringRate(mass, Defaults.SpringFrequency);
        float c = Suspension.DamperRate(k, mass, Defaults.DampingRatio);
        // The spring rate gives a quarter of the car the strut's natural frequency.
        Assert.Equal(Defaults.SpringFrequency, MathF.Sqrt(k / (mass / 4f)) / MathF.Tau, 3);

        float Strut(float now, float before) => Suspension.StrutForce(now, before, travel, Dt, k, c, Defaults.ReboundFactor);
        float spring = Strut(0.5f, 0.5f);
        Assert.Equal(k * 0.5f * travel, spring, 1);
        float bump = Strut(0.5f, 0.49f) - spring;
        float rebound = spring - Strut(0.5f, 0.51f);
        Assert.Equal(Defaults.ReboundFactor, rebound / bump, 2);

        // Past nine tenths of the travel the force climbs far faster than the spring alone.
        float below = Strut(0.89f, 0.89f), above = Strut(0.99f, 0.99f);
        Assert.True(above - below > 5 * k * 0.1f * travel, $"bump stop adds only {above - below - k * 0.1f * travel} N");
        // A wheel springing back fast never pulls the car down.
        Assert.Equal(0f, Strut(0.05f, 0.6f));
    }

    [Fact]
    public void The_anti_roll_bar_moves_load_to_the_less_compressed_wheel_of_an_axle_on_the_ground()
    {
        var l = new WheelState { Grounded = true, Compression = 0.8f, Load = 4000f };
        var r = new WheelState { Grounded = true, Compression = 0.2f, Load = 1000f };
        Suspension.AntiRoll(ref l, ref r, 0.3f, 20000f, 0.6f);
        float moved = 0.6f * 0.3f * 20000f * 0.6f;
        Assert.Equal(4000f + moved, l.Load, 1);
        Assert.Equal(MathF.Max(0f, 1000f - moved), r.Load, 1);

        // A wheel in the air carries nothing, whatever the bar does.
        var up = new WheelState { Grounded = false, Compression = 0f, Load = 0f };
        var down = new WheelState { Grounded = true, Compression = 0.5f, Load = 3000f };
        Suspension.AntiRoll(ref up, ref down, 0.3f, 20000f, 0.6f);
        Assert.Equal(0f, up.Load);
        Assert.Equal(3000f + 0.5f * 0.3f * 20000f * 0.6f, down.Load, 1);
    }

    [Fact]
    public void The_side_force_curve_peaks_at_the_peak_slip_angle_and_keeps_its_floor_when_sliding()
    {
        float peak = Defaults.PeakSlipAngle;
        Assert.Equal(0f, Tyres.LateralCurve(0f, peak));
        Assert.Equal(1f, Tyres.LateralCurve(peak, peak), 5);
        float last = 0f;
        for (float a = 0.01f; a < peak * 0.95f; a += 0.01f)
        {
            float c = Tyres.LateralCurve(a, peak);
            Assert.True(c > last && c < 1f, $"curve at {a}: {c} after {last}");
            last = c;
        }
        Assert.True(Tyres.LateralCurve(peak + 0.2f, peak) is > Tyres.SlideFloor and < 1f);
        Assert.Equal(Tyres.SlideFloor, Tyres.LateralCurve(MathF.PI / 2, peak));
    }

    [Theory]
    // sideways m/s, along m/s, limit N: a small slip is cancelled in one step, a big one is held to the curve's share of the limit.
    [InlineData(0.2f, 1f, 8000f, true)]
    [InlineData(4f, 20f, 8000f, false)]
    [InlineData(-4f, 20f, 8000f, false)]
    public void The_side_force_cancels_what_it_can_and_never_more_than_the_grip(float vs, float vf, float limit, bool cancels)
    {
        float shareMass = 300f;
        float alpha = Tyres.SlipAngle(vs, vf);
        float curve = Tyres.LateralCurve(alpha, Defaults.PeakSlipAngle);
        float fy = Tyres.LateralForce(vs, vf, 0f, shareMass, limit, curve, Dt);
        Assert.Equal(-MathF.Sign(vs), MathF.Sign(fy));
        if (cancels) Assert.Equal(-vs / Dt * shareMass, fy, 2);
        else Assert.Equal(limit * curve, MathF.Abs(fy), 2);

        // At a creep the tyre holds with all its grip, curve or not (a car standing across a slope).
        float held = Tyres.LateralForce(0.5f, 0.1f, 3f, shareMass, limit, 0.1f, Dt);
        Assert.Equal(-limit, held);
    }

    [Fact]
    public void The_friction_circle_scales_both_forces_onto_the_limit_and_a_spinning_tyre_loses_side_grip_first()
    {
        float fx = 6000f, fy = 8000f;
        float slip = Tyres.FrictionCircle(ref fx, ref fy, 5000f, false, 1f, 0.05f, 0.14f);
        Assert.Equal(5000f, MathF.Sqrt(fx * fx + fy * fy), 1);
        Assert.Equal(0.5f, slip, 4);
        Assert.Equal(0.75f, fx / fy, 4);

        float sx = 6000f, sy = 8000f;
        Tyres.FrictionCircle(ref sx, ref sy, 5000f, true, 1f, 0.05f, 0.14f);
        Assert.Equal(fx, sx, 2);
        Assert.Equal(fy * Tyres.WheelspinSideGrip, sy, 2);

        // Within the circle nothing changes; past the peak slip angle the slide shows as slip.
        float ix = 100f, iy = 100f;
        Assert.Equal(0f, Tyres.FrictionCircle(ref ix, ref iy, 5000f, false, 1f, 0.05f, 0.14f));
        Assert.Equal((100f, 100f), (ix, iy));
        Assert.Equal(Tyres.SlideSlipPerRadian * 0.36f, Tyres.FrictionCircle(ref ix, ref iy, 5000f, false, 0.9f, 0.5f, 0.14f), 4);
    }

    [Fact]
    public void Brakes_split_60_40_give_the_rated_share_of_standard_weight_and_never_push_a_wheel_past_a_stop()
    {
        float mass = 1000f, strength = 1.1f;
        float front = Brakes.Force(1f, strength, mass, true), rear = Brakes.Force(1f, strength, mass, false);
        Assert.Equal(0.6f, 2 * front / (2 * front + 2 * rear), 4);
        Assert.Equal(strength * mass * 9.81f, 2 * front + 2 * rear, 1);
        Assert.Equal(0.9f * mass * 9.81f, 2 * Brakes.HandbrakeForce(1f, 0.9f, mass), 1);
        Assert.Equal(0f, Brakes.HandbrakeForce(0f, 0.9f, mass));

        // Rolling: against the motion, at most what stops it this step.
        Assert.Equal(-5000f, Brakes.Opposing(5000f, 10f, 0f, 300f, Dt));
        Assert.Equal(-0.6f / Dt * 300f, Brakes.Opposing(50000f, 0.6f, 0f, 300f, Dt), 1);
        Assert.Equal(4000f, Brakes.Opposing(4000f, -2f, 0f, 300f, Dt));
        // Standing: up to the force that keeps it still on the slope.
        Assert.Equal(1200f, Brakes.Opposing(5000f, 0.1f, 1200f, 300f, Dt));
        Assert.Equal(-5000f, Brakes.Opposing(5000f, 0.1f, -9000f, 300f, Dt));
    }

    [Theory]
    // engine running, neutral, drive pedal, fuel -> share of the load held back beyond rolling resistance
    [InlineData(true, false, 0f, 1f, Brakes.EngineBraking)]
    [InlineData(true, false, 0.5f, 1f, 0f)]
    [InlineData(true, true, 0f, 1f, 0f)]
    [InlineData(false, false, 0f, 0f, Brakes.DeadEngineDrag)]
    [InlineData(true, false, 0f, 0f, Brakes.EngineBraking + Brakes.DeadEngineDrag)]
    public void Engine_braking_acts_in_gear_off_the_pedal_and_a_dead_engine_drags(bool running, bool neutral, float pedal, float fuel, float extra)
        => Assert.Equal((0.015f + extra) * 3000f, Brakes.Resistance(3000f, 0.015f, running, neutral, pedal, fuel), 2);

    [Fact]
    public void The_brake_pedal_stops_and_holds_a_moving_car_and_backs_up_from_a_fresh_press_at_a_standstill()
    {
        var p = new Pedals();
        // Braking from speed: brakes all the way down to a stop and beyond, never reversing.
        Assert.Equal(new PedalDemand(0f, 1f, false), p.Read(0f, 1f, false, true, 15f, 15f));
        Assert.Equal(new PedalDemand(0f, 1f, false), p.Read(0f, 1f, false, true, 0f, 0f));
        // Released and pressed again at a standstill: the brake pedal drives backwards.
        p.Read(0f, 0f, false, true, 0f, 0f);
        Assert.Equal(new PedalDemand(0.7f, 0f, true), p.Read(0f, 0.7f, false, true, 0f, 0f));
        // Still held while rolling backwards faster: it keeps reversing.
        Assert.Equal(new PedalDemand(0.7f, 0f, true), p.Read(0f, 0.7f, false, true, -3f, 3f));

        // Without the arcade reverse the brake only brakes.
        var plain = new Pedals();
        Assert.Equal(new PedalDemand(0f, 0.7f, false), plain.Read(0f, 0.7f, false, false, 0f, 0f));
    }

    [Theory]
    // throttle, reverse selected, speed along the nose -> the throttle brakes the car rolling the other way first
    [InlineData(0.8f, false, -3f, 0f, 0.8f)]
    [InlineData(0.8f, false, -0.5f, 0.8f, 0f)]
    [InlineData(0.8f, true, 3f, 0f, 0.8f)]
    [InlineData(0.8f, true, -3f, 0.8f, 0f)]
    [InlineData(0.04f, false, -3f, 0.04f, 0f)]
    public void The_throttle_against_the_rolling_brakes_first(float throttle, bool reverse, float forward, float drive, float brake)
    {
        var d = new Pedals().Read(throttle, 0f, reverse, true, forward, MathF.Abs(forward));
        Assert.Equal(new PedalDemand(drive, brake, reverse), d);
    }

    [Fact]
    public void The_gearbox_shifts_up_through_its_bands_down_with_a_margin_and_the_drive_fades_at_top_speed()
    {
        const int gears = 5;
        const float topKmh = 140f;
        float vmax = topKmh / 3.6f;
        Assert.Equal(0, Powertrain.NextGear(3, true, false, 20f, topKmh, gears));
        Assert.Equal(-1, Powertrain.NextGear(3, false, true, 5f, topKmh, gears));
        Assert.Equal(1, Powertrain.NextGear(-1, false, false, 0f, topKmh, gears));

        // Accelerating: one gear up at a time, each past its band's end; top gear's band ends at top speed.
        int gear = 1, shifts = 0;
        for (float v = 0; v <= vmax; v += 0.1f)
        {
            int next = Powertrain.NextGear(gear, false, false, v, topKmh, gears);
            Assert.InRange(next - gear, 0, 1);
            if (next != gear) { shifts++; Assert.True(v > Powertrain.BandEnd(gear, gears, vmax) * Powertrain.UpshiftAt); }
            gear = next;
        }
        Assert.Equal((gears, gears - 1), (gear, shifts));
        Assert.Equal(vmax, Powertrain.BandEnd(gears, gears, vmax));
        // Just below the point it went up, the gear stays: down only well below.
        float up3 = Powertrain.BandEnd(2, gears, vmax) * Powertrain.UpshiftAt;
        Assert.Equal(3, Powertrain.NextGear(3, false, false, up3 - 0.5f, topKmh, gears));
        Assert.Equal(2, Powertrain.NextGear(3, false, false, Powertrain.BandEnd(2, gears, vmax) * 0.7f, topKmh, gears));

        float Drive(float speed, bool reverse = false) => Powertrain.DriveForce(1500f, 1.7f, 1.6f, 0.36f, 1f, 1f, reverse, speed, reverse ? -speed : speed, topKmh, 28f, 1200f, Dt);
        float full = 1500f * 1.7f * 1.6f / 0.36f;
        Assert.Equal(full, Drive(10f), 1);
        Assert.Equal(0f, Drive(vmax));
        Assert.Equal(0f, Drive(vmax + 1f));
        float nearTop = Drive(vmax * 0.99f);
        Assert.True(nearTop > 0 && nearTop <= (vmax - vmax * 0.99f) * 1200f / Dt + 1e-2f, $"{nearTop} N just below top speed");
        Assert.Equal(-full, Drive(2f, reverse: true), 1);
        Assert.Equal(0f, Drive(28f / 3.6f, reverse: true));
    }

    [Fact]
    public void Engine_speed_stays_between_idle_and_the_limit_and_climbs_through_a_gear()
    {
        const int gears = 5;
        Assert.Equal(0f, Powertrain.Rpm(false, 2, 4, 10f, 1f, 3000f, 900f, 6800f, 140f, gears));
        float vmax = 140f / 3.6f;
        float last = 0f;
        for (float v = 0; v < Powertrain.BandEnd(1, gears, vmax); v += 0.5f)
        {
            float rpm = Powertrain.Rpm(true, 1, 4, v, 1f, 0f, 900f, 6800f, 140f, gears);
            Assert.InRange(rpm, 900f, 6800f);
            Assert.True(rpm >= last);
            last = rpm;
        }
        // Out of gear it eases towards free revs.
        float free = Powertrain.Rpm(true, 0, 4, 0f, 1f, 900f, 900f, 6800f, 140f, gears);
        Assert.True(free > 900f && free < 900f + 0.8f * 5900f);
    }

    [Fact]
    public void The_yaw_aid_takes_out_only_yaw_beyond_the_allowance_and_the_slide_catch_only_past_the_drift_angle()
    {
        Assert.False(StabilityAids.ExcessYaw(0.5f, 0.3f, 0.35f, 4f, Dt, out _));
        Assert.True(StabilityAids.ExcessYaw(1.0f, 0.3f, 0.35f, 4f, Dt, out float cut));
        Assert.Equal((1.0f - 0.3f - 0.35f) * 4f * Dt, cut, 5);
        Assert.True(StabilityAids.ExcessYaw(-1.0f, 0f, 0.35f, 4f, Dt, out cut));
        Assert.True(cut < 0);
        // The target yaw follows the steering but never beyond what the grip allows.
        Assert.Equal(1.15f * 9.81f / 30f, StabilityAids.TargetYaw(30f, 2.6f, 34f, 1.15f, 30f), 4);

        var up = Vector3.UnitY;
        Vector3 Travel(float deg) => new(MathF.Sin(deg * MathUtil.Deg2Rad) * 20f, 0, MathF.Cos(deg * MathUtil.Deg2Rad) * 20f);
        Assert.False(StabilityAids.SlideBeyond(Travel(10f), Vector3.UnitZ, up, 14f, out _, out _));
        Assert.True(StabilityAids.SlideBeyond(Travel(30f), Vector3.UnitZ, up, 14f, out var flat, out float extra));
        Assert.Equal(16f * MathUtil.Deg2Rad, MathF.Abs(extra), 3);
        Assert.Equal(Travel(30f), flat);
        Assert.True(StabilityAids.SlideBeyond(Travel(-30f), Vector3.UnitZ, up, 14f, out _, out float other));
        Assert.Equal(-extra, other, 5);
        // Too slow, or travelling backwards: nothing to catch.
        Assert.False(StabilityAids.SlideBeyond(Travel(30f) * 0.1f, Vector3.UnitZ, up, 14f, out _, out _));
        Assert.False(StabilityAids.SlideBeyond(-Travel(30f), Vector3.UnitZ, up, 14f, out _, out _));
    }

    [Fact]
    public void The_governor_holds_top_speed_on_level_ground_only_and_the_air_aid_keeps_the_yaw()
    {
        var g = new Vector3(0, -9.81f, 0);
        Assert.True(StabilityAids.GovernorActs(Vector3.UnitY, g, 3));
        Assert.False(StabilityAids.GovernorActs(Vector3.UnitY, g, 2));
        var tilted = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f));
        Assert.False(StabilityAids.GovernorActs(tilted, g, 4));

        var fast = new Vector3(30f, 0, 40f);
        var held = StabilityAids.Governed(fast, 144f, out bool limited);
        Assert.True(limited);
        Assert.Equal(40f, held.Length(), 3);
        Assert.Equal(Vector3.Normalize(fast), Vector3.Normalize(held));
        Assert.Equal(fast, StabilityAids.Governed(fast, 200f, out limited));
        Assert.False(limited);

        var spin = new Vector3(2f, 1.5f, -3f);
        var damped = StabilityAids.DampTumble(spin, Vector3.UnitY, 1.5f, Dt);
        Assert.Equal(1.5f, damped.Y);
        Assert.Equal(2f * (1 - 1.5f * Dt), damped.X, 5);
        Assert.Equal(spin * new Vector3(0, 1, 0), StabilityAids.DampTumble(spin, Vector3.UnitY, 1000f, Dt));
    }
}
