namespace SkyFerryRun.Game;

/// <summary>
/// Deployment settings of the game: addresses opened in the browser, the promotion feed and the
/// simulated ads SDK. The executable fills them from its options; tests set what they need.
/// Registered on the runtime (<c>runtime.Set(settings)</c>) for components to read.
/// </summary>
public sealed class GameSettings
{
    public string StoreUrl { get; set; } = "https://store.example.com/details?id=com.Quorvane.SkyFerryRun";
    public string DeveloperUrl { get; set; } = "https://store.example.com/developer?id=Quorvane";
    public string PrivacyPolicyUrl { get; set; } = "https://quorvane.example.com/privacy";

    /// <summary>Base address of the promotion server; null starts the embedded one.</summary>
    public string? PromoUrl { get; set; }

    /// <summary>Package names the package lister reports as installed.</summary>
    public List<string> InstalledApps { get; set; } = new();

    /// <summary>The banner feed address: <see cref="PromoUrl"/> itself when it names a .json file, else its "/ad/1.json".</summary>
    public string? PromoFeedUrl => string.IsNullOrWhiteSpace(PromoUrl) ? null
        : PromoUrl.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? PromoUrl
        : PromoUrl.TrimEnd('/') + "/ad/1.json";

    /// <summary>A separate feed for the back-screen banners, or null to use <see cref="PromoFeedUrl"/> for both passes.</summary>
    public string? PromoBackscreenFeedUrl { get; set; }

    /// <summary>File read for the installed apps when <see cref="InstalledApps"/> is empty (one name per line or comma-separated).</summary>
    public string? InstalledAppsFile { get; set; }

    /// <summary>Makes the simulated Java bridge fail to attach, as on a device where it cannot.</summary>
    public bool BridgeAttachFails { get; set; }

    /// <summary>Ad identifiers, test switch, simulated SDK behaviour and the ad test panel's scene.</summary>
    public Ads.AdsDeployment Advertising { get; set; } = new();

    /// <summary>Key that opens the ad test panel from the main menu.</summary>
    public const string AdTestPanelKey = "F9";
}
