using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>The open world with the real physics: a car that drives off the quay sinks and comes back on land.</summary>
public class FreeDriveWorldTests
{
    [Fact]
    public void Driving_off_the_quay_sinks_the_car_and_respawns_it_on_the_nearest_land_point()
    {
        var f = new LevelFixture(false, true, ("offroad", 1));
        f.SelectCar();
        var car = f.H.PlayerCar!.GetComponent<CarController>()!;
        car.AcceptPlayerInput = false;
        car.Throttle = 1f;
        for (int i = 0; i < 600 && !f.Active("waterRespawn"); i++) f.Tick();
        Assert.True(f.Active("waterRespawn"), $"the car never reached the water (it is at {car.Transform.Position})");
        Assert.True(car.Transform.Position.Z > 0);
        Assert.False(car.EngineRunning);

        car.Throttle = 0f;
        f.Advance(2.1);
        f.Press("RespawnWater");
        f.Advance(3.0);
        var nearest = f.H.Respawn_Objects.Select(o => o.Transform.Position).OrderBy(p => Vector3.Distance(p, new Vector3(0, 0, 0))).First();
        Assert.True(Vector3.Distance(nearest, car.Transform.Position) < 2f, $"car at {car.Transform.Position}, point {nearest}");
        Assert.True(car.EngineRunning);
        Assert.False(f.H.fail);
    }
}
