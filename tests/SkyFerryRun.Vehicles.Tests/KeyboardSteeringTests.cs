/*
 * Drives cars through a simulated world with keyboard or stick input and checks how far they turn
 * and slide. The keyboard tests and the stick test all start from AtSpeed, which builds a fresh
 * world, holds the Up key and returns once the car is near its governed speed. That key stays down
 * afterwards, so steering is measured under power. Heading and SlideAngle then read the car's pose
 * and velocity between frames.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

/// <summary>Steering keys on the real driving model: small taps at speed, held keys within grip.</summary>
public class KeyboardSteeringTests
{
    /// <summary>
    /// Yaw in degrees from +Z towards +X, so a nose along +X gives 90. It jumps at ±180, so callers
    /// wrap the difference of two headings.
    /// </summary>
    private static float Heading(CarController c)
    {
        var f = Vector3.Transform(Vector3.UnitZ, c.Transform.Rotation);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>Angle between the nose and the direction of travel, degrees.</summary>
    private static float SlideAngle(CarController c)
    {
        var f = Vector3.Transform(Vector3.UnitZ, c.Transform.Rotation);
        var v = c.Body!.Velocity;
        var flatV = new Vector2(v.X, v.Z);
        // Near standstill the direction of travel means little, so it counts as no slide.
        if (flatV.Length() < 2f) return 0f;
        float a = MathF.Atan2(f.X, f.Z) - MathF.Atan2(v.X, v.Z);
        // Wraps across the ±π seam: 3.1 − (−3.1) = 6.2 becomes about −0.08, not a near full turn.
        a = MathF.IEEERemainder(a, MathF.Tau);
        return MathF.Abs(a) * MathUtil.Rad2Deg;
    }

    /// <summary>Car <paramref name="index"/> held at <paramref name="kmh"/> by its governor on a straight.</summary>
    private static (World w, CarController c) AtSpeed(int index, float kmh)
    {
        var w = new World();
        var c = w.Car(index, new Vector3(0, 0.3f, -1500f));
        c.MaxSpeedKmh = kmh;
        c.EngineTorque *= 1.5f;
        w.Runtime.Input.SetKey(Key.Up, true);
        // Accepts 97% of the target, 97 km/h for 100, so the car need not reach the governor's
        // limit exactly.
        Assert.True(w.Until(() => c.ForwardSpeed * 3.6f >= kmh * 0.97f, 40f), $"reached {c.ForwardSpeed * 3.6f} km/h");
        w.Seconds(1f);
        return (w, c);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void A_short_tap_at_100_kmh_turns_the_heading_by_a_few_degrees(int car)
    {
        var (w, c) = AtSpeed(car, 100f);
        float before = Heading(c);
        w.Runtime.Input.SetKey(Key.Right, true);
        w.Frames(9);   // 0.15 s
        w.Runtime.Input.SetKey(Key.Right, false);
        w.Seconds(2f);
        float turned = MathF.Abs(MathF.IEEERemainder(Heading(c) - before, 360f));
        Assert.True(turned is >= 2f and <= 5f, $"turned {turned:0.00}°");
    }

    [Theory]
    [InlineData(0, 40f)]
    [InlineData(0, 80f)]
    [InlineData(0, 120f)]
    [InlineData(0, 150f)]
    [InlineData(12, 40f)]
    [InlineData(12, 80f)]
    [InlineData(12, 120f)]
    [InlineData(12, 160f)]
    public void A_held_key_keeps_a_front_or_all_wheel_car_within_five_degrees_of_slide(int car, float kmh)
    {
        var (w, c) = AtSpeed(car, kmh);
        w.Runtime.Input.SetKey(Key.Left, true);
        // turned holds the starting heading until the loop ends, then the angle turned from it.
        float worst = 0, turned = Heading(c);
        for (int i = 0; i < 240; i++)
        {
            w.Frames(1);
            worst = MathF.Max(worst, SlideAngle(c));
        }
        turned = MathF.Abs(MathF.IEEERemainder(Heading(c) - turned, 360f));
        Assert.True(worst <= 5f, $"slid {worst:0.0}° at {kmh} km/h (turned {turned:0}°)");
        Assert.True(turned > 20f, $"{worst:0.0}° turned only {turned:0.0}° in 4 s");   // it still turns
    }

    [Fact]
    public void A_stick_keeps_its_analog_steering_at_speed()
    {
        var (w, c) = AtSpeed(0, 100f);
        w.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        w.Frames(2);
        Assert.Equal(1f, c.Steer);
        // The stick is centred first, so the steering read next comes from the key.
        w.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        w.Runtime.Input.SetKey(Key.Right, true);
        w.Frames(1);
        Assert.InRange(c.Steer, 0.001f, 0.1f);   // a key winds in from the centre
    }
}
