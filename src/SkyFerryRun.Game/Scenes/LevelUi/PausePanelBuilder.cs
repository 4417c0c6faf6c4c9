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

    /// <summary>The two hint stages, built first so every panel draws over them; <see cref="Build"/> takes them into the view.</summary>
    public static (GameObject Up, GameObject Down) BuildHints(GameObject canvas, canvas_handler h)
    {
        // Hint animation, two stages: under the countdown at the top, clear of the road ahead.
        var up = UiKit.Label(canvas, nameof(h.upAnimation), "Accelerate and brake with the pedals or the arrow keys", UiStyle.Anchor.Top, V(0, 150), V(1100, 60), UiStyle.Font.Body, Palette.Gold).GameObject;
        up.SetActive(false);
        var down = UiKit.Label(canvas, nameof(h.downAnimation), "Steer with the left and right buttons or keys", UiStyle.Anchor.Top, V(0, 150), V(1100, 60), UiStyle.Font.Body, Palette.Gold).GameObject;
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
        UiKit.Button(pc, nameof(h.Pause_Resume), "RESUME", UiStyle.Anchor.Top, V(0, 140), V(420, 100), ButtonKind.Confirm).Bind(h.Pause_Resume).GameObject.AddComponent<UiFocusFirst>();
        // Two rows of three choices, 270 apart: sound, quality, camera; then the control modes.
        var choice = V(240, 90);
        const float pitch = 270;
        var snd = UiKit.Button(pc, nameof(h.SoundToggle), "", UiStyle.Anchor.Top, V(UiStyle.Centred(0, 3, pitch), 270), choice, ButtonKind.Secondary);
        snd.Bind(h.SoundToggle);
        view.SoundStatus = UiKit.Label(snd.GameObject, nameof(h.SoundStatus), "Sound: On", UiStyle.Anchor.Center, V(0, 0), choice, UiStyle.Font.Compact);
        var q = UiKit.Button(pc, nameof(h.Change_Quality), "", UiStyle.Anchor.Top, V(UiStyle.Centred(1, 3, pitch), 270), choice, ButtonKind.Secondary);
        q.Bind(h.Change_Quality);
        UiKit.Label(q.GameObject, "Caption", "Quality", UiStyle.Anchor.Top, V(0, 6), V(240, 36), 26, Palette.TextMuted);
        view.QualityStatus = UiKit.Heading(q.GameObject, nameof(h.camera_status), "High", UiStyle.Anchor.Bottom, V(0, -6), V(240, 50), UiStyle.Font.Medium, Palette.Bad);
        UiKit.Button(pc, nameof(h.ChangeCamera), "CAMERA", UiStyle.Anchor.Top, V(UiStyle.Centred(2, 3, pitch), 270), choice, ButtonKind.Secondary, UiStyle.Font.Compact).Bind(h.ChangeCamera);
        UiKit.Label(pc, "Controls", "CONTROLS", UiStyle.Anchor.Top, V(0, 390), V(600, 50), UiStyle.Font.Small, Palette.TextMuted);
        var ticks = new GameObject[3];
        string[] modes = ["BUTTONS", "TILT", "WHEEL"];
        for (int i = 0; i < 3; i++)
        {
            var b = UiKit.Button(pc, nameof(DrivingControls.ChangeController) + " " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), modes[i], UiStyle.Anchor.Top, V(UiStyle.Centred(i, 3, pitch), 450), choice, ButtonKind.Secondary, UiStyle.Font.Compact);
            // The control-mode choice belongs to the driving controls of the vehicle library.
            int mode = i;
            b.Bind(() => controls.ChangeController(mode));
            var tick = UiKit.Box(b.GameObject, nameof(h.TICKS), UiStyle.Anchor.TopRight, V(14, -14), V(44, 44), UiStyle.Disc(Palette.Good, 44)).GameObject;
            UiKit.Heading(tick, "Mark", "\u2713", UiStyle.Anchor.Center, V(0, 0), V(44, 44), UiStyle.Font.Caption, Palette.Ink);
            tick.SetActive(i == 0);
            ticks[i] = tick;
        }
        view.Ticks = ticks;
        controls.TICKS = ticks;
        UiKit.Button(pc, nameof(h.Home), "HOME", UiStyle.Anchor.Bottom, V(-170, -40), V(300, 100), ButtonKind.Primary).Bind(h.Home);
        UiKit.Button(pc, nameof(h.MoreGames), "MORE GAMES", UiStyle.Anchor.Bottom, V(170, -40), V(300, 100), ButtonKind.Secondary, UiStyle.Font.Compact).Bind(h.MoreGames);
        view.Root = pause;
        // Desktop settings, opened from the pause panel and drawn over it.
        Settings.SettingsScreen.Build(canvas).AddOpenButton(pc, UiStyle.Anchor.TopRight, V(-30, 30), V(240, 80), UiStyle.Font.Caption);

        // Quit confirmation.
        var quit = LevelUiKit.Dialog(canvas, nameof(h.Quit_Panel), "QUIT THE GAME?", V(800, 400));
        var qc = quit.Find("Card")!;
        UiKit.Button(qc, nameof(h.Quit), "NO", UiStyle.Anchor.Bottom, V(-160, -50), V(260, 100), ButtonKind.Secondary).Bind(h.Quit).GameObject.AddComponent<UiFocusFirst>();
        UiKit.Button(qc, nameof(h.Quit_Yes), "YES", UiStyle.Anchor.Bottom, V(160, -50), V(260, 100), ButtonKind.Danger).Bind(h.Quit_Yes);
        view.Quit = quit;

        return view;
    }
}
