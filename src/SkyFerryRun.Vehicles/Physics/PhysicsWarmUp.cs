using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>
/// Runs the physics code paths a scene's first frames use (bodies of every collider shape, a ground
/// mesh large enough to go in as chunks, a car on its wheel rays, a walking character, a trigger,
/// ray casts) in a small private world, so their code is compiled before a real scene needs it.
/// Meant for a worker thread: it builds its own headless runtime and leaves no state behind.
/// </summary>
public static class PhysicsWarmUp
{
    private static int done;

    /// <summary>Runs once per process; later calls return at once.</summary>
    public static void Run()
    {
        if (Interlocked.Exchange(ref done, 1) != 0) return;
        Exercise();
    }

    /// <summary>Builds the private world and drives it for a moment; returns where the car ended up.</summary>
    public static Vector3 Exercise()
    {
        var runtime = new Runtime(Services.CreateHeadless());
        VehicleServices.AddTo(runtime);
        Scene? scene = null;
        runtime.Scenes.Register(new SceneDefinition("PhysicsWarmUp", s => scene = s));
        using var physics = JitterPhysicsWorld.Attach(runtime);
        physics.Deterministic = true;
        runtime.Scenes.LoadImmediate(0);
        var s = scene!;

        // Ground: a subdivided plane (a chunked mesh collider) and a box beside it.
        var ground = s.CreateRoot("Ground");
        var gc = ground.AddComponent<Collider>();
        gc.Shape = ColliderShape.Mesh;
        gc.Mesh = MeshFactory.Plane(200, 200, 24);
        var slab = s.CreateRoot("Slab");
        slab.Transform.Position = new Vector3(0, -0.5f, 150);
        Collider.Box(slab, new Vector3(50, 1, 50));
        var ball = s.CreateRoot("Ball");
        ball.Transform.Position = new Vector3(20, 0.5f, 0);
        var bc = ball.AddComponent<Collider>();
        bc.Shape = ColliderShape.Sphere;
        var post = s.CreateRoot("Post");
        post.Transform.Position = new Vector3(-20, 1, 0);
        var pc = post.AddComponent<Collider>();
        pc.Shape = ColliderShape.Capsule;
        var zone = s.CreateRoot("Zone");
        zone.Transform.Position = new Vector3(0, 1, 8);
        Collider.Box(zone, new Vector3(6, 2, 4), trigger: true);
        var crate = s.CreateRoot("Crate");
        crate.Transform.Position = new Vector3(6, 2, 0);
        Collider.Box(crate, Vector3.One);
        crate.AddComponent<Rigidbody>().Mass = 40;

        var car = runtime.Instantiate(CarCatalog.Build(0), new Vector3(0, 0.6f, 0), Quaternion.Identity).GetComponent<CarController>()!;
        car.AcceptPlayerInput = false;
        var walker = s.CreateRoot("Walker");
        walker.Transform.Position = new Vector3(-6, 0.9f, 0);
        var character = walker.AddComponent<ThirdPersonCharacter>();
        character.CameraTransform = ground.Transform;
        character.AcceptPlayerInput = false;
        character.AutoMove = new Vector2(0, 1);

        for (int i = 0; i < 60; i++)
        {
            car.Throttle = i < 45 ? 1f : 0f;
            car.Brake = i < 45 ? 0f : 1f;
            car.Steer = i is > 10 and < 20 ? 0.5f : 0f;
            runtime.Tick(1f / 60f);
        }
        physics.Raycast(new Vector3(3, 10, 3), -Vector3.UnitY, 50, out _);
        var end = car.Transform.Position;
        runtime.Scenes.LoadImmediate(0);
        runtime.Tick(1f / 60f);
        return end;
    }
}
