using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// The struts: each wheel hangs on a spring and damper below its mount and finds the ground with a
/// ray. A wheel on the ground carries the load its strut pushes with; the anti-roll bars move load
/// from the more compressed wheel of an axle to the other.
/// </summary>
internal static class Suspension
{
    /// <summary>A ray hit counts as ground only on a surface facing the car's up at least this much (cosine).</summary>
    public const float MinContactFacing = 0.2f;
    /// <summary>Speed at which a wheel off the ground drops back to full extension, m/s.</summary>
    public const float ExtendSpeed = 2f;
    /// <summary>Compression where the bump stop begins (the last tenth of the travel).</summary>
    public const float BumpStopStart = 0.9f;
    /// <summary>The bump stop's stiffness as a multiple of the spring rate.</summary>
    public const float BumpStopStiffness = 8f;
    /// <summary>Extra damping while the bump stop compresses, as a multiple of the damper rate.</summary>
    public const float BumpStopDamping = 2f;

    /// <summary>Spring rate of one strut, N/m: a quarter of the car's mass at the given natural frequency.</summary>
    public static float SpringRate(float mass, float frequency) => mass / 4f * MathF.Pow(MathF.Tau * frequency, 2);

    /// <summary>Damper rate of one strut (bump), N·s/m, for the given damping ratio.</summary>
    public static float DamperRate(float springRate, float mass, float dampingRatio) => 2f * dampingRatio * MathF.Sqrt(springRate * mass / 4f);

    /// <summary>Whether a wheel's ray found ground it can stand on.</summary>
    public static bool IsGround(bool got, in RaycastHit hit, float rayLength, Vector3 up)
        => got && hit.Distance <= rayLength && Vector3.Dot(hit.Normal, up) > MinContactFacing;

    /// <summary>The wheel stands on the ground the ray hit: its strut length, compression and contact.</summary>
    public static void Touch(ref WheelState ws, in RaycastHit hit, float travel, float radius)
    {
        ws.Grounded = true;
        ws.SuspensionLength = MathF.Max(0f, hit.Distance - radius);
        ws.Compression = Math.Clamp((travel - ws.SuspensionLength) / travel, 0f, 1f);
        ws.ContactPoint = hit.Point;
        ws.ContactNormal = hit.Normal;
    }

    /// <summary>The wheel hangs free: it carries nothing and its strut extends.</summary>
    public static void Lift(ref WheelState ws, float travel, float dt)
    {
        ws.Grounded = false;
        ws.SuspensionLength = MathUtil.MoveTowards(ws.SuspensionLength, travel, dt * ExtendSpeed);
        ws.Compression = 0f;
        ws.Load = 0f;
    }

    /// <summary>
    /// The push of one strut, N (never pulling): spring plus damper, the damper
    /// <paramref name="reboundFactor"/> times as hard on rebound as on bump so a landing does not
    /// throw the car back up, and a stiff bump stop over the last tenth of the travel that soaks up the blow.
    /// </summary>
    public static float StrutForce(float compression, float previousCompression, float travel, float dt, float springRate, float damper, float reboundFactor)
    {
        float x = compression * travel;
        float rate = (compression - previousCompression) * travel / dt;
        float f = springRate * x + (rate > 0 ? damper : damper * reboundFactor) * rate;
        if (compression > BumpStopStart) f += springRate * BumpStopStiffness * (compression - BumpStopStart) * travel + (rate > 0 ? damper * BumpStopDamping * rate : 0f);
        return MathF.Max(0f, f);
    }

    /// <summary>One axle's anti-roll bar: load moves from the more compressed wheel to the other, for wheels on the ground.</summary>
    public static void AntiRoll(ref WheelState left, ref WheelState right, float travel, float springRate, float antiRoll)
    {
        float diff = (left.Compression - right.Compression) * travel * springRate * antiRoll;
        if (left.Grounded) left.Load = MathF.Max(0f, left.Load + diff);
        if (right.Grounded) right.Load = MathF.Max(0f, right.Load - diff);
    }
}
