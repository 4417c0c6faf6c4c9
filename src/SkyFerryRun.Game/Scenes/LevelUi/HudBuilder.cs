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

    public static HudView Build(GameObject canvas, canvas_handler h)
    {
        var view = new HudView();
        var hud = UiKit.Fill(canvas, nameof(h.GamePlay));
        view.Root = hud;

        var drive = UiKit.Fill(hud, "DrivingControls");
        view.Controls = drive.AddComponent<DrivingControls>();
        BuildPedals(drive);

        UiKit.IconButton(hud, nameof(h.Pause_Resume), "II", UiStyle.Anchor.TopLeft, V(30, 30)).Bind(h.Pause_Resume);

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
            var b = UiKit.Box(hud, obj, UiStyle.Anchor.TopLeft, V(160, 30), V(480, 100), UiStyle.Frame(24, Palette.Gold)).GameObject;
            UiKit.Label(b, "Caption", mode + " LEVEL", UiStyle.Anchor.Top, V(0, 8), V(440, 36), UiStyle.Font.Fine, Palette.TextMuted);
            var l = UiKit.Heading(b, label, "1", UiStyle.Anchor.Bottom, V(0, -6), V(440, 56), 52, Palette.Gold);
            b.SetActive(false);
            switch (i)
            {
                case 0: view.ParkingBanner = b; view.ParkingLevel = l; break;
                case 1: view.ImpossibleBanner = b; view.ImpossibleLevel = l; break;
                default: view.StuntBanner = b; view.StuntLevel = l; break;
            }
        }

        var timerObj = UiKit.Box(hud, "timerObjectNew", UiStyle.Anchor.Top, V(0, 24), V(300, 110), UiStyle.Frame(30, Palette.PanelEdge)).GameObject;
        view.CountdownText = UiKit.Heading(timerObj, nameof(h.timerText), "GO!", UiStyle.Anchor.Center, V(0, 0), V(280, 100), UiStyle.Font.Title);
        timerObj.SetActive(false);
        view.Countdown = timerObj;

        // Score counter, top right.
        view.Score = LevelUiKit.CoinCounter(hud, nameof(h.NosCounterText));

        // Fuel gauge with its pump icon, under the score.
        var fuel = UiKit.Element(hud, "FuelGauge", UiStyle.Anchor.TopRight, V(-30, 136), V(330, 64));
        var icon = UiKit.Box(fuel, "FillImgIcon", UiStyle.Anchor.Left, V(0, 0), V(56, 56), new Surface(Palette.Good, 10));
        icon.Fill = FillMethod.Vertical;
        view.FuelIcon = icon;
        view.FuelFill = LevelUiKit.Gauge(fuel, "FuelBar", "fill_Image", UiStyle.Anchor.Right, V(0, 0), V(256, 30), 3, 12);
        view.FuelGauge = fuel;

        // Right-hand column: reset, camera, quality.
        var side = V(150, 100);
        UiKit.Button(hud, nameof(h.ResetCar), "RESET", UiStyle.Anchor.TopRight, V(-30, 230), side, ButtonKind.Secondary, UiStyle.Font.Compact).Bind(h.ResetCar);
        UiKit.Button(hud, nameof(h.ChangeCamera), "CAM", UiStyle.Anchor.TopRight, V(-30, 350), side, ButtonKind.Secondary, UiStyle.Font.Compact).Bind(h.ChangeCamera);
        UiKit.Button(hud, nameof(h.Change_Quality), "HQ", UiStyle.Anchor.TopRight, V(-30, 470), side, ButtonKind.Secondary, UiStyle.Font.Compact).Bind(h.Change_Quality);

        // Parking gear selector.
        // Right of the track map (bottom left, up to x 300), so a parking run shows both.
        var gears = UiKit.Box(hud, "gearButtonCanvas", UiStyle.Anchor.Left, V(330, 0), V(120, 360), new Surface(Palette.PanelBack, 20)).GameObject;
        UiKit.Label(gears, "D", "D", UiStyle.Anchor.Top, V(0, 6), V(100, 40), UiStyle.Font.Small);
        UiKit.Label(gears, "N", "N", UiStyle.Anchor.Center, V(0, 0), V(100, 40), UiStyle.Font.Small);
        UiKit.Label(gears, "R", "R", UiStyle.Anchor.Bottom, V(0, -6), V(100, 40), UiStyle.Font.Small);
        var slider = UiKit.Element(gears, "gearSlider", UiStyle.Anchor.Center, V(0, 0), V(24, 250));
        var sb = slider.AddComponent<UiScrollbar>();
        sb.Direction = ScrollDirection.TopToBottom;
        sb.Steps = 3;
        view.GearSlider = sb;
        // Parking starts in neutral; say under the selector how a keyboard or pad player shifts.
        var gearHint = UiKit.Box(gears, "GearHint", UiStyle.Anchor.BottomLeft, V(0, 58), V(330, 48), UiStyle.Capsule(48)).GameObject;
        UiKit.Heading(gearHint, "Text", "Q/E or LB/RB: gear", UiStyle.Anchor.Center, V(0, 0), V(320, 44), UiStyle.Font.Fine);
        // Gas held in neutral moves nothing: say plainly, mid-screen, how to get into drive.
        var neutral = UiKit.Box(hud, "NeutralHint", V(0.5f, 0.3f), V(0, 0), V(1240, 76), UiStyle.Capsule(76)).GameObject;
        UiKit.Heading(neutral, "Text", NeutralGearHint.Text, UiStyle.Anchor.Center, V(0, 0), V(1210, 70), UiStyle.Font.Caption, Palette.Gold);
        neutral.SetActive(false);
        gears.AddComponent(new NeutralGearHint { Prompt = neutral });
        gears.SetActive(false);
        view.Gears = gears;

        var jump = UiKit.Heading(hud, "JUMP", "JUMP!", V(0.5f, 0.3f), V(0, 0), V(600, 120), UiStyle.Font.Shout, Palette.Primary);
        jump.GameObject.SetActive(false);
        view.JumpHint = jump.GameObject;

        // Parking hold progress.
        // Beside the HUD, not in it: the parking hold hides the HUD while it shows this.
        var radials = UiKit.Box(canvas, "Radials", UiStyle.Anchor.Center, V(0, -60), V(260, 260), UiStyle.Disc(new Color(0, 0, 0, 0.5f), 260)).GameObject;
        var progress = UiKit.Paint(UiKit.Fill(radials, "loadingBar", 10), UiStyle.Disc(Palette.Good, 240));
        progress.Fill = FillMethod.Radial360;
        progress.FillAmount = 0.06f;
        UiKit.Heading(radials, "textIndicator", "0%", UiStyle.Anchor.Center, V(0, 0), V(240, 80), 56);
        UiKit.Label(radials, "textLoading", "PARKING", UiStyle.Anchor.Bottom, V(0, 50), V(300, 50), UiStyle.Font.Small, Palette.TextMuted);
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
        UiButton Pedal(GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float font = UiStyle.Font.Action)
            => UiKit.Button(parent, name, caption, anchor, pos, size, UiStyle.PadFace(color, size), font);
        var steer = UiKit.Element(drive, "SteerButtons", UiStyle.Anchor.BottomLeft, V(40, -40), V(470, 220));
        Pedal(steer, "LeftButton", "\u25C0", UiStyle.Anchor.Left, V(0, 0), V(220, 220), glass, UiStyle.Font.Shout);
        Pedal(steer, "RightButton", "\u25B6", UiStyle.Anchor.Right, V(0, 0), V(220, 220), glass, UiStyle.Font.Shout);

        // A light ring with a dark rim, a dark hub and the orange mark that shows how far it is turned.
        var dark = new Color(0.1f, 0.12f, 0.15f, 0.85f);
        var wheel = UiKit.Box(drive, "SteeringWheel", UiStyle.Anchor.BottomLeft, V(60, -40), V(380, 380),
            UiStyle.Disc(new Color(1, 1, 1, 0.16f), 380) with { Outline = 26, Edge = dark }).GameObject;
        UiKit.Box(wheel, "Hub", UiStyle.Anchor.Center, V(0, 0), V(110, 110), UiStyle.Disc(dark, 110));
        // Placed from the wheel's centre as it turns (the controls move it round the rim).
        UiKit.Box(wheel, "WheelMarker", UiStyle.Anchor.Center, V(0, 0), V(40, 40), UiStyle.Disc(Palette.Primary, 40));
        wheel.SetActive(false);

        var tilt = UiKit.Label(drive, "TiltHint", "Tilt: move the mouse left and right", UiStyle.Anchor.BottomLeft, V(60, -80), V(700, 60), UiStyle.Font.Small, Palette.TextMuted, TextAlign.Left).GameObject;
        tilt.SetActive(false);

        Pedal(drive, "BrakeButton", "BRAKE", UiStyle.Anchor.BottomRight, V(-300, -40), V(220, 220), new Color(0.9f, 0.3f, 0.3f, 0.55f));
        Pedal(drive, "AccelerateButton", "GAS", UiStyle.Anchor.BottomRight, V(-40, -40), V(220, 260), new Color(0.25f, 0.85f, 0.5f, 0.55f));
        Pedal(drive, "HandbrakeButton", "HAND", UiStyle.Anchor.BottomRight, V(-300, -290), V(160, 100), glass);
    }
}
