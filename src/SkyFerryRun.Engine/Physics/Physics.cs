using System.Numerics;

namespace SkyFerryRun.Engine;

/// <summary>The physics world behind the engine; the vehicles library supplies the real one.</summary>
public interface IPhysicsWorld
{
    /// <summary>Advances the simulation one fixed step and raises trigger and collision callbacks.</summary>
    void Step(float dt);

    /// <summary>Casts a ray against colliders (triggers ignored unless asked); returns the nearest hit.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = false);

    /// <summary>A ray cast that skips the colliders of one body (a car's wheels skip the car itself; null skips none).</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, bool hitTriggers, Rigidbody? ignore);

    /// <summary>The world's gravity, m/s².</summary>
    Vector3 Gravity { get; }

    /// <summary>True while any collider of the object's body is inside the trigger (as of the last step).</summary>
    bool IsInside(Collider trigger, GameObject owner);
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
}

public enum ColliderShape { Box, Sphere, Capsule, Mesh }

/// <summary>
/// A collision shape on an object, in the object's local space. A trigger only reports contacts.
/// Static colliders (no <see cref="Rigidbody"/> above them) are built once when they are enabled.
/// </summary>
public sealed class Collider : Component
{
    public ColliderShape Shape = ColliderShape.Box;
    public bool IsTrigger;
    public Vector3 Center;
    /// <summary>Box size (full extents) in local units.</summary>
    public Vector3 Size = Vector3.One;
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Mesh of a mesh collider (static geometry only).</summary>
    public Mesh? Mesh;
    public float Friction = 0.8f;

    /// <summary>Handle of the physics implementation.</summary>
    public object? Handle;

    /// <summary>
    /// The rigidbody on this object or the nearest ancestor. Asked for every trigger and contact
    /// event of every step, so the answer is kept until the scenes' structure (parents, components)
    /// next changes.
    /// </summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var go = GameObject;
            if (go.Runtime is not { } runtime) return go.GetComponentInParent<Rigidbody>();
            if (!ReferenceEquals(attachedIn, runtime) || attachedVersion != runtime.StructureVersion)
            {
                attached = go.GetComponentInParent<Rigidbody>();
                attachedIn = runtime;
                attachedVersion = runtime.StructureVersion;
            }
            return attached;
        }
    }

    private Rigidbody? attached;
    private Runtime? attachedIn;
    private int attachedVersion;

    public static Collider Box(GameObject go, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var c = go.AddComponent<Collider>();
        c.Shape = ColliderShape.Box;
        c.Size = size;
        c.Center = center;
        c.IsTrigger = trigger;
        return c;
    }
}

/// <summary>A simulated rigid body. The physics implementation keeps the pose and velocities in sync.</summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    /// <summary>Linear drag: velocity is scaled by 1 / (1 + drag · dt) every step.</summary>
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public Vector3 CenterOfMass;

    /// <summary>Handle of the physics implementation.</summary>
    public object? Handle;

    /// <summary>Velocity and angular velocity; reading and writing goes through the physics body when there is one.</summary>
    public IRigidbodyState? State;

    private Vector3 velocity;
    private Vector3 angularVelocity;

    public Vector3 Velocity
    {
        get => State?.Velocity ?? velocity;
        set { if (State is not null) State.Velocity = value; else velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => State?.AngularVelocity ?? angularVelocity;
        set { if (State is not null) State.AngularVelocity = value; else angularVelocity = value; }
    }

    public void AddForce(Vector3 force) => State?.AddForce(force);
    public void AddForceAtPosition(Vector3 force, Vector3 position) => State?.AddForceAtPosition(force, position);

    /// <summary>Moves the body (and its object) to a new pose at once, clearing nothing else.</summary>
    public void MovePose(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        State?.Teleport(position, rotation);
    }
}

public interface IRigidbodyState
{
    Vector3 Velocity { get; set; }
    Vector3 AngularVelocity { get; set; }
    void AddForce(Vector3 force);
    void AddForceAtPosition(Vector3 force, Vector3 position);
    void Teleport(Vector3 position, Quaternion rotation);
}

/// <summary>A collision contact reported to both objects.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    /// <summary>Speed of approach along the normal, m/s.</summary>
    public float RelativeSpeed { get; init; }
}
