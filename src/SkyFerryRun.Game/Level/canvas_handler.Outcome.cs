using System.Collections;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

// Win and loss, stars and score, the rate prompt, adverts and the ways on from a finished attempt.
public sealed partial class canvas_handler
{
    public void OnLevel_CompleteStunts() => Unlock(Keys.UnlockedLevels, CurrentLevels);
    public void OnLevelCompleteNew() => Unlock(Keys.UnlockedLevelsnew, CurrentLevelsnew);
    public void OnLevelCompleteParkings() => Unlock(Keys.UnlockedLevelpark, CurrentParking);

    /// <summary>
    /// Raised when an attempt is won, after the stars and score and before the panels: what the
    /// win adds to the records joins the same save as the progress.
    /// </summary>
    public event Action<canvas_handler>? WinDecided;

    /// <summary>
    /// A win's saves (unlock, score, rate counter, record, best run) reach the disk as one batch at
    /// the end of <see cref="CallComplete"/>, so a kill never keeps half of them.
    /// </summary>
    private SaveBatch? WinSaves => Runtime.Find<SaveBatch>();

    private void Unlock(string key, int level)
    {
        WinSaves?.Begin();
        Prefs.Save();
        int open = Prefs.GetInt(key, 0);
        if (open < level + 1 && open < Modes.LastLevel)
        {
            Prefs.SetInt(key, level + 1);
            Prefs.Save();
        }
    }

    public void CallComplete()
    {
        if (fail)
        {
            // A win reported after the outcome: only its unlock (if any) is saved.
            WinSaves?.Commit();
            return;
        }
        WinSaves?.Begin();
        if (Prefs.GetInt(Keys.GameWon, 0) <= 5) Rate_us_popup();
        stars();
        try
        {
            WinDecided?.Invoke(this);
        }
        catch (Exception ex)
        {
            // The level's own outcome goes on whatever a listener does.
            Runtime.Log.Error($"After the win of this attempt: {ex}");
        }
        if (LevelServices.IsInterstitialReady()) StartAttemptRoutine(wait_advertComplete());
        else levelComplete?.SetActive(true);
        fail = true;
        WinSaves?.Commit();
    }

    public void CallFail()
    {
        if (fail) return;
        if (LevelServices.IsInterstitialReady()) StartAttemptRoutine(wait_advert());
        else levelFailObject?.SetActive(true);
        fail = true;
    }

    /// <summary>Stars shown and points added for the seconds left: up to 20 one star, 21-30 two, 31 or more three.</summary>
    public static (int stars, int points) Award(int secondsLeft) => secondsLeft <= 20 ? (1, 100) : secondsLeft <= 30 ? (2, 200) : (3, 300);

    public void stars()
    {
        var (n, points) = Award(timeOfGamePlay);
        for (int i = 0; i < Stars.Length; i++) Stars[i]?.SetActive(i < n);
        // The total stops at the largest stored integer instead of wrapping round to a negative one.
        int total = (int)Math.Min((long)Prefs.GetInt(Keys.GameScore, 100) + points, int.MaxValue);
        Prefs.SetInt(Keys.GameScore, total);
        if (AwardText is not null) AwardText.Text = "+" + Num(points) + " points   Total " + Num(total);
    }

    public void Rate_us_popup()
    {
        int won = Prefs.GetInt(Keys.GameWon, 0);
        if (won == 4) Rate_us_popup_panel?.SetActive(true);
        else if (won <= 3) Prefs.SetInt(Keys.GameWon, won + 1);
    }

    public void close_Rate_us_popup()
    {
        Prefs.SetInt(Keys.GameWon, 0);
        Rate_us_popup_panel?.SetActive(false);
    }

    public void RateUs()
    {
        CameraAudio?.PlayOneShot(btn_click);
        if (Shown(Rate_us_popup_panel)) Rate_us_popup_panel!.SetActive(false);
        Prefs.SetInt(Keys.GameWon, 10);
        Runtime.Services.Urls.Open(Runtime.Get<GameSettings>().StoreUrl);
    }

    // ---- ad routines ------------------------------------------------------------------------------------

    public void show_admob() => StartAttemptRoutine(wait_advert());
    public void show_admobComplete() => StartAttemptRoutine(wait_advertComplete());
    public void show_admobs() => StartCoroutine(wait_adverts());

    private IEnumerator wait_advert() => AdvertThen(() =>
    {
        loading_advert_panel?.SetActive(false);
        levelFailObject?.SetActive(true);
    });

    private IEnumerator wait_advertComplete() => AdvertThen(() =>
    {
        loading_advert_panel?.SetActive(false);
        levelComplete?.SetActive(true);
    });

    private IEnumerator wait_adverts() => AdvertThen(() => Runtime.Scenes.LoadScene(1));

    private IEnumerator AdvertThen(Action third)
    {
        loading_advert_panel?.SetActive(true);
        yield return new WaitForSeconds(1f);
        LevelServices.ShowInterstitial();
        yield return new WaitForSeconds(1f);
        third();
        // The request for the next interstitial outlives the attempt: a next level or a retry in
        // the three seconds ends the routine but must not leave the next level without an ad.
        Invoke(nameof(LoadInterstitial), 3f);
    }

    // ---- next level, restarts, home -------------------------------------------------------------------------

    public void NextFunc()
    {
        if (timerText is not null) timerText.Color = Color.White;
        var p = Prefs;
        PlayMode mode;
        if (p.GetInt(Keys.impossible, 0) == 1) mode = PlayMode.Impossible;
        else if (p.GetInt(Keys.levelss, 0) == 1) mode = PlayMode.Stunts;
        else if (p.GetInt(Keys.parking, 0) == 1) mode = PlayMode.Parking;
        else return;

        int level = CurrentLevelOf(mode);
        bool below = level < Modes.LastLevel;
        if (below)
        {
            level++;
            switch (mode)
            {
                case PlayMode.Impossible: CurrentLevelsnew = level; break;
                case PlayMode.Parking: CurrentParking = level; break;
                default: CurrentLevels = level; break;
            }
            p.SetInt(Modes.Of(mode).LevelKey, level);
            p.Save();
        }
        if (LevelObjectActivator.For(Runtime, mode) is { } act) LevelObjectActivator.ShowLevel(act.LevelObjects, level);

        if (mode != PlayMode.Parking)
        {
            fail = false;
            LoadingPanel?.SetActive(true);
            levelComplete?.SetActive(false);
            wins = false;
            if (mode == PlayMode.Impossible) imPlay(); else Play_Stunts_Park();
        }
        else if (below)
        {
            fail = false;
            wins = false;
            LoadingPanel?.SetActive(true);
            ResetParkingIndicator();
            PlayParking();
            if (gearSlider is not null) gearSlider.Value = 0.29f;
        }
        else
        {
            fail = false;
            wins = false;
            ResetParkingIndicator();
            LoadingPanel?.SetActive(true);
            levelComplete?.SetActive(false);
            PlayParking();
        }
    }

    /// <summary>Puts the parking progress indicator back to empty for the next bay.</summary>
    private static void ResetParkingIndicator()
    {
        Track.Radial.instance?.ResetProgress();
    }

    public void Restart_Levels()
    {
        if (timerText is not null) timerText.Color = Color.White;
        if (CarCam is { } cam) cam.Enabled = true;
        LoadingPanel?.SetActive(true);
        timer_trigger?.SetActive(false);
        wins = false;
        var p = Prefs;
        if (p.GetInt(Keys.impossible, 0) == 1) imPlay();
        else if (p.GetInt(Keys.levelss, 0) == 1) Play_Stunts_Park();
        else
        {
            if (gearSlider is not null) gearSlider.Value = 0.29f;
            PlayParking();
        }
    }

    public void Restart() => Runtime.Scenes.LoadScene(GameScenes.GamePlay);

    public void Home()
    {
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene(0);
    }

    public void levelFail()
    {
        // The same car drives on: what it still had pending for the attempt just lost goes.
        CancelInvoke(nameof(CallFail));
        if (Player is { IsDestroyed: false } car) CancelCarWork(car);
        fail = false;
        PlayParking();
    }

    public void rewar_panel_active() => RewardPanel?.SetActive(true);
    public void reward_panel_off() => RewardPanel?.SetActive(false);
}
