/*
 * Measures the catalogue's cars in the driving model and checks the figures against plausible
 * ranges and against each other. Measure returns one row per car in catalogue order, or a single
 * result when given a car index. The last test looks at the tuning behind those figures, with car
 * 0 as the reference that takes the mode's values unchanged.
 */
using SkyFerryRun.Game.Level;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>The car figures come from the real driving model; these check they behave like physics.</summary>
public class CarMeasurementTests
{
    [Fact]
    public void Every_car_in_a_mode_stops_from_100_in_a_positive_finite_distance_and_corners()
    {
        var rows = CarMeasurements.Measure(Modes.Stunts).ToList();
        Assert.Equal(CarCatalog.Count, rows.Count);
        Assert.All(rows, r =>
        {
            // The figures are nullable, so each is checked for null before its value is read.
            Assert.NotNull(r.BrakingMetres);
            Assert.InRange(r.BrakingMetres!.Value, 15, 80);
            Assert.NotNull(r.ZeroTo100Seconds);
            Assert.InRange(r.ZeroTo100Seconds!.Value, 1, 30);
            // The mode's top speed holds (the governor fades the drive in its last 2 %).
            Assert.InRange(r.TopSpeedKmh, Modes.Stunts.TopSpeedKmh * 0.97, Modes.Stunts.TopSpeedKmh + 0.5);
            Assert.InRange(r.LateralG, 0.5, 1.6);
        });
    }

    [Fact]
    public void More_torque_on_the_same_car_is_not_slower_to_100()
    {
        var weak = CarMeasurements.Measure(Modes.Stunts with { EngineTorque = 1000 }, 0);
        var strong = CarMeasurements.Measure(Modes.Stunts with { EngineTorque = 2000 }, 0);
        // Comparing with a null time gives false, so a car without a 0 to 100 figure fails here
        // too.
        Assert.True(strong.ZeroTo100Seconds < weak.ZeroTo100Seconds, $"{strong.ZeroTo100Seconds} s with 2000, {weak.ZeroTo100Seconds} s with 1000");
        // Torque does not change what the tyres can do.
        Assert.Equal(weak.BrakingMetres!.Value, strong.BrakingMetres!.Value, 1.0);
    }

    /// <summary>Stunts and impossible tracks share one tuning; parking has its own.</summary>
    [Theory]
    [InlineData(PlayMode.Stunts)]
    [InlineData(PlayMode.Parking)]
    public void Each_step_up_the_price_list_is_quicker_brakes_shorter_and_grips_harder(PlayMode mode)
    {
        var rows = CarMeasurements.Measure(Modes.Of(mode)).ToList();
        // Starts at 1 because each car is compared with the one before it in the list.
        for (int i = 1; i < rows.Count; i++)
        {
            var (cheaper, dearer) = (rows[i - 1], rows[i]);
            string pair = $"{cheaper.Name} -> {dearer.Name}";
            // Gains are fractions where positive means better. Times and distances shrink, so the
            // cheaper car's figure is on top: 8.0 s against 7.6 s gives about 0.053. Grip grows,
            // so its ratio is the other way round.
            double accel = cheaper.ZeroTo100Seconds!.Value / dearer.ZeroTo100Seconds!.Value - 1;
            double brakes = cheaper.BrakingMetres!.Value / dearer.BrakingMetres!.Value - 1;
            double grip = dearer.LateralG / cheaper.LateralG - 1;
            Assert.True(accel >= 0, $"{pair}: 0-100 {cheaper.ZeroTo100Seconds} s -> {dearer.ZeroTo100Seconds} s");
            Assert.True(brakes >= 0, $"{pair}: 100-0 {cheaper.BrakingMetres} m -> {dearer.BrakingMetres} m");
            Assert.True(grip >= 0, $"{pair}: grip {cheaper.LateralG} g -> {dearer.LateralG} g");
            // No figure may get worse, but one gain of 3 % is enough, so a step may improve the
            // brakes alone.
            Assert.True(Math.Max(accel, Math.Max(brakes, grip)) >= 0.03, $"{pair}: no figure 3 % better ({accel:P1}, {brakes:P1}, {grip:P1})");
            Assert.InRange(dearer.TopSpeedKmh, Modes.Of(mode).TopSpeedKmh * 0.97, Modes.Of(mode).TopSpeedKmh + 0.5);
        }
    }

    [Fact]
    public void The_free_car_gets_the_modes_values_unchanged_and_every_car_the_modes_drive_and_top_speed()
    {
        foreach (var mode in Modes.All)
        {
            var facts = Modes.Of(mode);
            Assert.Equal(new CarSetup(facts.Drive, facts.EngineTorque, facts.TopSpeedKmh, CarTuning.ReferenceBrakeStrength), CarTuning.For(facts, 0));
            // Car 0 was matched exactly above; the others may differ in torque and brakes, but not
            // in drive or top speed.
            for (int car = 1; car < CarCatalog.Count; car++)
            {
                var s = CarTuning.For(facts, car);
                Assert.Equal((facts.Drive, facts.TopSpeedKmh), (s.Drive, s.TopSpeedKmh));
                // A dearer car may have slightly less torque than the mode's value, but must stay
                // above 90 % of it: more than 900 for a mode with 1000.
                Assert.True(s.EngineTorque > facts.EngineTorque * 0.9f, $"car {car}: {s.EngineTorque}");
            }
        }
        // The reference value is the brake force the free car is built with.
        Assert.Equal(CarTuning.ReferenceBrakeStrength, CarCatalog.Build(0).GetComponent<CarController>()!.BrakeStrength);
    }
}
