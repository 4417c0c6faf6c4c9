using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Ads;

/// <summary>Test buttons that drive every ad operation by hand, and a jump to a named scene.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The test panel's buttons call these on the component.")]
public sealed class AdmobTestCall : Component
{
    public string sceneToLoad = GameScenes.GamePlay;

    public void LoadInterstitial() => AdmobManager.Of(Runtime)?.RequestInterstitial(false);
    public void ShowInterstitial() => AdmobManager.Of(Runtime)?.ShowInterstitial();
    public void LoadBanner() => AdmobManager.Of(Runtime)?.RequestBanner();
    public void ShowBanner() => AdmobManager.Of(Runtime)?.ShowBannerAd();
    public void HideBanner() => AdmobManager.Of(Runtime)?.HideBannerAd();
    public void DestroyBanner() => AdmobManager.Of(Runtime)?.DestroyBannerAd();
    public void ShowRewardedVideo() => AdmobManager.Of(Runtime)?.ShowRewardBasedVideo();

    /// <summary>Rewarded videos load through <see cref="ShowRewardedVideo"/>; this button does nothing.</summary>
    public void LoadRewardedBasedVideo() { }

    public void SceneLoad()
    {
        if (Runtime.Scenes.BuildList.Any(d => d.Name == sceneToLoad)) Runtime.Scenes.LoadScene(sceneToLoad);
        else LogWarning($"Ad test panel: scene '{sceneToLoad}' is not in the build list.");
    }
}

/// <summary>
/// Opens and closes the ad test panel with a key (F9 by default), shows the SDK's state on it, and
/// takes <see cref="AdmobTestCall.sceneToLoad"/> from the deployment settings.
/// </summary>
public sealed class AdTestPanelToggle : Component
{
    public GameObject? Panel;
    public UiLabel? Status;
    public Key ToggleKey = Enum.TryParse<Key>(GameSettings.AdTestPanelKey, out var k) ? k : Key.F9;

    public override void Start()
    {
        if (Panel?.GetComponent<AdmobTestCall>() is { } call)
            call.sceneToLoad = Runtime.Get<GameSettings>().Advertising.TestPanelScene;
    }

    public override void Update()
    {
        if (Panel is null) return;
        if (Input.GetKeyDown(ToggleKey)) Panel.SetActive(!Panel.ActiveSelf);
        if (Status is not null && Panel.ActiveInHierarchy) Status.Text = Describe();
    }

    public void HidePanel() => Panel?.SetActive(false);

    private string Describe()
    {
        var m = AdmobManager.Of(Runtime);
        if (m is null) return "No ad manager";
        string Yes(bool b) => b ? "yes" : "no";
        return $"Interstitial ready: {Yes(m.IsInterstitialReady())}   Banner: {(m.bannerView is { } b ? b.IsShowing ? "showing" : b.IsLoaded ? "hidden" : "loading" : "none")}   " +
               $"Rewarded video loaded: {Yes(m.rewardBasedVideo?.IsLoaded() == true)}   npa: {m.NpaValue}   test ads: {Yes(m.testAds)}";
    }
}
