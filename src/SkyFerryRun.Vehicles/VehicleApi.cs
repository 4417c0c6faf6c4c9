using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

// Public surface of the vehicle library that the game builds on. The bodies here are the
// contract; the driving model behind them lives in the rest of this project.

public enum DriveType { FrontWheel, RearWheel, AllWheel }

/// <summary>
/// A car: a rigid body on four ray-cast wheels. Input comes from <see cref="Throttle"/>,
/// <see cref="Brake"/>, <see cref="Steer"/> and <see cref="Handbrake"/> (set by the driving
/// controls, the autopilot or a replay each frame).
/// </summary>
public partial class CarController : Component
{
    public DriveType Drive = DriveType.RearWheel;
    /// <summary>Engine torque in N·m at the wheels before gearing.</summary>
    public float EngineTorque = 2000f;
    /// <summary>Top speed in km/h; never exceeded on the flat.</summary>
    public float MaxSpeedKmh = 180f;
    /// <summary>Neutral gear: the engine turns but no drive reaches the wheels.</summary>
    public bool NeutralGear;
    public bool EngineRunning = true;
    /// <summary>Engine supply 0..1; 0 stops the drive like an empty tank.</summary>
    public float FuelInput = 1f;
    /// <summary>Set to ask for the body to be repaired (damage cleared) on the next step.</summary>
    public bool RepairRequested;
    /// <summary>Accumulated body damage 0..1 from hard impacts.</summary>
    public float Damage;

    // Inputs, -1..1 (steer) and 0..1 (pedals).
    public float Throttle;
    public float Brake;
    public float Steer;
    public bool Handbrake;
    /// <summary>Reverse gear selected (parking's gear selector); throttle then drives backwards.</summary>
    public bool Reverse;
    /// <summary>When false the driving controls leave the inputs alone (autopilot, replays).</summary>
    public bool AcceptPlayerInput = true;

    /// <summary>Runs first on every collision of the car, before the controller's own crash handling.</summary>
    public event Action<Collision>? BeforeCrash;

    /// <summary>Speed of the body in km/h (velocity magnitude × 3.6), never negative.</summary>
    public float SpeedKmh => Body is { } b ? b.Velocity.Length() * 3.6f : 0f;

    public Rigidbody? Body => GetComponent<Rigidbody>();

    /// <summary>Engine kill: the car stops being driven and its engine stops.</summary>
    public void KillEngine()
    {
        EngineRunning = false;
        FuelInput = 0f;
    }

    /// <summary>Engine start: the engine runs again and is supplied.</summary>
    public void StartEngine()
    {
        EngineRunning = true;
        FuelInput = 1f;
    }

    protected void RaiseBeforeCrash(Collision c) => BeforeCrash?.Invoke(c);
}

/// <summary>
/// The third-person car camera: follows <see cref="PlayerCar"/> at <see cref="Distance"/> behind
/// and <see cref="Height"/> above; switched off (component disabled) it stays where it is.
/// </summary>
public partial class CarCamera : Component, IBodyFollowCamera
{
    public GameObject? PlayerCar;
    public float Distance = 6f;
    public float Height = 2.2f;
    /// <summary>Ease towards the far view.</summary>
    public bool zoomin;
    /// <summary>Ease towards the near view.</summary>
    public bool zoomout;

    /// <summary>The player car's body while this camera is on and has a car.</summary>
    Rigidbody? IBodyFollowCamera.FollowedBody => IsActiveAndEnabled && PlayerCar is { } car
        ? car.GetComponentInParent<Rigidbody>() ?? car.GetComponentInChildren<Rigidbody>()
        : null;
}

/// <summary>The on-screen driving controls and the shared steering flags.</summary>
public partial class DrivingControls : Component
{
    /// <summary>Steer by tilt (the desktop stands in with the mouse's horizontal position or a stick).</summary>
    public bool UseAccelerometer;
    /// <summary>Steer with the on-screen wheel.</summary>
    public bool UseSteeringWheel;
    /// <summary>The three tick marks of the control-mode choice (modes 0, 1, 2).</summary>
    public GameObject[] TICKS = [];
    /// <summary>The car the controls drive.</summary>
    public CarController? Car;
}
