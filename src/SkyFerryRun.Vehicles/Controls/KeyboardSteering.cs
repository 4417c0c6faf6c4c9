using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// Steering from on/off inputs (steering keys, the d-pad). A key cannot say how far to turn, so
/// a held key winds the steering in at a rate that falls with speed, up to a lock that narrows
/// with speed faster than the car's own: at speed a held key stays within the tyres' grip and a
/// short tap makes a small correction. Releasing the key lets the wheel back quickly.
/// The gamepad stick and the on-screen wheel say how far themselves and bypass this.
/// </summary>
public sealed class KeyboardSteering
{
    /// <summary>Wind-in rate at a standstill, in fractions of the car's full lock per second.</summary>
    public const float RateAtRest = 4.0f;
    /// <summary>Speed (m/s) at which the wind-in rate has fallen to half.</summary>
    public const float RateHalfSpeed = 12f;
    /// <summary>Return rate once the key is released (or the other key pressed), fractions of full lock per second.</summary>
    public const float ReturnRate = 6f;
    /// <summary>Lock a held key reaches at a standstill, degrees (the car's own lock caps it).</summary>
    public const float LockAtRest = 34f;
    /// <summary>Speed (m/s) at which a held key's lock has fallen to half; beyond it the lock falls with the square of speed, as the grip a turn takes grows with it.</summary>
    public const float LockHalfSpeed = 8f;

    private float value;

    /// <summary>The steering value now given, -1..1 of the car's lock.</summary>
    public float Value => value;

    /// <summary>Largest steering angle (degrees) a held key reaches at <paramref name="speed"/> m/s.</summary>
    public static float LockDegrees(float speed)
    {
        float s = MathF.Max(0f, speed) / LockHalfSpeed;
        return LockAtRest / (1f + s * s);
    }

    /// <summary>Wind-in rate at <paramref name="speed"/> m/s, fractions of the car's lock per second.</summary>
    public static float Rate(float speed) => RateAtRest / (1f + MathF.Max(0f, speed) / RateHalfSpeed);

    /// <summary>
    /// One frame: <paramref name="keys"/> is -1, 0 or 1 (left, none, right); <paramref name="carLockDegrees"/>
    /// the car's own lock at this speed. Returns the steering value to give the car.
    /// </summary>
    public float Step(float keys, float speed, float carLockDegrees, float dt)
        => value = Next(value, keys, speed, carLockDegrees, dt);

    /// <summary>
    /// The steering value one frame on from <paramref name="value"/> with <paramref name="keys"/>
    /// (-1, 0 or 1) held, the same as <see cref="Step"/>: what a driver expects the wheel to do.
    /// </summary>
    public static float Next(float value, float keys, float speed, float carLockDegrees, float dt)
    {
        float limit = Math.Clamp(LockDegrees(speed) / MathF.Max(0.1f, carLockDegrees), 0f, 1f);
        float target = Math.Clamp(keys, -1f, 1f) * limit;
        dt = MathF.Max(0f, dt);
        if (target == 0f || (value != 0f && MathF.Sign(target) != MathF.Sign(value)))
            return MathUtil.MoveTowards(value, 0f, ReturnRate * dt);   // let go, or back to centre before the other way
        if (MathF.Abs(target) > MathF.Abs(value))
            return MathUtil.MoveTowards(value, target, Rate(speed) * dt);
        return MathUtil.MoveTowards(value, target, ReturnRate * dt);   // the lock narrowed as the car sped up
    }

    /// <summary>Lets go at once (an analog input took over, or the car stopped taking input).</summary>
    public void Reset() => value = 0f;
}
