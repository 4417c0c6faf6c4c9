/*
 * Exercises the static JarLoader bridge, through which the banner code asks for installed packages
 * and the game for screen density and toasts. A call creates a carrier object when none exists,
 * attaches to the runtime's JavaVm and reaches the PackageLister plugin, and a failed attach gives
 * a fallback value. Make must come first in each test, because it builds a headless runtime and
 * points the static bridge at it.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.Platform.Bridge;

namespace SkyFerryRun.Game.Tests.Promo;

[Collection(PromoCollection.Name)]
public class BridgeTests
{
    /// <summary>
    /// Use comes last, after the platform is installed and any replacement VM is set, so that the
    /// bridge starts out on the finished runtime.
    /// </summary>
    private static (Runtime rt, JavaVm vm, PackageLister lister) Make(GameSettings settings, float dpi = 160, bool registerPlugin = true)
    {
        var services = Services.CreateHeadless();
        ((FixedScreen)services.Screen).Dpi = dpi;
        var rt = new Runtime(services);
        GameServices.AddTo(rt, settings);
        rt.Scenes.Register(new SceneDefinition("S", s => s.CreateRoot("Main Camera")));
        rt.Scenes.LoadImmediate(0);
        var vm = PromoPlatform.Install(rt, settings);
        if (!registerPlugin)
        {
            // A fresh VM takes the place of the installed one and has no plugin class registered,
            // so looking the class up fails.
            vm = new JavaVm(rt);
            rt.Set(vm);
        }
        JarLoader.Use(rt);
        return (rt, vm, rt.Get<PackageLister>()!);
    }

    [Fact]
    public void First_call_creates_the_carrier_binds_once_and_lists_matching_packages()
    {
        // The names cover the matching rules: spaces around a name are trimmed, the prefix is
        // compared without regard to case, and the result keeps the name's own spelling. Every
        // name is followed by a comma, the last one too.
        var (rt, vm, _) = Make(new GameSettings { InstalledApps = ["com.quorvane.harbordash", " com.velmora.skyglider ", "org.other.app", "com.Quorvane.Caps"] });
        Assert.False(JarLoader.ScriptReady);

        Assert.Equal("com.quorvane.harbordash,com.Quorvane.Caps,", JarLoader.GetPackageList("com.quorvane."));
        var carriers = rt.AllObjects().Where(o => o.Name == "JarLoaderObj").ToList();
        Assert.Single(carriers);
        Assert.Single(carriers[0].Components.OfType<JarLoader>());
        Assert.Equal(["com.ruxo.PackageLister.PackageLister.GetPackageList"], vm.Calls);

        Assert.Equal("com.velmora.skyglider,", JarLoader.GetPackageList("com.velmora."));
        Assert.Equal(1, vm.AttachCount); // bound once, reused
        Assert.Single(rt.AllObjects(), o => o.Name == "JarLoaderObj");
    }

    /// <summary>
    /// The component that came first stays in charge. The later one destroys its whole object, not
    /// just itself, so there is a single carrier.
    /// </summary>
    [Fact]
    public void A_second_bridge_component_removes_its_own_object()
    {
        var (rt, _, _) = Make(new GameSettings());
        var first = rt.CreateObject("Bridge A");
        first.AddComponent<JarLoader>();
        var second = rt.CreateObject("Bridge B");
        second.AddComponent<JarLoader>();
        rt.Tick(1f / 60f);
        Assert.True(JarLoader.ScriptReady);
        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    /// <summary>
    /// Halves round to the even neighbour: 420.5 becomes 420 and 421.5 becomes 422, while 96.4
    /// simply goes down to 96.
    /// </summary>
    [Theory]
    [InlineData(420.5f, 420)]
    [InlineData(421.5f, 422)]
    [InlineData(96.4f, 96)]
    public void When_attach_fails_the_bridge_falls_back_silently(float dpi, int density)
    {
        var (rt, vm, lister) = Make(new GameSettings { BridgeAttachFails = true, InstalledApps = ["com.quorvane.harbordash"] }, dpi);
        Assert.Equal("", JarLoader.GetPackageList("com.quorvane."));
        Assert.Equal(density, JarLoader.GetDensity());
        JarLoader.DisplayToastMessage("hello");
        Assert.Null(lister.CurrentToast);
        Assert.Empty(vm.Calls);
        // A failure is not remembered: the package, density and toast calls above made one attempt
        // each. After a success the binding is kept and the count stays at 1.
        Assert.Equal(3, vm.AttachCount); // every call tries again
        Assert.Empty(((MemoryLog)rt.Log).Lines); // the log switch is off

        JarLoader.LoggingEnabled = true;
        JarLoader.GetPackageList("com.quorvane.");
        Assert.Contains("Failed to attach current thread to Java (Dalvik) VM", ((MemoryLog)rt.Log).Lines);
        Assert.Contains("Output was null or empty!", ((MemoryLog)rt.Log).Lines);
    }

    [Fact]
    public void Bound_bridge_reports_the_monitor_density_and_draws_toasts_for_the_time_asked()
    {
        var (rt, _, lister) = Make(new GameSettings(), dpi: 141.5f);
        Assert.Equal(142, JarLoader.GetDensity());

        JarLoader.DisplayToastMessage("Saved!");
        var toast = lister.CurrentToast!;
        Assert.True(toast.GetComponent<Canvas>()!.SortOrder >= 30000);
        Assert.Equal("Saved!", toast.GetComponentInChildren<UiLabel>()!.Text);
        // With the time scale at 0 the toast has to count real time. It is still there after 4.5
        // seconds and gone after 5.2 in all.
        rt.Time.TimeScale = 0; // a paused game still clears its toast
        HeadlessHost.Advance(rt, 4.5);
        Assert.False(toast.IsDestroyed);
        HeadlessHost.Advance(rt, 0.7);
        Assert.True(toast.IsDestroyed);

        JarLoader.DisplayToastMessage("again");
        Assert.NotNull(lister.CurrentToast);
        JarLoader.CancelToastMessage();
        Assert.Null(lister.CurrentToast);
    }

    [Fact]
    public void Installed_list_comes_from_the_settings_file_when_no_list_is_given()
    {
        // A fresh name for every run keeps test processes that share the temp folder apart.
        var file = Path.Combine(Path.GetTempPath(), "sfr-installed-" + Guid.NewGuid().ToString("N") + ".txt");
        // Names are separated by commas or line ends, blank lines are skipped, and a # starts a
        // remark that runs to the end of the line, even after a name.
        File.WriteAllText(file, "# installed on this machine\ncom.quorvane.metrobus, com.velmora.truckhaul\n\n  com.quorvane.icedrift  # ice\n");
        try
        {
            Make(new GameSettings { InstalledAppsFile = file });
            Assert.Equal("com.quorvane.metrobus,com.quorvane.icedrift,", JarLoader.GetPackageList("com.quorvane."));
            Assert.Equal("com.velmora.truckhaul,", JarLoader.GetPackageList("com.velmora."));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The exception from the bridge ends up as a log line. Both passes are stopped and nothing is
    /// ready, but the manager component itself stays enabled, so the rest of the scene goes on.
    /// </summary>
    [Fact]
    public void A_missing_plugin_class_stops_the_banners_with_a_log_line()
    {
        var (rt, _, _) = Make(new GameSettings { PromoUrl = "http://127.0.0.1:9" }, registerPlugin: false);
        var go = rt.CreateObject("Kelo_Manager");
        var m = go.AddComponent<Kelo_Manager>();
        HeadlessHost.Advance(rt, 0.5);
        Assert.Contains(((MemoryLog)rt.Log).Lines, l => l.Contains("ClassNotFoundException", StringComparison.Ordinal));
        Assert.False(m.MainPassRunning || m.BackscreenPassRunning);
        Assert.False(m.Main_KeloReady);
        Assert.True(m.Enabled);
    }
}
