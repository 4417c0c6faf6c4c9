namespace SkyFerryRun.Vehicles;

/// <summary>
/// What holds a wheel back: the brakes (balanced 60:40 front to rear), the handbrake on the rear
/// wheels, rolling resistance, engine braking and a dead engine's drag. Rolling, they oppose the
/// motion; at a standstill they hold the car against the slope.
/// </summary>
internal static class Brakes
{
    /// <summary>
    /// Brake and handbrake strength are rated against the car's weight in standard gravity, so a
    /// car stops the same whatever the world's gravity is set to.
    /// </summary>
    public const float StandardGravity = 9.81f;
    /// <summary>Each front wheel's share of the brake force (two of them: 60 % at the front), which keeps the tail in line under hard braking.</summary>
    public const float FrontShare = 0.3f;
    /// <summary>Each rear wheel's share of the brake force.</summary>
    public const float RearShare = 0.2f;
    /// <summary>The handbrake's force is shared by this many rear wheels.</summary>
    public const float HandbrakeWheels = 2f;
    /// <summary>Extra rolling resistance (share of the load) with the engine in gear and off the pedal.</summary>
    public const float EngineBraking = 0.018f;
    /// <summary>Extra rolling resistance (share of the load) with the engine stopped or unsupplied.</summary>
    public const float DeadEngineDrag = 0.06f;
    /// <summary>Below this speed along the tyre (m/s) a wheel counts as standing: brakes hold instead of oppose, a locked wheel stops sliding.</summary>
    public const float HoldSpeed = 0.5f;
    /// <summary>Drive below this (N) counts as none: rolling resistance then acts too.</summary>
    public const float NoDrive = 1f;

    /// <summary>Brake force of one wheel at this pedal, N.</summary>
    public static float Force(float pedal, float strength, float mass, bool front)
        => pedal * strength * mass * StandardGravity * (front ? FrontShare : RearShare);

    /// <summary>Handbrake force of one rear wheel, N (<paramref name="on"/> 0 or 1).</summary>
    public static float HandbrakeForce(float on, float strength, float mass)
        => on * strength * mass * StandardGravity / HandbrakeWheels;

    /// <summary>Rolling resistance with engine braking and a dead engine's drag, N.</summary>
    public static float Resistance(float load, float rollingResistance, bool engineRunning, bool neutral, float drivePedal, float fuel)
    {
        float resist = rollingResistance * load;
        if (engineRunning && !neutral && drivePedal < Pedals.DeadZone) resist += EngineBraking * load;
        if (!engineRunning || fuel <= 0f) resist += DeadEngineDrag * load;
        return resist;
    }

    /// <summary>
    /// The force of <paramref name="hold"/> N of braking on a tyre moving <paramref name="vf"/> m/s
    /// along itself: opposing the rolling, never more than stops it in one step; standing, up to
    /// <paramref name="cancel"/>, the force that keeps it still.
    /// </summary>
    public static float Opposing(float hold, float vf, float cancel, float shareMass, float dt)
    {
        float stopF = MathF.Abs(vf) < HoldSpeed ? cancel : -vf / dt * shareMass;
        float opposing = Math.Clamp(stopF, -hold, hold);
        if (MathF.Abs(vf) >= HoldSpeed) opposing = -MathF.Sign(vf) * MathF.Min(hold, MathF.Abs(vf) / dt * shareMass);
        return opposing;
    }
}
