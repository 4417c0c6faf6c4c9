/*
 * Checks the quay's barrier and the way back from the water. The barrier test only needs the
 * loaded scene; the two driving tests attach the physics world and hold the throttle by hand. Land
 * lies at negative Z and the water at positive Z.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>The open world with the real physics: a car that drives off the quay sinks and comes back on land.</summary>
public class FreeDriveWorldTests
{
    [Theory]
    [InlineData("offroad", true)]
    [InlineData("levelss", false)]
    [InlineData("impossible", false)]
    [InlineData("parking", false)]
    public void The_barrier_in_front_of_the_start_box_closes_the_quay_in_free_drive_only(string flag, bool closed)
    {
        var f = new LevelFixture((flag, 1));
        // The barrier is already settled when the scene has loaded, before a car is chosen.
        Assert.Equal(closed, f.Active("FreeDriveGate"));
    }

    [Fact]
    public void In_free_drive_the_railing_and_barrier_stop_a_car_driving_straight_off_the_start_box()
    {
        var f = new LevelFixture(false, true, ("offroad", 1));
        f.SelectCar();
        var car = f.H.PlayerCar!.GetComponent<CarController>()!;
        // Player input is switched off so that the throttle set by the test stays in force.
        car.AcceptPlayerInput = false;
        car.Throttle = 1f;
        f.Advance(6);
        Assert.False(f.Active("waterRespawn"));
        Assert.True(car.Transform.Position.Z < 0, $"the car is at {car.Transform.Position}");
    }

    [Fact]
    public void Driving_off_the_quay_sinks_the_car_and_respawns_it_on_the_nearest_land_point()
    {
        var f = new LevelFixture(false, true, ("offroad", 1));
        f.SelectCar();
        var car = f.H.PlayerCar!.GetComponent<CarController>()!;
        // From the harbour yard, which has no railing, straight out over the edge.
        car.Body!.MovePose(new Vector3(-110, 1, -12), Quaternion.Identity);
        f.Tick();
        car.AcceptPlayerInput = false;
        car.Throttle = 1f;
        // Stops as soon as the respawn panel shows, or after 600 frames of 0.02 s, which is 12 s.
        for (int i = 0; i < 600 && !f.Active("waterRespawn"); i++) f.Tick();
        Assert.True(f.Active("waterRespawn"), $"the car never reached the water (it is at {car.Transform.Position})");
        // Noted now because the respawn moves the car, and the nearest point is measured from
        // here.
        var sunkAt = car.Transform.Position;
        Assert.True(sunkAt.Z > 0);
        Assert.False(car.EngineRunning);

        car.Throttle = 0f;
        f.Advance(2.1);
        f.Press("RespawnWater");
        f.Advance(3.0);
        var nearest = f.H.Respawn_Objects.Select(o => o.Transform.Position).OrderBy(p => Vector3.Distance(p, sunkAt)).First();
        Assert.Equal(new Vector3(-90, 1, -25), nearest);
        // Two units of slack leave room for the car to settle under physics.
        Assert.True(Vector3.Distance(nearest, car.Transform.Position) < 2f, $"car at {car.Transform.Position}, point {nearest}");
        Assert.True(car.EngineRunning);
        Assert.False(f.H.fail);
    }
}
