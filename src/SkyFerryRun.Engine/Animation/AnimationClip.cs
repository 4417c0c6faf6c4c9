using System.Numerics;

namespace SkyFerryRun.Engine;

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>One key of a clip: a local pose at a time. Null parts of the pose are left alone.</summary>
public readonly record struct PoseKey(float Time, Vector3? Position = null, Vector3? Euler = null, Vector3? Scale = null);

/// <summary>
/// A keyframed clip that drives an object's local position, rotation (Euler degrees, interpolated
/// per axis so full turns work) and scale. Clips are shared between copies of a template, so a clip
/// holds no playback state.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, WrapMode wrap, params PoseKey[] keys)
    {
        Name = name;
        Wrap = wrap;
        Keys = keys.OrderBy(k => k.Time).ToArray();
        Length = keys.Length == 0 ? 0f : keys.Max(k => k.Time);
    }

    public string Name { get; }
    public WrapMode Wrap { get; }
    public IReadOnlyList<PoseKey> Keys { get; }
    public float Length { get; }

    /// <summary>Clip-local time for a playing time, after the wrap mode.</summary>
    public float LocalTime(float time)
    {
        if (Length <= 0f) return 0f;
        switch (Wrap)
        {
            case WrapMode.Loop:
                return time % Length;
            case WrapMode.PingPong:
                var t = time % (2 * Length);
                return t <= Length ? t : 2 * Length - t;
            default:
                return Math.Clamp(time, 0f, Length);
        }
    }

    /// <summary>True once a non-repeating clip has run to its end.</summary>
    public bool IsFinishedAt(float time) => Wrap == WrapMode.Once && time >= Length;

    /// <summary>Writes the pose at a playing time into a transform.</summary>
    public void Sample(Transform target, float time)
    {
        if (Keys.Count == 0) return;
        var t = LocalTime(time);
        var pos = Interpolate(t, k => k.Position);
        var euler = Interpolate(t, k => k.Euler);
        var scale = Interpolate(t, k => k.Scale);
        if (pos is { } p) target.LocalPosition = p;
        if (euler is { } e) target.LocalRotation = MathUtil.FromEuler(e);
        if (scale is { } s) target.LocalScale = s;
    }

    private Vector3? Interpolate(float t, Func<PoseKey, Vector3?> part)
    {
        PoseKey? before = null, after = null;
        foreach (var k in Keys)
        {
            if (part(k) is null) continue;
            if (k.Time <= t) before = k;
            else { after = k; break; }
        }
        if (before is null && after is null) return null;
        if (before is null) return part(after!.Value);
        if (after is null) return part(before.Value);
        var a = before.Value; var b = after.Value;
        var u = (t - a.Time) / (b.Time - a.Time);
        return Vector3.Lerp(part(a)!.Value, part(b)!.Value, u);
    }
}
