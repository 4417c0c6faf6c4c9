/*
 * Generates box, plane, cylinder and sphere meshes from their dimensions, and holds the builder
 * that collects the geometry. Each shape creates its own MeshBuilder, adds vertices, joins them
 * into triangles by index and returns the result of Build. Corners are ordered so that the cross
 * product of a triangle's first two edges points out of the solid, or up for the plane, and
 * reordering them turns a face around. The track and terrain code in the other half of MeshFactory
 * feeds the same builder.
 */
using System.Numerics;

namespace SkyFerryRun.Engine;

/// <summary>Generated meshes. Every mesh has normals and UVs; UVs of boxes are in world units for tiling.</summary>
public static partial class MeshFactory
{
    /// <summary>A box of the given full size centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Vector3? center = null)
    {
        // A platform passes minus half its height here: with size.Y = 2 the centre is at y = -1
        // and the top face lands at y = 0.
        var c = center ?? Vector3.Zero;
        var h = size / 2;
        // In each face U follows the edge a-b and V the edge b-c, so the two sizes passed must
        // match those edges. The +X face goes up Y first and then along Z, hence size.Y, size.Z.
        var b = new MeshBuilder("box");
        // +X, -X, +Y, -Y, +Z, -Z faces
        b.Quad(c + new Vector3(h.X, -h.Y, -h.Z), c + new Vector3(h.X, h.Y, -h.Z), c + new Vector3(h.X, h.Y, h.Z), c + new Vector3(h.X, -h.Y, h.Z), size.Y, size.Z);
        b.Quad(c + new Vector3(-h.X, -h.Y, h.Z), c + new Vector3(-h.X, h.Y, h.Z), c + new Vector3(-h.X, h.Y, -h.Z), c + new Vector3(-h.X, -h.Y, -h.Z), size.Y, size.Z);
        b.Quad(c + new Vector3(-h.X, h.Y, -h.Z), c + new Vector3(-h.X, h.Y, h.Z), c + new Vector3(h.X, h.Y, h.Z), c + new Vector3(h.X, h.Y, -h.Z), size.Z, size.X);
        b.Quad(c + new Vector3(-h.X, -h.Y, h.Z), c + new Vector3(-h.X, -h.Y, -h.Z), c + new Vector3(h.X, -h.Y, -h.Z), c + new Vector3(h.X, -h.Y, h.Z), size.Z, size.X);
        b.Quad(c + new Vector3(h.X, -h.Y, h.Z), c + new Vector3(h.X, h.Y, h.Z), c + new Vector3(-h.X, h.Y, h.Z), c + new Vector3(-h.X, -h.Y, h.Z), size.Y, size.X);
        b.Quad(c + new Vector3(-h.X, -h.Y, -h.Z), c + new Vector3(-h.X, h.Y, -h.Z), c + new Vector3(h.X, h.Y, -h.Z), c + new Vector3(h.X, -h.Y, -h.Z), size.Y, size.X);
        return b.Build();
    }

    /// <summary>A flat plane on XZ facing up, of the given size, subdivided for water waves.</summary>
    public static Mesh Plane(float width, float depth, int divisions = 1)
    {
        var b = new MeshBuilder("plane");
        // Zero or negative divisions still give one cell, which also keeps n usable as a divisor
        // below.
        int n = Math.Max(1, divisions);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // A cell's right edge uses the same expression as the next cell's left edge, so
                // neighbours meet exactly although they share no vertices.
                float x0 = -width / 2 + width * x / n, x1 = -width / 2 + width * (x + 1) / n;
                float z0 = -depth / 2 + depth * z / n, z1 = -depth / 2 + depth * (z + 1) / n;
                // Starting at z1 makes a-b run along +X and a-d along -Z, whose cross product is
                // +Y, so Quad derives an upward normal.
                b.Quad(new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), new Vector3(x0, 0, z0), x1 - x0, z1 - z0, uvOrigin: new Vector2(x0, z0));
            }
        return b.Build();
    }

    /// <summary>A cylinder along Y centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool caps = true)
    {
        var b = new MeshBuilder("cylinder");
        float h = height / 2;
        for (int i = 0; i < segments; i++)
        {
            // Angles grow from +X towards +Z. The last segment ends at U = 1 instead of wrapping
            // to 0, so the texture doesn't run backwards across the seam.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            int s = b.VertexCount;
            // Side normals point straight out from the axis, so adjacent segments shade as one
            // round surface even though each adds its own four vertices.
            b.Vertex(p0 + new Vector3(0, -h, 0), Vector3.Normalize(p0), new Vector2(i / (float)segments, 0));
            b.Vertex(p1 + new Vector3(0, -h, 0), Vector3.Normalize(p1), new Vector2((i + 1) / (float)segments, 0));
            b.Vertex(p1 + new Vector3(0, h, 0), Vector3.Normalize(p1), new Vector2((i + 1) / (float)segments, 1));
            b.Vertex(p0 + new Vector3(0, h, 0), Vector3.Normalize(p0), new Vector2(i / (float)segments, 1));
            b.Triangle(s, s + 2, s + 1);
            b.Triangle(s, s + 3, s + 2);
            if (caps)
            {
                // Caps need their own rim vertices because their normals point along Y, which
                // keeps the edge sharp. Dividing by radius, which must not be zero, maps the rim
                // to a circle in UV space: at angle 0 it gives (1, 0.5).
                int t = b.VertexCount;
                b.Vertex(new Vector3(0, h, 0), Vector3.UnitY, new Vector2(0.5f, 0.5f));
                b.Vertex(p0 + new Vector3(0, h, 0), Vector3.UnitY, new Vector2(0.5f + p0.X / radius / 2, 0.5f + p0.Z / radius / 2));
                b.Vertex(p1 + new Vector3(0, h, 0), Vector3.UnitY, new Vector2(0.5f + p1.X / radius / 2, 0.5f + p1.Z / radius / 2));
                b.Triangle(t, t + 2, t + 1);
                int u = b.VertexCount;
                b.Vertex(new Vector3(0, -h, 0), -Vector3.UnitY, new Vector2(0.5f, 0.5f));
                b.Vertex(p0 + new Vector3(0, -h, 0), -Vector3.UnitY, new Vector2(0.5f + p0.X / radius / 2, 0.5f + p0.Z / radius / 2));
                b.Vertex(p1 + new Vector3(0, -h, 0), -Vector3.UnitY, new Vector2(0.5f + p1.X / radius / 2, 0.5f + p1.Z / radius / 2));
                b.Triangle(u, u + 1, u + 2);
            }
        }
        return b.Build();
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 24)
    {
        var b = new MeshBuilder("sphere");
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            // The extra column repeats the first one's positions with U = 1, closing the texture
            // seam. The defaults give 13 × 25 = 325 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, so c lies directly below a: with 24 segments,
                // a = 0 gives c = 25. At each pole one triangle of the pair shrinks to practically
                // nothing, as the whole row sits on one point.
                int a = r * (segments + 1) + s, c = a + segments + 1;
                b.Triangle(a, a + 1, c);
                b.Triangle(a + 1, c + 1, c);
            }
        return b.Build();
    }
}

/// <summary>Accumulates vertices and triangles (counter-clockwise seen from the front) into a mesh.</summary>
public sealed class MeshBuilder(string name = "mesh")
{
    /// <summary>
    /// The four vertex lists run in parallel: entry i of each describes vertex i, so anything that
    /// adds a position must add to the other three as well.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();
    /// <summary>
    /// Set by the first vertex that isn't white and not reset afterwards; it decides whether Build
    /// emits a colour array.
    /// </summary>
    private bool anyColor;

    public int VertexCount => positions.Count;
    /// <summary>
    /// Stamped on vertices as they are added, so set it beforehand; changing it leaves earlier
    /// vertices as they were.
    /// </summary>
    public Color CurrentColor { get; set; } = Color.White;

    /// <summary>
    /// Returns the new vertex's index, which callers keep as the base for their Triangle calls.
    /// </summary>
    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(CurrentColor);
        if (CurrentColor != Color.White) anyColor = true;
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A quad a-b-c-d (counter-clockwise from the front) with a flat normal; UVs span uSize × vSize.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float uSize = 1, float vSize = 1, Vector2? uvOrigin = null)
    {
        // Only a, b and d determine the normal, so c is expected to lie in their plane.
        var n = Vector3.Cross(b - a, d - a);
        // A quad with no area, such as a side of a box with zero height, has no direction to
        // normalize; it gets the up vector instead of NaN.
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        var o = uvOrigin ?? Vector2.Zero;
        int i = Vertex(a, n, o);
        Vertex(b, n, o + new Vector2(uSize, 0));
        Vertex(c, n, o + new Vector2(uSize, vSize));
        Vertex(d, n, o + new Vector2(0, vSize));
        Triangle(i, i + 1, i + 2);
        Triangle(i, i + 2, i + 3);
    }

    /// <summary>Appends another mesh transformed by a matrix.</summary>
    public void Append(Mesh m, Matrix4x4 transform)
    {
        // Taken before anything is added, because the appended mesh counts its indices from 0:
        // with 10 vertices already here, its index 2 becomes 12.
        int start = positions.Count;
        for (int i = 0; i < m.Positions.Length; i++)
        {
            positions.Add(Vector3.Transform(m.Positions[i], transform));
            // TransformNormal ignores the translation, and normalizing takes out the length change
            // a scale causes.
            normals.Add(Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], transform)));
            // Missing UVs are filled with zero to keep the lists the same length.
            uvs.Add(m.Uvs.Length > i ? m.Uvs[i] : Vector2.Zero);
            var col = m.Colors is { } mc ? mc[i] * CurrentColor : CurrentColor;
            colors.Add(col);
            if (col != Color.White) anyColor = true;
        }
        foreach (var idx in m.Indices) indices.Add(start + idx);
    }

    /// <summary>
    /// Copies the lists without clearing them, so a later call returns everything added so far.
    /// Bounds are computed last because they depend on the positions.
    /// </summary>
    public Mesh Build()
    {
        var mesh = new Mesh
        {
            Name = name,
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Colors = anyColor ? colors.ToArray() : null,
            Indices = indices.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
