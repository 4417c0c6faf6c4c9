using System.Numerics;

namespace SkyFerryRun.Engine;

/// <summary>A point on a track's centre line: top-surface centre, driving direction and surface normal.</summary>
public readonly record struct TrackFrame(Vector3 Position, Vector3 Forward, Vector3 Up, float Distance)
{
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Up, Forward));
}

/// <summary>Track pieces: each starts at the origin heading +Z with its top surface at y = 0.</summary>
public static partial class MeshFactory
{
    // ---- centre lines -------------------------------------------------------------------------

    /// <summary>A straight line that climbs <paramref name="rise"/> over <paramref name="length"/>.</summary>
    public static TrackFrame[] StraightFrames(float length, float rise = 0f)
    {
        var end = new Vector3(0, rise, length);
        var fwd = Vector3.Normalize(end);
        var up = Vector3.Normalize(Vector3.Cross(fwd, Vector3.UnitX));
        return [new TrackFrame(Vector3.Zero, fwd, up, 0f), new TrackFrame(end, fwd, up, end.Length())];
    }

    /// <summary>
    /// An arc of <paramref name="radius"/> turning by <paramref name="angleDeg"/> (positive turns
    /// towards +X, as yaw grows), climbing <paramref name="rise"/>, with its outer edge raised by
    /// <paramref name="bankDeg"/>.
    /// </summary>
    public static TrackFrame[] CurveFrames(float radius, float angleDeg, float rise = 0f, float bankDeg = 0f, int segments = 0)
    {
        float total = MathF.Abs(angleDeg) * MathUtil.Deg2Rad;
        float side = MathF.Sign(angleDeg);
        int n = segments > 0 ? segments : Math.Max(2, (int)MathF.Ceiling(total / (8f * MathUtil.Deg2Rad)));
        float arc = total * radius;
        var frames = new TrackFrame[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float u = i / (float)n, phi = total * u;
            var p = new Vector3(side * radius * (1 - MathF.Cos(phi)), rise * u, radius * MathF.Sin(phi));
            var flat = new Vector3(side * MathF.Sin(phi), 0, MathF.Cos(phi));
            var fwd = Vector3.Normalize(flat * arc + new Vector3(0, rise, 0));
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
            var up = Vector3.Normalize(Vector3.Cross(fwd, right));
            // Bank: roll about the driving direction so the outside of the turn is higher, easing in
            // from flat at both ends so the piece meets its neighbours without a step.
            var roll = Quaternion.CreateFromAxisAngle(fwd, side * bankDeg * MathF.Sin(MathF.PI * u) * MathUtil.Deg2Rad);
            up = Vector3.Normalize(Vector3.Transform(up, roll));
            frames[i] = new TrackFrame(p, fwd, up, MathF.Sqrt(arc * arc + rise * rise) * u);
        }
        return frames;
    }

    /// <summary>
    /// A vertical loop of <paramref name="radius"/> (half its height) that shifts sideways by
    /// <paramref name="shift"/> so its exit passes beside its entry. With <paramref name="easing"/>
    /// above 0 the radius at heading angle θ is radius·(1 + easing·cos θ): wide at the bottom, where
    /// the car enters fast, and tight at the top, where it is slowest; the exit then lies
    /// π·radius·easing further on than the entry (the two legs cross beside each other).
    /// </summary>
    public static TrackFrame[] LoopFrames(float radius, float shift, int segments = 48, float easing = 0f, float leadIn = 0f)
    {
        // The climbing half, integrated along its length: the curvature grows from 0 over leadIn
        // metres (no sudden pull at the entry), then follows radius·(1 + easing·cos θ). The falling
        // half is its mirror image about the vertical through the top.
        var half = new List<(float Y, float Z, float Theta)> { (0, 0, 0) };
        float y = 0, z = 0, theta = 0, s = 0, ds = 0.05f;
        while (theta < MathF.PI)
        {
            float k = 1f / (radius * (1 + easing * MathF.Cos(theta)));
            if (leadIn > 0) k *= Math.Min(1f, (s + ds / 2) / leadIn);
            float mid = theta + k * ds / 2;
            y += MathF.Sin(mid) * ds; z += MathF.Cos(mid) * ds; theta += k * ds; s += ds;
            half.Add((y, z, Math.Min(theta, MathF.PI)));
        }
        float halfLength = s, zTop = z;
        var frames = new TrackFrame[segments + 1];
        float distance = 0f;
        var previous = Vector3.Zero;
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments;
            float along = u * 2 * halfLength;
            bool falling = along > halfLength;
            float h = falling ? 2 * halfLength - along : along;
            int j = Math.Clamp((int)MathF.Round(h / ds), 0, half.Count - 1);
            var (py, pz, th) = half[j];
            if (falling) { pz = 2 * zTop - pz; th = MathF.Tau - th; }
            var p = new Vector3(shift * u, py, pz);
            var fwd = Vector3.Normalize(new Vector3(shift / (2 * halfLength), MathF.Sin(th), MathF.Cos(th)));
            // Towards the centre of curvature, square to the direction of travel.
            var inward = new Vector3(0, MathF.Cos(th), -MathF.Sin(th));
            var up = Vector3.Normalize(inward - Vector3.Dot(inward, fwd) * fwd);
            if (i > 0) distance += Vector3.Distance(previous, p);
            previous = p;
            frames[i] = new TrackFrame(p, fwd, up, distance);
        }
        return frames;
    }

    // ---- meshes ---------------------------------------------------------------------------------

    /// <summary>A slab swept along frames: top surface, underside, both sides and end caps.</summary>
    public static Mesh TrackSweep(IReadOnlyList<TrackFrame> frames, float width, float thickness, string name = "track")
    {
        var b = new MeshBuilder(name);
        float hw = width / 2;
        Vector3 L(TrackFrame f) => f.Position - f.Right * hw;
        Vector3 R(TrackFrame f) => f.Position + f.Right * hw;
        Vector3 Down(TrackFrame f) => -f.Up * thickness;
        for (int i = 0; i + 1 < frames.Count; i++)
        {
            var f0 = frames[i]; var f1 = frames[i + 1];
            float v0 = f0.Distance, v1 = f1.Distance;
            Face(b, L(f0), R(f0), R(f1), L(f1), (f0.Up + f1.Up) / 2, 0, width, v0, v1);
            Face(b, L(f0) + Down(f0), L(f1) + Down(f1), R(f1) + Down(f1), R(f0) + Down(f0), -(f0.Up + f1.Up) / 2, 0, width, v0, v1);
            Face(b, L(f0), L(f1), L(f1) + Down(f1), L(f0) + Down(f0), -(f0.Right + f1.Right) / 2, 0, thickness, v0, v1);
            Face(b, R(f0), R(f0) + Down(f0), R(f1) + Down(f1), R(f1), (f0.Right + f1.Right) / 2, 0, thickness, v0, v1);
        }
        var s = frames[0]; var e = frames[^1];
        Face(b, L(s), L(s) + Down(s), R(s) + Down(s), R(s), -s.Forward, 0, width, 0, thickness);
        Face(b, L(e), R(e), R(e) + Down(e), L(e) + Down(e), e.Forward, 0, width, 0, thickness);
        return b.Build();
    }

    /// <summary>Two painted stripes along the edges and a dashed centre line, a hair above the surface.</summary>
    public static Mesh TrackLines(IReadOnlyList<TrackFrame> frames, float width, float stripe = 0.35f, bool centreLine = true)
    {
        var b = new MeshBuilder("track-lines");
        const float lift = 0.02f;
        float hw = width / 2;
        for (int i = 0; i + 1 < frames.Count; i++)
        {
            var f0 = frames[i]; var f1 = frames[i + 1];
            Vector3 P(TrackFrame f, float x) => f.Position + f.Right * x + f.Up * lift;
            var n = (f0.Up + f1.Up) / 2;
            Face(b, P(f0, -hw), P(f0, -hw + stripe), P(f1, -hw + stripe), P(f1, -hw), n, 0, 1, 0, 1);
            Face(b, P(f0, hw - stripe), P(f0, hw), P(f1, hw), P(f1, hw - stripe), n, 0, 1, 0, 1);
        }
        if (centreLine && frames.Count >= 2)
        {
            float total = frames[^1].Distance;
            for (float d = 1f; d + 2f < total; d += 5f)
            {
                var a = At(frames, d); var c = At(frames, d + 2.5f);
                Vector3 P(TrackFrame f, float x) => f.Position + f.Right * x + f.Up * lift;
                Face(b, P(a, -0.12f), P(a, 0.12f), P(c, 0.12f), P(c, -0.12f), a.Up, 0, 1, 0, 1);
            }
        }
        return b.Build();
    }

    /// <summary>The frame at a distance along the line (linear between samples).</summary>
    public static TrackFrame At(IReadOnlyList<TrackFrame> frames, float distance)
    {
        for (int i = 0; i + 1 < frames.Count; i++)
        {
            var a = frames[i]; var c = frames[i + 1];
            if (distance > c.Distance && i + 2 < frames.Count) continue;
            float u = c.Distance > a.Distance ? Math.Clamp((distance - a.Distance) / (c.Distance - a.Distance), 0f, 1f) : 0f;
            return new TrackFrame(Vector3.Lerp(a.Position, c.Position, u), Vector3.Normalize(Vector3.Lerp(a.Forward, c.Forward, u)),
                Vector3.Normalize(Vector3.Lerp(a.Up, c.Up, u)), distance);
        }
        return frames[0];
    }

    public static Mesh TrackStraight(float length, float width, float thickness = 0.6f) => TrackSweep(StraightFrames(length), width, thickness, "straight");
    public static Mesh TrackRamp(float length, float width, float rise, float thickness = 0.6f) => TrackSweep(StraightFrames(length, rise), width, thickness, "ramp");
    public static Mesh TrackCurve(float radius, float angleDeg, float width, float rise = 0f, float thickness = 0.6f) => TrackSweep(CurveFrames(radius, angleDeg, rise), width, thickness, "curve");
    public static Mesh TrackBankedTurn(float radius, float angleDeg, float width, float bankDeg, float thickness = 0.6f) => TrackSweep(CurveFrames(radius, angleDeg, 0, bankDeg), width, thickness, "bank");
    public static Mesh TrackLoop(float radius, float width, float shift, float thickness = 0.5f) => TrackSweep(LoopFrames(radius, shift), width, thickness, "loop");
    public static Mesh TrackBeam(float length, float width = 2.6f, float thickness = 0.5f) => TrackSweep(StraightFrames(length), width, thickness, "beam");

    /// <summary>A platform: a box whose top face is at y = 0.</summary>
    public static Mesh TrackPlatform(Vector3 size) => Box(size, new Vector3(0, -size.Y / 2, 0));

    /// <summary>
    /// Terrain from a height field: heights[z, x] on a grid of <paramref name="cell"/> units,
    /// centred on the origin; vertex colours run from <paramref name="low"/> to <paramref name="high"/> by height.
    /// </summary>
    public static Mesh Terrain(float[,] heights, float cell, Color low, Color high)
    {
        int nz = heights.GetLength(0), nx = heights.GetLength(1);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in heights) { min = Math.Min(min, h); max = Math.Max(max, h); }
        var b = new MeshBuilder("terrain");
        float ox = -(nx - 1) * cell / 2, oz = -(nz - 1) * cell / 2;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                float h = heights[z, x];
                b.CurrentColor = Color.Lerp(low, high, max > min ? (h - min) / (max - min) : 0f);
                b.Vertex(new Vector3(ox + x * cell, h, oz + z * cell), Vector3.UnitY, new Vector2(x * cell, z * cell));
            }
        for (int z = 0; z + 1 < nz; z++)
            for (int x = 0; x + 1 < nx; x++)
            {
                int a = z * nx + x, r = a + 1, f = a + nx, fr = f + 1;
                // Same winding as the top face of Box: left-back, right-back, right-front.
                b.Triangle(a, r, fr);
                b.Triangle(a, fr, f);
            }
        var mesh = b.Build();
        mesh.RecalculateNormals();
        FixUpwardNormals(mesh);
        return mesh;
    }

    private static void FixUpwardNormals(Mesh mesh)
    {
        var n = mesh.Normals;
        for (int i = 0; i < n.Length; i++) if (n[i].Y < 0) n[i] = -n[i];
    }

    /// <summary>
    /// A quad with an explicit outward normal, wound the same way as the faces of <see cref="Box"/>
    /// so every generated mesh shares one convention.
    /// </summary>
    private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, float u0, float u1, float v0, float v1)
    {
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        // Box's top face (a→b = +X, b→c = +Z) has Cross(b - a, c - a) opposite its outward normal.
        bool flip = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) > 0;
        if (flip) (p1, p3) = (p3, p1);
        int i = b.Vertex(p0, n, new Vector2(u0, v0));
        b.Vertex(p1, n, new Vector2(u1, v0));
        b.Vertex(p2, n, new Vector2(u1, v1));
        b.Vertex(p3, n, new Vector2(u0, v1));
        b.Triangle(i, i + 1, i + 2);
        b.Triangle(i, i + 2, i + 3);
    }
}
