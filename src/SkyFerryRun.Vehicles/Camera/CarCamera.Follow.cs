using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// Follow work of the car camera: the rig's object sits <see cref="Distance"/> behind the car's
/// heading and <see cref="Height"/> above it, eased towards that point every frame, and looks at
/// the car. The near/far zoom eases the two values afterwards.
/// </summary>
public partial class CarCamera
{
    /// <summary>Position smoothing rate per second.</summary>
    public float PositionSmoothing = 7f;
    /// <summary>Heading smoothing rate per second (how fast the camera swings round behind the car).</summary>
    public float HeadingSmoothing = 3.5f;
    /// <summary>Height above the car's origin the camera looks at.</summary>
    public float LookHeight = 1.0f;

    private GameObject? followed;
    private Vector3 heading = Vector3.UnitZ;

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
        heading = FlatForward(car);
        followed = car;
        Transform.Position = Goal(car);
        Look(car);
    }

    private static Vector3 FlatForward(GameObject car)
    {
        var f = car.Transform.Forward;
        f.Y = 0;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private Vector3 Goal(GameObject car) => car.Transform.Position - heading * Distance + Vector3.UnitY * Height;

    private void Follow(GameObject car, float dt)
    {
        if (!ReferenceEquals(car, followed))
        {
            Snap();
            return;
        }
        // Swing behind the direction of travel when moving backwards slowly, else behind the nose.
        var want = FlatForward(car);
        float kh = 1f - MathF.Exp(-HeadingSmoothing * dt);
        var h = Vector3.Lerp(heading, want, kh);
        heading = h.LengthSquared() > 1e-6f ? Vector3.Normalize(h) : want;
        float kp = 1f - MathF.Exp(-PositionSmoothing * dt);
        var goal = Goal(car);
        var pos = Vector3.Lerp(Transform.Position, goal, kp);
        // Never let the camera sink below the car's roof line when it drops quickly.
        float minY = car.Transform.Position.Y + MathF.Min(Height, 0.8f);
        if (pos.Y < minY) pos.Y = minY;
        Transform.Position = pos;
        Look(car);
    }

    private void Look(GameObject car)
    {
        var target = car.Transform.Position + Vector3.UnitY * LookHeight;
        var d = target - Transform.Position;
        if (d.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
