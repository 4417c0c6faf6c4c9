namespace SkyFerryRun.Vehicles;

/// <summary>
/// The tyres: a slip-angle curve for the side force, which never does more than cancel the
/// sideways motion in one step, and a friction circle that shares the grip between side force and
/// drive or braking. What a tyre cannot deliver, it slides.
/// </summary>
internal static class Tyres
{
    /// <summary>Added to the rolling speed when measuring the slip angle, m/s, so a car that barely rolls does not read huge slip angles.</summary>
    public const float SlipSpeedOffset = 1.5f;
    /// <summary>Past the peak slip angle the side grip falls by this share per radian...</summary>
    public const float SlideFalloff = 0.5f;
    /// <summary>...down to this share of the peak.</summary>
    public const float SlideFloor = 0.78f;
    /// <summary>Below this speed along and across the tyre (m/s) it holds the car still sideways with all its grip.</summary>
    public const float CreepSpeed = 0.6f;
    /// <summary>A load above this multiple of the static load gives no more grip (a hard landing).</summary>
    public const float MaxLoadFactor = 4f;
    /// <summary>A rear tyre locked by the handbrake keeps this share of its grip...</summary>
    public const float LockedGrip = 0.75f;
    /// <summary>...and, sliding along, drags with this share of its limit.</summary>
    public const float LockedDrag = 0.9f;
    /// <summary>A driven tyre asked for more than this share of its limit spins under power...</summary>
    public const float WheelspinDrive = 0.6f;
    /// <summary>...and then keeps this share of the side grip the friction circle leaves it.</summary>
    public const float WheelspinSideGrip = 0.9f;
    /// <summary>Forces below this (N) never need the friction circle.</summary>
    public const float MinCircleForce = 1e-3f;
    /// <summary>Slip read-out of a tyre past its peak slip angle, per radian beyond the peak.</summary>
    public const float SlideSlipPerRadian = 0.5f;
    /// <summary>Height above the contact patch, in wheel radii, where the tyre forces act (keeps the car from tipping too eagerly).</summary>
    public const float ForceHeight = 0.7f;

    // Wheel spin shown on the visuals.
    /// <summary>Spin of a driven wheel in the air under power, rad/s.</summary>
    public const float FreeSpinRate = 30f;
    /// <summary>Spin of a driven wheel spinning on the ground, rad/s.</summary>
    public const float WheelspinRate = 40f;
    /// <summary>Slip and pedal above which a driven wheel on the ground shows wheelspin.</summary>
    public const float WheelspinShowSlip = 0.3f, WheelspinShowPedal = 0.5f;

    /// <summary>Slip angle, radians, of a tyre moving <paramref name="vs"/> across and <paramref name="vf"/> along itself (m/s).</summary>
    public static float SlipAngle(float vs, float vf) => MathF.Atan2(MathF.Abs(vs), MathF.Abs(vf) + SlipSpeedOffset);

    /// <summary>Share of the peak side force at slip angle <paramref name="alpha"/>: rising to 1 at the peak, then falling gently to <see cref="SlideFloor"/>.</summary>
    public static float LateralCurve(float alpha, float peakSlipAngle)
        => alpha < peakSlipAngle
            ? (alpha / peakSlipAngle) * (2f - alpha / peakSlipAngle)
            : MathF.Max(SlideFloor, 1f - (alpha - peakSlipAngle) * SlideFalloff);

    /// <summary>
    /// Side force, N: what cancels the sideways motion (and the slope's pull) of the tyre's share
    /// of the mass in one step, up to the curve's share of the limit; at a creep all the grip holds.
    /// </summary>
    public static float LateralForce(float vs, float vf, float gravitySide, float shareMass, float limit, float curve, float dt)
    {
        float cancelSide = -(vs / dt + gravitySide) * shareMass;
        float fy = MathF.Abs(cancelSide) < limit * curve ? cancelSide : MathF.CopySign(limit * curve, cancelSide);
        if (MathF.Abs(vs) < CreepSpeed && MathF.Abs(vf) < CreepSpeed) fy = Math.Clamp(cancelSide, -limit, limit);
        return fy;
    }

    /// <summary>
    /// Scales the forces back onto the friction circle of radius <paramref name="limit"/>; returns
    /// the tyre's slip, 0 (gripping) to 1 (sliding). A tyre spinning under power loses side grip
    /// faster than it loses drive.
    /// </summary>
    public static float FrictionCircle(ref float fx, ref float fy, float limit, bool spinning, float curve, float alpha, float peakSlipAngle)
    {
        float total = MathF.Sqrt(fx * fx + fy * fy);
        if (total > limit && total > MinCircleForce)
        {
            float k = limit / total;
            fx *= k;
            fy *= k * (spinning ? WheelspinSideGrip : 1f);
            return 1f - k;
        }
        return curve < 1f && alpha > peakSlipAngle ? SlideSlipPerRadian * (alpha - peakSlipAngle) : 0f;
    }
}
