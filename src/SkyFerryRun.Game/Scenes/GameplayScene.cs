using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Audio;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Scenery;
using SkyFerryRun.Game.Scenes.LevelUi;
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

        var h = BuildUi(scene, walker);
        h.World = new LevelWorldView
        {
            CarTemplates = templates,
            ModeStarts = modeStarts,
            CarSpawns = spawns,
            ImpossibleRoot = modeRoots[PlayMode.Impossible],
            ParkingRoot = modeRoots[PlayMode.Parking],
            StuntRoot = modeRoots[PlayMode.Stunts],
            CarCamera = mainCamera,
            GarageCamera = garageCam,
            Garage = garage,
            WarningLoop = h.CanvasObj,
            Click = GameAudio.Click,
            Beep = GameAudio.Beep,
            Shutter = GameAudio.Shutter,
            Win = GameAudio.Win,
            Fail = GameAudio.Fail,
        };
        h.Respawn_Objects = freeDriveRespawns;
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
            zone.Layer = Layers.Trigger;
            Collider.Box(zone, new Vector3(ShowroomPitch - 2f, 2.4f, 3f), trigger: true);
            GameplayWorld.Visual(g, "ZoneMark", new Vector3(x, 0.01f, 0.5f), new Vector3(ShowroomPitch - 2f, 0.02f, 3f), zoneMat, 10);
        }

        // The walking character, started beside the first car's zone.
        var w = g.CreateChild("Walker", new Vector3(-(templates.Length - 1) / 2f * ShowroomPitch - 1.5f, 0.9f, -4));
        w.Layer = Layers.Character;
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

    /// <summary>
    /// The level screen: the controller on the canvas and each part's UI from its own builder, in
    /// drawing order (HUD, garage, hints, water, fuel, outcome, pause and quit, covers on top).
    /// </summary>
    private static canvas_handler BuildUi(Scene scene, GarageWalker walker)
    {
        var canvas = UiKit.Canvas(scene, "Canvas", 10);
        canvas.AddComponent<AudioSource>();
        var h = canvas.AddComponent<canvas_handler>();
        var canvasObj = new GameObject(nameof(h.CanvasObj), canvas);
        var warn = canvasObj.AddComponent<AudioSource>();
        warn.Clip = GameAudio.WarningLoop;
        warn.Loop = true;

        h.Hud = HudBuilder.Build(canvas, h);
        h.Garage = GarageUiBuilder.Build(canvas, h, walker);
        var hints = PausePanelBuilder.BuildHints(canvas, h);
        h.WaterPanel = WaterPanelBuilder.Build(canvas, h);
        h.FuelPanel = FuelPanelBuilder.Build(canvas, h);
        h.OutcomePanels = OutcomePanelBuilder.Build(canvas, h);
        h.PausePanels = PausePanelBuilder.Build(canvas, h, h.Hud.Controls!, hints);
        h.Covers = CoverBuilder.Build(canvas, h);
        // Records, ghost, splits, speedometer, track map and replays around the level's own flow.
        canvas.AddComponent<Replays.RunTracker>();
        canvas.AddComponent<Settings.LevelBindings>();
        Replays.ReplayViewer.AddTo(canvas, h);
        h.CanvasObj = canvasObj;
        return h;
    }
}
