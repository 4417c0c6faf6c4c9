/*
 * Tests what belongs to a single Runtime: its services looked up by type, its layer names and
 * particle amount, and its turn as the static Runtime.Current. Several tests set two worlds side
 * by side to show that a change in one does not reach the other, and one runs a frame inside
 * another runtime's Update. The last test drops a runtime and uses a weak reference to show that
 * it can be collected.
 */
using System.Runtime.CompilerServices;

namespace SkyFerryRun.Engine.Tests.Core;

public class ServiceTests
{
    private sealed class Clock { public int Ticks; }

    private interface IWeather { }

    /// <summary>Remembers the runtime <see cref="Runtime.Current"/> named while its Update ran.</summary>
    private sealed class SeesCurrent : Component
    {
        public Runtime? Seen;
        public Action? During;
        public override void Update()
        {
            // The callback runs before Current is read, so Seen shows what Current is after a
            // nested frame has returned.
            During?.Invoke();
            Seen = Runtime.Current;
        }
    }

    [Fact]
    public void A_missing_required_service_throws_naming_its_type_and_an_optional_one_is_simply_absent()
    {
        var rt = new TestWorld().Runtime;
        var ex = Assert.Throws<InvalidOperationException>(() => rt.Get<IWeather>());
        Assert.Contains(typeof(IWeather).FullName!, ex.Message);
        Assert.False(rt.TryGet<IWeather>(out var none));
        Assert.Null(none);
        Assert.Null(rt.Find<IWeather>());
    }

    [Fact]
    public void A_factory_makes_its_service_once_per_runtime_and_a_registered_instance_takes_its_place()
    {
        int made = 0;
        var a = new TestWorld().Runtime;
        var b = new TestWorld().Runtime;
        // Both factories raise the same counter. Setting them must make nothing, and the three Get
        // calls below bring it to 2, one Clock for each runtime.
        foreach (var rt in new[] { a, b }) rt.SetFactory(_ => { made++; return new Clock(); });
        Assert.Equal(0, made);
        var first = a.Get<Clock>();
        Assert.Same(first, a.Get<Clock>());
        Assert.NotSame(first, b.Get<Clock>());
        Assert.Equal(2, made);

        var own = new Clock();
        a.Set(own);
        Assert.Same(own, a.Get<Clock>());
        a.Remove<Clock>();
        // Remove leaves neither the instance nor the earlier factory behind, so Get throws instead
        // of making a new Clock.
        Assert.Throws<InvalidOperationException>(() => a.Get<Clock>());
    }

    [Fact]
    public void Two_runtimes_side_by_side_keep_their_own_layer_names_particle_amount_and_services()
    {
        var a = new TestWorld().Runtime;
        var b = new TestWorld().Runtime;
        a.LayerNames.SetName(8, "Track");
        a.ParticleAmountScale = 0f;
        a.Set(new Clock { Ticks = 1 });
        b.Set(new Clock { Ticks = 2 });

        Assert.Equal(8, a.LayerNames.NameToLayer("Track"));
        Assert.Equal(-1, b.LayerNames.NameToLayer("Track"));
        Assert.Equal("", b.LayerNames.LayerToName(8));
        Assert.Equal("Water", b.LayerNames.LayerToName(Layers.Water));
        Assert.Equal(1f, b.ParticleAmountScale);
        Assert.Equal(1, a.Get<Clock>().Ticks);
        Assert.Equal(2, b.Get<Clock>().Ticks);

        // The emitter's amount follows its own runtime's preset.
        ParticleEmitter Emitter(Runtime rt) => rt.CreateObject("Sparks").AddComponent<ParticleEmitter>();
        var off = Emitter(a);
        var on = Emitter(b);
        // Both ask for 10 particles: a scale of 0 leaves none, and b's untouched scale of 1 leaves
        // all 10.
        off.Emit(10);
        on.Emit(10);
        Assert.Equal(0, off.Count);
        Assert.Equal(10, on.Count);
    }

    [Fact]
    public void The_current_runtime_is_the_one_whose_frame_runs_and_an_inner_frame_hands_it_back()
    {
        var outer = new TestWorld();
        var inner = new TestWorld();
        var innerSees = inner.Add<SeesCurrent>("inner");
        var outerSees = outer.Add<SeesCurrent>("outer");
        Runtime? duringAfterInner = null;
        outerSees.During = () =>
        {
            // Called from inside the outer Update, so Current has to change to the inner runtime
            // and be the outer one again when Tick returns.
            inner.Runtime.Tick(0.016f);
            duringAfterInner = Runtime.Current;
        };

        outer.Runtime.Tick(0.016f);
        Assert.Same(inner.Runtime, innerSees.Seen);
        Assert.Same(outer.Runtime, duringAfterInner);
        Assert.Same(outer.Runtime, outerSees.Seen);
        // Outside a frame: the runtime whose frame ran last on this thread, or the one made current.
        Assert.Same(outer.Runtime, Runtime.Current);
        inner.Runtime.MakeCurrent();
        Assert.Same(inner.Runtime, Runtime.Current);
    }

    [Fact]
    public void A_runtime_nobody_holds_is_collected_although_it_ran_frames_and_was_made_current()
    {
        var gone = RunAndDrop();
        // One collection may not be enough, since objects with finalizers are freed only by a
        // later one. The loop stops as soon as the target is gone.
        for (int i = 0; i < 5 && IsAlive(gone); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(IsAlive(gone), "a static still reaches the dropped runtime");
    }

    // Asked in a method of its own, so no hidden local of the test keeps the target alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsAlive(WeakReference<Runtime> w) => w.TryGetTarget(out _);

    /// <summary>
    /// Kept out of line so that the world's locals end with this call; inlined, they could keep the
    /// runtime reachable from the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Runtime> RunAndDrop()
    {
        var w = new TestWorld();
        w.Add<SeesCurrent>("seer");
        w.Runtime.SetFactory(_ => new Clock());
        w.Runtime.Get<Clock>();
        // Frames, a made service and MakeCurrent each give static state an occasion to hold on to
        // the runtime before it is dropped.
        w.Frames(3);
        w.Runtime.MakeCurrent();
        return new WeakReference<Runtime>(w.Runtime);
    }
}
