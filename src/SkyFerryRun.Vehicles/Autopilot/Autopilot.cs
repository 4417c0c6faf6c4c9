using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

public enum AutopilotStatus { Driving, Finished, Failed }

/// <summary>
/// Drives a car along a path of points: it steers at a point a speed-dependent distance ahead on
/// the path, and keeps to the slowest of the path's own speed, the speed the bends ahead allow and
/// the speed from which the car can still brake for them (or stop at the last point). A car that
/// stops making progress backs up and tries again; one that falls far below the path has failed.
/// </summary>
public sealed class Autopilot : Component
{
    public CarController? Car;
    public Vector3[] Path = [];
    /// <summary>Optional speed limit per point, km/h (0 or missing: no limit of its own).</summary>
    public float[] SpeedsKmh = [];
    /// <summary>Stop and hold at the last point (parking); otherwise finish when passing it.</summary>
    public bool StopAtEnd;
    /// <summary>Lateral acceleration the autopilot allows itself in bends, m/s².</summary>
    public float CornerAccel = 7f;
    /// <summary>Deceleration it plans with, m/s² (well inside what the brakes give).</summary>
    public float BrakeDecel = 6f;
    public float LookAheadBase = 4.5f;
    public float LookAheadPerSpeed = 0.32f;
    /// <summary>A finish within this distance of the last point counts, m.</summary>
    public float FinishRadius = 2.5f;
    /// <summary>Falling this far below the lowest point of the path is a failure, m.</summary>
    public float FallLimit = 12f;

    public AutopilotStatus Status { get; private set; }
    public string? Failure { get; private set; }
    /// <summary>Index of the path segment the car is on (from point i to i + 1).</summary>
    public int Segment { get; private set; }
    public float TargetSpeedKmh { get; private set; }
    /// <summary>Distance along the path driven so far, m.</summary>
    public float Travelled { get; private set; }
    public float PathLength { get; private set; }
    public float Progress => PathLength > 0 ? Math.Clamp(Travelled / PathLength, 0f, 1f) : 0f;

    private float[] cumulative = [];
    private float minY;
    private float stuckTime;
    private float reverseTime;
    private int recoveries;
    private float holdTime;

    /// <summary>Puts an autopilot on the car's object and starts it.</summary>
    public static Autopilot Engage(CarController car, IReadOnlyList<Vector3> path, IReadOnlyList<float>? speedsKmh = null, bool stopAtEnd = false)
    {
        var ap = car.GameObject.GetComponent<Autopilot>() ?? car.GameObject.AddComponent<Autopilot>();
        ap.Car = car;
        ap.Path = path.ToArray();
        ap.SpeedsKmh = speedsKmh?.ToArray() ?? [];
        ap.StopAtEnd = stopAtEnd;
        ap.Restart();
        return ap;
    }

    /// <summary>Starts from the segment nearest the car.</summary>
    public void Restart()
    {
        Status = AutopilotStatus.Driving;
        Failure = null;
        stuckTime = reverseTime = holdTime = 0f;
        recoveries = 0;
        cumulative = new float[Path.Length];
        for (int i = 1; i < Path.Length; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(Path[i - 1], Path[i]);
        PathLength = Path.Length > 0 ? cumulative[^1] : 0f;
        minY = Path.Length > 0 ? Path.Min(p => p.Y) : 0f;
        Segment = 0;
        if (Car is { } car && Path.Length > 1)
        {
            Segment = Nearest(car.Transform.Position, 0, Path.Length - 1, out _);
            car.AcceptPlayerInput = false;
            // The autopilot is the driver: it selects the forward gear.
            car.NeutralGear = false;
            car.Reverse = false;
        }
    }

    /// <summary>Takes the autopilot off and hands the car back to the player.</summary>
    public void Disengage()
    {
        if (Car is { } car)
        {
            car.Throttle = car.Brake = car.Steer = 0f;
            car.Handbrake = false;
            car.AcceptPlayerInput = true;
        }
        Enabled = false;
    }

    private int Nearest(Vector3 p, int from, int to, out float along)
    {
        int best = Math.Clamp(from, 0, Math.Max(0, Path.Length - 2));
        float bestD = float.MaxValue;
        along = 0f;
        for (int i = Math.Max(0, from); i < Math.Min(to, Path.Length - 1); i++)
        {
            var a = Path[i];
            var b = Path[i + 1];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(p, a + ab * t);
            if (d < bestD)
            {
                bestD = d;
                best = i;
                along = t * MathF.Sqrt(len2);
            }
        }
        return best;
    }

    /// <summary>The point <paramref name="distance"/> further along the path from segment <paramref name="seg"/> at <paramref name="along"/> m.</summary>
    private Vector3 PointAhead(int seg, float along, float distance)
    {
        float s = cumulative[seg] + along + distance;
        if (s >= PathLength) return Path[^1] + (Path.Length > 1 ? Vector3.Normalize(Path[^1] - Path[^2]) * (s - PathLength) * (StopAtEnd ? 0f : 1f) : Vector3.Zero);
        int i = seg;
        while (i < Path.Length - 2 && cumulative[i + 1] < s) i++;
        float segLen = cumulative[i + 1] - cumulative[i];
        float t = segLen > 1e-6f ? (s - cumulative[i]) / segLen : 0f;
        return Vector3.Lerp(Path[i], Path[i + 1], t);
    }

    /// <summary>Highest speed (m/s) that lets the car take every bend and stop ahead in time.</summary>
    private float PlannedSpeed(int seg, float along, float v, float topSpeed)
    {
        float here = cumulative[seg] + along;
        float limit = topSpeed;
        float horizon = v * v / (2f * BrakeDecel) + 40f;
        for (int j = seg + 1; j < Path.Length; j++)
        {
            float dist = MathF.Max(0f, cumulative[j] - here);
            if (dist > horizon) break;
            float pointLimit = topSpeed;
            if (j < SpeedsKmh.Length && SpeedsKmh[j] > 0) pointLimit = SpeedsKmh[j] / 3.6f;
            if (j + 1 < Path.Length)
            {
                var d0 = Path[j] - Path[j - 1];
                var d1 = Path[j + 1] - Path[j];
                d0.Y = 0;
                d1.Y = 0;
                if (d0.LengthSquared() > 1e-4f && d1.LengthSquared() > 1e-4f)
                {
                    float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(d0), Vector3.Normalize(d1)), -1f, 1f);
                    float turn = MathF.Acos(cos);
                    if (turn > 0.02f)
                    {
                        float radius = MathF.Min(d0.Length(), d1.Length()) / turn;
                        pointLimit = MathF.Min(pointLimit, MathF.Sqrt(CornerAccel * MathF.Max(2f, radius)));
                    }
                }
            }
            else if (StopAtEnd) pointLimit = 0f;
            limit = MathF.Min(limit, MathF.Sqrt(pointLimit * pointLimit + 2f * BrakeDecel * dist));
        }
        if (seg < SpeedsKmh.Length && SpeedsKmh[seg] > 0) limit = MathF.Min(limit, SpeedsKmh[seg] / 3.6f);
        return limit;
    }

    public override void FixedUpdate()
    {
        if (Status != AutopilotStatus.Driving || Car is not { } car || !car.IsLive || Path.Length < 2) return;
        float dt = Time.FixedDeltaTime;
        var t = car.Transform;
        var pos = t.Position;
        var body = car.Body;
        if (body is null) return;
        float v = car.ForwardSpeed;
        float speed = body.Velocity.Length();

        if (pos.Y < minY - FallLimit)
        {
            Fail($"fell off the track near point {Segment + 1} of {Path.Length}");
            return;
        }
        Segment = Nearest(pos, Math.Max(0, Segment - 1), Math.Min(Path.Length - 1, Segment + 12), out float along);
        Travelled = MathF.Max(Travelled, cumulative[Segment] + along);
        var end = Path[^1];
        float toEnd = PathLength - (cumulative[Segment] + along);
        float flatEnd = Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(end.X, end.Z));

        if (!StopAtEnd && Segment >= Path.Length - 2 && (toEnd <= FinishRadius || flatEnd <= FinishRadius))
        {
            Finish();
            return;
        }
        // Signed distance still to go to the last point along the last segment (negative once past it).
        var lastDir = Path[^1] - Path[^2];
        lastDir.Y = 0;
        float remaining = lastDir.LengthSquared() > 1e-6f && Segment >= Path.Length - 2
            ? Vector3.Dot(new Vector3(end.X - pos.X, 0, end.Z - pos.Z), Vector3.Normalize(lastDir)) : toEnd;
        if (StopAtEnd && (flatEnd < 1.0f || remaining < 0.3f) && speed < 0.5f)
        {
            // Hold on the brakes in the bay.
            car.Throttle = 0f;
            car.Steer = 0f;
            car.Brake = 0f;
            car.Handbrake = true;
            car.Reverse = false;
            holdTime += dt;
            // The car's own reading from before this step's wheel forces (those cancel gravity in advance).
            if (MathF.Abs(car.ForwardSpeed) < 0.02f && holdTime > 0.3f) Finish();
            return;
        }
        holdTime = 0f;

        // Recovery: back up for a moment when stuck against something.
        if (reverseTime > 0f)
        {
            reverseTime -= dt;
            car.Reverse = true;
            car.Throttle = 0.7f;
            car.Brake = 0f;
            car.Handbrake = false;
            car.Steer = -SteerTowards(car, PointAhead(Segment, along, LookAheadBase), speed);
            if (reverseTime <= 0f) car.Reverse = false;
            return;
        }

        float look = LookAheadBase + LookAheadPerSpeed * MathF.Max(0f, v);
        var target = PointAhead(Segment, along, look);
        car.Steer = SteerTowards(car, target, speed);
        float top = MathF.Max(5f, car.MaxSpeedKmh / 3.6f);
        float plan = PlannedSpeed(Segment, along, MathF.Max(0f, v), top);
        if (StopAtEnd && toEnd < 25f) plan = MathF.Min(plan, MathF.Sqrt(2f * BrakeDecel * 0.5f * MathF.Max(0f, remaining - 0.3f)) + (remaining > 0.8f ? 0.8f : 0f));
        TargetSpeedKmh = plan * 3.6f;
        float err = plan - v;
        car.Handbrake = false;
        car.Reverse = false;
        if (err > 0)
        {
            car.Throttle = Math.Clamp(0.25f + err * 0.35f, 0f, 1f);
            car.Brake = 0f;
        }
        else
        {
            car.Throttle = 0f;
            car.Brake = err < -0.4f || plan < 0.05f ? Math.Clamp(-err * 0.3f + (plan < 0.05f ? 1f : 0f), 0f, 1f) : 0f;
        }

        if (speed < 0.6f && plan > 2f) stuckTime += dt;
        else stuckTime = 0f;
        if (stuckTime > 2.5f)
        {
            stuckTime = 0f;
            if (++recoveries > 6) { Fail($"stuck near point {Segment + 1} of {Path.Length}"); return; }
            reverseTime = 1.4f;
        }
    }

    private static float SteerTowards(CarController car, Vector3 target, float speed)
    {
        var local = car.Transform.InverseTransformDirection(target - car.Transform.Position);
        float angle = MathF.Atan2(local.X, MathF.Max(0.1f, local.Z)) * MathUtil.Rad2Deg;
        if (local.Z < 0) angle = MathF.CopySign(90f, local.X);
        float lockDeg = car.SteerLockDegrees(speed);
        return Math.Clamp(angle / MathF.Max(1f, lockDeg), -1f, 1f);
    }

    private void Finish()
    {
        Status = AutopilotStatus.Finished;
        if (Car is { } car)
        {
            car.Throttle = 0f;
            car.Steer = 0f;
            if (!StopAtEnd) car.Brake = 0f;
        }
    }

    private void Fail(string why)
    {
        Status = AutopilotStatus.Failed;
        Failure = why;
        if (Car is { } car)
        {
            car.Throttle = 0f;
            car.Brake = 1f;
            car.Steer = 0f;
        }
    }
}
