/*
 * Checks that camera lookup is kept per runtime, follows the enabled state and destruction, and
 * does not hold a discarded runtime in memory.
 */
using System.Runtime.CompilerServices;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Engine.Tests.Core;

public class CameraTests
{
    [Fact]
    public void A_runtime_finds_only_its_own_enabled_cameras_and_one_dropped_with_a_camera_still_on_is_collected()
    {
        var w = new TestWorld();
        var main = w.Add<Camera>("Main Camera");
        main.GameObject.Tag = "MainCamera";
        var other = new TestWorld();
        other.Add<Camera>("Elsewhere").GameObject.Tag = "MainCamera";
        Assert.Same(main, w.Runtime.MainCamera);

        main.Enabled = false;
        Assert.Null(w.Runtime.MainCamera);
        main.Enabled = true;
        Assert.Same(main, w.Runtime.MainCamera);
        w.Runtime.DestroyImmediate(main.GameObject);
        Assert.Empty(w.Runtime.Cameras);

        // A headless game that is simply let go (a re-simulation) must not be kept by its cameras.
        var dropped = RuntimeWithACameraOn();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(dropped.IsAlive, "a runtime nobody refers to is kept alive by its camera");
        // Keeps the second world reachable through the collections above, so the dropped runtime
        // must be freed even while another one with an enabled camera lives.
        GC.KeepAlive(other);
    }

    /// <summary>
    /// Must stay a separate, non-inlined method: a local or temporary left in the test's own frame
    /// could keep the world reachable and make the collection check fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RuntimeWithACameraOn()
    {
        var w = new TestWorld();
        w.Add<Camera>("Camera");
        w.Frames(2);
        return new WeakReference(w.Runtime);
    }
}
