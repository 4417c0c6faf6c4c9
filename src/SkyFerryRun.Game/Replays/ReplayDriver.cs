using SkyFerryRun.Vehicles;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Replays;

/// <summary>
/// Drives a car with a recording's inputs, one frame per fixed step, instead of the player. Put it
/// on the car after the car's controller and call <see cref="Begin"/> at the moment the recording
/// began: the first frame is set at once, and after each step the next one is set for the step to
/// come, so the controller consumes frame k on step k exactly as it did when recorded. With the
/// physics world's deterministic solver the car then follows the recorded path.
/// </summary>
public sealed class ReplayDriver : Component
{
    public CarController? Car;
    public RunRecording? Run;
    private int step;

    public bool Finished => Run is null || step >= Run.Inputs.Count;

    public void Begin(RunRecording run, CarController car)
    {
        Run = run;
        Car = car;
        step = 0;
        car.AcceptPlayerInput = false;
        Apply(0);
    }

    public override void FixedUpdate()
    {
        if (Run is null || Car is null) return;
        step++;
        Apply(step);
    }

    private void Apply(int k)
    {
        if (Car is null || Run is null) return;
        // Past the end of the recording the car comes to rest.
        var f = k < Run.Inputs.Count ? Run.Inputs[k] : new InputFrame(0, 1, 0, true, false);
        Car.Throttle = f.Throttle;
        Car.Brake = f.Brake;
        Car.Steer = f.Steer;
        Car.Handbrake = f.Handbrake;
        Car.Reverse = f.Reverse;
    }
}
