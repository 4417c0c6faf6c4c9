/*
 * Puts together the whole menu scene in code: Build is the entry point, and the private Build
 * methods each add one part of the scene and hand back the finished objects by writing them into
 * fields of one shared MainMenu_handler. Buttons reach their actions through Bind, which takes a
 * target component and a method name, so the handler, the level screens, the consent screen and
 * the ad tools hold the behaviour while this class holds layout and wiring. Creation order
 * matters, because later siblings on a canvas cover earlier ones and some steps look up objects by
 * name that earlier steps created. The start panel is left active, while the other panels that
 * these methods place straight on the main canvas are switched off and wait to be shown.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ads;
using SkyFerryRun.Game.Audio;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Menu;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Platform.Ads;
using static SkyFerryRun.Game.Ui.UiStyle;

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
    /// <summary>
    /// The three slot names are used twice: to name the empty containers while the panels are
    /// built, and to find them again at the end of Build. Use the constants in both places, so that
    /// a changed name cannot break the lookup.
    /// </summary>
    public const string MainPromoSlots = "MainMenu_PromoSlots";
    public const string SelectionPromoSlots = "Selection_PromoSlots";
    public const string QuitPromoSlots = "Quit_PromoSlots";

    public static void Build(Scene scene)
    {
        BuildBackdrop(scene);

        var managerGo = scene.CreateRoot("AdmobManager");
        var music = managerGo.AddComponent<AudioSource>();
        music.Clip = GameAudio.Music;
        music.Loop = true;
        music.Volume = 0.7f;
        music.IsMusic = true; // follows the music volume of the desktop settings
        // The source is fully configured but left disabled, so nothing in this method starts the
        // music; whichever code switches it on finds the clip, loop and volume already set.
        music.Enabled = false;
        managerGo.AddComponent<AdmobManager>();

        // The handler has to exist before any panel, because the Build methods below take it as a
        // parameter, bind their buttons to it and store their panels in its fields.
        var menuGo = scene.CreateRoot("MainMenu_handler");
        menuGo.AddComponent<AudioSource>();
        var menu = menuGo.AddComponent<MainMenu_handler>();
        menu.button_sound = GameAudio.Click;

        // The order of these calls is also the stacking order. The unlock message comes after the
        // selection panel so that it shows over the level screens, and the start panel comes after
        // the others so that it covers them while it is active.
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
        // The lookup works only after BuildMainMenu has created the panel under this exact name;
        // the ! just quiets the compiler. Offsets in these layouts grow to the right and downwards
        // from the anchor, so (-Margin, Margin) at the top right corner moves the button inwards
        // on both axes.
        settings.AddOpenButton(canvas.FindDeep("MainMenu_Panel")!, Anchor.TopRight, new Vector2(-Space.Margin, Space.Margin), new Vector2(300, 100));

        BuildConsent(scene);
        BuildAdTestPanel(scene);
        // This comes after the main menu, selection and quit panels because it receives the
        // containers they created, looked up by name. The panels are switched off by now, so
        // FindDeep has to reach objects inside inactive parents.
        Promo.PromoSlots.Build(scene, canvas.FindDeep(MainPromoSlots), canvas.FindDeep(SelectionPromoSlots), canvas.FindDeep(QuitPromoSlots));
    }

    // ---- 3D backdrop -------------------------------------------------------------------------------

    private static void BuildBackdrop(Scene scene)
    {
        // The fog distances fit the size of the stage: the camera stands at z 11.5 and the ground
        // ends at z -200, about 211 units away and close to FogEnd, so the far edge lies deep in
        // the fog. Enlarging the ground or moving FogEnd out calls for a look at that edge.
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
        // Aiming at x 2.1 instead of the car's x 0 is what moves the car off centre. The position
        // must be set before LookAt, which works out the rotation from it, and CameraDrift gets
        // the same point so that its target agrees with the starting view.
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
        // Raised 0.02 above the ground plane, because two surfaces at the same height would
        // flicker through each other.
        MenuArt.Part(stage, "Water", MeshFactory.Plane(400, 140, 8), new Material(Color.Hex("#2A6F9E").WithAlpha(0.9f), MaterialKind.Water) { Name = "menu-water" }, new Vector3(0, 0.02f, -90));
        MenuArt.Part(stage, "Plaza", MeshFactory.Cylinder(9, 0.1f, 48), new Material(Color.Hex("#5A5E66")) { Name = "menu-plaza" }, new Vector3(0, 0.05f, 0));
        // The radius of 4.6 against the turntable's 4.3 leaves a glowing rim 0.3 wide around it.
        MenuArt.Part(stage, "TurntableRing", MeshFactory.Cylinder(4.6f, 0.22f, 48), new Material(Color.Hex("#FF8A1F")) { Emission = Color.Hex("#5A2A00"), Name = "menu-ring" }, new Vector3(0, 0.12f, 0));
        // A cylinder's origin is at its middle, so a height of 0.3 placed at y 0.2 reaches from
        // 0.05 to 0.35. The car is a child at local y 0.15, half that height, which stands it
        // exactly on the top face. Change the thickness and the car's offset together.
        var table = MenuArt.Part(stage, "Turntable", MeshFactory.Cylinder(4.3f, 0.3f, 48), new Material(Color.Hex("#2A2E36")) { Specular = 0.5f, Name = "menu-turntable" }, new Vector3(0, 0.2f, 0));
        table.AddComponent<Turntable>();
        // The grand tourer of the garage, shown by its meshes alone (no body, no physics).
        var car = table.CreateChild("MenuCar", new Vector3(0, 0.15f, 0));
        // The car hangs under the turntable object, so it turns with it. The copy starts at the
        // template's children: a renderer on the template's own root would not be carried over.
        CopyVisuals(SkyFerryRun.Vehicles.CarCatalog.Build(MenuCarIndex), car);

        // Stunt ramps, a loop of barriers and a bridge towards the sea, fading into the fog.
        var ramp = new Material(Color.Hex("#E2562B")) { Name = "menu-ramp" };
        var white = new Material(Color.Hex("#F2F2F2")) { Name = "menu-white" };
        var concrete = new Material(Color.Hex("#8C8F96")) { Name = "menu-concrete" };
        // Gives x -16, 0 and 16, z -26, -32 and -38, and yaw 12, 0 and -12 degrees: a shallow fan
        // of ramps, each tilted by 16 degrees, with the white one in the middle.
        for (int i = 0; i < 3; i++)
        {
            var r = MenuArt.Part(stage, "Ramp", MeshFactory.Box(new Vector3(4, 0.4f, 9)), i % 2 == 0 ? ramp : white, new Vector3(-16 + i * 16, 1.4f, -26 - i * 6));
            r.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(-16, 12 - i * 12, 0));
        }
        for (int i = 0; i < 14; i++)
        {
            // The division is done in float because of 14f; with two integers it would give 0 for
            // all 14 barriers. The step is about 25.7 degrees, and the radius of 12 keeps the ring
            // outside the plaza, whose radius is 9.
            var a = i / 14f * MathF.Tau;
            var p = new Vector3(MathF.Cos(a) * 12, 0.4f, MathF.Sin(a) * 12);
            var b = MenuArt.Part(stage, "Barrier", MeshFactory.Box(new Vector3(2.2f, 0.8f, 0.4f)), i % 2 == 0 ? ramp : white, p);
            // The target has the same height as the barrier, 0.4, so the box turns its long side
            // to the centre without tipping forwards or back.
            b.Transform.LookAt(new Vector3(0, 0.4f, 0));
        }
        var deck = MenuArt.Part(stage, "Bridge", MeshFactory.Box(new Vector3(6, 0.6f, 120)), concrete, new Vector3(18, 6, -80));
        deck.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, -8, 0));
        // The pillars are 12 tall and centred on y 0, so half of each is below ground and the top
        // is at 6, inside the deck, which spans 5.7 to 6.3. They run from x 21.3, z -30 to x
        // 15.36, z -126, moving 1.485 sideways for every 24 in depth.
        for (int i = 0; i < 5; i++)
            MenuArt.Part(stage, "Pillar", MeshFactory.Box(new Vector3(1.4f, 12, 1.4f)), concrete, new Vector3(18 + 3.3f - i * 3.3f * 0.45f, 0, -30 - i * 24));
        // The fixed seed gives the same trees on every build of the scene. Each tree draws four
        // numbers in a fixed order: angle, distance, trunk height and crown radius. An extra draw,
        // or a changed order, moves all the trees that follow.
        var rnd = new System.Random(11);
        var trunk = new Material(Color.Hex("#5A3A22")) { Name = "menu-trunk" };
        var leaves = new Material(Color.Hex("#2E6B34")) { Name = "menu-leaves" };
        for (int i = 0; i < 26; i++)
        {
            // The angle runs from 0.05 to 1.05 of pi, where the sine is almost always positive, so
            // the trees fall behind the car. With a distance of 24 to 64, even the small negative
            // end of the range brings z no nearer than about -10.
            var a = (float)rnd.NextDouble() * MathF.PI + MathF.PI * 0.05f;
            var d = 24 + (float)rnd.NextDouble() * 40;
            var p = new Vector3(MathF.Cos(a) * d, 0, -MathF.Sin(a) * d * 0.6f - 16);
            // The trunk is 2.2 to 4.2 tall and is lifted by half its height to stand on the
            // ground. The crown's centre is 0.8 above the trunk's top and its radius is at least
            // 1.1, so the two always overlap without a gap.
            var h = 2.2f + (float)rnd.NextDouble() * 2f;
            MenuArt.Part(stage, "Trunk", MeshFactory.Cylinder(0.25f, h, 8), trunk, p + new Vector3(0, h / 2, 0));
            MenuArt.Part(stage, "Leaves", MeshFactory.Sphere(1.1f + (float)rnd.NextDouble() * 0.7f, 8, 12), leaves, p + new Vector3(0, h + 0.8f, 0));
        }
        // Despite its name this is a point light, which shines in all directions. It belongs to
        // the stage and not to the turntable, so it stays in place while the car turns beneath it.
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
        // Walks the tree depth first and makes a copy of every child, including those without a
        // renderer, because their position, rotation and scale still place the parts below them.
        // Leaving out such an empty node would shift its whole subtree.
        foreach (var child in source.Children)
        {
            var copy = target.CreateChild(child.Name, child.Transform.LocalPosition);
            copy.Transform.LocalRotation = child.Transform.LocalRotation;
            copy.Transform.LocalScale = child.Transform.LocalScale;
            // Mesh, material and tint are assigned straight from the source, with no clone made
            // here. Nothing else is carried over, so other components and the active flag of a
            // template part have no effect on the copy.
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
        // The panel is hidden before its contents are added and is reached later through the
        // handler's field. Most of the actions below are named with nameof, so renaming a handler
        // method is caught by the compiler.
        var panel = UiKit.Fill(canvas, "MainMenu_Panel");
        panel.SetActive(false);
        menu.MainMenu_Panel = panel;

        // A soft shade on the left keeps the text readable over the 3D scene.
        UiKit.Picture(UiKit.Column(panel, "Shade", 0, 980), MenuArt.SideShade).RaycastTarget = false;

        Logo(panel, new Vector2(90, 120), 1f);

        var play = UiKit.Button(panel, "selectScene", "PLAY", Anchor.TopLeft, new Vector2(100, 500), new Vector2(620, 170), ButtonKind.Primary, Font.Hero);
        play.Bind(menu, nameof(MainMenu_handler.selectScene));
        play.GameObject.AddComponent<Pulse>();
        play.GameObject.AddComponent<UiFocusFirst>();

        // Two rows of two under PLAY: SOUND and RATE US, MORE GAMES and QUIT.
        var row = new Vector2(100, 720);
        // The step from one button to the next, right and down. Added to the first button's (100,
        // 720) it gives (430, 720), (100, 870) and (430, 870). PLAY ends at y 670, which leaves 50
        // above the first row.
        var pitch = new Vector2(330, 150);
        var sound = UiKit.Button(panel, "Sound_set", "", Anchor.TopLeft, row, Size.MenuButton, ButtonKind.Secondary);
        sound.Bind(menu, nameof(MainMenu_handler.Sound_set));
        UiKit.Heading(sound.GameObject, "Caption", "SOUND: OFF", Anchor.Center, Vector2.Zero, SoundCaption, Font.Button, Palette.TextMuted);
        // The object's name is the reverse of its caption: while SoundOff is active it covers the
        // whole button and reads SOUND: ON, and hiding it uncovers SOUND: OFF underneath. Code
        // that switches menu.SoundOff has to follow that sense. It uses the secondary colour and
        // the button corner to pass for the button itself.
        var on = UiKit.Fill(sound.GameObject, "SoundOff");
        UiKit.Paint(on, new Surface(Palette.Secondary, Corner.Button));
        UiKit.Heading(on, "Caption", "SOUND: ON", Anchor.Center, Vector2.Zero, SoundCaption, Font.Button);
        menu.SoundOff = on;

        UiKit.Button(panel, "Rate_us", "RATE US", Anchor.TopLeft, row + new Vector2(pitch.X, 0), Size.MenuButton, ButtonKind.Rate, Font.Button)
            .Bind(menu, nameof(MainMenu_handler.Rate_us));
        UiKit.Button(panel, "More_Games", "MORE GAMES", Anchor.TopLeft, row + new Vector2(0, pitch.Y), Size.MenuButton, ButtonKind.Store, Font.Button)
            .Bind(menu, nameof(MainMenu_handler.More_Games));
        UiKit.Button(panel, "Quit", "QUIT", Anchor.TopLeft, row + pitch, Size.MenuButton, ButtonKind.Leave, Font.Button)
            .Bind(menu, nameof(MainMenu_handler.Quit));

        UiKit.Label(panel, "Version", "v1.0", Anchor.BottomRight, new Vector2(-30, -20), new Vector2(200, 40), Font.Caption, Palette.TextMuted, TextAlign.BottomRight);
        // The ad test panel is a tool for checking the ads; only a run with the SDK's test identifiers mentions it.
        var hint = UiKit.Label(panel, "AdTestHint", "press F9 for the ad test panel", Anchor.BottomRight, new Vector2(-30, -62), new Vector2(800, 40), Font.Caption, Palette.TextMuted, TextAlign.BottomRight);
        hint.GameObject.AddComponent<ShownWithTestAds>();

        UiKit.Element(panel, MainPromoSlots, Anchor.Right, new Vector2(-Space.Margin, 0), new Vector2(420, 720));
    }

    /// <summary>
    /// Shared by the ON and OFF captions so that they occupy the same box and the text does not
    /// jump when the cover is switched.
    /// </summary>
    private static readonly Vector2 SoundCaption = new(280, 100);

    /// <summary>The game's name set in two lines with a shadowed, outlined look.</summary>
    private static void Logo(GameObject parent, Vector2 topLeft, float scale)
    {
        // The scale applies to everything inside the logo but not to topLeft, which is already in
        // the parent's units. At 1.1, as on the start panel, the box is 990 by 363 and RUN starts
        // 165 below SKY FERRY.
        var logo = UiKit.Element(parent, "Logo", Anchor.TopLeft, topLeft, new Vector2(900, 330) * scale);
        var line = new Vector2(900, 150);
        var drop = new Vector2(6, 6);
        // Takes unscaled positions and applies the scale itself, so callers must not multiply by
        // it first, or the offset would be scaled twice.
        void Line(string name, string text, Vector2 at, Color color)
            => UiKit.Heading(logo, name, text, Anchor.TopLeft, at * scale, line * scale, Font.Logo * scale, color, TextAlign.Left);
        // Each word is drawn twice, first the dark copy moved by (6, 6) and then the front copy.
        // Swapping the two calls would put the shadow over the letters.
        Line("LogoSky", "SKY FERRY", drop, Palette.LogoSkyShadow);
        Line("LogoSkyFront", "SKY FERRY", Vector2.Zero, Palette.Gold);
        Line("LogoRunBack", "RUN", new Vector2(0, line.Y) + drop, Palette.LogoRunShadow);
        Line("LogoRun", "RUN", new Vector2(0, line.Y), Palette.PanelEdge);
        UiKit.Label(logo, "Tagline", "STUNTS  -  IMPOSSIBLE TRACKS  -  PARKING", Anchor.TopLeft, new Vector2(4, 300) * scale, new Vector2(900, 44) * scale, Font.Small * scale, Palette.Text, TextAlign.Left);
    }

    // ---- mode selection and level screens -------------------------------------------------------------

    private static readonly Vector2 ModeCardSize = new(340, 520);
    /// <summary>
    /// Used both for placing the cards and for the width of the scrolled content, so the two stay
    /// in step.
    /// </summary>
    private const float ModeCardGap = 30;

    private static void BuildSelection(GameObject canvas, MainMenu_handler menu)
    {
        var panel = UiKit.Panel(canvas, "selectionPanel", Palette.SelectionBack);
        panel.SetActive(false);
        menu.selectionPanel = panel;

        var header = UiKit.Band(panel, "modeSelectText", 0, 40, 130);
        UiKit.Heading(header, "Caption", "SELECT MODE", Anchor.Center, Vector2.Zero, new Vector2(1000, 120), Font.ScreenTitle, Palette.Gold);
        UiKit.Button(header, "BackToMain", "BACK", Anchor.Left, new Vector2(Space.Edge, 0), Size.BackButton, ButtonKind.Secondary, Font.Action)
            .Bind(menu, nameof(MainMenu_handler.BackToMain));
        // The field holds the whole band, caption and BACK button together, so hiding it removes
        // both. That is why the level screens carry a BACK button of their own.
        menu.modeSelectText = header;
        // Added without targets for now: the list also needs the level screens' BACK buttons,
        // which do not exist until further down.
        var clearance = panel.AddComponent<BannerClearance>();

        // The scrolling row of mode cards: it fits a wide window and scrolls in a narrower one.
        var view = UiKit.Band(panel, "scrolPanel", 0.5f, 20, 560, inset: 80);
        var scroll = view.AddComponent<UiScrollView>();
        UiKit.Paint(view, new Surface(Color.Clear));
        // Must equal the number of ModeCard calls below. Five cards of 340 with four gaps of 30
        // take 1820; a sixth card without raising this count would lie beyond the content's edge.
        const int cards = 5;
        var content = UiKit.Element(view, "Content", Anchor.Left, Vector2.Zero, UiStyle.GridSize(cards, 1, ModeCardSize with { Y = 540 }, new Vector2(ModeCardGap, 0)));
        scroll.Content = content.GetComponent<UiRect>();
        scroll.Horizontal = true;
        menu.scrolPanel = view;

        // The first card, not the BACK button in the corner, is where the keyboard and gamepad focus starts.
        ModeCard(content, 0, "Levels", "STUNT LEVELS", "30 levels of ramps, jumps and loops", MenuArt.StuntIcon, Palette.Stunt, menu, nameof(MainMenu_handler.Levels))
            .GameObject.AddComponent<UiFocusFirst>();
        ModeCard(content, 1, "Impossible", "IMPOSSIBLE TRACKS", "Narrow tracks high over the water", MenuArt.ImpossibleIcon, Palette.Impossible, menu, nameof(MainMenu_handler.Impossible));
        ModeCard(content, 2, "Parking", "PARKING", "Park in the bay before time runs out", MenuArt.ParkingIcon, Palette.Parking, menu, nameof(MainMenu_handler.Parking));
        ModeCard(content, 3, "FreeDrive", "FREE DRIVE", "Drive anywhere - watch your fuel", MenuArt.FreeDriveIcon, Palette.FreeDrive, menu, nameof(MainMenu_handler.OnClick_FreeDrive));
        var quick = ModeCard(content, 4, "QuickPlay", "QUICK PLAY", "Stunt level 1, no fuel", MenuArt.QuickPlayIcon, Palette.QuickPlay, menu, nameof(MainMenu_handler.OnClick_QuickPlay));
        // The lookup depends on ModeCard naming its second line "Subtitle". QuickPlayCaption
        // receives that label, so the text passed above is the card's starting text.
        quick.GameObject.AddComponent<QuickPlayCaption>().Label = quick.GameObject.Find("Subtitle")!.GetComponent<UiLabel>();

        UiKit.Element(panel, SelectionPromoSlots, Anchor.Bottom, new Vector2(0, -30), new Vector2(1400, 150));

        // The three headers share one place at the top, near the SELECT MODE band, and start
        // hidden. Showing two of them at once would draw them over each other.
        menu.levelsOff = ModeHeader(panel, "levelsOff", "STUNT LEVELS", Palette.Stunt);
        menu.impossibleOffs = ModeHeader(panel, "impossibleOffs", "IMPOSSIBLE TRACKS", Palette.Impossible);
        menu.parkingOff = ModeHeader(panel, "parkingOff", "PARKING", Palette.Parking);
        var cleared = new List<UiRect> { header.GetComponent<UiRect>()!, menu.levelsOff.GetComponent<UiRect>()!, menu.impossibleOffs.GetComponent<UiRect>()!, menu.parkingOff.GetComponent<UiRect>()! };

        // The chosen-level method is passed as a plain string, which the compiler does not check,
        // and it differs between the screens: Goto_Level_X here, Goto_Level_X_new on the other
        // two. The last argument adds the video button; parking passes null and goes without it.
        menu.levelsPanel = LevelScreen<LevelselectionNew>(panel, "levelsPanel", "Goto_Level_X", Palette.Stunt, menu, nameof(MainMenu_handler.Stunt_video_unlock));
        menu.ImpossibleSelection = LevelScreen<Impossibleselection>(panel, "ImpossibleSelection", "Goto_Level_X_new", Palette.Impossible, menu, nameof(MainMenu_handler.Impossible_video_unlock));
        menu.parkingPanel = LevelScreen<ParkingLevelselection>(panel, "parkingPanel", "Goto_Level_X_new", Palette.Parking, menu, null);
        // Adds the three BACK buttons to the four headers, so BannerClearance is given seven
        // rectangles. Something new at the top of this panel that has to be cleared as well
        // belongs in this list.
        foreach (var screen in new[] { menu.levelsPanel, menu.ImpossibleSelection, menu.parkingPanel })
            cleared.Add(screen.Find("BackToMain")!.GetComponent<UiRect>()!);
        clearance.Targets = cleared.ToArray();
        panel.AddComponent<Records.LevelRecordBadges>();
    }

    /// <summary>A mode card: a shine over the icon, the title, a line about the mode and a PLAY pill at the foot.</summary>
    private static UiButton ModeCard(GameObject content, int index, string name, string title, string subtitle, Texture2D icon, Color color, MainMenu_handler menu, string operation)
    {
        // Cards are placed by index at a step of 370, so index 4 starts at 1480 and ends at 1820,
        // the width of the content.
        var b = UiKit.Button(content, name, "", Anchor.Left, new Vector2(index * (ModeCardSize.X + ModeCardGap), 0), ModeCardSize, UiStyle.ModeCard.In(color));
        b.Bind(menu, operation);
        var card = b.GameObject;
        UiKit.Box(card, "Shine", Anchor.Top, new Vector2(0, 12), new Vector2(316, 250), UiStyle.Shine);
        UiKit.Picture(UiKit.Element(card, "Icon", Anchor.Top, new Vector2(0, 20), new Vector2(230, 230)), icon);
        // Long titles get a smaller font to fit the 320 wide box. The limit includes 12: STUNT
        // LEVELS has exactly 12 characters and keeps the large font, while IMPOSSIBLE TRACKS has
        // 17 and gets the medium one.
        UiKit.Heading(card, "Title", title, Anchor.Top, new Vector2(0, 280), new Vector2(320, 80), title.Length > 12 ? Font.Medium : Font.CardName);
        UiKit.Label(card, "Subtitle", subtitle, Anchor.Top, new Vector2(0, 350), new Vector2(310, 80), Font.Caption, Palette.TextOnColour);
        // The pill is decoration without an action of its own; the binding is on the card around
        // it.
        var pill = UiKit.Box(card, "PlayPill", Anchor.Bottom, new Vector2(0, -24), new Vector2(220, 64), UiStyle.Pill).GameObject;
        UiKit.Heading(pill, "Caption", "PLAY", Anchor.Center, Vector2.Zero, new Vector2(220, 64), Font.Small);
        return b;
    }

    private static GameObject ModeHeader(GameObject panel, string name, string title, Color color)
    {
        var go = UiKit.Box(panel, name, Anchor.Top, new Vector2(0, 45), new Vector2(860, 120), UiStyle.Header.In(color)).GameObject;
        UiKit.Heading(go, "Caption", title, Anchor.Center, Vector2.Zero, new Vector2(840, 110), Font.Title);
        go.SetActive(false);
        return go;
    }

    private static GameObject LevelScreen<T>(GameObject selectionPanel, string name, string choose, Color color, MainMenu_handler menu, string? videoUnlock)
        where T : LevelSelectionScreen, new()
    {
        // Shared by the three level lists, which differ in component type, colour and method
        // names. The level buttons call the new component, while BACK, the unlock hint and the
        // video button call the menu handler.
        var screen = UiKit.Fill(selectionPanel, name);
        screen.SetActive(false);
        var comp = screen.AddComponent<T>();
        comp.selection = selectionPanel;
        comp.m_h = menu;

        UiKit.Button(screen, "BackToMain", "BACK", Anchor.TopLeft, new Vector2(Space.Edge, Space.Edge), Size.BackButton, ButtonKind.Secondary, Font.Action)
            .Bind(menu, nameof(MainMenu_handler.BackToMain));

        const int cols = 10, size = 148, gap = 26;
        // Ten buttons of 148 with nine gaps of 26 make a row 1714 wide, and 30 levels make three
        // rows, 496 high. The row count is an integer division, so the level count has to be a
        // multiple of 10 for the grid to include its last row.
        var gridSize = UiStyle.GridSize(cols, Modes.LevelCount / cols, new Vector2(size), new Vector2(gap));
        var grid = UiKit.Element(screen, "LevelGrid", Anchor.Center, new Vector2(0, -10), gridSize);
        // Narrow windows shrink the grid; the buttons are anchored in proportion, so they shrink with it.
        grid.AddComponent<FitToCanvasWidth>().DesignSize = gridSize;
        // Both arrays are indexed by level minus one and must stay parallel, so that entry i of
        // each belongs to the same level.
        var locks = new GameObject?[Modes.LevelCount];
        var buttons = new UiButton?[Modes.LevelCount];
        for (int i = 0; i < Modes.LevelCount; i++)
        {
            int level = i + 1;
            var pos = UiStyle.GridCell(i, cols, new Vector2(size + gap));
            // Position and size are zero on purpose: the anchors set below define the whole
            // rectangle, and a size here would be added to it.
            var b = UiKit.Button(grid, $"{choose} {level}", "", Anchor.TopLeft, Vector2.Zero, Vector2.Zero, UiStyle.LevelButton(color));
            var rect = b.GetComponent<UiRect>()!;
            // Turns the cell into fractions of the grid, separately for x and y. Level 12 has
            // index 11, column 1, row 1, so its corner is (174, 174): it spans 174/1714 to
            // 322/1714 across, about 0.10 to 0.19, and 174/496 to 322/496 down, about 0.35 to
            // 0.65.
            rect.AnchorMin = pos / gridSize;
            rect.AnchorMax = (pos + new Vector2(size)) / gridSize;
            rect.Pivot = new Vector2(0.5f);
            // The level number, counted from 1, travels with the binding as the method's argument.
            b.Bind(comp, choose, level);
            // Buttons are created closed, with the cover on top, and nothing in this method opens
            // them. The screen component is given both through Locks and ButtonsAll, and a level
            // is open to the player when its cover is gone and its button is interactable.
            b.Interactable = false;
            UiKit.Heading(b.GameObject, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), Anchor.Center, new Vector2(0, -8), new Vector2(size, 100), Font.LevelNumber);
            UiKit.Heading(b.GameObject, "Caption", "LEVEL", Anchor.Bottom, new Vector2(0, -6), new Vector2(size, 36), Font.Caption, Palette.TextOnColour);
            locks[i] = LockOverlay(b.GameObject, i == 0 ? "Locks" : $"Locks #{level}", menu);
            // Level 1 is always open: the keyboard and gamepad focus starts there.
            if (i == 0) b.GameObject.AddComponent<UiFocusFirst>();
            buttons[i] = b;
        }
        comp.Locks = locks;
        comp.ButtonsAll = buttons;

        // The buttons sit between the grid and the selection panel's promotion strip at the bottom.
        UiKit.Button(screen, "UnlockPanel", "HOW TO UNLOCK?", Anchor.Bottom, new Vector2(videoUnlock is null ? 0 : -300, -190), new Vector2(520, 84), ButtonKind.Secondary, Font.Small)
            .Bind(menu, nameof(MainMenu_handler.UnlockPanel));
        // One string serves as the object's name and as the method to call. With this button
        // present the hint moves 300 to the left: the hint spans -560 to -40 and this one 20 to
        // 580. Without it the hint stays centred. Both stand 190 above the bottom, just clear of
        // the promotion strip, which ends at 180.
        if (videoUnlock is not null)
            UiKit.Button(screen, videoUnlock, "UNLOCK ALL: WATCH VIDEO", Anchor.Bottom, new Vector2(300, -190), new Vector2(560, 84), ButtonKind.Reward, Font.Compact)
                .Bind(menu, videoUnlock);
        return screen;
    }

    // The padlock drawn on a locked level's cover.
    private static readonly Surface Shackle = new(Color.Hex("#C9CED6"), 27);
    private static readonly Surface PadlockBody = new(Palette.Gold, 10);
    private static readonly Surface Keyhole = new(Color.Hex("#6B4A00"), 7);

    /// <summary>
    /// A dark cover with a padlock over a level button. The cover is a button of its own: a click,
    /// Enter or A on a locked level shows how to unlock it (the level button under it stays locked).
    /// </summary>
    private static GameObject LockOverlay(GameObject button, string name, MainMenu_handler menu)
    {
        // Fills the level button and is added after its number and caption, so it hides them and
        // receives the click in place of the button below.
        var cover = UiKit.Fill(button, name);
        var img = UiKit.Paint(cover, UiStyle.LockCover);
        var press = cover.AddComponent<UiButton>();
        press.TargetGraphic = img;
        press.Bind(menu, nameof(MainMenu_handler.UnlockPanel));
        // The parts are stacked in creation order. The corner radius of 27 is half the shackle's
        // width of 54, which rounds it into an arch, and the hole does the same with 16 of 32. The
        // shackle reaches from -48 to 12 and the body from -15 to 43, so the body, added later,
        // hides the shackle's lower end.
        var shackle = UiKit.Box(cover, "Shackle", Anchor.Center, new Vector2(0, -18), new Vector2(54, 60), Shackle).GameObject;
        // The hole in the shackle shows the cover through it.
        UiKit.Box(shackle, "ShackleHole", Anchor.Center, new Vector2(0, 4), new Vector2(32, 44), new Surface(img.Color, 16));
        var body = UiKit.Box(cover, "Padlock", Anchor.Center, new Vector2(0, 14), new Vector2(76, 58), PadlockBody).GameObject;
        UiKit.Box(body, "Keyhole", Anchor.Center, new Vector2(0, -2), new Vector2(14, 24), Keyhole);
        return cover;
    }

    // ---- dialogs and loading ---------------------------------------------------------------------------

    /// <summary>A dimmed panel with a card holding a title and a message; the caller adds the buttons to "Card".</summary>
    private static GameObject Dialog(GameObject canvas, string name, string title, string text, Vector2 size)
    {
        // Returns the dimming panel, not the card, because the panel is what gets shown and
        // hidden. Callers fetch the card by its name, so "Card" has to stay as it is. The message
        // ends 290 below the card's top, and the buttons must fit below that.
        var panel = UiKit.Panel(canvas, name, Palette.DialogDim);
        panel.SetActive(false);
        var card = UiKit.Card(panel, "Card", size);
        UiKit.Heading(card, "Title", title, Anchor.Top, new Vector2(0, 40), new Vector2(size.X - 80, 100), Font.Title, Palette.Gold);
        UiKit.Label(card, "Message", text, Anchor.Top, new Vector2(0, 150), new Vector2(size.X - 100, 140), Font.Body, Palette.Text);
        return panel;
    }

    /// <summary>Where a dialog's two answers stand: either side of the card's middle, above its foot.</summary>
    private static Vector2 Answer(float side) => new(side, -Space.CardFoot);

    private static void BuildQuit(GameObject canvas, MainMenu_handler menu)
    {
        // NO calls the same Quit method as the main menu's QUIT button, so that method serves both
        // to open this dialog and to leave it. A change to it has to suit both callers.
        var panel = Dialog(canvas, "Quit_panel", "QUIT GAME?", "Are you sure you want to leave?", new Vector2(960, 520));
        var card = panel.Find("Card")!;
        // NO on the left and YES on the right, as in the level's quit dialog: a player who learnt
        // one does not quit the game from the other by clicking where NO was.
        UiKit.Button(card, "Quit", "NO", Anchor.Bottom, Answer(-200), Size.AnswerButton, ButtonKind.Confirm, Font.Answer)
            .Bind(menu, nameof(MainMenu_handler.Quit)).GameObject.AddComponent<UiFocusFirst>();
        UiKit.Button(card, "Quit_Yes", "YES", Anchor.Bottom, Answer(200), Size.AnswerButton, ButtonKind.Danger, Font.Answer)
            .Bind(menu, nameof(MainMenu_handler.Quit_Yes));
        // Attached to the panel and not to the card, so the strip sits at the foot of the screen.
        UiKit.Element(panel, QuitPromoSlots, Anchor.Bottom, new Vector2(0, -Space.Margin), new Vector2(1400, 180));
        menu.Quit_panel = panel;
    }

    private static void BuildRewardPanel(GameObject canvas, MainMenu_handler menu)
    {
        var panel = Dialog(canvas, "RewardPanel", "UNLOCK WITH A VIDEO",
            "Watching a video unlocks a whole level pack.\nNo videos are available right now - finish levels to open new ones.", new Vector2(1200, 560));
        var card = panel.Find("Card")!;
        UiKit.Button(card, "Rate_game_to_unlock_bike", "RATE THE GAME", Anchor.Bottom, Answer(-220), Size.OfferButton, ButtonKind.Rate, Font.Button)
            .Bind(menu, nameof(MainMenu_handler.Rate_game_to_unlock_bike));
        // OK is the offer's main button: a keyboard or gamepad player starts on it, not on the rating.
        UiKit.Button(card, "BACKS", "OK", Anchor.Bottom, Answer(220), Size.OfferButton, ButtonKind.Primary, Font.Answer)
            .Bind(menu, nameof(MainMenu_handler.BACKS)).GameObject.AddComponent<UiFocusFirst>();
        // The back key runs the same method as the OK button, so both ways out of the offer behave
        // alike.
        panel.AddComponent<UiBackLayer>().Closes(menu, nameof(MainMenu_handler.BACKS));
        menu.RewardPanel = panel;
    }

    private static void BuildUnlockPanel(GameObject canvas, MainMenu_handler menu)
    {
        // Between the level screens' header and their grid, so it hides neither, also when a banner
        // at the top has moved the header down.
        var toast = UiKit.Box(canvas, "unlockPanel", Anchor.Top, new Vector2(0, 217), new Vector2(1100, 60), UiStyle.Card).GameObject;
        UiKit.Heading(toast, "Message", "Finish a level to unlock the next one!", Anchor.Center, Vector2.Zero, new Vector2(1060, 56), Font.Body, Palette.Gold);
        // The message has no button and nothing here closes it, so showing and hiding it are both
        // up to whoever uses menu.unlockPanel.
        toast.SetActive(false);
        menu.unlockPanel = toast;
    }

    private static void BuildAdvertPanel(GameObject canvas, MainMenu_handler menu)
    {
        var panel = UiKit.Panel(canvas, "loading_advert_panel", Palette.AdvertBack);
        panel.SetActive(false);
        UiKit.Heading(panel, "Message", "ADVERTISEMENT", Anchor.Center, new Vector2(0, -60), new Vector2(1200, 120), Font.Hero, Palette.Text);
        UiKit.Label(panel, "Hint", "Your drive starts right after this short ad", Anchor.Center, new Vector2(0, 40), new Vector2(1200, 60), Font.Medium, Palette.TextMuted);
        Dots(panel, new Vector2(0, 140));
        menu.loading_advert_panel = panel;
    }

    private static void BuildLoadingPanel(GameObject canvas, MainMenu_handler menu)
    {
        var panel = UiKit.Panel(canvas, "Laoding_panel", Color.Black);
        panel.SetActive(false);
        // Art first, shade second, text and bar last: the shade has to lie between them to darken
        // the picture without dimming the text.
        UiKit.Picture(UiKit.Fill(panel, "TitleArt"), MenuArt.Title);
        UiKit.Paint(UiKit.Fill(panel, "Shade"), new Surface(Palette.ScreenShade));
        UiKit.Heading(panel, "Message", "LOADING", Anchor.Bottom, new Vector2(0, -190), new Vector2(1000, 110), Font.Splash, Palette.Text);
        var bar = Bar(panel, new Vector2(0, -120));
        // The bar itself is passive. This component is handed the fill image, whereas the start
        // panel gives the same kind of bar to TimedFill.
        panel.AddComponent<LoadProgressBar>().Bar = bar;
        UiKit.Label(panel, "Tip", "Tip: land on all four wheels to keep your speed", Anchor.Bottom, new Vector2(0, -50), new Vector2(1400, 50), Font.Compact, Palette.TextMuted);
        menu.Laoding_panel = panel;
    }

    private static void BuildStartPanel(GameObject canvas, MainMenu_handler menu)
    {
        // There is no SetActive(false) here, unlike in the other panel methods, so this is what
        // covers the menu when the scene opens. Hiding it is left to code that uses
        // menu.startpanel.
        var panel = UiKit.Panel(canvas, "startpanel", Color.Black);
        UiKit.Picture(UiKit.Fill(panel, "TitleArt"), MenuArt.Title);
        Logo(panel, new Vector2(560, 60), 1.1f);
        var bar = Bar(panel, new Vector2(0, -110));
        panel.AddComponent<TimedFill>().Bar = bar;
        UiKit.Heading(panel, "Message", "GETTING THE CARS READY...", Anchor.Bottom, new Vector2(0, -160), new Vector2(1200, 60), Font.Button, Palette.Text);
        menu.startpanel = panel;
    }

    /// <summary>A rounded progress bar near the bottom of the screen; returns the fill image.</summary>
    private static UiImage Bar(GameObject parent, Vector2 offsetFromBottom)
    {
        var track = UiKit.Box(parent, "ProgressTrack", Anchor.Bottom, offsetFromBottom, new Vector2(900, 34), UiStyle.BarTrack).GameObject;
        // The fill is inset by 5 to leave the track visible as a border. It always has the full
        // size, and the share that is drawn comes from FillAmount, which starts at 0, an empty
        // bar. Callers must hand the returned image to something that raises it.
        var img = UiKit.Paint(UiKit.Fill(track, "ProgressFill", 5), UiStyle.BarFill);
        img.Fill = FillMethod.Horizontal;
        img.FillAmount = 0;
        return img;
    }

    private static void Dots(GameObject parent, Vector2 position)
    {
        var row = UiKit.Element(parent, "Dots", Anchor.Center, position, new Vector2(180, 40));
        var dots = new UiImage?[3];
        // Dots of 40 at 0, 70 and 140 end at 180, exactly the row's width, so the group is
        // centred. Another dot needs a wider row as well.
        for (int i = 0; i < dots.Length; i++)
            dots[i] = UiKit.Box(row, "Dot", Anchor.Left, new Vector2(i * 70, 0), new Vector2(40, 40), UiStyle.Dot);
        row.AddComponent<DotsAnimation>().Dots = dots;
    }

    // ---- ad consent and ad test panel ------------------------------------------------------------------

    private static void BuildConsent(Scene scene)
    {
        var root = UiKit.Canvas(scene, "AdsPersonlize", 100);
        var consent = root.AddComponent<AdsPersonlize>();
        // The question must be answered: the back key does nothing while it is up.
        root.AddComponent<UiBackLayer>();
        // Read from a newly created GameSettings, so the link is the value a fresh instance starts
        // with, and a change made to some other instance does not reach this screen.
        consent.StorePrivacyPolicyLink = new GameSettings().PrivacyPolicyUrl;
        var dim = UiKit.Panel(root, "Dim", Palette.ConsentDim);
        var card = UiKit.Card(dim, "Card", new Vector2(1300, 900));
        UiKit.Heading(card, "Title", "YOUR PRIVACY", Anchor.Top, new Vector2(0, 40), new Vector2(1200, 100), Font.ConsentTitle, Palette.Gold);
        UiKit.Label(card, "Message", "Ads keep this game free. Choose how the ads you see are picked.\nYou can read how we handle data in our privacy policy.",
            Anchor.Top, new Vector2(0, 150), new Vector2(1200, 120), Font.Small, Palette.Text);

        // The two answers side by side, the chosen one framed by its highlight.
        const float side = 300;
        // The frames are added before the buttons so that they lie behind them, and they start 10
        // higher so that their edge shows. At 560 wide and 300 to either side, they leave 40
        // between them.
        consent.Personlisedbar = Highlight(card, "Personlisedbar", new Vector2(-side, 320));
        consent.Unpersonlisedbar = Highlight(card, "Unpersonlisedbar", new Vector2(side, 320));
        // The starting choice is PERSONALISED: its frame and AcceptText are visible while the
        // other frame and DeclineText are off. The frame and the note have to change together, or
        // the screen would contradict itself.
        consent.Unpersonlisedbar.SetActive(false);
        UiKit.Button(card, "PersonalisedadsSet", "PERSONALISED", Anchor.Top, new Vector2(-side, 330), Size.ChoiceButton, ButtonKind.Secondary, Font.Action)
            .Bind(consent, nameof(AdsPersonlize.PersonalisedadsSet));
        UiKit.Button(card, "UnPersonalisedadsSet", "NON-PERSONALISED", Anchor.Top, new Vector2(side, 330), Size.ChoiceButton, ButtonKind.Secondary, Font.Button)
            .Bind(consent, nameof(AdsPersonlize.UnPersonalisedadsSet));

        // Both notes use the same place and size, so exactly one of them should be visible at a
        // time.
        var note = new Vector2(1200, 60);
        consent.AcceptText = UiKit.Label(card, "AcceptText", "Ads will be picked to match your interests.", Anchor.Top, new Vector2(0, 500), note, Font.Small, Palette.Good).GameObject;
        consent.DeclineText = UiKit.Label(card, "DeclineText", "Ads will not use your interests; they may be less relevant.", Anchor.Top, new Vector2(0, 500), note, Font.Small, Palette.Gold).GameObject;
        consent.DeclineText.SetActive(false);

        UiKit.Button(card, "OnClickPrivacyPolicy", "Privacy Policy", Anchor.Top, new Vector2(0, 590), new Vector2(420, 70), ButtonKind.Link, Font.Small)
            .Bind(consent, nameof(AdsPersonlize.OnClickPrivacyPolicy));
        UiKit.Button(card, "Continue", "CONTINUE", Anchor.Bottom, new Vector2(0, -50), new Vector2(480, 130), ButtonKind.Primary, Font.Call)
            .Bind(consent, nameof(AdsPersonlize.Continue)).GameObject.AddComponent<UiFocusFirst>();
    }

    /// <summary>A glowing frame placed behind a choice button to mark it selected.</summary>
    private static GameObject Highlight(GameObject card, string name, Vector2 position)
        => UiKit.Box(card, name, Anchor.Top, position, new Vector2(560, 150), UiStyle.Highlight).GameObject;

    private static void BuildAdTestPanel(Scene scene)
    {
        var root = UiKit.Canvas(scene, "AdTestCanvas", 200);
        // The toggle sits on the canvas root and not on the panel it shows, so hiding the panel
        // does not switch off the component that has to bring it back.
        var toggle = root.AddComponent<AdTestPanelToggle>();
        var panel = UiKit.Panel(root, "AdTestPanel", Palette.ToolDim);
        panel.SetActive(false);
        toggle.Panel = panel;
        // The back key and the CLOSE button both go through HidePanel on the toggle, which keeps
        // the closing in one place.
        panel.AddComponent<UiBackLayer>().Closes(toggle, nameof(AdTestPanelToggle.HidePanel));
        var call = panel.AddComponent<AdmobTestCall>();
        // The scene that this component is given to load; the LOAD SCENE button is bound to its
        // SceneLoad method.
        call.sceneToLoad = GameScenes.GamePlay;
        var card = UiKit.Card(panel, "Card", new Vector2(1500, 860));
        UiKit.Heading(card, "Title", "AD TEST PANEL", Anchor.Top, new Vector2(0, 30), new Vector2(1400, 90), Font.ToolTitle, Palette.Gold);
        toggle.Status = UiKit.Label(card, "Status", "", Anchor.Top, new Vector2(0, 120), new Vector2(1440, 80), Font.Caption, Palette.TextMuted);
        // The order here is the order on screen, row by row, and the first string is both the
        // button's name and the method it calls. LOAD SCENE must stay last, because the loop gives
        // the final entry the primary style.
        var ops = new (string op, string caption)[]
        {
            (nameof(AdmobTestCall.LoadInterstitial), "LOAD INTERSTITIAL"), (nameof(AdmobTestCall.ShowInterstitial), "SHOW INTERSTITIAL"),
            (nameof(AdmobTestCall.LoadBanner), "LOAD BANNER"), (nameof(AdmobTestCall.ShowBanner), "SHOW BANNER"),
            (nameof(AdmobTestCall.HideBanner), "HIDE BANNER"), (nameof(AdmobTestCall.DestroyBanner), "DESTROY BANNER"),
            (nameof(AdmobTestCall.ShowRewardedVideo), "SHOW REWARDED VIDEO"), (nameof(AdmobTestCall.LoadRewardedBasedVideo), "LOAD REWARDED VIDEO"),
            (nameof(AdmobTestCall.SceneLoad), "LOAD SCENE"),
        };
        // Three columns centred on the card, from under the status line down.
        const int cols = 3;
        var pitch = new Vector2(470, 150);
        for (int i = 0; i < ops.Length; i++)
        {
            // The anchor is the card's top centre, so moving one step to the left centres the
            // three columns at -470, 0 and 470. HIDE BANNER, index 4, lands at (0, 360). The third
            // row ends at 630 and CLOSE starts at 720 on this 860 high card, so a fourth row would
            // need a taller card.
            var pos = UiStyle.GridCell(i, cols, pitch) + new Vector2(-pitch.X, 210);
            UiKit.Button(card, ops[i].op, ops[i].caption, Anchor.Top, pos, new Vector2(440, 120), i == ops.Length - 1 ? ButtonKind.Primary : ButtonKind.Secondary, Font.Compact)
                .Bind(call, ops[i].op);
        }
        UiKit.Button(card, "HidePanel", "CLOSE (F9)", Anchor.Bottom, new Vector2(0, -40), new Vector2(420, 100), ButtonKind.Danger, Font.Body)
            .Bind(toggle, nameof(AdTestPanelToggle.HidePanel));
    }
}
