/*
 * Checks that static instances such as LevelsController.instance follow the current runtime, and
 * that nothing static keeps a finished runtime alive. The first two tests hold two runtimes in one
 * thread and switch between them with MakeCurrent or a Tick. The last two run a game inside a
 * helper that hands back just a WeakReference, then collect until the target is gone.
 */
using System.Runtime.CompilerServices;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ads;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Menu;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.Game.Tests.Menu;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>The published components of one game belong to its runtime: two games in one thread stay apart.</summary>
public class RuntimeStateTests
{
    [Fact]
    public void Two_gameplay_runtimes_side_by_side_keep_their_own_activators_and_ad_managers()
    {
        var a = new LevelFixture(true, ("levelss", 1), ("levels", 3));
        var b = new LevelFixture(true, ("levelss", 1), ("levels", 7));

        foreach (var (f, level) in new[] { (a, 3), (b, 7) })
        {
            // The static instances answer for the current runtime, so each one is made current
            // before it is checked. Levels 3 and 7 must show index 2 and index 6 respectively.
            f.Rt.MakeCurrent();
            var stunts = LevelsController.instance!;
            Assert.Same(f.Rt, stunts.Runtime);
            Assert.Equal([level - 1], Enumerable.Range(0, 30).Where(i => stunts.LevelObjects[i].ActiveSelf));
            Assert.Same(f.Rt, ImpossibleController.instance!.Runtime);
            Assert.Same(f.Rt, ParkingLevelsLocking.instance!.Runtime);
            Assert.Same(AdmobManager.Of(f.Rt), AdmobManager.instance);
            Assert.Same(f.Rt, AdmobManager.instance!.Runtime);
        }
        // A frame makes its runtime the current one.
        a.Rt.Tick(LevelFixture.Frame);
        Assert.Same(a.Rt, LevelsController.instance!.Runtime);
        Assert.NotSame(AdmobManager.Of(a.Rt), AdmobManager.Of(b.Rt));
    }

    [Fact]
    public void A_runtime_without_its_menu_has_no_menu_instance_even_while_another_has_one()
    {
        var menu = new MenuFixture();
        var level = new LevelFixture();
        Assert.NotNull(MainMenu_handler.Of(menu.Runtime));
        Assert.NotNull(Kelo_Manager.Of(menu.Runtime));
        // The menu runtime is still alive here, so a null instance shows that the lookup does not
        // fall back to another runtime.
        level.Rt.MakeCurrent();
        Assert.Null(MainMenu_handler.instance);
        Assert.Null(Kelo_Manager.Instance);
        menu.Runtime.MakeCurrent();
        Assert.Same(MainMenu_handler.Of(menu.Runtime), MainMenu_handler.instance);
    }

    [Fact]
    public void A_dropped_menu_runtime_is_collected_with_its_published_managers()
    {
        var gone = RunMenuAndDrop();
        // One collection may not be enough, as finalizers can hold objects for another round. Up
        // to ten are tried, stopping as soon as the runtime is gone.
        for (int i = 0; i < 10 && IsAlive(gone); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Thread.Sleep(20);
        }
        Assert.False(IsAlive(gone), "a static still reaches the dropped runtime");
    }

    [Fact]
    public void A_dropped_gameplay_runtime_is_collected_with_its_level_controller_and_its_parts()
    {
        var gone = RunLevelAndDrop();
        for (int i = 0; i < 10 && IsAlive(gone); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Thread.Sleep(20);
        }
        Assert.False(IsAlive(gone), "a static still reaches the dropped runtime");
    }

    /// <summary>
    /// Kept out of line so that the strong reference TryGetTarget hands out ends with this call and
    /// does not linger in the test's frame during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsAlive(WeakReference<Runtime> w) => w.TryGetTarget(out _);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Runtime> RunMenuAndDrop()
    {
        var f = new MenuFixture();
        f.Run(0.5);
        // Proves the managers were published at all, since a runtime that had filled no static
        // would be collected without testing anything.
        Assert.NotNull(MainMenu_handler.instance);
        Assert.NotNull(AdmobManager.instance);
        Assert.NotNull(Kelo_Manager.Instance);
        return new WeakReference<Runtime>(f.Runtime);
    }

    /// <summary>A stunt level on real physics played through a retry, its pause menu opened and closed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Runtime> RunLevelAndDrop()
    {
        var f = new LevelFixture(false, true, ("levelss", 1), ("levels", 14));
        f.SelectCar();
        f.H.Restart_Levels();
        f.Advance(2.5);
        f.H.Pause_Resume();
        f.Advance(0.2);
        f.H.Pause_Resume();
        f.Advance(0.5);
        Assert.NotNull(canvas_handler.Of(f.Rt));
        Assert.NotNull(f.H.PlayerCar);
        return new WeakReference<Runtime>(f.Rt);
    }
}
