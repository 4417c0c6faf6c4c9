using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

public class CarDrivingTests
{
    [Fact]
    public void Car_settles_on_its_wheels_and_drives_forward()
    {
        var w = new World();
        var car = w.Car();
        car.AcceptPlayerInput = false;
        w.Seconds(2);
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.SpeedKmh < 0.1f, $"settled car still moves at {car.SpeedKmh} km/h");
        var start = car.Transform.Position;
        car.Throttle = 1;
        w.Seconds(5);
        var moved = car.Transform.Position - start;
        Assert.True(moved.Z > 30, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 1f, $"drifted sideways {moved}");
        Assert.True(car.Transform.Up.Y > 0.98f);
    }
}
