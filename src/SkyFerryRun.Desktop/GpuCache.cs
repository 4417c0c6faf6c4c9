using System.Numerics;
using Raylib_cs;
using EMesh = SkyFerryRun.Engine.Mesh;
using ETexture = SkyFerryRun.Engine.Texture2D;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace SkyFerryRun.Desktop;

/// <summary>A mesh on the GPU: one or more parts of at most 65535 vertices (16-bit indices), and its local bounds.</summary>
internal sealed class GpuMesh
{
    public int Version;
    public RMesh[] Parts = [];
    public Vector3 Center;
    public float Radius;
    /// <summary>Local bounding box.</summary>
    public Vector3 Min, Max;
    public long LastUsedFrame;
}

/// <summary>
/// Uploads engine meshes and textures once per version and keeps them while they are used.
/// Uploads of new meshes are budgeted per frame, so a scene that brings many does not stall a frame;
/// what waits is drawn a frame or two later.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly Dictionary<EMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ETexture, (RTexture tex, int version, bool mip, long used)> textures = new(ReferenceEqualityComparer.Instance);
    private long frame;
    private int verticesLeft;
    private long textureBytesLeft;

    /// <summary>Vertices uploaded per frame at most (the first mesh of a frame always goes through).</summary>
    public int VertexBudget { get; set; } = 300_000;
    /// <summary>Texture bytes uploaded per frame at most (the first texture of a frame always goes through).</summary>
    public long TextureByteBudget { get; set; } = 16L << 20;
    /// <summary>
    /// Milliseconds of mesh uploads a frame at most (the first mesh of a frame always goes through): a level
    /// of a thousand small pieces shown at once costs a software GL far more in per-mesh buffer set-up than
    /// its vertex count says, so the count alone would let them all into one frame.
    /// </summary>
    public double UploadMsBudget { get; set; } = 6.0;
    private long uploadTicks;
    /// <summary>Ignore the budget this frame (a screenshot wants everything drawn).</summary>
    public bool Unbudgeted { get; set; }
    public int PendingUploads { get; private set; }
    /// <summary>Meshes, their vertices and textures uploaded since the cache was made (diagnostics).</summary>
    public long MeshUploads { get; private set; }
    public long VerticesUploaded { get; private set; }
    public long TextureUploads { get; private set; }
    public RTexture White { get; private set; }

    public void Init()
    {
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public void BeginFrame(long frameNumber)
    {
        frame = frameNumber;
        verticesLeft = VertexBudget;
        textureBytesLeft = TextureByteBudget;
        uploadTicks = 0;
        PendingUploads = 0;
    }

    /// <summary>The uploaded mesh, or null when it waits for the upload budget or is empty.</summary>
    public GpuMesh? Get(EMesh mesh)
    {
        if (mesh.Positions.Length == 0 || mesh.Indices.Length < 3) return null;
        if (meshes.TryGetValue(mesh, out var gm) && gm.Version == mesh.Version)
        {
            gm.LastUsedFrame = frame;
            return gm;
        }
        if (!Unbudgeted && verticesLeft < VertexBudget
            && (verticesLeft < mesh.Positions.Length || System.Diagnostics.Stopwatch.GetElapsedTime(0, uploadTicks).TotalMilliseconds >= UploadMsBudget))
        {
            PendingUploads++;
            return gm is { Parts.Length: > 0 } ? gm : null; // keep drawing the old version meanwhile
        }
        verticesLeft -= mesh.Positions.Length;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (gm is not null) Unload(gm);
        gm = Upload(mesh);
        uploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        gm.LastUsedFrame = frame;
        meshes[mesh] = gm;
        return gm;
    }

    /// <summary>
    /// Uploads a mesh now whatever this frame's budget (meshes of a scene that is not shown yet go up
    /// ahead of its first frame), or marks it used when it is up already; true when it was uploaded.
    /// </summary>
    public bool Preload(EMesh mesh)
    {
        if (mesh.Positions.Length == 0 || mesh.Indices.Length < 3) return false;
        if (meshes.TryGetValue(mesh, out var gm) && gm.Version == mesh.Version)
        {
            gm.LastUsedFrame = frame;
            return false;
        }
        if (gm is not null) Unload(gm);
        gm = Upload(mesh);
        gm.LastUsedFrame = frame;
        meshes[mesh] = gm;
        return true;
    }

    /// <summary>The texture counterpart of <see cref="Preload(EMesh)"/>.</summary>
    public bool Preload(ETexture texture, bool mipmaps)
    {
        if (textures.TryGetValue(texture, out var e) && e.version == texture.Version && e.mip == mipmaps)
        {
            textures[texture] = e with { used = frame };
            return false;
        }
        Upload(texture, mipmaps, textures.ContainsKey(texture) ? e.tex : null);
        return true;
    }

    private GpuMesh Upload(EMesh mesh)
    {
        MeshUploads++;
        VerticesUploaded += mesh.Positions.Length;
        var gm = new GpuMesh { Version = mesh.Version };
        var pos = mesh.Positions;
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var p in pos) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        gm.Min = mn;
        gm.Max = mx;
        gm.Center = (mn + mx) / 2;
        gm.Radius = (mx - mn).Length() / 2;

        var parts = new List<RMesh>();
        var idx = mesh.Indices;
        int triCount = idx.Length / 3;
        if (pos.Length <= 65535)
        {
            parts.Add(Build(mesh, Enumerable.Range(0, pos.Length).ToArray(), idx, triCount * 3));
        }
        else
        {
            // Split by triangles into parts that each address at most 65535 vertices.
            var map = new Dictionary<int, int>();
            var verts = new List<int>();
            var local = new List<int>();
            for (int t = 0; t < triCount; t++)
            {
                if (verts.Count > 65535 - 3)
                {
                    parts.Add(Build(mesh, verts.ToArray(), local.ToArray(), local.Count));
                    map.Clear(); verts.Clear(); local.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t * 3 + k];
                    if (!map.TryGetValue(v, out var li)) { li = verts.Count; map[v] = li; verts.Add(v); }
                    local.Add(li);
                }
            }
            if (local.Count > 0) parts.Add(Build(mesh, verts.ToArray(), local.ToArray(), local.Count));
        }
        gm.Parts = parts.ToArray();
        return gm;
    }

    /// <summary>Copies the listed source vertices into a raylib mesh and uploads it.</summary>
    private static RMesh Build(EMesh src, int[] vertices, int[] indices, int indexCount)
    {
        var m = new RMesh(vertices.Length, indexCount / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var vp = m.VerticesAs<Vector3>();
        var np = m.NormalsAs<Vector3>();
        var tp = m.TexCoordsAs<Vector2>();
        var ip = m.IndicesAs<ushort>();
        bool hasN = src.Normals.Length == src.Positions.Length;
        bool hasUv = src.Uvs.Length == src.Positions.Length;
        var colors = src.Colors is { } cs && cs.Length == src.Positions.Length ? cs : null;
        Span<byte> cp = default;
        if (colors is not null)
        {
            m.AllocColors();
            cp = m.ColorsAs<byte>();
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            int s = vertices[i];
            vp[i] = src.Positions[s];
            np[i] = hasN ? src.Normals[s] : Vector3.UnitY;
            tp[i] = hasUv ? src.Uvs[s] : Vector2.Zero;
            if (colors is not null)
            {
                var c = colors[s];
                cp[i * 4] = ToByte(c.R); cp[i * 4 + 1] = ToByte(c.G); cp[i * 4 + 2] = ToByte(c.B); cp[i * 4 + 3] = ToByte(c.A);
            }
        }
        for (int i = 0; i < indexCount; i++) ip[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, false);
        DropVertexArrays(ref m);
        return m;
    }

    /// <summary>
    /// Frees raylib's CPU copy of an uploaded static mesh's vertex attributes: drawing reads only the
    /// GPU buffers, and the software GL keeps its own copy besides, so the arrays would hold a third
    /// copy of every vertex (the engine mesh is the first) for as long as the mesh is up. The index
    /// array stays: raylib draws indexed only while it is set, and it is a small part of the mesh.
    /// The attributes are never updated in place (a new mesh version is uploaded as a new mesh).
    /// </summary>
    internal static void DropVertexArrays(ref RMesh m)
    {
        Free(ref m.Vertices);
        Free(ref m.Normals);
        Free(ref m.TexCoords);
        Free(ref m.TexCoords2);
        Free(ref m.Tangents);
        if (m.Colors != null)
        {
            Raylib.MemFree(m.Colors);
            m.Colors = null;
        }

        static void Free(ref float* p)
        {
            if (p == null) return;
            Raylib.MemFree(p);
            p = null;
        }
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>The GPU texture for an engine texture, uploaded again when its version changes.</summary>
    public RTexture Texture(ETexture? t, bool mipmaps) => TryTexture(t, mipmaps, out var tex) ? tex : White;

    /// <summary>
    /// The GPU texture, or false when its upload waits for the next frame's budget (a new version
    /// keeps showing the old one meanwhile); what uses it is then left out of this frame.
    /// </summary>
    public bool TryTexture(ETexture? t, bool mipmaps, out RTexture tex)
    {
        tex = White;
        if (t is null) return true;
        bool known = textures.TryGetValue(t, out var e);
        if (known && e.version == t.Version && e.mip == mipmaps)
        {
            textures[t] = e with { used = frame };
            tex = e.tex;
            return true;
        }
        long bytes = (long)t.Width * t.Height * 4;
        if (!Unbudgeted && textureBytesLeft < bytes && textureBytesLeft < TextureByteBudget)
        {
            PendingUploads++;
            if (!known) return false;
            tex = e.tex;
            return true;
        }
        textureBytesLeft -= bytes;
        tex = Upload(t, mipmaps, known ? e.tex : (RTexture?)null);
        return true;
    }

    private RTexture Upload(ETexture t, bool mipmaps, RTexture? old)
    {
        TextureUploads++;
        if (old is { } o) Raylib.UnloadTexture(o);
        RTexture tex;
        fixed (byte* p = t.Rgba)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        textures[t] = (tex, t.Version, mipmaps, frame);
        return tex;
    }

    /// <summary>Frees what has not been used for a while (objects of unloaded scenes).</summary>
    public void Collect(int unusedFrames = 1800)
    {
        foreach (var (k, gm) in meshes.Where(kv => frame - kv.Value.LastUsedFrame > unusedFrames).ToArray())
        {
            Unload(gm);
            meshes.Remove(k);
        }
        foreach (var (k, e) in textures.Where(kv => frame - kv.Value.used > unusedFrames).ToArray())
        {
            Raylib.UnloadTexture(e.tex);
            textures.Remove(k);
        }
    }

    /// <summary>
    /// Frees every mesh and texture that is not in <paramref name="keep"/> and was not drawn in this
    /// frame: after a scene switch, what only the unloaded scene held goes at once instead of after
    /// the idle time of <see cref="Collect"/> (quick restarts would otherwise pile up a scene's
    /// worth each). Something freed that is drawn again is simply uploaded again.
    /// </summary>
    public void ReleaseExcept(IReadOnlySet<object> keep)
    {
        var goneMeshes = meshes.Where(kv => kv.Value.LastUsedFrame != frame && !keep.Contains(kv.Key)).Select(kv => kv.Key).ToArray();
        foreach (var k in goneMeshes)
        {
            Unload(meshes[k]);
            meshes.Remove(k);
        }
        var goneTextures = textures.Where(kv => kv.Value.used != frame && !keep.Contains(kv.Key)).Select(kv => kv.Key).ToArray();
        foreach (var k in goneTextures)
        {
            Raylib.UnloadTexture(textures[k].tex);
            textures.Remove(k);
        }
    }

    /// <summary>Meshes held on the GPU now (diagnostics and tests).</summary>
    public int MeshCount => meshes.Count;

    private static void Unload(GpuMesh gm)
    {
        foreach (var p in gm.Parts) Raylib.UnloadMesh(p);
        gm.Parts = [];
    }

    public void Dispose()
    {
        foreach (var gm in meshes.Values) Unload(gm);
        meshes.Clear();
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.tex);
        textures.Clear();
        if (White.Id != 0) Raylib.UnloadTexture(White);
    }
}
