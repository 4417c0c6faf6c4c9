/*
 * Runs the two one-second clocks of a level and counts its pickups. The countdown starts in
 * callTime, loses a second per timer call and, at zero, kills the engine and has CallFail called
 * two seconds later. The fuel clock starts in StartTimer and burns count in Timer_Start; an empty
 * reserve leads through LaterOff to a panel whose bar AdvanceRefill fills, and OnClickFuelFill
 * then lets the car drive on. Both clocks are scheduled and cancelled by method name.
 */
using System.Collections;
using System.Globalization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

// Countdown, fuel reserve and pickups.
public sealed partial class canvas_handler
{
    public const int FuelTicks = 120;
    /// <summary>
    /// Slightly more than 1/120: after 119 ticks the gauge still holds 0.0004, and the 120th step
    /// uses that up.
    /// </summary>
    public const float GaugeStep = 0.0084f;

    /// <summary>The countdown label text for a number of seconds: minutes, a colon and two-digit seconds.</summary>
    public static string FormatCountdown(int seconds)
    {
        // 125 seconds gives floor(2.08) = 2 minutes and 125 - 120 = 5 seconds, shown as 2:05.
        int minutes = (int)Math.Floor(seconds / 60.0);
        int secs = seconds - 60 * minutes;
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, secs);
    }

    public void callTime()
    {
        InvokeRepeating(nameof(timer), 1f, 1f);
        Invoke(nameof(offlevel), 5f);
    }

    public void timer()
    {
        if (timeOfGamePlay > 0)
        {
            timeOfGamePlay--;
            if (timerText is not null) timerText.Text = FormatCountdown(timeOfGamePlay);
            // Equality makes the warning start once, on the tick from 11 to 10; a countdown begun
            // at 10 or less skips it.
            if (timeOfGamePlay == 10)
            {
                if (timerText is not null) timerText.Color = Color.Red;
                source?.PlayOneShot(beep, 1f);
                CanvasObj?.GetComponent<AudioSource>()?.Play();
            }
        }
        // Tested after the decrement, so the tick from 1 to 0 also ends the run; a countdown begun
        // at 0 ends on its first tick.
        if (timeOfGamePlay <= 0)
        {
            stopTimer();
            Car?.KillEngine();
            CanvasObj?.GetComponent<AudioSource>()?.Stop();
            GamePlay?.SetActive(false);
            Invoke(nameof(CallFail), 2f);
        }
    }

    public void stopTimer() => CancelInvoke(nameof(timer));

    public void offlevel()
    {
        if (Prefs.GetInt(Keys.impossible, 0) == 1) levelsNumsObjectnew?.SetActive(false);
        else if (Prefs.GetInt(Keys.levelss, 0) == 1) levelsNumsObjectnew2?.SetActive(false);
        else levelsNumsObject?.SetActive(false);
    }

    // ---- fuel ---------------------------------------------------------------------------------------

    /// <summary>Starts the fuel reserve full. There is one fuel clock: a clock already running starts over.</summary>
    public void StartTimer()
    {
        if (fill_Image is not null) fill_Image.FillAmount = 1f;
        if (FillImgIcon is not null) FillImgIcon.FillAmount = 1f;
        count = FuelTicks;
        StartFuelClock();
    }

    private void StartFuelClock()
    {
        // Without the cancel, a second start could leave two repeating calls that burn the reserve
        // twice as fast.
        CancelInvoke(nameof(Timer_Start));
        InvokeRepeating(nameof(Timer_Start), 1f, 1f);
    }

    public void Timer_Start()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (count > 0)
        {
            count--;
            if (fill_Image is not null) fill_Image.FillAmount -= GaugeStep;
            if (FillImgIcon is not null) FillImgIcon.FillAmount -= GaugeStep;
            return;
        }
        // With a full reserve of 120 this is reached on the 121st tick, as the tick that takes
        // count to 0 has already returned.
        if (CarCam is { } cam) cam.Enabled = false;
        CancelInvoke(nameof(Timer_Start));
        Car?.KillEngine();
        if (fill_Image is not null) fill_Image.FillAmount = 0f;
        if (FillImgIcon is not null) FillImgIcon.FillAmount = 0f;
        if (fill_img_on_panel is not null) fill_img_on_panel.FillAmount = 0f;
        Invoke(nameof(LaterOff), 1f);
    }

    private GameObject? RefillButton => fuelEndPanel is { } p && p.Children.Count > 1 ? p.Children[1] : null;

    public void LaterOff()
    {
        GamePlay?.SetActive(false);
        RefillButton?.SetActive(false);
        fuelEndPanel?.SetActive(true);
        Fill_fuel_start = true;
    }

    private void AdvanceRefill()
    {
        // With no bar to fill, the refill completes at once, so the refill button still appears.
        if (fill_Image is null) { fillfuelComplete(); return; }
        // Adds a fifth per second, so an empty bar takes about five seconds.
        fill_Image.FillAmount += Time.DeltaTime / 5f;
        if (fill_img_on_panel is not null) fill_img_on_panel.FillAmount = fill_Image.FillAmount;
        if (fill_Image.FillAmount == 1f) fillfuelComplete();
    }

    public void fillfuelComplete()
    {
        if (FillImgIcon is not null) FillImgIcon.FillAmount = 1f;
        RefillButton?.SetActive(true);
        Fill_fuel_start = false;
    }

    public void OnClickFuelFill()
    {
        CameraAudio?.PlayOneShot(btn_click);
        if (CarCam is { } cam) cam.Enabled = true;
        GamePlay?.SetActive(true);
        fuelEndPanel?.SetActive(false);
        count = FuelTicks;
        StartFuelClock();
        Car?.StartEngine();
        StartAttemptRoutine(RefillAdvert());
    }

    private IEnumerator RefillAdvert() => AdvertThen(() => loading_advert_panel?.SetActive(false));

    // ---- pickups and beep -------------------------------------------------------------------------------

    public void NOsCounterFn(GameObject pickup)
    {
        CameraAudio?.PlayOneShot(beep);
        pickup?.SetActive(false);
        NosCounter += 10;
        Prefs.SetInt(Keys.NOSCounter, NosCounter);
        if (NosCounterText is not null) NosCounterText.Text = Num(NosCounter);
    }

    public void Beep_sound() => CameraAudio?.PlayOneShot(beep);
}
