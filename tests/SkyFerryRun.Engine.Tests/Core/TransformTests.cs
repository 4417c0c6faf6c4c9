/*
 * Checks that a transform's world rotation and scale match its chain of parents after each kind of
 * change. FromChain works out the expected values from local ones alone, and AssertFollowsChain
 * compares them with what the transform reports.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class TransformTests
{
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>The world rotation and scale worked out from the chain of local values, parent first.</summary>
    private static (Quaternion rotation, Vector3 scale) FromChain(Transform t)
    {
        if (t.Parent is not { } p) return (t.LocalRotation, t.LocalScale);
        var (pr, ps) = FromChain(p);
        // The parent's rotation stands on the left, and scales multiply by component: (2, 1, 1)
        // under (1, 3, 1) gives (2, 3, 1).
        return (Quaternion.Normalize(pr * t.LocalRotation), ps * t.LocalScale);
    }

    private static void AssertFollowsChain(Transform t)
    {
        var (rotation, scale) = FromChain(t);
        // Compared without tolerance, so the transform must reach its values by equivalent
        // arithmetic, normalizing included.
        Assert.Equal(rotation, t.Rotation);
        Assert.Equal(scale, t.LossyScale);
    }

    [Fact]
    public void World_rotation_and_scale_follow_every_change_up_the_parents()
    {
        var w = new TestWorld();
        var root = w.Spawn("root");
        var mid = new GameObject("mid", root);
        var leaf = new GameObject("leaf", mid);
        leaf.Transform.LocalRotation = Yaw(10);
        leaf.Transform.LocalScale = new Vector3(2, 1, 1);
        // Read once, so a kept answer exists before each change.
        AssertFollowsChain(leaf.Transform);

        root.Transform.LocalRotation = Yaw(30);
        AssertFollowsChain(leaf.Transform);
        mid.Transform.LocalScale = new Vector3(1, 3, 1);
        AssertFollowsChain(leaf.Transform);
        // Goes through the world setter this time, which must reach the children just as a local
        // change does.
        root.Transform.Rotation = Yaw(-45);
        AssertFollowsChain(mid.Transform);
        AssertFollowsChain(leaf.Transform);
        leaf.Transform.Rotate(new Vector3(0, 0, 15));
        AssertFollowsChain(leaf.Transform);

        // Moving under another parent, keeping the world pose or the local one.
        var other = w.Spawn("other");
        other.Transform.LocalRotation = Yaw(90);
        other.Transform.LocalScale = new Vector3(0.5f);
        var before = leaf.Transform.Rotation;
        leaf.SetParent(other, worldPositionStays: true);
        AssertFollowsChain(leaf.Transform);
        // A quaternion and its negative are the same rotation, hence Abs; a value near 1 means
        // that the world rotation was kept.
        Assert.True(MathF.Abs(Quaternion.Dot(before, leaf.Transform.Rotation)) > 0.9999f);
        leaf.SetParent(mid, worldPositionStays: false);
        AssertFollowsChain(leaf.Transform);
        leaf.SetParent(null);
        AssertFollowsChain(leaf.Transform);
    }
}
