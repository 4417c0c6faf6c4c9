using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Draws rigid bodies between their last two physics steps, so motion looks smooth when the
/// display rate and the 100 Hz physics step do not line up. The simulation is untouched: only
/// the drawn pose of a body (and everything under it) is corrected, and a camera that follows a
/// body (<see cref="IBodyFollowCamera"/>) moves by that body's correction so the two keep their simulated distance.
/// </summary>
internal sealed class BodyInterpolation
{
    private struct Poses
    {
        public Vector3 PrevPos, CurPos;
        public Quaternion PrevRot, CurRot;
        public long Step;
    }

    private readonly Runtime runtime;
    private readonly Dictionary<Rigidbody, Poses> poses = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, Matrix4x4?> frameCache = new(ReferenceEqualityComparer.Instance);
    private List<Rigidbody> bodies = new();
    private long bodiesFrame = -1;
    private long step;
    private long cacheFrame = -1;

    /// <summary>A body that moved farther than this between two steps was placed, not simulated: it is drawn where it is.</summary>
    public const float TeleportDistance = 4f;

    public BodyInterpolation(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.FixedStepped += OnFixedStep;
    }

    public bool Enabled { get; set; } = true;

    private void OnFixedStep()
    {
        if (runtime.Physics is null) return;
        step++;
        if (bodiesFrame != runtime.Time.FrameCount)
        {
            bodiesFrame = runtime.Time.FrameCount;
            bodies = runtime.FindObjectsOfType<Rigidbody>();
            if (poses.Count > bodies.Count * 2 + 16)
                foreach (var dead in poses.Keys.Where(b => b.IsDestroyed).ToArray()) poses.Remove(dead);
        }
        foreach (var b in bodies)
        {
            if (b.IsDestroyed || b.IsKinematic) continue;
            var pos = b.Transform.Position;
            var rot = b.Transform.Rotation;
            poses[b] = poses.TryGetValue(b, out var p) && p.Step == step - 1
                ? new Poses { PrevPos = p.CurPos, PrevRot = p.CurRot, CurPos = pos, CurRot = rot, Step = step }
                : new Poses { PrevPos = pos, PrevRot = rot, CurPos = pos, CurRot = rot, Step = step };
        }
    }

    /// <summary>The interpolated pose of a body, or null to draw it as it is.</summary>
    public (Vector3 pos, Quaternion rot)? Interpolated(Rigidbody b)
    {
        if (!Enabled || !poses.TryGetValue(b, out var p) || p.Step != step) return null;
        // Moved since the last step (a reset, a respawn): the pose in the scene wins.
        if (b.Transform.Position != p.CurPos || b.Transform.Rotation != p.CurRot) return null;
        if (Vector3.DistanceSquared(p.PrevPos, p.CurPos) > TeleportDistance * TeleportDistance) return null;
        float a = runtime.Time.FixedAlpha;
        return (Vector3.Lerp(p.PrevPos, p.CurPos, a), Quaternion.Slerp(p.PrevRot, p.CurRot, a));
    }

    /// <summary>The matrix that moves an object's world matrix from its body's simulated pose to the drawn one (row vectors: world * correction).</summary>
    public Matrix4x4? Correction(GameObject go)
    {
        if (cacheFrame != runtime.Time.FrameCount) { frameCache.Clear(); cacheFrame = runtime.Time.FrameCount; }
        if (frameCache.TryGetValue(go, out var cached)) return cached;
        Matrix4x4? result = null;
        var body = go.GetComponentInParent<Rigidbody>();
        if (body is not null && Interpolated(body) is { } ip)
        {
            var t = body.Transform;
            var scale = Matrix4x4.CreateScale(t.LossyScale);
            var cur = scale * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            var drawn = scale * Matrix4x4.CreateFromQuaternion(ip.rot) * Matrix4x4.CreateTranslation(ip.pos);
            if (Matrix4x4.Invert(cur, out var inv)) result = inv * drawn;
        }
        frameCache[go] = result;
        return result;
    }

    /// <summary>How far to move the camera so it keeps its place relative to the body it follows.</summary>
    public Vector3 CameraOffset(Camera cam)
    {
        var follow = cam.GetComponentInParent<IBodyFollowCamera>() ?? cam.GetComponent<IBodyFollowCamera>();
        if (follow?.FollowedBody is not { } body || Interpolated(body) is not { } ip) return Vector3.Zero;
        return ip.pos - body.Transform.Position;
    }
}
