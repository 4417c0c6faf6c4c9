/*
 * Follows components through their life in a runtime: creation, activation, frames, failure,
 * destruction and copying. TestWorld advances the frames, and Recorder notes the hooks it receives
 * so that tests can compare their order and number. Small private components add what Recorder
 * lacks, namely a failing update, a failing delayed call and a reference to another object.
 */
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_lifecycle_order_and_end_with_disable_and_destroy()
    {
        var w = new TestWorld();
        var r = w.Add<Recorder>("r");
        Assert.Equal(["Awake", "OnEnable"], r.Calls); // created and enabled at once, started before its first frame
        w.Frames(2);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);
        w.Runtime.Destroy(r.GameObject);
        Assert.DoesNotContain("OnDestroy", r.Calls); // destruction waits for the end of the frame
        w.Frames(1);
        Assert.Equal(["OnDisable", "OnDestroy"], r.Calls[^2..]);
        // The count is taken after destruction, so any later increase would mean that a destroyed
        // component is still being updated.
        var updates = r.Updates;
        w.Frames(3);
        Assert.Equal(updates, r.Updates);
    }

    [Fact]
    public void A_component_of_an_inactive_object_waits_until_the_object_first_becomes_active()
    {
        var w = new TestWorld();
        var parent = w.Spawn("parent");
        var child = new GameObject("child", parent);
        // The parent is switched off before the component is added, so the child is inactive only
        // through its parent. That alone must hold back even Awake.
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        w.Frames(3);
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        w.Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start"], r.Calls.Take(3));
        Assert.Equal(1, r.Updates);

        parent.SetActive(false);
        w.Frames(2);
        Assert.Equal("OnDisable", r.Calls[^1]);
        Assert.Equal(1, r.Updates);
        parent.SetActive(true);
        w.Frames(1);
        // Awake and Start belong to the first activation only; switching the object on again
        // repeats just OnEnable.
        Assert.Equal(1, r.Calls.Count(c => c == "Awake"));
        Assert.Equal(1, r.Calls.Count(c => c == "Start"));
        Assert.Equal(2, r.Calls.Count(c => c == "OnEnable"));
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Counts before throwing, so a value of 1 after many frames shows that the component was
        /// not called again.
        /// </summary>
        public int Updates;
        public override void Update()
        {
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class ThrowsInDelayedCall : Component
    {
        /// <summary>
        /// The delayed call runs outside the regular hooks, so its failure takes another path and
        /// has to be contained separately.
        /// </summary>
        public override void Start() => Invoke(nameof(Explode), 0.1f);
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Delayed calls find their method by name on the component.")]
        public void Explode() => throw new InvalidOperationException("late boom");
    }

    [Fact]
    public void A_throwing_component_is_logged_and_switched_off_while_the_rest_goes_on()
    {
        var w = new TestWorld();
        var bad = w.Add<Thrower>("bad");
        var late = w.Add<ThrowsInDelayedCall>("late");
        var good = w.Add<Recorder>("good");
        // Half a second leaves time for the delayed call at 0.1 seconds to fail and for many more
        // frames to follow it.
        w.Seconds(0.5);
        Assert.Equal(1, bad.Updates);
        Assert.False(bad.Enabled);
        Assert.False(late.Enabled);
        Assert.Contains(w.Log.Errors, l => l.Contains("InvalidOperationException in Thrower.Update on 'bad': boom", StringComparison.Ordinal));
        Assert.Contains(w.Log.Errors, l => l.Contains("late boom", StringComparison.Ordinal) && l.Contains("'late'", StringComparison.Ordinal));
        // The healthy component must go on receiving updates throughout, not merely survive the
        // frame in which another one failed.
        Assert.True(good.Updates >= 29);
    }

    private sealed class Holder : Component
    {
        public GameObject? Target;
    }

    [Fact]
    public void Instantiate_copies_a_template_deeply_and_remaps_inner_references()
    {
        var w = new TestWorld();
        var template = new GameObject("car");
        var wheel = new GameObject("wheel", template);
        // One reference points inside the template's tree and the one set on the wheel points
        // outside it, since copying must treat them differently: the first has to lead to the
        // copied wheel, the second to the same outside object.
        template.AddComponent<Holder>().Target = wheel;
        var outside = w.Spawn("outside");
        wheel.AddComponent<Holder>().Target = outside;
        template.AddComponent<Recorder>();

        var copy = w.Runtime.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var copyWheel = copy.Find("wheel")!;
        Assert.NotSame(wheel, copyWheel);
        Assert.Same(copyWheel, copy.GetComponent<Holder>()!.Target);
        Assert.Same(outside, copyWheel.GetComponent<Holder>()!.Target); // references out of the copied tree stay
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        // The copy is awake and enabled as soon as Instantiate returns, with no frame needed;
        // Start has not run yet.
        Assert.Equal(["Awake", "OnEnable"], copy.GetComponent<Recorder>()!.Calls);
        Assert.Empty(template.GetComponent<Recorder>()!.Calls); // the template itself never comes alive
    }
}
