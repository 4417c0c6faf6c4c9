using SkyFerryRun.Vehicles;
using DriveType = SkyFerryRun.Vehicles.DriveType;

namespace SkyFerryRun.Game.Level;

/// <summary>What a mode's set-up gives one car: drive, engine torque and top speed.</summary>
public readonly record struct CarSetup(DriveType Drive, float EngineTorque, float TopSpeedKmh, float BrakeStrength);

/// <summary>
/// The mode's car tuning applied to one car of the catalog. The mode's values are those of the
/// free car (car 0); every other car gets the engine torque that gives it the reference car's
/// pull for its own mass and wheel size, times a step that grows with the price, so that a car
/// bought with more score is never the slower one. The mode's top speed and drive are every car's.
/// </summary>
public static class CarTuning
{
    /// <summary>The car the mode's values belong to: the free one.</summary>
    public const int ReferenceCar = 0;

    /// <summary>Pull gained with each step up the price list, on top of matching the reference car's.</summary>
    public const float PullStepPerPrice = 1.065f;

    /// <summary>
    /// Each car's brake force over the reference car's, cheapest first. Brake force is already a
    /// multiple of the car's weight; what is left is the body: a tall or short car pitches more
    /// onto its nose and loses rear grip, so those get more. Set from the <c>cars</c> figures so
    /// the 100-0 distance never grows up the price list.
    /// </summary>
    public static readonly float[] BrakeFactor = [1f, 1.012f, 1.024f, 1.05f, 1.05f, 1.035f, 1.17f, 1.087f, 1.15f, 1.113f, 1.13f, 1.2f, 1.25f];

    /// <summary>The reference car's brake force at full pedal, as a multiple of its weight (the controller's own value).</summary>
    public const float ReferenceBrakeStrength = 1.1f;

    /// <summary>The set-up of car <paramref name="carNumber"/> (0..12) in a mode; a number outside the catalog gets the mode's values.</summary>
    public static CarSetup For(ModeFacts facts, int carNumber)
    {
        ArgumentNullException.ThrowIfNull(facts);
        if (carNumber <= ReferenceCar || carNumber >= CarCatalog.Count)
            return new CarSetup(facts.Drive, facts.EngineTorque, facts.TopSpeedKmh, ReferenceBrakeStrength);
        var car = CarCatalog.Specs[carNumber];
        var reference = CarCatalog.Specs[ReferenceCar];
        // Wheel force is torque over wheel radius, so the same pull per kilogram needs torque in
        // proportion to mass times radius.
        float match = car.Mass / reference.Mass * (car.WheelRadius / reference.WheelRadius);
        float step = MathF.Pow(PullStepPerPrice, carNumber);
        float brakes = ReferenceBrakeStrength * BrakeFactor[carNumber];
        return new CarSetup(facts.Drive, facts.EngineTorque * match * step, facts.TopSpeedKmh, brakes);
    }

    /// <summary>Puts the mode's set-up of <paramref name="carNumber"/> on a car's controller.</summary>
    public static void Apply(CarController car, ModeFacts facts, int carNumber)
    {
        ArgumentNullException.ThrowIfNull(car);
        var s = For(facts, carNumber);
        car.Drive = s.Drive;
        car.EngineTorque = s.EngineTorque;
        car.MaxSpeedKmh = s.TopSpeedKmh;
        car.BrakeStrength = s.BrakeStrength;
    }
}
