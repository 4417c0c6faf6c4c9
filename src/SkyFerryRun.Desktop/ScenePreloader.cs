using System.Diagnostics;
using SkyFerryRun.Engine;
using EMesh = SkyFerryRun.Engine.Mesh;
using ETexture = SkyFerryRun.Engine.Texture2D;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Uploads the meshes and textures of a scene that a background load has built but not activated
/// yet (the gameplay scene the menu holds), a few each frame within a time budget, so the scene's
/// first frame finds them on the GPU instead of uploading hundreds at once.
/// </summary>
internal sealed class ScenePreloader
{
    private readonly GpuCache cache;
    private readonly List<(EMesh? mesh, ETexture? texture)> items = new();
    private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
    private Scene? scene;
    private int next;

    public ScenePreloader(GpuCache cache) => this.cache = cache;

    /// <summary>Milliseconds of uploads a frame at most (at least one item a frame goes up).</summary>
    public double BudgetMs { get; set; } = 2.0;

    /// <summary>Meshes and textures of the waiting scene, and how many of them are up.</summary>
    public int Count => items.Count;
    public int Done => next;

    /// <summary>Whether every mesh and texture of this waiting scene is up.</summary>
    public bool HasUploaded(Scene waiting) => ReferenceEquals(waiting, scene) && next >= items.Count;

    /// <summary>Call once a frame while the GPU context is current.</summary>
    public void Frame(Runtime runtime)
    {
        var waiting = runtime.Scenes.WaitingScene;
        if (!ReferenceEquals(waiting, scene))
        {
            scene = waiting;
            items.Clear();
            seen.Clear();
            next = 0;
            if (waiting is not null)
                foreach (var root in waiting.Roots) Gather(root);
        }
        if (next >= items.Count) return;
        long start = Stopwatch.GetTimestamp();
        while (next < items.Count)
        {
            Upload(items[next++]);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= BudgetMs) break;
        }
    }

    /// <summary>Marks what went up as used, so the cache does not free it while the scene keeps waiting.</summary>
    public void KeepUploaded()
    {
        for (int i = 0; i < next; i++) Upload(items[i]);
    }

    private void Upload((EMesh? mesh, ETexture? texture) item)
    {
        if (item.mesh is { } m) cache.Preload(m);
        // Scene surfaces are drawn with mipmaps.
        if (item.texture is { } t) cache.Preload(t, mipmaps: true);
    }

    /// <summary>What the renderer would draw of the scene as built: renderers on active objects.</summary>
    private void Gather(GameObject go)
    {
        if (!go.ActiveSelf) return;
        foreach (var c in go.Components)
        {
            if (c is not MeshRenderer { Enabled: true, Mesh: { } mesh, Material: { } material }) continue;
            if (seen.Add(mesh)) items.Add((mesh, null));
            if (material.Texture is { } tex && seen.Add(tex)) items.Add((null, tex));
        }
        foreach (var ch in go.Children) Gather(ch);
    }
}
