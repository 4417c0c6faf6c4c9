using System.Collections;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

/// <summary>Win and loss of an attempt: unlocks, stars and score, the rate prompt, the adverts before the panels.</summary>
public sealed class LevelOutcome
{
    private readonly canvas_handler level;

    internal LevelOutcome(canvas_handler level) => this.level = level;

    /// <summary>True once the current attempt has an outcome (won or lost); blocks a second one.</summary>
    public bool Fail { get; set; }

    private OutcomeView Panels => level.OutcomePanels;
    private IPreferences Prefs => level.Runtime.Prefs;
    private Runtime Runtime => level.Runtime;

    /// <summary>
    /// A win's saves (unlock, score, rate counter, record, best run) reach the disk as one batch at
    /// the end of <see cref="Won"/>, so a kill never keeps half of them.
    /// </summary>
    private SaveBatch? WinSaves => Runtime.Find<SaveBatch>();

    public void Unlock(PlayMode mode)
    {
        var (key, number) = mode switch
        {
            PlayMode.Impossible => (Keys.UnlockedLevelsnew, level.Flow.CurrentLevelsnew),
            PlayMode.Parking => (Keys.UnlockedLevelpark, level.Flow.CurrentParking),
            _ => (Keys.UnlockedLevels, level.Flow.CurrentLevels),
        };
        WinSaves?.Begin();
        Prefs.Save();
        int open = Prefs.GetInt(key, 0);
        if (open < number + 1 && open < Modes.LastLevel)
        {
            Prefs.SetInt(key, number + 1);
            Prefs.Save();
        }
    }

    public void Won()
    {
        if (Fail)
        {
            // A win reported after the outcome: only its unlock (if any) is saved.
            WinSaves?.Commit();
            return;
        }
        WinSaves?.Begin();
        if (Prefs.GetInt(Keys.GameWon, 0) <= 5) CountWinForRating();
        ShowStars();
        try
        {
            level.RaiseWinDecided();
        }
        catch (Exception ex)
        {
            // The level's own outcome goes on whatever a listener does.
            Runtime.Log.Error($"After the win of this attempt: {ex}");
        }
        if (LevelServices.IsInterstitialReady()) level.Flow.StartAttemptRoutine(AdvertThenComplete());
        else Panels.Complete?.SetActive(true);
        Fail = true;
        WinSaves?.Commit();
    }

    public void Lost()
    {
        if (Fail) return;
        if (LevelServices.IsInterstitialReady()) level.Flow.StartAttemptRoutine(AdvertThenFailed());
        else Panels.Failed?.SetActive(true);
        Fail = true;
    }

    /// <summary>Stars shown and points added for the seconds left: up to 20 one star, 21-30 two, 31 or more three.</summary>
    public static (int stars, int points) Award(int secondsLeft) => secondsLeft <= 20 ? (1, 100) : secondsLeft <= 30 ? (2, 200) : (3, 300);

    public void ShowStars()
    {
        var (n, points) = Award(level.Clock.TimeOfGamePlay);
        var stars = Panels.Stars;
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < n);
        // The total stops at the largest stored integer instead of wrapping round to a negative one.
        int total = (int)Math.Min((long)Prefs.GetInt(Keys.GameScore, 100) + points, int.MaxValue);
        Prefs.SetInt(Keys.GameScore, total);
        if (Panels.AwardText is not null) Panels.AwardText.Text = "+" + canvas_handler.Num(points) + " points   Total " + canvas_handler.Num(total);
    }

    public void CountWinForRating()
    {
        int won = Prefs.GetInt(Keys.GameWon, 0);
        if (won == 4) Panels.RatePrompt?.SetActive(true);
        else if (won <= 3) Prefs.SetInt(Keys.GameWon, won + 1);
    }

    public void CloseRatePrompt()
    {
        Prefs.SetInt(Keys.GameWon, 0);
        Panels.RatePrompt?.SetActive(false);
    }

    public void RateUs()
    {
        level.CameraAudio?.PlayOneShot(level.World.Click);
        if (LevelFlow.Shown(Panels.RatePrompt)) Panels.RatePrompt!.SetActive(false);
        Prefs.SetInt(Keys.GameWon, 10);
        Runtime.Services.Urls.Open(Runtime.Get<GameSettings>().StoreUrl);
    }

    // ---- ad routines ------------------------------------------------------------------------------------

    internal IEnumerator AdvertThenFailed() => AdvertThen(() =>
    {
        level.Covers.Advert?.SetActive(false);
        Panels.Failed?.SetActive(true);
    });

    internal IEnumerator AdvertThenComplete() => AdvertThen(() =>
    {
        level.Covers.Advert?.SetActive(false);
        Panels.Complete?.SetActive(true);
    });

    internal IEnumerator AdvertThenGarage() => AdvertThen(() => Runtime.Scenes.LoadScene(1));

    internal IEnumerator AdvertThen(Action third)
    {
        level.Covers.Advert?.SetActive(true);
        yield return new WaitForSeconds(1f);
        LevelServices.ShowInterstitial();
        yield return new WaitForSeconds(1f);
        third();
        // The request for the next interstitial outlives the attempt: a next level or a retry in
        // the three seconds ends the routine but must not leave the next level without an ad.
        level.Invoke(nameof(canvas_handler.LoadInterstitial), 3f);
    }
}
