/*
 * Runs the physics warm-up by itself, then beside a scripted drive on another thread. The second
 * test compares final positions exactly, so state leaking from the warm-up into a deterministic
 * world would show up as a difference.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

public class PhysicsWarmUpTests
{
    private static bool volatile_stop;

    [Fact]
    public void The_warm_up_drives_its_car_on_its_ground()
    {
        var end = PhysicsWarmUp.Exercise();
        Assert.True(end.Z > 1f, $"the car should have driven forward, ended at {end}");
        Assert.InRange(end.Y, -0.3f, 1f); // resting on the mesh ground at y = 0, not fallen through
    }

    [Fact]
    public void A_warm_up_on_another_thread_leaves_a_deterministic_drive_unchanged()
    {
        static Vector3 Drive()
        {
            var w = new World(groundSize: 400f);
            w.Physics.Deterministic = true;
            var car = w.Car();
            car.Throttle = 1f;
            car.Steer = 0.3f;
            w.Seconds(3f);
            return car.Transform.Position;
        }

        var alone = Drive();
        volatile_stop = false;
        int runs = 0;
        var warm = new Thread(() =>
        {
            // The runs == 0 part forces at least one warm-up even if the drive ends before this
            // thread gets going.
            while (!Volatile.Read(ref volatile_stop) || runs == 0)
            {
                PhysicsWarmUp.Exercise();
                runs++;
            }
        });
        warm.Start();
        var beside = Drive();
        Volatile.Write(ref volatile_stop, true);
        // Joining first makes the thread's last write to runs visible to the check below.
        warm.Join();
        Assert.True(runs > 0);
        Assert.Equal(alone, beside);
    }
}
