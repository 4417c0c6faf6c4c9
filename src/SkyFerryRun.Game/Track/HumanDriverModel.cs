using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Track;

/// <summary>The on/off keys a keyboard player drives with (the gear key only does something in parking).</summary>
[Flags]
public enum DriveKeys
{
    None = 0,
    Throttle = 1,
    Brake = 2,
    Left = 4,
    Right = 8,
    Handbrake = 16,
    /// <summary>The gear key towards drive (E), tapped when the selector shows neutral or reverse.</summary>
    GearForward = 32,
}

/// <summary>
/// A keyboard player made of the autopilot's judgement: it looks at the car, and at most ten times
/// a second decides which keys to hold, on what it saw <see cref="ReactionDelay"/> seconds before.
/// The autopilot's analog pedal amounts become key taps: each key is held for whole decision slots,
/// so many that over a few slots the share held matches the amount asked for (a half throttle is the
/// key held every other slot). Steering, once the model knows how the car's keys steer
/// (<see cref="SteerLock"/>), is the way a player feels it: a held key winds the wheel in only so far
/// and so fast at speed (<see cref="KeyboardSteering"/>), so each slot it holds the key or lets it
/// up, whichever brings the wheel it expects over the slot, and the wheel owed from the slots
/// before, nearest the turn the judgement asks for; a wish beyond what a held key reaches keeps the
/// key down. Without it a part steer is the key held in that share of the slots. The speed it aims at is off by one error drawn
/// from the seed, the same for every leg of the run. It knows nothing of the engine's clock: the
/// caller hands it observations and asks it at each moment; nothing here is random after the seed.
/// </summary>
public sealed class HumanDriverModel
{
    /// <summary>Time between two decisions: ten a second at most.</summary>
    public const double DecisionInterval = 0.1;
    /// <summary>How old the observation a decision rests on is.</summary>
    public const double ReactionDelay = 0.2;
    /// <summary>The speed aimed at is off by up to this share either way.</summary>
    public const float MaxSpeedError = 0.10f;

    // Decision moments on a clock that starts at the first call; a little slack for sums of steps.
    private const double Slack = 1e-6;

    private readonly Func<CarObservation, float, DriveDecision> decide;
    private readonly Queue<CarObservation> pending = new();
    private CarObservation? acted;
    private double start = double.NaN;
    private long nextSlot;
    private long decisions;
    private double lastSeenTime = double.NaN;
    private float steerDebt, throttleDebt, brakeDebt;
    private int steerSign;
    // The wheel as the player's hands have set it: the car's keyboard steering fed the model's own keys.
    private float feel;
    private double feltUntil = double.NaN;
    private float feltSpeed;

    /// <param name="decide">The judgement: a decision for what was seen, and the seconds since the last observation it judged.</param>
    public HumanDriverModel(Func<CarObservation, float, DriveDecision> decide) => this.decide = decide;

    /// <summary>
    /// Judge the car where it has got to by now, carried on from the old observation by its
    /// velocity and turn rate then (nothing newer is used); off, the judgement takes the old pose as it was.
    /// </summary>
    public bool Anticipate = true;

    /// <summary>
    /// The car's steering lock (degrees) at a speed (m/s), the scale of the judgement's steering
    /// amounts; set, the steering keys are chosen by the wheel they give (see the class summary).
    /// </summary>
    public Func<float, float>? SteerLock;

    /// <summary>The keys held since the last decision.</summary>
    public DriveKeys Keys { get; private set; }

    /// <summary>Decisions taken so far (each may change several keys at once).</summary>
    public long Decisions => decisions;

    /// <summary>The observation the last decision rested on, if one was taken.</summary>
    public CarObservation? LastActedOn => acted;

    /// <summary>
    /// The speed error of a run with <paramref name="seed"/>, a share in ±<see cref="MaxSpeedError"/>
    /// (0.05: aims 5 % above each mark). One draw per seed, the same on every machine.
    /// </summary>
    public static float SpeedErrorFor(int seed)
    {
        // SplitMix64: a fixed, documented mix, so a seed means the same error in every .NET version.
        ulong z = unchecked((ulong)seed + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        double unit = (z >> 11) * (1.0 / (1UL << 53));
        return (float)((unit * 2 - 1) * MaxSpeedError);
    }

    /// <summary>Records what the car looked like at <see cref="CarObservation.Time"/> (times must not go back).</summary>
    public void See(in CarObservation seen)
    {
        if (!double.IsNaN(lastSeenTime) && seen.Time < lastSeenTime)
            throw new ArgumentException($"observation at {seen.Time} s is older than the last one at {lastSeenTime} s", nameof(seen));
        lastSeenTime = seen.Time;
        pending.Enqueue(seen);
    }

    /// <summary>
    /// At <paramref name="now"/>: when a decision is due, takes it and returns true (the keys may be
    /// unchanged); otherwise leaves <see cref="Keys"/> alone and returns false. Before the first
    /// observation is <see cref="ReactionDelay"/> old, every key stays up.
    /// </summary>
    public bool Step(double now)
    {
        if (double.IsNaN(start)) start = now;
        if (now + Slack < start + nextSlot * DecisionInterval) return false;
        // One decision per call, and the next one in the next slot: a long gap between calls never bunches decisions up.
        nextSlot = Math.Max(nextSlot, (long)Math.Floor((now + Slack - start) / DecisionInterval)) + 1;
        decisions++;

        double seenBy = now - ReactionDelay + Slack;
        CarObservation? latest = null;
        while (pending.Count > 0 && pending.Peek().Time <= seenBy) latest = pending.Dequeue();
        if (latest is not { } obs) return true;

        float dt = acted is { } before ? (float)(obs.Time - before.Time) : (float)DecisionInterval;
        acted = obs;
        // Like a player, it judges where the car has got to since, from how it was moving then.
        var judged = Anticipate ? obs.Ahead(now - obs.Time) : obs;
        Keys = ToKeys(decide(judged, dt), obs, now);
        return true;
    }

    private DriveKeys ToKeys(DriveDecision d, in CarObservation seen, double now)
    {
        var keys = DriveKeys.None;
        // Backing up is the brake key held at a standstill, as a keyboard player does it.
        float throttle = d.Reverse ? 0f : d.Throttle;
        float brake = d.Reverse ? MathF.Max(d.Brake, d.Throttle) : d.Brake;
        if (Tap(ref throttleDebt, throttle) > 0) keys |= DriveKeys.Throttle;
        if (Tap(ref brakeDebt, brake) > 0) keys |= DriveKeys.Brake;
        int steer = SteerLock is null ? TapSigned(ref steerDebt, d.Steer) : SteerByFeel(d.Steer, seen.SpeedKmh / 3.6f, now);
        if (steer < 0) keys |= DriveKeys.Left;
        if (steer > 0) keys |= DriveKeys.Right;
        if (d.Handbrake) keys |= DriveKeys.Handbrake;
        // Out of drive (a parking start in neutral): tap the gear key, letting it up between taps.
        if (seen.Gear != 1 && !d.Reverse && (Keys & DriveKeys.GearForward) == 0) keys |= DriveKeys.GearForward;
        return keys;
    }

    /// <summary>A 0..1 amount as a key over slots: held in this slot when the amount owed reaches half a slot.</summary>
    private static int Tap(ref float debt, float amount)
    {
        amount = Math.Clamp(float.IsFinite(amount) ? amount : 0f, 0f, 1f);
        if (amount <= 0f) { debt = 0f; return 0; }
        debt += amount;
        int on = debt >= 0.5f ? 1 : 0;
        debt = Math.Clamp(debt - on, -1f, 1f);
        return on;
    }

    // The slot a decision's keys are expected to last, in the steps the wheel is followed at.
    private const int FeelSteps = 10;

    /// <summary>
    /// The steering key for the slot from <paramref name="now"/>: the wheel is followed from the
    /// keys held since the last decision to now, then each choice (the key the wish points to, or
    /// none) is tried over the slot ahead, and the one whose mean wheel, with what is owed, lands
    /// nearest the wish is kept.
    /// </summary>
    private int SteerByFeel(float wish, float speed, double now)
    {
        wish = Math.Clamp(float.IsFinite(wish) ? wish : 0f, -1f, 1f);
        float dtStep = (float)(DecisionInterval / FeelSteps);
        // Catch the wheel up with the keys held since the last decision, at the speed seen then.
        int held = (Keys & DriveKeys.Left) != 0 ? -1 : (Keys & DriveKeys.Right) != 0 ? 1 : 0;
        if (!double.IsNaN(feltUntil))
            for (double t = feltUntil; t + dtStep * 0.5 < now; t += dtStep)
                feel = KeyboardSteering.Next(feel, held, feltSpeed, SteerLock!(feltSpeed), dtStep);
        feltUntil = now;
        feltSpeed = MathF.Max(0f, speed);
        float lockNow = SteerLock!(feltSpeed);

        int sign = MathF.Sign(wish);
        if (sign != steerSign) steerDebt = 0f;
        steerSign = sign;

        // The mean wheel over one slot with the key held (or not) from the wheel at `from`, and where it ends.
        (float mean, float end) Over(float from, int key)
        {
            float v = from, sum = 0f;
            for (int i = 0; i < FeelSteps; i++)
            {
                v = KeyboardSteering.Next(v, key, feltSpeed, lockNow, dtStep);
                sum += v;
            }
            return (sum / FeelSteps, v);
        }

        // A slot let up drops the wheel at once and the next press winds it in slowly, so each choice
        // is judged with the better of the two for the slot after it too.
        float owed = steerDebt + wish;
        float Miss(int key)
        {
            var (mean, end) = Over(feel, key);
            float best = float.MaxValue;
            foreach (int next in sign != 0 ? new[] { 0, sign } : [0])
                best = MathF.Min(best, MathF.Abs(owed + wish - mean - Over(end, next).mean));
            return best;
        }
        float idle = Over(feel, 0).mean, pressed = sign != 0 ? Over(feel, sign).mean : idle;
        int choice = sign != 0 && Miss(sign) < Miss(0) ? sign : 0;
        float got = choice != 0 ? pressed : idle;
        // What is owed is kept to about a slot's worth, so an old wish cannot hold the key on long after.
        float cap = MathF.Max(0.05f, MathF.Abs(pressed - idle));
        steerDebt = Math.Clamp(owed - got, -cap, cap);
        return choice;
    }

    /// <summary>A -1..1 steering amount as the left or right key over slots, the same way.</summary>
    private int TapSigned(ref float debt, float amount)
    {
        amount = Math.Clamp(float.IsFinite(amount) ? amount : 0f, -1f, 1f);
        // Owed steering is forgotten when the wish turns round or goes.
        int sign = MathF.Sign(amount);
        if (sign != steerSign) debt = 0f;
        steerSign = sign;
        debt += amount;
        int key = debt >= 0.5f ? 1 : debt <= -0.5f ? -1 : 0;
        debt = Math.Clamp(debt - key, -1f, 1f);
        return key;
    }
}
