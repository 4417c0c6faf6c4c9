using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Scenes.LevelUi;

/// <summary>
/// Builds the driving HUD of the level screen: the driving controls and pedals, pause, the mode
/// banners, the countdown, the score, the fuel gauge, reset, camera and quality, the parking gears,
/// the jump hint and the parking-hold ring. Buttons call the level controller's operations.
/// </summary>
public static class HudBuilder
{
    private static Vector2 V(float x, float y) => new(x, y);
    private static Vector2 V(float xy) => new(xy);

    public static HudView Build(GameObject canvas, canvas_handler h)
    {
        var view = new HudView();
        var hud = UiKit.Fill(canvas, nameof(h.GamePlay));
        view.Root = hud;

        var drive = UiKit.Fill(hud, "DrivingControls");
        view.Controls = drive.AddComponent<DrivingControls>();
        BuildPedals(drive);

        UiKit.IconButton(hud, nameof(h.Pause_Resume), "II", V(0, 0), V(30, 30)).Bind(h.Pause_Resume);

        // Level banners, one per mode, shown at set-up and hidden 5 s into the countdown: in the
        // top left corner beside the pause button, clear of the road ahead.
        (string obj, string label, string mode)[] banners =
        [
            (nameof(h.levelsNumsObject), nameof(h.levelsNum), "PARKING"),
            (nameof(h.levelsNumsObjectnew), nameof(h.levelsNum2), "IMPOSSIBLE"),
            (nameof(h.levelsNumsObjectnew2), nameof(h.levelsNum3), "STUNT"),
        ];
        for (int i = 0; i < banners.Length; i++)
        {
            var (obj, label, mode) = banners[i];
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
            switch (i)
            {
                case 0: view.ParkingBanner = b; view.ParkingLevel = l; break;
                case 1: view.ImpossibleBanner = b; view.ImpossibleLevel = l; break;
                default: view.StuntBanner = b; view.StuntLevel = l; break;
            }
        }

        var timerObj = UiKit.Element(hud, "timerObjectNew", V(0.5f, 0), V(0, 24), V(300, 110));
        var timg = timerObj.AddComponent<UiImage>();
        timg.Color = Palette.PanelBack;
        timg.CornerRadius = 30;
        timg.Outline = 3;
        timg.OutlineColor = Palette.PanelEdge;
        var timerText = UiKit.Label(timerObj, nameof(h.timerText), "GO!", V(0.5f), V(0, 0), V(280, 100), 72);
        timerText.Bold = true;
        view.CountdownText = timerText;
        timerObj.SetActive(false);
        view.Countdown = timerObj;

        // Score counter, top right.
        view.Score = LevelUiKit.CoinCounter(hud, nameof(h.NosCounterText));

        // Fuel gauge with its pump icon, under the score.
        var fuel = UiKit.Element(hud, "FuelGauge", V(1, 0), V(-30, 136), V(330, 64));
        var icon = UiKit.Element(fuel, "FillImgIcon", V(0, 0.5f), V(0, 0), V(56, 56));
        var iimg = icon.AddComponent<UiImage>();
        iimg.Color = Palette.Good;
        iimg.CornerRadius = 10;
        iimg.Fill = FillMethod.Vertical;
        view.FuelIcon = iimg;
        var bar = UiKit.Element(fuel, "FuelBar", V(1, 0.5f), V(0, 0), V(256, 30));
        var back = bar.AddComponent<UiImage>();
        back.Color = new Color(0, 0, 0, 0.55f);
        back.CornerRadius = 15;
        var fillObj = UiKit.Fill(bar, "fill_Image", 3);
        var fimg = fillObj.AddComponent<UiImage>();
        fimg.Color = Palette.Good;
        fimg.CornerRadius = 12;
        fimg.Fill = FillMethod.Horizontal;
        view.FuelFill = fimg;
        view.FuelGauge = fuel;

        // Right-hand column: reset, camera, quality.
        UiKit.Button(hud, nameof(h.ResetCar), "RESET", V(1, 0), V(-30, 230), V(150, 100), Palette.Secondary, 32).Bind(h.ResetCar);
        UiKit.Button(hud, nameof(h.ChangeCamera), "CAM", V(1, 0), V(-30, 350), V(150, 100), Palette.Secondary, 32).Bind(h.ChangeCamera);
        UiKit.Button(hud, nameof(h.Change_Quality), "HQ", V(1, 0), V(-30, 470), V(150, 100), Palette.Secondary, 32).Bind(h.Change_Quality);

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
        view.GearSlider = sb;
        // Parking starts in neutral; say under the selector how a keyboard or pad player shifts.
        var gearHint = UiKit.Element(gears, "GearHint", V(0, 1), V(0, 58), V(330, 48));
        var hintImg = gearHint.AddComponent<UiImage>();
        hintImg.Color = Palette.PanelBack;
        hintImg.CornerRadius = 24;
        UiKit.Label(gearHint, "Text", "Q/E or LB/RB: gear", V(0.5f), V(0, 0), V(320, 44), 28).Bold = true;
        gears.SetActive(false);
        view.Gears = gears;

        var jump = UiKit.Label(hud, "JUMP", "JUMP!", V(0.5f, 0.3f), V(0, 0), V(600, 120), 96, Palette.Primary);
        jump.Bold = true;
        jump.GameObject.SetActive(false);
        view.JumpHint = jump.GameObject;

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
        view.Radials = radials;

        hud.AddComponent<FirstDriveHint>();
        hud.SetActive(false);
        return view;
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
}
