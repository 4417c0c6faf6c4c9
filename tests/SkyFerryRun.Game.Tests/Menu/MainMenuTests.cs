/*
 * Plays the menu from the start panel to the game scene and checks panels, stored preferences,
 * sound, store links and ads. Each test builds a MenuFixture, usually skips the start sequence
 * with ToMainMenu, and then presses buttons by name. Game time moves with Run and ad loading with
 * AdsAdvance, so a test decides whether an interstitial is ready when a level is chosen. Delays
 * are checked from both sides, with one assertion shortly before the expected moment and one
 * shortly after.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Platform.Ads;

namespace SkyFerryRun.Game.Tests.Menu;

public class MainMenuTests
{
    [Fact]
    public void Start_sequence_ignores_escape_until_the_main_menu_then_escape_toggles_quit()
    {
        var f = new MenuFixture();
        Assert.True(f.Active("startpanel"));
        Assert.False(f.Active("MainMenu_Panel"));
        Assert.Contains("int gameplay=0", f.Journal);

        // Escape is tried at the very start and again half a second in; neither press may open the
        // quit panel or skip ahead.
        f.Key(Key.Escape);
        f.Run(0.5);
        f.Key(Key.Escape);
        Assert.False(f.Active("Quit_panel"));
        Assert.False(f.Active("MainMenu_Panel"));

        f.Run(4.0); // 4.5 s in: preload begun and held back
        Assert.Equal(GameScenes.Menu, f.SceneName);
        Assert.True(f.Active("startpanel"));

        // About 6.1 s have now passed, so the start panel gives way somewhere between 4.5 s and
        // here, while the preloaded scene stays held back.
        f.Run(1.6);
        Assert.False(f.Active("startpanel"));
        Assert.True(f.Active("MainMenu_Panel"));
        Assert.Equal(GameScenes.Menu, f.SceneName);

        f.Key(Key.Escape);
        Assert.True(f.Active("Quit_panel"));
        Assert.False(f.Active("MainMenu_Panel"));
        f.Key(Key.Escape);
        Assert.False(f.Active("Quit_panel"));
        Assert.True(f.Active("MainMenu_Panel"));
    }

    [Fact]
    public void The_preload_starts_at_one_second_and_stays_held()
    {
        var f = new MenuFixture();
        // 0.9 s and then 1.1 s enclose the one-second mark at which the load operation appears.
        f.Run(0.9);
        Assert.Null(Game.Menu.MainMenu_handler.instance!.async);
        f.Run(0.2);
        var op = Game.Menu.MainMenu_handler.instance!.async;
        Assert.NotNull(op);
        Assert.False(op.AllowSceneActivation);
        f.WaitForPreload();
        f.Run(2);
        // With activation disallowed, progress stops at 0.9. The two extra seconds show that
        // waiting alone does not switch the scene.
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(GameScenes.Menu, f.SceneName);
    }

    [Theory]
    [InlineData("Levels", "levelsPanel", "levelsOff")]
    [InlineData("Impossible", "ImpossibleSelection", "impossibleOffs")]
    [InlineData("Parking", "parkingPanel", "parkingOff")]
    public void Escape_walks_back_from_a_level_screen_to_the_main_menu(string modeButton, string screen, string companion)
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        f.Press("selectScene");
        Assert.True(f.Active("selectionPanel"));
        Assert.True(f.Active("scrolPanel"));
        Assert.False(f.Active("MainMenu_Panel"));

        f.Press(modeButton);
        // A level screen and its companion object replace the mode list and its heading, while
        // selectionPanel stays open around them. That is why going back takes two steps.
        Assert.True(f.Active(screen));
        Assert.True(f.Active(companion));
        Assert.False(f.Active("scrolPanel"));
        Assert.False(f.Active("modeSelectText"));

        f.Key(Key.Escape);
        Assert.False(f.Active(screen));
        Assert.False(f.Active(companion));
        Assert.True(f.Active("scrolPanel"));
        Assert.True(f.Active("modeSelectText"));
        Assert.True(f.Active("selectionPanel"));

        f.Key(Key.Escape);
        Assert.False(f.Active("selectionPanel"));
        Assert.True(f.Active("MainMenu_Panel"));
        // The Escape that returns to the main menu must not also count as a request to quit.
        Assert.False(f.Active("Quit_panel"));
    }

    [Fact]
    public void Back_buttons_walk_the_same_path()
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        f.Press("selectScene");
        f.Press("Parking");
        // The same button name serves both steps: the first press leaves the parking screen for
        // the mode list, the second leaves the list for the main menu.
        f.Press("BackToMain");
        Assert.False(f.Active("parkingPanel"));
        Assert.True(f.Active("scrolPanel"));
        f.Press("BackToMain");
        Assert.True(f.Active("MainMenu_Panel"));
    }

    [Fact]
    public void Without_a_ready_interstitial_the_level_starts_behind_the_loading_panel()
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        f.Press("selectScene");
        f.Press("Levels");
        // TryPress returns null when the press went through and a text with the reason when it did
        // not. No ad time was advanced, so the interstitial is still loading.
        Assert.Null(f.TryPress("Goto_Level_X 1"));
        Assert.True(f.Active("Laoding_panel"));
        Assert.False(f.Active("loading_advert_panel"));
        f.RunUntilScene(GameScenes.GamePlay, 0.1);
        // The ad preference was not seeded, so a banner must not have been requested along the
        // way.
        Assert.DoesNotContain(f.Sdk.Loads, l => l.Format == AdFormat.Banner);
    }

    [Fact]
    public void A_ready_interstitial_shows_half_a_second_after_the_tap_and_the_level_follows_a_second_later()
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        // Finishes the interstitial load; without this step the level would start behind
        // Laoding_panel instead.
        f.AdsAdvance(1.0);
        Assert.True(f.Manager.IsInterstitialReady());
        f.Press("selectScene");
        f.Press("Impossible");
        f.Press("Goto_Level_X_new 1");
        Assert.True(f.Active("loading_advert_panel"));
        Assert.False(f.Active("Laoding_panel"));

        // Escape while the advert panel is up does not open the quit panel behind it.
        f.Key(Key.Escape);
        Assert.False(f.Active("Quit_panel"));
        Assert.False(f.Active("MainMenu_Panel"));
        // 0.43 s and then 0.53 s after the Escape press enclose the half-second wait before the ad
        // appears.
        f.Run(0.43);
        Assert.False(f.Active("TestAdInterstitial"));
        f.Run(0.1);
        Assert.True(f.Active("TestAdInterstitial"));
        // Showing the interstitial uses it up.
        Assert.False(f.Manager.IsInterstitialReady());

        Assert.Equal(GameScenes.Menu, f.SceneName);
        // Together with the previous short run this stays just under one second after the ad
        // appeared, so the menu must still be the current scene.
        f.Run(0.85);
        Assert.Equal(GameScenes.Menu, f.SceneName);
        f.RunUntilScene(GameScenes.GamePlay, 0.3);
        // The ad stays up over the new scene until the player closes it.
        Assert.True(f.Active("TestAdInterstitial"));
        f.Press("CloseAd");
        // Advancing by zero lets the close event be handled without any ad time passing.
        f.AdsAdvance(0);
        Assert.Contains("HandleInterstitialClosed event received", f.Log.Lines);
    }

    [Fact]
    public void A_failed_interstitial_load_is_logged_and_the_level_starts_at_once()
    {
        // The load fails after 0.5 s of ad time, which the matching AdsAdvance reaches exactly.
        // With no interstitial to show, QuickPlay goes straight to the loading panel.
        var f = new MenuFixture(ads: new AdSdkSettings { LoadSeconds = 0.5, FailLoads = true, FailureMessage = "No fill" });
        f.ToMainMenu();
        f.AdsAdvance(0.5);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: No fill", f.Log.Lines);
        f.Press("selectScene");
        Assert.Null(f.TryPress("QuickPlay"));
        Assert.True(f.Active("Laoding_panel"));
        f.RunUntilScene(GameScenes.GamePlay, 0.1);
    }

    [Fact]
    public void Sound_button_toggles_the_stored_setting_and_the_listener_volume()
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        // SoundOff is visible while the sound is on and hidden once it is off.
        Assert.True(f.Active("SoundOff"));
        f.Press("Sound_set");
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, f.Prefs.GetInt("Sound", -1));
        Assert.Equal(0f, f.Runtime.Audio.ListenerVolume);
        Assert.False(f.Active("SoundOff"));
        f.Press("Sound_set");
        Assert.Equal(1, f.Prefs.GetInt("Sound", -1));
        Assert.Equal(1f, f.Runtime.Audio.ListenerVolume);
        Assert.True(f.Active("SoundOff"));
    }

    [Fact]
    public void A_restarted_menu_is_audible_with_sound_stored_off_and_the_first_press_turns_it_on()
    {
        var f = new MenuFixture(seed: p => p.SetInt("Sound", 0));
        // Silencing the listener first proves that the restarted menu itself raises the volume to
        // 1, although the stored setting stays 0.
        f.Runtime.Audio.ListenerVolume = 0;
        f.Runtime.Scenes.LoadScene(0);
        f.Runtime.Tick(MenuFixture.Frame);
        f.Runtime.Tick(MenuFixture.Frame);
        Assert.Equal(1f, f.Runtime.Audio.ListenerVolume);
        f.ToMainMenu();
        f.Press("Sound_set");
        // The press acts on the stored value, so 0 becomes 1 and the volume, already 1, does not
        // change.
        Assert.Equal(1, f.Prefs.GetInt("Sound", -1));
        Assert.Equal(1f, f.Runtime.Audio.ListenerVolume);
    }

    [Fact]
    public void Sound_values_other_than_zero_or_one_are_left_alone()
    {
        // 7 matches neither setting, so the press writes nothing and leaves volume and icon as
        // they were.
        var f = new MenuFixture(seed: p => p.SetInt("Sound", 7));
        f.ToMainMenu();
        f.ClearJournal();
        f.Press("Sound_set");
        Assert.Empty(f.Journal);
        Assert.Equal(1f, f.Runtime.Audio.ListenerVolume);
        Assert.True(f.Active("SoundOff"));
    }

    [Theory]
    [InlineData(nameof(Game.Menu.MainMenu_handler.OnClick_Play), 1)]
    [InlineData(nameof(Game.Menu.MainMenu_handler.OnClick_PlayS), 0)]
    public void Direct_play_writes_the_three_flags_and_leaves_the_stunt_flag(string operation, int offroad)
    {
        // levelss is seeded with 1 so that the later check can tell an untouched flag from a
        // cleared one.
        var f = new MenuFixture(seed: p => { p.SetInt("levelss", 1); p.SetInt("levels", 3); });
        f.ToMainMenu();
        f.Press("selectScene");
        f.ClearJournal();
        var menu = Game.Menu.MainMenu_handler.instance!;
        // GetMethod finds public methods only, so both operations must stay public and keep a
        // single overload.
        typeof(Game.Menu.MainMenu_handler).GetMethod(operation)!.Invoke(menu, null);
        Assert.Equal(new[] { $"int offroad={offroad}", "int impossible=0", "int parking=0" }, f.Journal);
        Assert.Equal(1, f.Prefs.GetInt("levelss"));
        Assert.False(f.Active("selectionPanel"));
        f.RunUntilScene(GameScenes.GamePlay, 1);
    }

    [Fact]
    public void Store_links_open_the_configured_pages_and_rate_writes_its_markers_in_order()
    {
        var f = new MenuFixture(settings: s => { s.StoreUrl = "https://store.test/game"; s.DeveloperUrl = "https://store.test/dev"; });
        f.ToMainMenu();
        f.ClearJournal();
        f.Press("Rate_us");
        // Compared before More_Games is pressed, so both markers belong to Rate_us alone.
        Assert.Equal(new[] { "int FuelTank=10", "int buyimpossible=1" }, f.Journal);
        f.Press("More_Games");
        Assert.Equal(new[] { "https://store.test/game", "https://store.test/dev" }, f.Urls.Opened);
    }

    [Fact]
    public void Video_unlock_and_unlock_panels_show_and_hide()
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        f.Press("selectScene");
        f.Press("Levels");
        f.ClearJournal();
        f.Press("Stunt_video_unlock");
        Assert.True(f.Active("RewardPanel"));
        f.Press("BACKS");
        Assert.False(f.Active("RewardPanel"));
        // Opening the offer sets stunlock; closing it clears imunlock first and then stunlock.
        Assert.Equal(new[] { "int stunlock=1", "int imunlock=0", "int stunlock=0" }, f.Journal);

        f.Press("UnlockPanel");
        Assert.True(f.Active("unlockPanel"));
        // 1.9 s and then 2.1 s enclose the two seconds the panel stays up by itself.
        f.Run(1.9);
        Assert.True(f.Active("unlockPanel"));
        f.Run(0.2);
        Assert.False(f.Active("unlockPanel"));
    }

    [Fact]
    public void Quit_yes_leaves_the_game()
    {
        var f = new MenuFixture();
        f.ToMainMenu();
        f.Press("Quit");
        Assert.True(f.Active("Quit_panel"));
        // Quit only opens the dialog; it takes Quit_Yes to request the exit.
        f.Press("Quit_Yes");
        Assert.True(f.Runtime.QuitRequested);
    }

    [Fact]
    public void Banner_is_requested_only_when_ads_were_agreed_to_and_an_interstitial_on_every_start()
    {
        var without = new MenuFixture();
        Assert.Equal(new[] { AdFormat.Interstitial }, without.Sdk.Loads.Select(l => l.Format));

        var with = new MenuFixture(seed: p => p.SetInt("ad", 1));
        // The order counts too: the banner is requested before the interstitial.
        Assert.Equal(new[] { AdFormat.Banner, AdFormat.Interstitial }, with.Sdk.Loads.Select(l => l.Format));
        // The ad clock completes the load, and the short run then lets the banner appear in the
        // menu.
        with.AdsAdvance(1);
        with.Run(0.1);
        Assert.True(with.Active("TestAdBanner"));
    }
}
