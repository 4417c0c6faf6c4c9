using System.Numerics;

namespace SkyFerryRun.Engine;

/// <summary>Triangle mesh data. Generated in code; the backend uploads it on first use.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? Colors { get; set; }
    public int[] Indices { get; set; } = [];
    /// <summary>Bumped when the data changes so the backend re-uploads.</summary>
    public int Version { get; set; }

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    public void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            mn = Vector3.Min(mn, p);
            mx = Vector3.Max(mx, p);
        }
        BoundsMin = mn;
        BoundsMax = mx;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            var a = Positions[Indices[i]];
            var b = Positions[Indices[i + 1]];
            var c = Positions[Indices[i + 2]];
            var f = Vector3.Cross(b - a, c - a);
            n[Indices[i]] += f;
            n[Indices[i + 1]] += f;
            n[Indices[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}

/// <summary>An RGBA8 image in memory. Used for UI images, raw images and material textures.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
    }

    public string Name { get; set; } = "texture";
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public int Version { get; set; }
    /// <summary>Repeat instead of clamp at the edges (tiled ground textures).</summary>
    public bool Repeat { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
        Rgba[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
        Rgba[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        Rgba[i + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t;
    }
}

public enum MaterialKind { Lit, Unlit, Water, Glass }

/// <summary>Surface look: colour, optional texture, how light affects it.</summary>
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    /// <summary>Texture repeats per world unit of the mesh's UVs.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Color Emission { get; set; } = Color.Black;
    public MaterialKind Kind { get; set; } = MaterialKind.Lit;
    public float Specular { get; set; } = 0.15f;
    public bool Transparent => Color.A < 0.999f || Kind is MaterialKind.Water or MaterialKind.Glass;

    public Material() { }
    public Material(Color color, MaterialKind kind = MaterialKind.Lit) { Color = color; Kind = kind; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>Extra colour multiplied in (ghost cars, flashing).</summary>
    public Color Tint = Color.White;
}

public enum RenderingPath { Forward, VertexLit }

/// <summary>A view into the scene. The main camera is the enabled one tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color Background = new(0.5f, 0.7f, 0.9f);
    public RenderingPath RenderingPath = RenderingPath.Forward;
    /// <summary>Per-layer cull distance; 0 means the far clip plane.</summary>
    public float[] LayerCullDistances = new float[Layers.Count];
    public int CullingMask = ~0;
    public int Depth;

    // The runtime whose camera list holds this camera while it is enabled: each runtime keeps its
    // own, so a finished runtime (a re-simulation, a test) is not kept alive by its cameras.
    private Runtime? listedIn;

    public override void OnEnable()
    {
        listedIn = GameObject.Runtime;
        listedIn?.AddCamera(this);
    }

    public override void OnDisable()
    {
        listedIn?.RemoveCamera(this);
        listedIn = null;
    }

    /// <summary>True when an object on <paramref name="layer"/> at <paramref name="distance"/> is drawn.</summary>
    public bool IsVisibleAt(int layer, float distance)
    {
        if ((CullingMask & (1 << layer)) == 0) return false;
        var limit = LayerCullDistances[layer];
        return distance <= (limit > 0 ? Math.Min(limit, FarClip) : FarClip);
    }
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;
    public bool Shadows = true;
    public float Range = 20f;
    /// <summary>Direction the light shines along (its forward axis).</summary>
    public Vector3 Direction => Transform.Forward;
}

public enum ParticleStyle { Sparks, Dust, Splash, Confetti }

/// <summary>Simple CPU particles (sparks, dust, splashes), simulated in game time and drawn by the backend.</summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Life;
        public float MaxLife;
        public float Size;
    }

    public ParticleStyle Style = ParticleStyle.Sparks;
    public Color Color = new(1f, 0.8f, 0.3f);
    public float Gravity = -9.81f;
    public float StartSize = 0.12f;
    public float Lifetime = 0.6f;
    public float Speed = 6f;
    /// <summary>Continuous emission per second while enabled; bursts come from Emit.</summary>
    public float Rate;
    public int MaxParticles = 256;

    private Particle[] particles = new Particle[256];
    private float carry;

    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, Count);

    public override void OnCloned(Component original) => particles = new Particle[MaxParticles];

    public void Emit(int count) => Emit(count, Transform.Position, Vector3.UnitY);

    public void Emit(int count, Vector3 at, Vector3 normal)
    {
        if (particles.Length < MaxParticles) Array.Resize(ref particles, MaxParticles);
        count = (int)MathF.Ceiling(count * (IsLive ? Runtime.ParticleAmountScale : 1f));
        var rnd = IsLive ? Runtime.Random : null;
        for (int i = 0; i < count && Count < MaxParticles; i++)
        {
            var dir = new Vector3((rnd?.Value ?? 0.5f) - 0.5f, (rnd?.Value ?? 0.5f), (rnd?.Value ?? 0.5f) - 0.5f) * 2f + normal;
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            var life = Lifetime * (0.6f + 0.8f * (rnd?.Value ?? 0.5f));
            particles[Count++] = new Particle { Position = at, Velocity = dir * Speed * (0.5f + (rnd?.Value ?? 0.5f)), Life = life, MaxLife = life, Size = StartSize };
        }
    }

    public override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        if (Rate > 0)
        {
            carry += Rate * dt;
            int n = (int)carry;
            if (n > 0) { carry -= n; Emit(n); }
        }
        int w = 0;
        for (int i = 0; i < Count; i++)
        {
            var p = particles[i];
            p.Life -= dt;
            if (p.Life <= 0) continue;
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            particles[w++] = p;
        }
        Count = w;
    }
}
