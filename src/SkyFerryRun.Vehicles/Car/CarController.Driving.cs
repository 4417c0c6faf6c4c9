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
/// governor. Everything runs in <see cref="FixedUpdate"/>, before the physics world steps.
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
    /// <summary>Damping ratio when compressing; rebound is damped 1.6 times as much.</summary>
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
    private bool brakePressed;
    private bool brakeHoldsStop;
    private float steerState;

    public ReadOnlySpan<WheelState> Wheels => wheels;
    public WheelState GetWheel(int i) => wheels[i];

    public override void OnCloned(Component original)
    {
        wheels = new WheelState[4];
        WheelMounts = (Vector3[])WheelMounts.Clone();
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
        var physics = Runtime.Physics;
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var mass = MathF.Max(1f, rb.Mass);
        var g = (Runtime.Physics as JitterPhysicsWorld)?.Gravity ?? new Vector3(0, -9.81f, 0);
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
        float brake = Math.Clamp(float.IsFinite(Brake) ? Brake : 0f, 0f, 1f);
        bool reverseDrive = Reverse;
        float drivePedal = throttle;
        // A brake press that began while moving stops and holds the car; a fresh press at a standstill backs up.
        if (brake <= 0.05f) brakeHoldsStop = false;
        else if (!brakePressed && speed >= 1.2f) brakeHoldsStop = true;
        brakePressed = brake > 0.05f;
        if (!Reverse && AutoReverse && !brakeHoldsStop && brake > 0.05f && throttle < 0.05f && ForwardSpeed < 0.8f && (speed < 1.2f || ForwardSpeed < -0.5f * speed))
        {
            // Holding the brake at a standstill backs up.
            reverseDrive = true;
            drivePedal = brake;
            brake = 0f;
        }
        if (!reverseDrive && throttle > 0.05f && ForwardSpeed < -0.8f && !Reverse) { brake = MathF.Max(brake, throttle); drivePedal = 0f; }
        if (Reverse && throttle > 0.05f && ForwardSpeed > 0.8f) { brake = MathF.Max(brake, throttle); drivePedal = 0f; }

        UpdateGearbox(reverseDrive, speed);
        float driveTotal = EngineForce(drivePedal, reverseDrive, mass, dt);

        // Suspension pass: ray casts, loads.
        int grounded = 0;
        float springRate = mass / 4f * MathF.Pow(MathF.Tau * SpringFrequency, 2);
        float damper = 2f * DampingRatio * MathF.Sqrt(springRate * mass / 4f);
        float rayLength = SuspensionTravel + WheelRadius;
        Span<Vector3> mountWorld = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            ref var ws = ref wheels[i];
            ws.PreviousCompression = ws.Compression;
            var mount = t.TransformPoint(WheelMounts[i]);
            mountWorld[i] = mount;
            RaycastHit hit = default;
            bool got = physics is JitterPhysicsWorld jw
                ? jw.Raycast(mount, -up, rayLength, out hit, ~0, false, rb)
                : physics is not null && physics.Raycast(mount, -up, rayLength, out hit, ~(1 << GameObject.Layer));
            if (got && hit.Distance <= rayLength && Vector3.Dot(hit.Normal, up) > 0.2f)
            {
                ws.Grounded = true;
                ws.SuspensionLength = MathF.Max(0f, hit.Distance - WheelRadius);
                ws.Compression = Math.Clamp((SuspensionTravel - ws.SuspensionLength) / SuspensionTravel, 0f, 1f);
                ws.ContactPoint = hit.Point;
                ws.ContactNormal = hit.Normal;
                grounded++;
            }
            else
            {
                ws.Grounded = false;
                ws.SuspensionLength = MathUtil.MoveTowards(ws.SuspensionLength, SuspensionTravel, dt * 2f);
                ws.Compression = 0f;
                ws.Load = 0f;
            }
        }
        GroundedWheels = grounded;

        float staticLoad = mass * g.Length() / 4f;
        for (int i = 0; i < 4; i++)
        {
            ref var ws = ref wheels[i];
            if (!ws.Grounded) continue;
            float x = ws.Compression * SuspensionTravel;
            float rate = (ws.Compression - ws.PreviousCompression) * SuspensionTravel / dt;
            // Rebound is damped much harder than bump, so a landing does not throw the car back up.
            float f = springRate * x + (rate > 0 ? damper : damper * ReboundFactor) * rate;
            // Bump stop: the last tenth of the travel stiffens sharply, and soaks up the blow.
            if (ws.Compression > 0.9f) f += springRate * 8f * (ws.Compression - 0.9f) * SuspensionTravel + (rate > 0 ? damper * 2f * rate : 0f);
            ws.Load = MathF.Max(0f, f);
        }
        // Anti-roll bars, front and rear.
        for (int axle = 0; axle < 2; axle++)
        {
            ref var l = ref wheels[axle * 2];
            ref var r = ref wheels[axle * 2 + 1];
            float diff = (l.Compression - r.Compression) * SuspensionTravel * springRate * AntiRoll;
            if (l.Grounded) l.Load = MathF.Max(0f, l.Load + diff);
            if (r.Grounded) r.Load = MathF.Max(0f, r.Load - diff);
        }

        // Tyre pass.
        float handbrakeOn = Handbrake ? 1f : 0f;
        int driven = Drive == DriveType.AllWheel ? 4 : 2;
        float shareMass = mass / MathF.Max(1, grounded);
        // Wheels that hold the car on a slope share its weight between them.
        int holding = 0;
        for (int i = 0; i < 4; i++)
            if (wheels[i].Grounded && (brake > 0.05f || (i >= 2 && Handbrake) || (brake <= 0.05f && !Handbrake))) holding++;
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
                ws.SpinAngle += (isDriven && drivePedal > 0 && DriveAvailable ? 30f : ForwardSpeed / WheelRadius) * dt;
                continue;
            }
            var n = ws.ContactNormal;
            var wf = front ? Vector3.Transform(fwd, steerRot) : fwd;
            wf -= n * Vector3.Dot(wf, n);
            if (wf.LengthSquared() < 1e-6f) continue;
            wf = Vector3.Normalize(wf);
            var ws_ = Vector3.Cross(n, wf);
            var p = ws.ContactPoint;
            var vc = v + Vector3.Cross(w, p - com);
            float vf = Vector3.Dot(vc, wf);
            float vs = Vector3.Dot(vc, ws_);
            float load = MathF.Min(ws.Load, staticLoad * 4f);
            float mu = Grip * (front ? 1f : RearGripFactor);
            bool locked = !front && handbrakeOn > 0;
            if (locked) mu *= 0.75f;
            float limit = mu * load;

            // Lateral: slip-angle curve, never more than cancels the sideways motion in one step.
            float alpha = MathF.Atan2(MathF.Abs(vs), MathF.Abs(vf) + 1.5f);
            float curve = alpha < PeakSlipAngle
                ? (alpha / PeakSlipAngle) * (2f - alpha / PeakSlipAngle)
                : MathF.Max(0.78f, 1f - (alpha - PeakSlipAngle) * 0.5f);
            float gravSide = Vector3.Dot(g, ws_);
            float cancelSide = -(vs / dt + gravSide) * shareMass;
            float fy = MathF.Abs(cancelSide) < limit * curve ? cancelSide : MathF.CopySign(limit * curve, cancelSide);
            if (MathF.Abs(vs) < 0.6f && MathF.Abs(vf) < 0.6f) fy = Math.Clamp(cancelSide, -limit, limit);

            // Longitudinal: drive, brakes, rolling resistance, engine braking.
            float gravFwd = Vector3.Dot(g, wf);
            // Holding still works on the body's own motion, not the contact patch's (which pitching stirs).
            float cancelFwd = -(Vector3.Dot(v, wf) / dt + gravFwd) * holdMass;
            float fx = wheelDrive;
            // Brake balance 60:40 front to rear keeps the tail in line under hard braking.
            float brakeForce = brake * BrakeStrength * mass * 9.81f * (front ? 0.3f : 0.2f);
            if (!front) brakeForce += handbrakeOn * HandbrakeStrength * mass * 9.81f / 2f;
            float resist = RollingResistance * load;
            if (EngineRunning && !NeutralGear && drivePedal < 0.05f) resist += 0.018f * load;
            if (!EngineRunning || FuelInput <= 0f) resist += 0.06f * load;
            float hold = brakeForce + resist;
            if (hold > 0)
            {
                // Brakes oppose the rolling motion; at a standstill they hold against the slope too.
                float stopF = MathF.Abs(vf) < 0.5f ? cancelFwd : -vf / dt * shareMass;
                float opposing = Math.Clamp(stopF, -hold, hold);
                if (MathF.Abs(vf) >= 0.5f) opposing = -MathF.Sign(vf) * MathF.Min(hold, MathF.Abs(vf) / dt * shareMass);
                if (brakeForce > 0 || MathF.Abs(wheelDrive) < 1f) fx += opposing;
            }
            if (locked && MathF.Abs(vf) > 0.5f) fx = -MathF.Sign(vf) * limit * 0.9f;

            // Friction circle: what the tyre cannot deliver, it slides.
            float total = MathF.Sqrt(fx * fx + fy * fy);
            if (total > limit && total > 1e-3f)
            {
                float k = limit / total;
                ws.Slip = 1f - k;
                fx *= k;
                // A tyre that spins under power loses side grip faster than it loses drive.
                fy *= k * (isDriven && MathF.Abs(wheelDrive) > 0.6f * limit ? 0.9f : 1f);
            }
            else ws.Slip = curve < 1f && alpha > PeakSlipAngle ? 0.5f * (alpha - PeakSlipAngle) : 0f;
            ws.LongitudinalForce = fx;
            ws.LateralForce = fy;

            // Forces act a little above the contact patch, which keeps the car from tipping too eagerly.
            var at = p + n * (WheelRadius * 0.7f);
            rb.AddForceAtPosition(wf * fx + ws_ * fy, at);
            rb.AddForceAtPosition(up * ws.Load, mountWorld[i] - up * ws.SuspensionLength * 0.5f);
            float spinRate = ws.Slip > 0.3f && isDriven && drivePedal > 0.5f ? 40f : vf / WheelRadius;
            ws.SpinAngle += spinRate * dt;
        }

        // Air drag and downforce.
        if (speed > 0.1f)
        {
            var drag = -v * speed * 0.5f * 1.2f * DragArea;
            rb.AddForce(drag);
            if (grounded > 0) rb.AddForce(-up * Downforce * speed * speed);
        }

        if (grounded >= 2) StabiliseYaw(rb, up, speed, dt);
        else if (grounded == 0 && AirStability > 0f)
        {
            // In the air pitch and roll die away, so a car off a ramp lands on its wheels.
            var aw = rb.AngularVelocity;
            var tumble = aw - up * Vector3.Dot(aw, up);
            rb.AngularVelocity = aw - tumble * Math.Clamp(AirStability * dt, 0f, 1f);
        }

        ApplyGovernor(rb, up, g, grounded);
        CheckUpright(rb, up, speed, dt);
        EngineRpm = ComputeRpm(speed, drivePedal);
    }

    /// <summary>Total drive force the engine asks of the driven wheels this step, N (negative backwards).</summary>
    private float EngineForce(float pedal, bool reverse, float mass, float dt)
    {
        if (!DriveAvailable || pedal <= 0f) return 0f;
        float supply = Math.Clamp(FuelInput, 0f, 1f);
        float ratio = reverse ? ReverseRatio : GearRatios[Math.Clamp(Gear - 1, 0, GearRatios.Length - 1)];
        float force = MathF.Max(0f, EngineTorque) * ratio * FinalDrive / MathF.Max(0.1f, WheelRadius) * pedal * supply;
        var v = Body!.Velocity;
        float speed = v.Length();
        float vmax = (reverse ? MaxReverseKmh : MathF.Max(0f, MaxSpeedKmh)) / 3.6f;
        float gap = vmax - (reverse ? MathF.Max(0f, -ForwardSpeed) : speed);
        if (gap <= 0f) return 0f;
        // The last 2 % below top speed fade the drive out; never more than reaches top speed this step.
        float taper = Math.Clamp(gap / MathF.Max(0.1f, vmax * 0.02f), 0f, 1f);
        force = MathF.Min(force * taper, gap * mass / dt);
        return reverse ? -force : force;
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
        if (speed < 2f || Handbrake) return;
        var w = rb.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        float wheelbase = MathF.Max(1f, WheelMounts[0].Z - WheelMounts[2].Z);
        float target = ForwardSpeed / wheelbase * MathF.Tan(SteerAngle * MathUtil.Deg2Rad);
        // No tyre turns the car faster than its grip allows at this speed.
        float gripYaw = Grip * 9.81f / MathF.Max(2f, speed);
        target = Math.Clamp(target, -gripYaw, gripYaw);
        float excess = yaw - target;
        if (MathF.Abs(excess) > DriftAllowance)
        {
            float over = excess - MathF.CopySign(DriftAllowance, excess);
            w -= up * (over * Math.Clamp(YawDamping * dt, 0f, 1f));
            rb.AngularVelocity = w;
        }

        // Slide angle: from the direction of travel to the nose, about the car's vertical.
        var v = rb.Velocity;
        var vFlat = v - up * Vector3.Dot(v, up);
        var fwd = Transform.Forward;
        var fFlat = fwd - up * Vector3.Dot(fwd, up);
        if (vFlat.LengthSquared() < 9f || fFlat.LengthSquared() < 1e-4f || Vector3.Dot(vFlat, fFlat) <= 0f) return;
        var vd = Vector3.Normalize(vFlat);
        var fd = Vector3.Normalize(fFlat);
        float beta = MathF.Atan2(Vector3.Dot(Vector3.Cross(vd, fd), up), Vector3.Dot(vd, fd));
        float limit = MaxDriftAngle * MathUtil.Deg2Rad;
        if (MathF.Abs(beta) <= limit) return;
        float extra = beta - MathF.CopySign(limit, beta);
        // Turn the nose back towards the travel and the travel towards the nose.
        rb.AngularVelocity = rb.AngularVelocity - up * (extra * 30f * dt);
        var turn = Quaternion.CreateFromAxisAngle(up, Math.Clamp(extra * 3f * dt, -0.05f, 0.05f));
        rb.Velocity = Vector3.Transform(vFlat, turn) + up * Vector3.Dot(v, up);
    }

    /// <summary>On level ground the car never goes faster than its top speed, whatever pushes it.</summary>
    private void ApplyGovernor(Rigidbody rb, Vector3 up, Vector3 g, int grounded)
    {
        if (grounded < 3) return;
        var gn = Vector3.Normalize(-g);
        if (Vector3.Dot(up, gn) < 0.995f) return;
        var v = rb.Velocity;
        float vmax = MathF.Max(0f, MaxSpeedKmh) / 3.6f;
        float s = v.Length();
        if (s > vmax && s > 1e-3f) rb.Velocity = v * (vmax / s);
    }

    private void UpdateGearbox(bool reverse, float speed)
    {
        if (NeutralGear) { Gear = 0; return; }
        if (reverse) { Gear = -1; return; }
        if (Gear < 1) Gear = 1;
        float vmax = MathF.Max(10f, MaxSpeedKmh) / 3.6f;
        int n = GearRatios.Length;
        float Band(int gear) => vmax * (gear >= n ? 1f : 0.26f + 0.74f * (gear - 1) / (n - 1) * 0.95f);
        if (Gear < n && speed > Band(Gear) * 0.96f) Gear++;
        else if (Gear > 1 && speed < Band(Gear - 1) * 0.75f) Gear--;
    }

    private float ComputeRpm(float speed, float pedal)
    {
        if (!EngineRunning) return 0f;
        if (Gear <= 0 || GroundedWheels == 0)
            return MathUtil.Lerp(EngineRpm, IdleRpm + pedal * (MaxRpm - IdleRpm) * 0.8f, 0.08f);
        float vmax = MathF.Max(10f, MaxSpeedKmh) / 3.6f;
        int n = GearRatios.Length;
        float lo = Gear <= 1 ? 0f : vmax * (0.26f + 0.74f * (Gear - 2) / (n - 1) * 0.95f) * 0.75f;
        float hi = Gear >= n ? vmax : vmax * (0.26f + 0.74f * (Gear - 1) / (n - 1) * 0.95f);
        float frac = Math.Clamp((speed - lo) / MathF.Max(0.1f, hi - lo), 0f, 1f);
        return IdleRpm + (MaxRpm - IdleRpm) * (0.25f + 0.75f * frac);
    }

    // ---- upright reset ------------------------------------------------------------------------------

    private void CheckUpright(Rigidbody rb, Vector3 up, float speed, float dt)
    {
        bool onSideOrRoof = Vector3.Dot(up, Vector3.UnitY) < 0.35f;
        if (onSideOrRoof && speed < 3f && rb.AngularVelocity.Length() < 2f) UpsideDownTime += dt;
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
