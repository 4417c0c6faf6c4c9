using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Ads;

/// <summary>
/// The one-time ad consent screen: personalised or non-personalised ads, a privacy-policy link, and
/// Continue, which stores the choice and agrees to ads. Shown only until it has been answered.
/// </summary>
public sealed class AdsPersonlize : Component
{
    public GameObject? Personlisedbar;
    public GameObject? Unpersonlisedbar;
    public GameObject? AcceptText;
    public GameObject? DeclineText;
    public string? StorePrivacyPolicyLink;
    public int npaTempValue;

    public override void Awake()
    {
        StorePrivacyPolicyLink = Runtime.Get<GameSettings>().PrivacyPolicyUrl;
        GameObject.SetActive(Runtime.Prefs.GetInt(Keys.PolicyCheck, 0) == 0);
    }

    public void PersonalisedadsSet()
    {
        Unpersonlisedbar?.SetActive(false);
        Personlisedbar?.SetActive(true);
        AcceptText?.SetActive(true);
        DeclineText?.SetActive(false);
        npaTempValue = 0;
    }

    public void UnPersonalisedadsSet()
    {
        Unpersonlisedbar?.SetActive(true);
        Personlisedbar?.SetActive(false);
        AcceptText?.SetActive(false);
        DeclineText?.SetActive(true);
        npaTempValue = 1;
    }

    public void Continue()
    {
        var prefs = Runtime.Prefs;
        prefs.SetInt(Keys.npa, npaTempValue);
        GameObject.SetActive(false);
        prefs.SetInt(Keys.PolicyCheck, 1);
        prefs.SetInt(Keys.ad, 1);
    }

    public void OnClickPrivacyPolicy()
    {
        if (!string.IsNullOrEmpty(StorePrivacyPolicyLink)) Runtime.Services.Urls.Open(StorePrivacyPolicyLink);
    }
}
