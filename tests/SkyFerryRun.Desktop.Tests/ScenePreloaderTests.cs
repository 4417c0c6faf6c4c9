/*
 * Checks that ScenePreloader uploads the meshes and textures of a scene that is loaded but held
 * back from activation. The runtime is ticked until the load waits at 0.9, then the preloader runs
 * by hand against a GpuCache whose vertex budget is zero. What the cache can hand out afterwards
 * shows what was preloaded; objects under an inactive parent and disabled renderers are left out.
 */
using System.Diagnostics;
using System.Numerics;
using SkyFerryRun.Engine;
using EColor = SkyFerryRun.Engine.Color;
using Material = SkyFerryRun.Engine.Material;

namespace SkyFerryRun.Desktop.Tests;

[Collection("window")]
public sealed class ScenePreloaderTests(WindowFixture fx)
{
    private static MeshRenderer Renderer(GameObject go, Mesh mesh)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(EColor.White);
        return r;
    }

    [WindowFact]
    public void A_held_scene_uploads_what_it_will_draw_one_frame_at_a_time_and_the_upload_budget_no_longer_holds_it_back()
    {
        Assert.NotNull(fx.Window);
        Mesh shown = MeshFactory.Box(Vector3.One), hidden = MeshFactory.Box(new Vector3(2)), off = MeshFactory.Box(new Vector3(3));
        var texture = Texture2D.Solid(4, 4, EColor.White);
        var runtime = new Runtime(Services.CreateHeadless());
        runtime.Scenes.Register(new SceneDefinition("Menu", _ => { }));
        runtime.Scenes.Register(new SceneDefinition("Held", s =>
        {
            Renderer(s.CreateRoot("Shown"), shown).Material!.Texture = texture;
            var parent = s.CreateRoot("Closed");
            parent.SetActive(false);
            Renderer(parent.CreateChild("Hidden"), hidden);
            Renderer(s.CreateRoot("Off"), off).Enabled = false;
        }));
        runtime.Scenes.LoadImmediate(0);
        var op = runtime.Scenes.LoadSceneAsync("Held");
        // Holds the load at progress 0.9, so the scene's objects exist while Menu stays the active
        // scene.
        op.AllowSceneActivation = false;
        var sw = Stopwatch.StartNew();
        while (op.Progress < 0.9f && sw.Elapsed < TimeSpan.FromSeconds(20)) runtime.Tick(1f / 60f);

        using var cache = new GpuCache();
        cache.Init();
        // No upload budget left: only what the preloader put up can be drawn.
        cache.VertexBudget = 0;
        cache.BeginFrame(1);
        // With no time budget a call to Frame puts up one item, so the two items take two calls.
        var preloader = new ScenePreloader(cache) { BudgetMs = 0 };
        preloader.Frame(runtime);
        Assert.Equal((2, 1), (preloader.Count, preloader.Done)); // the shown mesh and its texture
        preloader.Frame(runtime);
        Assert.Equal(2, preloader.Done);

        cache.BeginFrame(2);
        // This new mesh uses up the frame's one free upload, so a non-null result for the shown
        // mesh proves that it was already there.
        var first = MeshFactory.Box(new Vector3(5));
        Assert.NotNull(cache.Get(first)); // the first mesh of a frame always goes up
        Assert.NotNull(cache.Get(shown));
        Assert.Null(cache.Get(hidden));
        Assert.True(cache.TryTexture(texture, mipmaps: true, out _));

        op.AllowSceneActivation = true;
        runtime.Tick(1f / 60f);
        // Once the held scene is activated nothing is left to preload, and the count goes back to
        // zero.
        preloader.Frame(runtime);
        Assert.Equal(0, preloader.Count);
    }
}
