using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ads;
using SkyFerryRun.Game.Audio;
using SkyFerryRun.Game.Menu;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Platform.Ads;

namespace SkyFerryRun.Game.Scenes;

/// <summary>
/// Builds the menu scene (build index 0): a car on a turntable behind the UI, the start panel,
/// main menu, mode selection with the three level-selection screens, quit, unlock, video-unlock,
/// loading and advert panels, the ad consent screen, the ad test panel and the long-lived ad manager.
/// </summary>
/// <remarks>
/// Containers for cross-promotion banner slots are left empty under the names
/// <see cref="MainPromoSlots"/>, <see cref="SelectionPromoSlots"/> and <see cref="QuitPromoSlots"/>.
/// </remarks>
public static class MenuScene
{
    public const string MainPromoSlots = "MainMenu_PromoSlots";
    public const string SelectionPromoSlots = "Selection_PromoSlots";
    public const string QuitPromoSlots = "Quit_PromoSlots";

    public const int LevelsPerMode = 30;

    private static readonly Color StuntColor = Color.Hex("#FF7A1A");
    private static readonly Color ImpossibleColor = Color.Hex("#1FA3E0");
    private static readonly Color ParkingColor = Color.Hex("#2FBF6A");
    private static readonly Color FreeDriveColor = Color.Hex("#D9822B");
    private static readonly Color QuickPlayColor = Color.Hex("#8A4FD6");

    public static void Build(Scene scene)
    {
        BuildBackdrop(scene);

        var managerGo = scene.CreateRoot("AdmobManager");
        var music = managerGo.AddComponent<AudioSource>();
        music.Clip = GameAudio.Music;
        music.Loop = true;
        music.Volume = 0.7f;
        music.IsMusic = true; // follows the music volume of the desktop settings
        music.Enabled = false;
        managerGo.AddComponent<AdmobManager>();

        var menuGo = scene.CreateRoot("MainMenu_handler");
        menuGo.AddComponent<AudioSource>();
        var menu = menuGo.AddComponent<MainMenu_handler>();
        menu.button_sound = GameAudio.Click;

        var canvas = UiKit.Canvas(scene, "Canvas");
        BuildMainMenu(canvas, menu);
        BuildSelection(canvas, menu);
        BuildUnlockPanel(canvas, menu);
        BuildQuit(canvas, menu);
        BuildRewardPanel(canvas, menu);
        BuildAdvertPanel(canvas, menu);
        BuildLoadingPanel(canvas, menu);
        BuildStartPanel(canvas, menu);
        // Desktop settings over everything else on the canvas, opened from the main menu.
        var settings = Settings.SettingsScreen.Build(canvas);
        settings.AddOpenButton(canvas.FindDeep("MainMenu_Panel")!, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(300, 100));

        BuildConsent(scene);
        BuildAdTestPanel(scene);
        Promo.PromoSlots.Build(scene, canvas.FindDeep(MainPromoSlots), canvas.FindDeep(SelectionPromoSlots), canvas.FindDeep(QuitPromoSlots));
    }

    // ---- 3D backdrop -------------------------------------------------------------------------------

    private static void BuildBackdrop(Scene scene)
    {
        var env = scene.Environment;
        env.Sky = true;
        env.SkyTop = Color.Hex("#1C3F7A");
        env.SkyHorizon = Color.Hex("#F2A65A");
        env.SkyBottom = Color.Hex("#3A4A5A");
        env.AmbientColor = Color.Hex("#6A6A80");
        env.Fog = true;
        env.FogColor = Color.Hex("#D89A6A");
        env.FogStart = 40;
        env.FogEnd = 220;

        var cam = scene.CreateRoot("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42;
        camera.Background = Color.Hex("#1C2A44");
        // The car sits right of centre, clear of the menu column on the left.
        cam.Transform.LocalPosition = new Vector3(2.9f, 3.0f, 11.5f);
        var lookAt = new Vector3(2.1f, 1.0f, 0);
        cam.Transform.LookAt(lookAt);
        cam.AddComponent<CameraDrift>().LookAt = lookAt;

        var sun = scene.CreateRoot("Directional Light");
        var light = sun.AddComponent<Light>();
        light.Color = Color.Hex("#FFE2B8");
        light.Intensity = 1.1f;
        sun.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(40, 150, 0));

        var stage = scene.CreateRoot("MenuBackdrop");
        MenuArt.Part(stage, "Ground", MeshFactory.Plane(400, 400, 4), new Material(Color.Hex("#3E5A3A")) { Name = "menu-ground" }, Vector3.Zero);
        MenuArt.Part(stage, "Water", MeshFactory.Plane(400, 140, 8), new Material(Color.Hex("#2A6F9E").WithAlpha(0.9f), MaterialKind.Water) { Name = "menu-water" }, new Vector3(0, 0.02f, -90));
        MenuArt.Part(stage, "Plaza", MeshFactory.Cylinder(9, 0.1f, 48), new Material(Color.Hex("#5A5E66")) { Name = "menu-plaza" }, new Vector3(0, 0.05f, 0));
        MenuArt.Part(stage, "TurntableRing", MeshFactory.Cylinder(4.6f, 0.22f, 48), new Material(Color.Hex("#FF8A1F")) { Emission = Color.Hex("#5A2A00"), Name = "menu-ring" }, new Vector3(0, 0.12f, 0));
        var table = MenuArt.Part(stage, "Turntable", MeshFactory.Cylinder(4.3f, 0.3f, 48), new Material(Color.Hex("#2A2E36")) { Specular = 0.5f, Name = "menu-turntable" }, new Vector3(0, 0.2f, 0));
        table.AddComponent<Turntable>();
        // The grand tourer of the garage, shown by its meshes alone (no body, no physics).
        var car = table.CreateChild("MenuCar", new Vector3(0, 0.15f, 0));
        CopyVisuals(SkyFerryRun.Vehicles.CarCatalog.Build(MenuCarIndex), car);

        // Stunt ramps, a loop of barriers and a bridge towards the sea, fading into the fog.
        var ramp = new Material(Color.Hex("#E2562B")) { Name = "menu-ramp" };
        var white = new Material(Color.Hex("#F2F2F2")) { Name = "menu-white" };
        var concrete = new Material(Color.Hex("#8C8F96")) { Name = "menu-concrete" };
        for (int i = 0; i < 3; i++)
        {
            var r = MenuArt.Part(stage, "Ramp", MeshFactory.Box(new Vector3(4, 0.4f, 9)), i % 2 == 0 ? ramp : white, new Vector3(-16 + i * 16, 1.4f, -26 - i * 6));
            r.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(-16, 12 - i * 12, 0));
        }
        for (int i = 0; i < 14; i++)
        {
            var a = i / 14f * MathF.Tau;
            var p = new Vector3(MathF.Cos(a) * 12, 0.4f, MathF.Sin(a) * 12);
            var b = MenuArt.Part(stage, "Barrier", MeshFactory.Box(new Vector3(2.2f, 0.8f, 0.4f)), i % 2 == 0 ? ramp : white, p);
            b.Transform.LookAt(new Vector3(0, 0.4f, 0));
        }
        var deck = MenuArt.Part(stage, "Bridge", MeshFactory.Box(new Vector3(6, 0.6f, 120)), concrete, new Vector3(18, 6, -80));
        deck.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, -8, 0));
        for (int i = 0; i < 5; i++)
            MenuArt.Part(stage, "Pillar", MeshFactory.Box(new Vector3(1.4f, 12, 1.4f)), concrete, new Vector3(18 + 3.3f - i * 3.3f * 0.45f, 0, -30 - i * 24));
        var rnd = new System.Random(11);
        var trunk = new Material(Color.Hex("#5A3A22")) { Name = "menu-trunk" };
        var leaves = new Material(Color.Hex("#2E6B34")) { Name = "menu-leaves" };
        for (int i = 0; i < 26; i++)
        {
            var a = (float)rnd.NextDouble() * MathF.PI + MathF.PI * 0.05f;
            var d = 24 + (float)rnd.NextDouble() * 40;
            var p = new Vector3(MathF.Cos(a) * d, 0, -MathF.Sin(a) * d * 0.6f - 16);
            var h = 2.2f + (float)rnd.NextDouble() * 2f;
            MenuArt.Part(stage, "Trunk", MeshFactory.Cylinder(0.25f, h, 8), trunk, p + new Vector3(0, h / 2, 0));
            MenuArt.Part(stage, "Leaves", MeshFactory.Sphere(1.1f + (float)rnd.NextDouble() * 0.7f, 8, 12), leaves, p + new Vector3(0, h + 0.8f, 0));
        }
        var light2 = stage.CreateChild("Spotlight", new Vector3(0, 6, 3));
        var spot = light2.AddComponent<Light>();
        spot.Kind = LightKind.Point;
        spot.Color = Color.Hex("#FFD9A8");
        spot.Range = 14;
        spot.Intensity = 1.2f;
    }

    /// <summary>The car on the turntable: the garage's grand tourer.</summary>
    public const int MenuCarIndex = 9;

    /// <summary>Copies the drawn parts of a template (meshes, materials, placement) under <paramref name="target"/>.</summary>
    private static void CopyVisuals(GameObject source, GameObject target)
    {
        foreach (var child in source.Children)
        {
            var copy = target.CreateChild(child.Name, child.Transform.LocalPosition);
            copy.Transform.LocalRotation = child.Transform.LocalRotation;
            copy.Transform.LocalScale = child.Transform.LocalScale;
            if (child.GetComponent<MeshRenderer>() is { } src)
            {
                var mr = copy.AddComponent<MeshRenderer>();
                mr.Mesh = src.Mesh;
                mr.Material = src.Material;
                mr.Tint = src.Tint;
            }
            CopyVisuals(child, copy);
        }
    }

    // ---- main menu ---------------------------------------------------------------------------------

    private static void BuildMainMenu(GameObject canvas, MainMenu_handler menu)
    {
        var panel = UiKit.Fill(canvas, "MainMenu_Panel");
        panel.SetActive(false);
        menu.MainMenu_Panel = panel;

        // A soft shade on the left keeps the text readable over the 3D scene.
        var shade = UiKit.Element(panel, "Shade", new Vector2(0, 0), Vector2.Zero, new Vector2(980, 0));
        var sr = shade.GetComponent<UiRect>()!;
        sr.AnchorMin = new Vector2(0, 0);
        sr.AnchorMax = new Vector2(0, 1);
        sr.Size = new Vector2(980, 0);
        var shadeImg = shade.AddComponent<UiImage>();
        shadeImg.Texture = MenuArt.SideShade;
        shadeImg.RaycastTarget = false;

        Logo(panel, new Vector2(90, 120), 1f);

        var play = UiKit.Button(panel, "selectScene", "PLAY", new Vector2(0, 0), new Vector2(100, 500), new Vector2(620, 170), Palette.Primary, 84);
        play.Bind(menu, nameof(MainMenu_handler.selectScene));
        play.GameObject.AddComponent<Pulse>();
        play.GameObject.AddComponent<UiFocusFirst>();

        var row = new Vector2(100, 720);
        var sound = UiKit.Button(panel, "Sound_set", "", new Vector2(0, 0), row, new Vector2(290, 110), Palette.Secondary);
        sound.Bind(menu, nameof(MainMenu_handler.Sound_set));
        UiKit.Label(sound.GameObject, "Caption", "SOUND: OFF", new Vector2(0.5f), Vector2.Zero, new Vector2(280, 100), 40, Palette.TextMuted).Bold = true;
        var on = UiKit.Fill(sound.GameObject, "SoundOff");
        var onImg = on.AddComponent<UiImage>();
        onImg.Color = Palette.Secondary;
        onImg.CornerRadius = 26;
        UiKit.Label(on, "Caption", "SOUND: ON", new Vector2(0.5f), Vector2.Zero, new Vector2(280, 100), 40).Bold = true;
        menu.SoundOff = on;

        UiKit.Button(panel, "Rate_us", "RATE US", new Vector2(0, 0), row + new Vector2(330, 0), new Vector2(290, 110), Palette.Gold * new Color(0.9f, 0.75f, 0.2f), 40)
            .Bind(menu, nameof(MainMenu_handler.Rate_us));
        UiKit.Button(panel, "More_Games", "MORE GAMES", new Vector2(0, 0), row + new Vector2(0, 150), new Vector2(290, 110), Palette.Good * new Color(0.75f, 0.9f, 0.8f), 40)
            .Bind(menu, nameof(MainMenu_handler.More_Games));
        UiKit.Button(panel, "Quit", "QUIT", new Vector2(0, 0), row + new Vector2(330, 150), new Vector2(290, 110), Palette.Bad * new Color(0.85f, 0.85f, 0.85f), 40)
            .Bind(menu, nameof(MainMenu_handler.Quit));

        UiKit.Label(panel, "Version", "v1.0", new Vector2(1, 1), new Vector2(-30, -20), new Vector2(200, 40), 30, Palette.TextMuted, TextAlign.BottomRight);
        // The ad test panel is a tool for checking the ads; only a run with the SDK's test identifiers mentions it.
        var hint = UiKit.Label(panel, "AdTestHint", "press F9 for the ad test panel", new Vector2(1, 1), new Vector2(-30, -62), new Vector2(800, 40), 30, Palette.TextMuted, TextAlign.BottomRight);
        hint.GameObject.AddComponent<ShownWithTestAds>();

        UiKit.Element(panel, MainPromoSlots, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(420, 720));
    }

    /// <summary>The game's name set in two lines with a shadowed, outlined look.</summary>
    private static void Logo(GameObject parent, Vector2 topLeft, float scale)
    {
        var logo = UiKit.Element(parent, "Logo", new Vector2(0, 0), topLeft, new Vector2(900, 330) * scale);
        UiKit.Label(logo, "LogoSky", "SKY FERRY", new Vector2(0, 0), new Vector2(6, 6) * scale, new Vector2(900, 150) * scale, 150 * scale, Color.Hex("#7A2E00"), TextAlign.Left).Bold = true;
        var a = UiKit.Label(logo, "LogoSkyFront", "SKY FERRY", new Vector2(0, 0), Vector2.Zero, new Vector2(900, 150) * scale, 150 * scale, Palette.Gold, TextAlign.Left);
        a.Bold = true;
        UiKit.Label(logo, "LogoRunBack", "RUN", new Vector2(0, 0), new Vector2(6, 156) * scale, new Vector2(900, 150) * scale, 150 * scale, Color.Hex("#00264D"), TextAlign.Left).Bold = true;
        var b = UiKit.Label(logo, "LogoRun", "RUN", new Vector2(0, 0), new Vector2(0, 150) * scale, new Vector2(900, 150) * scale, 150 * scale, Palette.PanelEdge, TextAlign.Left);
        b.Bold = true;
        UiKit.Label(logo, "Tagline", "STUNTS  -  IMPOSSIBLE TRACKS  -  PARKING", new Vector2(0, 0), new Vector2(4, 300) * scale, new Vector2(900, 44) * scale, 34 * scale, Palette.Text, TextAlign.Left);
    }

    // ---- mode selection and level screens -------------------------------------------------------------

    private static void BuildSelection(GameObject canvas, MainMenu_handler menu)
    {
        var panel = UiKit.Panel(canvas, "selectionPanel", Color.Hex("#06101ACC"));
        panel.SetActive(false);
        menu.selectionPanel = panel;

        var header = UiKit.Element(panel, "modeSelectText", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1920, 130));
        var hr = header.GetComponent<UiRect>()!;
        hr.AnchorMin = new Vector2(0, 0);
        hr.AnchorMax = new Vector2(1, 0);
        hr.Size = new Vector2(0, 130);
        UiKit.Label(header, "Caption", "SELECT MODE", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 120), 90, Palette.Gold).Bold = true;
        UiKit.Button(header, "BackToMain", "BACK", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(240, 100), Palette.Secondary, 44)
            .Bind(menu, nameof(MainMenu_handler.BackToMain));
        menu.modeSelectText = header;
        var clearance = panel.AddComponent<BannerClearance>();

        // The scrolling row of mode cards: it fits a wide window and scrolls in a narrower one.
        var view = UiKit.Element(panel, "scrolPanel", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(0, 560));
        var vr = view.GetComponent<UiRect>()!;
        vr.AnchorMin = new Vector2(0, 0.5f);
        vr.AnchorMax = new Vector2(1, 0.5f);
        vr.Pivot = new Vector2(0.5f, 0.5f);
        vr.Size = new Vector2(-80, 560);
        var scroll = view.AddComponent<UiScrollView>();
        var viewImg = view.AddComponent<UiImage>();
        viewImg.Color = Color.Clear;
        var content = UiKit.Element(view, "Content", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(5 * 340 + 4 * 30, 540));
        scroll.Content = content.GetComponent<UiRect>();
        scroll.Horizontal = true;
        menu.scrolPanel = view;

        // The first card, not the BACK button in the corner, is where the keyboard and gamepad focus starts.
        ModeCard(content, 0, "Levels", "STUNT LEVELS", "30 levels of ramps, jumps and loops", MenuArt.StuntIcon, StuntColor, menu, nameof(MainMenu_handler.Levels))
            .GameObject.AddComponent<UiFocusFirst>();
        ModeCard(content, 1, "Impossible", "IMPOSSIBLE TRACKS", "Narrow tracks high over the water", MenuArt.ImpossibleIcon, ImpossibleColor, menu, nameof(MainMenu_handler.Impossible));
        ModeCard(content, 2, "Parking", "PARKING", "Park in the bay before time runs out", MenuArt.ParkingIcon, ParkingColor, menu, nameof(MainMenu_handler.Parking));
        ModeCard(content, 3, "FreeDrive", "FREE DRIVE", "Drive anywhere - watch your fuel", MenuArt.FreeDriveIcon, FreeDriveColor, menu, nameof(MainMenu_handler.OnClick_FreeDrive));
        var quick = ModeCard(content, 4, "QuickPlay", "QUICK PLAY", "Stunt level 1, no fuel", MenuArt.QuickPlayIcon, QuickPlayColor, menu, nameof(MainMenu_handler.OnClick_QuickPlay));
        quick.GameObject.AddComponent<QuickPlayCaption>().Label = quick.GameObject.Find("Subtitle")!.GetComponent<UiLabel>();

        UiKit.Element(panel, SelectionPromoSlots, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1400, 150));

        menu.levelsOff = ModeHeader(panel, "levelsOff", "STUNT LEVELS", StuntColor);
        menu.impossibleOffs = ModeHeader(panel, "impossibleOffs", "IMPOSSIBLE TRACKS", ImpossibleColor);
        menu.parkingOff = ModeHeader(panel, "parkingOff", "PARKING", ParkingColor);
        var cleared = new List<UiRect> { header.GetComponent<UiRect>()!, menu.levelsOff.GetComponent<UiRect>()!, menu.impossibleOffs.GetComponent<UiRect>()!, menu.parkingOff.GetComponent<UiRect>()! };

        menu.levelsPanel = LevelScreen<LevelselectionNew>(panel, "levelsPanel", "Goto_Level_X", StuntColor, menu, nameof(MainMenu_handler.Stunt_video_unlock));
        menu.ImpossibleSelection = LevelScreen<Impossibleselection>(panel, "ImpossibleSelection", "Goto_Level_X_new", ImpossibleColor, menu, nameof(MainMenu_handler.Impossible_video_unlock));
        menu.parkingPanel = LevelScreen<ParkingLevelselection>(panel, "parkingPanel", "Goto_Level_X_new", ParkingColor, menu, null);
        foreach (var screen in new[] { menu.levelsPanel, menu.ImpossibleSelection, menu.parkingPanel })
            cleared.Add(screen.Find("BackToMain")!.GetComponent<UiRect>()!);
        clearance.Targets = cleared.ToArray();
        panel.AddComponent<Records.LevelRecordBadges>();
    }

    private static UiButton ModeCard(GameObject content, int index, string name, string title, string subtitle, Texture2D icon, Color color, MainMenu_handler menu, string operation)
    {
        var b = UiKit.Button(content, name, "", new Vector2(0, 0.5f), new Vector2(index * 370, 0), new Vector2(340, 520), color);
        b.Bind(menu, operation);
        var img = b.GetComponent<UiImage>()!;
        img.CornerRadius = 30;
        img.Outline = 5;
        img.OutlineColor = new Color(1, 1, 1, 0.6f);
        var shine = UiKit.Element(b.GameObject, "Shine", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(316, 250));
        var shineImg = shine.AddComponent<UiImage>();
        shineImg.Color = new Color(1, 1, 1, 0.14f);
        shineImg.CornerRadius = 24;
        var pic = UiKit.Element(b.GameObject, "Icon", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(230, 230));
        pic.AddComponent<UiImage>().Texture = icon;
        UiKit.Label(b.GameObject, "Title", title, new Vector2(0.5f, 0), new Vector2(0, 280), new Vector2(320, 80), title.Length > 12 ? 36 : 46).Bold = true;
        UiKit.Label(b.GameObject, "Subtitle", subtitle, new Vector2(0.5f, 0), new Vector2(0, 350), new Vector2(310, 80), 30, new Color(1, 1, 1, 0.85f));
        var pill = UiKit.Element(b.GameObject, "PlayPill", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(220, 64));
        var pillImg = pill.AddComponent<UiImage>();
        pillImg.Color = new Color(0, 0, 0, 0.3f);
        pillImg.CornerRadius = 32;
        UiKit.Label(pill, "Caption", "PLAY", new Vector2(0.5f), Vector2.Zero, new Vector2(220, 64), 34).Bold = true;
        return b;
    }

    private static GameObject ModeHeader(GameObject panel, string name, string title, Color color)
    {
        var go = UiKit.Element(panel, name, new Vector2(0.5f, 0), new Vector2(0, 45), new Vector2(860, 120));
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = 60;
        img.Outline = 4;
        img.OutlineColor = new Color(1, 1, 1, 0.7f);
        UiKit.Label(go, "Caption", title, new Vector2(0.5f), Vector2.Zero, new Vector2(840, 110), 72).Bold = true;
        go.SetActive(false);
        return go;
    }

    private static GameObject LevelScreen<T>(GameObject selectionPanel, string name, string choose, Color color, MainMenu_handler menu, string? videoUnlock)
        where T : LevelSelectionScreen, new()
    {
        var screen = UiKit.Fill(selectionPanel, name);
        screen.SetActive(false);
        var comp = screen.AddComponent<T>();
        comp.selection = selectionPanel;
        comp.m_h = menu;

        UiKit.Button(screen, "BackToMain", "BACK", new Vector2(0, 0), new Vector2(50, 50), new Vector2(240, 100), Palette.Secondary, 44)
            .Bind(menu, nameof(MainMenu_handler.BackToMain));

        const int cols = 10, size = 148, gap = 26;
        var gridSize = new Vector2(cols * size + (cols - 1) * gap, 3 * size + 2 * gap);
        var grid = UiKit.Element(screen, "LevelGrid", new Vector2(0.5f, 0.5f), new Vector2(0, -10), gridSize);
        // Narrow windows shrink the grid; the buttons are anchored in proportion, so they shrink with it.
        grid.AddComponent<FitToCanvasWidth>().DesignSize = gridSize;
        var locks = new GameObject?[LevelsPerMode];
        var buttons = new UiButton?[LevelsPerMode];
        for (int i = 0; i < LevelsPerMode; i++)
        {
            int level = i + 1;
            var pos = new Vector2(i % cols * (size + gap), i / cols * (size + gap));
            var b = UiKit.Button(grid, $"{choose} {level}", "", new Vector2(0, 0), Vector2.Zero, Vector2.Zero, color);
            var rect = b.GetComponent<UiRect>()!;
            rect.AnchorMin = pos / gridSize;
            rect.AnchorMax = (pos + new Vector2(size)) / gridSize;
            rect.Pivot = new Vector2(0.5f);
            b.Bind(comp, choose, level);
            b.Interactable = false;
            b.GetComponent<UiImage>()!.CornerRadius = 28;
            UiKit.Label(b.GameObject, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f), new Vector2(0, -8), new Vector2(size, 100), 68).Bold = true;
            UiKit.Label(b.GameObject, "Caption", "LEVEL", new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(size, 36), 30, new Color(1, 1, 1, 0.85f)).Bold = true;
            locks[i] = LockOverlay(b.GameObject, i == 0 ? "Locks" : $"Locks #{level}", menu);
            // Level 1 is always open: the keyboard and gamepad focus starts there.
            if (i == 0) b.GameObject.AddComponent<UiFocusFirst>();
            buttons[i] = b;
        }
        comp.Locks = locks;
        comp.ButtonsAll = buttons;

        // The buttons sit between the grid and the selection panel's promotion strip at the bottom.
        UiKit.Button(screen, "UnlockPanel", "HOW TO UNLOCK?", new Vector2(0.5f, 1), new Vector2(videoUnlock is null ? 0 : -300, -190), new Vector2(520, 84), Palette.Secondary, 34)
            .Bind(menu, nameof(MainMenu_handler.UnlockPanel));
        if (videoUnlock is not null)
            UiKit.Button(screen, videoUnlock, "UNLOCK ALL: WATCH VIDEO", new Vector2(0.5f, 1), new Vector2(300, -190), new Vector2(560, 84), Palette.Gold * new Color(0.95f, 0.7f, 0.15f), 32)
                .Bind(menu, videoUnlock);
        return screen;
    }

    /// <summary>
    /// A dark cover with a padlock over a level button. The cover is a button of its own: a click,
    /// Enter or A on a locked level shows how to unlock it (the level button under it stays locked).
    /// </summary>
    private static GameObject LockOverlay(GameObject button, string name, MainMenu_handler menu)
    {
        var cover = UiKit.Fill(button, name);
        var img = cover.AddComponent<UiImage>();
        img.Color = Color.Hex("#1A2430");
        img.CornerRadius = 28;
        img.Outline = 3;
        img.OutlineColor = new Color(1, 1, 1, 0.25f);
        var press = cover.AddComponent<UiButton>();
        press.TargetGraphic = img;
        press.Bind(menu, nameof(MainMenu_handler.UnlockPanel));
        var shackle = UiKit.Element(cover, "Shackle", new Vector2(0.5f), new Vector2(0, -18), new Vector2(54, 60));
        var sImg = shackle.AddComponent<UiImage>();
        sImg.Color = Color.Hex("#C9CED6");
        sImg.CornerRadius = 27;
        var inner = UiKit.Element(shackle, "ShackleHole", new Vector2(0.5f), new Vector2(0, 4), new Vector2(32, 44));
        var iImg = inner.AddComponent<UiImage>();
        iImg.Color = img.Color;
        iImg.CornerRadius = 16;
        var body = UiKit.Element(cover, "Padlock", new Vector2(0.5f), new Vector2(0, 14), new Vector2(76, 58));
        var bImg = body.AddComponent<UiImage>();
        bImg.Color = Palette.Gold;
        bImg.CornerRadius = 10;
        var hole = UiKit.Element(body, "Keyhole", new Vector2(0.5f), new Vector2(0, -2), new Vector2(14, 24));
        var hImg = hole.AddComponent<UiImage>();
        hImg.Color = Color.Hex("#6B4A00");
        hImg.CornerRadius = 7;
        return cover;
    }

    // ---- dialogs and loading ---------------------------------------------------------------------------

    private static GameObject Dialog(GameObject canvas, string name, string title, string text, Vector2 size)
    {
        var panel = UiKit.Panel(canvas, name, Color.Hex("#000000B3"));
        panel.SetActive(false);
        var card = UiKit.Card(panel, "Card", size);
        UiKit.Label(card, "Title", title, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(size.X - 80, 100), 72, Palette.Gold).Bold = true;
        UiKit.Label(card, "Message", text, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(size.X - 100, 140), 38, Palette.Text);
        return panel;
    }

    private static void BuildQuit(GameObject canvas, MainMenu_handler menu)
    {
        var panel = Dialog(canvas, "Quit_panel", "QUIT GAME?", "Are you sure you want to leave?", new Vector2(960, 520));
        var card = panel.Find("Card")!;
        UiKit.Button(card, "Quit_Yes", "YES", new Vector2(0.5f, 1), new Vector2(-200, -60), new Vector2(320, 120), Palette.Bad, 52)
            .Bind(menu, nameof(MainMenu_handler.Quit_Yes));
        UiKit.Button(card, "Quit", "NO", new Vector2(0.5f, 1), new Vector2(200, -60), new Vector2(320, 120), Palette.Good, 52)
            .Bind(menu, nameof(MainMenu_handler.Quit)).GameObject.AddComponent<UiFocusFirst>();
        UiKit.Element(panel, QuitPromoSlots, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1400, 180));
        menu.Quit_panel = panel;
    }

    private static void BuildRewardPanel(GameObject canvas, MainMenu_handler menu)
    {
        var panel = Dialog(canvas, "RewardPanel", "UNLOCK WITH A VIDEO",
            "Watching a video unlocks a whole level pack.\nNo videos are available right now - finish levels to open new ones.", new Vector2(1200, 560));
        var card = panel.Find("Card")!;
        UiKit.Button(card, "Rate_game_to_unlock_bike", "RATE THE GAME", new Vector2(0.5f, 1), new Vector2(-220, -60), new Vector2(400, 120), Palette.Gold * new Color(0.9f, 0.75f, 0.2f), 40)
            .Bind(menu, nameof(MainMenu_handler.Rate_game_to_unlock_bike));
        UiKit.Button(card, "BACKS", "OK", new Vector2(0.5f, 1), new Vector2(220, -60), new Vector2(400, 120), Palette.Primary, 52)
            .Bind(menu, nameof(MainMenu_handler.BACKS));
        panel.AddComponent<UiBackLayer>().Closes(menu, nameof(MainMenu_handler.BACKS));
        menu.RewardPanel = panel;
    }

    private static void BuildUnlockPanel(GameObject canvas, MainMenu_handler menu)
    {
        // Between the level screens' header and their grid, so it hides neither, also when a banner
        // at the top has moved the header down.
        var toast = UiKit.Element(canvas, "unlockPanel", new Vector2(0.5f, 0), new Vector2(0, 217), new Vector2(1100, 60));
        var toastImg = toast.AddComponent<UiImage>();
        toastImg.Color = Palette.PanelBack;
        toastImg.CornerRadius = 28;
        toastImg.Outline = 4;
        toastImg.OutlineColor = Palette.PanelEdge;
        UiKit.Label(toast, "Message", "Finish a level to unlock the next one!", new Vector2(0.5f), Vector2.Zero, new Vector2(1060, 56), 38, Palette.Gold).Bold = true;
        toast.SetActive(false);
        menu.unlockPanel = toast;
    }

    private static void BuildAdvertPanel(GameObject canvas, MainMenu_handler menu)
    {
        var panel = UiKit.Panel(canvas, "loading_advert_panel", Color.Hex("#050A10F2"));
        panel.SetActive(false);
        UiKit.Label(panel, "Message", "ADVERTISEMENT", new Vector2(0.5f), new Vector2(0, -60), new Vector2(1200, 120), 84, Palette.Text).Bold = true;
        UiKit.Label(panel, "Hint", "Your drive starts right after this short ad", new Vector2(0.5f), new Vector2(0, 40), new Vector2(1200, 60), 36, Palette.TextMuted);
        Dots(panel, new Vector2(0, 140));
        menu.loading_advert_panel = panel;
    }

    private static void BuildLoadingPanel(GameObject canvas, MainMenu_handler menu)
    {
        var panel = UiKit.Panel(canvas, "Laoding_panel", Color.Black);
        panel.SetActive(false);
        var art = UiKit.Fill(panel, "TitleArt");
        art.AddComponent<UiImage>().Texture = MenuArt.Title;
        var shade = UiKit.Fill(panel, "Shade");
        shade.AddComponent<UiImage>().Color = Color.Hex("#00000066");
        UiKit.Label(panel, "Message", "LOADING", new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(1000, 110), 80, Palette.Text).Bold = true;
        var bar = Bar(panel, new Vector2(0, -120));
        panel.AddComponent<LoadProgressBar>().Bar = bar;
        UiKit.Label(panel, "Tip", "Tip: land on all four wheels to keep your speed", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1400, 50), 32, Palette.TextMuted);
        menu.Laoding_panel = panel;
    }

    private static void BuildStartPanel(GameObject canvas, MainMenu_handler menu)
    {
        var panel = UiKit.Panel(canvas, "startpanel", Color.Black);
        var art = UiKit.Fill(panel, "TitleArt");
        art.AddComponent<UiImage>().Texture = MenuArt.Title;
        Logo(panel, new Vector2(560, 60), 1.1f);
        var bar = Bar(panel, new Vector2(0, -110));
        panel.AddComponent<TimedFill>().Bar = bar;
        UiKit.Label(panel, "Message", "GETTING THE CARS READY...", new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(1200, 60), 40, Palette.Text).Bold = true;
        menu.startpanel = panel;
    }

    /// <summary>A rounded progress bar near the bottom of the screen; returns the fill image.</summary>
    private static UiImage Bar(GameObject parent, Vector2 offsetFromBottom)
    {
        var track = UiKit.Element(parent, "ProgressTrack", new Vector2(0.5f, 1), offsetFromBottom, new Vector2(900, 34));
        var tImg = track.AddComponent<UiImage>();
        tImg.Color = Color.Hex("#00000099");
        tImg.CornerRadius = 17;
        tImg.Outline = 3;
        tImg.OutlineColor = new Color(1, 1, 1, 0.5f);
        var fill = UiKit.Fill(track, "ProgressFill", 5);
        var img = fill.AddComponent<UiImage>();
        img.Color = Palette.Primary;
        img.CornerRadius = 12;
        img.Fill = FillMethod.Horizontal;
        img.FillAmount = 0;
        return img;
    }

    private static void Dots(GameObject parent, Vector2 position)
    {
        var row = UiKit.Element(parent, "Dots", new Vector2(0.5f), position, new Vector2(180, 40));
        var dots = new UiImage?[3];
        for (int i = 0; i < 3; i++)
        {
            var d = UiKit.Element(row, "Dot", new Vector2(0, 0.5f), new Vector2(i * 70, 0), new Vector2(40, 40));
            var img = d.AddComponent<UiImage>();
            img.CornerRadius = 20;
            dots[i] = img;
        }
        row.AddComponent<DotsAnimation>().Dots = dots;
    }

    // ---- ad consent and ad test panel ------------------------------------------------------------------

    private static void BuildConsent(Scene scene)
    {
        var root = UiKit.Canvas(scene, "AdsPersonlize", 100);
        var consent = root.AddComponent<AdsPersonlize>();
        // The question must be answered: the back key does nothing while it is up.
        root.AddComponent<UiBackLayer>();
        consent.StorePrivacyPolicyLink = new GameSettings().PrivacyPolicyUrl;
        var dim = UiKit.Panel(root, "Dim", Color.Hex("#000000CC"));
        var card = UiKit.Card(dim, "Card", new Vector2(1300, 900));
        UiKit.Label(card, "Title", "YOUR PRIVACY", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1200, 100), 76, Palette.Gold).Bold = true;
        UiKit.Label(card, "Message", "Ads keep this game free. Choose how the ads you see are picked.\nYou can read how we handle data in our privacy policy.",
            new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1200, 120), 34, Palette.Text);

        consent.Personlisedbar = Highlight(card, "Personlisedbar", new Vector2(-300, 320));
        consent.Unpersonlisedbar = Highlight(card, "Unpersonlisedbar", new Vector2(300, 320));
        consent.Unpersonlisedbar.SetActive(false);
        UiKit.Button(card, "PersonalisedadsSet", "PERSONALISED", new Vector2(0.5f, 0), new Vector2(-300, 330), new Vector2(520, 130), Palette.Secondary, 44)
            .Bind(consent, nameof(AdsPersonlize.PersonalisedadsSet));
        UiKit.Button(card, "UnPersonalisedadsSet", "NON-PERSONALISED", new Vector2(0.5f, 0), new Vector2(300, 330), new Vector2(520, 130), Palette.Secondary, 40)
            .Bind(consent, nameof(AdsPersonlize.UnPersonalisedadsSet));

        consent.AcceptText = UiKit.Label(card, "AcceptText", "Ads will be picked to match your interests.", new Vector2(0.5f, 0), new Vector2(0, 500), new Vector2(1200, 60), 34, Palette.Good).GameObject;
        consent.DeclineText = UiKit.Label(card, "DeclineText", "Ads will not use your interests; they may be less relevant.", new Vector2(0.5f, 0), new Vector2(0, 500), new Vector2(1200, 60), 34, Palette.Gold).GameObject;
        consent.DeclineText.SetActive(false);

        var link = UiKit.Button(card, "OnClickPrivacyPolicy", "Privacy Policy", new Vector2(0.5f, 0), new Vector2(0, 590), new Vector2(420, 70), Color.Clear, 34);
        link.Bind(consent, nameof(AdsPersonlize.OnClickPrivacyPolicy));
        link.GetComponent<UiImage>()!.Outline = 0;
        link.GetComponentInChildren<UiLabel>()!.Color = Palette.PanelEdge;
        UiKit.Button(card, "Continue", "CONTINUE", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(480, 130), Palette.Primary, 54)
            .Bind(consent, nameof(AdsPersonlize.Continue)).GameObject.AddComponent<UiFocusFirst>();
    }

    /// <summary>A glowing frame placed behind a choice button to mark it selected.</summary>
    private static GameObject Highlight(GameObject card, string name, Vector2 position)
    {
        var go = UiKit.Element(card, name, new Vector2(0.5f, 0), position, new Vector2(560, 150));
        var img = go.AddComponent<UiImage>();
        img.Color = Palette.Gold;
        img.CornerRadius = 36;
        img.RaycastTarget = false;
        return go;
    }

    private static void BuildAdTestPanel(Scene scene)
    {
        var root = UiKit.Canvas(scene, "AdTestCanvas", 200);
        var toggle = root.AddComponent<AdTestPanelToggle>();
        var panel = UiKit.Panel(root, "AdTestPanel", Color.Hex("#000000D9"));
        panel.SetActive(false);
        toggle.Panel = panel;
        panel.AddComponent<UiBackLayer>().Closes(toggle, nameof(AdTestPanelToggle.HidePanel));
        var call = panel.AddComponent<AdmobTestCall>();
        call.sceneToLoad = GameScenes.GamePlay;
        var card = UiKit.Card(panel, "Card", new Vector2(1500, 860));
        UiKit.Label(card, "Title", "AD TEST PANEL", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1400, 90), 64, Palette.Gold).Bold = true;
        toggle.Status = UiKit.Label(card, "Status", "", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1440, 80), 30, Palette.TextMuted);
        var ops = new (string op, string caption)[]
        {
            (nameof(AdmobTestCall.LoadInterstitial), "LOAD INTERSTITIAL"), (nameof(AdmobTestCall.ShowInterstitial), "SHOW INTERSTITIAL"),
            (nameof(AdmobTestCall.LoadBanner), "LOAD BANNER"), (nameof(AdmobTestCall.ShowBanner), "SHOW BANNER"),
            (nameof(AdmobTestCall.HideBanner), "HIDE BANNER"), (nameof(AdmobTestCall.DestroyBanner), "DESTROY BANNER"),
            (nameof(AdmobTestCall.ShowRewardedVideo), "SHOW REWARDED VIDEO"), (nameof(AdmobTestCall.LoadRewardedBasedVideo), "LOAD REWARDED VIDEO"),
            (nameof(AdmobTestCall.SceneLoad), "LOAD SCENE"),
        };
        for (int i = 0; i < ops.Length; i++)
        {
            var pos = new Vector2((i % 3 - 1) * 470, 210 + i / 3 * 150);
            UiKit.Button(card, ops[i].op, ops[i].caption, new Vector2(0.5f, 0), pos, new Vector2(440, 120), i == ops.Length - 1 ? Palette.Primary : Palette.Secondary, 32)
                .Bind(call, ops[i].op);
        }
        UiKit.Button(card, "HidePanel", "CLOSE (F9)", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 100), Palette.Bad, 38)
            .Bind(toggle, nameof(AdTestPanelToggle.HidePanel));
    }
}
