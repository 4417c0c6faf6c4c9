using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

/// <summary>Which colliders the trigger pass finds inside which triggers, against answers worked out apart from it.</summary>
public class TriggerOverlapTests
{
    private static GameObject KinematicBox(World w, string name, Vector3 size)
    {
        var go = w.Scene.CreateRoot(name);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        Collider.Box(go, size);
        return go;
    }

    private static Quaternion RandomRotation(Random rng, bool yawOnly)
    {
        if (yawOnly) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rng.NextDouble() * Math.PI * 2));
        var q = new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
        return Quaternion.Normalize(q);
    }

    private static Vector3 RandomSize(Random rng, float min, float max)
        => new(min + (float)rng.NextDouble() * (max - min), min + (float)rng.NextDouble() * (max - min), min + (float)rng.NextDouble() * (max - min));

    [Fact]
    public void Box_inside_box_trigger_agrees_with_the_shape_test_at_random_poses()
    {
        var w = new World(ground: false);
        var rng = new Random(1234);
        var wrong = new List<string>();
        int inside = 0, cases = 0;
        for (int i = 0; i < 600; i++)
        {
            // Long thin zones and blocks crossing their faces (as a slider block under a fail zone's
            // edge), cubes at any angle, and boxes set a hair apart or a hair into each other.
            int kind = i % 4;
            var zoneSize = kind == 0 ? new Vector3(4, 2, 40) : RandomSize(rng, 0.3f, 6f);
            var blockSize = RandomSize(rng, 0.3f, 4f);
            var zoneRot = kind == 3 ? Quaternion.Identity : RandomRotation(rng, yawOnly: kind == 0);
            var blockRot = kind == 3 ? Quaternion.Identity : RandomRotation(rng, yawOnly: kind <= 1);
            var zonePos = new Vector3(300 + (float)rng.NextDouble() * 50, (float)rng.NextDouble(), -200 + (float)rng.NextDouble() * 50);
            Vector3 offset;
            if (kind == 3)
            {
                // Face to face along one axis: apart or overlapping by 0.5 mm to 5 cm.
                int axis = rng.Next(3);
                float gap = (rng.Next(2) == 0 ? -1 : 1) * (0.0005f + (float)rng.NextDouble() * 0.05f);
                var reach = (zoneSize + blockSize) / 2;
                offset = axis switch
                {
                    0 => new Vector3(reach.X + gap, 0.1f, 0.2f),
                    1 => new Vector3(0.1f, reach.Y + gap, 0.2f),
                    _ => new Vector3(0.2f, 0.1f, reach.Z + gap),
                };
            }
            else
            {
                var reach = (zoneSize.Length() + blockSize.Length()) / 2;
                offset = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * reach * 1.6f;
            }
            var zone = w.Box("Zone", zonePos, zoneSize, zoneRot, trigger: true);
            var mover = KinematicBox(w, "Block", blockSize);
            mover.Transform.Position = zonePos + offset;
            mover.Transform.Rotation = blockRot;
            w.Frames(1);

            var ta = zone.Transform;
            var tb = mover.Transform;
            bool expected = NarrowPhase.Overlap(
                new BoxShape(zoneSize.X, zoneSize.Y, zoneSize.Z), new BoxShape(blockSize.X, blockSize.Y, blockSize.Z),
                ToJ(ta.Rotation), ToJ(tb.Rotation), ToJ(ta.Position), ToJ(tb.Position));
            bool found = w.Physics.IsInside(zone.GetComponent<Collider>()!, mover.GetComponent<Collider>()!);
            w.Runtime.Destroy(zone);
            w.Runtime.Destroy(mover);
            cases++;
            if (expected) inside++;
            if (found != expected) wrong.Add($"case {i} (kind {kind}): shapes {(expected ? "overlap" : "apart")}, trigger pass says {(found ? "inside" : "outside")}");
        }
        Assert.Empty(wrong);
        // Both answers came up often enough for the comparison to mean something.
        Assert.InRange(inside, cases / 5, cases * 4 / 5);
    }

    [Fact]
    public void Many_triggers_find_exactly_the_movers_inside_them_as_triggers_move_appear_and_switch_off()
    {
        var w = new World(ground: false);
        var rng = new Random(99);
        var zones = new List<(GameObject go, Collider col)>();
        GameObject AddZone(string name, Vector3 at, Vector3 size)
        {
            var go = w.Box(name, at, size, trigger: true);
            zones.Add((go, go.GetComponent<Collider>()!));
            return go;
        }
        // Edges on a quarter-metre lattice; the movers' edges stay at least 7.5 cm off it, so no
        // pair is ever within rounding of touching.
        float Lattice(double r, float span) => MathF.Round((float)r * span * 4) / 4;
        for (int i = 0; i < 150; i++)
        {
            var size = new Vector3(0.5f + MathF.Round((float)rng.NextDouble() * 24) / 2, 2, 0.5f + MathF.Round((float)rng.NextDouble() * 24) / 2);
            // Some zones float above the movers' height: they share cells with them but never hold them.
            float y = i % 10 == 0 ? 10 : 1;
            AddZone("Zone" + i, new Vector3(Lattice(rng.NextDouble(), 300) - 150, y, Lattice(rng.NextDouble(), 300) - 150), size);
        }
        // Zones larger than the whole layout.
        AddZone("Sea", new Vector3(0, 1, 0), new Vector3(800, 2, 600));
        AddZone("Strip", new Vector3(20, 1, 0), new Vector3(6, 2, 1000));

        var movers = new List<(GameObject go, Collider col)>();
        for (int i = 0; i < 3; i++)
        {
            var go = KinematicBox(w, "Mover" + i, new Vector3(1.1f));
            movers.Add((go, go.GetComponent<Collider>()!));
        }
        Vector3 Spot() => new(Lattice(rng.NextDouble(), 300) - 150 + 0.125f, 0.5f, Lattice(rng.NextDouble(), 300) - 150 + 0.125f);

        static bool Overlap(Vector3 ca, Vector3 sa, Vector3 cb, Vector3 sb)
            => MathF.Abs(ca.X - cb.X) * 2 < sa.X + sb.X && MathF.Abs(ca.Y - cb.Y) * 2 < sa.Y + sb.Y && MathF.Abs(ca.Z - cb.Z) * 2 < sa.Z + sb.Z;

        var wrong = new List<string>();
        int heldBySmall = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame == 60)
                // A few zones move (they are then checked on their own) ...
                for (int k = 0; k < 3; k++) zones[k].go.Transform.Position += new Vector3(7.25f, 0, -3.5f);
            if (frame == 100)
                // ... then many at once, and new ones appear.
            {
                for (int k = 10; k < 70; k++) zones[k].go.Transform.Position += new Vector3(-12.5f, 0, 4.75f);
                for (int k = 0; k < 10; k++) AddZone("Late" + k, new Vector3(Lattice(rng.NextDouble(), 300) - 150, 1, Lattice(rng.NextDouble(), 300) - 150), new Vector3(8, 2, 8));
            }
            if (frame == 160)
                for (int k = 80; k < 90; k++) zones[k].col.Enabled = false;

            // Mostly near zones, now and then anywhere.
            foreach (var m in movers)
            {
                var target = rng.Next(3) == 0 ? Spot() : zones[rng.Next(zones.Count)].go.Transform.Position;
                m.go.Transform.Position = new Vector3(MathF.Round(target.X * 4) / 4 + 0.125f, 0.5f, MathF.Round(target.Z * 4) / 4 + 0.125f);
            }
            w.Frames(1);

            foreach (var (zgo, zcol) in zones)
                foreach (var (mgo, mcol) in movers)
                {
                    bool expected = zcol.Enabled && Overlap(zgo.Transform.Position, zcol.Size, mgo.Transform.Position, mcol.Size);
                    bool found = w.Physics.IsInside(zcol, mcol);
                    if (expected && zgo.Name is not ("Sea" or "Strip")) heldBySmall++;
                    if (found != expected) wrong.Add($"frame {frame}: {mgo.Name} {(expected ? "inside" : "outside")} {zgo.Name}, trigger pass says {(found ? "inside" : "outside")}");
                }
        }
        Assert.Empty(wrong.Take(20));
        // The small zones were visited, not just the two that cover everything.
        Assert.True(heldBySmall > 300, $"only {heldBySmall} pairs were inside small zones");
    }

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
