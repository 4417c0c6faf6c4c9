using SkyFerryRun.Vehicles;
using DriveType = SkyFerryRun.Vehicles.DriveType;

namespace SkyFerryRun.Game.Level;

/// <summary>What a mode's set-up gives one car: drive, engine torque and top speed.</summary>
public readonly record struct CarSetup(DriveType Drive, float EngineTorque, float TopSpeedKmh);

/// <summary>
/// The mode's car tuning applied to one car of the catalog. The mode's values are those of the
/// free car (car 0).
/// </summary>
public static class CarTuning
{
    /// <summary>The set-up of car <paramref name="carNumber"/> (0..12) in a mode.</summary>
    public static CarSetup For(ModeFacts facts, int carNumber)
    {
        ArgumentNullException.ThrowIfNull(facts);
        return new CarSetup(facts.Drive, facts.EngineTorque, facts.TopSpeedKmh);
    }

    /// <summary>Puts the mode's set-up of <paramref name="carNumber"/> on a car's controller.</summary>
    public static void Apply(CarController car, ModeFacts facts, int carNumber)
    {
        ArgumentNullException.ThrowIfNull(car);
        var s = For(facts, carNumber);
        car.Drive = s.Drive;
        car.EngineTorque = s.EngineTorque;
        car.MaxSpeedKmh = s.TopSpeedKmh;
    }
}
