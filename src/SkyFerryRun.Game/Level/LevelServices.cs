using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// The level's calls into the long-lived ad manager and the cross-promotion manager. Both may be
/// missing (a level started straight from a test or a tool); every call is then skipped.
/// </summary>
internal static class LevelServices
{
    public static void HideBannerAd() { }

    public static void RequestInterstitial(bool showInstantly) { _ = showInstantly; }

    public static bool IsInterstitialReady() => false;

    public static void ShowInterstitial() { }

    /// <summary>The background-music source carried by the ad manager's object, or null.</summary>
    public static AudioSource? MusicSource() => null;

    public static void ResetMainBanners()
    {
        if (Promo.Kelo_Manager.Instance is { IsDestroyed: false } promo) promo.ResetMainBanners();
    }

    /// <summary>Calls an operation without arguments by name, the way a button binding does; false when there is none.</summary>
    public static bool CallOperation(object? target, string operation)
    {
        if (target is null) return false;
        var m = target.GetType().GetMethod(operation, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        if (m is null) return false;
        m.Invoke(target, null);
        return true;
    }
}
