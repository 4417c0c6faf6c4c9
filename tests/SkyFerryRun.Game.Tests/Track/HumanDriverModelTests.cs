using System.Numerics;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun.Game.Tests.Track;

/// <summary>The keyboard player model on a made-up stream of observations and a made-up judgement.</summary>
public sealed class HumanDriverModelTests
{
    private const double Step = 0.01;

    /// <summary>A car at x = <paramref name="x"/> going along +Z at <paramref name="vx"/> m/s sideways.</summary>
    private static CarObservation Seen(double t, float x, int gear = 1, float vx = 0)
        => new(t, new Vector3(x, 0, 0), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 50, true, gear, new Vector3(vx, 0, 0), Vector3.Zero);

    /// <summary>Feeds <paramref name="stream"/> every step for <paramref name="seconds"/> and returns the keys after each step.</summary>
    private static List<(double t, DriveKeys keys)> Drive(HumanDriverModel model, double seconds, Func<double, CarObservation> stream)
    {
        var keys = new List<(double, DriveKeys)>();
        for (int i = 0; i * Step <= seconds + 1e-9; i++)
        {
            double t = i * Step;
            model.See(stream(t));
            model.Step(t);
            keys.Add((t, model.Keys));
        }
        return keys;
    }

    [Fact]
    public void Keys_change_only_at_decisions_at_most_ten_a_second_even_when_the_judgement_flips_every_time()
    {
        int calls = 0;
        // The most restless judgement: every call wants the opposite of the last one on every key.
        var model = new HumanDriverModel((_, _) => ++calls % 2 == 0
            ? new DriveDecision(1, 0, 1, true, false)
            : new DriveDecision(0, 1, -1, false, false));
        var keys = Drive(model, 5, t => Seen(t, 0));

        var changes = new List<double>();
        for (int i = 1; i < keys.Count; i++)
            if (keys[i].keys != keys[i - 1].keys) changes.Add(keys[i].t);
        Assert.True(changes.Count > 40, $"only {changes.Count} changes: the test does not push the model");
        for (int i = 1; i < changes.Count; i++)
            Assert.True(changes[i] - changes[i - 1] >= HumanDriverModel.DecisionInterval - 1e-9, $"keys changed at {changes[i - 1]:0.00} s and again at {changes[i]:0.00} s");
        foreach (var start in changes)
            Assert.True(changes.Count(c => c >= start && c < start + 1 - 1e-6) <= 10, $"more than ten changes in the second from {start:0.00} s");
        Assert.InRange(model.Decisions, 50, 51);
    }

    [Fact]
    public void It_acts_on_what_it_saw_two_tenths_of_a_second_before_and_never_on_anything_newer()
    {
        var seenAt = new List<(double judged, double observed)>();
        HumanDriverModel model = null!;
        model = new HumanDriverModel((seen, _) =>
        {
            seenAt.Add((seen.Time, model.LastActedOn!.Value.Time));
            return new DriveDecision(0, 0, seen.Position.X > 0 ? 1 : -1, false, false);
        });
        // The car stands left of the line until 1 s, then jumps to the right of it.
        var keys = Drive(model, 2, t => Seen(t, t < 1 - 1e-9 ? -1 : 1));

        // Nothing at all for the first 0.2 s: there is nothing old enough to act on yet.
        Assert.All(keys.Where(k => k.t < 0.2 - 1e-9), k => Assert.Equal(DriveKeys.None, k.keys));
        // Each decision rests on the observation from 0.2 s before it, carried forward to the decision's own moment.
        Assert.All(seenAt, s => Assert.Equal(s.judged - HumanDriverModel.ReactionDelay, s.observed, 6));
        // The jump at 1 s shows in the keys no earlier than the first decision from 1.2 s on.
        var firstRight = keys.First(k => k.keys.HasFlag(DriveKeys.Right)).t;
        Assert.InRange(firstRight, 1.2 - 1e-9, 1.2 + HumanDriverModel.DecisionInterval);
        Assert.All(keys.Where(k => k.t < 1.2 - 1e-9 && k.t >= 0.2), k => Assert.Equal(DriveKeys.Left, k.keys));
    }

    [Fact]
    public void The_old_pose_is_carried_on_by_its_motion_and_without_anticipation_taken_as_it_was()
    {
        foreach (var anticipate in new[] { true, false })
        {
            var xs = new List<float>();
            var model = new HumanDriverModel((seen, _) => { xs.Add(seen.Position.X); return default; }) { Anticipate = anticipate };
            // Drifting right at 5 m/s: x = 5 t.
            Drive(model, 1, t => Seen(t, (float)(5 * t), vx: 5));
            Assert.NotEmpty(xs);
            // Judged at the decision's moment t, from the pose at t - 0.2: 5 t when carried on, 5 (t - 0.2) when not.
            float lag = anticipate ? 0f : 5 * (float)HumanDriverModel.ReactionDelay;
            for (int i = 0; i < xs.Count; i++)
            {
                double decidedAt = 0.2 + i * HumanDriverModel.DecisionInterval;
                Assert.Equal(5 * decidedAt - lag, xs[i], 3);
            }
        }
    }

    [Theory]
    [InlineData(1.0f, 1.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(0.2f, 0.2)]
    [InlineData(-0.25f, 0.25)]
    [InlineData(0.0f, 0.0)]
    public void A_part_steer_is_the_key_held_for_that_share_of_the_decisions(float steer, double share)
    {
        var slots = new List<DriveKeys>();
        var model = new HumanDriverModel((_, _) => new DriveDecision(0, 0, steer, false, false));
        for (int i = 0; i <= 1000; i++)
        {
            model.See(Seen(i * Step, 0));
            if (model.Step(i * Step) && i * Step >= 0.2) slots.Add(model.Keys);
        }
        var wanted = steer < 0 ? DriveKeys.Left : DriveKeys.Right;
        var other = steer < 0 ? DriveKeys.Right : DriveKeys.Left;
        Assert.InRange(slots.Count(k => k.HasFlag(wanted)) / (double)slots.Count, share - 0.02, share + 0.02);
        Assert.DoesNotContain(slots, k => k.HasFlag(other));
    }

    [Theory]
    // At 50 km/h a held key winds the wheel in to 0.37 of the car's lock: a wish below that is met
    // on average by holding the key in part of the slots; one beyond it keeps the key down.
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.3f, -0.3f)]
    [InlineData(0.8f, 0.37f)]
    public void With_the_car_s_keyboard_steering_known_the_keys_give_the_wheel_asked_for(float wish, float meanWheel)
    {
        const float lockDegrees = 22.7f;   // a 34° car lock at 50 km/h
        var model = new HumanDriverModel((_, _) => new DriveDecision(0, 0, wish, false, false)) { SteerLock = _ => lockDegrees };
        var steering = new SkyFerryRun.Vehicles.KeyboardSteering();
        double sum = 0;
        int counted = 0, held = 0, slots = 0;
        for (int i = 0; i <= 600; i++)
        {
            double t = i * Step;
            model.See(Seen(t, 0));
            if (model.Step(t) && t >= 1) { slots++; if ((model.Keys & (DriveKeys.Left | DriveKeys.Right)) != 0) held++; }
            var keys = model.Keys;
            float key = (keys & DriveKeys.Left) != 0 ? -1 : (keys & DriveKeys.Right) != 0 ? 1 : 0;
            float wheel = steering.Step(key, 50 / 3.6f, lockDegrees, (float)Step);
            if (t >= 1) { sum += wheel; counted++; }
        }
        Assert.InRange(sum / counted, meanWheel - 0.03, meanWheel + 0.03);
        // A wish within reach is a part share of the slots, not the key held throughout.
        if (Math.Abs(wish) < 0.3f) Assert.InRange(held / (double)slots, 0.05, 0.95);
        else if (Math.Abs(wish) > 0.5f) Assert.Equal(slots, held);
    }

    /// <summary>The distinct key sets a model holds over a second of decisions on a constant wish, seen in <paramref name="gear"/>.</summary>
    private static List<DriveKeys> KeysFor(DriveDecision wish, int gear)
        => Drive(new HumanDriverModel((_, _) => wish), 1.2, t => Seen(t, 0, gear)).Where(k => k.t >= 0.2).Select(k => k.keys).Distinct().ToList();

    [Fact]
    public void Pedals_handbrake_backing_up_and_the_gear_are_keys_too()
    {
        // A quarter throttle is the key every fourth slot; neutral is left by tapping the gear key, up between taps.
        var creep = KeysFor(new DriveDecision(0.25f, 0, 0, false, false), gear: 0);
        Assert.Contains(creep, k => k.HasFlag(DriveKeys.Throttle));
        Assert.Contains(creep, k => !k.HasFlag(DriveKeys.Throttle));
        Assert.Contains(creep, k => k.HasFlag(DriveKeys.GearForward));
        Assert.Contains(creep, k => !k.HasFlag(DriveKeys.GearForward));

        // Backing up is the brake key (held at a standstill the car reverses), never the throttle; in drive no gear taps.
        var back = KeysFor(new DriveDecision(0.6f, 0, 0, false, true), gear: 1);
        Assert.Contains(back, k => k.HasFlag(DriveKeys.Brake));
        Assert.DoesNotContain(back, k => k.HasFlag(DriveKeys.Throttle) || k.HasFlag(DriveKeys.GearForward));

        Assert.Equal([DriveKeys.Handbrake], KeysFor(new DriveDecision(0, 0, 0, true, false), gear: 1));
    }

    [Fact]
    public void The_speed_error_is_fixed_by_the_seed_within_ten_percent_either_way()
    {
        var errors = Enumerable.Range(0, 500).Select(HumanDriverModel.SpeedErrorFor).ToList();
        Assert.Equal(errors, Enumerable.Range(0, 500).Select(HumanDriverModel.SpeedErrorFor));
        Assert.All(errors, e => Assert.InRange(e, -HumanDriverModel.MaxSpeedError, HumanDriverModel.MaxSpeedError));
        // Spread over the whole range, not bunched: both ends reached closely, and seeds differ.
        Assert.True(errors.Min() < -0.095f && errors.Max() > 0.095f, $"errors from {errors.Min()} to {errors.Max()}");
        Assert.True(errors.Distinct().Count() > 490);
    }

    [Fact]
    public void An_observation_older_than_the_last_one_is_refused()
    {
        var model = new HumanDriverModel((_, _) => default);
        model.See(Seen(1, 0));
        Assert.Throws<ArgumentException>(() => model.See(Seen(0.5, 0)));
    }
}
