/*
 * Takes the calls made to the gameplay scene's level by name and passes them to five parts, which
 * the constructor creates around this one controller. The forwarding properties store nothing
 * themselves: they read and write the view objects or the parts, so the parts and outside callers
 * share one value. Awake publishes the controller and sets game time running, and Start prepares
 * the scene and schedules LoadingOff, which begins the fuel clock when the offroad key is 1.
 * Update and FixedUpdate then drive the parts until OnDestroy withdraws the controller.
 */
using System.Globalization;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.State;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Level;

/// <summary>
/// The level controller of the gameplay scene, a thin front over its parts: the level flow
/// (garage hand-off, set-up, next level and retry), the countdown and fuel, the outcome, the water
/// drop and respawn, and the pause menu. Each part reads the typed views the scene's builders
/// made (<see cref="World"/>, <see cref="Hud"/>, …); the fields and operations here keep the
/// names that UI buttons, delayed calls, the car's rule handlers and tools use. It is published
/// on its runtime while its scene is loaded (<see cref="Of"/>).
/// </summary>
// Field and operation names are the level's public names (tools and rules use them), so `Stars` and `stars` both stay.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Names are bound by the scene data.")]
public sealed class canvas_handler : Component
{
    /// <summary>The level controller of the current runtime's gameplay scene.</summary>
    public static canvas_handler? instance => Runtime.Current is { } rt ? Of(rt) : null;

    /// <summary>The level controller of the runtime's gameplay scene while that scene is loaded, or null.</summary>
    public static canvas_handler? Of(Runtime runtime) => runtime.Find<canvas_handler>();

    /// <summary>
    /// Property initialisers run before this body, so the views already exist when the parts
    /// receive the controller. The parts are get-only properties, so they stay the same objects for
    /// as long as the controller lives.
    /// </summary>
    public canvas_handler()
    {
        Flow = new LevelFlow(this);
        Clock = new CountdownAndFuel(this);
        Outcome = new LevelOutcome(this);
        Water = new WaterRespawn(this);
        Pause = new PauseMenu(this);
    }

    // ---- parts and views ------------------------------------------------------------------------------

    public LevelFlow Flow { get; }
    public CountdownAndFuel Clock { get; }
    public LevelOutcome Outcome { get; }
    public WaterRespawn Water { get; }
    public PauseMenu Pause { get; }

    /// <summary>
    /// Each view starts as a new object, so a forwarding property can be read before the scene is
    /// built and gives the view's default rather than failing. Assigning another view swaps all the
    /// fields forwarded to it at once; a value written earlier through such a property stays behind
    /// on the old view, so assign the view first.
    /// </summary>
    public LevelWorldView World { get; set; } = new();
    public HudView Hud { get; set; } = new();
    public GarageUiView Garage { get; set; } = new();
    public OutcomeView OutcomePanels { get; set; } = new();
    public WaterView WaterPanel { get; set; } = new();
    public FuelPanelView FuelPanel { get; set; } = new();
    public PauseView PausePanels { get; set; } = new();
    public CoversView Covers { get; set; } = new();

    /// <summary>
    /// Looked up again at each use, so a newly assigned MainCamera takes effect at once. The result
    /// is null when there is no camera object or it lacks the component, so callers need a null
    /// check; the same goes for CameraAudio.
    /// </summary>
    internal CarCamera? CarCam => World.CarCamera?.GetComponent<CarCamera>();
    internal AudioSource? CameraAudio => World.CarCamera?.GetComponent<AudioSource>();
    /// <summary>
    /// The pattern rejects both a missing and a destroyed player, so a call such as
    /// Car?.KillEngine() after the car is gone does nothing.
    /// </summary>
    internal CarController? Car => Flow.Player is { IsDestroyed: false } p ? p.GetComponent<CarController>() : null;

    internal static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- the level's fields, kept on the views and parts ------------------------------------------------

    public GameObject[] Player_to_creat { get => World.CarTemplates; set => World.CarTemplates = value; }
    /// <summary>Mode start points: 0 impossible tracks, 1 parking, 2 stunt levels.</summary>
    public GameObject[] position_to_creat { get => World.ModeStarts; set => World.ModeStarts = value; }
    /// <summary>Per-car spawn points for the first drive after the garage.</summary>
    public GameObject[] levels_position { get => World.CarSpawns; set => World.CarSpawns = value; }
    public GameObject? Rate_us_popup_panel { get => OutcomePanels.RatePrompt; set => OutcomePanels.RatePrompt = value; }
    /// <summary>Fuel-empty panel; child 1 is the refill button.</summary>
    public GameObject? fuelEndPanel { get => FuelPanel.Root; set => FuelPanel.Root = value; }
    public GameObject? GamePlay { get => Hud.Root; set => Hud.Root = value; }
    public GameObject? Pause_Panel { get => PausePanels.Root; set => PausePanels.Root = value; }
    public GameObject? blackScreen { get => Covers.Black; set => Covers.Black = value; }
    public GameObject? Quit_Panel { get => PausePanels.Quit; set => PausePanels.Quit = value; }
    public GameObject? loading_advert_panel { get => Covers.Advert; set => Covers.Advert = value; }
    public GameObject? LoadingPanel { get => Covers.Loading; set => Covers.Loading = value; }
    public GameObject? respawnButton { get => WaterPanel.RespawnButton; set => WaterPanel.RespawnButton = value; }
    public GameObject? upAnimation { get => PausePanels.HintUp; set => PausePanels.HintUp = value; }
    public GameObject? downAnimation { get => PausePanels.HintDown; set => PausePanels.HintDown = value; }
    public GameObject[] TICKS { get => PausePanels.Ticks; set => PausePanels.Ticks = value; }
    public AudioClip? btn_click { get => World.Click; set => World.Click = value; }
    public AudioClip? beep { get => World.Beep; set => World.Beep = value; }
    public AudioClip? ShutterSound { get => World.Shutter; set => World.Shutter = value; }
    public AudioClip? winSound { get => World.Win; set => World.Win = value; }
    public AudioClip? failSound { get => World.Fail; set => World.Fail = value; }
    public UiLabel? camera_status { get => PausePanels.QualityStatus; set => PausePanels.QualityStatus = value; }
    public UiLabel? NosCounterText { get => Hud.Score; set => Hud.Score = value; }
    public UiLabel? NosCounterText1 { get => Garage.Score; set => Garage.Score = value; }
    public GameObject? Radials { get => Hud.Radials; set => Hud.Radials = value; }
    /// <summary>
    /// This is the car camera's object, not the garage one (car_Slection_Camera). CarCam and
    /// CameraAudio read their components from it, so clearing it also silences the sounds played
    /// through CameraAudio.
    /// </summary>
    public GameObject? MainCamera { get => World.CarCamera; set => World.CarCamera = value; }
    /// <summary>
    /// Holds the low-time warning loop rather than a canvas: the countdown plays its AudioSource at
    /// 10 seconds left and stops it at 0.
    /// </summary>
    public GameObject? CanvasObj { get => World.WarningLoop; set => World.WarningLoop = value; }
    public UiImage? fill_Image { get => Hud.FuelFill; set => Hud.FuelFill = value; }
    public UiImage? fill_img_on_panel { get => FuelPanel.Fill; set => FuelPanel.Fill = value; }
    public UiImage? FillImgIcon { get => Hud.FuelIcon; set => Hud.FuelIcon = value; }
    public List<GameObject> Respawn_Objects { get => Water.Respawn_Objects; set => Water.Respawn_Objects = value; }
    public GameObject? impossible { get => World.ImpossibleRoot; set => World.ImpossibleRoot = value; }
    public GameObject? parkingObjects { get => World.ParkingRoot; set => World.ParkingRoot = value; }
    public GameObject? park_stuntss { get => World.StuntRoot; set => World.StuntRoot = value; }
    public GameObject? levelComplete { get => OutcomePanels.Complete; set => OutcomePanels.Complete = value; }
    public GameObject? levelFailObject { get => OutcomePanels.Failed; set => OutcomePanels.Failed = value; }
    public GameObject? timerObjectNew { get => Hud.Countdown; set => Hud.Countdown = value; }
    /// <summary>
    /// The suffixes do not name the mode: no suffix is parking, new is impossible and new2 is
    /// stunts.
    /// </summary>
    public GameObject? levelsNumsObject { get => Hud.ParkingBanner; set => Hud.ParkingBanner = value; }
    public GameObject? levelsNumsObjectnew { get => Hud.ImpossibleBanner; set => Hud.ImpossibleBanner = value; }
    public GameObject? levelsNumsObjectnew2 { get => Hud.StuntBanner; set => Hud.StuntBanner = value; }
    public GameObject? waterRespawn { get => WaterPanel.Root; set => WaterPanel.Root = value; }
    public GameObject? JUMP { get => Hud.JumpHint; set => Hud.JumpHint = value; }
    public GameObject? gearButtonCanvas { get => Hud.Gears; set => Hud.Gears = value; }
    public int timeOfGamePlay { get => Clock.TimeOfGamePlay; set => Clock.TimeOfGamePlay = value; }
    public UiLabel? timerText { get => Hud.CountdownText; set => Hud.CountdownText = value; }
    /// <summary>
    /// Numbered differently from the banners: here 2 is impossible and 3 is stunts, while the
    /// stunts banner ends in new2. Pair a label with its banner by the Hud names they forward to.
    /// </summary>
    public UiLabel? levelsNum { get => Hud.ParkingLevel; set => Hud.ParkingLevel = value; }
    public UiLabel? levelsNum2 { get => Hud.ImpossibleLevel; set => Hud.ImpossibleLevel = value; }
    public UiLabel? levelsNum3 { get => Hud.StuntLevel; set => Hud.StuntLevel = value; }
    public bool fail { get => Outcome.Fail; set => Outcome.Fail = value; }
    public GameObject[] Stars { get => OutcomePanels.Stars; set => OutcomePanels.Stars = value; }
    public UiScrollbar? gearSlider { get => Hud.GearSlider; set => Hud.GearSlider = value; }
    public GameObject? car_Slection_Camera { get => World.GarageCamera; set => World.GarageCamera = value; }
    public GameObject? cars { get => World.Garage; set => World.Garage = value; }
    public GameObject? car_select_button { get => Garage.SelectButton; set => Garage.SelectButton = value; }
    public GameObject? timer_trigger { get => Flow.TimerTrigger; set => Flow.TimerTrigger = value; }
    public GameObject? joys { get => Garage.Joystick; set => Garage.Joystick = value; }
    public GameObject? RewardPanel { get => OutcomePanels.Reward; set => OutcomePanels.Reward = value; }
    public GameObject? start_cash_panel { get => Garage.Panel; set => Garage.Panel = value; }
    /// <summary>
    /// Update overwrites this each frame from the PlayerNo key, so a value written here lasts only
    /// until the next Update; store the key to change the number for longer.
    /// </summary>
    public int player_num { get => Flow.PlayerNumber; set => Flow.PlayerNumber = value; }
    public bool wins { get => Flow.Wins; set => Flow.Wins = value; }

    /// <summary>The fuel gauge group of the HUD, shown only when the fuel reserve runs.</summary>
    public GameObject? FuelGauge { get => Hud.FuelGauge; set => Hud.FuelGauge = value; }
    /// <summary>Line of the complete panel naming the points won and the new total.</summary>
    public UiLabel? AwardText { get => OutcomePanels.AwardText; set => OutcomePanels.AwardText = value; }
    /// <summary>Label of the pause panel's sound switch.</summary>
    public UiLabel? SoundStatus { get => PausePanels.SoundStatus; set => PausePanels.SoundStatus = value; }

    // ---- read-only views for tools and tests -------------------------------------------------------

    public GameObject? PlayerCar => Flow.Player;
    public int FuelTicksLeft => Clock.FuelTicksLeft;
    public bool RefillRunning => Clock.Fill_fuel_start;
    public int ScoreShown => Clock.Score;
    public int CurrentLevelOf(PlayMode m) => Flow.CurrentLevelOf(m);
    public PlayMode? ActiveMode() => Flow.ActiveMode();

    /// <summary>
    /// Aliases of the clock's constants, so the numbers are defined in one place. Being const, they
    /// are copied into calling assemblies when those are compiled, so after a change the callers
    /// need a rebuild too.
    /// </summary>
    public const int FuelTicks = CountdownAndFuel.FuelTicks;
    public const float GaugeStep = CountdownAndFuel.GaugeStep;
    public static string FormatCountdown(int seconds) => CountdownAndFuel.FormatCountdown(seconds);
    public static (int stars, int points) Award(int secondsLeft) => LevelOutcome.Award(secondsLeft);
    public static int NearestIndex(IReadOnlyList<System.Numerics.Vector3> points, System.Numerics.Vector3 from, float[] scratch)
        => WaterRespawn.NearestIndex(points, from, scratch);

    /// <summary>
    /// Raised when an attempt is won, after the stars and score and before the panels: what the
    /// win adds to the records joins the same save as the progress.
    /// </summary>
    public event Action<canvas_handler>? WinDecided;

    /// <summary>
    /// An event can be raised only inside the class that declares it, so the parts go through this
    /// method. Handlers run before it returns, and with no subscriber it does nothing.
    /// </summary>
    internal void RaiseWinDecided() => WinDecided?.Invoke(this);

    // ---- start and per frame ------------------------------------------------------------------------------

    public override void Awake()
    {
        Runtime.Set(this);
        // A pause leaves the time scale at 0, and Restart loads the scene without resetting it;
        // without this line a restart from the pause panel would begin frozen.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The reference check matters when another controller has been published in the meantime: this
    /// one then leaves that entry alone instead of withdrawing the newer controller.
    /// </summary>
    public override void OnDestroy()
    {
        // The controller is published only while its scene is loaded.
        if (GameObject?.Runtime is { } rt && ReferenceEquals(rt.Find<canvas_handler>(), this)) rt.Remove<canvas_handler>();
    }

    public override void Start()
    {
        var prefs = Runtime.Prefs;
        Flow.ReadLevels();
        GamePlay?.SetActive(false);
        joys?.SetActive(true);
        Sound();
        LoadingPanel?.SetActive(true);
        Invoke(nameof(LoadingOff), 2f);
        prefs.SetInt(Keys.gameplay, 1);
        Clock.Source = GetComponent<AudioSource>();
        if (LevelServices.MusicSource() is { } music) music.Volume = 0.2f;
        LevelServices.HideBannerAd();
        LoadInterstitial();
        LevelServices.ResetMainBanners(Runtime);
        // The same test as in LoadingOff: the gauge is shown when the fuel clock is going to
        // start, so change both together.
        FuelGauge?.SetActive(prefs.GetInt(Keys.offroad, 0) == 1);
        Pause.ShowSoundStatus();
    }

    /// <summary>
    /// Runs on the physics step, so passed points are checked at a rate that does not follow the
    /// frame rate.
    /// </summary>
    public override void FixedUpdate() => Water.TrackPassedPoints();

    public override void Update()
    {
        Clock.ShowStoredScore();
        player_num = Runtime.Prefs.GetInt(Keys.PlayerNo, 0);
        Pause.HandleBackKey();
        Flow.UnlockCars(Clock.Score);
        Pause.ShowControlTicks();
        // The refill moves per frame, not per clock tick, and only while its flag is set; the flag
        // goes down once the bar is full.
        if (Clock.Fill_fuel_start) Clock.AdvanceRefill();
    }

    /// <summary>
    /// Called by name two seconds after Start. The fuel clock begins here and not in Start, so no
    /// fuel burns behind the loading panel.
    /// </summary>
    public void LoadingOff()
    {
        LoadingPanel?.SetActive(false);
        if (Runtime.Prefs.GetInt(Keys.offroad, 0) == 1) StartTimer();
    }

    public void LoadInterstitial() => LevelServices.RequestInterstitial(false);

    // ---- level flow ---------------------------------------------------------------------------------

    public void Select_Button_Func() => Flow.SelectCar();
    public void car_Selection_func() => Flow.PlaceChosenCar();
    /// <summary>
    /// The three set-up calls differ only in the mode they pass, and the three Unlock calls below
    /// pass the same modes, so a new mode needs an entry in both groups.
    /// </summary>
    public void Play_Stunts_Park() => Flow.SetUp(PlayMode.Stunts);
    public void imPlay() => Flow.SetUp(PlayMode.Impossible);
    public void PlayParking() => Flow.SetUp(PlayMode.Parking);
    public void NextFunc() => Flow.NextLevel();
    public void Restart_Levels() => Flow.Retry();
    /// <summary>
    /// Leads to the parking failure, despite the general name; the general loss is CallFail.
    /// </summary>
    public void levelFail() => Flow.ParkingFailed();
    public void Restart() => Runtime.Scenes.LoadScene(GameScenes.GamePlay);

    public void Home()
    {
        // Undoes a pause before leaving: the reset in Awake comes only with a gameplay controller,
        // so scene 0 could otherwise inherit a scale of 0.
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene(0);
    }

    public void FunPlay() => Flow.FunPlay();
    public void Play() => Flow.Play();

    // ---- countdown, fuel, pickups ----------------------------------------------------------------------------

    public void callTime() => Clock.StartCountdown();
    public void timer() => Clock.Tick();
    public void stopTimer() => Clock.StopCountdown();
    public void offlevel() => Clock.HideBanner();
    /// <summary>
    /// Despite the names, StartTimer and Timer_Start belong to the fuel reserve, while callTime,
    /// timer and stopTimer belong to the countdown. Stopping one clock does not stop the other.
    /// </summary>
    public void StartTimer() => Clock.StartFuel();
    public void Timer_Start() => Clock.FuelTick();
    public void LaterOff() => Clock.ShowFuelEmpty();
    public void fillfuelComplete() => Clock.RefillComplete();
    public void OnClickFuelFill() => Clock.DriveOn();
    public void NOsCounterFn(GameObject pickup) => Clock.Pickup(pickup);
    public void Beep_sound() => CameraAudio?.PlayOneShot(beep);

    // ---- outcome -----------------------------------------------------------------------------------------

    public void OnLevel_CompleteStunts() => Outcome.Unlock(PlayMode.Stunts);
    public void OnLevelCompleteNew() => Outcome.Unlock(PlayMode.Impossible);
    public void OnLevelCompleteParkings() => Outcome.Unlock(PlayMode.Parking);
    public void CallComplete() => Outcome.Won();
    public void CallFail() => Outcome.Lost();
    public void stars() => Outcome.ShowStars();
    public void Rate_us_popup() => Outcome.CountWinForRating();
    public void close_Rate_us_popup() => Outcome.CloseRatePrompt();
    public void RateUs() => Outcome.RateUs();
    public void show_admob() => Flow.StartAttemptRoutine(Outcome.AdvertThenFailed());
    public void show_admobComplete() => Flow.StartAttemptRoutine(Outcome.AdvertThenComplete());
    /// <summary>
    /// Started directly on this component, while the two above go through Flow.StartAttemptRoutine;
    /// whatever Flow does with its attempt routines does not reach this one.
    /// </summary>
    public void show_admobs() => StartCoroutine(Outcome.AdvertThenGarage());
    public void rewar_panel_active() => RewardPanel?.SetActive(true);
    public void reward_panel_off() => RewardPanel?.SetActive(false);

    // ---- water, respawn, reset ------------------------------------------------------------------------------

    public void DroppedOntoWater() => Water.DroppedOntoWater();
    public void water() => Water.ShowPanel();
    public void RespawnButtonActive() => Water.ShowRespawnButton();
    public void RespawnWater() => Water.Respawn();
    /// <summary>
    /// Only puts the car on a respawn point; RespawnWater is the whole sequence, with its cover
    /// panel and engine start.
    /// </summary>
    public void ReSpawn() => Water.PutOnRespawnPoint();
    public void ResetCar() => Water.ResetCar();
    public void ResetInPlace() => Water.ResetInPlace();
    public void CameraEffect(GameObject camera) => Water.CameraEffect(camera);

    // ---- pause, quit, settings, camera, hint ---------------------------------------------------------------

    public void Pause_Resume() => Pause.TogglePause();
    public void Quit() => Pause.ToggleQuit();
    public void Quit_Yes() => Pause.QuitGame();
    /// <summary>
    /// Applies the saved setting without changing it, while SoundToggle is the one that changes it.
    /// Start calls this, so a level opens with the player's choice.
    /// </summary>
    public void Sound() => Pause.ApplySound();
    public void SoundToggle() => Pause.ToggleSound();
    public void Change_Quality() => Pause.ChangeQuality();
    public void Quality() => Pause.ApplyQuality();
    public void ChangeCamera() => Pause.ZoomCamera();
    /// <summary>
    /// First of three chained steps: up hint, down hint, done. Delayed calls by name lead on to
    /// OnDownAnim and then OffAnim, so a caller needs to start only this one.
    /// </summary>
    public void OnAnim() => Pause.HintUp();
    public void OnDownAnim() => Pause.HintDown();
    public void OffAnim() => Pause.HintDone();
    public void Black_screen_off() => blackScreen?.SetActive(false);
    public void MoreGames() => Runtime.Services.Urls.Open(Runtime.Get<GameSettings>().DeveloperUrl);
    public void DrfitPlay() { }
    public void SemiArcade() { }
}
