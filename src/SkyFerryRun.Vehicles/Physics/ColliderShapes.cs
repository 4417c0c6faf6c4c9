using System.Numerics;
using Jitter2.Collision.Shapes;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>The Jitter shapes that stand for the engine's colliders, and their extents.</summary>
internal static class ColliderShapes
{
    /// <summary>A convex shape of a collider at unit pose, with the collider's scale baked in.</summary>
    public static RigidBodyShape Convex(Collider c, Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        switch (c.Shape)
        {
            case ColliderShape.Sphere:
                return new SphereShape(MathF.Max(1e-3f, c.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
            case ColliderShape.Capsule:
            {
                float r = MathF.Max(1e-3f, c.Radius * MathF.Max(scale.X, scale.Z));
                float len = MathF.Max(0f, c.Height * scale.Y - 2 * r);
                return len < 1e-3f ? new SphereShape(r) : new CapsuleShape(r, len);
            }
            case ColliderShape.Mesh when c.Mesh is { } m:
            {
                m.RecalculateBounds();
                var size = (m.BoundsMax - m.BoundsMin) * scale;
                return new TransformedShape(new BoxShape(JitterPhysicsWorld.ToJ(Vector3.Max(size, new Vector3(1e-3f)))), JitterPhysicsWorld.ToJ((m.BoundsMax + m.BoundsMin) / 2 * scale));
            }
            default:
                return new BoxShape(JitterPhysicsWorld.ToJ(Vector3.Max(c.Size * scale, new Vector3(1e-3f))));
        }
    }

    /// <summary>Half the size of a collider's shape along its own axes, with its scale baked in.</summary>
    public static Vector3 Extent(Collider c, Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        return c.Shape switch
        {
            ColliderShape.Sphere => new Vector3(c.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))),
            ColliderShape.Capsule => new Vector3(c.Radius * scale.X, c.Height * scale.Y / 2, c.Radius * scale.Z),
            ColliderShape.Mesh when c.Mesh is { } m => (m.BoundsMax - m.BoundsMin) * scale / 2,
            _ => c.Size * scale / 2,
        };
    }
}
