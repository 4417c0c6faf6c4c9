using System.Globalization;
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ui;
using static SkyFerryRun.Game.Ui.UiStyle;

namespace SkyFerryRun.Game.Settings;

/// <summary>
/// The desktop settings screen: display, graphics, sound, focus pause on the left, key and gamepad
/// bindings on the right. Each row's arrows step through the values; the two volumes also have a
/// slider (dragged, or moved left and right while it has the keyboard or gamepad focus); a binding
/// button waits for the next key or gamepad input. Every change goes to the <see cref="SettingsStore"/> at once. The
/// screen is one panel ("Settings_Panel") added to a canvas; menus open it with <see cref="OpenSettings"/>
/// and it closes itself with its back button or the back key.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>The rows of the left column, by the argument their arrows pass.</summary>
    public static readonly string[] Rows = ["WindowSize", "WindowMode", "VSync", "FrameCap", "Graphics", "RenderScale", "Quality", "Music", "Effects", "FocusPause", "Hud", "AdConsent"];

    /// <summary>What the screen says once the ad choice was changed, or while it differs from the one this run's ads use.</summary>
    public const string AdConsentNote = "Ad personalisation: the new choice applies from the next start.";

    public GameObject? Settings_Panel;
    public readonly Dictionary<string, UiLabel> ValueLabels = new(StringComparer.Ordinal);
    public readonly Dictionary<GameAction, UiLabel> KeyLabels = new();
    public readonly Dictionary<GameAction, UiLabel> PadLabels = new();
    /// <summary>The volume sliders, by row ("Music", "Effects").</summary>
    public readonly Dictionary<string, UiSlider> Sliders = new(StringComparer.Ordinal);
    public UiLabel? HintLabel;

    private readonly BindingCapture capture = new();
    private UiSelectable? returnFocus;
    private bool refreshing;
    private DisplaySettings? shownDisplay;
    private long closedFrame = -1;
    // The ad choice as this run's ads use it (the ad manager reads it once, at its start), and
    // whether the player changed it here: either way the screen says when the choice applies.
    private int npaOfThisRun;
    private bool adChoiceChanged;

    /// <summary>Raised when the screen closes (the caller shows what it hid).</summary>
    public event Action? Closed;

    public bool IsOpen => Settings_Panel is { ActiveSelf: true };
    public bool IsCapturing => capture.Active;

    private SettingsStore Store => Runtime.Get<SettingsStore>();

    /// <summary>
    /// True while a settings screen is open or closed during this frame: the back key belongs to it,
    /// so the menu or level behind it does not act on the same press.
    /// </summary>
    public static bool HandlesBack(Runtime runtime)
    {
        foreach (var s in runtime.ObjectsOfType<SettingsScreen>(includeInactive: true))
            if (s.IsOpen || s.closedFrame == runtime.Time.FrameCount) return true;
        return false;
    }

    /// <summary>A "SETTINGS" button that opens this screen (main menu, pause panel).</summary>
    public UiButton AddOpenButton(GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = Font.Medium)
    {
        var b = UiKit.Button(parent, nameof(OpenSettings), "SETTINGS", anchor, position, size, ButtonKind.Secondary, fontSize);
        b.Bind(this, nameof(OpenSettings));
        return b;
    }

    // The card's layout: the settings rows on the left (label, arrows round the value or a slider),
    // the bindings table on the right (action, keyboard, gamepad).
    private static readonly Vector2 CardSize = new(1640, 1040);
    private const float RowTop = 120, RowPitch = 68, RowHeight = 70;
    private const float LabelX = 50, PrevX = 420, ValueX = 500, SliderX = 516, SliderValueX = 642, NextX = 750;
    private static readonly Vector2 Arrow = new(70, 60);
    private const float TableX = 900, KeyX = 1170, PadX = 1390, TableTop = 185, TablePitch = 72;
    private static readonly Vector2 BindingButton = new(200, 58);

    /// <summary>Builds the panel (inactive) on a canvas object and returns the screen component.</summary>
    public static SettingsScreen Build(GameObject canvas, int sortOrder = 50)
    {
        var root = new GameObject("Settings", canvas) { Layer = Layers.UI };
        root.AddComponent<UiRect>().Stretch();
        var screen = root.AddComponent<SettingsScreen>();
        var panel = UiKit.Panel(root, "Settings_Panel", Palette.Dim);
        screen.Settings_Panel = panel;
        _ = sortOrder;
        var card = UiKit.Card(panel, "Card", CardSize);
        UiKit.Heading(card, "Title", "SETTINGS", Anchor.Top, new Vector2(0, 30), new Vector2(800, 80), Font.CardTitle);

        var labels = new Dictionary<string, string>
        {
            ["WindowSize"] = "Window size", ["WindowMode"] = "Window", ["VSync"] = "Vertical sync", ["FrameCap"] = "Frame cap",
            ["Graphics"] = "Graphics", ["RenderScale"] = "Render scale", ["Quality"] = "Rendering", ["Music"] = "Music volume", ["Effects"] = "Effects volume",
            ["FocusPause"] = "Pause when unfocused", ["Hud"] = "Speedometer / map", ["AdConsent"] = "Ad personalisation",
        };
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            float y = RowTop + i * RowPitch;
            // The arrows and the slider sit centred on the row's text.
            float arrowY = y + (RowHeight - Arrow.Y) / 2;
            UiKit.Label(card, "Label " + row, labels[row], Anchor.TopLeft, new Vector2(LabelX, y), new Vector2(360, RowHeight), Font.Small, Palette.TextMuted, TextAlign.Left);
            UiKit.Button(card, "SettingPrev " + row, "<", Anchor.TopLeft, new Vector2(PrevX, arrowY), Arrow, ButtonKind.Secondary, Font.Medium)
                .Bind(screen, nameof(SettingPrev), row);
            if (row is "Music" or "Effects")
            {
                var slider = UiKit.Element(card, "Slider " + row, Anchor.TopLeft, new Vector2(SliderX, y + 21), new Vector2(116, 28)).AddComponent<UiSlider>();
                slider.Step = 0.1f;
                slider.FillColor = Palette.Gold;
                slider.TrackColor = new Color(1, 1, 1, 0.22f);
                screen.Sliders[row] = slider;
                screen.ValueLabels[row] = UiKit.Label(card, "Value " + row, "", Anchor.TopLeft, new Vector2(SliderValueX, y), new Vector2(100, RowHeight), Font.Caption);
            }
            else screen.ValueLabels[row] = UiKit.Label(card, "Value " + row, "", Anchor.TopLeft, new Vector2(ValueX, y), new Vector2(240, RowHeight), Font.Small);
            UiKit.Button(card, "SettingNext " + row, ">", Anchor.TopLeft, new Vector2(NextX, arrowY), Arrow, ButtonKind.Secondary, Font.Medium)
                .Bind(screen, nameof(SettingNext), row);
        }

        UiKit.Label(card, "Bindings", "CONTROLS", Anchor.TopLeft, new Vector2(TableX, RowTop), new Vector2(300, 60), Font.Medium, Palette.Gold, TextAlign.Left);
        UiKit.Label(card, "KeyHeader", "Keyboard", Anchor.TopLeft, new Vector2(KeyX, RowTop), new Vector2(200, 60), Font.Caption, Palette.TextMuted);
        UiKit.Label(card, "PadHeader", "Gamepad", Anchor.TopLeft, new Vector2(PadX, RowTop), new Vector2(200, 60), Font.Caption, Palette.TextMuted);
        var actions = Enum.GetValues<GameAction>();
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            float y = TableTop + i * TablePitch;
            UiKit.Label(card, "Action " + a, ActionText(a), Anchor.TopLeft, new Vector2(TableX, y), new Vector2(270, 64), Font.Compact, Palette.Text, TextAlign.Left);
            var kb = UiKit.Button(card, "RebindKey " + a, "", Anchor.TopLeft, new Vector2(KeyX, y + 4), BindingButton, ButtonKind.Secondary, Font.Caption);
            kb.Bind(screen, nameof(RebindKey), a.ToString());
            screen.KeyLabels[a] = UiKit.Caption(kb.GameObject, "", Font.Caption);
            var pb = UiKit.Button(card, "RebindPad " + a, "", Anchor.TopLeft, new Vector2(PadX, y + 4), BindingButton, ButtonKind.Secondary, Font.Caption);
            pb.Bind(screen, nameof(RebindPad), a.ToString());
            screen.PadLabels[a] = UiKit.Caption(pb.GameObject, "", Font.Caption);
        }
        UiKit.Button(card, "ResetBindings", "Default controls", Anchor.TopLeft, new Vector2(KeyX, 780), new Vector2(420, 66), ButtonKind.Secondary, Font.Caption)
            .Bind(screen, nameof(ResetBindings));
        screen.HintLabel = UiKit.Label(card, "Hint", "", Anchor.BottomLeft, new Vector2(LabelX, -40), new Vector2(1100, 50), Font.Fine, Palette.Gold, TextAlign.Left);
        var back = UiKit.Button(card, "CloseSettings", "BACK", Anchor.BottomRight, new Vector2(-LabelX, -30), new Vector2(300, 90), ButtonKind.Primary, Font.Action);
        back.Bind(screen, nameof(CloseSettings));
        panel.SetActive(false);
        return screen;
    }

    private static string ActionText(GameAction a) => a switch
    {
        GameAction.Accelerate => "Accelerate",
        GameAction.Brake => "Brake / reverse",
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Handbrake => "Handbrake",
        GameAction.ResetCar => "Reset car",
        GameAction.ChangeCamera => "Camera",
        _ => "Pause",
    };

    public override void Awake()
    {
        npaOfThisRun = Runtime.Prefs.GetInt(State.Keys.npa, 0);
        foreach (var (row, slider) in Sliders)
            slider.ValueChanged += v => SliderMoved(row, v);
    }

    // ---- operations (buttons) ----------------------------------------------------------------------

    public void OpenSettings()
    {
        if (Settings_Panel is null) return;
        returnFocus = Runtime.Ui.Focus.Current;
        Settings_Panel.SetActive(true);
        Refresh();
        // With a keyboard or gamepad in use, start on the first row so the screen is usable at once.
        if (returnFocus is not null && Runtime.Find("SettingNext WindowSize")?.GetComponent<UiButton>() is { } first)
            Runtime.Ui.Focus.Focus(first);
    }

    public void CloseSettings()
    {
        capture.Cancel();
        if (Settings_Panel is null || !Settings_Panel.ActiveSelf) return;
        Settings_Panel.SetActive(false);
        closedFrame = Runtime.Time.FrameCount;
        if (returnFocus is { IsDestroyed: false }) Runtime.Ui.Focus.Focus(returnFocus);
        returnFocus = null;
        Closed?.Invoke();
    }

    public void SettingNext(string row) => Step(row, +1);
    public void SettingPrev(string row) => Step(row, -1);

    public void RebindKey(string action) => BeginCapture(action, forPad: false);
    public void RebindPad(string action) => BeginCapture(action, forPad: true);

    public void ResetBindings()
    {
        Store.ResetBindings();
        Refresh();
    }

    private void BeginCapture(string action, bool forPad)
    {
        if (!Enum.TryParse<GameAction>(action, out var a)) return;
        capture.Begin(a, forPad, Runtime.Input);
        Refresh();
    }

    // ---- frame ------------------------------------------------------------------------------------

    public override void Update()
    {
        if (!IsOpen) return;
        if (capture.Active)
        {
            var action = capture.Action!.Value;
            switch (capture.Poll(Runtime.Input, out var key, out var pad))
            {
                case BindingCapture.Result.Key: Report(Store.BindKey(action, key), action); break;
                case BindingCapture.Result.Pad: Report(Store.BindPad(action, pad), action); break;
                case BindingCapture.Result.Cancelled: Refresh(); break;
            }
            return;
        }
        if (Runtime.Input.BackPressed) CloseSettings();
        // The window may change under the open screen (the full-screen key): show what it has now.
        else if (Store.CurrentDisplay != shownDisplay) Refresh();
    }

    private void Report(GameAction? swapped, GameAction action)
    {
        Refresh();
        if (swapped is { } s && HintLabel is not null)
            HintLabel.Text = $"{ActionText(s)} now uses the old control of {ActionText(action)}.";
    }

    private void SliderMoved(string row, float value)
    {
        if (refreshing) return;
        var s = Store;
        if (row == "Music") s.SetMusicVolume(value);
        else s.SetEffectsVolume(value);
        ApplyVolumes(Runtime, s);
        Refresh();
    }

    private void Step(string row, int dir)
    {
        var s = Store;
        // From what the window shows now (a command-line mode wins over the saved one for this run).
        var d = s.CurrentDisplay;
        switch (row)
        {
            case "WindowSize":
            {
                var sizes = DisplaySettings.Sizes;
                int i = Array.FindIndex(sizes, z => z.W == d.Width && z.H == d.Height);
                i = i < 0 ? 0 : Wrap(i + dir, sizes.Length);
                s.SetDisplay(d with { Width = sizes[i].W, Height = sizes[i].H });
                break;
            }
            case "WindowMode":
                s.SetDisplay(d with { Mode = (WindowMode)Wrap((int)d.Mode + dir, 3) });
                break;
            case "VSync":
                s.SetDisplay(d with { VSync = !d.VSync });
                break;
            case "FrameCap":
            {
                var caps = DisplaySettings.FrameCaps;
                int i = Math.Max(0, Array.IndexOf(caps, d.FrameCap));
                s.SetDisplay(d with { FrameCap = caps[Wrap(i + dir, caps.Length)] });
                break;
            }
            case "Graphics":
                s.SetGraphics((GraphicsPreset)Math.Clamp((int)s.Graphics + dir, 0, 2));
                break;
            case "RenderScale":
                s.SetRenderScale(s.RenderScale == RenderScaleMode.Auto ? RenderScaleMode.Full : RenderScaleMode.Auto);
                break;
            case "Quality":
                // The stored rendering quality keeps its own two values and its toggle; inside a
                // level the level controller's own toggle runs, so the camera follows at once.
                if (Level.canvas_handler.Of(Runtime) is { IsDestroyed: false, IsLive: true } level) level.Change_Quality();
                else Runtime.Prefs.SetString(State.Keys.Quality, Runtime.Prefs.GetString(State.Keys.Quality, State.Defaults.Quality) == State.Keys.QualityLow ? State.Keys.QualityHigh : State.Keys.QualityLow);
                break;
            case "Music":
                s.SetMusicVolume(MathF.Round(s.MusicVolume * 10 + dir) / 10f);
                break;
            case "Effects":
                s.SetEffectsVolume(MathF.Round(s.EffectsVolume * 10 + dir) / 10f);
                break;
            case "FocusPause":
                s.SetPauseOnFocusLoss(!s.PauseOnFocusLoss);
                break;
            case "AdConsent":
                // The same key and values the consent screen writes: 0 personalised, 1 not.
                Runtime.Prefs.SetInt(State.Keys.npa, Runtime.Prefs.GetInt(State.Keys.npa, 0) == 1 ? 0 : 1);
                adChoiceChanged = true;
                break;
            case "Hud":
            {
                // Both, speedometer only, map only, neither.
                int i = (s.ShowSpeedometer ? 0 : 2) + (s.ShowTrackMap ? 0 : 1);
                int[] order = [0, 1, 2, 3];
                i = order[Wrap(Array.IndexOf(order, i) + dir, 4)];
                s.SetHud(speedometer: i < 2, trackMap: i % 2 == 0);
                break;
            }
        }
        ApplyVolumes(Runtime, s);
        Refresh();
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>The mixer levels follow the settings in every scene (the desktop backend applies the rest).</summary>
    public static void ApplyVolumes(Runtime runtime, SettingsStore s)
    {
        runtime.Audio.MusicVolume = s.MusicVolume;
        runtime.Audio.EffectsVolume = s.EffectsVolume;
    }

    /// <summary>Shows the stored values.</summary>
    public void Refresh()
    {
        var s = Store;
        var d = shownDisplay = s.CurrentDisplay;
        string Pct(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        Set("WindowSize", $"{d.Width.ToString(CultureInfo.InvariantCulture)}×{d.Height.ToString(CultureInfo.InvariantCulture)}");
        Set("WindowMode", d.Mode.ToString());
        Set("VSync", d.VSync ? "On" : "Off");
        Set("FrameCap", d.VSync ? "V-sync" : d.FrameCap == 0 ? "None" : d.FrameCap.ToString(CultureInfo.InvariantCulture));
        Set("Graphics", s.Graphics.ToString());
        Set("RenderScale", s.RenderScale == RenderScaleMode.Auto ? "Auto" : "100%");
        var q = Runtime.Prefs.GetString(State.Keys.Quality, State.Defaults.Quality);
        Set("Quality", q == "Low" ? "Low" : q == "High" ? "High" : q);
        Set("Music", Pct(s.MusicVolume));
        Set("Effects", Pct(s.EffectsVolume));
        refreshing = true;
        if (Sliders.TryGetValue("Music", out var music)) music.Value = s.MusicVolume;
        if (Sliders.TryGetValue("Effects", out var effects)) effects.Value = s.EffectsVolume;
        refreshing = false;
        Set("FocusPause", s.PauseOnFocusLoss ? "On" : "Off");
        Set("Hud", (s.ShowSpeedometer, s.ShowTrackMap) switch { (true, true) => "Both", (true, false) => "Speed", (false, true) => "Map", _ => "Off" });
        foreach (var a in Enum.GetValues<GameAction>())
        {
            bool waiting = capture.Active && capture.Action == a;
            if (KeyLabels.TryGetValue(a, out var kl)) kl.Text = waiting && !capture.ForPad ? "press a key" : KeyText(s.Bindings.KeyFor(a));
            if (PadLabels.TryGetValue(a, out var pl)) pl.Text = waiting && capture.ForPad ? "press a button" : PadText(s.Bindings.PadFor(a));
        }
        int npa = Runtime.Prefs.GetInt(State.Keys.npa, 0);
        Set("AdConsent", npa == 1 ? "Off" : "On");
        if (HintLabel is not null)
            HintLabel.Text = capture.Active ? (capture.ForPad ? "Press a gamepad button or move a stick; B cancels." : "Press a key; Escape cancels.")
                : adChoiceChanged || npa != NpaOfThisRun() ? AdConsentNote : "";
    }

    private int NpaOfThisRun()
        => Ads.AdmobManager.Of(Runtime) is { IsLive: true } ads ? ads.NpaValue : npaOfThisRun;

    private void Set(string row, string text)
    {
        if (ValueLabels.TryGetValue(row, out var l)) l.Text = text;
    }

    public static string KeyText(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        Key.Space => "Space",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        _ => k.ToString(),
    };

    public static string PadText(PadBinding p) => p.Button is { } b ? b switch
    {
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftStick => "L stick",
        GamepadButton.RightStick => "R stick",
        _ => b.ToString(),
    } : p.Axis switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX => p.Sign < 0 ? "L stick left" : "L stick right",
        GamepadAxis.LeftY => p.Sign < 0 ? "L stick up" : "L stick down",
        GamepadAxis.RightX => p.Sign < 0 ? "R stick left" : "R stick right",
        GamepadAxis.RightY => p.Sign < 0 ? "R stick up" : "R stick down",
        _ => "",
    };
}
