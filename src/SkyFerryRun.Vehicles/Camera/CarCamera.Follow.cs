using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// Follow work of the car camera: the rig's object sits <see cref="Distance"/> behind the car's
/// heading and <see cref="Height"/> above it, eased towards that point every frame, and looks at
/// the car. On walls and through loops "above" turns to the car's own up, so the camera stays on
/// the car's side of the track; anything solid between the car and the camera pulls it in along
/// that line. The near/far zoom eases the two values afterwards.
/// </summary>
public partial class CarCamera
{
    /// <summary>Position smoothing rate per second.</summary>
    public float PositionSmoothing = 7f;
    /// <summary>Heading smoothing rate per second (how fast the camera swings round behind the car).</summary>
    public float HeadingSmoothing = 3.5f;
    /// <summary>Height above the car's origin the camera looks at.</summary>
    public float LookHeight = 1.0f;

    /// <summary>How fast the camera's up turns towards the car's on steep track (walls, loops), per second.</summary>
    public float UpSmoothing = 5f;
    /// <summary>How far the camera keeps from anything solid between it and the car.</summary>
    public float CollisionMargin = 0.45f;
    /// <summary>Rate per second at which a pulled-in camera eases back out to its distance.</summary>
    public float BoomReturnSmoothing = 2.5f;
    /// <summary>How far over the roof the eye rises in the near view.</summary>
    public float RoofClearance = 1.2f;
    /// <summary>How far ahead of the car the near view looks, so the road ahead fills the view rather than the car.</summary>
    public float NearLookAhead = 12f;

    private GameObject? followed;
    private Vector3 heading = Vector3.UnitZ;
    private Vector3 up = Vector3.UnitY;
    private float roof = 1.5f;
    /// <summary>How far the camera may hang from the pivot this frame (shorter while something is in the way).</summary>
    private float boom = float.MaxValue;
    /// <summary>Where the camera would be with nothing in the way: eased behind the car as usual.</summary>
    private Vector3 free;
    /// <summary>Where this camera last put the rig; a rig moved since by something else eases on from where it was put.</summary>
    private Vector3 placed;

    /// <summary>The near/far toggle: a camera inside the near range goes far, any other goes near.</summary>
    public void Zoom()
    {
        if (Distance < 3.8f && Height < 1.75f)
        {
            zoomin = true;
            zoomout = false;
        }
        else
        {
            zoomin = false;
            zoomout = true;
        }
    }

    /// <summary>One frame of the zoom easing with frame time <paramref name="dt"/>.</summary>
    public void ZoomStep(float dt)
    {
        float t = Math.Clamp(dt * 1.2f, 0f, 1f);
        if (zoomin)
        {
            Distance += (5.0f - Distance) * t;
            Height += (3.0f - Height) * t;
        }
        else if (zoomout)
        {
            Distance += (2.75f - Distance) * t;
            Height += (1.16f - Height) * t;
        }
    }

    public override void LateUpdate()
    {
        var car = PlayerCar;
        if (car is null || car.IsDestroyed) return;
        float dt = Time.DeltaTime;
        Follow(car, dt);
        if (car.GetComponent<Rigidbody>() is not null) ZoomStep(dt);
    }

    /// <summary>Moves the rig straight to its place behind the car (after a new car is assigned).</summary>
    public void Snap()
    {
        if (PlayerCar is not { IsDestroyed: false } car) return;
        followed = car;
        up = UpGoal(car);
        heading = Heading(car, up, Vector3.UnitZ);
        roof = RoofOf(car);
        var pivot = Pivot(car);
        var goal = Goal(car);
        float len = Vector3.Distance(goal, pivot);
        boom = ClearLength(car, pivot, goal);
        free = goal;
        Transform.Position = placed = boom < len ? pivot + (goal - pivot) / len * boom : goal;
        Look(car);
    }

    /// <summary>How near the zoom is to the near view: 0 at the near range's edge or farther, 1 at the near view.</summary>
    private float Nearness => Math.Clamp((3.8f - Distance) / (3.8f - 2.75f), 0f, 1f);

    /// <summary>The camera's height over the car along its up: in the near view it rises over the roof, so the road ahead shows.</summary>
    private float EyeHeight => Height + Nearness * MathF.Max(0f, roof + RoofClearance - Height);

    /// <summary>
    /// The up the camera frames the car with: the world's on ordinary track, the car's own while it
    /// drives up a wall or round a loop (its wheels on track beneath it). A car tumbling through the
    /// air or lying on its roof keeps the world's up, so the view does not roll with it.
    /// </summary>
    private Vector3 UpGoal(GameObject car)
    {
        var carUp = car.Transform.Up;
        float w = Math.Clamp((0.8f - carUp.Y) / 0.5f, 0f, 1f);
        if (w <= 0f || !OnTrack(car, carUp)) return Vector3.UnitY;
        var u = Vector3.Lerp(Vector3.UnitY, carUp, w);
        return u.LengthSquared() > 1e-6f ? Vector3.Normalize(u) : carUp;
    }

    /// <summary>Whether there is something solid just under the car's wheels, along its own down.</summary>
    private bool OnTrack(GameObject car, Vector3 carUp)
    {
        if (Runtime?.Physics is not { } physics) return true;
        var from = car.Transform.Position + carUp * 0.5f;
        const float reach = 2f;
        int mask = ~(1 << Layers.Car);
        return physics is JitterPhysicsWorld jitter
            ? jitter.Raycast(from, -carUp, reach, out _, mask, false, car.GetComponent<Rigidbody>())
            : physics.Raycast(from, -carUp, reach, out _, mask);
    }

    /// <summary>The car's nose laid into the plane across <paramref name="u"/>; <paramref name="fallback"/> when it points along it.</summary>
    private static Vector3 Heading(GameObject car, Vector3 u, Vector3 fallback)
    {
        var f = car.Transform.Forward;
        f -= u * Vector3.Dot(f, u);
        if (f.LengthSquared() > 1e-4f) return Vector3.Normalize(f);
        var g = fallback - u * Vector3.Dot(fallback, u);
        return g.LengthSquared() > 1e-6f ? Vector3.Normalize(g) : Vector3.UnitZ;
    }

    /// <summary>Top of the car's solid box over its origin (the roof line), or 1.5 m for a car without one.</summary>
    private static float RoofOf(GameObject car)
    {
        foreach (var c in car.GetComponents<Collider>())
            if (!c.IsTrigger && c.Shape == ColliderShape.Box) return c.Center.Y + c.Size.Y / 2;
        return 1.5f;
    }

    /// <summary>The point over the car the camera's boom hangs from: the line from it to the camera is kept clear.</summary>
    private Vector3 Pivot(GameObject car) => car.Transform.Position + up * LookHeight;

    private Vector3 Goal(GameObject car) => car.Transform.Position - heading * Distance + up * EyeHeight;

    private void Follow(GameObject car, float dt)
    {
        if (!ReferenceEquals(car, followed))
        {
            Snap();
            return;
        }
        float ku = 1f - MathF.Exp(-UpSmoothing * dt);
        var u = Vector3.Lerp(up, UpGoal(car), ku);
        up = u.LengthSquared() > 1e-6f ? Vector3.Normalize(u) : UpGoal(car);
        var want = Heading(car, up, heading);
        float kh = 1f - MathF.Exp(-HeadingSmoothing * dt);
        var h = Vector3.Lerp(heading, want, kh);
        h -= up * Vector3.Dot(h, up);
        heading = h.LengthSquared() > 1e-6f ? Vector3.Normalize(h) : want;
        float kp = 1f - MathF.Exp(-PositionSmoothing * dt);
        var goal = Goal(car);
        if (Transform.Position != placed) free = Transform.Position;
        var pos = Vector3.Lerp(free, goal, kp);
        // Never let the camera sink below the car's roof line when it drops quickly.
        var carPos = car.Transform.Position;
        float over = Vector3.Dot(pos - carPos, up), minOver = MathF.Min(EyeHeight, 0.8f);
        if (over < minOver) pos += up * (minOver - over);
        free = pos;

        // Keep the line from the car to the camera clear: pull in at once when something comes
        // between them, ease back out once it has gone.
        var pivot = Pivot(car);
        float len = Vector3.Distance(pos, pivot);
        float clear = ClearLength(car, pivot, pos);
        float kb = 1f - MathF.Exp(-BoomReturnSmoothing * dt);
        boom = MathF.Min(clear, boom + (len - boom) * kb);
        if (boom < len && len > 1e-4f) pos = pivot + (pos - pivot) / len * MathF.Max(0f, boom);
        Transform.Position = placed = pos;
        Look(car);
    }

    /// <summary>
    /// How far the camera can hang from <paramref name="pivot"/> towards <paramref name="goal"/> with
    /// <see cref="CollisionMargin"/> to spare: a bundle of rays as wide as the camera's near plane,
    /// against everything solid but the car itself.
    /// </summary>
    private float ClearLength(GameObject car, Vector3 pivot, Vector3 goal)
    {
        var d = goal - pivot;
        float len = d.Length();
        if (len < 1e-4f || Runtime?.Physics is not { } physics) return len;
        var dir = d / len;
        var side = Vector3.Cross(up, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var lift = Vector3.Cross(dir, side);
        var body = car.GetComponent<Rigidbody>();
        var jitter = physics as JitterPhysicsWorld;
        int mask = ~(1 << Layers.Car);
        float reach = len + CollisionMargin, best = reach;
        for (int i = 0; i < 5; i++)
        {
            var offset = i switch { 1 => side, 2 => -side, 3 => lift, 4 => -lift, _ => Vector3.Zero } * CollisionMargin;
            var from = pivot + offset * 0.5f;
            bool hit = jitter is not null
                ? jitter.Raycast(from, dir, reach, out var h, mask, false, body)
                : physics.Raycast(from, dir, reach, out h, mask);
            if (hit && h.Distance < best) best = h.Distance;
        }
        return best >= reach ? len : MathF.Max(0f, best - CollisionMargin);
    }

    private void Look(GameObject car)
    {
        var target = Pivot(car) + heading * (Nearness * NearLookAhead);
        var d = target - Transform.Position;
        if (d.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), up);
    }
}
