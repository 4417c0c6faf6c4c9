using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// The driver aids: yaw well beyond what the steering asks for is taken out and a slide past the
/// drift angle is caught, so the car drifts a little under power but does not spin; in the air
/// pitch and roll die away, so a car off a ramp lands on its wheels; on level ground a governor
/// holds the top speed; and a car lying on its side or roof is set upright after a while.
/// </summary>
internal static class StabilityAids
{
    /// <summary>Below this speed (m/s) the yaw aid leaves the car alone.</summary>
    public const float MinYawAidSpeed = 2f;
    /// <summary>No tyre turns the car faster than its grip allows; below this speed (m/s) the grip limit is taken at it.</summary>
    public const float MinGripYawSpeed = 2f;
    /// <summary>The slide catch acts from this squared flat speed, (m/s)² (3 m/s).</summary>
    public const float MinSlideSpeedSquared = 9f;
    /// <summary>A caught slide's excess angle is taken out of the yaw at this rate, per second.</summary>
    public const float SlideYawCatch = 30f;
    /// <summary>A caught slide turns the travel towards the nose at this rate, per second...</summary>
    public const float SlideTravelCatch = 3f;
    /// <summary>...by at most this many radians a step.</summary>
    public const float MaxSlideTurnPerStep = 0.05f;
    /// <summary>The governor acts with at least this many wheels down...</summary>
    public const int GovernorWheels = 3;
    /// <summary>...on ground this level (cosine between the car's up and the world's).</summary>
    public const float GovernorLevel = 0.995f;
    /// <summary>The car lies on its side or roof when its up is this close to horizontal or below (cosine)...</summary>
    public const float OnSideUp = 0.35f;
    /// <summary>...and counts as resting there below these speeds (m/s, rad/s).</summary>
    public const float RestingSpeed = 3f, RestingSpin = 2f;

    /// <summary>Yaw rate (rad/s) the steering asks for at this speed, within what the grip allows.</summary>
    public static float TargetYaw(float forwardSpeed, float wheelbase, float steerAngleDegrees, float grip, float speed)
    {
        float target = forwardSpeed / wheelbase * MathF.Tan(steerAngleDegrees * MathUtil.Deg2Rad);
        float gripYaw = grip * Brakes.StandardGravity / MathF.Max(MinGripYawSpeed, speed);
        return Math.Clamp(target, -gripYaw, gripYaw);
    }

    /// <summary>How much yaw (rad/s) to take out this step: the part beyond the drift allowance, at the damping rate; false when within it.</summary>
    public static bool ExcessYaw(float yaw, float target, float allowance, float damping, float dt, out float cut)
    {
        cut = 0f;
        float excess = yaw - target;
        if (!(MathF.Abs(excess) > allowance)) return false;
        float over = excess - MathF.CopySign(allowance, excess);
        cut = over * Math.Clamp(damping * dt, 0f, 1f);
        return true;
    }

    /// <summary>
    /// The slide angle beyond <paramref name="maxDriftDegrees"/> (radians, signed about
    /// <paramref name="up"/>) from the flat travel to the flat nose; false when the car slides
    /// less, moves too slowly, or travels backwards.
    /// </summary>
    public static bool SlideBeyond(Vector3 velocity, Vector3 forward, Vector3 up, float maxDriftDegrees, out Vector3 flatVelocity, out float extra)
    {
        extra = 0f;
        flatVelocity = velocity - up * Vector3.Dot(velocity, up);
        var fFlat = forward - up * Vector3.Dot(forward, up);
        if (flatVelocity.LengthSquared() < MinSlideSpeedSquared || fFlat.LengthSquared() < 1e-4f || Vector3.Dot(flatVelocity, fFlat) <= 0f) return false;
        var vd = Vector3.Normalize(flatVelocity);
        var fd = Vector3.Normalize(fFlat);
        float beta = MathF.Atan2(Vector3.Dot(Vector3.Cross(vd, fd), up), Vector3.Dot(vd, fd));
        float limit = maxDriftDegrees * MathUtil.Deg2Rad;
        if (MathF.Abs(beta) <= limit) return false;
        extra = beta - MathF.CopySign(limit, beta);
        return true;
    }

    /// <summary>The angular velocity with its pitch and roll damped at <paramref name="airStability"/> per second (yaw kept).</summary>
    public static Vector3 DampTumble(Vector3 angularVelocity, Vector3 up, float airStability, float dt)
    {
        var tumble = angularVelocity - up * Vector3.Dot(angularVelocity, up);
        return angularVelocity - tumble * Math.Clamp(airStability * dt, 0f, 1f);
    }

    /// <summary>Whether the governor acts: enough wheels down on level ground.</summary>
    public static bool GovernorActs(Vector3 up, Vector3 gravity, int groundedWheels)
    {
        if (groundedWheels < GovernorWheels) return false;
        var gn = Vector3.Normalize(-gravity);
        return !(Vector3.Dot(up, gn) < GovernorLevel);
    }

    /// <summary>The velocity held to top speed; the same velocity when within it.</summary>
    public static Vector3 Governed(Vector3 velocity, float maxSpeedKmh, out bool limited)
    {
        float vmax = MathF.Max(0f, maxSpeedKmh) / Powertrain.KmhPerMetrePerSecond;
        float s = velocity.Length();
        limited = s > vmax && s > 1e-3f;
        return limited ? velocity * (vmax / s) : velocity;
    }

    /// <summary>Whether a car with this up and motion lies still on its side or roof.</summary>
    public static bool LyingOver(Vector3 up, float speed, float spin)
        => Vector3.Dot(up, Vector3.UnitY) < OnSideUp && speed < RestingSpeed && spin < RestingSpin;
}
