using SkyFerryRun.Engine;
using SkyFerryRun.Game.Settings;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// Drives the car the way a keyboard player does: the <see cref="HumanDriverModel"/> decides from
/// what it saw of the car a moment ago, with the autopilot's judgement (<see cref="PathDriver"/>,
/// switched off so it does not drive itself), and its keys go down and up on the runtime's input
/// like a player's (the bound throttle, brake, steering and handbrake keys, and E for the gear in
/// parking), so the car reads them through its own keyboard input.
/// </summary>
public sealed class HumanDriver : Component
{
    /// <summary>
    /// How much further up the line the keyboard player aims its steering than the autopilot: with
    /// its keys a moment late, an aim point close in makes it weave after every bend.
    /// </summary>
    public const float LookAhead = 1.4f;

    /// <summary>The run's seed: it fixes the speed error (see <see cref="HumanDriverModel.SpeedErrorFor"/>).</summary>
    public int Seed;
    /// <summary>The judgement; found on the car when not set.</summary>
    public PathDriver? Judgement;

    private HumanDriverModel? model;
    private CarController? car;
    private DriveKeys applied;
    private readonly Dictionary<DriveKeys, Key> keyOf = new();

    /// <summary>The speed error of this run (a share, e.g. -0.04 aims 4 % below each mark).</summary>
    public float SpeedError => HumanDriverModel.SpeedErrorFor(Seed);

    public HumanDriverModel? Model => model;

    public override void FixedUpdate()
    {
        car ??= GetComponent<CarController>();
        var judge = Judgement ??= GetComponent<PathDriver>();
        if (car is null || judge is null || judge.Path.Count < 2) return;
        if (model is null)
        {
            judge.Enabled = false;
            judge.Car = car;
            judge.SpeedScale = 1f + SpeedError;
            // Hazards are judged from what was seen a reaction time ago, with room for the decision
            // slots and the speed error on top.
            judge.HazardSightDelay = (float)HumanDriverModel.ReactionDelay;
            judge.HazardMargin = 0.35f;
            judge.LookAheadScale = LookAhead;
            var steered = car;
            model = new HumanDriverModel((seen, dt) => judge.Decide(seen, dt)) { SteerLock = steered.SteerLockDegrees };
            BindKeys();
        }
        car.AcceptPlayerInput = true;
        double now = Time.FixedTime;
        model.See(PathDriver.Observe(car, now));
        if (model.Step(now)) Press(model.Keys);
    }

    public override void OnDisable() => Press(DriveKeys.None);

    public override void OnDestroy() => Press(DriveKeys.None);

    /// <summary>The player's bindings for the pedals, steering and handbrake; E shifts towards drive.</summary>
    private void BindKeys()
    {
        var bindings = Runtime.Get<SettingsStore>().Bindings;
        keyOf[DriveKeys.Throttle] = bindings.KeyFor(GameAction.Accelerate);
        keyOf[DriveKeys.Brake] = bindings.KeyFor(GameAction.Brake);
        keyOf[DriveKeys.Left] = bindings.KeyFor(GameAction.SteerLeft);
        keyOf[DriveKeys.Right] = bindings.KeyFor(GameAction.SteerRight);
        keyOf[DriveKeys.Handbrake] = bindings.KeyFor(GameAction.Handbrake);
        keyOf[DriveKeys.GearForward] = Key.E;
    }

    private void Press(DriveKeys keys)
    {
        if (keys == applied || keyOf.Count == 0) return;
        foreach (var (flag, key) in keyOf)
            if ((keys & flag) != (applied & flag)) Input.SetInjectedHeld(key, (keys & flag) != 0);
        applied = keys;
    }
}
