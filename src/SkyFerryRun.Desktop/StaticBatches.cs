using System.Numerics;
using Raylib_cs;
using SkyFerryRun.Engine;
using EColor = SkyFerryRun.Engine.Color;
using EMaterial = SkyFerryRun.Engine.Material;
using EMesh = SkyFerryRun.Engine.Mesh;
using ETexture = SkyFerryRun.Engine.Texture2D;
using RMesh = Raylib_cs.Mesh;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Merges the meshes of objects that stand still into one GPU mesh per look (kind, texture,
/// emission, specular), layer, shadow flags and spatial cell, so a level of hundreds of props costs
/// a few dozen draws in the main pass and the shadow pass.
/// </summary>
/// <remarks>
/// An object joins once its transform, mesh and look have not changed for <see cref="StableFrames"/>
/// frames and nothing above it carries a rigidbody; it leaves (and its batch is merged again) as soon
/// as it moves, its mesh gets a new version, its material, tint or shadow flags change, or it is no
/// longer drawn (deactivated, disabled, destroyed, its scene unloaded). An object that keeps moving
/// and stopping waits longer each time before it joins again, so it does not make its batch merge over
/// and over.
/// <para>Vertices are stored in world space, so a batch draws with the identity model matrix. Each
/// vertex carries the material colour times the tint in its colour (8 bits a channel, as mesh colours
/// are) and the world centre of its object's bounds in its tangent slot: the shaders drop the
/// triangles of objects whose centre lies beyond the layer's cull distance, so the per-layer cull
/// distance acts per object exactly as for objects drawn on their own. A batch that waits for its
/// merge is not drawn: its members are drawn one by one meanwhile, so nothing is ever missing or
/// doubled.</para>
/// </remarks>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Frames an object must stay unchanged before it is merged.</summary>
    public int StableFrames { get; set; } = 30;
    /// <summary>Edge of the cubic cells batches are split by (they are culled per cell).</summary>
    public float CellSize { get; set; } = 150f;
    /// <summary>Meshes larger than this are already one draw and stay on their own.</summary>
    public int MaxMemberVertices { get; set; } = 4096;
    /// <summary>Vertices of one batch at most: small enough that merging one again stays cheap.</summary>
    public int MaxBatchVertices { get; set; } = 16384;
    /// <summary>Vertices merged and uploaded per frame at most (the first batch of a frame always goes).</summary>
    public int MergeBudget { get; set; } = 32_768;
    /// <summary>Batches merged and their vertices since the start (diagnostics).</summary>
    public long Merges { get; private set; }
    public long MergedVertices { get; private set; }
    /// <summary>
    /// Batches merged per frame at most (the first always goes). Each merge makes and fills new GPU
    /// buffers, whose cost on a software GL falls outside the time budget below: a level's worth of
    /// objects that come to rest together would otherwise merge in two or three long frames.
    /// </summary>
    public int MaxMergesPerFrame { get; set; } = 12;
    /// <summary>Milliseconds a frame spends merging at most: a level's worth of batches is spread over frames.</summary>
    public double MergeMsBudget { get; set; } = 2.0;
    private readonly System.Diagnostics.Stopwatch mergeWatch = new();

    private readonly Dictionary<MeshRenderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BatchKey, List<Batch>> byKey = new();
    private readonly List<Batch> batches = new();
    private readonly List<Batch> ready = new();
    private long frame;

    /// <summary>Batches whose merged mesh is current and uploaded; set by <see cref="EndFrame"/>.</summary>
    public IReadOnlyList<Batch> Ready => ready;
    public int BatchCount => batches.Count;

    /// <summary>
    /// What members of one batch share. <c>Own</c> is the material itself when its colour times the tint
    /// cannot be held by 8-bit vertex colours (outside 0..1); otherwise null and the colour is baked.
    /// </summary>
    internal readonly record struct BatchKey(EMaterial? Own, EColor OwnTint, MaterialKind Kind, ETexture? Texture, EColor Emission, float Specular,
        Vector2 TextureScale, int Layer, bool Cast, bool Receive, int Cx, int Cy, int Cz)
    {
        public bool Equals(BatchKey o) => ReferenceEquals(Own, o.Own) && OwnTint == o.OwnTint && Kind == o.Kind && ReferenceEquals(Texture, o.Texture)
            && Emission == o.Emission && Specular.Equals(o.Specular) && TextureScale == o.TextureScale && Layer == o.Layer && Cast == o.Cast
            && Receive == o.Receive && Cx == o.Cx && Cy == o.Cy && Cz == o.Cz;

        public override int GetHashCode()
        {
            var h = new HashCode();
            h.Add(Own is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Own));
            h.Add(Texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture));
            h.Add(Kind); h.Add(Emission); h.Add(Specular); h.Add(Layer); h.Add(Cast); h.Add(Receive); h.Add(Cx); h.Add(Cy); h.Add(Cz);
            return h.ToHashCode();
        }
    }

    internal sealed class Entry(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public int TransformVersion = int.MinValue, MeshVersion;
        public EMesh? Mesh;
        public EMaterial? Material;
        // The material's look when last seen: a change is a change of the merged data or of the key.
        public EColor Color, Emission, Tint;
        public float Specular;
        public MaterialKind Kind;
        public ETexture? Texture;
        public Vector2 TextureScale;
        public int Layer, Moves;
        public bool Cast, Receive, UnderBody;
        public long StableSince, Seen;
        public Batch? Batch;
        /// <summary>World position of the centre of the mesh's bounds (what the per-layer cull distance measures to).</summary>
        public Vector3 Centre;
    }

    internal sealed class Batch(BatchKey key)
    {
        public readonly BatchKey Key = key;
        public readonly List<Entry> Members = new();
        public int Vertices;
        public bool Dirty = true;
        public int SeenThisFrame;
        public long ReadyFrame = -1;
        public GpuMesh? Gpu;
        /// <summary>A sphere around the members' centres: tells whether a layer's cull distance keeps all, none or some of them.</summary>
        public Vector3 CentresMid;
        public float CentresRadius;
        public MeshRenderer First => Members[0].Renderer;

        /// <summary>The colour the surface shader gets: white when the members' colours are in their vertices.</summary>
        public EColor UniformColor => Key.Own is { } m ? m.Color * Key.OwnTint : EColor.White;

        /// <summary>Members whose centre lies beyond a cull distance.</summary>
        public int CountBeyond(Vector3 from, float limit)
        {
            int n = 0;
            foreach (var e in Members) if (Vector3.Distance(from, e.Centre) > limit) n++;
            return n;
        }
    }

    public void BeginFrame(long frameNumber)
    {
        frame = frameNumber;
        foreach (var b in batches) b.SeenThisFrame = 0;
    }

    /// <summary>
    /// Takes note of a renderer that is drawn this frame (active, with mesh and material, in the
    /// camera's mask); returns its entry, whose batch covers it when <see cref="Covers"/> says so.
    /// </summary>
    public Entry Track(MeshRenderer r)
    {
        if (!entries.TryGetValue(r, out var e)) entries[r] = e = new Entry(r) { StableSince = frame };
        var mesh = r.Mesh!;
        var m = r.Material!;
        var tv = r.Transform.Version;
        if (tv != e.TransformVersion || !ReferenceEquals(mesh, e.Mesh) || mesh.Version != e.MeshVersion || !ReferenceEquals(m, e.Material)
            || r.Tint != e.Tint || r.GameObject.Layer != e.Layer || r.CastShadows != e.Cast || r.ReceiveShadows != e.Receive
            || m.Color != e.Color || m.Emission != e.Emission || !m.Specular.Equals(e.Specular) || m.Kind != e.Kind
            || !ReferenceEquals(m.Texture, e.Texture) || m.TextureScale != e.TextureScale)
        {
            // Out of its batch first: the batch's vertex count is that of the mesh it was merged with.
            if (e.Batch is not null) e.Moves++;
            Leave(e);
            if (tv != e.TransformVersion) e.UnderBody = r.GameObject.GetComponentInParent<Rigidbody>() is not null;
            e.TransformVersion = tv;
            e.Mesh = mesh;
            e.MeshVersion = mesh.Version;
            e.Material = m;
            e.Tint = r.Tint;
            e.Layer = r.GameObject.Layer;
            e.Cast = r.CastShadows;
            e.Receive = r.ReceiveShadows;
            e.Color = m.Color;
            e.Emission = m.Emission;
            e.Specular = m.Specular;
            e.Kind = m.Kind;
            e.Texture = m.Texture;
            e.TextureScale = m.TextureScale;
            e.StableSince = frame;
        }
        e.Seen = frame;
        long wait = (long)StableFrames << Math.Min(e.Moves, 5);
        bool eligible = frame - e.StableSince >= wait && !e.UnderBody && !m.Transparent && m.Kind is MaterialKind.Lit or MaterialKind.Unlit
            && r.Tint.A >= 0.999f && mesh.Positions.Length <= MaxMemberVertices && mesh.Indices.Length >= 3;
        if (!eligible) Leave(e);
        else if (e.Batch is null) Join(e);
        if (e.Batch is { } b) b.SeenThisFrame++;
        return e;
    }

    private static void Leave(Entry e)
    {
        if (e.Batch is not { } b) return;
        b.Members.Remove(e);
        b.Vertices -= e.Mesh?.Positions.Length ?? 0;
        b.Dirty = true;
        e.Batch = null;
    }

    private static bool InUnit(float v) => v is >= 0f and <= 1f;

    private void Join(Entry e)
    {
        var r = e.Renderer;
        var mesh = e.Mesh!;
        var world = r.Transform.LocalToWorld;
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        e.Centre = Vector3.Transform((mn + mx) / 2, world);
        var c = e.Color * e.Tint;
        bool bake = InUnit(c.R) && InUnit(c.G) && InUnit(c.B);
        var key = new BatchKey(bake ? null : e.Material, bake ? EColor.White : e.Tint, e.Kind, e.Texture, e.Emission, e.Specular, e.TextureScale,
            e.Layer, e.Cast, e.Receive, Cell(e.Centre.X), Cell(e.Centre.Y), Cell(e.Centre.Z));
        if (!byKey.TryGetValue(key, out var list)) byKey[key] = list = new List<Batch>(1);
        Batch? into = null;
        foreach (var b in list)
            if (b.Vertices + mesh.Positions.Length <= MaxBatchVertices) { into = b; break; }
        if (into is null)
        {
            into = new Batch(key);
            list.Add(into);
            batches.Add(into);
        }
        into.Members.Add(e);
        into.Vertices += mesh.Positions.Length;
        into.Dirty = true;
        e.Batch = into;
    }

    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e6f, 1e6f);

    /// <summary>
    /// After every drawn renderer was tracked: drops members that were not drawn this frame, merges
    /// and uploads changed batches (within the merge budget) and lists the batches ready to draw.
    /// </summary>
    public void EndFrame(GpuCache cache)
    {
        ready.Clear();
        int budget = MergeBudget;
        bool merged = false;
        int mergesThisFrame = 0;
        mergeWatch.Restart();
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (b.SeenThisFrame != b.Members.Count)
            {
                for (int j = b.Members.Count - 1; j >= 0; j--)
                {
                    var e = b.Members[j];
                    if (e.Seen == frame) continue;
                    b.Members.RemoveAt(j);
                    b.Vertices -= e.Mesh?.Positions.Length ?? 0;
                    e.Batch = null;
                    b.Dirty = true;
                }
            }
            if (b.Members.Count == 0)
            {
                Unload(b);
                batches.RemoveAt(i);
                var list = byKey[b.Key];
                list.Remove(b);
                if (list.Count == 0) byKey.Remove(b.Key);
                continue;
            }
            // One object is drawn as cheaply on its own; merging it would only copy it.
            if (b.Members.Count < 2) continue;
            if (b.Dirty)
            {
                if (merged && (b.Vertices > budget || mergesThisFrame >= MaxMergesPerFrame || mergeWatch.Elapsed.TotalMilliseconds > MergeMsBudget)) continue;
                Merge(b);
                mergesThisFrame++;
                Merges++;
                MergedVertices += b.Vertices;
                budget -= b.Vertices;
                merged = true;
            }
            if (b.Key.Texture is { } t && !cache.TryTexture(t, mipmaps: true, out _)) continue;
            b.ReadyFrame = frame;
            ready.Add(b);
        }
        // Forget renderers that have not been drawn for a while (destroyed, or their scene unloaded).
        if (frame % 600 == 0)
        {
            List<MeshRenderer>? stale = null;
            foreach (var (r, e) in entries)
                if (frame - e.Seen > 600) (stale ??= new()).Add(r);
            if (stale is not null) foreach (var r in stale) entries.Remove(r);
        }
    }

    /// <summary>Forgets the renderers that were destroyed (their scene was unloaded): they hold their meshes.</summary>
    public void ForgetDestroyed()
    {
        foreach (var r in entries.Keys.Where(r => r.IsDestroyed).ToArray())
        {
            Leave(entries[r]);
            entries.Remove(r);
        }
    }

    /// <summary>True when the renderer is drawn by a batch this frame.</summary>
    public bool Covers(Entry e) => e.Batch is { } b && b.ReadyFrame == frame;

    private static void Unload(Batch b)
    {
        if (b.Gpu is { } g) foreach (var p in g.Parts) Raylib.UnloadMesh(p);
        b.Gpu = null;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    // Runs rarely but over many vertices: compiled optimised at once rather than first at tier 0.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Merge(Batch b)
    {
        int nv = b.Vertices, ni = 0;
        foreach (var e in b.Members) ni += e.Mesh!.Indices.Length / 3 * 3;
        var m = new RMesh(nv, ni / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocTangents();
        m.AllocIndices();
        var vp = m.VerticesAs<Vector3>();
        var np = m.NormalsAs<Vector3>();
        var tp = m.TexCoordsAs<Vector2>();
        var cp = m.ColorsAs<byte>();
        var gp = m.TangentsAs<Vector4>();
        var ip = m.IndicesAs<ushort>();
        bool baked = b.Key.Own is null;
        int v0 = 0, i0 = 0;
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var e in b.Members)
        {
            var src = e.Mesh!;
            var world = e.Renderer.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inv);
            var normalMat = Matrix4x4.Transpose(inv);
            int n = src.Positions.Length;
            bool hasN = src.Normals.Length == n, hasUv = src.Uvs.Length == n;
            var sc = src.Colors is { } c && c.Length == n ? c : null;
            var look = baked ? e.Color * e.Tint : EColor.White;
            var centre = new Vector4(e.Centre, 1f);
            for (int i = 0; i < n; i++)
            {
                int k = v0 + i;
                var p = Vector3.Transform(src.Positions[i], world);
                vp[k] = p;
                mn = Vector3.Min(mn, p);
                mx = Vector3.Max(mx, p);
                var nn = Vector3.TransformNormal(hasN ? src.Normals[i] : Vector3.UnitY, normalMat);
                np[k] = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY;
                tp[k] = hasUv ? src.Uvs[i] : Vector2.Zero;
                // The same rounding as a mesh's own colours, then times the material colour (as the shader would).
                float cr = 1, cg = 1, cb = 1, ca = 1;
                if (sc is not null) { cr = ToByte(sc[i].R) / 255f; cg = ToByte(sc[i].G) / 255f; cb = ToByte(sc[i].B) / 255f; ca = ToByte(sc[i].A) / 255f; }
                cp[k * 4] = ToByte(cr * look.R); cp[k * 4 + 1] = ToByte(cg * look.G); cp[k * 4 + 2] = ToByte(cb * look.B); cp[k * 4 + 3] = ToByte(ca * look.A);
                gp[k] = centre;
            }
            int tri = src.Indices.Length / 3 * 3;
            for (int i = 0; i < tri; i++) ip[i0 + i] = (ushort)(src.Indices[i] + v0);
            v0 += n;
            i0 += tri;
            cmin = Vector3.Min(cmin, e.Centre);
            cmax = Vector3.Max(cmax, e.Centre);
        }
        Raylib.UploadMesh(ref m, false);
        GpuCache.DropVertexArrays(ref m);
        Unload(b);
        b.Gpu = new GpuMesh { Parts = [m], Center = (mn + mx) / 2, Radius = (mx - mn).Length() / 2, Min = mn, Max = mx };
        b.CentresMid = (cmin + cmax) / 2;
        float rad = 0;
        foreach (var e in b.Members) rad = MathF.Max(rad, Vector3.Distance(b.CentresMid, e.Centre));
        b.CentresRadius = rad;
        b.Dirty = false;
    }

    public void Dispose()
    {
        foreach (var b in batches) Unload(b);
        batches.Clear();
        byKey.Clear();
        entries.Clear();
        ready.Clear();
    }
}
