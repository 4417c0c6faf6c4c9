using System.Numerics;
using Raylib_cs;
using SkyFerryRun.Engine;
using ECamera = SkyFerryRun.Engine.Camera;
using EColor = SkyFerryRun.Engine.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Shader = Raylib_cs.Shader;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Draws the 3D side of the loaded scenes through the main camera: a gradient sky, the meshes with
/// a directional sun (per-pixel light and shadow mapping on the forward path, per-vertex light on
/// the vertex-lit path), fog, animated water, transparent surfaces back to front, then particles.
/// </summary>
/// <remarks>
/// The engine's space is left-handed (x right, y up, z forward), so the view matrix flips z; faces
/// are drawn from both sides and lit from the side the viewer sees, which keeps generated meshes
/// correct whatever their winding. Matrices are built with System.Numerics (row vectors) and handed
/// to GLSL transposed.
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuCache cache;
    private Shader depth, sky;
    // The surface shader built per kind of surface (see Shaders.SurfaceFsFor), by SurfaceVariant:
    // the first eight for surfaces without a texture, the next eight the same with one; then the same
    // sixteen with the point-light loop, made the first time a frame has point lights in view.
    private Shader[] surfaces = [];
    private static readonly string[] KindDefines =
    [
        "#define UNLIT\n",
        "#define VERTEX_LIT\n",
        "",
        "#define SHADOWS\n",
        "#define WATER\n#define FRESNEL\n",
        "#define WATER\n#define FRESNEL\n#define SHADOWS\n",
        "#define FRESNEL\n",
        "#define FRESNEL\n#define SHADOWS\n",
    ];
    private const int Textured = 8, WithPoints = 16;
    private static readonly string[] PlainDefines = [.. KindDefines, .. KindDefines.Select(d => d + "#define TEXTURED\n")];
    private static readonly string[] SurfaceDefines = [.. PlainDefines, .. PlainDefines.Select(d => d + "#define POINTS\n")];
    // The variant bound now, what it holds, and whether this frame's shared uniforms went to it.
    private Shader surface;
    private int surfaceIndex = -1;
    private readonly bool[] framePrepared = new bool[32];
    private readonly float[] variantCull = new float[32];
    private bool frameForward, frameShadows;
    private RMaterial surfaceMat, depthMat, skyMat;
    private RenderTexture2D shadowMap;
    private RMesh skyQuad;
    private readonly Dictionary<(uint shader, string name), int> locs = new();
    private readonly List<Item> opaque = new();
    private readonly List<Item> transparent = new();
    private readonly List<Item> waters = new();
    // Water surfaces the camera is above this frame: what lies wholly beneath one is not drawn; the clear
    // colour under the water stands for it (the deep colour).
    private readonly List<(float level, float minX, float maxX, float minZ, float maxZ)> waterPlanes = new();
    private float deepArea;
    private bool hadWater;
    private Vector3 deepColor;
    private EColor deepSource = new(0.2f, 0.3f, 0.35f);
    private readonly List<Item> casters = new();
    // Filled once per frame by one walk over the loaded scenes and reused, so a frame allocates no lists.
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<ParticleEmitter> emitters = new();
    private readonly List<GameObject> walk = new();
    private readonly StaticBatches batches = new();
    private readonly List<StaticBatches.Entry> tracked = new();
    private long frameNumber;
    private readonly Light?[] nearLights = new Light?[4];
    private static readonly string[] PointPosNames = ["uPointPos[0]", "uPointPos[1]", "uPointPos[2]", "uPointPos[3]"];
    private static readonly string[] PointColorNames = ["uPointColor[0]", "uPointColor[1]", "uPointColor[2]", "uPointColor[3]"];
    private static readonly string[] PointRangeNames = ["uPointRange[0]", "uPointRange[1]", "uPointRange[2]", "uPointRange[3]"];
    private bool ready;
    // The material whose uniforms the surface shader holds now; cleared each frame (materials may change between frames).
    private Engine.Material? lastMaterial;
    private EColor lastTint;
    private bool lastReceive;
    // The per-member cull distance the shader holds now (batches only), and the camera it measures from.
    private float lastCull;
    private Vector3 camPosForCull;
    private int failedShadowSize;
    // The render target the frame is drawn into (0: the window), bound again after the shadow pass.
    private uint target;

    /// <summary>
    /// Side of the square shadow map in texels the graphics preset asks for; a change takes effect at
    /// the next drawn frame (the map is made again), held to <see cref="ShadowSizeCap"/>.
    /// </summary>
    public int ShadowSize { get; set; } = 2048;
    /// <summary>The largest shadow map this renderer makes (smaller for software GL, whose fill rate is low).</summary>
    public int ShadowSizeCap { get; set; } = 4096;
    /// <summary>Side of the shadow map in use now (0 before <see cref="Init"/>).</summary>
    public int ActiveShadowSize { get; private set; }
    /// <summary>Half the width of the square the shadow map covers around the view.</summary>
    public float ShadowRange { get; set; } = 45f;
    /// <summary>Graphics preset: shadows may be switched off whatever the scene's sun asks for.</summary>
    public bool AllowShadows { get; set; } = true;
    /// <summary>Graphics preset: cameras draw no farther than this (their own far clip still applies when nearer).</summary>
    public float MaxDrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Counts of the last frame (diagnostics and tests).</summary>
    public int DrawnLastFrame { get; private set; }
    public int CulledByLayerLastFrame { get; private set; }
    /// <summary>Objects left out in the last frame because they lie wholly under a water surface the camera is above.</summary>
    public int UnderWaterLastFrame { get; private set; }
    public bool ShadowsLastFrame { get; private set; }
    /// <summary>Objects drawn through merged static batches in the last frame (each batch counts once in <see cref="DrawnLastFrame"/>).</summary>
    public int BatchedLastFrame { get; private set; }
    /// <summary>
    /// Program and pass combinations (surface variants, depth, sky, particles; into the window or a
    /// target; opaque or blended) drawn for the first time since the start. A software GL builds the
    /// code for such a combination at its first draw, which makes that frame long.
    /// </summary>
    public long FirstUses { get; private set; }
    /// <summary>Static batches merged, and their vertices, since the start.</summary>
    public long BatchMerges => batches.Merges;
    /// <summary>The merged batches drawn in the last frame (tests).</summary>
    internal IReadOnlyList<StaticBatches.Batch> ReadyBatches => batches.Ready;
    public long BatchMergedVertices => batches.MergedVertices;
    /// <summary>See <see cref="StaticBatches.MaxMergesPerFrame"/>.</summary>
    public int MaxMergesPerFrame { get => batches.MaxMergesPerFrame; set => batches.MaxMergesPerFrame = value; }
    /// <summary>Merge the meshes of objects that stand still (see <see cref="StaticBatches"/>).</summary>
    public bool StaticBatching { get; set; } = true;

    /// <summary>When set, every pass of a frame is waited for and timed (see <see cref="PassProfile"/>).</summary>
    public PassProfile? Profile { get; set; }

    /// <summary>Per-body pose corrections for drawing between physics steps; null draws the poses as they are.</summary>
    public Func<GameObject, Matrix4x4?>? PoseCorrection { get; set; }
    /// <summary>How far to move the camera for the same reason (it follows a body drawn between steps).</summary>
    public Func<ECamera, Vector3>? CameraOffset { get; set; }

    private struct Item
    {
        public MeshRenderer Renderer;
        public GpuMesh Mesh;
        public Matrix4x4 World;
        public float Distance;
        /// <summary>A merged batch of still objects (drawn at the identity), or null.</summary>
        public StaticBatches.Batch? Batch;
        /// <summary>For a batch: the cull distance its shaders apply per member (0: none).</summary>
        public float Cull;
        /// <summary>A water surface (drawn first of the transparent ones).</summary>
        public bool Water;
        /// <summary>Its bounds meet the square the shadow map covers: only then is it drawn with the shadow lookups.</summary>
        public bool InShadowMap;
    }

    public SceneRenderer(GpuCache cache) => this.cache = cache;

    private const int DepthProgram = 32, SkyProgram = 33, ParticleProgram = 34;
    private readonly bool[] used = new bool[35 * 4];
    private bool blendedPass;

    private void NoteUse(int program)
    {
        int k = program * 4 + (target != 0 ? 2 : 0) + (blendedPass ? 1 : 0);
        if (used[k]) return;
        used[k] = true;
        FirstUses++;
    }

    public void Init()
    {
        surfaces = new Shader[SurfaceDefines.Length];
        for (int i = 0; i < WithPoints; i++) surfaces[i] = Raylib.LoadShaderFromMemory(Shaders.SurfaceVs, Shaders.SurfaceFsFor(SurfaceDefines[i]));
        surface = surfaces[2];
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVs, Shaders.DepthFs);
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVs, Shaders.SkyFs);
        surfaceMat = Raylib.LoadMaterialDefault();
        surfaceMat.Shader = surface;
        depthMat = Raylib.LoadMaterialDefault();
        depthMat.Shader = depth;
        skyMat = Raylib.LoadMaterialDefault();
        skyMat.Shader = sky;
        ResizeShadowMap();

        skyQuad = new RMesh(4, 2);
        skyQuad.AllocVertices();
        skyQuad.AllocIndices();
        skyQuad.AllocTexCoords();
        skyQuad.AllocNormals();
        var v = skyQuad.VerticesAs<Vector3>();
        v[0] = new(-1, -1, 0); v[1] = new(1, -1, 0); v[2] = new(1, 1, 0); v[3] = new(-1, 1, 0);
        var ix = skyQuad.IndicesAs<ushort>();
        ix[0] = 0; ix[1] = 1; ix[2] = 2; ix[3] = 0; ix[4] = 2; ix[5] = 3;
        Raylib.UploadMesh(ref skyQuad, false);
        ready = surfaces.Take(WithPoints).All(v => v.Id != 0);
    }

    /// <summary>Makes the shadow map again when the wanted size (within the cap) differs from the one in use.</summary>
    private void ResizeShadowMap()
    {
        int size = Math.Clamp(Math.Min(ShadowSize, ShadowSizeCap), 64, 16384);
        if (size == ActiveShadowSize && shadowMap.Id != 0 || size == failedShadowSize) return;
        UnloadShadowMap();
        shadowMap = LoadShadowMap(size);
        ActiveShadowSize = shadowMap.Id != 0 ? size : 0;
        // A size the driver refused is not asked for again every frame; the scene draws without shadows.
        failedShadowSize = shadowMap.Id != 0 ? 0 : size;
    }

    private void UnloadShadowMap()
    {
        if (shadowMap.Id == 0) return;
        Rlgl.UnloadFramebuffer(shadowMap.Id);
        Rlgl.UnloadTexture(shadowMap.Depth.Id);
        shadowMap = default;
        ActiveShadowSize = 0;
    }

    private static RenderTexture2D LoadShadowMap(int size)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        rt.Texture.Width = size;
        rt.Texture.Height = size;
        if (rt.Id == 0) return rt;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        rt.Depth.Width = size;
        rt.Depth.Height = size;
        rt.Depth.Format = (PixelFormat)19; // depth component, 24 bits
        rt.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        if (!CompareFiltered(rt.Depth.Id))
        {
            // Without the compare mode the surface shaders' shadow lookups would read nothing sensible: no shadows.
            Rlgl.UnloadFramebuffer(rt.Id);
            Rlgl.UnloadTexture(rt.Depth.Id);
            return default;
        }
        return rt;
    }

    private static readonly nint? TexParameteri = GlNative.Export("glTexParameteri");

    /// <summary>
    /// Makes the depth texture answer lookups with a filtered depth comparison: one lookup then tests
    /// four texels and blends the results (percentage-closer filtering), far cheaper per pixel on a
    /// software rasteriser than a lookup per texel in the shader.
    /// </summary>
    private static bool CompareFiltered(uint texture)
    {
        if (TexParameteri is not { } f) return false;
        var set = (delegate* unmanaged<int, int, int, void>)f;
        const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
        const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessEqual = 0x0203;
        Rlgl.EnableTexture(texture);
        set(Texture2D, MinFilter, Linear);
        set(Texture2D, MagFilter, Linear);
        set(Texture2D, CompareMode, CompareRefToTexture);
        set(Texture2D, CompareFunc, LessEqual);
        Rlgl.DisableTexture();
        return true;
    }

    private int Loc(Shader s, string name)
    {
        // A tuple key: looking a location up allocates nothing (this runs for every uniform of every draw).
        var key = (s.Id, name);
        if (!locs.TryGetValue(key, out var l)) locs[key] = l = Raylib.GetShaderLocation(s, name);
        return l;
    }

    private void SetMat(Shader s, string name, Matrix4x4 rowMajor) => Raylib.SetShaderValueMatrix(s, Loc(s, name), Matrix4x4.Transpose(rowMajor));
    private void SetVec3(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec3);
    private void SetVec3(Shader s, string name, EColor c) => SetVec3(s, name, new Vector3(c.R, c.G, c.B));
    private void SetVec4(Shader s, string name, Vector4 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec4);
    private void SetVec2(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec2);
    private void SetFloat(Shader s, string name, float v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Float);
    private void SetInt(Shader s, string name, int v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Int);

    // ---- matrices ------------------------------------------------------------------------------

    /// <summary>An OpenGL perspective projection (z to -1..1) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f)
        => new(
            2 / (r - l), 0, 0, 0,
            0, 2 / (t - b), 0, 0,
            0, 0, -2 / (f - n), 0,
            -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>View matrix of an engine camera pose: camera forward (+z) becomes the GL view's -z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inv);
        return inv * Matrix4x4.CreateScale(1, 1, -1);
    }

    // ---- frame ---------------------------------------------------------------------------------

    /// <summary>
    /// Draws the scene for a window of this size, or into the bound render target <paramref name="framebuffer"/>
    /// of this size; returns false when there is nothing to draw from (no camera).
    /// </summary>
    public bool Draw(Runtime rt, int width, int height, uint framebuffer = 0)
    {
        target = framebuffer;
        DrawnLastFrame = 0;
        BatchedLastFrame = 0;
        frameNumber++;
        lastMaterial = null;
        CulledByLayerLastFrame = 0;
        ShadowsLastFrame = false;
        var cam = rt.MainCamera;
        var scene = rt.Scenes.ActiveScene;
        var env = scene?.Environment ?? new SceneEnvironment();
        if (cam is null || !ready)
        {
            Raylib.ClearBackground(RColor.Black);
            return false;
        }
        Profile?.BeginFrame();
        var bg = cam.Background;
        // With a sky, the clear colour shows only through the water (the sky covers every other pixel left
        // uncovered): it is the colour of the bed beneath the water, which is not drawn (last frame's).
        if (env.Sky && hadWater) bg = new EColor(deepColor.X, deepColor.Y, deepColor.Z);
        Raylib.ClearBackground(ToColor(bg));

        float aspect = width / (float)Math.Max(1, height);
        float near = Math.Max(0.01f, cam.NearClip);
        float far = Math.Max(near + 0.1f, Math.Min(cam.FarClip, MaxDrawDistance));
        var camPos = cam.Transform.Position + (CameraOffset?.Invoke(cam) ?? Vector3.Zero);
        var camRot = cam.Transform.Rotation;
        var view = View(camPos, camRot);
        var proj = Perspective(Math.Clamp(cam.FieldOfView, 1f, 170f), aspect, near, far);
        var viewProj = view * proj;

        GatherComponents(rt);
        var sun = FindSun();
        var sunDir = sun is not null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        // Without a directional light the scene has ambient light only, as the engine's model says.
        var sunColor = sun is not null ? sun.Color * sun.Intensity : EColor.Black;
        bool forward = cam.RenderingPath == RenderingPath.Forward;
        bool shadows = AllowShadows && forward && sun is { Shadows: true };
        if (shadows) ResizeShadowMap();
        shadows &= shadowMap.Id != 0;

        // Shadow map around the point the camera looks at, snapped to texels so it does not shimmer.
        var camFwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var focus = camPos + camFwd * ShadowRange * 0.8f;
        var lightView = Matrix4x4.CreateLookAt(focus - sunDir * 200f, focus, MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var fc = Vector3.Transform(focus, lightView);
        float texel = 2 * ShadowRange / Math.Max(1, ActiveShadowSize);
        fc.X = MathF.Floor(fc.X / texel) * texel;
        fc.Y = MathF.Floor(fc.Y / texel) * texel;
        var lightProj = Ortho(fc.X - ShadowRange, fc.X + ShadowRange, fc.Y - ShadowRange, fc.Y + ShadowRange, 1f, 400f);
        var lightVP = lightView * lightProj;
        shadowSquare = (lightView, fc);

        Collect(rt, cam, camPos, view, aspect, near, far);
        camPosForCull = camPos;
        Profile?.End(PassProfile.Pass.Setup);
        if (shadows) shadows = DrawShadowMap(rt, lightView, fc, lightVP, width, height);
        ShadowsLastFrame = shadows;
        Profile?.End(PassProfile.Pass.Shadow);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        frameForward = forward;
        frameShadows = shadows;
        Array.Clear(framePrepared);
        frameUniforms = (viewProj, lightVP, sunDir, sunColor, env, camPos, (float)rt.Time.Time);
        // What shows through the water: the largest thing under it, lit from above as it would be.
        var up = MathF.Max(-sunDir.Y, 0f);
        var lit = new Vector3(env.AmbientColor.R + sunColor.R * up, env.AmbientColor.G + sunColor.G * up, env.AmbientColor.B + sunColor.B * up);
        deepColor = new Vector3(deepSource.R, deepSource.G, deepSource.B) * lit;
        hadWater = deepArea > 0;
        SelectPointLights(camPos, forward);
        // The shadow map sits on texture unit 10, clear of the material's own maps.
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(shadows ? shadowMap.Depth.Id : cache.White.Id);
        Rlgl.ActiveTextureSlot(0);
        surfaceIndex = -1;

        // Nearest first, so the depth test rejects hidden pixels before they are shaded.
        opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        // Opaque pixels replace what is there: without blending a software rasteriser need not read the target back.
        Rlgl.DisableColorBlend();
        foreach (var it in opaque) DrawItem(it);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Profile?.End(PassProfile.Pass.Opaque);
        // Water after the opaque surfaces (the depth test leaves out what they cover) and before the sky, blended
        // over what lies under it and written to depth, so the sky is not shaded under it. Where nothing lies under
        // it (what is wholly beneath the surface is not drawn) the clear colour shows through: the deep colour.
        if (waters.Count > 0)
        {
            waters.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            blendedPass = true;
            foreach (var it in waters) DrawItem(it);
            blendedPass = false;
        }
        Profile?.End(PassProfile.Pass.Water);
        // Sky after the opaque surfaces, at the far plane: only the pixels nothing covers are shaded.
        if (env.Sky)
        {
            Rlgl.DrawRenderBatchActive();
            Matrix4x4.Invert(viewProj, out var inv);
            Rlgl.DisableDepthMask();
            SetMat(sky, "uInvViewProj", inv);
            SetVec3(sky, "uCamPos", camPos);
            SetVec3(sky, "uSkyTop", env.SkyTop);
            SetVec3(sky, "uSkyHorizon", env.SkyHorizon);
            SetVec3(sky, "uSkyBottom", env.SkyBottom);
            SetVec3(sky, "uSunDir", sunDir);
            SetVec3(sky, "uSunColor", sunColor);
            SetVec3(sky, "uFogColor", env.FogColor);
            SetInt(sky, "uFogOn", env.Fog ? 1 : 0);
            NoteUse(SkyProgram);
            Raylib.DrawMesh(skyQuad, skyMat, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Profile?.End(PassProfile.Pass.Sky);
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            blendedPass = true;
            foreach (var it in transparent) DrawItem(it);
            blendedPass = false;
            Rlgl.EnableDepthMask();
        }
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);

        DrawParticles(emitters, cam, view, proj, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Profile?.End(PassProfile.Pass.Transparent);
        return true;
    }

    private const int ShadowSlot = 10;
    private (Matrix4x4 viewProj, Matrix4x4 lightVP, Vector3 sunDir, EColor sunColor, SceneEnvironment env, Vector3 camPos, float time) frameUniforms;
    private int pointCount;

    /// <summary>The four point lights nearest the camera whose reach meets the view light the forward path per pixel (none on vertex-lit).</summary>
    private void SelectPointLights(Vector3 camPos, bool forward)
    {
        // Keep the four nearest by insertion into a fixed array (ties keep scene order, as a stable sort would).
        int count = 0;
        Array.Clear(nearLights);
        Span<float> near = stackalloc float[4];
        if (forward)
            foreach (var l in lights)
            {
                if (!l.IsActiveAndEnabled || l.Kind != LightKind.Point || l.Intensity <= 0) continue;
                // A light whose reach lies wholly outside the view lights no pixel of it; every light
                // handed over costs every lit pixel, so those are left out.
                if (!(l.Range > 0) || !InView(frameCull, l.Transform.Position, l.Range)) continue;
                float d = Vector3.DistanceSquared(l.Transform.Position, camPos);
                int at = count;
                while (at > 0 && near[at - 1] > d) at--;
                if (at >= 4) continue;
                for (int j = Math.Min(count, 3); j > at; j--) { near[j] = near[j - 1]; nearLights[j] = nearLights[j - 1]; }
                near[at] = d;
                nearLights[at] = l;
                if (count < 4) count++;
            }
        pointCount = count;
    }

    /// <summary>The surface variant for a kind of surface on this frame's path, with or without the shadow map.</summary>
    private int SurfaceVariant(MaterialKind kind, bool receive, bool textured)
    {
        int tx = textured ? Textured : 0;
        if (kind == MaterialKind.Unlit) return tx;
        if (!frameForward) return 1 + tx;
        int sh = frameShadows && receive ? 1 : 0;
        // The loop over point lights costs every pixel a pass through it even with none to light it
        // (a software rasteriser runs a loop's body once before it finds every pixel done): only frames
        // with point lights in view draw through the programs that hold it.
        int pt = pointCount > 0 ? WithPoints : 0;
        return kind switch { MaterialKind.Water => 4, MaterialKind.Glass => 6, _ => 2 } + sh + tx + pt;
    }

    /// <summary>Binds a surface variant; the first time in a frame it also gets the frame's shared uniforms.</summary>
    private void UseSurface(int index)
    {
        if (index == surfaceIndex) return;
        if (surfaces[index].Id == 0)
        {
            surfaces[index] = Raylib.LoadShaderFromMemory(Shaders.SurfaceVs, Shaders.SurfaceFsFor(SurfaceDefines[index]));
            // A program the driver refused draws through its counterpart without point lights.
            if (surfaces[index].Id == 0) index -= WithPoints;
            if (index == surfaceIndex) return;
        }
        surfaceIndex = index;
        var s = surface = surfaces[index];
        surfaceMat.Shader = s;
        // Each program holds its own uniforms: the next draw sends its material's again.
        lastMaterial = null;
        lastCull = variantCull[index];
        if (framePrepared[index]) return;
        framePrepared[index] = true;
        var (viewProj, lightVP, sunDir, sunColor, env, camPos, time) = frameUniforms;
        SetMat(s, "uViewProj", viewProj);
        SetMat(s, "uLightVP", lightVP);
        SetVec3(s, "uSunDir", sunDir);
        SetVec3(s, "uSunColor", sunColor);
        SetVec3(s, "uAmbient", env.AmbientColor);
        SetVec3(s, "uCamPos", camPos);
        SetInt(s, "uVertexLit", frameForward ? 0 : 1);
        SetFloat(s, "uShadowTexel", 1f / Math.Max(1, ActiveShadowSize));
        SetFloat(s, "uTime", time);
        SetInt(s, "uFogOn", env.Fog ? 1 : 0);
        SetVec3(s, "uFogColor", env.FogColor);
        SetVec2(s, "uFog", new Vector2(env.FogStart, env.FogEnd));
        SetVec3(s, "uSkyTop", env.SkyTop);
        SetVec3(s, "uSkyHorizon", env.SkyHorizon);
        SetFloat(s, "uLayerCull", lastCull = variantCull[index] = 0f);
        SetInt(s, "uShadowMap", ShadowSlot);
        SetInt(s, "uPointCount", pointCount);
        for (int i = 0; i < pointCount; i++)
        {
            var l = nearLights[i]!;
            SetVec3(s, PointPosNames[i], l.Transform.Position);
            SetVec3(s, PointColorNames[i], l.Color * l.Intensity);
            SetFloat(s, PointRangeNames[i], l.Range);
        }
    }

    private void SetCull(float cull)
    {
        if (cull == lastCull) return;
        SetFloat(surface, "uLayerCull", lastCull = variantCull[surfaceIndex] = cull);
    }

    /// <summary>
    /// One walk over the active objects of the loaded scenes (parents before children, as the
    /// runtime's own queries go) that sorts out the components the renderer needs.
    /// </summary>
    // The per-frame walks over a scene's objects are compiled optimised from the start: at the lowest
    // tier their loops are recompiled mid-run (on the main thread, ~10 ms each) once a large scene arrives.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void GatherComponents(Runtime rt)
    {
        renderers.Clear();
        lights.Clear();
        emitters.Clear();
        walk.Clear();
        if (rt.Scenes.ActiveScene is { } active) PushRoots(active);
        PushRoots(rt.PersistentScene);
        while (walk.Count > 0)
        {
            var o = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is MeshRenderer mr) renderers.Add(mr);
                else if (c is Light l) lights.Add(l);
                else if (c is ParticleEmitter e) emitters.Add(e);
            }
            var children = o.Children;
            for (int i = children.Count - 1; i >= 0; i--) walk.Add(children[i]);
        }
    }

    private void PushRoots(Scene scene)
    {
        // Pushed last-first so the first root is walked first.
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) walk.Add(roots[i]);
    }

    private Light? FindSun()
    {
        Light? best = null;
        foreach (var l in lights)
            if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
        return best;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Collect(Runtime rt, ECamera cam, Vector3 camPos, Matrix4x4 view, float aspect, float near, float far)
    {
        opaque.Clear();
        transparent.Clear();
        waters.Clear();
        casters.Clear();
        FindWaterPlanes(cam, camPos);
        BatchedLastFrame = 0;
        float tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 170f) * MathF.PI / 360f);
        var f = new FrameCull
        {
            Cam = cam, CamPos = camPos, View = view, Near = near, Far = far,
            TanY = tanY, TanX = tanY * aspect,
        };
        f.Kx = 1f / MathF.Sqrt(1 + f.TanX * f.TanX);
        f.Ky = 1f / MathF.Sqrt(1 + f.TanY * f.TanY);
        frameCull = f;
        _ = rt;

        // Objects that stand still are drawn through merged batches; the rest one by one.
        tracked.Clear();
        if (StaticBatching)
        {
            batches.BeginFrame(frameNumber);
            foreach (var r in renderers)
            {
                if (!r.IsActiveAndEnabled || r.Mesh is null || r.Material is null) continue;
                if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
                if (r.Mesh.Positions.Length == 0 || r.Mesh.Indices.Length < 3) continue;
                if (UnderWater(r)) continue;
                tracked.Add(batches.Track(r));
            }
            batches.EndFrame(cache);
            foreach (var e in tracked)
                if (!batches.Covers(e)) AddRenderer(e.Renderer, f);
            foreach (var b in batches.Ready) AddBatch(b, f);
        }
        else
            foreach (var r in renderers) AddRenderer(r, f);
        DrawnLastFrame = opaque.Count + transparent.Count + waters.Count;
    }

    private FrameCull frameCull;
    // The light's view and the centre of the square the shadow map covers in it (this frame's).
    private (Matrix4x4 view, Vector3 centre) shadowSquare;

    /// <summary>
    /// Whether a sphere meets the square the shadow map covers, between the light's near and far planes.
    /// Outside it the shadow lookups answer "lit" for every pixel, so what lies wholly outside is drawn
    /// without them: the same picture for a good part less work a pixel on a software rasteriser.
    /// </summary>
    private bool InShadowMap(Vector3 center, float radius)
    {
        var (lightView, fc) = shadowSquare;
        var c = Vector3.Transform(center, lightView);
        if (MathF.Abs(c.X - fc.X) > ShadowRange + radius || MathF.Abs(c.Y - fc.Y) > ShadowRange + radius) return false;
        // The light looks down -z; its near plane is 1 and its far one 400 from it.
        return -c.Z + radius >= 1f && -c.Z - radius <= 400f;
    }

    /// <summary>World bounding box of a renderer's mesh (centre and half extents); false before its mesh is uploaded.</summary>
    private bool WorldBox(MeshRenderer r, out Vector3 centre, out Vector3 half)
    {
        centre = half = default;
        if (cache.Get(r.Mesh!) is not { } gm) return false;
        var w = r.Transform.LocalToWorld;
        centre = Vector3.Transform((gm.Min + gm.Max) / 2, w);
        var h = (gm.Max - gm.Min) / 2;
        half = new Vector3(
            MathF.Abs(w.M11) * h.X + MathF.Abs(w.M21) * h.Y + MathF.Abs(w.M31) * h.Z,
            MathF.Abs(w.M12) * h.X + MathF.Abs(w.M22) * h.Y + MathF.Abs(w.M32) * h.Z,
            MathF.Abs(w.M13) * h.X + MathF.Abs(w.M23) * h.Y + MathF.Abs(w.M33) * h.Z);
        return true;
    }

    /// <summary>How far the water's waves move its surface up or down at most (see Shaders' waves).</summary>
    private const float WaveReach = 0.3f;

    /// <summary>The flat water surfaces drawn this frame that the camera is above.</summary>
    private void FindWaterPlanes(ECamera cam, Vector3 camPos)
    {
        waterPlanes.Clear();
        deepArea = 0;
        UnderWaterLastFrame = 0;
        foreach (var r in renderers)
        {
            if (r.Material is not { Kind: MaterialKind.Water } || r.Mesh is null || !r.IsActiveAndEnabled) continue;
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            if (!WorldBox(r, out var c, out var h) || h.Y > 1f) continue;
            if (camPos.Y < c.Y + h.Y + WaveReach) continue;
            waterPlanes.Add((c.Y - h.Y - WaveReach, c.X - h.X, c.X + h.X, c.Z - h.Z, c.Z + h.Z));
        }
    }

    /// <summary>
    /// True for a still, opaque object that lies wholly beneath a water surface the camera is above: what
    /// shows of it through the water is left to the clear colour. The largest such object gives the water its deep colour (what shows through it).
    /// </summary>
    private bool UnderWater(MeshRenderer r)
    {
        if (waterPlanes.Count == 0 || r.Material is not { } m || m.Transparent || r.Tint.A < 0.999f) return false;
        if (!WorldBox(r, out var c, out var h)) return false;
        foreach (var (level, minX, maxX, minZ, maxZ) in waterPlanes)
        {
            if (c.Y + h.Y >= level || c.X - h.X < minX || c.X + h.X > maxX || c.Z - h.Z < minZ || c.Z + h.Z > maxZ) continue;
            // A body that moves (a car sinking after a drop) stays drawn: it is seen going down through the water.
            if (r.GameObject.GetComponentInParent<Rigidbody>() is not null) return false;
            float area = h.X * h.Z;
            if (area > deepArea)
            {
                deepArea = area;
                deepSource = m.Color * r.Tint;
            }
            UnderWaterLastFrame++;
            return true;
        }
        return false;
    }

    private struct FrameCull
    {
        public ECamera Cam;
        public Vector3 CamPos;
        public Matrix4x4 View;
        public float Near, Far, TanX, TanY, Kx, Ky;
    }

    private static float LayerLimit(ECamera cam, int layer)
        => cam.LayerCullDistances is { Length: > 0 } lcd && layer < lcd.Length ? lcd[layer] : 0f;

    private void AddRenderer(MeshRenderer r, in FrameCull f)
    {
        if (!r.IsActiveAndEnabled || r.Mesh is null || r.Material is null) return;
        var layer = r.GameObject.Layer;
        if ((f.Cam.CullingMask & (1 << layer)) == 0) return;
        var gm = cache.Get(r.Mesh);
        if (gm is null) return;
        if (UnderWater(r)) return;
        // An object whose texture waits for the upload budget shows a frame later rather than untextured.
        if (r.Material.Texture is not null && !cache.TryTexture(r.Material.Texture, mipmaps: true, out _)) return;
        var world = r.Transform.LocalToWorld;
        if (PoseCorrection is { } pc && pc(r.GameObject) is { } corr) world *= corr;
        var center = Vector3.Transform(gm.Center, world);
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var radius = gm.Radius * scale;
        var dist = Vector3.Distance(f.CamPos, center);
        // A layer with its own distance drops objects whose centre lies beyond it.
        var limit = LayerLimit(f.Cam, layer);
        if (limit > 0 && dist > limit) { CulledByLayerLastFrame++; return; }
        var item = new Item { Renderer = r, Mesh = gm, World = world, Distance = dist, Water = r.Material.Kind == MaterialKind.Water };
        bool caster = r.CastShadows && r.Material.Kind is MaterialKind.Lit or MaterialKind.Unlit && !r.Material.Transparent;
        AddItem(item, center, radius, caster, r.Material.Transparent || r.Tint.A < 0.999f, f);
    }

    /// <summary>Adds a shadow caster (wherever it is) and, when it meets the view frustum, a draw; true when drawn.</summary>
    private bool AddItem(in Item item, Vector3 center, float radius, bool caster, bool transparentItem, in FrameCull f)
    {
        if (caster) casters.Add(item);
        if (!InView(f, center, radius)) return false;
        var drawn = item;
        // The waves move the water's surface up and down a little.
        drawn.InShadowMap = InShadowMap(center, radius + (item.Water ? WaveReach : 0f));
        if (item.Water) waters.Add(drawn);
        else if (transparentItem) transparent.Add(drawn);
        else opaque.Add(drawn);
        return true;
    }

    /// <summary>View-space sphere test against the frustum.</summary>
    private static bool InView(in FrameCull f, Vector3 center, float radius)
    {
        var vc = Vector3.Transform(center, f.View);
        float d = -vc.Z;
        if (d + radius < f.Near || d - radius > f.Far) return false;
        if ((vc.X - d * f.TanX) * f.Kx > radius || (-vc.X - d * f.TanX) * f.Kx > radius) return false;
        if ((vc.Y - d * f.TanY) * f.Ky > radius || (-vc.Y - d * f.TanY) * f.Ky > radius) return false;
        return true;
    }

    /// <summary>
    /// A merged batch of still objects. A layer's cull distance is measured to each object's centre,
    /// as for single objects: the shaders drop the members beyond it (each vertex knows its object's
    /// centre), and a batch whose members all lie beyond it is not drawn at all.
    /// </summary>
    private void AddBatch(StaticBatches.Batch b, in FrameCull f)
    {
        var limit = LayerLimit(f.Cam, b.Key.Layer);
        int beyond = 0;
        if (limit > 0)
        {
            float dc = Vector3.Distance(f.CamPos, b.CentresMid);
            if (dc - b.CentresRadius > limit) beyond = b.Members.Count;
            else if (dc + b.CentresRadius > limit) beyond = b.CountBeyond(f.CamPos, limit);
            CulledByLayerLastFrame += beyond;
            if (beyond == b.Members.Count) return;
        }
        var gm = b.Gpu!;
        var item = new Item { Renderer = b.First, Mesh = gm, World = Matrix4x4.Identity, Distance = Vector3.Distance(f.CamPos, gm.Center), Batch = b, Cull = beyond > 0 ? limit : 0f };
        if (AddItem(item, gm.Center, gm.Radius, b.Key.Cast, false, f)) BatchedLastFrame += b.Members.Count - beyond;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private bool DrawShadowMap(Runtime rt, Matrix4x4 lightView, Vector3 focusLight, Matrix4x4 lightVP, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowMap.Id);
        Rlgl.Viewport(0, 0, ActiveShadowSize, ActiveShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        SetMat(depth, "uLightVP", lightVP);
        SetVec3(depth, "uCamPos", camPosForCull);
        SetFloat(depth, "uLayerCull", lastCull = 0f);
        float texel = 2 * ShadowRange / ActiveShadowSize;
        foreach (var it in casters)
        {
            // Only what falls inside the shadow square (seen from the light) is drawn into it.
            var c = Vector3.Transform(Vector3.Transform(it.Mesh.Center, it.World), lightView);
            var scale = new Vector3(it.World.M11, it.World.M12, it.World.M13).Length();
            var rad = it.Mesh.Radius * MathF.Max(scale, MathF.Max(new Vector3(it.World.M21, it.World.M22, it.World.M23).Length(), new Vector3(it.World.M31, it.World.M32, it.World.M33).Length()));
            if (MathF.Abs(c.X - focusLight.X) > ShadowRange + rad || MathF.Abs(c.Y - focusLight.Y) > ShadowRange + rad) continue;
            // Nor what lies wholly before the light's near plane or beyond its far one (it looks down -z).
            if (-c.Z + rad < 1f || -c.Z - rad > 400f) continue;
            // A caster narrower than a texel of the map leaves no mark in it.
            if (rad < texel) continue;
            SetMat(depth, "uModel", it.World);
            if (it.Cull != lastCull) SetFloat(depth, "uLayerCull", lastCull = it.Cull);
            NoteUse(DepthProgram);
            DrawParts(it.Mesh, depthMat);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        if (target != 0)
        {
            Rlgl.EnableFramebuffer(target);
            Rlgl.Viewport(0, 0, width, height);
        }
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _ = rt;
        return true;
    }

    private void DrawItem(in Item it)
    {
        if (it.Batch is { } batch)
        {
            DrawBatch(it, batch);
            return;
        }
        var r = it.Renderer;
        var m = r.Material!;
        UseSurface(SurfaceVariant(m.Kind, r.ReceiveShadows && it.InShadowMap, m.Texture is not null));
        SetCull(it.Cull);
        var s = surface;
        SetMat(s, "uModel", it.World);
        Matrix4x4.Invert(it.World, out var inv);
        // Normals transform by the inverse transpose; handed over transposed, that is the inverse itself.
        Raylib.SetShaderValueMatrix(s, Loc(s, "uNormalMat"), inv);
        // Neighbours in draw order often share a material: its uniforms are sent only when it changes.
        if (!ReferenceEquals(m, lastMaterial) || r.Tint != lastTint || r.ReceiveShadows != lastReceive)
        {
            var c = m.Color * r.Tint;
            SetVec4(s, "uColor", new Vector4(c.R, c.G, c.B, c.A));
            SetVec3(s, "uEmission", m.Emission);
            SetFloat(s, "uSpecular", m.Kind is MaterialKind.Water or MaterialKind.Glass ? Math.Max(0.6f, m.Specular) : m.Specular);
            SetInt(s, "uKind", (int)m.Kind);
            SetVec2(s, "uTexScale", m.TextureScale);
            surfaceMat.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Texture(m.Texture, mipmaps: true);
            surfaceMat.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
            lastMaterial = m;
            lastTint = r.Tint;
            lastReceive = r.ReceiveShadows;
        }
        NoteUse(surfaceIndex);
        DrawParts(it.Mesh, surfaceMat);
    }

    /// <summary>A merged batch: world-space vertices, the members' colours in the vertices unless the key keeps the material's own.</summary>
    private void DrawBatch(in Item it, StaticBatches.Batch b)
    {
        var k = b.Key;
        UseSurface(SurfaceVariant(k.Kind, k.Receive && it.InShadowMap, k.Texture is not null));
        SetCull(it.Cull);
        var s = surface;
        SetMat(s, "uModel", Matrix4x4.Identity);
        Raylib.SetShaderValueMatrix(s, Loc(s, "uNormalMat"), Matrix4x4.Identity);
        var c = b.UniformColor;
        SetVec4(s, "uColor", new Vector4(c.R, c.G, c.B, c.A));
        SetVec3(s, "uEmission", k.Emission);
        SetFloat(s, "uSpecular", k.Specular);
        SetInt(s, "uKind", (int)k.Kind);
        SetVec2(s, "uTexScale", k.TextureScale);
        surfaceMat.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Texture(k.Texture, mipmaps: true);
        surfaceMat.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        // The next single object sends its material's uniforms again.
        lastMaterial = null;
        NoteUse(surfaceIndex);
        DrawParts(it.Mesh, surfaceMat);
    }

    private void DrawParts(GpuMesh mesh, RMaterial material)
    {
        foreach (var part in mesh.Parts)
        {
            Profile?.Count(part.TriangleCount);
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        }
    }

    private void DrawParticles(List<ParticleEmitter> emitters, ECamera cam, Matrix4x4 view, Matrix4x4 proj, int width, int height)
    {
        if (emitters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableDepthMask();
        var right = Vector3.Transform(Vector3.UnitX, cam.Transform.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, cam.Transform.Rotation);
        foreach (var e in emitters)
        {
            if (!e.IsActiveAndEnabled || e.Count == 0) continue;
            bool additive = e.Style is ParticleStyle.Sparks;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            blendedPass = additive;
            NoteUse(ParticleProgram);
            blendedPass = false;
            Rlgl.Begin(DrawMode.Quads);
            foreach (var p in e.Particles)
            {
                float life = p.MaxLife > 0 ? Math.Clamp(p.Life / p.MaxLife, 0, 1) : 1;
                float size = p.Size * (e.Style == ParticleStyle.Dust ? 1f + 2f * (1 - life) : 0.5f + 0.5f * life);
                var col = e.Color;
                byte a = (byte)(Math.Clamp(col.A * (e.Style == ParticleStyle.Dust ? life * 0.6f : life), 0, 1) * 255);
                Rlgl.Color4ub((byte)(col.R * 255), (byte)(col.G * 255), (byte)(col.B * 255), a);
                var rr = right * size;
                var uu = up * size;
                // Sparks stretch along their motion.
                if (e.Style == ParticleStyle.Sparks && p.Velocity.LengthSquared() > 1) uu = Vector3.Normalize(p.Velocity) * size * 2.5f;
                var q0 = p.Position - rr - uu; var q1 = p.Position + rr - uu; var q2 = p.Position + rr + uu; var q3 = p.Position - rr + uu;
                Rlgl.Vertex3f(q0.X, q0.Y, q0.Z); Rlgl.Vertex3f(q1.X, q1.Y, q1.Z); Rlgl.Vertex3f(q2.X, q2.Y, q2.Z); Rlgl.Vertex3f(q3.X, q3.Y, q3.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        // Back to the window's 2D projection for the UI.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Ortho(0, width, height, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    public static RColor ToColor(EColor c) => new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    /// <summary>Drops what the renderer keeps of destroyed objects (after a scene is unloaded).</summary>
    public void ForgetDestroyed() => batches.ForgetDestroyed();

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in surfaces)
            if (v.Id != 0) Raylib.UnloadShader(v);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sky);
        Raylib.UnloadMesh(skyQuad);
        batches.Dispose();
        UnloadShadowMap();
        ready = false;
    }
}
