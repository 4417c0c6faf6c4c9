using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

public partial class CarController
{
    /// <summary>
    /// The player's inputs, read every frame while <see cref="AcceptPlayerInput"/> is set: keyboard and
    /// gamepad always, plus whatever the on-screen controls press. While a full-screen cover is up
    /// (a loading screen, a full-screen ad) the player drives nothing: the car rolls with all inputs released.
    /// </summary>
    public override void Update()
    {
        if (!AcceptPlayerInput) return;
        if (Runtime.Ui.InputCovered)
        {
            Throttle = Brake = Steer = 0f;
            Handbrake = false;
            keySteering.Reset();
            return;
        }
        var input = Input;
        var screen = Runtime.Get<DrivingInput>();
        // The player's key and gamepad bindings, when the game registered them; else the built-in keys.
        if (Runtime.TryGet<IDrivingInputSource>(out var bound))
        {
            Throttle = Math.Clamp(MathF.Max(bound.Throttle(input), screen.Throttle), 0f, 1f);
            Brake = Math.Clamp(MathF.Max(bound.Brake(input), screen.Brake), 0f, 1f);
            Steer = SteerFrom(bound.Steer(input), screen.Steer, input);
            Handbrake = bound.Handbrake(input) || screen.Handbrake;
            return;
        }
        Throttle = Math.Clamp(MathF.Max(DeviceDriving.Throttle(input), screen.Throttle), 0f, 1f);
        Brake = Math.Clamp(MathF.Max(DeviceDriving.Brake(input), screen.Brake), 0f, 1f);
        Steer = SteerFrom(DeviceDriving.Steer(input), screen.Steer, input);
        Handbrake = DeviceDriving.Handbrake(input) || screen.Handbrake;
    }

    private KeyboardSteering keySteering = new();

    /// <summary>Dead zone below which a stick counts as untouched.</summary>
    private const float StickRest = 0.12f;

    /// <summary>
    /// The steering to give the car: a stick or the on-screen controls say how far themselves; with
    /// every stick at rest the device steering is on/off keys, eased and limited by <see cref="KeyboardSteering"/>.
    /// </summary>
    private float SteerFrom(float device, float screen, InputState input)
    {
        bool analog = screen != 0f
            || MathF.Abs(input.GetAxis(GamepadAxis.LeftX)) > StickRest || MathF.Abs(input.GetAxis(GamepadAxis.LeftY)) > StickRest
            || MathF.Abs(input.GetAxis(GamepadAxis.RightX)) > StickRest || MathF.Abs(input.GetAxis(GamepadAxis.RightY)) > StickRest;
        if (analog)
        {
            keySteering.Reset();
            return Math.Clamp(device + screen, -1f, 1f);
        }
        float speed = Body is { } rb ? rb.Velocity.Length() : 0f;
        return keySteering.Step(MathF.Sign(device), speed, SteerLockDegrees(speed), Time.DeltaTime);
    }
}
