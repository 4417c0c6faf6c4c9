using SkyFerryRun.Engine;
using SkyFerryRun.Platform.Bridge;

namespace SkyFerryRun.Game.Promo;

/// <summary>Sets up the desktop stand-ins the banners need: the Java bridge with the package-lister plug-in.</summary>
public static class PromoPlatform
{
    /// <summary>
    /// Registers a simulated Java VM on the runtime. The installed apps are the settings' list, or,
    /// when that is empty, the names in the settings' installed-apps file (read on every call, so
    /// editing the file while the game runs takes effect at the next refresh).
    /// </summary>
    public static JavaVm Install(Runtime runtime, GameSettings settings)
    {
        var lister = new PackageLister(() => settings.InstalledApps.Count > 0
            ? settings.InstalledApps
            : InstalledAppsFile.Read(settings.InstalledAppsFile));
        var vm = new JavaVm(runtime) { AttachFails = settings.BridgeAttachFails };
        vm.Register(PackageLister.ClassName, lister);
        runtime.Set(vm);
        runtime.Set(lister);
        return vm;
    }
}
