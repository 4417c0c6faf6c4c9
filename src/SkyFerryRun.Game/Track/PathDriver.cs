using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// Drives a car along a level's racing line: pure-pursuit steering towards a point ahead on the
/// line, and a speed target from the line's speed marks, braking early enough for slower marks
/// ahead. A last mark of 0 km/h means stop there and hold (a parking bay). It takes the car out of
/// neutral and forward, as a player would with the gear selector.
/// </summary>
public sealed class PathDriver : Component
{
    public List<PathPoint> Path = new();
    public CarController? Car;
    /// <summary>Distance between the axles the steering geometry assumes, metres.</summary>
    public float Wheelbase = 2.7f;
    /// <summary>Deceleration planned for when slowing for a mark ahead, m/s².</summary>
    public float PlannedBraking = 4.5f;
    /// <summary>How far ahead on the line the steering aims, as a share of the autopilot's own distance (1).</summary>
    public float LookAheadScale = 1f;
    /// <summary>Every speed mark is aimed at this many times over (1: as marked).</summary>
    public float SpeedScale = 1f;
    /// <summary>Moving hazards watched on the way (all of the scene's when left unset).</summary>
    public HazardWatch[]? Hazards;
    /// <summary>Seconds kept clear of a hazard's dangerous moments either side of the car's passing.</summary>
    public float HazardMargin = 0.15f;
    /// <summary>How old, in seconds, the look at the hazards is that a decision rests on (a player's reaction time).</summary>
    public float HazardSightDelay;

    private int index;
    // The line as read when it was assigned: mark positions, speeds and each leg's measured length
    // (every step walks the marks ahead, and each mark keeps its position in an array of its own).
    private List<PathPoint>? lineOf;
    private int lineCount = -1;
    private Vector3[] marks = [];
    private float[] speeds = [];
    private float[] legs = [];
    private bool placed;
    private float stuckSeconds;
    private float waitedSeconds, goAnyway;
    private float reverseSeconds;

    /// <summary>True once the car has stopped at a 0 km/h end mark.</summary>
    public bool Stopped { get; private set; }
    public int Index => index;

    public override void FixedUpdate()
    {
        var car = Car ??= GetComponent<CarController>();
        if (car is null || Path.Count < 2) return;
        car.AcceptPlayerInput = false;
        car.NeutralGear = false;
        var d = Decide(Observe(car, Time.FixedTime), Time.DeltaTime);
        car.Throttle = d.Throttle;
        car.Brake = d.Brake;
        car.Steer = d.Steer;
        car.Handbrake = d.Handbrake;
        car.Reverse = d.Reverse;
    }

    /// <summary>What a driver sees of <paramref name="car"/> now: where it is, which way it points and how fast it goes.</summary>
    public static CarObservation Observe(CarController car, double time)
    {
        var t = car.Transform;
        int gear = car.NeutralGear ? 0 : car.Reverse ? -1 : 1;
        var body = car.Body;
        return new CarObservation(time, t.Position, t.Forward, t.Right, t.Up, car.SpeedKmh, car.EngineRunning, gear,
            body?.Velocity ?? Vector3.Zero, body?.AngularVelocity ?? Vector3.Zero);
    }

    /// <summary>
    /// The driving decision for a car seen as <paramref name="seen"/>, <paramref name="dt"/> seconds
    /// after the last one: pedals, steering, handbrake and reverse as the autopilot would set them.
    /// </summary>
    public DriveDecision Decide(in CarObservation seen, float dt)
    {
        var car = Car;
        ReadLine();
        var pos = seen.Position;
        float speed = seen.SpeedKmh / 3.6f;
        Advance(pos);

        bool stopAtEnd = speeds[^1] <= 0.01f;
        // The distance left along the line matters only when the line ends in a stop (a walk of every leg ahead).
        float toEnd = stopAtEnd ? RemainingDistance(pos) : float.PositiveInfinity;

        // Speed target: the current mark, then every mark ahead reachable with planned braking.
        float target = speeds[Math.Min(index + 1, marks.Length - 1)] / 3.6f;
        float along = Leg(marks[Math.Min(index + 1, marks.Length - 1)] - pos).Length();
        for (int j = index + 1; j < marks.Length && along < 150; j++)
        {
            if (j > index + 1) along += legs[j];
            float v = speeds[j] / 3.6f;
            target = Math.Min(target, MathF.Sqrt(v * v + 2 * PlannedBraking * along));
        }
        if (stopAtEnd) target = Math.Min(target, MathF.Sqrt(2 * 1.6f * Math.Max(0, toEnd - 0.15f)));
        // Moving hazards ahead: pass each in a clear moment, slowing down or waiting for one.
        bool waiting = false;
        var hazards = Hazards is { } own ? own : Runtime is { } rt ? rt.ObjectsOfType<HazardWatch>() : default;
        // Kept waiting too long (standing too close to get through a gap from rest), a driver goes anyway.
        if (waitedSeconds > 7f) { goAnyway = 5f; waitedSeconds = 0; }
        if (goAnyway > 0) goAnyway -= dt;
        else if (hazards.Length > 0)
        {
            float free = target;
            // A driver kept waiting long enough takes a closer gap: the margin shrinks over the wait.
            float margin = HazardMargin * Math.Clamp(1f - waitedSeconds / 8f, 0f, 1f);
            target = HazardPlan.SpeedFor(hazards, pos, speed, target, seen.Time, seen.Time - HazardSightDelay, margin);
            waiting = target < 0.5f && free > 0.5f;
        }
        if (waiting || (waitedSeconds > 0 && speed < 3f)) waitedSeconds += dt; else waitedSeconds = 0;
        if (waiting && speed < 2f)
        {
            // Held on the handbrake until the way is clear (the foot brake at a standstill would select reverse).
            stuckSeconds = 0;
            return new DriveDecision(0, 0, 0, true, false);
        }

        if (stopAtEnd && toEnd < 1.0f)
        {
            // The handbrake alone: the foot brake at a standstill selects reverse in the vehicle library.
            Stopped = seen.SpeedKmh < 0.05f;
            return new DriveDecision(0, 0, 0, true, false);
        }
        Stopped = false;

        // Unstick: if the car stands still away from the end, back up a little.
        if (speed < 0.4f && target > 1.5f && seen.EngineRunning) stuckSeconds += dt; else stuckSeconds = 0;
        if (stuckSeconds > 2.5f) { reverseSeconds = 1.2f; stuckSeconds = 0; }

        // Pure pursuit: the wheel angle that puts the car on an arc through the aim point, as a
        // share of the lock the car has left at this speed.
        bool tilted = seen.Up.Y < 0.8f;
        float lookAhead = (3.5f + speed * 0.45f) * LookAheadScale;
        var aim = PointAhead(pos, lookAhead);
        float alpha, aimDistance;
        if (tilted)
        {
            // Heading against the line's direction here plus a pull towards the line, both in the
            // car's own frame (a loop's surface bends away from any point further ahead).
            var a = marks[index]; var b = marks[Math.Min(index + 1, marks.Length - 1)];
            var tangent = b - a;
            if (tangent.LengthSquared() < 1e-6f) tangent = seen.Forward;
            float t = Math.Clamp(Vector3.Dot(pos - a, tangent) / tangent.LengthSquared(), 0f, 1f);
            float offset = Vector3.Dot(a + tangent * t - pos, seen.Right);
            alpha = MathF.Atan2(Vector3.Dot(tangent, seen.Right), Vector3.Dot(tangent, seen.Forward))
                + MathF.Atan(1.5f * offset / Math.Max(3f, speed));
            aimDistance = 0;
        }
        else
        {
            alpha = SignedAngle(Flat(seen.Forward), Flat(aim - pos)) * MathUtil.Deg2Rad;
            aimDistance = Flat(aim - pos).Length();
        }
        float wheel = tilted ? alpha * MathUtil.Rad2Deg : MathF.Atan(2f * Wheelbase * MathF.Sin(alpha) / Math.Max(1f, aimDistance)) * MathUtil.Rad2Deg;
        float maxSteer = car?.MaxSteerAngle ?? 34f, falloff = car?.SteerFalloffSpeed ?? 28f;
        float lockLeft = maxSteer / (1f + Math.Max(0f, speed) / Math.Max(1f, falloff));
        float steer = Math.Abs(alpha) > MathF.PI / 2 ? MathF.Sign(alpha) : wheel / Math.Max(1f, lockLeft);
        // Round a loop the line only drifts sideways: small corrections, never a swing across the lock.
        if (tilted) steer = Math.Clamp(steer, -0.4f, 0.4f);
        if (reverseSeconds > 0)
        {
            reverseSeconds -= dt;
            return new DriveDecision(0.6f, 0, -Math.Clamp(steer, -1, 1), false, true);
        }
        steer = Math.Clamp(steer, -1f, 1f);
        float error = target - speed;
        if (error > 0)
        {
            // A weak car (parking tuning) needs a firm pedal to creep at all.
            return new DriveDecision(Math.Clamp((speed < 2f ? 0.4f : 0.25f) + error * 0.35f, 0, 1), 0, steer, false, false);
        }
        return new DriveDecision(
            error > -0.6f ? (speed < 2f ? 0.3f : 0.15f) : 0f,
            error > -0.6f ? 0f : Math.Clamp(-error * 0.3f, 0, 1),
            steer, false, false);
    }

    /// <summary>Moves the progress mark along the line; after a respawn far from it, finds the nearest mark again.</summary>
    private void Advance(Vector3 pos)
    {
        // The first look, like a look after a respawn far from the mark, finds the nearest mark: a
        // driver handed a car part way along (put back on a respawn point) starts from there.
        if (!placed || Vector3.Distance(marks[index], pos) > 35f)
        {
            placed = true;
            float best = float.MaxValue;
            for (int i = 0; i < marks.Length; i++)
            {
                float d = Vector3.Distance(marks[i], pos);
                if (d < best) { best = d; index = i; }
            }
        }
        while (index < marks.Length - 1)
        {
            var a = marks[index]; var b = marks[index + 1];
            bool steep = IsSteep(b - a);
            var ab = steep ? b - a : Flat(b - a);
            var ap = steep ? pos - a : Flat(pos - a);
            float t = ab.LengthSquared() > 1e-6f ? Vector3.Dot(ap, ab) / ab.LengthSquared() : 1f;
            if (t < 1f) break;
            index++;
        }
    }

    private float RemainingDistance(Vector3 pos)
    {
        float d = Leg(marks[Math.Min(index + 1, marks.Length - 1)] - pos).Length();
        for (int j = index + 2; j < marks.Length; j++) d += legs[j];
        return d;
    }

    private Vector3 PointAhead(Vector3 pos, float distance)
    {
        var from = pos;
        for (int j = index + 1; j < marks.Length; j++)
        {
            var p = marks[j];
            float seg = Leg(p - from).Length();
            if (seg >= distance) return from + (p - from) * (distance / seg);
            distance -= seg;
            from = p;
        }
        // Past the end: keep going straight along the last leg.
        var last = marks[^1]; var before = marks[^2];
        var dir = Flat(last - before);
        return last + (dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.UnitZ) * distance;
    }

    /// <summary>Reads the line again when another list is assigned or its length changed.</summary>
    private void ReadLine()
    {
        if (ReferenceEquals(lineOf, Path) && lineCount == Path.Count) return;
        lineOf = Path;
        lineCount = Path.Count;
        placed = false;
        index = 0;
        marks = new Vector3[lineCount];
        speeds = new float[lineCount];
        legs = new float[lineCount];
        for (int i = 0; i < lineCount; i++)
        {
            marks[i] = Path[i].Position;
            speeds[i] = Path[i].Kmh * SpeedScale;
            if (i > 0) legs[i] = Leg(marks[i] - marks[i - 1]).Length();
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Steeper than 30°: the climbing and falling sides of a loop.</summary>
    private static bool IsSteep(Vector3 v) => v.Y * v.Y > 0.25f * v.LengthSquared();

    /// <summary>
    /// A stretch of the line as the driver measures it: on the ground only the map distance counts
    /// (a car flying over a jump is still on its leg), on a steep stretch the full distance.
    /// </summary>
    private static Vector3 Leg(Vector3 v) => IsSteep(v) ? v : Flat(v);

    /// <summary>Angle from a to b about +Y in degrees, positive when b lies towards a's +X side (yaw grows).</summary>
    public static float SignedAngle(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) return 0;
        float ha = MathF.Atan2(a.X, a.Z), hb = MathF.Atan2(b.X, b.Z);
        float d = (hb - ha) * MathUtil.Rad2Deg;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }
}

/// <summary>
/// What a driver sees of the car at <see cref="Time"/>: pose, speed (km/h), engine, the selected
/// gear (1 drive, 0 neutral, -1 reverse), and how it is moving and turning (world m/s and rad/s).
/// </summary>
public readonly record struct CarObservation(double Time, Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float SpeedKmh, bool EngineRunning, int Gear,
    Vector3 Velocity = default, Vector3 AngularVelocity = default)
{
    /// <summary>
    /// Where this car will be <paramref name="seconds"/> later if it goes on moving and turning as it
    /// was: position along the velocity, the pose turned by the turn rate. Speed, engine and gear stay.
    /// </summary>
    public CarObservation Ahead(double seconds)
    {
        float s = (float)seconds;
        var turn = AngularVelocity * s;
        float angle = turn.Length();
        var q = angle > 1e-6f ? Quaternion.CreateFromAxisAngle(turn / angle, angle) : Quaternion.Identity;
        return this with
        {
            Time = Time + seconds,
            Position = Position + Velocity * s,
            Forward = Vector3.Transform(Forward, q),
            Right = Vector3.Transform(Right, q),
            Up = Vector3.Transform(Up, q),
        };
    }
}

/// <summary>A driving decision: pedals 0..1, steering -1 (left) .. 1 (right), handbrake, and reverse (back up).</summary>
public readonly record struct DriveDecision(float Throttle, float Brake, float Steer, bool Handbrake, bool Reverse);
