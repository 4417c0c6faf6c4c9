using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// What a driver who watches a moving hazard on the racing line knows of it: where it stands
/// (its object sits on the line, facing along it), how far along the line around it a car can be
/// hit, and, step by step, the phase it is seen in and how fast that phase runs. Drivers ask
/// whether the lane is clear over the stretch of time their car needs to pass, judged from the
/// phase as it was seen at some moment (a player's reaction lags) carried on by the cycle.
/// </summary>
public abstract class HazardWatch : Component
{
    /// <summary>Half the stretch of line, m, over which the centre of a passing car can be hit.</summary>
    public float Reach = 4f;
    /// <summary>A car further than this to the side of the hazard's line, m, is not on its way.</summary>
    public float Beside = 8f;
    /// <summary>How far before the hazard, m, a driver starts timing it: the plain road in front of it.</summary>
    public float Lead = 90f;

    // What was seen at each fixed step of the last second or so.
    private const int Kept = 128;
    private readonly Sample[] seen = new Sample[Kept];
    private int count, head;

    private readonly record struct Sample(double Time, bool Running, float Phase, float Rate);

    /// <summary>The point on the line the hazard stands over.</summary>
    public Vector3 Crossing => Transform.Position;

    /// <summary>The line's direction through the hazard.</summary>
    public Vector3 Along => Transform.Forward;

    public Vector3 Side => Transform.Right;

    /// <summary>
    /// How the hazard looks now: whether it moves at all (a hammer not yet set off, a boulder
    /// still perched or gone are harmless), its phase, and the phase's rate per second (NaN: work it
    /// out from what was seen before).
    /// </summary>
    protected abstract (bool Running, float Phase, float Rate) Look();

    /// <summary>True when the hazard, in this phase, stands in the lane a car on the line drives through.</summary>
    public abstract bool Blocks(float phase);

    /// <summary>
    /// Readies the hazard for a new attempt in the same scene. One that a car sets off (a hammer, a
    /// boulder) goes back as the level built it: at its first pose, set off by nothing and due to
    /// start by nothing, so a run recorded from the new attempt's start meets it as a fresh game of
    /// the level does. One that runs on its own from the level's start (a slider, a spinner) keeps
    /// going, like the level's other moving props: where its cycle stands is in the recording.
    /// </summary>
    public virtual void Restart() { }

    /// <summary>
    /// Forgets what was seen of the hazard and jumps the bodies of its parts to where the parts now
    /// stand, rather than sweeping them across the lane in one step. A kinematic body's speed
    /// follows its part's motion from the next step on, so a part put back at rest is still from then.
    /// </summary>
    protected void Settle()
    {
        count = head = 0;
        foreach (var body in GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            body.MovePose(body.Transform.Position, body.Transform.Rotation);
    }

    public override void FixedUpdate() => Watch(Time.FixedTime);

    /// <summary>Records how the hazard looks at <paramref name="now"/> (called every fixed step).</summary>
    public void Watch(double now)
    {
        var (running, phase, rate) = Look();
        if (float.IsNaN(rate)) rate = RateFrom(now, phase);
        if (count > 0 && seen[(head + Kept - 1) % Kept].Time >= now) return;
        seen[head] = new Sample(now, running, phase, rate);
        head = (head + 1) % Kept;
        count = Math.Min(count + 1, Kept);
    }

    private float RateFrom(double now, float phase)
    {
        // Over about half a second: a per-frame motion sampled per physics step moves in steps.
        for (int k = count; k >= 1; k--)
        {
            var s = seen[(head + Kept - k) % Kept];
            if (now - s.Time < 0.45) continue;
            return (float)((phase - s.Phase) / (now - s.Time));
        }
        return count > 0 ? seen[(head + Kept - 1) % Kept].Rate : 0f;
    }

    /// <summary>
    /// True when the lane stays clear from <paramref name="from"/> to <paramref name="to"/>, as
    /// judged from the hazard as it was seen at <paramref name="seenAt"/> (the last look no later than
    /// that). A hazard never watched, or not moving when seen, counts as clear.
    /// </summary>
    public bool ClearBetween(double from, double to, double seenAt)
    {
        if (count == 0) return true;
        var s = seen[(head + Kept - 1) % Kept];
        for (int k = 1; k <= count; k++)
        {
            var c = seen[(head + Kept - k) % Kept];
            s = c;
            if (c.Time <= seenAt + 1e-6) break;
        }
        if (!s.Running) return true;
        const double step = 0.04;
        for (double t = Math.Max(from, s.Time); ; t += step)
        {
            double at = Math.Min(t, to);
            if (Blocks((float)(s.Phase + s.Rate * (at - s.Time)))) return false;
            if (at >= to) return true;
        }
    }

    /// <summary>A kinematic collider on a moving part: it follows the part's pose each physics step and pushes cars aside.</summary>
    public static void Solid(GameObject part, Vector3 size, Vector3 centre, ColliderShape shape = ColliderShape.Box)
    {
        var c = Collider.Box(part, size, centre);
        if (shape == ColliderShape.Sphere)
        {
            c.Shape = ColliderShape.Sphere;
            c.Radius = size.X / 2;
        }
        var body = part.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 2000;
    }

    /// <summary>Half the width of a car and a little room the driver keeps from the hazard, m.</summary>
    public const float CarHalfWidth = 1.1f, CarHalfLength = 2.3f, Room = 0.5f;
}

/// <summary>
/// A bar over the lane turning about the line's sideways axis (its hub's own X axis, by the
/// per-frame spinner): an end sweeps down through the lane twice a turn. Seen as the bar's angle;
/// the turn rate is read from how the angle moved.
/// </summary>
public sealed class SpinnerWatch : HazardWatch
{
    public Transform? Hub;
    /// <summary>Hub height and half the bar's length, m.</summary>
    public float HubHeight = 4.4f, Arm = 3.5f;

    private float lastAngle = float.NaN, unwrapped;

    protected override (bool, float, float) Look()
    {
        if (Hub is null) return (false, 0, 0);
        var arm = Vector3.Transform(Vector3.UnitZ, Hub.LocalRotation);
        float angle = MathF.Atan2(arm.Y, arm.Z) * MathUtil.Rad2Deg;
        if (float.IsNaN(lastAngle)) unwrapped = angle;
        else
        {
            float d = angle - lastAngle;
            while (d > 180) d -= 360;
            while (d < -180) d += 360;
            unwrapped += d;
        }
        lastAngle = angle;
        return (true, unwrapped, float.NaN);
    }

    /// <summary>Half the bar's thickness, and the height of a tall car's roof with a little room, m.</summary>
    public const float HalfThickness = 0.4f, Roof = 1.55f;

    /// <summary>The bar's lower face at its end comes below a car's roof when the bar is this close to upright (the sine of its angle).</summary>
    public float DangerSine => Math.Clamp((HubHeight - HalfThickness - Roof) / Arm, 0f, 1f);

    public override bool Blocks(float phase) => MathF.Abs(MathF.Sin(phase * MathUtil.Deg2Rad)) > DangerSine;
}

/// <summary>
/// A hammer hung over the lane from a gantry, swinging across it once a car sets it off (a clip
/// played for a while, starting from the raised side). Seen as how far into its swing it is.
/// </summary>
public sealed class SwingWatch : HazardWatch
{
    public Engine.Animation? Player;
    /// <summary>The trigger that sets the hammer off a moment after the car drives in, and stops it later.</summary>
    public Animation_Play? SetOff;
    public float Period = 4f, Amplitude = 65f;
    /// <summary>Pivot to the head's centre, and half the head's width across the lane, m.</summary>
    public float Length = 6f, HeadHalfWidth = 1f;

    protected override (bool, float, float) Look() =>
        Player is { IsPlaying: true } p ? (true, p.PlayTime, 1f) : (false, 0f, 0f);

    /// <summary>Raised again and not swinging; a start or stop the trigger still had due is dropped.</summary>
    public override void Restart()
    {
        SetOff?.CancelInvoke();
        if (Player is not null)
        {
            Player.Stop();
            (Player.Clip ?? Player.Clips.FirstOrDefault())?.Sample(Player.Transform, 0f);
        }
        Settle();
    }

    /// <summary>The hammer's angle from hanging straight down at a play time, degrees.</summary>
    public static float Angle(float time, float period, float amplitude) => amplitude * MathF.Cos(MathF.Tau * time / period);

    public override bool Blocks(float phase)
    {
        float a = Angle(phase, Period, Amplitude) * MathUtil.Deg2Rad;
        return MathF.Abs(Length * MathF.Sin(a)) < HeadHalfWidth + CarHalfWidth + Room;
    }

    /// <summary>The looping swing: raised to one side at 0, down through the lane, up the other side and back.</summary>
    public static AnimationClip Clip(float period, float amplitude)
    {
        const int keys = 16;
        var k = new PoseKey[keys + 1];
        for (int i = 0; i <= keys; i++)
        {
            float t = period * i / keys;
            k[i] = new PoseKey(t, Euler: new Vector3(0, 0, Angle(t, period, amplitude)));
        }
        return new AnimationClip("swing", WrapMode.Loop, k);
    }
}

/// <summary>
/// A block that waits beside the lane, slides across it, waits on the far side and slides back,
/// over and over (a clip on the physics step). Seen as where it is in that cycle.
/// </summary>
public sealed class SliderWatch : HazardWatch
{
    public Engine.Animation? Player;
    /// <summary>Seconds waiting on each side and sliding each way; the block's parked offset and half width, m.</summary>
    public float Wait = 1f, Slide = 2f, Travel = 8f, HalfWidth = 1.2f;

    public float Cycle => 2 * (Wait + Slide);

    protected override (bool, float, float) Look() =>
        Player is { IsPlaying: true } p ? (true, p.PlayTime, 1f) : (false, 0f, 0f);

    /// <summary>The block's offset across the lane at a play time, m.</summary>
    public static float Offset(float time, float wait, float slide, float travel)
    {
        float cycle = 2 * (wait + slide);
        float t = ((time % cycle) + cycle) % cycle;
        if (t < wait) return -travel;
        if (t < wait + slide) return -travel + 2 * travel * (t - wait) / slide;
        if (t < 2 * wait + slide) return travel;
        return travel - 2 * travel * (t - 2 * wait - slide) / slide;
    }

    public override bool Blocks(float phase) => MathF.Abs(Offset(phase, Wait, Slide, Travel)) < HalfWidth + CarHalfWidth + Room;

    public static AnimationClip Clip(float wait, float slide, float travel) => new("slide", WrapMode.Loop,
        new PoseKey(0, new Vector3(-travel, 0, 0)), new PoseKey(wait, new Vector3(-travel, 0, 0)),
        new PoseKey(wait + slide, new Vector3(travel, 0, 0)), new PoseKey(2 * wait + slide, new Vector3(travel, 0, 0)),
        new PoseKey(2 * (wait + slide), new Vector3(-travel, 0, 0)));
}

/// <summary>
/// A boulder perched beside the lane that rocks, drops onto the road, rolls across it and falls
/// into the sea once a car sets it off (an animator switched on by the trigger). Seen as how long
/// ago it started to move.
/// </summary>
public sealed class DropWatch : HazardWatch
{
    public Animator? Rock;
    /// <summary>Seconds rocking, dropping and rolling across; the perch's side (+1 right, -1 left) and the lane's half width, the rock's radius, m.</summary>
    public float Rocking = 0.8f, Dropping = 0.5f, Rolling = 2.4f, Sign = 1f, HalfLane = 6f, Radius = 1.2f;

    /// <summary>Perched again: the animator off (switched on, it starts from rocking) and the rock posed where that starts.</summary>
    public override void Restart()
    {
        if (Rock is not null)
        {
            Rock.Enabled = false;
            var entry = Rock.States.FirstOrDefault(s => s.Name == Rock.EntryState) ?? Rock.States.FirstOrDefault();
            entry?.Clip?.Sample(Rock.Transform, 0f);
        }
        Settle();
    }

    protected override (bool, float, float) Look()
    {
        if (Rock is not { Enabled: true, Current: { } state }) return (false, 0, 0);
        return state.Name switch
        {
            "rock" => (true, Rock.StateTime, 1f),
            "fall" => (true, Rocking + Rock.StateTime, 1f),
            _ => (false, 0, 0),
        };
    }

    /// <summary>The rock's offset across the lane at a time since it started to move (rocking and dropping on its side, then rolling over), m.</summary>
    public float Offset(float time)
    {
        float near = Sign * (HalfLane - 0.5f), far = -Sign * (HalfLane + 1.5f);
        if (time < Rocking + Dropping) return near + Sign * 3.5f * Math.Clamp(1 - (time - Rocking) / Dropping, 0, 1);
        float u = (time - Rocking - Dropping) / Rolling;
        return u >= 1 ? far - Sign * 2.5f : near + (far - near) * u;
    }

    public override bool Blocks(float phase) => phase < Rocking + Dropping + Rolling + 0.3f
        && MathF.Abs(Offset(phase)) < Radius + CarHalfWidth + Room;
}

/// <summary>How fast a car may go towards the hazards ahead so that it passes each in a clear moment, or waits before it.</summary>
public static class HazardPlan
{
    /// <summary>Acceleration and braking the plan assumes, m/s².</summary>
    public const float Accel = 3f, Brake = 4.5f;
    /// <summary>Where a car that has to wait stops, m before the hazard's reach when it can still stop there.</summary>
    public const float WaitBack = 18f;

    /// <summary>
    /// The highest speed up to <paramref name="target"/> (m/s) at which a car at <paramref name="position"/>
    /// doing <paramref name="speed"/> goes through every watched hazard ahead only while its lane is
    /// clear, with <paramref name="margin"/> seconds to spare either side; when no speed does, one that
    /// stops the car short of the hazard, where it waits for the next clear moment.
    /// <paramref name="now"/> is the time of the judgement, <paramref name="seenAt"/> that of the look at the hazards it rests on.
    /// </summary>
    public static float SpeedFor(ReadOnlySpan<HazardWatch> hazards, Vector3 position, float speed, float target, double now, double seenAt, float margin)
    {
        float limit = target;
        foreach (var h in hazards)
        {
            if (h.IsDestroyed) continue;
            var rel = h.Crossing - position;
            float along = Vector3.Dot(rel, h.Along), side = Vector3.Dot(rel, h.Side);
            if (MathF.Abs(side) > h.Beside || MathF.Abs(rel.Y) > 6 || along > Math.Min(90, h.Lead) || along < -h.Reach) continue;
            float near = along - h.Reach, far = along + h.Reach;
            // Already under it: drive on out.
            if (near < 0.5f) continue;
            float chosen = float.NaN;
            float slowest = Math.Max(2.5f, far / 10f);
            for (float v = limit; v >= slowest; v -= 0.75f)
            {
                double enter = now + TravelTime(near, speed, v), leave = now + TravelTime(far, speed, v);
                if (h.ClearBetween(enter - margin, leave + margin, seenAt)) { chosen = v; break; }
            }
            // No speed passes in a clear moment: stop short of it and wait, far enough back to be up
            // to speed again when it gets there.
            if (float.IsNaN(chosen)) chosen = MathF.Sqrt(2 * Brake * Math.Max(0f, near - (near > WaitBack + 6 ? WaitBack : 2.5f)));
            limit = Math.Min(limit, chosen);
        }
        return limit;
    }

    /// <summary>Seconds to cover <paramref name="distance"/> from <paramref name="speed"/> when the car goes over to <paramref name="target"/> and holds it.</summary>
    public static double TravelTime(float distance, float speed, float target)
    {
        speed = Math.Max(0f, speed);
        target = Math.Max(0.1f, target);
        float a = target >= speed ? Accel : -Brake;
        float change = (target - speed) / a;
        float during = (speed + target) / 2 * change;
        if (distance <= during)
        {
            // Still speeding up or slowing down when it gets there.
            float disc = speed * speed + 2 * a * distance;
            return disc <= 0 ? double.PositiveInfinity : (MathF.Sqrt(disc) - speed) / a;
        }
        return change + (distance - during) / target;
    }
}
