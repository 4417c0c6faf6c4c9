using System.Collections;
using System.Globalization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;
using SkyFerryRun.Vehicles;
using DriveType = SkyFerryRun.Vehicles.DriveType;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// The level controller of the gameplay scene: garage hand-off, level set-up, countdown, fuel,
/// outcome, water drop, pause and settings. The scene builder fills the public references; UI
/// buttons and delayed calls reach the operations by name.
/// </summary>
// Field and operation names come from the level data (bindings look them up by name), so `Stars` and `stars` both stay.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Names are bound by the scene data.")]
public sealed partial class canvas_handler : Component
{
    // One per thread: tools run several headless games side by side, one per thread.
    [ThreadStatic] public static canvas_handler? instance;

    private GameObject? Player;
    public GameObject[] Player_to_creat = [];
    /// <summary>Mode start points: 0 impossible tracks, 1 parking, 2 stunt levels.</summary>
    public GameObject[] position_to_creat = [];
    /// <summary>Per-car spawn points for the first drive after the garage.</summary>
    public GameObject[] levels_position = [];
    public GameObject? Rate_us_popup_panel;
    /// <summary>Fuel-empty panel; child 1 is the refill button.</summary>
    public GameObject? fuelEndPanel;
    private AudioSource? source;
    public GameObject? GamePlay;
    public GameObject? Pause_Panel;
    public GameObject? blackScreen;
    public GameObject? Quit_Panel;
    public GameObject? loading_advert_panel;
    public GameObject? LoadingPanel;
    public GameObject? respawnButton;
    public GameObject? upAnimation, downAnimation;
    public GameObject[] TICKS = [];
    public AudioClip? btn_click, beep, ShutterSound, winSound, failSound;
    public UiLabel? camera_status;
    public UiLabel? NosCounterText, NosCounterText1;
    public GameObject? Radials;
    public GameObject? MainCamera;
    public GameObject? CanvasObj;
    private int count;
    private int NosCounter;
    private bool Fill_fuel_start;
    public UiImage? fill_Image, fill_img_on_panel, FillImgIcon;
    public List<GameObject> Respawn_Objects = new();
    private float[] Dist = new float[4];
    private int temp;
    private int CurrentLevels, CurrentLevelsnew, CurrentParking;
    public GameObject? impossible, parkingObjects, park_stuntss;
    public GameObject? levelComplete, levelFailObject;
    public GameObject? timerObjectNew;
    public GameObject? levelsNumsObject, levelsNumsObjectnew, levelsNumsObjectnew2;
    public GameObject? waterRespawn;
    public GameObject? JUMP;
    public GameObject? gearButtonCanvas;
    public int timeOfGamePlay;
    public UiLabel? timerText;
    public UiLabel? levelsNum, levelsNum2, levelsNum3;
    public bool fail;
    public GameObject[] Stars = [];
    public UiScrollbar? gearSlider;
    public GameObject? car_Slection_Camera;
    public GameObject? cars;
    public GameObject? car_select_button;
    public GameObject? timer_trigger;
    public GameObject? joys;
    public GameObject? RewardPanel;
    public GameObject? start_cash_panel;
    public int player_num;
    public bool wins = true;

    /// <summary>The fuel gauge group of the HUD, shown only when the fuel reserve runs.</summary>
    public GameObject? FuelGauge;
    /// <summary>Line of the complete panel naming the points won and the new total.</summary>
    public UiLabel? AwardText;
    /// <summary>Label of the pause panel's sound switch.</summary>
    public UiLabel? SoundStatus;

    // ---- read-only views for tools and tests -------------------------------------------------------

    public GameObject? PlayerCar => Player;
    public int FuelTicksLeft => count;
    public bool RefillRunning => Fill_fuel_start;
    public int ScoreShown => NosCounter;
    public int CurrentLevelOf(PlayMode m) => m switch { PlayMode.Impossible => CurrentLevelsnew, PlayMode.Parking => CurrentParking, _ => CurrentLevels };

    /// <summary>The mode being played, by the flag order of the level set-up (impossible, parking, stunts), or null in free drive.</summary>
    public PlayMode? ActiveMode()
    {
        var p = Runtime.Prefs;
        if (p.GetInt(Keys.impossible, 0) == 1) return PlayMode.Impossible;
        if (p.GetInt(Keys.parking, 0) == 1) return PlayMode.Parking;
        if (p.GetInt(Keys.levelss, 0) == 1) return PlayMode.Stunts;
        return null;
    }

    private CarCamera? CarCam => MainCamera?.GetComponent<CarCamera>();
    private AudioSource? CameraAudio => MainCamera?.GetComponent<AudioSource>();
    private CarController? Car => Player is { IsDestroyed: false } p ? p.GetComponent<CarController>() : null;
    private IPreferences Prefs => Runtime.Prefs;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- start ---------------------------------------------------------------------------------------

    public override void Awake()
    {
        instance = this;
        Time.TimeScale = 1f;
        if (Dist.Length < Respawn_Objects.Count) Dist = new float[Respawn_Objects.Count];
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        CurrentLevels = Prefs.GetInt(Keys.levels, 0);
        CurrentLevelsnew = Prefs.GetInt(Keys.levelsnew, 0);
        CurrentParking = Prefs.GetInt(Keys.levelsnewpark, 0);
        GamePlay?.SetActive(false);
        joys?.SetActive(true);
        Sound();
        LoadingPanel?.SetActive(true);
        Invoke(nameof(LoadingOff), 2f);
        Prefs.SetInt(Keys.gameplay, 1);
        source = GetComponent<AudioSource>();
        if (LevelServices.MusicSource() is { } music) music.Volume = 0.2f;
        LevelServices.HideBannerAd();
        LoadInterstitial();
        LevelServices.ResetMainBanners(Runtime);
        FuelGauge?.SetActive(Prefs.GetInt(Keys.offroad, 0) == 1);
        ShowSoundStatus();
    }

    public void LoadingOff()
    {
        LoadingPanel?.SetActive(false);
        if (Prefs.GetInt(Keys.offroad, 0) == 1) StartTimer();
    }

    public void LoadInterstitial() => LevelServices.RequestInterstitial(false);

    // ---- per frame -------------------------------------------------------------------------------------

    public override void Update()
    {
        NosCounter = Prefs.GetInt(Keys.GameScore, 100);
        if (NosCounterText is not null) NosCounterText.Text = Num(NosCounter);
        if (NosCounterText1 is not null) NosCounterText1.Text = Num(NosCounter);
        player_num = Prefs.GetInt(Keys.PlayerNo, 0);

        // The settings screen takes the back key while it is open. A full-screen cover (loading, the
        // black cut, an ad, which the back key closes) takes it while it is up: a quit panel opened
        // under a cover would stop the clock that lifts it.
        if (Input.BackPressed && !Settings.SettingsScreen.HandlesBack(Runtime))
        {
            if (Shown(Pause_Panel)) Pause_Resume();
            else if (!Runtime.Ui.InputCovered && !Shown(fuelEndPanel) && !Shown(loading_advert_panel) && !Shown(LoadingPanel) && !Shown(levelComplete) && !Shown(levelFailObject))
                Quit();
        }

        // Cars unlock in price order; the first price not reached ends the check.
        for (int car = 1; car < CarPrices.CarCount && NosCounter >= CarPrices.Price[car]; car++)
            Prefs.SetInt(CarPrices.OwnedKey(car), 1);

        if (Prefs.GetInt(Keys.STEER, 0) == 1) ShowTick(2);
        if (Prefs.GetInt(Keys.TILT, 0) == 1) ShowTick(1);
        if (Prefs.GetInt(Keys.BUTTON, 0) == 0) ShowTick(0);

        if (Fill_fuel_start) AdvanceRefill();
    }

    private void ShowTick(int index)
    {
        for (int i = 0; i < TICKS.Length; i++) TICKS[i]?.SetActive(i == index);
    }

    private static bool Shown(GameObject? go) => go is not null && go.ActiveSelf;

    // ---- garage hand-off ----------------------------------------------------------------------------------

    public void Select_Button_Func()
    {
        blackScreen?.SetActive(true);
        car_select_button?.SetActive(false);
        start_cash_panel?.SetActive(false);
        joys?.SetActive(false);
        Invoke(nameof(car_Selection_func), 1.5f);
        Invoke(nameof(Black_screen_off), 3f);
    }

    public void car_Selection_func()
    {
        MainCamera?.SetActive(true);
        car_Slection_Camera?.SetActive(false);
        cars?.SetActive(false);
        GamePlay?.SetActive(true);

        int car = StoredCar();
        var spawn = car < levels_position.Length ? levels_position[car] : null;
        Player = CreateCar(car, spawn);
        HandOver(Player);

        switch (ActiveMode())
        {
            case PlayMode.Impossible:
                impossible?.SetActive(true); parkingObjects?.SetActive(false); park_stuntss?.SetActive(false);
                imPlay();
                break;
            case PlayMode.Parking:
                impossible?.SetActive(false); parkingObjects?.SetActive(true); park_stuntss?.SetActive(false);
                PlayParking();
                break;
            case PlayMode.Stunts:
                impossible?.SetActive(false); parkingObjects?.SetActive(false); park_stuntss?.SetActive(true);
                Play_Stunts_Park();
                break;
            default:
                // Free drive: the car is placed in the open world with no level set-up.
                impossible?.SetActive(false); parkingObjects?.SetActive(false); park_stuntss?.SetActive(false);
                break;
        }
    }

    /// <summary>The stored car number; a value outside the garage's range (a hand-edited store) drives car 0.</summary>
    private int StoredCar()
    {
        int n = Prefs.GetInt(Keys.PlayerNo, 0);
        if (n >= 0 && n < Player_to_creat.Length) return n;
        Runtime.Log.Warning($"Stored car number {Num(n)} is not one of the {Num(Player_to_creat.Length)} cars; driving car 0 instead.");
        return 0;
    }

    private GameObject? CreateCar(int car, GameObject? at)
    {
        if (car >= Player_to_creat.Length || Player_to_creat[car] is null) return null;
        var pos = at?.Transform.Position ?? System.Numerics.Vector3.Zero;
        var rot = at?.Transform.Rotation ?? System.Numerics.Quaternion.Identity;
        var go = Instantiate(Player_to_creat[car], pos, rot);
        go.SetActive(true);
        return go;
    }

    /// <summary>Gives the new car to the car camera and to the HUD's driving controls.</summary>
    private void HandOver(GameObject? car)
    {
        if (CarCam is { } cam) cam.PlayerCar = car;
        if (GamePlay?.GetComponentInChildren<DrivingControls>(true) is { } controls) controls.Car = car?.GetComponent<CarController>();
    }

    // ---- level set-up -------------------------------------------------------------------------------------

    public void Play_Stunts_Park() => SetUp(PlayMode.Stunts);
    public void imPlay() => SetUp(PlayMode.Impossible);
    public void PlayParking() => SetUp(PlayMode.Parking);

    private void SetUp(PlayMode mode)
    {
        var facts = Modes.Of(mode);
        int level = CurrentLevelOf(mode);
        if (LevelSlot.Of(Runtime, mode, level) is { } slot)
        {
            timer_trigger = slot.timer_trigger;
            Respawn_Objects = slot.Respawn_Objects;
            if (Dist.Length < Respawn_Objects.Count) Dist = new float[Respawn_Objects.Count];
        }

        if (!wins)
        {
            EndAttempt();
            var start = (int)mode < position_to_creat.Length ? position_to_creat[(int)mode] : null;
            Player = CreateCar(StoredCar(), start);
            HandOver(Player);
            GamePlay?.SetActive(true);
            Invoke(nameof(callTime), 2f);
            Invoke(nameof(LoadingOff), 2f);
            wins = true;
        }

        Banner(mode)?.SetActive(true);
        fail = false;
        if (mode == PlayMode.Parking)
        {
            if (Shown(levelComplete)) levelComplete!.SetActive(false);
            else if (Shown(levelFailObject)) levelFailObject!.SetActive(false);
        }
        else if (Shown(levelFailObject)) levelFailObject!.SetActive(false);

        if (LevelLabel(mode) is { } label) label.Text = Num(level);
        temp = Prefs.GetInt(Keys.PlayerNo, 0);
        timeOfGamePlay = facts.CountdownFor(level);

        if (Car is { } c)
        {
            CarTuning.Apply(c, facts, StoredCar());
            if (mode == PlayMode.Parking)
            {
                Player!.GetComponent<ICarRules>()?.ClearOutcomeSoundLatch();
                c.NeutralGear = true;
            }
        }
        if (mode == PlayMode.Parking) gearButtonCanvas?.SetActive(true);
    }

    // ---- the attempt -----------------------------------------------------------------------------------

    /// <summary>
    /// Delayed calls of the controller that belong to one attempt: its countdown and time-out, the
    /// banner, the fuel clock and the empty tank, the sinking sequence, and the start of an attempt
    /// just set up.
    /// </summary>
    private static readonly string[] AttemptCalls =
    [
        nameof(callTime), nameof(timer), nameof(offlevel), nameof(CallFail), nameof(LoadingOff),
        nameof(Timer_Start), nameof(LaterOff), nameof(water), nameof(RespawnButtonActive),
    ];

    /// <summary>Routines of the attempt under way: the advert before an outcome panel, the water fades, the refill advert.</summary>
    private readonly List<Coroutine> attemptRoutines = new();

    private void StartAttemptRoutine(IEnumerator routine)
    {
        attemptRoutines.RemoveAll(static r => r.Finished);
        if (StartCoroutine(routine) is { } co) attemptRoutines.Add(co);
    }

    /// <summary>
    /// Ends the attempt under way before the next one is built in the same scene (next level,
    /// retry): whatever it still had pending dies with it, so nothing of the old attempt can decide
    /// the new one's outcome, cover it, brake its car or run a second clock beside its own. The old
    /// car goes at once; the screens the old attempt left up are taken down.
    /// </summary>
    private void EndAttempt()
    {
        foreach (var call in AttemptCalls) CancelInvoke(call);
        foreach (var r in attemptRoutines) StopCoroutine(r);
        attemptRoutines.Clear();
        RetireCar();
        // Checkpoints of the level still counting for the old car start over, armed.
        foreach (var checkpoint in Runtime.FindObjectsOfType<Track.Timer>()) checkpoint.Rearm();

        waterRespawn?.SetActive(false);
        respawnButton?.SetActive(false);
        fuelEndPanel?.SetActive(false);
        Fill_fuel_start = false;
        loading_advert_panel?.SetActive(false);
        blackScreen?.SetActive(false);
        Radials?.SetActive(false);
        CanvasObj?.GetComponent<AudioSource>()?.Stop();
        // A water drop or an empty tank switched the camera off.
        if (CarCam is { } cam) cam.Enabled = true;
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
            Destroy(old);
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

    private GameObject? Banner(PlayMode m) => m switch { PlayMode.Impossible => levelsNumsObjectnew, PlayMode.Parking => levelsNumsObject, _ => levelsNumsObjectnew2 };
    private UiLabel? LevelLabel(PlayMode m) => m switch { PlayMode.Impossible => levelsNum2, PlayMode.Parking => levelsNum, _ => levelsNum3 };

    // ---- free drive -------------------------------------------------------------------------------------

    public void FunPlay()
    {
        if (Car is { } c)
        {
            c.Drive = DriveType.AllWheel;
            c.EngineTorque = 4000;
        }
    }

    public void Play()
    {
        if (Player is not null) Destroy(Player);
        LoadingPanel?.SetActive(true);
        temp = Prefs.GetInt(Keys.PlayerNo, 0);
        FunPlay();
        Invoke(nameof(LoadingOff), 2f);
    }
}
