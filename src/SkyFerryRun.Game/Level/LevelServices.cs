using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ads;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// The level's calls into the long-lived ad manager and the cross-promotion manager. Both may be
/// missing (a level started straight from a test or a tool); every call is then skipped.
/// </summary>
internal static class LevelServices
{
    private static AdmobManager? Ads => AdmobManager.instance;

    public static void HideBannerAd() => Ads?.HideBannerAd();

    public static void RequestInterstitial(bool showInstantly) => Ads?.RequestInterstitial(showInstantly);

    public static bool IsInterstitialReady() => Ads?.IsInterstitialReady() == true;

    public static void ShowInterstitial() => Ads?.ShowInterstitial();

    /// <summary>The background-music source carried by the ad manager's object, or null.</summary>
    public static AudioSource? MusicSource() => Ads?.GameObject.GetComponent<AudioSource>();

    /// <summary>Resets the promotion banners of this game (a headless game on another thread has none).</summary>
    public static void ResetMainBanners(Runtime runtime)
    {
        if (Promo.Kelo_Manager.Of(runtime) is { IsLive: true } promo) promo.ResetMainBanners();
    }
}
