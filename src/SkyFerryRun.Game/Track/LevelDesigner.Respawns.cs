using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Track;

/// <summary>
/// Where a level's respawn points may stand. A respawned car is put at the point facing the way the
/// point faces (the way the track runs there), with the engine off and nothing holding it, so a
/// point needs: a fixed, flat straight piece under the whole of the longest car, laid the way the
/// racing line runs; no fail zone, obstacle, finish or other rule volume near it; no moving prop
/// within reach; and, when a jump or a loop follows, room enough before it for the slowest car to
/// get up to that feature's speed from a standstill.
/// </summary>
internal static class RespawnSpots
{
    /// <summary>Height of a respawn point over the track surface (the car settles onto its wheels from there).</summary>
    public const float Lift = 1.2f;
    /// <summary>Half the longest car's length plus a metre: track needed ahead of and behind the point.</summary>
    private const float Reach = 3.5f;
    /// <summary>Half the widest car's width plus a little.</summary>
    private const float HalfWidth = 1.3f;
    /// <summary>Space kept between the car and any rule volume.</summary>
    private const float Margin = 1f;
    /// <summary>Volumes a car may stand in or next to: they change nothing by being touched at rest.</summary>
    private static readonly HashSet<string> Harmless = ["PickUp", "Untagged", "none"];

    /// <summary>
    /// Metres the slowest car of the garage (on the stunt tuning) needs from a standstill to reach a
    /// speed, measured on a flat straight: 40 km/h in 12 m, 60 in 33, 80 in 74, 100 in 151, 120 in 307.
    /// </summary>
    private static readonly (float Kmh, float Metres)[] RunUpTable = [(0, 0), (40, 12), (60, 33), (80, 74), (100, 151), (120, 307)];

    private static float RunUp(float kmh)
    {
        for (int i = 1; i < RunUpTable.Length; i++)
            if (kmh <= RunUpTable[i].Kmh)
            {
                var (k0, m0) = RunUpTable[i - 1];
                var (k1, m1) = RunUpTable[i];
                return m0 + (m1 - m0) * (kmh - k0) / (k1 - k0) + 15;
            }
        return RunUpTable[^1].Metres + 15;
    }

    /// <summary>Shortest spacing along the line the points are spread at (a short course gets one every this many metres).</summary>
    private const float MinSpacing = 100f;
    /// <summary>The points are spread so a course has about this many gaps between them.</summary>
    private const float Gaps = 10f;

    /// <summary>
    /// Respawn points spread along the course, each at <see cref="Lift"/> over a good spot of the
    /// racing line and facing along it: x, y, z and the yaw in degrees. A sunk car goes back to the
    /// point it drove over last, so the points are laid for the longest stretch of line without one
    /// to be short: from each point (and from the start) the next is the furthest good spot within
    /// the spacing, or the first one past it where there is none.
    /// </summary>
    public static List<float[]> Choose(LevelData level, int most)
    {
        var path = level.Path;
        var along = new float[path.Count];
        for (int i = 1; i < path.Count; i++) along[i] = along[i - 1] + Vector3.Distance(path[i - 1].Position, path[i].Position);
        var features = Features(level, along);

        var good = new List<(int Mark, float Yaw)>();
        for (int i = 1; i + 1 < path.Count; i++)
        {
            var p = path[i].Position;
            // Not on the start deck (36 m long): the attempt itself starts there.
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(level.Start[0], level.Start[2])) <= 40) continue;
            var way = path[i + 1].Position - path[i - 1].Position;
            float heading = MathF.Atan2(way.X, way.Z) * 180 / MathF.PI;
            if (OnFlatPiece(level, p, heading) is not { } yaw || !ClearOfVolumes(level, p, yaw) || !ClearOfProps(level, p)) continue;
            if (features.Any(f => f.At > along[i] && f.At - along[i] < RunUp(f.Kmh))) continue;
            good.Add((i, yaw));
        }

        float spacing = Math.Max(MinSpacing, along[^1] / Gaps);
        var chosen = new List<(int Mark, float Yaw)>();
        float from = 0;
        int next = 0;
        while (next < good.Count && chosen.Count < most)
        {
            int pick = next;
            while (pick + 1 < good.Count && along[good[pick + 1].Mark] <= from + spacing) pick++;
            chosen.Add(good[pick]);
            from = along[good[pick].Mark];
            if (from + spacing >= along[^1]) break;
            next = pick + 1;
        }
        return chosen.Select(c => (Point: path[c.Mark].Position + new Vector3(0, Lift, 0), c.Yaw))
            .Select(c => new[] { MathF.Round(c.Point.X, 3), MathF.Round(c.Point.Y, 3), MathF.Round(c.Point.Z, 3), c.Yaw }).ToList();
    }

    /// <summary>Jump take-offs and loop entries: where along the line they are and the speed they need.</summary>
    private static List<(float At, float Kmh)> Features(LevelData level, float[] along)
    {
        var starts = level.Volumes.Where(v => v.Tag == "JUMP").Select(v => LevelData.V(v.Pos))
            .Concat(level.Pieces.Where(p => p.Kind == "loop").Select(p => LevelData.V(p.Pos)));
        var list = new List<(float, float)>();
        foreach (var s in starts)
        {
            int nearest = 0;
            for (int i = 1; i < level.Path.Count; i++)
                if (Vector3.DistanceSquared(level.Path[i].Position, s) < Vector3.DistanceSquared(level.Path[nearest].Position, s)) nearest = i;
            list.Add((along[nearest], level.Path[nearest].Kmh));
        }
        return list;
    }

    /// <summary>Degrees between two headings, 0 to 180.</summary>
    private static float Apart(float a, float b)
    {
        float d = (((a - b) % 360) + 360) % 360;
        return d > 180 ? 360 - d : d;
    }

    /// <summary>
    /// The yaw of the fixed, level straight piece (or still platform) under the point when it is laid
    /// the way the line runs (<paramref name="heading"/>) and carries the whole car's footprint; else null.
    /// </summary>
    private static float? OnFlatPiece(LevelData level, Vector3 p, float heading)
    {
        foreach (var piece in level.Pieces)
        {
            if (Apart(piece.Yaw, heading) > 1f) continue;
            var local = Vector3.Transform(p - LevelData.V(piece.Pos), Quaternion.Inverse(MathUtil.FromEuler(new Vector3(0, piece.Yaw, 0))));
            if (Math.Abs(local.Y) > 0.05f) continue;
            float halfWidth, from, to;
            switch (piece.Kind)
            {
                case "straight" or "beam" when Math.Abs(piece.Rise) < 1e-3f:
                    (halfWidth, from, to) = (piece.Width / 2, 0, piece.Length);
                    break;
                case "platform" when piece.Move is null && piece.Size is { Length: 3 } size:
                    (halfWidth, from, to) = (size[0] / 2, -size[2] / 2, size[2] / 2);
                    break;
                default:
                    continue;
            }
            if (Math.Abs(local.X) <= halfWidth - HalfWidth - 0.3f && local.Z >= from + Reach && local.Z <= to - Reach)
                return MathF.Round((((piece.Yaw % 360) + 360) % 360), 3);
        }
        return null;
    }

    /// <summary>No rule volume (fail zone, obstacle, finish, start, checkpoint, jump marker, bay) overlaps the car's footprint and margin.</summary>
    private static bool ClearOfVolumes(LevelData level, Vector3 p, float yaw)
    {
        var car = Footprint(new Vector2(p.X, p.Z), yaw, new Vector2(HalfWidth + Margin, Reach + Margin));
        foreach (var v in level.Volumes)
        {
            if (Harmless.Contains(v.Tag)) continue;
            var pos = LevelData.V(v.Pos);
            var size = LevelData.V(v.Size);
            if (pos.Y > p.Y + 3 || pos.Y + size.Y < p.Y - 1) continue;
            if (Overlap(car, Footprint(new Vector2(pos.X, pos.Z), v.Yaw, new Vector2(size.X / 2, size.Z / 2)))) return false;
        }
        return true;
    }

    /// <summary>No spinning, sliding, swinging or falling prop (nor the trigger that sets one off) within reach.</summary>
    private static bool ClearOfProps(LevelData level, Vector3 p)
    {
        var at = new Vector2(p.X, p.Z);
        foreach (var prop in level.Props)
        {
            var size = LevelData.V(prop.Size);
            float reach = Math.Max(size.X, Math.Max(size.Y, size.Z)) + (prop.Kind == "slider" ? Math.Abs(prop.Value) : 0);
            var pos = LevelData.V(prop.Pos);
            if (Vector2.Distance(at, new Vector2(pos.X, pos.Z)) < reach + Reach + Margin) return false;
            if (prop.Trigger is { Length: >= 3 } t && Vector2.Distance(at, new Vector2(t[0], t[2])) < 4 + Reach + Margin) return false;
        }
        return true;
    }

    /// <summary>Corners of a rectangle in the ground plane (x, z) turned by <paramref name="yaw"/> degrees.</summary>
    private static Vector2[] Footprint(Vector2 centre, float yaw, Vector2 half)
    {
        float a = yaw * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        // Yaw 0 faces +Z and grows towards +X: the local x axis is (cos, -sin), the local z axis (sin, cos).
        var ax = new Vector2(c, -s) * half.X;
        var az = new Vector2(s, c) * half.Y;
        return [centre + ax + az, centre + ax - az, centre - ax - az, centre - ax + az];
    }

    /// <summary>Separating-axis test of two rectangles.</summary>
    private static bool Overlap(Vector2[] a, Vector2[] b)
    {
        foreach (var poly in new[] { a, b })
            for (int i = 0; i < 2; i++)
            {
                var edge = poly[i + 1] - poly[i];
                var axis = new Vector2(-edge.Y, edge.X);
                float aMin = float.MaxValue, aMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue;
                foreach (var q in a) { float d = Vector2.Dot(q, axis); aMin = Math.Min(aMin, d); aMax = Math.Max(aMax, d); }
                foreach (var q in b) { float d = Vector2.Dot(q, axis); bMin = Math.Min(bMin, d); bMax = Math.Max(bMax, d); }
                if (aMax < bMin || bMax < aMin) return false;
            }
        return true;
    }
}
