using System.Collections;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;
using SkyFerryRun.Game.Ads;
using SkyFerryRun.Game.Promo;

namespace SkyFerryRun.Game.Menu;

/// <summary>
/// Runs the menu scene: the start panel, the background preload of the gameplay scene, the main
/// menu and mode selection, back and quit, sound, store links, and the hand-over to the gameplay
/// scene (through an interstitial when one is ready).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The panel field and the operation that shows it are both named by the menu's bindings.")]
public sealed class MainMenu_handler : Component
{
    public AsyncOperation? async;
    public GameObject? Laoding_panel;
    public GameObject? ImpossibleSelection;
    public GameObject? MainMenu_Panel;
    public GameObject? Quit_panel;
    public GameObject? startpanel;
    public GameObject? loading_advert_panel;
    public GameObject? selectionPanel;
    public GameObject? unlockPanel;
    public GameObject? parkingPanel;
    public GameObject? scrolPanel;
    public GameObject? parkingOff;
    public GameObject? impossibleOffs;
    public GameObject? modeSelectText;
    public GameObject? SoundOff;
    public GameObject? levelsPanel;
    public GameObject? levelsOff;
    public GameObject? RewardPanel;
    public AudioSource? source;
    public AudioClip? button_sound;
    public AudioSource? Music;

    /// <summary>The menu controller of the current runtime's loaded menu scene.</summary>
    public static MainMenu_handler? instance => Runtime.Current is { } rt ? Of(rt) : null;

    /// <summary>The menu controller of a runtime's loaded menu scene, or null.</summary>
    public static MainMenu_handler? Of(Runtime runtime) => runtime.Find<MainMenu_handler>() is { IsDestroyed: false } m ? m : null;

    private static void Show(GameObject? o) => o?.SetActive(true);
    private static void Hide(GameObject? o) => o?.SetActive(false);
    private static bool IsShown(GameObject? o) => o is { ActiveInHierarchy: true };

    private void Click() => source?.PlayOneShot(button_sound, 0.75f);

    public override void Awake()
    {
        Runtime.Set(this);
        Time.TimeScale = 1f;
        // A desktop window does not dim on its own; there is no screen-sleep setting to change here.
    }

    public override void Start()
    {
        Runtime.Audio.ListenerVolume = 1f;
        Hide(MainMenu_Panel);
        Hide(Laoding_panel);
        Hide(Quit_panel);
        Show(startpanel);
        Runtime.Prefs.SetInt(Keys.gameplay, 0);
        source = GetComponent<AudioSource>();
        Invoke(nameof(Load_next_Scene), 1f);
        Invoke(nameof(Start_panel_off), 6f);

        var manager = AdmobManager.Of(Runtime);
        Music = manager?.GetComponent<AudioSource>();
        if (Music is not null)
        {
            Music.Enabled = true;
            if (!Music.IsPlaying) Music.Play();
        }
        if (Runtime.Prefs.GetInt(Keys.ad, 0) == 1) manager?.RequestBanner();
        manager?.RequestInterstitial(false);
    }

    public void Load_next_Scene()
    {
        async = Runtime.Scenes.LoadSceneAsync(GameScenes.GamePlay);
        async.AllowSceneActivation = false;
    }

    public void Start_panel_off()
    {
        Hide(startpanel);
        Show(MainMenu_Panel);
    }

    public override void Update()
    {
        if (!Input.BackPressed) return;
        // A full-screen ad in front takes the back key for itself.
        if (Runtime.Find<SkyFerryRun.Platform.Ads.MobileAdsSdk>()?.BackKeyTaken == true) return;
        // A panel in front of the screens (the video-unlock offer, the ad test panel, the consent
        // question) takes the back key first: it closes itself, or ignores it when it must be answered.
        if (UiBackLayer.TakeBack(Runtime)) return;
        // The settings screen takes the back key while it is open.
        if (Game.Settings.SettingsScreen.HandlesBack(Runtime)) return;
        // The advert panel is a loading screen too: the scene switch is already under way.
        if (IsShown(Laoding_panel) || IsShown(startpanel) || IsShown(loading_advert_panel)) return;
        if (IsShown(selectionPanel)) BackToMain();
        else Quit();
    }

    private UiSelectable? focusBeforeQuit;

    public void Quit()
    {
        if (IsShown(Quit_panel))
        {
            Hide(Quit_panel);
            Show(MainMenu_Panel);
            // The dialog replaced the menu: the keyboard focus goes back to where it was, else to PLAY.
            Runtime.Ui.Focus.Return(focusBeforeQuit);
            focusBeforeQuit = null;
        }
        else
        {
            focusBeforeQuit = Runtime.Ui.Focus.Current;
            Show(Quit_panel);
            Hide(MainMenu_Panel);
        }
        Click();
    }

    public void Quit_Yes()
    {
        Click();
        Runtime.Quit();
    }

    public void selectScene()
    {
        Click();
        Show(selectionPanel);
        Show(scrolPanel);
        Hide(MainMenu_Panel);
        // The promotion manager does not survive scene changes; only a live one of this game is asked.
        if (Kelo_Manager.Of(Runtime) is { IsLive: true } promo) promo.ResetMainBanners();
    }

    public void Levels() => OpenMode(levelsPanel, levelsOff);
    public void Impossible() => OpenMode(ImpossibleSelection, impossibleOffs);
    public void Parking() => OpenMode(parkingPanel, parkingOff);

    private void OpenMode(GameObject? screen, GameObject? companion)
    {
        Click();
        Hide(scrolPanel);
        Hide(modeSelectText);
        Show(screen);
        Show(companion);
    }

    /// <summary>Direct play with the fuel gauge; the stunt flag keeps what the last level choice stored.</summary>
    public void OnClick_Play() => DirectPlay(offroad: 1);

    /// <summary>Direct play without the fuel gauge; the stunt flag keeps what the last level choice stored.</summary>
    public void OnClick_PlayS() => DirectPlay(offroad: 0);

    /// <summary>
    /// The FREE DRIVE card: the open world with the fuel gauge, every time. The stunt flag that an
    /// earlier level choice left set would otherwise turn the drive into that stunt level.
    /// </summary>
    public void OnClick_FreeDrive()
    {
        Runtime.Prefs.SetInt(Keys.levelss, 0);
        OnClick_Play();
    }

    /// <summary>
    /// The QUICK PLAY card: straight into the stunt level the player has got to (the highest one
    /// open), without the fuel gauge, skipping the level screen.
    /// </summary>
    public void OnClick_QuickPlay()
    {
        var prefs = Runtime.Prefs;
        prefs.SetInt(Keys.levels, QuickPlayLevel(prefs));
        prefs.Save();
        prefs.SetInt(Keys.levelss, 1);
        OnClick_PlayS();
    }

    /// <summary>The stunt level QUICK PLAY starts: the highest one open, 1 to 30.</summary>
    public static int QuickPlayLevel(IPreferences prefs) => Math.Clamp(prefs.GetInt(Keys.UnlockedLevels, 0), 1, Level.Modes.LevelCount);

    private void DirectPlay(int offroad)
    {
        Hide(selectionPanel);
        Click();
        var prefs = Runtime.Prefs;
        prefs.SetInt(Keys.offroad, offroad);
        prefs.SetInt(Keys.impossible, 0);
        prefs.SetInt(Keys.parking, 0);
        Gameplay_active();
    }

    public void BackToMain()
    {
        if (IsShown(ImpossibleSelection))
        {
            Hide(ImpossibleSelection);
            Show(scrolPanel);
            Show(modeSelectText);
            Hide(impossibleOffs);
        }
        else if (IsShown(levelsPanel))
        {
            Hide(levelsPanel);
            Show(scrolPanel);
            Show(modeSelectText);
            Hide(levelsOff);
        }
        else if (IsShown(parkingPanel))
        {
            Hide(parkingPanel);
            Show(modeSelectText);
            Show(scrolPanel);
            Hide(parkingOff);
        }
        else if (IsShown(selectionPanel))
        {
            Hide(selectionPanel);
            Show(MainMenu_Panel);
        }
    }

    public void Sound_set()
    {
        var prefs = Runtime.Prefs;
        var sound = prefs.GetInt(Keys.Sound, 1);
        if (sound == 0) prefs.SetInt(Keys.Sound, 1);
        else if (sound == 1) prefs.SetInt(Keys.Sound, 0);
        Sound_check();
    }

    public void Sound_check()
    {
        var sound = Runtime.Prefs.GetInt(Keys.Sound, 1);
        if (sound == 0)
        {
            Runtime.Audio.ListenerVolume = 0f;
            Hide(SoundOff);
        }
        else if (sound == 1)
        {
            Runtime.Audio.ListenerVolume = 1f;
            Show(SoundOff);
        }
    }

    public void Rate_us()
    {
        var prefs = Runtime.Prefs;
        prefs.SetInt(Keys.FuelTank, 10);
        OpenUrl(Settings.StoreUrl);
        prefs.SetInt(Keys.buyimpossible, 1);
        Click();
    }

    public void Rate_game_to_unlock_bike() => Rate_us();

    public void More_Games() => OpenUrl(Settings.DeveloperUrl);

    private GameSettings Settings => Runtime.Get<GameSettings>();

    private void OpenUrl(string url) => Runtime.Services.Urls.Open(url);

    public void Impossible_video_unlock()
    {
        Show(RewardPanel);
        Runtime.Prefs.SetInt(Keys.imunlock, 1);
    }

    public void Stunt_video_unlock()
    {
        Show(RewardPanel);
        Runtime.Prefs.SetInt(Keys.stunlock, 1);
    }

    public void BACKS()
    {
        Hide(RewardPanel);
        Runtime.Prefs.SetInt(Keys.imunlock, 0);
        Runtime.Prefs.SetInt(Keys.stunlock, 0);
    }

    public void UnlockPanel()
    {
        Show(unlockPanel);
        Invoke(nameof(free), 2f);
    }

    public void free() => Hide(unlockPanel);

    /// <summary>Starts the gameplay scene, with an interstitial first when one is ready.</summary>
    public void Gameplay_active()
    {
        if (AdmobManager.Of(Runtime)?.IsInterstitialReady() == true)
        {
            Show(loading_advert_panel);
            StartCoroutine(wait_advert());
        }
        else
        {
            Show(Laoding_panel);
            load_scene();
        }
    }

    public IEnumerator wait_advert()
    {
        yield return new WaitForSeconds(0.5f);
        AdmobManager.Of(Runtime)?.ShowInterstitial();
        yield return new WaitForSeconds(1f);
        load_scene();
    }

    public void load_scene()
    {
        // The preload normally began a second after the menu started; if it has not, begin it now.
        async ??= Runtime.Scenes.LoadSceneAsync(GameScenes.GamePlay);
        async.AllowSceneActivation = true;
    }
}
