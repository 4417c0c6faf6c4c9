/*
 * Tests the camera rig that follows a target's position and heading, by calling its follow step
 * directly with chosen frame times. Rig builds a one-scene headless runtime holding a rig and a
 * target; a test then assigns the target, takes one step and compares the two transforms. The step
 * closes a share of the gap equal to five times the frame time, and the rig takes only the
 * target's heading, not its pitch.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun.Game.Tests.Track;

public class FollowTargetCameraTests
{
    private static (FollowTargetCamera rig, GameObject target) Rig(Quaternion targetRotation, Vector3? targetAt = null)
    {
        var rt = new Runtime(Services.CreateHeadless());
        GameObject? rigObj = null, target = null;
        rt.Scenes.Register(new SceneDefinition("S", s =>
        {
            rigObj = s.CreateRoot("Rig");
            rigObj.AddComponent<FollowTargetCamera>();
            target = s.CreateRoot("Target");
            target.Transform.Position = targetAt ?? new Vector3(10, 2, -4);
            target.Transform.Rotation = targetRotation;
        }));
        // Loading runs the scene callback at once and so fills both captured variables; before
        // this call they are null.
        rt.Scenes.LoadImmediate(0);
        return (rigObj!.GetComponent<FollowTargetCamera>()!, target!);
    }

    private static Vector3 Fwd(Transform t) => Vector3.Transform(Vector3.UnitZ, t.Rotation);

    [Fact]
    public void Without_a_target_nothing_moves_and_the_last_rig_is_published()
    {
        var (rig, _) = Rig(Quaternion.Identity);
        // The instance is static and shared by all rigs. xUnit runs the tests of one class in
        // turn, so no other test here replaces it meanwhile.
        Assert.Same(rig, FollowTargetCamera.instance);
        rig.Transform.Position = new Vector3(1, 2, 3);
        rig.FollowStep(0.5f);
        Assert.Equal(new Vector3(1, 2, 3), rig.Transform.Position);
        Assert.Equal(Quaternion.Identity, rig.Transform.Rotation);
    }

    [Fact]
    public void A_quarter_second_frame_lands_exactly_on_the_target_and_its_heading()
    {
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var (rig, target) = Rig(heading);
        rig.AssignTarget(target.Transform);
        // Five times 0.25 is 1.25, but the share stops at 1, so the rig lands on the target
        // instead of overshooting by a quarter of the gap.
        rig.FollowStep(0.25f);
        Assert.True(Vector3.Distance(target.Transform.Position, rig.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Fwd(target.Transform), Fwd(rig.Transform)) < 1e-3f);
    }

    [Fact]
    public void Each_frame_closes_five_times_the_frame_time_of_the_gap()
    {
        var (rig, target) = Rig(Quaternion.Identity, new Vector3(10, 0, 0));
        rig.AssignTarget(target.Transform);
        rig.FollowStep(0.02f);
        // 5 × 0.02 = 0.1 of the 10 m gap, so the rig moves 1 m.
        Assert.Equal(1f, rig.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(-90f)]
    [InlineData(90f)]
    public void A_target_pointing_straight_up_or_down_turns_the_rig_to_world_forward(float pitch)
    {
        // At ±90° the target's forward has no horizontal part, so there is no heading to take and
        // world forward is used.
        var (rig, target) = Rig(Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathUtil.Deg2Rad));
        // The rig starts turned away, so facing world forward afterwards proves that the step
        // turned it.
        rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f);
        rig.AssignTarget(target.Transform);
        rig.FollowStep(1f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Fwd(rig.Transform)) < 1e-3f, $"forward {Fwd(rig.Transform)}");
    }

    [Fact]
    public void A_target_pitched_80_degrees_nose_down_gives_a_full_heading_and_an_upright_rig()
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        // The right-hand rotation applies first: the nose pitches down, then the whole is yawed.
        // Only cos 80°, about 0.17, of the forward vector stays horizontal, yet the rig must reach
        // the full heading.
        var pitched = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 80f * MathUtil.Deg2Rad);
        var (rig, target) = Rig(pitched);
        rig.AssignTarget(target.Transform);
        rig.FollowStep(0.5f);
        var f = Fwd(rig.Transform);
        Assert.Equal(0f, f.Y, 3);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, yaw), f) < 1e-3f);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitY, rig.Transform.Rotation).Y, 3);
    }
}
