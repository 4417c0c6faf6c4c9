/*
 * Follows the player's ad consent from the first-start screen through the settings row to the
 * requests sent, and drives the ad test panel that F9 toggles. The choice is stored under "npa", 0
 * for personalised and 1 for not, and the manager reads it once when a run starts. Reloading the
 * menu scene therefore keeps the old value, while a new MenuFixture stands for a new run.
 * f.Journal lists preference writes in order, and answerConsent: false leaves the consent screen
 * open for the test to answer.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Tests.Menu;
using SkyFerryRun.Platform.Ads;

namespace SkyFerryRun.Game.Tests.Advertising;

public class ConsentAndTestPanelTests
{
    [Fact]
    public void First_start_shows_the_consent_screen_over_the_start_panel_and_continue_stores_the_defaults()
    {
        var f = new MenuFixture(answerConsent: false);
        Assert.True(f.Active("AdsPersonlize"));
        Assert.True(f.Active("AcceptText"));
        Assert.False(f.Active("DeclineText"));
        // Drops the writes made during start, so the journal holds just what Continue stores, in
        // order.
        f.ClearJournal();
        f.Press("Continue");
        Assert.Equal(new[] { "int npa=0", "int PolicyCheck=1", "int ad=1" }, f.Journal);
        Assert.False(f.Active("AdsPersonlize"));
        // Continue sets the values without asking for the preferences to be saved.
        Assert.Equal(0, f.Prefs.SaveCount);
    }

    [Theory]
    [InlineData(new[] { "UnPersonalisedadsSet" }, 1)]
    [InlineData(new[] { "UnPersonalisedadsSet", "PersonalisedadsSet" }, 0)]
    public void The_last_choice_is_stored_on_continue(string[] presses, int npa)
    {
        var f = new MenuFixture(answerConsent: false);
        foreach (var p in presses) f.Press(p);
        Assert.Equal(npa == 1, f.Active("Unpersonlisedbar"));
        Assert.Equal(npa == 0, f.Active("Personlisedbar"));
        Assert.Equal(npa == 1, f.Active("DeclineText"));
        f.Press("Continue");
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(npa, f.Prefs.GetInt("npa", -1));
    }

    [Fact]
    public void An_answered_screen_stays_hidden_and_the_next_start_requests_a_banner()
    {
        var f = new MenuFixture(answerConsent: false);
        // No banner is requested before the screen is answered, because Continue is what stores
        // "ad" as 1.
        Assert.DoesNotContain(f.Sdk.Loads, l => l.Format == AdFormat.Banner);
        f.Press("UnPersonalisedadsSet");
        f.Press("Continue");
        f.Runtime.Scenes.LoadScene(0);
        f.Run(0.1);
        Assert.False(f.Active("AdsPersonlize"));
        Assert.Contains(f.Sdk.Loads, l => l.Format == AdFormat.Banner);
        // The manager read "npa" when this run began: the new choice waits for the next run.
        Assert.All(f.Sdk.Loads, l => Assert.Equal("0", l.Extras["npa"]));
    }

    [Fact]
    public void The_settings_row_changes_the_choice_the_way_the_consent_screen_stores_it_for_the_next_start()
    {
        var f = new MenuFixture(answerConsent: false);
        f.Press("Continue");                              // personalised, "npa" 0
        f.ToMainMenu();
        f.Press("OpenSettings");
        var screen = f.Runtime.FindObjectOfType<Game.Settings.SettingsScreen>()!;
        Assert.Equal("On", screen.ValueLabels["AdConsent"].Text);
        Assert.Equal("", screen.HintLabel!.Text);

        f.ClearJournal();
        f.Press("SettingNext AdConsent");
        Assert.Equal(new[] { "int npa=1" }, f.Journal);   // the consent screen's key and value, nothing else
        Assert.Equal("Off", screen.ValueLabels["AdConsent"].Text);
        Assert.Equal(Game.Settings.SettingsScreen.AdConsentNote, screen.HintLabel.Text);
        f.Press("SettingPrev AdConsent");
        Assert.Equal(new[] { "int npa=1", "int npa=0" }, f.Journal);
        // The row has two values, so either button flips it: 0, 1, 0 and now 1 again. The
        // preference must end at 1 to differ from the 0 this run started with, or the checks below
        // could not tell the runs apart.
        f.Press("SettingPrev AdConsent");

        // This run's requests keep the value read at its start; the next start reads the new one.
        f.Manager.RequestInterstitial(false);
        Assert.Equal("0", f.Sdk.Loads[^1].Extras["npa"]);
        // Carrying the stored value into a second fixture plays the next start of the game; its
        // start-up interstitial must already use it.
        var next = new MenuFixture(seed: p => p.SetInt("npa", f.Prefs.GetInt("npa", -1)));
        next.Manager.RequestInterstitial(false);
        Assert.All(next.Sdk.Loads, l => Assert.Equal("1", l.Extras["npa"]));
    }

    [Fact]
    public void Privacy_policy_opens_the_configured_page()
    {
        var f = new MenuFixture(answerConsent: false, settings: s => s.PrivacyPolicyUrl = "https://policy.test/privacy");
        f.Press("OnClickPrivacyPolicy");
        Assert.Equal(new[] { "https://policy.test/privacy" }, f.Urls.Opened);
        Assert.True(f.Active("AdsPersonlize"));
    }

    [Fact]
    public void F9_opens_the_ad_test_panel_whose_banner_buttons_do_nothing_without_a_banner()
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        f.Key(Key.F9);
        Assert.True(f.Active("AdTestPanel"));
        // With no banner made yet, these three presses must neither throw nor cause a banner
        // request.
        f.Press("ShowBanner");
        f.Press("HideBanner");
        f.Press("DestroyBanner");
        Assert.DoesNotContain(f.Sdk.Loads, l => l.Format == AdFormat.Banner);
        f.Press("LoadBanner");
        f.AdsAdvance(1);
        f.Run(0.05);
        Assert.True(f.Active("TestAdBanner"));
        f.Press("HideBanner");
        Assert.False(f.Active("TestAdBanner"));
        f.Press("DestroyBanner");
        // Showing after destroying must not bring the banner back; only a new load could.
        f.Press("ShowBanner");
        Assert.False(f.Active("TestAdBanner"));
        f.Key(Key.F9);
        Assert.False(f.Active("AdTestPanel"));
    }

    [Fact]
    public void Escape_closes_an_ad_in_front_without_reaching_the_menu()
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        // Completes the interstitial requested at start, so the panel's button has an ad to show.
        f.AdsAdvance(1);
        f.Key(Key.F9);
        f.Press("ShowInterstitial");
        // The test panel is closed first, leaving the ad as the front layer for Escape. The first
        // press closes the ad alone; the second reaches the menu and opens the quit panel.
        f.Key(Key.F9);
        Assert.False(f.Active("AdTestPanel"));
        Assert.True(f.Active("TestAdInterstitial"));
        f.Key(Key.Escape);
        Assert.False(f.Active("TestAdInterstitial"));
        Assert.False(f.Active("Quit_panel"));
        f.Key(Key.Escape);
        Assert.True(f.Active("Quit_panel"));
    }

    [Fact]
    public void Test_panel_rewarded_video_takes_two_presses_and_the_scene_button_opens_the_set_scene()
    {
        var f = new MenuFixture(settings: s => s.Advertising.TestPanelScene = GameScenes.GamePlay);
        f.ToMainMenu();
        f.Key(Key.F9);
        // Counted after start so that requests made earlier do not matter. The first press finds
        // no video and asks for two; the second shows one, and pressing the load button after
        // closing it adds no request.
        var before = f.Sdk.Loads.Count;
        f.Press("ShowRewardedVideo");
        Assert.Equal(before + 2, f.Sdk.Loads.Count);
        f.AdsAdvance(1);
        f.Press("ShowRewardedVideo");
        Assert.True(f.Active("TestAdRewardedVideo"));
        f.Press("CloseAd");
        f.Press("LoadRewardedBasedVideo");
        Assert.Equal(before + 2, f.Sdk.Loads.Count);
        f.Press("SceneLoad");
        Assert.Equal(GameScenes.GamePlay, f.SceneName);
    }
}
