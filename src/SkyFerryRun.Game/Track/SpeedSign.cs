using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// A speed sign by the track: the km/h a jump or a hard bend just past it wants, shown on the sign
/// to a car coming along the sign's forward direction, and on the speedometer as the next cue.
/// </summary>
public sealed class SpeedSign : Component
{
    public int Kmh;

    /// <summary>How far ahead (m) a sign counts as the next cue.</summary>
    public const float CueRange = 160f;

    /// <summary>
    /// The sign among <paramref name="signs"/> that a car at <paramref name="position"/> heading
    /// <paramref name="forward"/> meets next: ahead of it within <see cref="CueRange"/>, not far to
    /// the side, and facing the same way it drives; null when none is.
    /// </summary>
    public static SpeedSign? Next(IEnumerable<SpeedSign> signs, System.Numerics.Vector3 position, System.Numerics.Vector3 forward)
    {
        var flat = new System.Numerics.Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return null;
        flat = System.Numerics.Vector3.Normalize(flat);
        SpeedSign? best = null;
        float nearest = float.MaxValue;
        foreach (var s in signs)
        {
            if (s.IsDestroyed || !s.GameObject.ActiveInHierarchy) continue;
            var t = s.Transform;
            var to = t.Position - position;
            to.Y = 0;
            float ahead = System.Numerics.Vector3.Dot(to, flat);
            float side = MathF.Sqrt(MathF.Max(0, to.LengthSquared() - ahead * ahead));
            if (ahead <= 0 || ahead > CueRange || side > 25) continue;
            if (System.Numerics.Vector3.Dot(t.Forward, flat) < 0.5f) continue;
            if (ahead < nearest) { nearest = ahead; best = s; }
        }
        return best;
    }
}
