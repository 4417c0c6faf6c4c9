using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// A camera rig that follows a target object: late in every frame it eases its position onto the
/// target's and turns to the target's horizontal heading, both with exponential smoothing. The
/// rig's children carry the camera and its offset.
/// </summary>
public sealed class FollowTargetCamera : Component
{
    /// <summary>The camera rig created last on this thread (headless games on other threads have their own).</summary>
    [ThreadStatic] public static FollowTargetCamera? instance;

    public Transform? Target;
    /// <summary>Position smoothing rate per second.</summary>
    public float PositionFolowForce = 5.0f;
    /// <summary>Rotation smoothing rate per second.</summary>
    public float RotationFolowForce = 5.0f;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void AssignTarget(Transform target) => Target = target;

    public override void LateUpdate() => FollowStep(Time.DeltaTime);

    /// <summary>One follow step with frame time <paramref name="dt"/>.</summary>
    public void FollowStep(float dt)
    {
        if (Target is not { } target || target.GameObject.IsDestroyed) return;
        var d = Vector3.Transform(Vector3.UnitZ, target.Rotation);
        d.Y = 0;
        float len = d.Length();
        d = len > 0 ? d / len : Vector3.UnitZ;
        var pos = Transform.Position;
        Transform.Position = Vector3.Lerp(pos, target.Position, Math.Clamp(PositionFolowForce * dt, 0f, 1f));
        var look = MathUtil.LookRotation(d, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(RotationFolowForce * dt, 0f, 1f));
    }
}
