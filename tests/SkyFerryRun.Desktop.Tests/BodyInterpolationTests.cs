/*
 * Checks where BodyInterpolation draws a body when a frame falls between two fixed physics steps.
 * Setup builds a headless runtime whose physics is SlidingWorld, so a body's x simply counts the
 * steps taken. The tests call Tick with chosen times to leave part of a step over, then compare
 * the interpolated pose, the correction for child objects and the camera offset with values worked
 * out from FixedAlpha.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Desktop.Tests;

public class BodyInterpolationTests
{
    /// <summary>Moves every body 1 m along x per step.</summary>
    private sealed class SlidingWorld(Runtime rt) : IPhysicsWorld
    {
        public void Step(float dt)
        {
            // Ignores dt on purpose of the arithmetic: after n steps a body that started at the
            // origin stands at x = n.
            foreach (var b in rt.FindObjectsOfType<Rigidbody>()) b.Transform.Position += Vector3.UnitX;
        }

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = -1, bool hitTriggers = false)
        {
            hit = default;
            return false;
        }

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, bool hitTriggers, Rigidbody? ignore)
            => Raycast(origin, direction, maxDistance, out hit, layerMask, hitTriggers);

        public Vector3 Gravity => new(0, -9.81f, 0);

        public bool IsInside(Collider trigger, GameObject owner) => false;
    }

    private static (Runtime rt, Rigidbody body, GameObject child, BodyInterpolation interp) Setup()
    {
        var rt = new Runtime(Services.CreateHeadless());
        rt.Physics = new SlidingWorld(rt);
        var car = rt.CreateObject("Car");
        var body = car.AddComponent<Rigidbody>();
        // Sits 2 m off the body's origin, so a child's expected place differs from the body's own.
        var child = car.CreateChild("Wheel", new Vector3(0, 0, 2));
        return (rt, body, child, new BodyInterpolation(rt));
    }

    [Fact]
    public void Draws_between_the_last_two_steps_by_the_fixed_alpha()
    {
        var (rt, body, child, interp) = Setup();
        rt.Tick(0.025f); // two steps (x = 2), half a step left over
        Assert.Equal(2f, body.Transform.Position.X, 3);
        var alpha = rt.Time.FixedAlpha;
        Assert.InRange(alpha, 0.4f, 0.6f);
        var drawn = interp.Interpolated(body)!.Value.pos;
        // The last two steps left x at 1 and 2, so an alpha of 0.5 draws the body at 1.5.
        Assert.Equal(1f + alpha, drawn.X, 3);
        // A child is drawn with its body's correction.
        var corr = interp.Correction(child)!.Value;
        // System.Numerics multiplies row vectors from the left, so the child's own transform
        // applies first and the correction then acts in world space.
        var childDrawn = Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld * corr);
        Assert.Equal(new Vector3(1f + alpha, 0, 2), childDrawn, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void A_body_placed_by_game_code_or_teleported_is_drawn_where_it_is()
    {
        var (rt, body, child, interp) = Setup();
        rt.Tick(0.025f);
        body.Transform.Position = new Vector3(50, 0, 0); // a respawn after the step
        Assert.Null(interp.Interpolated(body));
        rt.Tick(0.03f);
        // Simulated on from the new place, it is drawn between steps again, never back towards the old one.
        var again = interp.Interpolated(body)!.Value.pos.X;
        // The half step left from before plus 0.03 s makes three steps, taking x from 50 to 53;
        // the drawn place lies between the last two, 52 and 53.
        Assert.InRange(again, 52f, 53f);

        var (rt2, body2, _, interp2) = Setup();
        rt2.Tick(0.015f);
        // One metre beyond the limit, and along z, which the physics never changes.
        body2.Transform.Position += new Vector3(0, 0, BodyInterpolation.TeleportDistance + 1); // jumped between two steps
        rt2.Tick(0.01f);
        Assert.Null(interp2.Interpolated(body2));
        interp2.Enabled = false;
        rt2.Tick(0.015f);
        // Only ordinary steps follow the jump here, so the null result comes from Enabled being
        // off.
        Assert.Null(interp2.Interpolated(body2));
        _ = child;
    }

    [Fact]
    public void The_car_camera_moves_with_its_car()
    {
        var (rt, body, _, interp) = Setup();
        var camGo = rt.CreateObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        var follow = camGo.AddComponent<CarCamera>();
        Assert.Equal(Vector3.Zero, interp.CameraOffset(cam));
        follow.PlayerCar = body.GameObject;
        rt.Tick(0.025f);
        var offset = interp.CameraOffset(cam);
        // The car is simulated at x = 2 but drawn at 1 + alpha, so the camera must shift by alpha
        // - 1, about -0.5.
        Assert.Equal(rt.Time.FixedAlpha - 1f, offset.X, 3);
        // Switched off, the camera stays where it is: no correction.
        follow.Enabled = false;
        Assert.Equal(Vector3.Zero, interp.CameraOffset(cam));
    }

    private sealed class Vec3Tolerance(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which only a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
