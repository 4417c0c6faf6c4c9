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
            return;
        }
        var input = Input;
        var screen = DrivingInput.Of(Runtime);
        // The player's key and gamepad bindings, when the game registered them; else the built-in keys.
        if (Runtime.Get<IDrivingInputSource>() is { } bound)
        {
            Throttle = Math.Clamp(MathF.Max(bound.Throttle(input), screen.Throttle), 0f, 1f);
            Brake = Math.Clamp(MathF.Max(bound.Brake(input), screen.Brake), 0f, 1f);
            Steer = Math.Clamp(bound.Steer(input) + screen.Steer, -1f, 1f);
            Handbrake = bound.Handbrake(input) || screen.Handbrake;
            return;
        }
        Throttle = Math.Clamp(MathF.Max(DeviceDriving.Throttle(input), screen.Throttle), 0f, 1f);
        Brake = Math.Clamp(MathF.Max(DeviceDriving.Brake(input), screen.Brake), 0f, 1f);
        Steer = Math.Clamp(DeviceDriving.Steer(input) + screen.Steer, -1f, 1f);
        Handbrake = DeviceDriving.Handbrake(input) || screen.Handbrake;
    }
}
