using SkyFerryRun.Platform.Ads;

namespace SkyFerryRun.Game.Ads;

/// <summary>
/// Advertising deployment settings: the production ad identifiers, the test switch, the simulated
/// SDK's behaviour and the scene the ad test panel opens. Part of <see cref="GameSettings"/>.
/// </summary>
public sealed class AdsDeployment
{
    public string AppId { get; set; } = "skyads-pub-5519204761~3318402953";
    public string BannerId { get; set; } = "skyads-pub-5519204761/banner/7001";
    public string InterstitialId { get; set; } = "skyads-pub-5519204761/interstitial/7002";
    public string RewardedFuelId { get; set; } = "skyads-pub-5519204761/rewarded/7003";
    public string RewardedVehicleId { get; set; } = "skyads-pub-5519204761/rewarded/7004";

    /// <summary>Use the SDK's published test identifiers instead of the production ones.</summary>
    public bool TestAds { get; set; }

    /// <summary>How the simulated SDK loads: time, fill, failure.</summary>
    public AdSdkSettings Sdk { get; set; } = new();

    /// <summary>Scene opened by the ad test panel's scene button.</summary>
    public string TestPanelScene { get; set; } = GameScenes.GamePlay;
}
