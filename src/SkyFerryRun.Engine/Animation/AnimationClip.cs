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
        sorted = keys.OrderBy(k => k.Time).ToArray();
        Keys = sorted;
        Length = keys.Length == 0 ? 0f : keys.Max(k => k.Time);
    }

    public string Name { get; }
    public WrapMode Wrap { get; }
    public IReadOnlyList<PoseKey> Keys { get; }
    private readonly PoseKey[] sorted;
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
        if (sorted.Length == 0) return;
        var t = LocalTime(time);
        var pos = Interpolate(t, Part.Position);
        var euler = Interpolate(t, Part.Euler);
        var scale = Interpolate(t, Part.Scale);
        target.SetLocalPose(pos, euler is { } e ? MathUtil.FromEuler(e) : null, scale);
    }

    private enum Part { Position, Euler, Scale }

    private static Vector3? PartOf(in PoseKey k, Part part) => part switch
    {
        Part.Position => k.Position,
        Part.Euler => k.Euler,
        _ => k.Scale,
    };

    /// <summary>One part of the pose at clip time t, between the keys around t that set it (every frame of every clip: no delegates, no enumerator).</summary>
    private Vector3? Interpolate(float t, Part part)
    {
        int before = -1, after = -1;
        for (int i = 0; i < sorted.Length; i++)
        {
            if (PartOf(sorted[i], part) is null) continue;
            if (sorted[i].Time <= t) before = i;
            else { after = i; break; }
        }
        if (before < 0 && after < 0) return null;
        if (before < 0) return PartOf(sorted[after], part);
        if (after < 0) return PartOf(sorted[before], part);
        ref readonly var a = ref sorted[before];
        ref readonly var b = ref sorted[after];
        var u = (t - a.Time) / (b.Time - a.Time);
        return Vector3.Lerp(PartOf(a, part)!.Value, PartOf(b, part)!.Value, u);
    }
}
