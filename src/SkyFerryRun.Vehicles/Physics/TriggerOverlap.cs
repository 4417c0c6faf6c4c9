using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles;

/// <summary>A collider's shape, pose and world bounds as the trigger tests see them.</summary>
internal readonly struct ColliderPose(RigidBodyShape shape, JVector position, JQuaternion orientation, Vector3 min, Vector3 max)
{
    public readonly RigidBodyShape Shape = shape;
    public readonly JVector Position = position;
    public readonly JQuaternion Orientation = orientation;
    public readonly Vector3 Min = min;
    public readonly Vector3 Max = max;
    /// <summary>A box collider's half extents (zero for other shapes) and its axes in world space.</summary>
    public Vector3 BoxHalf { get; init; }
    public Vector3 AxisX { get; init; }
    public Vector3 AxisY { get; init; }
    public Vector3 AxisZ { get; init; }
}

/// <summary>
/// Whether a trigger volume and a collider overlap. Triggers never enter the Jitter world: after
/// each step they are tested against the colliders of bodies, box against box by separating
/// axes where that can tell, and by Jitter's general convex test otherwise.
/// </summary>
internal static class TriggerOverlap
{
    /// <summary>Where a collider is now: its probe shape (made at this scale) at its world pose, its world bounds and, for a box, its axes.</summary>
    public static ColliderPose PoseOf(Collider c, RigidBodyShape shape, Vector3 scale)
    {
        var t = c.Transform;
        var pos = t.TransformPoint(c.Center);
        var rot = t.Rotation;
        var ext = ColliderShapes.Extent(c, scale);
        // World bounds of the rotated extents.
        var rm = Matrix4x4.CreateFromQuaternion(rot);
        var we = new Vector3(
            MathF.Abs(rm.M11) * ext.X + MathF.Abs(rm.M21) * ext.Y + MathF.Abs(rm.M31) * ext.Z,
            MathF.Abs(rm.M12) * ext.X + MathF.Abs(rm.M22) * ext.Y + MathF.Abs(rm.M32) * ext.Z,
            MathF.Abs(rm.M13) * ext.X + MathF.Abs(rm.M23) * ext.Y + MathF.Abs(rm.M33) * ext.Z);
        var centre = pos;
        if (c.Shape == ColliderShape.Mesh && c.Mesh is { } mesh) centre = t.TransformPoint(c.Center + (mesh.BoundsMax + mesh.BoundsMin) / 2);
        if (c.Shape != ColliderShape.Box) return new ColliderPose(shape, JitterPhysicsWorld.ToJ(pos), JitterPhysicsWorld.ToJ(rot), centre - we, centre + we);
        return new ColliderPose(shape, JitterPhysicsWorld.ToJ(pos), JitterPhysicsWorld.ToJ(rot), centre - we, centre + we)
        {
            BoxHalf = ext,
            AxisX = new Vector3(rm.M11, rm.M12, rm.M13),
            AxisY = new Vector3(rm.M21, rm.M22, rm.M23),
            AxisZ = new Vector3(rm.M31, rm.M32, rm.M33),
        };
    }

    /// <summary>
    /// Whether two colliders at these poses overlap: their bounds first, then the cheap box tests,
    /// and Jitter's general test only where those cannot tell.
    /// </summary>
    public static bool Overlaps(in ColliderPose a, in ColliderPose b)
    {
        if (a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z) return false;
        int boxed = BoxTest(a, b);
        if (boxed == 0) boxed = BoxTest(b, a);
        if (boxed == 0) boxed = BoxBoxTest(a, b);
        if (boxed != 0) return boxed > 0;
        var sa = a.Shape;
        var sb = b.Shape;
        return NarrowPhase.Overlap(sa, sb, a.Orientation, b.Orientation, a.Position, b.Position);
    }

    /// <summary>
    /// Compares <paramref name="other"/>'s world bounds with the box of <paramref name="box"/> along
    /// the box's three axes: 1 when the bounds lie inside the box (so the shape within them does),
    /// -1 when they lie outside its slab on some axis (so the shapes are apart), 0 when only the
    /// shapes can tell. Boxes are most of the triggers, and fail zones under a track hold resting
    /// bodies step after step.
    /// </summary>
    private static int BoxTest(in ColliderPose box, in ColliderPose other)
    {
        var half = box.BoxHalf;
        if (half == Vector3.Zero) return 0;
        var c = (other.Min + other.Max) * 0.5f;
        var h = (other.Max - other.Min) * 0.5f;
        var d = c - JitterPhysicsWorld.ToV(box.Position);
        int x = Slab(d, h, box.AxisX, half.X), y = Slab(d, h, box.AxisY, half.Y), z = Slab(d, h, box.AxisZ, half.Z);
        if (x < 0 || y < 0 || z < 0) return -1;
        return x > 0 && y > 0 && z > 0 ? 1 : 0;
    }

    /// <summary>
    /// Two boxes: 1 when a point lies inside both by a margin, -1 when the face normal of either or
    /// the cross of an edge of each parts them by a margin, 0 when they are within the margin of
    /// touching and only the shapes' test can tell. A box that moves through a zone crossing its
    /// faces (a slider block under a fail zone's edge) needs this every step, and the general test
    /// costs many times as much.
    /// </summary>
    private static int BoxBoxTest(in ColliderPose a, in ColliderPose b)
    {
        if (a.BoxHalf == Vector3.Zero || b.BoxHalf == Vector3.Zero) return 0;
        // The shapes' own half sizes (a box shape is at least a millimetre across).
        var ba = new OrientedBox(JitterPhysicsWorld.ToV(a.Position), a.AxisX, a.AxisY, a.AxisZ, Vector3.Max(a.BoxHalf, new Vector3(5e-4f)));
        var bb = new OrientedBox(JitterPhysicsWorld.ToV(b.Position), b.AxisX, b.AxisY, b.AxisZ, Vector3.Max(b.BoxHalf, new Vector3(5e-4f)));
        var d = bb.C - ba.C;
        // Well above the rounding of positions and sizes at a level's scale.
        float margin = 1e-3f + 4e-6f * (MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z) + ba.H.X + ba.H.Y + ba.H.Z + bb.H.X + bb.H.Y + bb.H.Z);

        // A common point: each centre, and each box's point nearest the other's centre.
        if (bb.Holds(bb.C, margin) && ba.Holds(bb.C, margin)) return 1;
        if (ba.Holds(ba.C, margin) && bb.Holds(ba.C, margin)) return 1;
        var nearA = ba.Nearest(bb.C, margin);
        if (ba.Holds(nearA, margin) && bb.Holds(nearA, margin)) return 1;
        var nearB = bb.Nearest(ba.C, margin);
        if (ba.Holds(nearB, margin) && bb.Holds(nearB, margin)) return 1;

        // Separating axes: the six face normals, then the crosses of an edge of each.
        if (Apart(ba, bb, d, ba.X, margin) || Apart(ba, bb, d, ba.Y, margin) || Apart(ba, bb, d, ba.Z, margin)
            || Apart(ba, bb, d, bb.X, margin) || Apart(ba, bb, d, bb.Y, margin) || Apart(ba, bb, d, bb.Z, margin))
            return -1;
        if (ApartCross(ba, bb, d, ba.X, margin) || ApartCross(ba, bb, d, ba.Y, margin) || ApartCross(ba, bb, d, ba.Z, margin)) return -1;
        return 0;
    }

    /// <summary>True when the two boxes' extents along the unit direction u leave a gap wider than the margin.</summary>
    private static bool Apart(in OrientedBox a, in OrientedBox b, Vector3 d, Vector3 u, float margin)
        => MathF.Abs(Vector3.Dot(d, u)) - a.Reach(u) - b.Reach(u) > margin;

    private static bool ApartCross(in OrientedBox a, in OrientedBox b, Vector3 d, Vector3 axis, float margin)
    {
        // Near-parallel edges give no usable direction; the face normals cover them.
        var l = Vector3.Cross(axis, b.X);
        float n = l.Length();
        if (n > 1e-3f && Apart(a, b, d, l / n, margin)) return true;
        l = Vector3.Cross(axis, b.Y);
        n = l.Length();
        if (n > 1e-3f && Apart(a, b, d, l / n, margin)) return true;
        l = Vector3.Cross(axis, b.Z);
        n = l.Length();
        return n > 1e-3f && Apart(a, b, d, l / n, margin);
    }

    /// <summary>A box in world space: centre, unit axes and half sizes.</summary>
    private readonly struct OrientedBox(Vector3 c, Vector3 x, Vector3 y, Vector3 z, Vector3 h)
    {
        public readonly Vector3 C = c, X = x, Y = y, Z = z, H = h;

        /// <summary>Half the box's extent along a unit direction.</summary>
        public float Reach(Vector3 u)
            => H.X * MathF.Abs(Vector3.Dot(X, u)) + H.Y * MathF.Abs(Vector3.Dot(Y, u)) + H.Z * MathF.Abs(Vector3.Dot(Z, u));

        /// <summary>True when p lies inside the box by more than the margin.</summary>
        public bool Holds(Vector3 p, float margin)
        {
            var r = p - C;
            return MathF.Abs(Vector3.Dot(r, X)) < H.X - margin
                && MathF.Abs(Vector3.Dot(r, Y)) < H.Y - margin
                && MathF.Abs(Vector3.Dot(r, Z)) < H.Z - margin;
        }

        /// <summary>The point of the box, shrunk by one and a half margins, nearest p.</summary>
        public Vector3 Nearest(Vector3 p, float margin)
        {
            var r = p - C;
            var k = Vector3.Max(H - new Vector3(margin * 1.5f), Vector3.Zero);
            return C
                + X * Math.Clamp(Vector3.Dot(r, X), -k.X, k.X)
                + Y * Math.Clamp(Vector3.Dot(r, Y), -k.Y, k.Y)
                + Z * Math.Clamp(Vector3.Dot(r, Z), -k.Z, k.Z);
        }
    }

    /// <summary>Where bounds of centre offset <paramref name="d"/> and half size <paramref name="h"/> lie along one box axis: 1 within, -1 beyond, 0 across its faces.</summary>
    private static int Slab(Vector3 d, Vector3 h, Vector3 axis, float limit)
    {
        float dist = MathF.Abs(Vector3.Dot(d, axis));
        float reach = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
        if (dist - reach > limit) return -1;
        return dist + reach <= limit ? 1 : 0;
    }
}
