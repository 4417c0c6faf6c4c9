using System.Collections;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;
using SkyFerryRun.Vehicles;
using DriveType = SkyFerryRun.Vehicles.DriveType;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// The level flow: the garage hand-off, the per-mode level set-up with its car, the end of an
/// attempt before the next is built, next level, retry and free drive.
/// </summary>
public sealed class LevelFlow
{
    private readonly canvas_handler level;

    internal LevelFlow(canvas_handler level) => this.level = level;

    /// <summary>The car currently driven.</summary>
    public GameObject? Player { get; internal set; }
    public int CurrentLevels { get; private set; }
    public int CurrentLevelsnew { get; private set; }
    public int CurrentParking { get; private set; }
    /// <summary>True when the car for the current attempt is already in place; a set-up only creates a car when it is false.</summary>
    public bool Wins { get; set; } = true;
    /// <summary>The selected car number, copied from the store every frame.</summary>
    public int PlayerNumber { get; set; }
    /// <summary>Scratch: the stored car number at each set-up, the loop index of a respawn search.</summary>
    internal int Temp { get; set; }
    /// <summary>The start-timer trigger of the current level.</summary>
    public GameObject? TimerTrigger { get; set; }

    private LevelWorldView World => level.World;
    private HudView Hud => level.Hud;
    private CoversView Covers => level.Covers;
    private IPreferences Prefs => level.Runtime.Prefs;

    public int CurrentLevelOf(PlayMode m) => m switch { PlayMode.Impossible => CurrentLevelsnew, PlayMode.Parking => CurrentParking, _ => CurrentLevels };

    /// <summary>The mode being played, by the flag order of the level set-up (impossible, parking, stunts), or null in free drive.</summary>
    public PlayMode? ActiveMode()
    {
        var p = Prefs;
        if (p.GetInt(Keys.impossible, 0) == 1) return PlayMode.Impossible;
        if (p.GetInt(Keys.parking, 0) == 1) return PlayMode.Parking;
        if (p.GetInt(Keys.levelss, 0) == 1) return PlayMode.Stunts;
        return null;
    }

    internal void ReadLevels()
    {
        CurrentLevels = Prefs.GetInt(Keys.levels, 0);
        CurrentLevelsnew = Prefs.GetInt(Keys.levelsnew, 0);
        CurrentParking = Prefs.GetInt(Keys.levelsnewpark, 0);
    }

    /// <summary>Cars unlock in price order; the first price not reached ends the check.</summary>
    internal void UnlockCars(int score)
    {
        for (int car = 1; car < CarPrices.CarCount && score >= CarPrices.Price[car]; car++)
            Prefs.SetInt(CarPrices.OwnedKey(car), 1);
    }

    // ---- garage hand-off ----------------------------------------------------------------------------

    public void SelectCar()
    {
        Covers.Black?.SetActive(true);
        level.Garage.SelectButton?.SetActive(false);
        level.Garage.Panel?.SetActive(false);
        level.Garage.Joystick?.SetActive(false);
        level.Invoke(nameof(canvas_handler.car_Selection_func), 1.5f);
        level.Invoke(nameof(canvas_handler.Black_screen_off), 3f);
    }

    public void PlaceChosenCar()
    {
        World.CarCamera?.SetActive(true);
        World.GarageCamera?.SetActive(false);
        World.Garage?.SetActive(false);
        Hud.Root?.SetActive(true);

        int car = StoredCar();
        var spawn = car < World.CarSpawns.Length ? World.CarSpawns[car] : null;
        Player = CreateCar(car, spawn);
        HandOver(Player);

        var mode = ActiveMode();
        World.ImpossibleRoot?.SetActive(mode == PlayMode.Impossible);
        World.ParkingRoot?.SetActive(mode == PlayMode.Parking);
        World.StuntRoot?.SetActive(mode == PlayMode.Stunts);
        // Free drive: the car is placed in the open world with no level set-up.
        if (mode is { } m) SetUp(m);
    }

    /// <summary>The stored car number; a value outside the garage's range (a hand-edited store) drives car 0.</summary>
    private int StoredCar()
    {
        int n = Prefs.GetInt(Keys.PlayerNo, 0);
        if (n >= 0 && n < World.CarTemplates.Length) return n;
        level.Runtime.Log.Warning($"Stored car number {canvas_handler.Num(n)} is not one of the {canvas_handler.Num(World.CarTemplates.Length)} cars; driving car 0 instead.");
        return 0;
    }

    private GameObject? CreateCar(int car, GameObject? at)
    {
        if (car >= World.CarTemplates.Length || World.CarTemplates[car] is null) return null;
        var pos = at?.Transform.Position ?? System.Numerics.Vector3.Zero;
        var rot = at?.Transform.Rotation ?? System.Numerics.Quaternion.Identity;
        var go = level.Instantiate(World.CarTemplates[car], pos, rot);
        go.SetActive(true);
        return go;
    }

    /// <summary>Gives the new car to the car camera and to the HUD's driving controls.</summary>
    private void HandOver(GameObject? car)
    {
        if (level.CarCam is { } cam) cam.PlayerCar = car;
        var controls = Hud.Controls ?? Hud.Root?.GetComponentInChildren<DrivingControls>(true);
        if (controls is not null) controls.Car = car?.GetComponent<CarController>();
    }

    // ---- level set-up ---------------------------------------------------------------------------------

    public void SetUp(PlayMode mode)
    {
        var facts = Modes.Of(mode);
        int number = CurrentLevelOf(mode);
        if (LevelSlot.Of(level.Runtime, mode, number) is { } slot)
        {
            TimerTrigger = slot.timer_trigger;
            level.Water.Respawn_Objects = slot.Respawn_Objects;
            level.Water.AlongCourse = true;
        }

        if (!Wins)
        {
            EndAttempt();
            var start = (int)mode < World.ModeStarts.Length ? World.ModeStarts[(int)mode] : null;
            Player = CreateCar(StoredCar(), start);
            HandOver(Player);
            Hud.Root?.SetActive(true);
            level.Invoke(nameof(canvas_handler.callTime), 2f);
            level.Invoke(nameof(canvas_handler.LoadingOff), 2f);
            Wins = true;
        }

        Banner(mode)?.SetActive(true);
        level.Outcome.Fail = false;
        var outcome = level.OutcomePanels;
        if (mode == PlayMode.Parking)
        {
            if (Shown(outcome.Complete)) outcome.Complete!.SetActive(false);
            else if (Shown(outcome.Failed)) outcome.Failed!.SetActive(false);
        }
        else if (Shown(outcome.Failed)) outcome.Failed!.SetActive(false);

        if (LevelLabel(mode) is { } label) label.Text = canvas_handler.Num(number);
        Temp = Prefs.GetInt(Keys.PlayerNo, 0);
        level.Clock.TimeOfGamePlay = facts.CountdownFor(number);

        if (level.Car is { } c)
        {
            CarTuning.Apply(c, facts, StoredCar());
            if (mode == PlayMode.Parking)
            {
                Player!.GetComponent<ICarRules>()?.ClearOutcomeSoundLatch();
                c.NeutralGear = true;
            }
        }
        if (mode == PlayMode.Parking) Hud.Gears?.SetActive(true);
    }

    private GameObject? Banner(PlayMode m) => m switch { PlayMode.Impossible => Hud.ImpossibleBanner, PlayMode.Parking => Hud.ParkingBanner, _ => Hud.StuntBanner };
    private UiLabel? LevelLabel(PlayMode m) => m switch { PlayMode.Impossible => Hud.ImpossibleLevel, PlayMode.Parking => Hud.ParkingLevel, _ => Hud.StuntLevel };

    internal static bool Shown(GameObject? go) => go is not null && go.ActiveSelf;

    // ---- the attempt ------------------------------------------------------------------------------------

    /// <summary>
    /// Delayed calls of the controller that belong to one attempt: its countdown and time-out, the
    /// banner, the fuel clock and the empty tank, the sinking sequence, and the start of an attempt
    /// just set up.
    /// </summary>
    private static readonly string[] AttemptCalls =
    [
        nameof(canvas_handler.callTime), nameof(canvas_handler.timer), nameof(canvas_handler.offlevel), nameof(canvas_handler.CallFail),
        nameof(canvas_handler.LoadingOff), nameof(canvas_handler.Timer_Start), nameof(canvas_handler.LaterOff), nameof(canvas_handler.water),
        nameof(canvas_handler.RespawnButtonActive),
    ];

    /// <summary>Routines of the attempt under way: the advert before an outcome panel, the water fades, the refill advert.</summary>
    private readonly List<Coroutine> attemptRoutines = new();

    internal void StartAttemptRoutine(IEnumerator routine)
    {
        attemptRoutines.RemoveAll(static r => r.Finished);
        if (level.StartCoroutine(routine) is { } co) attemptRoutines.Add(co);
    }

    /// <summary>
    /// Ends the attempt under way before the next one is built in the same scene (next level,
    /// retry): whatever it still had pending dies with it, so nothing of the old attempt can decide
    /// the new one's outcome, cover it, brake its car or run a second clock beside its own. The old
    /// car goes at once; the screens the old attempt left up are taken down.
    /// </summary>
    private void EndAttempt()
    {
        foreach (var call in AttemptCalls) level.CancelInvoke(call);
        foreach (var r in attemptRoutines) level.StopCoroutine(r);
        attemptRoutines.Clear();
        RetireCar();
        level.Water.ForgetPassedPoints();
        // Checkpoints of the level still counting for the old car start over, armed.
        foreach (var checkpoint in level.Runtime.FindObjectsOfType<Track.Timer>()) checkpoint.Rearm();
        // Hammers and boulders stand as the level built them, raised and perched: the new attempt
        // meets them as a first one does, and its recorded run replays from its start.
        foreach (var hazard in level.Runtime.FindObjectsOfType<Track.HazardWatch>()) hazard.Restart();

        level.WaterPanel.Root?.SetActive(false);
        level.WaterPanel.RespawnButton?.SetActive(false);
        level.FuelPanel.Root?.SetActive(false);
        level.Clock.Fill_fuel_start = false;
        Covers.Advert?.SetActive(false);
        Covers.Black?.SetActive(false);
        Hud.Radials?.SetActive(false);
        World.WarningLoop?.GetComponent<AudioSource>()?.Stop();
        // A water drop or an empty tank switched the camera off.
        if (level.CarCam is { } cam) cam.Enabled = true;
    }

    /// <summary>
    /// Takes the old attempt's car out of play at once: its pending outcome calls (a finish, a
    /// parking hold, a fail zone) are cancelled and it is switched off, so no contact of it fires
    /// before it is destroyed at the end of the frame.
    /// </summary>
    private void RetireCar()
    {
        if (Player is { IsDestroyed: false } old)
        {
            CancelCarWork(old);
            old.SetActive(false);
            level.Destroy(old);
        }
        Player = null;
    }

    private static void CancelCarWork(GameObject car)
    {
        foreach (var c in car.GetComponentsInChildren<Component>(includeInactive: true))
        {
            c.CancelInvoke();
            c.StopAllCoroutines();
        }
    }

    // ---- next level, retry, a parking fail ----------------------------------------------------------------

    public void NextLevel()
    {
        if (Hud.CountdownText is not null) Hud.CountdownText.Color = Color.White;
        var p = Prefs;
        PlayMode mode;
        if (p.GetInt(Keys.impossible, 0) == 1) mode = PlayMode.Impossible;
        else if (p.GetInt(Keys.levelss, 0) == 1) mode = PlayMode.Stunts;
        else if (p.GetInt(Keys.parking, 0) == 1) mode = PlayMode.Parking;
        else return;

        int number = CurrentLevelOf(mode);
        bool below = number < Modes.LastLevel;
        if (below)
        {
            number++;
            switch (mode)
            {
                case PlayMode.Impossible: CurrentLevelsnew = number; break;
                case PlayMode.Parking: CurrentParking = number; break;
                default: CurrentLevels = number; break;
            }
            p.SetInt(Modes.Of(mode).LevelKey, number);
            p.Save();
        }
        if (LevelObjectActivator.For(level.Runtime, mode) is { } act) LevelObjectActivator.ShowLevel(act.LevelObjects, number);

        var complete = level.OutcomePanels.Complete;
        if (mode != PlayMode.Parking)
        {
            level.Outcome.Fail = false;
            Covers.Loading?.SetActive(true);
            complete?.SetActive(false);
            Wins = false;
            SetUp(mode);
        }
        else if (below)
        {
            level.Outcome.Fail = false;
            Wins = false;
            Covers.Loading?.SetActive(true);
            ResetParkingIndicator();
            SetUp(PlayMode.Parking);
            if (Hud.GearSlider is not null) Hud.GearSlider.Value = 0.29f;
        }
        else
        {
            level.Outcome.Fail = false;
            Wins = false;
            ResetParkingIndicator();
            Covers.Loading?.SetActive(true);
            complete?.SetActive(false);
            SetUp(PlayMode.Parking);
        }
    }

    /// <summary>Puts the parking progress indicator back to empty for the next bay.</summary>
    private void ResetParkingIndicator() => Track.Radial.Of(level.Runtime)?.ResetProgress();

    public void Retry()
    {
        if (Hud.CountdownText is not null) Hud.CountdownText.Color = Color.White;
        if (level.CarCam is { } cam) cam.Enabled = true;
        Covers.Loading?.SetActive(true);
        TimerTrigger?.SetActive(false);
        Wins = false;
        var p = Prefs;
        if (p.GetInt(Keys.impossible, 0) == 1) SetUp(PlayMode.Impossible);
        else if (p.GetInt(Keys.levelss, 0) == 1) SetUp(PlayMode.Stunts);
        else
        {
            if (Hud.GearSlider is not null) Hud.GearSlider.Value = 0.29f;
            SetUp(PlayMode.Parking);
        }
    }

    /// <summary>A parking attempt lost: the same car drives on and what it still had pending goes.</summary>
    public void ParkingFailed()
    {
        level.CancelInvoke(nameof(canvas_handler.CallFail));
        if (Player is { IsDestroyed: false } car) CancelCarWork(car);
        level.Outcome.Fail = false;
        SetUp(PlayMode.Parking);
    }

    // ---- free drive -------------------------------------------------------------------------------------

    public void FunPlay()
    {
        if (level.Car is { } c)
        {
            c.Drive = DriveType.AllWheel;
            c.EngineTorque = 4000;
        }
    }

    public void Play()
    {
        if (Player is not null) level.Destroy(Player);
        Covers.Loading?.SetActive(true);
        Temp = Prefs.GetInt(Keys.PlayerNo, 0);
        FunPlay();
        level.Invoke(nameof(canvas_handler.LoadingOff), 2f);
    }
}
