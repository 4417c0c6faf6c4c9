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

    /// <summary>
    /// Sets the coming step's frame again after the frame's updates and timed calls, which may have
    /// changed the drive state since (an engine started a few seconds after a respawn): the car
    /// must step on what it stepped on when recorded, whatever the frame rate put in between.
    /// </summary>
    public override void LateUpdate()
    {
        if (Run is null || Car is null) return;
        Apply(step);
    }

    private void Apply(int k)
    {
        if (Car is null || Run is null) return;
        // Past the end of the recording the car comes to rest on the handbrake, in the gear and engine
        // state it ended in. Not on the foot brake: pressed afresh at a standstill that backs the car
        // up, out of a parking bay before the win it stood there for shows.
        var f = k < Run.Inputs.Count ? Run.Inputs[k]
            : Run.Inputs.Count > 0 ? Run.Inputs[^1] with { Throttle = 0, Brake = 0, Steer = 0, Handbrake = true, Reverse = false }
            : new InputFrame(0, 0, 0, true, false);
        Car.Throttle = f.Throttle;
        Car.Brake = f.Brake;
        Car.Steer = f.Steer;
        Car.Handbrake = f.Handbrake;
        Car.Reverse = f.Reverse;
        // The gear selector's neutral and an engine stopped or without fuel, as the car had them on
        // this step; a recording from before they were kept leaves them to the game.
        if (Run.DriveRecorded)
        {
            Car.NeutralGear = f.Neutral;
            Car.EngineRunning = !f.EngineOff;
            Car.FuelInput = f.Fuel;
        }
    }
}
