using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

/// <summary>A headless runtime with a Jitter world and a scene to put things in; stepped frame by frame at 60 fps.</summary>
internal sealed class World
{
    public readonly Runtime Runtime;
    public readonly JitterPhysicsWorld Physics;
    public readonly Scene Scene;

    public World(bool ground = true, float groundSize = 4000f)
    {
        Runtime = new Runtime(Services.CreateHeadless());
        VehicleServices.AddTo(Runtime);
        Scene? scene = null;
        Runtime.Scenes.Register(new SceneDefinition("Test", s => scene = s));
        Physics = JitterPhysicsWorld.Attach(Runtime);
        Runtime.Scenes.LoadImmediate(0);
        Scene = scene!;
        if (ground)
        {
            // Tiles rather than one huge box: contact precision suffers with very large shapes.
            const float tile = 200f;
            int n = Math.Max(1, (int)MathF.Ceiling(groundSize / tile));
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                    Box("Ground", new Vector3((i - (n - 1) / 2f) * tile, -0.5f, (j - (n - 1) / 2f) * tile), new Vector3(tile, 1, tile));
        }
        Runtime.Tick(0f);
    }

    public GameObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool trigger = false, string? tag = null)
    {
        var go = Scene.CreateRoot(name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        if (tag is not null) go.Tag = tag;
        Collider.Box(go, size, trigger: trigger);
        return go;
    }

    public CarController Car(int index = 0, Vector3? at = null, Quaternion? rotation = null)
    {
        var car = Runtime.Instantiate(CarCatalog.Build(index), at ?? new Vector3(0, 0.3f, 0), rotation ?? Quaternion.Identity);
        return car.GetComponent<CarController>()!;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    /// <summary>Runs frames until the condition holds or the time is up; returns whether it held.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        int n = (int)(maxSeconds * 60);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Runtime.Tick(1f / 60f);
        }
        return condition();
    }
}
