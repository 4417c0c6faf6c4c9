using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// The garage camera: frames the car whose zone the walker stands in, and otherwise follows the
/// walker down the showroom aisle.
/// </summary>
public sealed class GarageCamera : Component
{
    public GarageWalker? Walker;
    /// <summary>The cars on display, by car number.</summary>
    public GameObject[] DisplayCars = [];
    /// <summary>Offset of the camera from what it looks at.</summary>
    public Vector3 Offset = new(0, 3.2f, -8.5f);
    public float Smoothing = 4f;
    /// <summary>How far in front of the camera the walker is kept at least.</summary>
    public float WalkerDepth = 5.5f;

    public override void Start() => Snap();

    private (Vector3 eye, Vector3 target) Goal()
    {
        Vector3 target;
        if (Walker is not null && Walker.ZoneCar >= 0 && Walker.ZoneCar < DisplayCars.Length)
            target = DisplayCars[Walker.ZoneCar].Transform.Position + new Vector3(0, 0.8f, 0);
        else if (Walker is not null)
            target = Walker.Transform.Position + new Vector3(0, 1.0f, 3f);
        else
            target = Transform.Position + Transform.Forward;
        var eye = target + Offset;
        // Framing a car, stand far enough back that the walker in front of it stays in view too.
        if (Walker is not null) eye.Z = MathF.Min(eye.Z, Walker.Transform.Position.Z - WalkerDepth);
        return (eye, target);
    }

    private Vector3 look;

    private void Snap()
    {
        var (eye, target) = Goal();
        look = target;
        Transform.Position = eye;
        Transform.LookAt(look);
    }

    public override void LateUpdate()
    {
        var (eye, target) = Goal();
        float t = 1 - MathF.Exp(-Smoothing * Time.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, eye, t);
        look = Vector3.Lerp(look, target, t);
        Transform.LookAt(look);
    }
}
