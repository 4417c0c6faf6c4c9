/*
 * Exercises the background step of an asynchronous scene load and the code warm-up. A load builds
 * the scene, runs the PrepareInBackground handlers on another thread, and only then reports
 * progress 0.9 and offers the scene as waiting. Activation is held back by AllowSceneActivation,
 * so the tests can inspect that state before letting the scene in.
 */
using System.Diagnostics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class BackgroundPrepareTests
{
    /// <summary>
    /// Steps frames until the load reports 0.9, the value that means built but not yet activated.
    /// Progress depends on another thread, so the loop is bounded by 20 seconds of real time and
    /// not by a frame count; the final assertion turns a timeout into a failure.
    /// </summary>
    private static void UntilBuilt(TestWorld w, AsyncOperation op)
    {
        var sw = Stopwatch.StartNew();
        while (op.Progress < 0.9f && sw.Elapsed < TimeSpan.FromSeconds(20)) w.Frames(1);
        Assert.Equal(0.9f, op.Progress);
    }

    [Fact]
    public void Preparation_runs_off_the_main_thread_on_the_built_scene_before_the_load_counts_as_built()
    {
        var w = new TestWorld(buildB: s => s.CreateRoot("inB"));
        int mainThread = Environment.CurrentManagedThreadId;
        // Holds the handler inside the background thread, so the test can look at the load halfway
        // through. The handler's own wait is limited to 20 seconds, so a failed assertion cannot
        // block that thread for good.
        using var release = new ManualResetEventSlim();
        int preparedOn = -1;
        string? sawRoot = null;
        w.Runtime.Scenes.PrepareInBackground += s =>
        {
            preparedOn = Environment.CurrentManagedThreadId;
            sawRoot = s.Roots.Single().Name;
            release.Wait(TimeSpan.FromSeconds(20));
        };
        var op = w.Runtime.Scenes.LoadSceneAsync("B");
        op.AllowSceneActivation = false;

        // While the handler runs, the load is not built and nothing waits to be shown.
        var sw = Stopwatch.StartNew();
        while (preparedOn < 0 && sw.Elapsed < TimeSpan.FromSeconds(20)) w.Frames(1);
        // Extra frames give the load every chance to finish too early while the handler is still
        // held.
        w.Frames(5);
        Assert.Equal(0f, op.Progress);
        Assert.Null(w.Runtime.Scenes.WaitingScene);

        release.Set();
        UntilBuilt(w, op);
        Assert.NotEqual(mainThread, preparedOn);
        Assert.Equal("inB", sawRoot);
        // Held: the built scene is offered to the host, and it is not the active one.
        Assert.Equal("B", w.Runtime.Scenes.WaitingScene?.Name);
        Assert.Equal("A", w.Runtime.Scenes.ActiveScene!.Name);

        op.AllowSceneActivation = true;
        w.Frames(1);
        Assert.Equal("B", w.Runtime.Scenes.ActiveScene!.Name);
        Assert.Null(w.Runtime.Scenes.WaitingScene);
    }

    [Fact]
    public void A_failing_preparation_is_logged_once_and_the_scene_loads_all_the_same()
    {
        var w = new TestWorld(buildB: s => s.CreateRoot("inB"));
        w.Runtime.Scenes.PrepareInBackground += _ => throw new InvalidOperationException("no warm-up today");
        var op = w.Runtime.Scenes.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        UntilBuilt(w, op);
        // More frames after the failure would show a retry or a repeated log line, which the
        // single-line check at the end rules out.
        w.Frames(3);
        op.AllowSceneActivation = true;
        w.Frames(1);

        Assert.Equal("B", w.Runtime.Scenes.ActiveScene!.Name);
        Assert.NotNull(w.Runtime.Find("inB"));
        Assert.Single(w.Log.Lines, l => l.Contains("Preparing scene 'B' in the background failed: no warm-up today", StringComparison.Ordinal));
    }

    [Fact]
    public void Code_warm_up_compiles_an_assembly_once_and_skips_what_cannot_be_compiled_alone()
    {
        // The engine holds generic types and methods, abstract members and interfaces: those are skipped, not thrown on.
        var asm = typeof(Runtime).Assembly;
        Assert.True(CodeWarmUp.Prepare([asm]) > 0);
        // The second call finds everything already prepared and counts 0, so a repeated warm-up
        // costs no compiling.
        Assert.Equal(0, CodeWarmUp.Prepare([asm]));
    }
}
