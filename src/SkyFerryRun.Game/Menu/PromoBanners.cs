using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Menu;

/// <summary>
/// Reaches the cross-promotion manager when one is live. The menu does not depend on it: the
/// manager is found by its type name and asked for its operation by name.
/// </summary>
internal static class PromoBanners
{
    private const string ManagerType = "Kelo_Manager";

    public static void ResetMainBanners(Runtime runtime)
    {
        foreach (var c in runtime.FindObjectsOfType<Component>())
        {
            if (c.GetType().Name != ManagerType || !c.IsActiveAndEnabled) continue;
            var m = c.GetType().GetMethod("ResetMainBanners", Type.EmptyTypes);
            if (m is null) return;
            runtime.Log.Info("Rotating the main promotion banners.");
            try { m.Invoke(c, null); }
            catch (System.Reflection.TargetInvocationException ex) { runtime.Log.Error($"ResetMainBanners failed: {ex.InnerException?.Message}"); }
            return;
        }
    }
}
