using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Ui;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Scenes.LevelUi;

/// <summary>
/// Builds the pause side of the level screen: the two hint stages (drawn under every panel), the
/// pause panel with its sound, quality, camera and control-mode choices, the desktop settings
/// opened from it, and the quit confirmation.
/// </summary>
public static class PausePanelBuilder
{
    private static Vector2 V(float x, float y) => new(x, y);
    private static Vector2 V(float xy) => new(xy);

    /// <summary>The two hint stages, built first so every panel draws over them; <see cref="Build"/> takes them into the view.</summary>
    public static (GameObject Up, GameObject Down) BuildHints(GameObject canvas, canvas_handler h)
    {
        // Hint animation, two stages: under the countdown at the top, clear of the road ahead.
        var up = UiKit.Label(canvas, nameof(h.upAnimation), "Accelerate and brake with the pedals or the arrow keys", V(0.5f, 0), V(0, 150), V(1100, 60), 38, Palette.Gold).GameObject;
        up.SetActive(false);
        var down = UiKit.Label(canvas, nameof(h.downAnimation), "Steer with the left and right buttons or keys", V(0.5f, 0), V(0, 150), V(1100, 60), 38, Palette.Gold).GameObject;
        down.SetActive(false);

        return (up, down);
    }

    public static PauseView Build(GameObject canvas, canvas_handler h, DrivingControls controls, (GameObject Up, GameObject Down) hints)
    {
        var view = new PauseView { HintUp = hints.Up, HintDown = hints.Down };
        // Pause: resume, sound, quality, camera, control mode with ticks, home.
        // Tall enough for the rows below: the control-mode row ends at 540, HOME keeps the same 30 gap.
        var pause = LevelUiKit.Dialog(canvas, nameof(h.Pause_Panel), "PAUSED", V(1100, 710));
        var pc = pause.Find("Card")!;
        UiKit.Button(pc, nameof(h.Pause_Resume), "RESUME", V(0.5f, 0), V(0, 140), V(420, 100), Palette.Good).Bind(h.Pause_Resume).GameObject.AddComponent<UiFocusFirst>();
        var snd = UiKit.Button(pc, nameof(h.SoundToggle), "", V(0.5f, 0), V(-270, 270), V(240, 90), Palette.Secondary);
        snd.Bind(h.SoundToggle);
        view.SoundStatus = UiKit.Label(snd.GameObject, nameof(h.SoundStatus), "Sound: On", V(0.5f), V(0, 0), V(240, 90), 32);
        var q = UiKit.Button(pc, nameof(h.Change_Quality), "", V(0.5f, 0), V(0, 270), V(240, 90), Palette.Secondary);
        q.Bind(h.Change_Quality);
        UiKit.Label(q.GameObject, "Caption", "Quality", V(0.5f, 0), V(0, 6), V(240, 36), 26, Palette.TextMuted);
        var quality = UiKit.Label(q.GameObject, nameof(h.camera_status), "High", V(0.5f, 1), V(0, -6), V(240, 50), 36, Palette.Bad);
        quality.Bold = true;
        view.QualityStatus = quality;
        UiKit.Button(pc, nameof(h.ChangeCamera), "CAMERA", V(0.5f, 0), V(270, 270), V(240, 90), Palette.Secondary, 32).Bind(h.ChangeCamera);
        UiKit.Label(pc, "Controls", "CONTROLS", V(0.5f, 0), V(0, 390), V(600, 50), 34, Palette.TextMuted);
        var ticks = new GameObject[3];
        string[] modes = ["BUTTONS", "TILT", "WHEEL"];
        for (int i = 0; i < 3; i++)
        {
            var b = UiKit.Button(pc, nameof(DrivingControls.ChangeController) + " " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), modes[i], V(0.5f, 0), V((i - 1) * 270, 450), V(240, 90), Palette.Secondary, 32);
            // The control-mode choice belongs to the driving controls of the vehicle library.
            int mode = i;
            b.Bind(() => controls.ChangeController(mode));
            var tick = UiKit.Element(b.GameObject, nameof(h.TICKS), V(1, 0), V(14, -14), V(44, 44));
            var ti = tick.AddComponent<UiImage>();
            ti.Color = Palette.Good;
            ti.CornerRadius = 22;
            UiKit.Label(tick, "Mark", "\u2713", V(0.5f), V(0, 0), V(44, 44), 30, Palette.Ink).Bold = true;
            tick.SetActive(i == 0);
            ticks[i] = tick;
        }
        view.Ticks = ticks;
        controls.TICKS = ticks;
        UiKit.Button(pc, nameof(h.Home), "HOME", V(0.5f, 1), V(-170, -40), V(300, 100), Palette.Primary).Bind(h.Home);
        UiKit.Button(pc, nameof(h.MoreGames), "MORE GAMES", V(0.5f, 1), V(170, -40), V(300, 100), Palette.Secondary, 32).Bind(h.MoreGames);
        view.Root = pause;
        // Desktop settings, opened from the pause panel and drawn over it.
        Settings.SettingsScreen.Build(canvas).AddOpenButton(pc, V(1, 0), V(-30, 30), V(240, 80), 30);

        // Quit confirmation.
        var quit = LevelUiKit.Dialog(canvas, nameof(h.Quit_Panel), "QUIT THE GAME?", V(800, 400));
        var qc = quit.Find("Card")!;
        UiKit.Button(qc, nameof(h.Quit), "NO", V(0.5f, 1), V(-160, -50), V(260, 100), Palette.Secondary).Bind(h.Quit).GameObject.AddComponent<UiFocusFirst>();
        UiKit.Button(qc, nameof(h.Quit_Yes), "YES", V(0.5f, 1), V(160, -50), V(260, 100), Palette.Bad).Bind(h.Quit_Yes);
        view.Quit = quit;

        return view;
    }
}
