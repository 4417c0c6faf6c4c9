using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>What the pedals ask for this step, once read the way an arcade racer reads them.</summary>
internal readonly record struct PedalDemand(float Drive, float Brake, bool Reverse);

/// <summary>
/// Reads the pedals: a brake press that began while moving stops and holds the car, a fresh press
/// at a standstill backs up (with <see cref="CarController.AutoReverse"/>), and the throttle
/// against the way the car rolls brakes first. Keeps the press state between steps.
/// </summary>
internal struct Pedals
{
    /// <summary>Pedal travel below which a pedal counts as released.</summary>
    public const float DeadZone = 0.05f;
    /// <summary>Speed (m/s) from which a fresh brake press stops and holds instead of backing up.</summary>
    public const float MovingSpeed = 1.2f;
    /// <summary>Speed along the nose (m/s) beyond which the car counts as rolling the other way.</summary>
    public const float WrongWaySpeed = 0.8f;
    /// <summary>Rolling backwards at more than this share of its speed, the car counts as already reversing.</summary>
    public const float BackwardsShare = 0.5f;

    private bool brakePressed;
    private bool brakeHoldsStop;

    public PedalDemand Read(float throttle, float brake, bool reverseSelected, bool autoReverse, float forwardSpeed, float speed)
    {
        bool reverseDrive = reverseSelected;
        float drivePedal = throttle;
        if (brake <= DeadZone) brakeHoldsStop = false;
        else if (!brakePressed && speed >= MovingSpeed) brakeHoldsStop = true;
        brakePressed = brake > DeadZone;
        if (!reverseSelected && autoReverse && !brakeHoldsStop && brake > DeadZone && throttle < DeadZone && forwardSpeed < WrongWaySpeed && (speed < MovingSpeed || forwardSpeed < -BackwardsShare * speed))
        {
            // Holding the brake at a standstill backs up.
            reverseDrive = true;
            drivePedal = brake;
            brake = 0f;
        }
        if (!reverseDrive && throttle > DeadZone && forwardSpeed < -WrongWaySpeed && !reverseSelected) { brake = MathF.Max(brake, throttle); drivePedal = 0f; }
        if (reverseSelected && throttle > DeadZone && forwardSpeed > WrongWaySpeed) { brake = MathF.Max(brake, throttle); drivePedal = 0f; }
        return new PedalDemand(drivePedal, brake, reverseDrive);
    }
}

/// <summary>
/// Engine and gearbox: the drive force the engine gives the driven wheels (fading out just below
/// top speed), the automatic gearbox's shift points and the engine speed shown and heard.
/// </summary>
internal static class Powertrain
{
    public const float KmhPerMetrePerSecond = 3.6f;
    /// <summary>The gearbox spreads its gears over at least this top speed, km/h.</summary>
    public const float MinGearedTopSpeedKmh = 10f;
    /// <summary>First gear's band ends at this share of top speed...</summary>
    public const float FirstGearBand = 0.26f;
    /// <summary>...the bands of the gears between first and top spread over this share...</summary>
    public const float GearBandSpread = 0.74f;
    /// <summary>...scaled by this, so the top gear still has room to pull.</summary>
    public const float GearBandScale = 0.95f;
    /// <summary>Shift up at this share of the gear's band end, down below this share of the band end of the gear under it.</summary>
    public const float UpshiftAt = 0.96f, DownshiftAt = 0.75f;
    /// <summary>The drive fades out over the last share of top speed.</summary>
    public const float TopSpeedFade = 0.02f;
    /// <summary>Wheel radius and speeds below these never divide the drive (m, m/s).</summary>
    public const float MinWheelRadius = 0.1f, MinFadeSpeed = 0.1f;
    /// <summary>Out of gear or in the air the engine revs up to this share of its range at full pedal...</summary>
    public const float FreeRevShare = 0.8f;
    /// <summary>...easing towards it by this share a step.</summary>
    public const float FreeRevEase = 0.08f;
    /// <summary>In gear the engine speed runs from this share of its range at the band's start to the top.</summary>
    public const float BandRevFloor = 0.25f;

    /// <summary>Top speed the gearbox spreads its gears over, m/s.</summary>
    public static float GearedTopSpeed(float maxSpeedKmh) => MathF.Max(MinGearedTopSpeedKmh, maxSpeedKmh) / KmhPerMetrePerSecond;

    /// <summary>Speed (m/s) where forward gear <paramref name="gear"/> (1-based, of <paramref name="gears"/>) ends.</summary>
    public static float BandEnd(int gear, int gears, float vmax)
        => vmax * (gear >= gears ? 1f : FirstGearBand + GearBandSpread * (gear - 1) / (gears - 1) * GearBandScale);

    /// <summary>The gear after this step: neutral 0, reverse -1, else one up or down from <paramref name="gear"/> by the speed.</summary>
    public static int NextGear(int gear, bool neutral, bool reverse, float speed, float maxSpeedKmh, int gears)
    {
        if (neutral) return 0;
        if (reverse) return -1;
        if (gear < 1) gear = 1;
        float vmax = GearedTopSpeed(maxSpeedKmh);
        if (gear < gears && speed > BandEnd(gear, gears, vmax) * UpshiftAt) gear++;
        else if (gear > 1 && speed < BandEnd(gear - 1, gears, vmax) * DownshiftAt) gear--;
        return gear;
    }

    /// <summary>
    /// Total drive force at the driven wheels, N (negative backwards): torque through the gear and
    /// final drive at this pedal and supply, fading out over the last 2 % below top speed and never
    /// more than reaches top speed this step.
    /// </summary>
    public static float DriveForce(float torque, float ratio, float finalDrive, float wheelRadius, float pedal, float supply,
        bool reverse, float speed, float forwardSpeed, float maxSpeedKmh, float maxReverseKmh, float mass, float dt)
    {
        float force = MathF.Max(0f, torque) * ratio * finalDrive / MathF.Max(MinWheelRadius, wheelRadius) * pedal * supply;
        float vmax = (reverse ? maxReverseKmh : MathF.Max(0f, maxSpeedKmh)) / KmhPerMetrePerSecond;
        float gap = vmax - (reverse ? MathF.Max(0f, -forwardSpeed) : speed);
        if (gap <= 0f) return 0f;
        float taper = Math.Clamp(gap / MathF.Max(MinFadeSpeed, vmax * TopSpeedFade), 0f, 1f);
        force = MathF.Min(force * taper, gap * mass / dt);
        return reverse ? -force : force;
    }

    /// <summary>Engine speed, rpm: free-revving out of gear or in the air, else by where the speed lies in the gear's band.</summary>
    public static float Rpm(bool running, int gear, int groundedWheels, float speed, float pedal, float currentRpm, float idleRpm, float maxRpm, float maxSpeedKmh, int gears)
    {
        if (!running) return 0f;
        if (gear <= 0 || groundedWheels == 0)
            return MathUtil.Lerp(currentRpm, idleRpm + pedal * (maxRpm - idleRpm) * FreeRevShare, FreeRevEase);
        float vmax = GearedTopSpeed(maxSpeedKmh);
        float lo = gear <= 1 ? 0f : BandEnd(gear - 1, gears, vmax) * DownshiftAt;
        float hi = BandEnd(gear, gears, vmax);
        float frac = Math.Clamp((speed - lo) / MathF.Max(MinFadeSpeed, hi - lo), 0f, 1f);
        return idleRpm + (maxRpm - idleRpm) * (BandRevFloor + (1f - BandRevFloor) * frac);
    }
}
