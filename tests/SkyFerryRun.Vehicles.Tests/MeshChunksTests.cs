using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Vehicles.Tests;

/// <summary>How a large mesh is cut into chunks and which chunks go into the world when.</summary>
public class MeshChunksTests
{
    /// <summary>A flat grid of n × n quads, 1 m each, from the origin along +X and +Z.</summary>
    private static (JVector[] verts, int[] indices) Grid(int n)
    {
        var verts = new JVector[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) verts[z * (n + 1) + x] = new JVector(x, 0, z);
        var idx = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        return (verts, idx.ToArray());
    }

    private static JitterPhysicsWorld.ColliderEntry Entry(World w, string name)
        => new(Collider.Box(w.Scene.CreateRoot(name), Vector3.One), 0);

    [Fact]
    public void Every_triangle_lands_in_exactly_one_chunk_within_that_chunks_bounds()
    {
        var w = new World(ground: false);
        var (verts, indices) = Grid(64);
        var chunks = MeshChunks.Split(Entry(w, "Ground"), verts, indices);
        int tris = indices.Length / 3;
        Assert.InRange(chunks.Count, tris / MeshChunks.ChunkTriangles / 2, tris / MeshChunks.ChunkTriangles * 2);

        var seen = new HashSet<(int, int, int)>();
        foreach (var c in chunks)
        {
            Assert.True(c.Indices.Length % 3 == 0 && c.Indices.Length > 0);
            Assert.Same(verts, c.Vertices);
            for (int i = 0; i < c.Indices.Length; i += 3)
            {
                Assert.True(seen.Add((c.Indices[i], c.Indices[i + 1], c.Indices[i + 2])), "a triangle in two chunks");
                for (int k = 0; k < 3; k++)
                {
                    var p = JitterPhysicsWorld.ToV(verts[c.Indices[i + k]]);
                    Assert.True(p == Vector3.Clamp(p, c.Min, c.Max), $"{p} outside its chunk {c.Min}..{c.Max}");
                }
            }
        }
        Assert.Equal(tris, seen.Count);
    }

    [Fact]
    public void Chunks_near_a_body_enter_at_once_and_the_rest_when_a_ray_crosses_them_all_or_never_once_dropped()
    {
        var w = new World(ground: false);
        var entered = new List<MeshChunk>();
        // A body at the origin: chunks within reach of it count as near.
        var chunks = new MeshChunks(c => c.Min.X <= MeshChunks.Reach && c.Min.Z <= MeshChunks.Reach, (c, _) => entered.Add(c));
        var ground = Entry(w, "Ground");
        var (verts, indices) = Grid(64);
        chunks.Add(ground, verts, indices);
        int near = entered.Count;
        Assert.True(near > 0 && chunks.Count > 0);
        Assert.All(entered, c => Assert.True(c.Min.X <= MeshChunks.Reach && c.Min.Z <= MeshChunks.Reach));

        // A ray far out builds the chunks under it, and only those.
        chunks.BuildAlong(new Vector3(60.5f, 5, 60.5f), new Vector3(60.5f, -5, 60.5f));
        var under = entered.Skip(near).ToList();
        Assert.NotEmpty(under);
        Assert.All(under, c => Assert.True(c.Min.X <= 60.5f && c.Max.X >= 60.5f && c.Min.Z <= 60.5f && c.Max.Z >= 60.5f));
        Assert.All(under, c => Assert.True(c.Taken));

        // A second mesh's chunks go when it leaves the world; the first's all enter, from the end of the list.
        var other = Entry(w, "Other");
        var (far, farIdx) = Grid(40);
        for (int i = 0; i < far.Length; i++) far[i] += new JVector(200, 0, 0);
        chunks.Add(other, far, farIdx);
        int before = entered.Count, waiting = chunks.Count;
        chunks.Drop(other);
        int ownLeft = chunks.Count;
        Assert.True(ownLeft < waiting);
        chunks.BuildAll();
        Assert.Equal(0, chunks.Count);
        Assert.Equal(ownLeft, entered.Count - before);
        Assert.All(entered, c => Assert.Same(ground, c.Owner));
        // The same cut each time, and the last ones in the order the world's shape ids depend on: from the end of the list.
        var cut = MeshChunks.Split(ground, verts, indices);
        Assert.Equal(cut.Count, entered.Count);
        var nearOrUnder = entered.Take(before).Select(c => c.Min).ToHashSet();
        var rest = cut.Select(c => c.Min).Where(m => !nearOrUnder.Contains(m)).Reverse();
        Assert.Equal(rest, entered.Skip(before).Select(c => c.Min));
    }
}
