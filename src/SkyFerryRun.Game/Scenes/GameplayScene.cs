using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Audio;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Scenery;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Scenes;

/// <summary>
/// Builds the gameplay scene "GamePlay" (build index 1): the open world with the shared start
/// area, the garage, the three mode roots with thirty empty level roots each (content is built
/// when a level is first shown), the car templates, the car camera and the whole in-level UI.
/// </summary>
public static class GameplayScene
{
    /// <summary>Where the showroom stands, well away from the world.</summary>
    public static readonly Vector3 GarageOrigin = new(900, 0, -200);
    /// <summary>Spacing of the cars on display.</summary>
    public const float ShowroomPitch = 7.5f;

    public static void Build(Scene scene)
    {
        var freeDriveRespawns = GameplayWorld.Build(scene);

        // Car templates: objects outside the scene, copied when a car is placed.
        var templates = new GameObject[CarPrices.CarCount];
        for (int i = 0; i < templates.Length; i++)
        {
            templates[i] = CarCatalog.Build(i);
            LevelContent.PrepareCar(templates[i]);
            // Records from the car's first step, so its run can be replayed from its inputs.
            templates[i].AddComponent<Replays.RunRecorder>();
        }

        // The shared start area: the per-car spawn points all stand in the start box on the quay,
        // lined up with the track entrance (each car has its own so a car could be given its own
        // spot); the mode start points stand just past the start line.
        var start = scene.CreateRoot("StartArea");
        var spawns = new GameObject[CarPrices.CarCount];
        for (int i = 0; i < spawns.Length; i++)
            spawns[i] = start.CreateChild("levels_position", new Vector3(0, 0.6f, -14));
        var modeStarts = new GameObject[3];
        for (int i = 0; i < 3; i++)
            modeStarts[i] = start.CreateChild("position_to_creat", new Vector3(0, 0.6f, 6));

        // Mode roots with their level roots; the activators switch the current one on.
        var modeRoots = new Dictionary<PlayMode, GameObject>();
        var levelLists = new Dictionary<PlayMode, GameObject[]>();
        foreach (var (mode, name) in new[] { (PlayMode.Impossible, "impossible"), (PlayMode.Parking, "parkingObjects"), (PlayMode.Stunts, "park_stuntss") })
        {
            var root = scene.CreateRoot(name);
            root.SetActive(false);
            var list = new GameObject[Modes.LevelCount];
            for (int n = 1; n <= list.Length; n++)
            {
                var lo = root.CreateChild("LevelObjects");
                var slot = lo.AddComponent<LevelSlot>();
                slot.Mode = mode;
                slot.Number = n;
                lo.SetActive(false);
                list[n - 1] = lo;
            }
            modeRoots[mode] = root;
            levelLists[mode] = list;
        }
        var activators = scene.CreateRoot("LevelControllers");
        activators.AddComponent<LevelsController>().LevelObjects = levelLists[PlayMode.Stunts];
        activators.AddComponent<ImpossibleController>().LevelObjects = levelLists[PlayMode.Impossible];
        activators.AddComponent<ParkingLevelsLocking>().LevelObjects = levelLists[PlayMode.Parking];

        // The car camera rig: the follow component and the click source on the root, the
        // rendering camera as child 0 of child 0.
        var mainCamera = scene.CreateRoot("MainCamera");
        mainCamera.AddComponent<AudioSource>();
        mainCamera.AddComponent<CarCamera>();
        mainCamera.Transform.Position = new Vector3(0, 4, -22);
        var pivot = mainCamera.CreateChild("Pivot");
        var camObj = pivot.CreateChild("Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.FarClip = 1200;
        var limiter = camObj.AddComponent<LimitRenderDistance>();
        limiter.SelfCamera = cam;
        limiter.RenderLimitData.Add(new LayerRenderLimitData("Scenery", 700));
        limiter.RenderLimitData.Add(new LayerRenderLimitData("Props", 300));
        mainCamera.SetActive(false);

        var garage = BuildGarage(scene, templates, out var garageCam, out var walker);

        var ui = BuildUi(scene, walker);
        var h = ui.Handler;
        h.Player_to_creat = templates;
        h.position_to_creat = modeStarts;
        h.levels_position = spawns;
        h.Respawn_Objects = freeDriveRespawns;
        h.impossible = modeRoots[PlayMode.Impossible];
        h.parkingObjects = modeRoots[PlayMode.Parking];
        h.park_stuntss = modeRoots[PlayMode.Stunts];
        h.MainCamera = mainCamera;
        h.car_Slection_Camera = garageCam;
        h.cars = garage;
        h.btn_click = GameAudio.Click;
        h.beep = GameAudio.Beep;
        h.ShutterSound = GameAudio.Shutter;
        h.winSound = GameAudio.Win;
        h.failSound = GameAudio.Fail;
    }

    // ---- garage ---------------------------------------------------------------------------------------

    private static GameObject BuildGarage(Scene scene, GameObject[] templates, out GameObject camera, out GarageWalker walker)
    {
        var g = scene.CreateRoot("cars");
        g.Transform.Position = GarageOrigin;
        var floor = new Material(Color.Hex("#5A616B")) { Name = "showroom floor", Specular = 0.7f };
        var wall = new Material(Color.Hex("#8FA3B8")) { Name = "showroom wall" };
        var lightPanel = new Material(Color.Hex("#FFF8E8"), MaterialKind.Unlit) { Name = "light panel" };
        var accent = new Material(Color.Hex("#FF8A1F")) { Name = "accent", Emission = Color.Hex("#662E00") };
        var plinth = new Material(Color.Hex("#F4F6F8")) { Name = "plinth", Specular = 0.4f };
        var zoneMat = new Material(Color.Hex("#3FB6FF55"), MaterialKind.Unlit) { Name = "zone" };
        float half = CarPrices.CarCount * ShowroomPitch / 2 + 4;
        GameplayWorld.Solid(g, "Floor", new Vector3(0, -0.25f, 0), new Vector3(half * 2, 0.5f, 26), floor, 10);
        GameplayWorld.Solid(g, "BackWall", new Vector3(0, 4, 13), new Vector3(half * 2, 8, 0.5f), wall, 10);
        GameplayWorld.Solid(g, "FrontWall", new Vector3(0, 4, -13), new Vector3(half * 2, 8, 0.5f), wall, 10);
        GameplayWorld.Solid(g, "EndWall", new Vector3(-half, 4, 0), new Vector3(0.5f, 8, 26), wall, 10);
        GameplayWorld.Solid(g, "EndWall", new Vector3(half, 4, 0), new Vector3(0.5f, 8, 26), wall, 10);
        GameplayWorld.Visual(g, "Stripe", new Vector3(0, 2.2f, 12.7f), new Vector3(half * 2, 0.3f, 0.1f), accent, 10);

        var shown = new GameObject[templates.Length];
        for (int i = 0; i < templates.Length; i++)
        {
            float x = (i - (templates.Length - 1) / 2f) * ShowroomPitch;
            var stand = g.CreateChild("Stand", new Vector3(x, 0, 5));
            var p = stand.CreateChild("Plinth", new Vector3(0, 0.1f, 0));
            p.AddComponent<MeshRenderer>().Mesh = MeshFactory.Cylinder(3.1f, 0.2f, 32);
            p.GetComponent<MeshRenderer>()!.Material = plinth;
            var car = ShowroomCars.DisplayCopy(templates[i], stand, "Display");
            car.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            car.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 180 - 25, 0));
            shown[i] = car;
            var lamp = stand.CreateChild("Spot", new Vector3(0, 7, -2));
            var l = lamp.AddComponent<Light>();
            l.Kind = LightKind.Point;
            l.Range = 12;
            l.Intensity = 1.3f;
            l.Shadows = false;
            GameplayWorld.Visual(stand, "LightPanel", new Vector3(0, 5.2f, 7.6f), new Vector3(ShowroomPitch - 2.5f, 1.4f, 0.1f), lightPanel, 10);

            // The zone in front of the car: tag "k" stands for car number k - 1.
            var zone = g.CreateChild("Zone", new Vector3(x, 1.2f, 0.5f));
            zone.Tag = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            zone.Layer = 12;
            Collider.Box(zone, new Vector3(ShowroomPitch - 2f, 2.4f, 3f), trigger: true);
            GameplayWorld.Visual(g, "ZoneMark", new Vector3(x, 0.01f, 0.5f), new Vector3(ShowroomPitch - 2f, 0.02f, 3f), zoneMat, 10);
        }

        // The walking character, started beside the first car's zone.
        var w = g.CreateChild("Walker", new Vector3(-(templates.Length - 1) / 2f * ShowroomPitch - 1.5f, 0.9f, -4));
        w.Layer = 13;
        var col = w.AddComponent<Collider>();
        col.Shape = ColliderShape.Capsule;
        col.Radius = 0.4f;
        col.Height = 1.8f;
        ThirdPersonCharacter.BuildFigure(w,
            new Material(Color.Hex("#2E8BD8")) { Name = "walker shirt" },
            new Material(Color.Hex("#F1C27D")) { Name = "skin" },
            new Material(Color.Hex("#2B2F3A")) { Name = "walker trousers" });
        var character = w.AddComponent<ThirdPersonCharacter>();
        walker = w.AddComponent<GarageWalker>();

        camera = scene.CreateRoot("car_Slection_Camera");
        var gc = camera.AddComponent<Camera>();
        gc.FieldOfView = 55;
        gc.Background = Color.Hex("#1B2330");
        var follow = camera.AddComponent<GarageCamera>();
        follow.Walker = walker;
        follow.DisplayCars = shown;
        character.CameraTransform = camera.Transform;
        camera.Transform.Position = GarageOrigin + new Vector3(0, 3, -8);
        return g;
    }

    // ---- UI ------------------------------------------------------------------------------------------

    private sealed record UiParts(canvas_handler Handler);

    private static UiParts BuildUi(Scene scene, GarageWalker walker)
    {
        var canvas = UiKit.Canvas(scene, "Canvas", 10);
        canvas.AddComponent<AudioSource>();
        var h = canvas.AddComponent<canvas_handler>();
        var canvasObj = new GameObject("CanvasObj", canvas);
        var warn = canvasObj.AddComponent<AudioSource>();
        warn.Clip = GameAudio.WarningLoop;
        warn.Loop = true;

        var controls = BuildHud(canvas, h);
        BuildGarageUi(canvas, h, walker);
        BuildPanels(canvas, h, controls);
        // Records, ghost, splits, speedometer, track map and replays around the level's own flow.
        canvas.AddComponent<Replays.RunTracker>();
        canvas.AddComponent<Settings.LevelBindings>();
        Replays.ReplayViewer.AddTo(canvas, h);
        h.CanvasObj = canvasObj;
        return new UiParts(h);
    }

    private static Vector2 V(float x, float y) => new(x, y);
    private static Vector2 V(float xy) => new(xy);

    private static DrivingControls BuildHud(GameObject canvas, canvas_handler h)
    {
        var hud = UiKit.Fill(canvas, "GamePlay");
        h.GamePlay = hud;

        var drive = UiKit.Fill(hud, "DrivingControls");
        var controls = drive.AddComponent<DrivingControls>();
        BuildPedals(drive);

        UiKit.IconButton(hud, "Pause_Resume", "II", V(0, 0), V(30, 30)).Bind(h, "Pause_Resume");

        // Level banners, one per mode, shown at set-up and hidden 5 s into the countdown: in the
        // top left corner beside the pause button, clear of the road ahead.
        (string obj, string label, string mode)[] banners = [("levelsNumsObject", "levelsNum", "PARKING"), ("levelsNumsObjectnew", "levelsNum2", "IMPOSSIBLE"), ("levelsNumsObjectnew2", "levelsNum3", "STUNT")];
        foreach (var (obj, label, mode) in banners)
        {
            var b = UiKit.Element(hud, obj, V(0, 0), V(160, 30), V(480, 100));
            var img = b.AddComponent<UiImage>();
            img.Color = Palette.PanelBack;
            img.CornerRadius = 24;
            img.Outline = 3;
            img.OutlineColor = Palette.Gold;
            UiKit.Label(b, "Caption", mode + " LEVEL", V(0.5f, 0), V(0, 8), V(440, 36), 28, Palette.TextMuted);
            var l = UiKit.Label(b, label, "1", V(0.5f, 1), V(0, -6), V(440, 56), 52, Palette.Gold);
            l.Bold = true;
            b.SetActive(false);
            switch (obj)
            {
                case "levelsNumsObject": h.levelsNumsObject = b; h.levelsNum = l; break;
                case "levelsNumsObjectnew": h.levelsNumsObjectnew = b; h.levelsNum2 = l; break;
                default: h.levelsNumsObjectnew2 = b; h.levelsNum3 = l; break;
            }
        }

        var timerObj = UiKit.Element(hud, "timerObjectNew", V(0.5f, 0), V(0, 24), V(300, 110));
        var timg = timerObj.AddComponent<UiImage>();
        timg.Color = Palette.PanelBack;
        timg.CornerRadius = 30;
        timg.Outline = 3;
        timg.OutlineColor = Palette.PanelEdge;
        h.timerText = UiKit.Label(timerObj, "timerText", "GO!", V(0.5f), V(0, 0), V(280, 100), 72);
        h.timerText.Bold = true;
        timerObj.SetActive(false);
        h.timerObjectNew = timerObj;

        // Score counter, top right.
        h.NosCounterText = CoinCounter(hud, "NosCounterText");

        // Fuel gauge with its pump icon, under the score.
        var fuel = UiKit.Element(hud, "FuelGauge", V(1, 0), V(-30, 136), V(330, 64));
        var icon = UiKit.Element(fuel, "FillImgIcon", V(0, 0.5f), V(0, 0), V(56, 56));
        var iimg = icon.AddComponent<UiImage>();
        iimg.Color = Palette.Good;
        iimg.CornerRadius = 10;
        iimg.Fill = FillMethod.Vertical;
        h.FillImgIcon = iimg;
        var bar = UiKit.Element(fuel, "FuelBar", V(1, 0.5f), V(0, 0), V(256, 30));
        var back = bar.AddComponent<UiImage>();
        back.Color = new Color(0, 0, 0, 0.55f);
        back.CornerRadius = 15;
        var fillObj = UiKit.Fill(bar, "fill_Image", 3);
        var fimg = fillObj.AddComponent<UiImage>();
        fimg.Color = Palette.Good;
        fimg.CornerRadius = 12;
        fimg.Fill = FillMethod.Horizontal;
        h.fill_Image = fimg;
        h.FuelGauge = fuel;

        // Right-hand column: reset, camera, quality.
        UiKit.Button(hud, "ResetCar", "RESET", V(1, 0), V(-30, 230), V(150, 100), Palette.Secondary, 32).Bind(h, "ResetCar");
        UiKit.Button(hud, "ChangeCamera", "CAM", V(1, 0), V(-30, 350), V(150, 100), Palette.Secondary, 32).Bind(h, "ChangeCamera");
        UiKit.Button(hud, "Change_Quality", "HQ", V(1, 0), V(-30, 470), V(150, 100), Palette.Secondary, 32).Bind(h, "Change_Quality");

        // Parking gear selector.
        // Right of the track map (bottom left, up to x 300), so a parking run shows both.
        var gears = UiKit.Element(hud, "gearButtonCanvas", V(0, 0.5f), V(330, 0), V(120, 360));
        var gimg = gears.AddComponent<UiImage>();
        gimg.Color = Palette.PanelBack;
        gimg.CornerRadius = 20;
        UiKit.Label(gears, "D", "D", V(0.5f, 0), V(0, 6), V(100, 40), 34);
        UiKit.Label(gears, "N", "N", V(0.5f, 0.5f), V(0, 0), V(100, 40), 34);
        UiKit.Label(gears, "R", "R", V(0.5f, 1), V(0, -6), V(100, 40), 34);
        var slider = UiKit.Element(gears, "gearSlider", V(0.5f), V(0, 0), V(24, 250));
        var sb = slider.AddComponent<UiScrollbar>();
        sb.Direction = ScrollDirection.TopToBottom;
        sb.Steps = 3;
        h.gearSlider = sb;
        // Parking starts in neutral; say under the selector how a keyboard or pad player shifts.
        var gearHint = UiKit.Element(gears, "GearHint", V(0, 1), V(0, 58), V(330, 48));
        var hintImg = gearHint.AddComponent<UiImage>();
        hintImg.Color = Palette.PanelBack;
        hintImg.CornerRadius = 24;
        UiKit.Label(gearHint, "Text", "Q/E or LB/RB: gear", V(0.5f), V(0, 0), V(320, 44), 28).Bold = true;
        gears.SetActive(false);
        h.gearButtonCanvas = gears;

        var jump = UiKit.Label(hud, "JUMP", "JUMP!", V(0.5f, 0.3f), V(0, 0), V(600, 120), 96, Palette.Primary);
        jump.Bold = true;
        jump.GameObject.SetActive(false);
        h.JUMP = jump.GameObject;

        // Parking hold progress.
        // Beside the HUD, not in it: the parking hold hides the HUD while it shows this.
        var radials = UiKit.Element(canvas, "Radials", V(0.5f, 0.5f), V(0, -60), V(260, 260));
        var ring = radials.AddComponent<UiImage>();
        ring.Color = new Color(0, 0, 0, 0.5f);
        ring.CornerRadius = 130;
        var lb = UiKit.Fill(radials, "loadingBar", 10);
        var lbi = lb.AddComponent<UiImage>();
        lbi.Color = Palette.Good;
        lbi.CornerRadius = 120;
        lbi.Fill = FillMethod.Radial360;
        lbi.FillAmount = 0.06f;
        UiKit.Label(radials, "textIndicator", "0%", V(0.5f), V(0, 0), V(240, 80), 56).Bold = true;
        UiKit.Label(radials, "textLoading", "PARKING", V(0.5f, 1), V(0, 50), V(300, 50), 34, Palette.TextMuted);
        Track.TrackUi.AttachRadial(radials);
        radials.SetActive(false);
        h.Radials = radials;

        hud.AddComponent<FirstDriveHint>();
        hud.SetActive(false);
        return controls;
    }

    /// <summary>The on-screen pedals and the three steering modes (buttons, wheel, tilt hint).</summary>
    private static void BuildPedals(GameObject drive)
    {
        var glass = new Color(1, 1, 1, 0.22f);
        UiButton Pedal(GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float font = 44)
        {
            var b = UiKit.Button(parent, name, caption, anchor, pos, size, color, font);
            b.GetComponent<UiImage>()!.CornerRadius = Math.Min(size.X, size.Y) / 2;
            return b;
        }
        var steer = UiKit.Element(drive, "SteerButtons", V(0, 1), V(40, -40), V(470, 220));
        Pedal(steer, "LeftButton", "\u25C0", V(0, 0.5f), V(0, 0), V(220, 220), glass, 96);
        Pedal(steer, "RightButton", "\u25B6", V(1, 0.5f), V(0, 0), V(220, 220), glass, 96);

        var wheel = UiKit.Element(drive, "SteeringWheel", V(0, 1), V(60, -40), V(380, 380));
        var rim = wheel.AddComponent<UiImage>();
        rim.Color = new Color(1, 1, 1, 0.16f);
        rim.CornerRadius = 190;
        rim.Outline = 26;
        rim.OutlineColor = new Color(0.1f, 0.12f, 0.15f, 0.85f);
        var hub = UiKit.Element(wheel, "Hub", V(0.5f), V(0, 0), V(110, 110));
        var hubImg = hub.AddComponent<UiImage>();
        hubImg.Color = new Color(0.1f, 0.12f, 0.15f, 0.85f);
        hubImg.CornerRadius = 55;
        // Placed from the wheel's centre as it turns (the controls move it round the rim).
        var marker = UiKit.Element(wheel, "WheelMarker", V(0.5f), V(0, 0), V(40, 40));
        var markImg = marker.AddComponent<UiImage>();
        markImg.Color = Palette.Primary;
        markImg.CornerRadius = 20;
        wheel.SetActive(false);

        var tilt = UiKit.Label(drive, "TiltHint", "Tilt: move the mouse left and right", V(0, 1), V(60, -80), V(700, 60), 34, Palette.TextMuted, TextAlign.Left).GameObject;
        tilt.SetActive(false);

        Pedal(drive, "BrakeButton", "BRAKE", V(1, 1), V(-300, -40), V(220, 220), new Color(0.9f, 0.3f, 0.3f, 0.55f));
        Pedal(drive, "AccelerateButton", "GAS", V(1, 1), V(-40, -40), V(220, 260), new Color(0.25f, 0.85f, 0.5f, 0.55f));
        Pedal(drive, "HandbrakeButton", "HAND", V(1, 1), V(-300, -290), V(160, 100), glass);
    }

    private static void BuildGarageUi(GameObject canvas, canvas_handler h, GarageWalker walker)
    {
        // The joystick area of the garage walk (lower left).
        var joys = UiKit.Element(canvas, "joys", V(0, 1), V(80, -80), V(300, 300));
        var jb = joys.AddComponent<UiImage>();
        jb.Color = new Color(1, 1, 1, 0.18f);
        jb.CornerRadius = 150;
        jb.Outline = 4;
        jb.OutlineColor = new Color(1, 1, 1, 0.5f);
        var knob = UiKit.Element(joys, "Knob", V(0.5f), V(0, 0), V(120, 120));
        var kimg = knob.AddComponent<UiImage>();
        kimg.Color = new Color(1, 1, 1, 0.7f);
        kimg.CornerRadius = 60;
        var stick = joys.AddComponent<VirtualJoystick>();
        stick.Knob = knob.GetComponent<UiRect>();
        if (walker.GetComponent<ThirdPersonCharacter>() is { } character) character.Joystick = stick;
        joys.SetActive(false);
        h.joys = joys;

        var panel = UiKit.Fill(canvas, "start_cash_panel");
        h.start_cash_panel = panel;
        var bar = UiKit.Element(panel, "TitleBar", V(0.5f, 0), V(0, 0), V(1920, 170));
        bar.AddComponent<UiImage>().Color = new Color(0.05f, 0.1f, 0.16f, 0.72f);
        var title = UiKit.Label(panel, "Title", "GARAGE", V(0.5f, 0), V(0, 30), V(800, 90), 72, Palette.Text);
        title.Bold = true;
        UiKit.Label(panel, "Hint", "Walk up to a car: arrows, WASD or the stick. A or Enter takes it, Y or Space jumps.", V(0.5f, 0), V(0, 120), V(1400, 50), 32, Palette.TextMuted);

        h.NosCounterText1 = CoinCounter(panel, "NosCounterText1");

        // Under the title bar: the camera frames the car in the middle and the walker in front of it
        // in the lower part of the view, so the card stays clear of both.
        var card = UiKit.Element(panel, "PriceCard", V(0.5f, 0), V(0, 185), V(560, 190));
        var cardImg = card.AddComponent<UiImage>();
        cardImg.Color = Palette.PanelBack;
        cardImg.CornerRadius = 28;
        cardImg.Outline = 3;
        cardImg.OutlineColor = Palette.PanelEdge;
        var price = UiKit.Label(card, "Price_text", "Choose your car", V(0.5f, 0), V(0, 12), V(520, 64), 48, Palette.Gold);
        price.Bold = true;
        var buy = UiKit.Button(card, "buy_button", "BUY", V(0.5f, 1), V(0, -18), V(320, 90), Palette.Locked);
        buy.Interactable = true;
        buy.Bind(walker, nameof(GarageWalker.Buy));
        // Above the price card: how many points the car still needs, after BUY.
        walker.BuyHint = UiKit.Label(card, "BuyHint", "", V(0.5f, 0), V(0, -64), V(1200, 56), 36, Palette.Gold);
        walker.BuyHint.Bold = true;
        walker.BuyHint.GameObject.SetActive(false);
        buy.GameObject.SetActive(false);
        var select = UiKit.Button(card, "Select_Button_Func", "SELECT", V(0.5f, 1), V(0, -18), V(320, 90), Palette.Good);
        select.Bind(h, "Select_Button_Func");
        select.GameObject.SetActive(false);
        h.car_select_button = select.GameObject;

        UiKit.Button(panel, "Jump", "JUMP", V(1, 1), V(-60, -60), V(220, 130), Palette.Secondary, 40).Bind(walker.GetComponent<ThirdPersonCharacter>()!, "Jump");

        walker.buy_button = buy.GameObject;
        walker.car_select_button = select.GameObject;
        walker.Price_text = price;
    }

    /// <summary>The coin counter in the top right corner (driving HUD and garage alike); returns its number label.</summary>
    private static UiLabel CoinCounter(GameObject parent, string labelName)
    {
        var score = UiKit.Element(parent, "Score", V(1, 0), V(-30, 30), V(330, 90));
        var simg = score.AddComponent<UiImage>();
        simg.Color = Palette.PanelBack;
        simg.CornerRadius = 45;
        var coin = UiKit.Element(score, "Coin", V(0, 0.5f), V(14, 0), V(62, 62));
        var cimg = coin.AddComponent<UiImage>();
        cimg.Color = Palette.Gold;
        cimg.CornerRadius = 31;
        var label = UiKit.Label(score, labelName, "100", V(1, 0.5f), V(-24, 0), V(230, 80), 54, Palette.Gold, TextAlign.Right);
        label.Bold = true;
        return label;
    }

    private static GameObject Dialog(GameObject canvas, string name, string title, Vector2 size, Color? titleColor = null)
    {
        var p = UiKit.Panel(canvas, name);
        var card = UiKit.Card(p, "Card", size);
        var t = UiKit.Label(card, "Title", title, V(0.5f, 0), V(0, 30), V(size.X - 60, 90), 66, titleColor ?? Palette.Text);
        t.Bold = true;
        p.SetActive(false);
        return p;
    }

    private static void BuildPanels(GameObject canvas, canvas_handler h, DrivingControls controls)
    {
        // Hint animation, two stages: under the countdown at the top, clear of the road ahead.
        h.upAnimation = UiKit.Label(canvas, "upAnimation", "Accelerate and brake with the pedals or the arrow keys", V(0.5f, 0), V(0, 150), V(1100, 60), 38, Palette.Gold).GameObject;
        h.upAnimation.SetActive(false);
        h.downAnimation = UiKit.Label(canvas, "downAnimation", "Steer with the left and right buttons or keys", V(0.5f, 0), V(0, 150), V(1100, 60), 38, Palette.Gold).GameObject;
        h.downAnimation.SetActive(false);

        // Water drop: the panel, and its respawn button after 2 s.
        var water = UiKit.Fill(canvas, "waterRespawn");
        var wimg = water.AddComponent<UiImage>();
        wimg.Color = Color.Hex("#0B3D6B88");
        UiKit.Label(water, "Title", "SPLASH!", V(0.5f, 0.3f), V(0, 0), V(900, 120), 96, Palette.Text).Bold = true;
        var respawn = UiKit.Button(water, "RespawnWater", "RESPAWN", V(0.5f, 0.6f), V(0, 0), V(420, 110), Palette.Primary);
        respawn.Bind(h, "RespawnWater");
        respawn.GameObject.SetActive(false);
        h.respawnButton = respawn.GameObject;
        water.SetActive(false);
        h.waterRespawn = water;

        // Fuel-empty panel: child 0 the card with its gauge, child 1 the refill button.
        var fuel = UiKit.Panel(canvas, "fuelEndPanel");
        var fcard = UiKit.Card(fuel, "Card", V(760, 380), V(0, -60));
        UiKit.Label(fcard, "Title", "OUT OF FUEL", V(0.5f, 0), V(0, 30), V(700, 90), 66, Palette.Bad).Bold = true;
        var gauge = UiKit.Element(fcard, "Gauge", V(0.5f, 1), V(0, -90), V(600, 50));
        var gback = gauge.AddComponent<UiImage>();
        gback.Color = new Color(0, 0, 0, 0.55f);
        gback.CornerRadius = 25;
        var gfill = UiKit.Fill(gauge, "fill_img_on_panel", 4).AddComponent<UiImage>();
        gfill.Color = Palette.Good;
        gfill.CornerRadius = 20;
        gfill.Fill = FillMethod.Horizontal;
        h.fill_img_on_panel = gfill;
        UiKit.Label(fcard, "Filling", "Filling the tank...", V(0.5f, 1), V(0, -170), V(700, 50), 34, Palette.TextMuted);
        UiKit.Button(fuel, "OnClickFuelFill", "DRIVE ON", V(0.5f, 0.5f), V(0, 250), V(420, 110), Palette.Good).Bind(h, "OnClickFuelFill");
        fuel.SetActive(false);
        h.fuelEndPanel = fuel;

        // Level complete: three stars, this run against the record, next, restart, home.
        var complete = Dialog(canvas, "levelComplete", "LEVEL COMPLETE", V(900, 720), Palette.Gold);
        var cc = complete.Find("Card")!;
        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var pos = V((i - 1) * 170, i == 1 ? 130 : 160);
            // An empty slot under each star, so a one-star win still shows what was missed.
            var slot = UiKit.Element(cc, "StarSlot", V(0.5f, 0), pos, V(150, 150));
            var slotImg = slot.AddComponent<UiImage>();
            slotImg.Color = new Color(0, 0, 0, 0.35f);
            slotImg.CornerRadius = 75;
            UiKit.Label(slot, "Mark", "\u2606", V(0.5f), V(0, 0), V(150, 150), 120, new Color(1, 1, 1, 0.35f));
            var s = UiKit.Label(cc, i == 0 ? "Stars" : "Stars #" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "\u2605", V(0.5f, 0), pos, V(150, 150), 130, Palette.Gold).GameObject;
            s.SetActive(false);
            stars[i] = s;
        }
        h.Stars = stars;
        h.AwardText = UiKit.Label(cc, "AwardText", "", V(0.5f, 0), V(0, 330), V(800, 50), 38, Palette.Text);
        UiKit.Button(cc, "Home", "HOME", V(0.5f, 1), V(-270, -40), V(240, 100), Palette.Secondary).Bind(h, "Home");
        UiKit.Button(cc, "Restart", "GARAGE", V(0.5f, 1), V(0, -40), V(240, 100), Palette.Secondary).Bind(h, "Restart");
        UiKit.Button(cc, "NextFunc", "NEXT", V(0.5f, 1), V(270, -40), V(240, 100), Palette.Good).Bind(h, "NextFunc").GameObject.AddComponent<UiFocusFirst>();
        h.levelComplete = complete;

        // Level failed: restart, home.
        var failed = Dialog(canvas, "levelFailObject", "LEVEL FAILED", V(800, 480), Palette.Bad);
        var fc = failed.Find("Card")!;
        UiKit.Label(fc, "Sub", "Try again: the clock starts as soon as you roll.", V(0.5f, 0), V(0, 150), V(720, 50), 32, Palette.TextMuted);
        UiKit.Button(fc, "Home", "HOME", V(0.5f, 1), V(-160, -50), V(260, 110), Palette.Secondary).Bind(h, "Home");
        UiKit.Button(fc, "Restart_Levels", "RETRY", V(0.5f, 1), V(160, -50), V(260, 110), Palette.Primary).Bind(h, "Restart_Levels").GameObject.AddComponent<UiFocusFirst>();
        h.levelFailObject = failed;

        // Rate prompt: a strip on the complete panel above its card, so NEXT, GARAGE and HOME stay in
        // sight and in reach while it is up. It shows and goes with the panel (a next level, a replay).
        var rate = UiKit.Element(complete, "Rate_us_popup_panel", V(0.5f, 0), V(0, 14), V(1240, 150));
        var rc = UiKit.Card(rate, "Card", V(1240, 150));
        UiKit.Label(rc, "Title", "ENJOYING THE RIDE?", V(0, 0), V(36, 18), V(640, 70), 56, Palette.Text, TextAlign.Left).Bold = true;
        UiKit.Label(rc, "Sub", "A rating helps a lot.", V(0, 0), V(36, 88), V(640, 46), 34, Palette.TextMuted, TextAlign.Left);
        UiKit.Button(rc, "close_Rate_us_popup", "LATER", V(1, 0.5f), V(-300, 0), V(240, 100), Palette.Secondary).Bind(h, "close_Rate_us_popup");
        UiKit.Button(rc, "RateUs", "RATE", V(1, 0.5f), V(-36, 0), V(240, 100), Palette.Good).Bind(h, "RateUs");
        rate.SetActive(false);
        h.Rate_us_popup_panel = rate;

        // Reward.
        var reward = Dialog(canvas, "RewardPanel", "REWARD", V(700, 400), Palette.Gold);
        UiKit.Button(reward.Find("Card")!, "reward_panel_off", "OK", V(0.5f, 1), V(0, -50), V(260, 100), Palette.Good).Bind(h, "reward_panel_off");
        h.RewardPanel = reward;

        // Pause: resume, sound, quality, camera, control mode with ticks, home.
        var pause = Dialog(canvas, "Pause_Panel", "PAUSED", V(1100, 820));
        var pc = pause.Find("Card")!;
        UiKit.Button(pc, "Pause_Resume", "RESUME", V(0.5f, 0), V(0, 140), V(420, 100), Palette.Good).Bind(h, "Pause_Resume").GameObject.AddComponent<UiFocusFirst>();
        var snd = UiKit.Button(pc, "SoundToggle", "", V(0.5f, 0), V(-270, 270), V(240, 90), Palette.Secondary);
        snd.Bind(h, "SoundToggle");
        h.SoundStatus = UiKit.Label(snd.GameObject, "SoundStatus", "Sound: On", V(0.5f), V(0, 0), V(240, 90), 32);
        var q = UiKit.Button(pc, "Change_Quality", "", V(0.5f, 0), V(0, 270), V(240, 90), Palette.Secondary);
        q.Bind(h, "Change_Quality");
        UiKit.Label(q.GameObject, "Caption", "Quality", V(0.5f, 0), V(0, 6), V(240, 36), 26, Palette.TextMuted);
        h.camera_status = UiKit.Label(q.GameObject, "camera_status", "High", V(0.5f, 1), V(0, -6), V(240, 50), 36, Palette.Bad);
        h.camera_status.Bold = true;
        UiKit.Button(pc, "ChangeCamera", "CAMERA", V(0.5f, 0), V(270, 270), V(240, 90), Palette.Secondary, 32).Bind(h, "ChangeCamera");
        UiKit.Label(pc, "Controls", "CONTROLS", V(0.5f, 0), V(0, 390), V(600, 50), 34, Palette.TextMuted);
        var ticks = new GameObject[3];
        string[] modes = ["BUTTONS", "TILT", "WHEEL"];
        for (int i = 0; i < 3; i++)
        {
            var b = UiKit.Button(pc, "ChangeController " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), modes[i], V(0.5f, 0), V((i - 1) * 270, 450), V(240, 90), Palette.Secondary, 32);
            // The control-mode choice belongs to the driving controls of the vehicle library.
            if (typeof(DrivingControls).GetMethod("ChangeController", [typeof(int)]) is not null) b.Bind(controls, "ChangeController", i);
            var tick = UiKit.Element(b.GameObject, "TICKS", V(1, 0), V(14, -14), V(44, 44));
            var ti = tick.AddComponent<UiImage>();
            ti.Color = Palette.Good;
            ti.CornerRadius = 22;
            UiKit.Label(tick, "Mark", "\u2713", V(0.5f), V(0, 0), V(44, 44), 30, Palette.Ink).Bold = true;
            tick.SetActive(i == 0);
            ticks[i] = tick;
        }
        h.TICKS = ticks;
        controls.TICKS = ticks;
        UiKit.Button(pc, "Home", "HOME", V(0.5f, 1), V(-170, -40), V(300, 100), Palette.Primary).Bind(h, "Home");
        UiKit.Button(pc, "MoreGames", "MORE GAMES", V(0.5f, 1), V(170, -40), V(300, 100), Palette.Secondary, 32).Bind(h, "MoreGames");
        h.Pause_Panel = pause;
        // Desktop settings, opened from the pause panel and drawn over it.
        Settings.SettingsScreen.Build(canvas).AddOpenButton(pc, V(1, 0), V(-30, 30), V(240, 80), 30);

        // Quit confirmation.
        var quit = Dialog(canvas, "Quit_Panel", "QUIT THE GAME?", V(800, 400));
        var qc = quit.Find("Card")!;
        UiKit.Button(qc, "Quit", "NO", V(0.5f, 1), V(-160, -50), V(260, 100), Palette.Secondary).Bind(h, "Quit").GameObject.AddComponent<UiFocusFirst>();
        UiKit.Button(qc, "Quit_Yes", "YES", V(0.5f, 1), V(160, -50), V(260, 100), Palette.Bad).Bind(h, "Quit_Yes");
        h.Quit_Panel = quit;

        // Covers, topmost: each takes every input while it is up.
        var advert = UiKit.Panel(canvas, "loading_advert_panel", Color.Hex("#0B1622F2"));
        advert.AddComponent<UiInputCover>();
        UiKit.Label(advert, "Text", "Loading...", V(0.5f), V(0, 0), V(800, 100), 60);
        advert.SetActive(false);
        h.loading_advert_panel = advert;

        var loading = UiKit.Panel(canvas, "LoadingPanel", Color.Hex("#0E2233"));
        loading.AddComponent<UiInputCover>();
        UiKit.Label(loading, "Title", "SKY FERRY RUN", V(0.5f, 0.42f), V(0, 0), V(1200, 140), 110, Palette.Primary).Bold = true;
        UiKit.Label(loading, "Text", "Loading...", V(0.5f, 0.6f), V(0, 0), V(800, 80), 48, Palette.TextMuted);
        loading.SetActive(false);
        h.LoadingPanel = loading;

        var black = UiKit.Panel(canvas, "blackScreen", Color.Black);
        black.AddComponent<UiInputCover>();
        black.SetActive(false);
        h.blackScreen = black;
    }
}
