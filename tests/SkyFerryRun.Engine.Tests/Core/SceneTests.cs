/*
 * Exercises scene changes on a TestWorld whose scenes get their objects from builder callbacks:
 * background loads held back before activation, direct loads built on a worker thread, objects
 * that survive a load, and requests for unknown scenes. A request takes effect in later frames, so
 * the tests ask, run frames and then read ActiveScene and Find. Where a build may take any number
 * of frames, they poll against a 20 second limit instead of counting.
 */
using System.Diagnostics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void A_background_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        // Counts the runs of B's builder, with Interlocked because it may run on another thread.
        // The final count of 1 shows that activation uses the preloaded scene and does not build
        // it again.
        var built = 0;
        var w = new TestWorld(buildB: s => { Interlocked.Increment(ref built); s.CreateRoot("inB").AddComponent<Recorder>(); });
        var stays = w.Add<Recorder>("inA");
        var op = w.Runtime.Scenes.LoadSceneAsync("B");
        op.AllowSceneActivation = false;

        var sw = Stopwatch.StartNew();
        while (op.Progress < 0.9f && sw.Elapsed < TimeSpan.FromSeconds(20)) w.Frames(1);
        Assert.Equal(0.9f, op.Progress);
        // Thirty more frames give a held load the chance to activate wrongly; without them the
        // checks below would prove little.
        w.Frames(30);
        Assert.Equal("A", w.Runtime.Scenes.ActiveScene!.Name);
        Assert.False(op.IsDone);
        Assert.NotNull(w.Runtime.Find("inA"));
        Assert.Null(w.Runtime.Find("inB"));
        Assert.DoesNotContain("OnDestroy", stays.Calls);
        // Held back, the preloaded scene is no switch yet; let go, it is one until it is active.
        Assert.False(w.Runtime.Scenes.Switching);

        op.AllowSceneActivation = true;
        Assert.True(w.Runtime.Scenes.Switching);
        w.Frames(1);
        Assert.False(w.Runtime.Scenes.Switching);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", w.Runtime.Scenes.ActiveScene!.Name);
        Assert.Null(w.Runtime.Find("inA"));
        Assert.Contains("OnDestroy", stays.Calls);
        // The frame that activates B may already have run Update hooks too, so only the first
        // three calls are compared.
        Assert.Equal(["Awake", "OnEnable", "Start"], w.Runtime.Find("inB")!.GetComponent<Recorder>()!.Calls.Take(3));
        Assert.Equal(1, built);
    }

    [Fact]
    public void With_worker_builds_a_direct_load_keeps_the_frames_going_and_the_last_request_wins()
    {
        // Holds B's builder so that frames can be watched while the build is unfinished. The
        // builder's own 20 s limit lets its thread end even if the test fails before opening the
        // gate.
        using var gate = new ManualResetEventSlim(false);
        int buildThread = 0;
        var w = new TestWorld(
            buildA: s => s.CreateRoot("inA"),
            buildB: s => { buildThread = Environment.CurrentManagedThreadId; gate.Wait(TimeSpan.FromSeconds(20)); s.CreateRoot("inB"); });
        w.Runtime.Scenes.BuildLoadsOnWorker = true;
        // A held background load is abandoned by a direct load, as without worker builds.
        var held = w.Runtime.Scenes.LoadSceneAsync("A");
        held.AllowSceneActivation = false;
        var stays = w.Add<Recorder>("stays");
        w.Runtime.Scenes.LoadScene("B");
        Assert.True(w.Runtime.Scenes.Switching);
        w.Frames(1);
        // Waits until the builder has really started; otherwise the checks below might pass merely
        // because no build was under way.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref buildThread) != 0, TimeSpan.FromSeconds(20)));
        w.Frames(5);
        Assert.True(w.Runtime.Scenes.Switching);
        // The builder waits at the gate: the old scene is still the one running, frame after frame.
        Assert.Equal("A", w.Runtime.Scenes.ActiveScene!.Name);
        Assert.NotNull(w.Runtime.Find("stays"));
        // One frame ran before the builder was seen and five after it, so at least five updates
        // show that the old scene was not stalled.
        Assert.True(stays.Updates >= 5);
        Assert.NotEqual(0, buildThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, buildThread);

        gate.Set();
        var sw = Stopwatch.StartNew();
        while (w.Runtime.Scenes.ActiveScene!.Name != "B" && sw.Elapsed < TimeSpan.FromSeconds(20)) w.Frames(1);
        Assert.Equal("B", w.Runtime.Scenes.ActiveScene!.Name);
        Assert.False(w.Runtime.Scenes.Switching);
        Assert.NotNull(w.Runtime.Find("inB"));
        Assert.Null(w.Runtime.Find("stays"));

        // Two requests before the first is built: only the second scene is activated.
        gate.Reset();
        // B is active already and its new build cannot pass the closed gate, so the request for A
        // arrives while B is still unfinished.
        w.Runtime.Scenes.LoadScene("B");
        w.Frames(1);
        w.Runtime.Scenes.LoadScene("A");
        w.Frames(1);
        gate.Set();
        sw.Restart();
        while (w.Runtime.Scenes.ActiveScene!.Name != "A" && sw.Elapsed < TimeSpan.FromSeconds(20)) w.Frames(1);
        // Leaves time for the overtaken load of B to finish and, if it were not dropped, to
        // replace A.
        w.Frames(30);
        Assert.Equal("A", w.Runtime.Scenes.ActiveScene!.Name);
        Assert.False(held.IsDone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_worker_built_scene_waits_for_the_host_to_be_ready_for_a_bounded_number_of_frames(bool hostGetsReady)
    {
        var w = new TestWorld(buildB: s => s.CreateRoot("inB"));
        w.Runtime.Scenes.BuildLoadsOnWorker = true;
        // The false case relies on this limit: the host never gets ready, but 20 + 25 = 45 frames
        // exceed 40, so the scene is shown anyway. In the true case one frame after the answer
        // changes is enough.
        w.Runtime.Scenes.MaxFramesWaitingToShow = 40;
        Scene? asked = null;
        bool ready = false;
        w.Runtime.Scenes.ReadyToShow = s => { asked = s; return ready; };
        w.Runtime.Scenes.LoadScene("B");
        var sw = Stopwatch.StartNew();
        while (asked is null && sw.Elapsed < TimeSpan.FromSeconds(20)) w.Frames(1);
        // Built and asked about: it waits, the old scene runs on.
        Assert.Equal("B", asked!.Name);
        w.Frames(20);
        Assert.Equal("A", w.Runtime.Scenes.ActiveScene!.Name);
        ready = hostGetsReady;
        w.Frames(hostGetsReady ? 1 : 25);
        // The very scene the host was asked about must become active, not a second build of B.
        Assert.Same(asked, w.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_scene_changes_and_keep_running()
    {
        var w = new TestWorld(buildA: s => s.CreateRoot("fromScene"));
        var keeper = w.Add<Recorder>("keeper");
        // Not marked itself: it has to survive through its parent.
        _ = new GameObject("keeperChild", keeper.GameObject);
        w.Runtime.DontDestroyOnLoad(keeper.GameObject);
        var plain = w.Add<Recorder>("plain");
        w.Frames(1);

        w.Runtime.Scenes.LoadScene(1);
        w.Frames(1);
        Assert.Equal("B", w.Runtime.Scenes.ActiveScene!.Name);
        w.Runtime.Scenes.LoadScene(0); // the menu scene again: a fresh copy of its objects
        w.Frames(1);

        Assert.Same(keeper.GameObject, w.Runtime.Find("keeper"));
        Assert.NotNull(w.Runtime.Find("keeperChild"));
        Assert.DoesNotContain("OnDestroy", keeper.Calls);
        Assert.True(keeper.Updates >= 3);
        Assert.Null(w.Runtime.Find("plain"));
        Assert.Equal(["OnDisable", "OnDestroy"], plain.Calls[^2..]);
        // Exactly one, so the first copy went with its scene and the reload built a new one.
        Assert.Single(w.Runtime.AllObjects(), o => o.Name == "fromScene");
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_loudly_at_the_call()
    {
        var w = new TestWorld();
        Assert.Throws<ArgumentException>(() => w.Runtime.Scenes.LoadScene("Nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Runtime.Scenes.LoadScene(5));
        // A frame after the failed calls shows that neither left a request pending.
        w.Frames(1);
        Assert.Equal("A", w.Runtime.Scenes.ActiveScene!.Name);
    }
}
