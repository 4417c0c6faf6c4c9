/*
 * Tests the settings screen in a headless runtime, through button presses by name and through the
 * gamepad. The constructor builds a scene with only a canvas and the screen, opens it and ticks,
 * so each test begins with the screen open. xUnit creates a new instance per test, which gives
 * each its own runtime and data folder. Tests change a setting, then compare the label on the
 * screen, the live value in the runtime and what a second SettingsStore reads back from the
 * folder.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Settings;

namespace SkyFerryRun.Game.Tests.Settings;

public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run side by side from reading each other's saved settings.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "sfr-settings-ui-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime runtime;
    private readonly SettingsScreen screen;

    /// <summary>
    /// The order counts: the services, with the settings store among them, are added before the
    /// scene that builds the screen is loaded. The tick after loading comes before the screen is
    /// looked up, and the one after opening lets the open screen update before a test touches it.
    /// </summary>
    public SettingsScreenTests()
    {
        runtime = new Runtime(Services.CreateHeadless(root));
        GameServices.AddTo(runtime, new GameSettings());
        runtime.Scenes.Register(new SceneDefinition("Menu", scene =>
        {
            var canvas = scene.CreateRoot("Canvas");
            canvas.AddComponent<Canvas>();
            SettingsScreen.Build(canvas);
        }));
        runtime.Scenes.LoadImmediate(0);
        runtime.Tick(0.016f);
        screen = runtime.FindObjectOfType<SettingsScreen>()!;
        screen.OpenSettings();
        runtime.Tick(0.016f);
    }

    public void Dispose()
    {
        // A folder that was never made or a file still in use raises an IOException, which must
        // not fail a test that has passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// PressByName answers null when the press went through; anything else fails the test at once,
    /// so a mistyped or hidden button cannot go unnoticed.
    /// </summary>
    private void Press(string name) => Assert.Null(runtime.Ui.PressByName(name));
    private string Value(string row) => screen.ValueLabels[row].Text;

    /// <summary>
    /// Takes two ticks, one with the button down and one with it up, so repeated presses count
    /// separately.
    /// </summary>
    private void Pad(GamepadButton b)
    {
        runtime.Input.SetGamepadButton(b, true);
        runtime.Tick(0.016f);
        runtime.Input.SetGamepadButton(b, false);
        runtime.Tick(0.016f);
    }

    [Fact]
    public void Arrows_step_each_setting_show_it_and_save_it_at_once()
    {
        Press("SettingPrev Graphics");
        Press("SettingNext WindowSize");
        Press("SettingNext WindowMode");
        Press("SettingPrev Music");
        Press("SettingNext FrameCap");  // shown as v-sync while v-sync is on
        Press("SettingNext Quality");
        Assert.Equal("Auto", Value("RenderScale"));
        Press("SettingNext RenderScale");
        Assert.Equal(("Medium", "1600×900", "Fullscreen", "90%", "V-sync", "100%"), (Value("Graphics"), Value("WindowSize"), Value("WindowMode"), Value("Music"), Value("FrameCap"), Value("RenderScale")));
        // Quality is read from the runtime's prefs, not from the settings store. The fallback
        // "High" differs from the expected value, so a key that was never written fails here.
        Assert.Equal("Low", runtime.Prefs.GetString("Quality", "High"));
        Assert.Equal("Low", Value("Quality"));
        Assert.Equal(0.9f, runtime.Audio.MusicVolume, 3);

        var stored = new SettingsStore(runtime.Services.Paths.Data, new MemoryLog());
        // The frame cap did step to 30 although its label still reads "V-sync": v-sync hides the
        // number but does not block the change.
        Assert.Equal(new DisplaySettings(1600, 900, WindowMode.Fullscreen, true, 30), stored.Display);
        Assert.Equal((GraphicsPreset.Medium, 0.9f, RenderScaleMode.Full), (stored.Graphics, stored.MusicVolume, stored.RenderScale));
    }

    [Fact]
    public void With_a_gamepad_alone_a_binding_is_changed_and_B_cancels_then_closes()
    {
        Pad(GamepadButton.DpadDown);                   // focus lands on the screen's first button
        Assert.NotNull(runtime.Ui.Focus.Current);
        // Sets the focus directly, since this test is about capturing and not about walking there.
        runtime.Ui.Focus.Focus(runtime.Find("RebindPad Handbrake")!.GetComponent<UiButton>());
        Pad(GamepadButton.A);
        Assert.True(screen.IsCapturing);
        Assert.Equal("press a button", screen.PadLabels[GameAction.Handbrake].Text);
        Pad(GamepadButton.Y);
        Assert.False(screen.IsCapturing);
        Assert.Equal("Y", screen.PadLabels[GameAction.Handbrake].Text);
        // ResetCar held Y, so it receives the X that Handbrake gave up; no button ends up on two
        // actions.
        Assert.Equal("X", screen.PadLabels[GameAction.ResetCar].Text); // swapped
        Assert.Equal(PadBinding.Of(GamepadButton.Y), new SettingsStore(runtime.Services.Paths.Data, new MemoryLog()).Bindings.PadFor(GameAction.Handbrake));

        Pad(GamepadButton.A);                          // capture again, then B cancels it without closing
        Pad(GamepadButton.B);
        Assert.False(screen.IsCapturing);
        Assert.True(screen.IsOpen);
        // With no capture running, the same button now closes the screen.
        Pad(GamepadButton.B);
        Assert.False(screen.IsOpen);
    }
    [Fact]
    public void The_volume_sliders_follow_the_pad_and_the_arrows_and_save_at_once()
    {
        var focus = runtime.Ui.Focus;
        focus.Focus(runtime.Find("SettingPrev Music")!.GetComponent<UiButton>());
        // From the arrow button, right moves the focus onto the slider without changing the
        // volume; the two presses left then take it from 100% to 80%.
        Pad(GamepadButton.DpadRight);
        Assert.Equal("Slider Music", focus.Current?.Name);
        Pad(GamepadButton.DpadLeft);
        Pad(GamepadButton.DpadLeft);
        Assert.Equal(("Slider Music", "80%"), (focus.Current?.Name, Value("Music")));
        Assert.Equal(0.8f, runtime.Audio.MusicVolume, 3);
        Assert.Equal(0.8f, new SettingsStore(runtime.Services.Paths.Data, new MemoryLog()).MusicVolume, 3);

        Pad(GamepadButton.DpadDown);                      // down moves on to the effects slider
        Assert.Equal("Slider Effects", focus.Current?.Name);
        Pad(GamepadButton.DpadLeft);
        Assert.Equal((0.9f, "90%"), (screen.Sliders["Effects"].Value, Value("Effects")));

        Press("SettingNext Music");                       // the arrows move the slider too
        Assert.Equal(0.9f, screen.Sliders["Music"].Value, 3);
        // A dragged value is rounded to whole percent before it is stored, so 0.337 becomes 0.34
        // and the label and the store agree.
        screen.Sliders["Music"].Value = 0.337f;           // a drag lands between the steps
        Assert.Equal(("34%", 0.34f), (Value("Music"), runtime.Get<SettingsStore>().MusicVolume));
    }

    [Fact]
    public void The_window_mode_shown_is_the_one_the_window_has_and_stepping_starts_from_it()
    {
        var store = runtime.Get<SettingsStore>();
        Assert.Equal("Windowed", Value("WindowMode"));
        // A first run started full screen: nothing saved says so, the window does.
        var fromWindow = store.Display with { Mode = WindowMode.Borderless };
        // From the next tick the screen shows what this callback reports, although the store still
        // holds Windowed.
        store.WindowDisplay = () => fromWindow;
        runtime.Tick(0.016f);
        Assert.Equal("Borderless", Value("WindowMode"));
        Press("SettingPrev WindowMode");
        // Fullscreen comes one step after Windowed, so a step back reaches it from the window's
        // Borderless but not from the saved Windowed.
        Assert.Equal(WindowMode.Fullscreen, new SettingsStore(runtime.Services.Paths.Data, new MemoryLog()).Display.Mode);
    }
}
