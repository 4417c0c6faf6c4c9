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
        Assert.True(strong.ZeroTo100Seconds < weak.ZeroTo100Seconds, $"{strong.ZeroTo100Seconds} s with 2000, {weak.ZeroTo100Seconds} s with 1000");
        // Torque does not change what the tyres can do.
        Assert.Equal(weak.BrakingMetres!.Value, strong.BrakingMetres!.Value, 1.0);
    }
}
