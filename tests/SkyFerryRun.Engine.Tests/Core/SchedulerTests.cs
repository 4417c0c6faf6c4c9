/*
 * Checks the scheduler as a component sees it: calls by method name after a delay, and coroutines
 * that wait on what they yield. Two small components record what ran, and the tests advance the
 * runtime by frames or seconds before comparing the records. The results depend on the time scale,
 * on the owner being alive and active, and on its scene staying loaded. The counts read from the
 * scheduler show that ended work is also removed from it.
 */
using System.Collections;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class SchedulerTests
{
    private sealed class Calls : Component
    {
        public List<(string what, double at)> Made { get; } = new();
        public void Ping() => Made.Add(("Ping", Time.Time));
        public void Pong() => Made.Add(("Pong", Time.Time));
        public void Tick() => Made.Add(("Tick", Time.Time));
        public int Count(string what) => Made.Count(l => l.what == what);
    }

    [Fact]
    public void Delayed_calls_follow_scaled_time_and_freeze_at_time_scale_zero()
    {
        var w = new TestWorld();
        var c = w.Add<Calls>("c");
        c.Invoke(nameof(Calls.Ping), 1f);
        w.Seconds(0.5);
        w.Runtime.Time.TimeScale = 0f;
        w.Seconds(5);
        Assert.Empty(c.Made);
        Assert.True(c.IsInvoking(nameof(Calls.Ping)));
        w.Runtime.Time.TimeScale = 1f;
        // Scaled time stands at 0.5 s after the frozen stretch, so this reaches about 0.95 s, just
        // short of the 1 s delay, and the next 0.1 s passes it.
        w.Seconds(0.45);
        Assert.Empty(c.Made);
        w.Seconds(0.1);
        Assert.Equal(1, c.Count("Ping"));
        Assert.False(c.IsInvoking(nameof(Calls.Ping)));
    }

    [Fact]
    public void Repeating_calls_keep_their_rate_and_cancel_by_name_ends_every_pending_call_of_that_name()
    {
        var w = new TestWorld();
        var c = w.Add<Calls>("c");
        c.InvokeRepeating(nameof(Calls.Tick), 0.5f, 0.25f);
        c.Invoke(nameof(Calls.Ping), 2f);
        // A second pending call of the same name. Both would fall due before the check at 3.55 s,
        // so a cancel that ended only one of them would show.
        c.Invoke(nameof(Calls.Ping), 3f);
        c.Invoke(nameof(Calls.Pong), 2f);
        w.Seconds(1.55); // ticks at 0.5, 0.75, 1.0, 1.25, 1.5
        Assert.Equal(5, c.Count("Tick"));

        c.CancelInvoke(nameof(Calls.Ping));
        Assert.False(c.IsInvoking(nameof(Calls.Ping)));
        Assert.True(c.IsInvoking(nameof(Calls.Pong)));
        w.Seconds(2);
        Assert.Equal(0, c.Count("Ping"));
        Assert.Equal(1, c.Count("Pong"));
        // From 0.5 s in steps of 0.25 s, the 13th tick falls at 3.5 s, within the 3.55 s run so
        // far.
        Assert.Equal(13, c.Count("Tick")); // up to 3.5 s

        c.CancelInvoke(nameof(Calls.Tick));
        w.Seconds(1);
        Assert.Equal(13, c.Count("Tick"));
    }

    [Fact]
    public void Delayed_calls_end_with_their_component_and_with_their_scene()
    {
        var w = new TestWorld();
        var destroyed = w.Add<Calls>("destroyed");
        destroyed.Invoke(nameof(Calls.Ping), 0.5f);
        w.Runtime.Destroy(destroyed);
        var inScene = w.Add<Calls>("inScene");
        inScene.InvokeRepeating(nameof(Calls.Tick), 0.1f, 0.1f);
        // One frame is about 0.017 s, well short of the first tick at 0.1 s, so the load in the
        // next frame must end the calls before any was made.
        w.Frames(1);
        w.Runtime.Scenes.LoadScene(1);
        w.Seconds(1);
        Assert.Empty(destroyed.Made);
        Assert.Empty(inScene.Made);
        Assert.Equal(0, w.Runtime.Scheduler.PendingCallCount);
    }

    [Fact]
    public void Invoking_a_missing_method_is_logged_not_thrown()
    {
        var w = new TestWorld();
        var c = w.Add<Calls>("c");
        c.Invoke("NoSuchMethod", 0.1f);
        w.Seconds(0.5);
        Assert.Contains(w.Log.Errors, l => l.Contains("NoSuchMethod", StringComparison.Ordinal));
        // The failed lookup must not switch the component off either.
        Assert.True(c.Enabled);
    }

    private sealed class Routines : Component
    {
        public List<string> Steps { get; } = new();
        /// <summary>
        /// Set by LateUpdate, so that EndOfFrame can tell whether it was resumed after that hook or
        /// before it.
        /// </summary>
        public bool LateRan;

        public IEnumerator Scaled()
        {
            Steps.Add("scaled start");
            yield return new WaitForSeconds(1f);
            Steps.Add("scaled done");
        }

        public IEnumerator Realtime()
        {
            yield return new WaitForSecondsRealtime(1f);
            Steps.Add("realtime done");
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Steps.Add(LateRan ? "end of frame after late update" : "end of frame too early");
        }

        public IEnumerator Nested()
        {
            // Yielding another enumerator runs it to its end before this routine goes on.
            yield return Scaled();
            Steps.Add("nested after");
        }

        public override void LateUpdate() => LateRan = true;
    }

    [Fact]
    public void Routines_wait_scaled_or_real_seconds_and_the_end_of_the_frame()
    {
        var w = new TestWorld();
        var r = w.Add<Routines>("r");
        w.Frames(1);
        // The frame above has already run LateUpdate and set the flag. Cleared here, it can only
        // be set again by a frame in which the routine is waiting.
        r.LateRan = false;
        r.StartCoroutine(r.Scaled());
        r.StartCoroutine(r.Realtime());
        r.StartCoroutine(r.EndOfFrame());
        Assert.Equal(["scaled start"], r.Steps); // runs at once up to its first wait
        w.Runtime.Time.TimeScale = 0f;
        w.Seconds(1.05);
        // At time scale zero the real-time wait still ends after 1 s, while "scaled done" must be
        // missing from the list.
        Assert.Equal(["scaled start", "end of frame after late update", "realtime done"], r.Steps);
        w.Runtime.Time.TimeScale = 1f;
        w.Seconds(1.05);
        Assert.Equal("scaled done", r.Steps[^1]);

        r.StartCoroutine(r.Nested());
        w.Seconds(1.05);
        Assert.Equal(["scaled start", "scaled done", "nested after"], r.Steps[^3..]);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_their_scene_unloads()
    {
        var w = new TestWorld();
        var a = w.Add<Routines>("a");
        var b = w.Add<Routines>("b");
        a.StartCoroutine(a.Scaled());
        b.StartCoroutine(b.Scaled());
        // Both routines are now waiting in the middle of their second; b is left alone to show
        // that the wait would have ended normally.
        w.Frames(1);
        a.GameObject.SetActive(false);
        w.Frames(1);
        a.GameObject.SetActive(true); // a stopped routine does not come back
        w.Seconds(1.1);
        Assert.DoesNotContain("scaled done", a.Steps);
        Assert.Contains("scaled done", b.Steps);

        b.StartCoroutine(b.Scaled());
        w.Frames(1);
        w.Runtime.Scenes.LoadScene(1);
        w.Seconds(1.1);
        // The one entry comes from b's first run; the second run was cut off by the load before
        // its second had passed.
        Assert.Single(b.Steps, "scaled done");
        Assert.Equal(0, w.Runtime.Scheduler.RoutineCount);
    }
}
