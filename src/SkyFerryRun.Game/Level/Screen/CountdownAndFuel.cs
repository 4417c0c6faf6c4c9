/*
 * Runs the attempt's countdown, the fuel clock and the score on behalf of canvas_handler, which
 * owns the timers, scheduled by method name. LevelFlow.SetUp sets TimeOfGamePlay before
 * StartCountdown begins the ticks, and at zero Tick stops the car and schedules the fail call.
 * Fuel goes round in a loop: StartFuel fills it, FuelTick drains it, ShowFuelEmpty opens the
 * panel, AdvanceRefill raises the gauge to RefillComplete, and DriveOn starts the clock again.
 * Most HUD and panel parts may be null; the counting goes on without them.
 */
using System.Globalization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;

namespace SkyFerryRun.Game.Level;

/// <summary>The attempt's countdown, the fuel reserve of free drive with its refill, and the score counter.</summary>
public sealed class CountdownAndFuel
{
    public const int FuelTicks = 120;
    /// <summary>
    /// Tied to FuelTicks: 120 steps of 0.0084 take off 1.008, so a full gauge runs out on the last
    /// tick. A change to one needs a change to the other.
    /// </summary>
    public const float GaugeStep = 0.0084f;

    private readonly canvas_handler level;

    internal CountdownAndFuel(canvas_handler level) => this.level = level;

    /// <summary>Countdown seconds left for the current attempt.</summary>
    public int TimeOfGamePlay { get; set; }
    /// <summary>Fuel ticks left.</summary>
    public int FuelTicksLeft { get; private set; }
    /// <summary>True while the refill animation runs.</summary>
    public bool Fill_fuel_start { get; internal set; }
    /// <summary>The score counter shown on the HUD.</summary>
    public int Score { get; private set; }
    /// <summary>The controller's own audio source (the warning beep).</summary>
    internal AudioSource? Source { get; set; }

    /// <summary>
    /// These three are looked up through the controller at each use, so no reference is kept here
    /// that could go stale.
    /// </summary>
    private HudView Hud => level.Hud;
    private FuelPanelView Panel => level.FuelPanel;
    private IPreferences Prefs => level.Runtime.Prefs;

    /// <summary>The countdown label text for a number of seconds: minutes, a colon and two-digit seconds.</summary>
    public static string FormatCountdown(int seconds)
    {
        int minutes = (int)Math.Floor(seconds / 60.0);
        // 65 seconds gives 1 minute and 5 left, shown as "1:05"; 0 gives "0:00".
        int secs = seconds - 60 * minutes;
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, secs);
    }

    /// <summary>Reads the stored score and shows it on the HUD and in the garage.</summary>
    internal void ShowStoredScore()
    {
        Score = Prefs.GetInt(Keys.GameScore, 100);
        if (Hud.Score is not null) Hud.Score.Text = canvas_handler.Num(Score);
        if (level.Garage.Score is not null) level.Garage.Score.Text = canvas_handler.Num(Score);
    }

    // ---- countdown ------------------------------------------------------------------------------------

    public void StartCountdown()
    {
        // The first tick comes after one second, so the starting value stands for a full second.
        level.InvokeRepeating(nameof(canvas_handler.timer), 1f, 1f);
        level.Invoke(nameof(canvas_handler.offlevel), 5f);
    }

    public void Tick()
    {
        var text = Hud.CountdownText;
        if (TimeOfGamePlay > 0)
        {
            TimeOfGamePlay--;
            if (text is not null) text.Text = FormatCountdown(TimeOfGamePlay);
            // Tested for equality so the warning fires once, on the tick from 11 to 10. A
            // countdown that started at 10 or less would pass it by. The red stays until
            // LevelFlow.NextLevel or Retry sets the label white.
            if (TimeOfGamePlay == 10)
            {
                if (text is not null) text.Color = Color.Red;
                Source?.PlayOneShot(level.World.Beep, 1f);
                level.World.WarningLoop?.GetComponent<AudioSource>()?.Play();
            }
        }
        // Not an else: the tick that brings the count from 1 to 0 also ends the attempt, without
        // waiting another second.
        if (TimeOfGamePlay <= 0)
        {
            // Stopped before the rest, or each later second would run the time-out again and
            // schedule another CallFail.
            StopCountdown();
            level.Car?.KillEngine();
            level.World.WarningLoop?.GetComponent<AudioSource>()?.Stop();
            Hud.Root?.SetActive(false);
            level.Invoke(nameof(canvas_handler.CallFail), 2f);
        }
    }

    /// <summary>
    /// Cancels the ticks only; a pending offlevel or CallFail still comes.
    /// </summary>
    public void StopCountdown() => level.CancelInvoke(nameof(canvas_handler.timer));

    /// <summary>Hides the banner of the mode being played.</summary>
    public void HideBanner()
    {
        if (Prefs.GetInt(Keys.impossible, 0) == 1) Hud.ImpossibleBanner?.SetActive(false);
        else if (Prefs.GetInt(Keys.levelss, 0) == 1) Hud.StuntBanner?.SetActive(false);
        else Hud.ParkingBanner?.SetActive(false);
    }

    // ---- fuel -----------------------------------------------------------------------------------------

    /// <summary>Starts the fuel reserve full. There is one fuel clock: a clock already running starts over.</summary>
    public void StartFuel()
    {
        if (Hud.FuelFill is not null) Hud.FuelFill.FillAmount = 1f;
        if (Hud.FuelIcon is not null) Hud.FuelIcon.FillAmount = 1f;
        FuelTicksLeft = FuelTicks;
        StartFuelClock();
    }

    private void StartFuelClock()
    {
        // Cancelled first so that two clocks never drain the tank together at double speed.
        level.CancelInvoke(nameof(canvas_handler.Timer_Start));
        level.InvokeRepeating(nameof(canvas_handler.Timer_Start), 1f, 1f);
    }

    public void FuelTick()
    {
        // While the controller's object is inactive the clock keeps running but burns no fuel.
        if (!level.GameObject.ActiveInHierarchy) return;
        if (FuelTicksLeft > 0)
        {
            FuelTicksLeft--;
            if (Hud.FuelFill is not null) Hud.FuelFill.FillAmount -= GaugeStep;
            if (Hud.FuelIcon is not null) Hud.FuelIcon.FillAmount -= GaugeStep;
            // Unlike the countdown, the tick that reaches 0 returns here, so a full tank of 120 is
            // handled as empty on tick 121.
            return;
        }
        // The camera stays off until DriveOn or the end of the attempt in LevelFlow switches it
        // on.
        if (level.CarCam is { } cam) cam.Enabled = false;
        level.CancelInvoke(nameof(canvas_handler.Timer_Start));
        level.Car?.KillEngine();
        // Set to exactly 0 because AdvanceRefill goes on from whatever value the gauge holds.
        if (Hud.FuelFill is not null) Hud.FuelFill.FillAmount = 0f;
        if (Hud.FuelIcon is not null) Hud.FuelIcon.FillAmount = 0f;
        if (Panel.Fill is not null) Panel.Fill.FillAmount = 0f;
        level.Invoke(nameof(canvas_handler.LaterOff), 1f);
    }

    public void ShowFuelEmpty()
    {
        Hud.Root?.SetActive(false);
        // Hidden until RefillComplete shows it, so the player cannot press it halfway through the
        // refill.
        Panel.RefillButton?.SetActive(false);
        Panel.Root?.SetActive(true);
        Fill_fuel_start = true;
    }

    /// <summary>
    /// Does not test Fill_fuel_start itself, so the caller must do that and call it once per frame.
    /// </summary>
    internal void AdvanceRefill()
    {
        var fill = Hud.FuelFill;
        // With no gauge there is no progress to measure, so the refill counts as done at once.
        if (fill is null) { RefillComplete(); return; }
        // A fifth of the gauge per second: from empty it takes about 5 seconds, or some 250 frames
        // of 0.02.
        fill.FillAmount += level.Time.DeltaTime / 5f;
        if (Panel.Fill is not null) Panel.Fill.FillAmount = fill.FillAmount;
        // The exact comparison relies on FillAmount stopping at 1; a value that went past it would
        // never match.
        if (fill.FillAmount == 1f) RefillComplete();
    }

    public void RefillComplete()
    {
        // The refill moves only FuelFill, so the icon jumps to full here. FuelTicksLeft stays at 0
        // until DriveOn.
        if (Hud.FuelIcon is not null) Hud.FuelIcon.FillAmount = 1f;
        Panel.RefillButton?.SetActive(true);
        Fill_fuel_start = false;
    }

    public void DriveOn()
    {
        level.CameraAudio?.PlayOneShot(level.World.Click);
        if (level.CarCam is { } cam) cam.Enabled = true;
        Hud.Root?.SetActive(true);
        Panel.Root?.SetActive(false);
        FuelTicksLeft = FuelTicks;
        StartFuelClock();
        level.Car?.StartEngine();
        // Started through LevelFlow so that ending the attempt also stops this routine.
        level.Flow.StartAttemptRoutine(level.Outcome.AdvertThen(() => level.Covers.Advert?.SetActive(false)));
    }

    // ---- pickups and beep -------------------------------------------------------------------------------

    public void Pickup(GameObject pickup)
    {
        level.CameraAudio?.PlayOneShot(level.World.Beep);
        // Switched off at the first touch, so the same pickup does not score again.
        pickup?.SetActive(false);
        Score += 10;
        Prefs.SetInt(Keys.NOSCounter, Score);
        if (Hud.Score is not null) Hud.Score.Text = canvas_handler.Num(Score);
    }
}
