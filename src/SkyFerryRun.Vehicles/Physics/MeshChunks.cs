using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static SkyFerryRun.Vehicles.JitterPhysicsWorld;

namespace SkyFerryRun.Vehicles;

/// <summary>A piece of a large mesh collider: some of its triangles, with their bounds.</summary>
internal sealed class MeshChunk(ColliderEntry owner, JVector[] vertices, int[] indices, Vector3 min, Vector3 max)
{
    public readonly ColliderEntry Owner = owner;
    public readonly JVector[] Vertices = vertices;
    public readonly int[] Indices = indices;
    public readonly Vector3 Min = min;
    public readonly Vector3 Max = max;

    /// <summary>The chunk's triangle mesh when a worker has built it ahead; null until then.</summary>
    public volatile TriangleMesh? Prebuilt;

    /// <summary>Set once the chunk is built or dropped: a worker building ahead skips it.</summary>
    public volatile bool Taken;
}

/// <summary>
/// A large mesh (open ground) goes into the world as spatial chunks: those near a body at once, the
/// rest over the next steps within a time budget a frame, so a scene's first step does not insert
/// tens of thousands of triangles at once. A ray or an arriving car builds what it needs first.
/// </summary>
/// <remarks>
/// The order chunks enter the world fixes the order of their shapes' ids, which the solver follows:
/// every operation here takes chunks in a fixed order (from the end of the list), so the same
/// scene builds the same world.
/// </remarks>
internal sealed class MeshChunks(Func<MeshChunk, bool> nearBody, Action<MeshChunk, TriangleMesh?> enter)
{
    /// <summary>Meshes above this many triangles are split into chunks of about this size.</summary>
    public const int ChunkTriangles = 256;

    /// <summary>How far (metres) around a body a deferred chunk is built at once.</summary>
    public const float Reach = 10f;

    /// <summary>Milliseconds a frame's steps may spend building deferred chunks that no body is near yet.</summary>
    public const double BudgetMs = 2.0;

    private readonly List<MeshChunk> deferred = new();
    private long budgetFrame = -1;
    private double msLeft;
    private bool builtThisFrame;

    /// <summary>Chunks not in the world yet.</summary>
    public int Count => deferred.Count;

    /// <summary>Chunks that went in with the triangle mesh a worker had built ahead (for diagnostics).</summary>
    public int BuiltAhead { get; private set; }

    /// <summary>Splits a mesh (vertices in world space) into chunks: those near a body enter now, the rest wait, their meshes built ahead on a worker.</summary>
    public void Add(ColliderEntry owner, JVector[] verts, int[] indices)
    {
        int first = deferred.Count;
        foreach (var chunk in Split(owner, verts, indices))
            if (nearBody(chunk)) enter(chunk, null);
            else deferred.Add(chunk);
        Prebuild(deferred.GetRange(first, deferred.Count - first));
    }

    /// <summary>Groups a mesh's triangles by where their centres fall on a grid over its ground plan.</summary>
    // Runs once per ground mesh over all its triangles: compiled optimised at once rather than at the
    // lowest tier and again in the middle of its loops in the frame that activates a scene.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static List<MeshChunk> Split(ColliderEntry e, JVector[] verts, int[] indices)
    {
        int tris = indices.Length / 3;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in verts) { min = Vector3.Min(min, ToV(v)); max = Vector3.Max(max, ToV(v)); }
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(tris / (float)ChunkTriangles)));
        float cx = MathF.Max(1e-3f, (max.X - min.X) / side), cz = MathF.Max(1e-3f, (max.Z - min.Z) / side);
        var cells = new List<int>?[side * side];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var c = (ToV(verts[indices[i]]) + ToV(verts[indices[i + 1]]) + ToV(verts[indices[i + 2]])) / 3;
            int gx = Math.Clamp((int)((c.X - min.X) / cx), 0, side - 1);
            int gz = Math.Clamp((int)((c.Z - min.Z) / cz), 0, side - 1);
            var list = cells[gz * side + gx] ??= new List<int>();
            list.Add(indices[i]); list.Add(indices[i + 1]); list.Add(indices[i + 2]);
        }
        var chunks = new List<MeshChunk>();
        foreach (var cell in cells)
        {
            if (cell is null) continue;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var i in cell) { lo = Vector3.Min(lo, ToV(verts[i])); hi = Vector3.Max(hi, ToV(verts[i])); }
            chunks.Add(new MeshChunk(e, verts, cell.ToArray(), lo, hi));
        }
        return chunks;
    }

    /// <summary>
    /// Builds the deferred chunks' triangle meshes (vertex and neighbour tables, pure data) on a worker
    /// in the order the frames will take them, so a frame that adds a chunk only makes its shapes and
    /// inserts them. A chunk taken before its mesh is ready builds the mesh itself; results are the
    /// same either way, and shapes are still made on the simulation thread in the usual order.
    /// </summary>
    private static void Prebuild(List<MeshChunk> chunks)
    {
        if (chunks.Count == 0) return;
        Task.Run(() =>
        {
            for (int i = chunks.Count - 1; i >= 0; i--)
            {
                var c = chunks[i];
                if (c.Taken) continue;
                try
                {
                    c.Prebuilt = new TriangleMesh(c.Vertices, c.Indices, true);
                }
                catch (Exception)
                {
                    // Left to the simulation thread, which meets the same error where it is reported.
                }
            }
        });
    }

    private void Take(MeshChunk c)
    {
        c.Taken = true;
        var prebuilt = c.Prebuilt;
        if (prebuilt is not null) BuiltAhead++;
        enter(c, prebuilt);
    }

    /// <summary>
    /// Builds the deferred chunks a body has come near, then others until the frame's budget is
    /// spent (at least one a frame, so the whole mesh is in within a few seconds). Time the step spent
    /// entering new colliders counts against the budget: the frame that activates a scene, which
    /// enters them all, builds no far chunks.
    /// </summary>
    public void BuildNear(long frame, double enteringMs)
    {
        if (deferred.Count == 0) return;
        for (int i = deferred.Count - 1; i >= 0; i--)
        {
            var c = deferred[i];
            if (!nearBody(c)) continue;
            deferred.RemoveAt(i);
            Take(c);
        }
        // The budget is the frame's, not the step's: a long frame is followed by several steps, and
        // a budget for each would make the next frame long too.
        if (frame != budgetFrame)
        {
            budgetFrame = frame;
            msLeft = BudgetMs;
            builtThisFrame = false;
        }
        msLeft -= enteringMs;
        if (enteringMs >= BudgetMs) builtThisFrame = true;
        while (deferred.Count > 0 && (msLeft > 0 || !builtThisFrame))
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            var c = deferred[^1];
            deferred.RemoveAt(deferred.Count - 1);
            Take(c);
            builtThisFrame = true;
            msLeft -= System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    /// <summary>Builds every deferred chunk now (their shapes then come before a car's).</summary>
    public void BuildAll()
    {
        for (int i = deferred.Count - 1; i >= 0; i--) Take(deferred[i]);
        deferred.Clear();
    }

    /// <summary>A ray must see the ground it crosses: builds the deferred chunks its bounds touch.</summary>
    public void BuildAlong(Vector3 origin, Vector3 end)
    {
        if (deferred.Count == 0) return;
        var lo = Vector3.Min(origin, end);
        var hi = Vector3.Max(origin, end);
        for (int i = deferred.Count - 1; i >= 0; i--)
        {
            var c = deferred[i];
            if (hi.X < c.Min.X || lo.X > c.Max.X || hi.Y < c.Min.Y || lo.Y > c.Max.Y || hi.Z < c.Min.Z || lo.Z > c.Max.Z) continue;
            deferred.RemoveAt(i);
            Take(c);
        }
    }

    /// <summary>Forgets the chunks of a collider that left the world.</summary>
    public void Drop(ColliderEntry owner)
    {
        if (deferred.Count == 0) return;
        foreach (var c in deferred)
            if (c.Owner == owner) c.Taken = true;
        deferred.RemoveAll(c => c.Owner == owner);
    }

    /// <summary>The world is going: a worker still building ahead stops.</summary>
    public void Abandon()
    {
        foreach (var c in deferred) c.Taken = true;
    }
}
