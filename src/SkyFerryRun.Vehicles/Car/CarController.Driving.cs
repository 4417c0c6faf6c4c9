using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>State of one wheel after the last physics step.</summary>
public struct WheelState
{
    public bool Grounded;
    /// <summary>Suspension compression, 0 (fully extended) to 1 (on the bump stop).</summary>
    public float Compression;
    /// <summary>Load carried by the wheel, N.</summary>
    public float Load;
    /// <summary>Drive force the engine asked of this wheel, N (0 for a wheel that is not driven).</summary>
    public float DriveForce;
    /// <summary>Longitudinal force the tyre delivered (drive, brakes and rolling), N.</summary>
    public float LongitudinalForce;
    public float LateralForce;
    /// <summary>Tyre slip 0 (gripping) to 1 (sliding).</summary>
    public float Slip;
    public Vector3 ContactPoint;
    public Vector3 ContactNormal;
    /// <summary>Wheel spin angle in radians, for the visuals.</summary>
    public float SpinAngle;
    public float SuspensionLength;
    public float PreviousCompression;
}

/// <summary>
/// The driving model: four ray-cast wheels on spring and damper struts, a slip-limited tyre with a
/// friction circle, anti-roll bars, brakes and a handbrake, an automatic gearbox and a top-speed
/// governor. Everything runs in <see cref="FixedUpdate"/>, before the physics world steps: it reads
/// the pedals (<see cref="Pedals"/>), shifts and asks the engine for drive (<see cref="Powertrain"/>),
/// finds the ground and the wheel loads (<see cref="Suspension"/>), applies each wheel's tyre
/// (<see cref="Tyres"/>) and brake (<see cref="Brakes"/>) forces, then the aids
/// (<see cref="StabilityAids"/>). The tuning fields below are the car's; each part's fixed values
/// are named constants of its own.
/// </summary>
public partial class CarController
{
    public const int FrontLeft = 0, FrontRight = 1, RearLeft = 2, RearRight = 3;

    // ---- geometry (set by the car catalog; defaults suit a 4.2 m hatchback) ----
    /// <summary>Suspension mount points in the car's local space: FL, FR, RL, RR.</summary>
    public Vector3[] WheelMounts =
    [
        new(-0.78f, 0.58f, 1.3f), new(0.78f, 0.58f, 1.3f), new(-0.78f, 0.58f, -1.3f), new(0.78f, 0.58f, -1.3f),
    ];
    /// <summary>Objects drawn as the wheels (FL, FR, RL, RR); moved and spun with the suspension.</summary>
    public GameObject?[] WheelVisuals = new GameObject?[4];
    public float WheelRadius = 0.36f;
    /// <summary>Suspension travel, m.</summary>
    public float SuspensionTravel = 0.3f;
    /// <summary>Spring natural frequency, Hz (the spring rate follows from the mass).</summary>
    public float SpringFrequency = 1.7f;
    /// <summary>Damping ratio when compressing; rebound is damped <see cref="ReboundFactor"/> times as much.</summary>
    public float DampingRatio = 0.5f;
    /// <summary>Rebound damping as a multiple of the bump damping.</summary>
    public float ReboundFactor = 2.6f;
    /// <summary>Anti-roll stiffness as a fraction of the spring rate.</summary>
    public float AntiRoll = 0.6f;

    // ---- tyres, brakes, steering ----
    /// <summary>Peak friction coefficient of the tyres.</summary>
    public float Grip = 1.15f;
    /// <summary>Rear tyres' share of the grip (below 1: the tail steps out a little under power).</summary>
    public float RearGripFactor = 0.96f;
    /// <summary>Slip angle (radians) at which a tyre gives its most lateral force.</summary>
    public float PeakSlipAngle = 0.14f;
    public float MaxSteerAngle = 34f;
    /// <summary>Steering lock falls off with speed: at this speed (m/s) half the lock is left.</summary>
    public float SteerFalloffSpeed = 28f;
    /// <summary>How fast the wheels turn towards the steering input, lock-to-lock fractions per second.</summary>
    public float SteerSpeed = 4.5f;
    /// <summary>Brake force of the whole car at full pedal, as a multiple of its weight.</summary>
    public float BrakeStrength = 1.1f;
    public float HandbrakeStrength = 0.9f;
    public float RollingResistance = 0.015f;
    /// <summary>Aerodynamic drag coefficient × area, m².</summary>
    public float DragArea = 0.35f;
    public float Downforce = 0.25f;

    // ---- gearbox ----
    public float[] GearRatios = [1.7f, 1.3f, 1.04f, 0.88f, 0.76f];
    /// <summary>Final drive: wheel force = torque × gear ratio × this / wheel radius.</summary>
    public float FinalDrive = 1.6f;
    public float ReverseRatio = 1.6f;
    public float MaxReverseKmh = 28f;
    /// <summary>Holding the brake at a standstill drives backwards, as in an arcade racer.</summary>
    public bool AutoReverse = true;
    public float IdleRpm = 900f;
    public float MaxRpm = 6800f;

    // ---- crash, damage, reset ----
    public AudioClip? CrashClip;
    public AudioSource? CrashSource;
    public ParticleEmitter? Sparks;
    /// <summary>Loop whose pitch follows the engine speed (optional).</summary>
    public AudioSource? EngineSound;
    /// <summary>Impacts faster than this (m/s along the contact normal) count as crashes.</summary>
    public float CrashSpeed = 4f;
    /// <summary>Impact speed that wrecks the body from new.</summary>
    public float WreckSpeed = 40f;
    /// <summary>Seconds a car lies on its side or roof before it is set upright.</summary>
    public float UprightDelay = 3f;
    public float UprightLift = 1.2f;
    /// <summary>Renderers tinted darker as damage builds up.</summary>
    public MeshRenderer[] BodyRenderers = [];

    // ---- read-outs ----
    /// <summary>Current gear: 1.. forward, 0 neutral, -1 reverse.</summary>
    public int Gear { get; private set; } = 1;
    public float EngineRpm { get; private set; }
    public float SteerAngle { get; private set; }
    public int GroundedWheels { get; private set; }
    /// <summary>Seconds the car has been lying on its side or roof.</summary>
    public float UpsideDownTime { get; private set; }
    public int UprightResets { get; private set; }
    public int Crashes { get; private set; }
    /// <summary>Speed along the car's nose, m/s (negative when rolling backwards).</summary>
    public float ForwardSpeed { get; private set; }

    private WheelState[] wheels = new WheelState[4];
    private Pedals pedals;
    private float steerState;

    public ReadOnlySpan<WheelState> Wheels => wheels;
    public WheelState GetWheel(int i) => wheels[i];

    public override void OnCloned(Component original)
    {
        wheels = new WheelState[4];
        WheelMounts = (Vector3[])WheelMounts.Clone();
        keySteering = new KeyboardSteering();
    }

    public override void Awake()
    {
        if (wheels.Length != 4) wheels = new WheelState[4];
        if (WheelVisuals.Length != 4) Array.Resize(ref WheelVisuals, 4);
        for (int i = 0; i < 4; i++) wheels[i].SuspensionLength = SuspensionTravel;
        CrashSource ??= GetComponent<AudioSource>();
        Sparks ??= GetComponentInChildren<ParticleEmitter>(true);
        if (BodyRenderers.Length == 0) BodyRenderers = FindBodyRenderers();
    }

    private MeshRenderer[] FindBodyRenderers()
    {
        var list = new List<MeshRenderer>();
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            bool isWheel = false;
            foreach (var w in WheelVisuals)
                if (w is not null && (r.GameObject == w || IsUnder(r.GameObject, w))) isWheel = true;
            if (!isWheel) list.Add(r);
        }
        return list.ToArray();
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>Steering lock (degrees) that full steer input gives at <paramref name="speed"/> m/s (less at speed).</summary>
    public float SteerLockDegrees(float speed) => MaxSteerAngle / (1f + MathF.Max(0f, speed) / MathF.Max(1f, SteerFalloffSpeed));

    /// <summary>True when the engine can drive the wheels: running, supplied and in gear.</summary>
    public bool DriveAvailable => EngineRunning && FuelInput > 0f && !NeutralGear;

    public override void FixedUpdate()
    {
        var rb = Body;
        if (rb is null || rb.IsKinematic) return;
        float dt = Time.FixedDeltaTime;
        if (RepairRequested) RepairStep(dt);
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var mass = MathF.Max(1f, rb.Mass);
        var g = WorldGravity();
        var com = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
        var v = rb.Velocity;
        var w = rb.AngularVelocity;
        ForwardSpeed = Vector3.Dot(v, fwd);
        float speed = v.Length();

        // Steering: eased towards the input, with less lock at speed.
        float steerIn = Math.Clamp(float.IsFinite(Steer) ? Steer : 0f, -1f, 1f);
        steerState = MathUtil.MoveTowards(steerState, steerIn, SteerSpeed * dt);
        SteerAngle = steerState * SteerLockDegrees(speed);

        float throttle = Math.Clamp(float.IsFinite(Throttle) ? Throttle : 0f, 0f, 1f);
        float brakeIn = Math.Clamp(float.IsFinite(Brake) ? Brake : 0f, 0f, 1f);
        var demand = pedals.Read(throttle, brakeIn, Reverse, AutoReverse, ForwardSpeed, speed);
        Gear = Powertrain.NextGear(Gear, NeutralGear, demand.Reverse, speed, MaxSpeedKmh, GearRatios.Length);
        float driveTotal = EngineForce(demand.Drive, demand.Reverse, speed, mass, dt);

        Span<Vector3> mountWorld = stackalloc Vector3[4];
        float springRate = Suspension.SpringRate(mass, SpringFrequency);
        int grounded = SenseGround(rb, up, dt, mountWorld);
        SpringLoads(springRate, Suspension.DamperRate(springRate, mass, DampingRatio), dt);
        for (int axle = 0; axle < 2; axle++)
            Suspension.AntiRoll(ref wheels[axle * 2], ref wheels[axle * 2 + 1], SuspensionTravel, springRate, AntiRoll);

        ApplyTyreForces(rb, new StepFrame(up, fwd, g, com, v, w, mass, dt), demand, driveTotal, grounded, mountWorld);

        // Air drag and downforce.
        if (speed > 0.1f)
        {
            var drag = -v * speed * 0.5f * AirDensity * DragArea;
            rb.AddForce(drag);
            if (grounded > 0) rb.AddForce(-up * Downforce * speed * speed);
        }

        if (grounded >= 2) StabiliseYaw(rb, up, speed, dt);
        else if (grounded == 0 && AirStability > 0f)
        {
            // In the air pitch and roll die away, so a car off a ramp lands on its wheels.
            rb.AngularVelocity = StabilityAids.DampTumble(rb.AngularVelocity, up, AirStability, dt);
        }

        if (StabilityAids.GovernorActs(up, g, grounded))
        {
            // On level ground the car never goes faster than its top speed, whatever pushes it.
            var held = StabilityAids.Governed(rb.Velocity, MaxSpeedKmh, out bool limited);
            if (limited) rb.Velocity = held;
        }
        CheckUpright(rb, up, speed, dt);
        EngineRpm = Powertrain.Rpm(EngineRunning, Gear, GroundedWheels, speed, demand.Drive, EngineRpm, IdleRpm, MaxRpm, MaxSpeedKmh, GearRatios.Length);
    }

    /// <summary>Air density for the drag, kg/m³.</summary>
    private const float AirDensity = 1.2f;

    /// <summary>A strut pushes on the body this far down its length from the mount.</summary>
    private const float StrutPushPoint = 0.5f;

    /// <summary>The car's pose and motion at the start of a step, as every wheel sees them.</summary>
    private readonly record struct StepFrame(Vector3 Up, Vector3 Forward, Vector3 Gravity, Vector3 CentreOfMass, Vector3 Velocity, Vector3 AngularVelocity, float Mass, float Dt);

    /// <summary>The world's gravity (standard gravity while there is no physics world).</summary>
    private Vector3 WorldGravity() => Runtime.Physics?.Gravity ?? new Vector3(0, -Brakes.StandardGravity, 0);

    /// <summary>A wheel's ray: down from its mount, skipping the car's own colliders.</summary>
    private bool WheelRay(Rigidbody rb, Vector3 mount, Vector3 down, float length, out RaycastHit hit)
    {
        hit = default;
        var physics = Runtime.Physics;
        return physics is not null && physics.Raycast(mount, down, length, out hit, ~0, false, rb);
    }

    /// <summary>Casts each wheel's ray and sets where it stands; returns how many wheels are on the ground.</summary>
    private int SenseGround(Rigidbody rb, Vector3 up, float dt, Span<Vector3> mountWorld)
    {
        int grounded = 0;
        float rayLength = SuspensionTravel + WheelRadius;
        var t = Transform;
        for (int i = 0; i < 4; i++)
        {
            ref var ws = ref wheels[i];
            ws.PreviousCompression = ws.Compression;
            var mount = t.TransformPoint(WheelMounts[i]);
            mountWorld[i] = mount;
            bool got = WheelRay(rb, mount, -up, rayLength, out var hit);
            if (Suspension.IsGround(got, hit, rayLength, up))
            {
                Suspension.Touch(ref ws, hit, SuspensionTravel, WheelRadius);
                grounded++;
            }
            else Suspension.Lift(ref ws, SuspensionTravel, dt);
        }
        GroundedWheels = grounded;
        return grounded;
    }

    /// <summary>The load each wheel on the ground carries, from its strut.</summary>
    private void SpringLoads(float springRate, float damper, float dt)
    {
        for (int i = 0; i < 4; i++)
        {
            ref var ws = ref wheels[i];
            if (!ws.Grounded) continue;
            ws.Load = Suspension.StrutForce(ws.Compression, ws.PreviousCompression, SuspensionTravel, dt, springRate, damper, ReboundFactor);
        }
    }

    /// <summary>
    /// Each wheel's tyre and strut forces on the body, wheel by wheel (the impulses add up in this
    /// order); wheels in the air only spin.
    /// </summary>
    private void ApplyTyreForces(Rigidbody rb, in StepFrame f, PedalDemand demand, float driveTotal, int grounded, ReadOnlySpan<Vector3> mountWorld)
    {
        var up = f.Up;
        var v = f.Velocity;
        float dt = f.Dt;
        float mass = f.Mass;
        float brake = demand.Brake;
        float drivePedal = demand.Drive;
        float staticLoad = mass * f.Gravity.Length() / 4f;
        float handbrakeOn = Handbrake ? 1f : 0f;
        int driven = Drive == DriveType.AllWheel ? 4 : 2;
        float shareMass = mass / MathF.Max(1, grounded);
        // Wheels that hold the car on a slope share its weight between them.
        int holding = 0;
        for (int i = 0; i < 4; i++)
            if (wheels[i].Grounded && (brake > Pedals.DeadZone || (i >= 2 && Handbrake) || (brake <= Pedals.DeadZone && !Handbrake))) holding++;
        float holdMass = mass / MathF.Max(1, holding);
        var steerRot = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathUtil.Deg2Rad);
        for (int i = 0; i < 4; i++)
        {
            ref var ws = ref wheels[i];
            ws.DriveForce = 0f;
            ws.LongitudinalForce = 0f;
            ws.LateralForce = 0f;
            ws.Slip = 0f;
            bool front = i < 2;
            bool isDriven = Drive switch { DriveType.FrontWheel => front, DriveType.RearWheel => !front, _ => true };
            float wheelDrive = isDriven ? driveTotal / driven : 0f;
            ws.DriveForce = wheelDrive;
            if (!ws.Grounded)
            {
                ws.SpinAngle += (isDriven && drivePedal > 0 && DriveAvailable ? Tyres.FreeSpinRate : ForwardSpeed / WheelRadius) * dt;
                continue;
            }
            var n = ws.ContactNormal;
            var wf = front ? Vector3.Transform(f.Forward, steerRot) : f.Forward;
            wf -= n * Vector3.Dot(wf, n);
            if (wf.LengthSquared() < 1e-6f) continue;
            wf = Vector3.Normalize(wf);
            var side = Vector3.Cross(n, wf);
            var p = ws.ContactPoint;
            var vc = v + Vector3.Cross(f.AngularVelocity, p - f.CentreOfMass);
            float vf = Vector3.Dot(vc, wf);
            float vs = Vector3.Dot(vc, side);
            float load = MathF.Min(ws.Load, staticLoad * Tyres.MaxLoadFactor);
            float mu = Grip * (front ? 1f : RearGripFactor);
            bool locked = !front && handbrakeOn > 0;
            if (locked) mu *= Tyres.LockedGrip;
            float limit = mu * load;

            float alpha = Tyres.SlipAngle(vs, vf);
            float curve = Tyres.LateralCurve(alpha, PeakSlipAngle);
            float fy = Tyres.LateralForce(vs, vf, Vector3.Dot(f.Gravity, side), shareMass, limit, curve, dt);

            // Longitudinal: drive, brakes, rolling resistance, engine braking.
            float gravFwd = Vector3.Dot(f.Gravity, wf);
            // Holding still works on the body's own motion, not the contact patch's (which pitching stirs).
            float cancelFwd = -(Vector3.Dot(v, wf) / dt + gravFwd) * holdMass;
            float fx = wheelDrive;
            float brakeForce = Brakes.Force(brake, BrakeStrength, mass, front);
            if (!front) brakeForce += Brakes.HandbrakeForce(handbrakeOn, HandbrakeStrength, mass);
            float hold = brakeForce + Brakes.Resistance(load, RollingResistance, EngineRunning, NeutralGear, drivePedal, FuelInput);
            if (hold > 0)
            {
                float opposing = Brakes.Opposing(hold, vf, cancelFwd, shareMass, dt);
                if (brakeForce > 0 || MathF.Abs(wheelDrive) < Brakes.NoDrive) fx += opposing;
            }
            if (locked && MathF.Abs(vf) > Brakes.HoldSpeed) fx = -MathF.Sign(vf) * limit * Tyres.LockedDrag;

            bool spinning = isDriven && MathF.Abs(wheelDrive) > Tyres.WheelspinDrive * limit;
            ws.Slip = Tyres.FrictionCircle(ref fx, ref fy, limit, spinning, curve, alpha, PeakSlipAngle);
            ws.LongitudinalForce = fx;
            ws.LateralForce = fy;

            var at = p + n * (WheelRadius * Tyres.ForceHeight);
            rb.AddForceAtPosition(wf * fx + side * fy, at);
            rb.AddForceAtPosition(up * ws.Load, mountWorld[i] - up * ws.SuspensionLength * StrutPushPoint);
            float spinRate = ws.Slip > Tyres.WheelspinShowSlip && isDriven && drivePedal > Tyres.WheelspinShowPedal ? Tyres.WheelspinRate : vf / WheelRadius;
            ws.SpinAngle += spinRate * dt;
        }
    }

    /// <summary>Total drive force the engine asks of the driven wheels this step, N (negative backwards).</summary>
    private float EngineForce(float pedal, bool reverse, float speed, float mass, float dt)
    {
        if (!DriveAvailable || pedal <= 0f) return 0f;
        float supply = Math.Clamp(FuelInput, 0f, 1f);
        float ratio = reverse ? ReverseRatio : GearRatios[Math.Clamp(Gear - 1, 0, GearRatios.Length - 1)];
        return Powertrain.DriveForce(EngineTorque, ratio, FinalDrive, WheelRadius, pedal, supply, reverse, speed, ForwardSpeed, MaxSpeedKmh, MaxReverseKmh, mass, dt);
    }

    /// <summary>How much yaw beyond what the steering asks for is allowed (a little drift), rad/s.</summary>
    public float DriftAllowance = 0.35f;
    /// <summary>How fast excess yaw is taken out, per second.</summary>
    public float YawDamping = 4f;

    /// <summary>How fast pitch and roll die away while all four wheels are off the ground, per second.</summary>
    public float AirStability = 1.5f;

    /// <summary>Largest slide angle (degrees) between the nose and the direction of travel the aid lets build up.</summary>
    public float MaxDriftAngle = 14f;

    /// <summary>
    /// A gentle stability aid: yaw well beyond what the steering asks for is taken out, and a slide
    /// beyond <see cref="MaxDriftAngle"/> is caught (nose and travel pulled together), so the car
    /// drifts a little under power but does not spin.
    /// </summary>
    private void StabiliseYaw(Rigidbody rb, Vector3 up, float speed, float dt)
    {
        if (speed < StabilityAids.MinYawAidSpeed || Handbrake) return;
        var w = rb.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        float wheelbase = MathF.Max(1f, WheelMounts[0].Z - WheelMounts[2].Z);
        float target = StabilityAids.TargetYaw(ForwardSpeed, wheelbase, SteerAngle, Grip, speed);
        if (StabilityAids.ExcessYaw(yaw, target, DriftAllowance, YawDamping, dt, out float cut))
        {
            w -= up * cut;
            rb.AngularVelocity = w;
        }

        var v = rb.Velocity;
        if (!StabilityAids.SlideBeyond(v, Transform.Forward, up, MaxDriftAngle, out var vFlat, out float extra)) return;
        // Turn the nose back towards the travel and the travel towards the nose.
        rb.AngularVelocity = rb.AngularVelocity - up * (extra * StabilityAids.SlideYawCatch * dt);
        var turn = Quaternion.CreateFromAxisAngle(up, Math.Clamp(extra * StabilityAids.SlideTravelCatch * dt, -StabilityAids.MaxSlideTurnPerStep, StabilityAids.MaxSlideTurnPerStep));
        rb.Velocity = Vector3.Transform(vFlat, turn) + up * Vector3.Dot(v, up);
    }

    // ---- upright reset ------------------------------------------------------------------------------

    private void CheckUpright(Rigidbody rb, Vector3 up, float speed, float dt)
    {
        if (StabilityAids.LyingOver(up, speed, rb.AngularVelocity.Length())) UpsideDownTime += dt;
        else UpsideDownTime = 0f;
        if (UpsideDownTime >= UprightDelay) SetUpright();
    }

    /// <summary>Puts the car back on its wheels where it lies, facing the way it was heading.</summary>
    public void SetUpright()
    {
        var rb = Body;
        var t = Transform;
        var f = t.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-4f)
        {
            f = t.Up;
            f.Y = 0;
        }
        var heading = f.LengthSquared() > 1e-6f ? MathF.Atan2(f.X, f.Z) : 0f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        var pos = t.Position + new Vector3(0, UprightLift, 0);
        if (rb is not null)
        {
            rb.MovePose(pos, rot);
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        else t.SetPositionAndRotation(pos, rot);
        UpsideDownTime = 0f;
        UprightResets++;
    }

    // ---- crashes and damage ---------------------------------------------------------------------------

    public override void OnCollisionEnter(Collision collision)
    {
        RaiseBeforeCrash(collision);
        HandleCrash(collision);
    }

    /// <summary>The car's own crash handling: damage, the crash sound and sparks for a hard enough hit.</summary>
    protected void HandleCrash(Collision collision)
    {
        float s = collision.RelativeSpeed;
        if (!(s >= CrashSpeed)) return;
        Crashes++;
        float hit = Math.Clamp((s - CrashSpeed) / MathF.Max(1f, WreckSpeed - CrashSpeed), 0f, 1f);
        Damage = Math.Clamp(Damage + hit * 0.5f + 0.02f, 0f, 1f);
        ApplyDamageLook();
        float vol = Math.Clamp(0.35f + s / 25f, 0.35f, 1f);
        if (CrashClip is not null) CrashSource?.PlayOneShot(CrashClip, vol);
        if (Sparks is { } sp && sp.IsActiveAndEnabled) sp.Emit(8 + (int)(hit * 40), collision.Point, collision.Normal);
    }

    /// <summary>Seconds a requested repair takes to restore the body fully.</summary>
    public float RepairTime = 1f;
    private float repairElapsed;

    /// <summary>Clears the damage at once and ends any pending repair request.</summary>
    public void Repair()
    {
        Damage = 0f;
        RepairRequested = false;
        repairElapsed = 0f;
        ApplyDamageLook();
    }

    /// <summary>A requested repair restores the body over <see cref="RepairTime"/>; the request clears when it is done.</summary>
    private void RepairStep(float dt)
    {
        repairElapsed += dt;
        float left = MathF.Max(0f, RepairTime - repairElapsed);
        Damage = left <= 0f ? 0f : MathF.Min(Damage, Damage * left / (left + dt));
        ApplyDamageLook();
        if (left <= 0f) Repair();
    }

    private void ApplyDamageLook()
    {
        float k = 1f - 0.45f * Damage;
        foreach (var r in BodyRenderers)
            if (r is not null) r.Tint = new Color(k, k * 0.97f, k * 0.95f);
    }

    // ---- visuals ----------------------------------------------------------------------------------------

    public override void LateUpdate()
    {
        for (int i = 0; i < 4 && i < WheelVisuals.Length; i++)
        {
            if (WheelVisuals[i] is not { } wv) continue;
            ref var ws = ref wheels[i];
            var mount = WheelMounts[i];
            wv.Transform.LocalPosition = new Vector3(mount.X, mount.Y - ws.SuspensionLength, mount.Z);
            float steer = i < 2 ? SteerAngle * MathUtil.Deg2Rad : 0f;
            // Spin about the axle first, then steer about the car's vertical.
            wv.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, ws.SpinAngle);
        }
        if (EngineSound is { } es)
        {
            es.Pitch = 0.6f + EngineRpm / MathF.Max(1f, MaxRpm) * 1.4f;
            es.Volume = EngineRunning ? 0.08f + 0.22f * Throttle : 0f;
        }
    }
}
