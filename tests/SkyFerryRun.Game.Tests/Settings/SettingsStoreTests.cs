/*
 * Tests how settings and input bindings are changed, saved and read back, and how the bindings
 * drive the car. Most store tests change one SettingsStore and then open a second on the same
 * folder, which stands for a restart because it has only the file to go by. Key and pad captures
 * are polled frame by frame, and their results are passed to the store by the test itself. The
 * driving tests at the end feed single inputs to BoundDriving and compare the throttle, steering
 * or handbrake it returns.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Settings;

namespace SkyFerryRun.Game.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; a test that writes a file into the folder itself has to create
    /// it first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sfr-settings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public void Dispose()
    {
        // Some tests never write to the folder. Deleting it then raises
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call loads the file afresh, while the log is shared by all stores of a test, so its
    /// lines add up.
    /// </summary>
    private SettingsStore Open() => new(dir, log);

    /// <summary>
    /// Keeps each settings object it is handed, in order, so a test can count the calls and look at
    /// the latest one.
    /// </summary>
    private sealed class RecordingSink : IDisplaySettingsSink
    {
        public List<DesktopSettings> Applied { get; } = new();
        public void ApplySettings(DesktopSettings settings) => Applied.Add(settings);
    }

    [Fact]
    public void Captured_key_and_gamepad_bindings_survive_a_restart_and_swap_with_the_action_that_held_them()
    {
        var s = Open();
        // A full runtime is used because its Tick moves the input on to the next frame, which is
        // what tells a new press from an old one.
        var runtime = new Runtime(Services.CreateHeadless());
        var input = runtime.Input;
        var capture = new BindingCapture();
        void NextFrame() => runtime.Tick(0.016f);

        // Rebind Accelerate to Up by pressing it; the frame that started the capture does not count.
        input.PressKeyOnce(Key.Enter);
        capture.Begin(GameAction.Accelerate, forPad: false, input);
        // Enter went down in the frame that began the capture, so it is not taken; otherwise the
        // key that starts a rebind would bind itself.
        Assert.Equal(BindingCapture.Result.Waiting, capture.Poll(input, out _, out _));
        NextFrame();
        input.SetKey(Key.Up, true);
        Assert.Equal(BindingCapture.Result.Key, capture.Poll(input, out var key, out _));
        s.BindKey(GameAction.Accelerate, key);

        // Brake takes D, which steering right held: steering right gets Brake's old S.
        Assert.Equal(GameAction.SteerRight, s.BindKey(GameAction.Brake, Key.D));

        // Handbrake to the left trigger by pulling it (pad capture reads axes from rest).
        capture.Begin(GameAction.Handbrake, forPad: true, input);
        // This poll sees the trigger at rest; the pull after the next frame then stands out as a
        // change.
        capture.Poll(input, out _, out _);
        NextFrame();
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.9f);
        Assert.Equal(BindingCapture.Result.Pad, capture.Poll(input, out _, out var pad));
        Assert.Equal(GameAction.Brake, s.BindPad(GameAction.Handbrake, pad)); // Brake gets the X button

        var again = Open().Bindings;
        Assert.Equal(Key.Up, again.KeyFor(GameAction.Accelerate));
        Assert.Equal(Key.D, again.KeyFor(GameAction.Brake));
        Assert.Equal(Key.S, again.KeyFor(GameAction.SteerRight));
        // The pull of 0.9 is stored as a direction, +1, and not as the amount it was pulled.
        Assert.Equal(PadBinding.Of(GamepadAxis.LeftTrigger, 1), again.PadFor(GameAction.Handbrake));
        Assert.Equal(PadBinding.Of(GamepadButton.X), again.PadFor(GameAction.Brake));
        var allKeys = Enum.GetValues<GameAction>().Select(again.KeyFor).ToList();
        // Checks the rule behind the swaps over every action: after two rebinds no key serves two
        // of them.
        Assert.Equal(allKeys.Count, allKeys.Distinct().Count());
    }

    [Fact]
    public void Escape_and_B_cancel_a_capture_and_are_never_bound()
    {
        var input = new InputState();
        var capture = new BindingCapture();
        capture.Begin(GameAction.Pause, forPad: false, input);
        capture.Poll(input, out _, out _);
        input.SetKey(Key.Escape, true);
        Assert.Equal(BindingCapture.Result.Cancelled, capture.Poll(input, out _, out _));
        Assert.False(capture.Active);
        // The bindings refuse the two cancel inputs themselves, so code that skips the capture
        // cannot bind them either and leave the player without a way to cancel.
        Assert.Throws<ArgumentException>(() => new InputBindings().BindKey(GameAction.Pause, Key.Escape));
        Assert.Throws<ArgumentException>(() => new InputBindings().BindPad(GameAction.Pause, PadBinding.Of(GamepadButton.B)));
    }

    [Fact]
    public void A_store_on_the_runtime_is_what_a_window_finds_through_the_engine_contracts()
    {
        var runtime = new Runtime(Services.CreateHeadless(dir));
        GameServices.AddTo(runtime, new GameSettings());
        var store = runtime.Get<SettingsStore>();
        // One object is registered under both types, so a change made through the store is what
        // the window reads.
        Assert.Same(store, runtime.Get<IDisplaySettingsSource>());
        Assert.IsType<FocusLossPause>(runtime.Get<IWindowFocusPolicy>());

        var other = new Runtime(Services.CreateHeadless(dir));
        var registered = Open();
        // Register alone, without the rest of the game's services, makes the store available under
        // both types.
        SettingsStore.Register(other, registered);
        Assert.Same(registered, other.Get<SettingsStore>());
        Assert.Same(registered, other.Get<IDisplaySettingsSource>());
    }

    [Fact]
    public void Every_change_is_saved_at_once_and_handed_to_the_backend()
    {
        var s = Open();
        var sink = new RecordingSink();
        s.AddSink(sink);
        // A sink gets the current settings as soon as it is added, so it need not wait for the
        // first change.
        Assert.Single(sink.Applied);

        s.SetDisplay(new DisplaySettings(1920, 1080, WindowMode.Borderless, false, 144));
        s.SetGraphics(GraphicsPreset.Low);
        s.SetMusicVolume(0.35f);
        s.SetEffectsVolume(-2f);             // clamped to silent
        s.SetPauseOnFocusLoss(false);
        s.SetGraphics(GraphicsPreset.Low);   // no change, no call
        // Still the default: the changes so far did not touch the render scale.
        Assert.Equal(RenderScaleMode.Auto, sink.Applied[^1].RenderScale);
        s.SetRenderScale(RenderScaleMode.Full);
        s.SetRenderScale(RenderScaleMode.Full); // no change, no call
        // One call on adding the sink plus one each for display, graphics, music, effects, focus
        // loss and render scale makes seven; the two repeated values add none.
        Assert.Equal(7, sink.Applied.Count);
        Assert.False(sink.Applied[^1].Detail.Shadows);
        Assert.Equal(RenderScaleMode.Full, sink.Applied[^1].RenderScale);

        var again = Open();
        Assert.Equal(new DisplaySettings(1920, 1080, WindowMode.Borderless, false, 144), again.Display);
        Assert.Equal((GraphicsPreset.Low, 0.35f, 0f, false, RenderScaleMode.Full), (again.Graphics, again.MusicVolume, again.EffectsVolume, again.PauseOnFocusLoss, again.RenderScale));
    }

    [Fact]
    public void A_hand_edited_file_keeps_what_makes_sense_and_defaults_the_rest()
    {
        Directory.CreateDirectory(dir);
        // Mixes usable entries with an oversized width, unknown names, a number in place of a
        // name, a key given twice and the reserved Escape and B. One bad entry must not cost the
        // player the good ones.
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), """
            {"version":1,"width":99999,"height":1080,"window":"Sideways","frameCap":77,"graphics":"7","renderScale":"60%",
             "musicVolume":0.5,"keys":{"Accelerate":"Up","Brake":"Up","Pause":"Escape","Fly":"F","ResetCar":"5"},
             "gamepad":{"Handbrake":"LeftTrigger+","Pause":"B","SteerLeft":"Sideways-"}}
            """);
        var s = Open();
        // The width is clamped to 7680 and the height kept, while the unknown window mode and the
        // frame cap of 77 fall back to Windowed and 0. V-sync is absent from the file and comes
        // out on.
        Assert.Equal(new DisplaySettings(7680, 1080, WindowMode.Windowed, true, 0), s.Display);
        // The text "7" names no preset. Enum parsing in .NET accepts numeric text, so this guards
        // against an undefined value slipping in.
        Assert.Equal((GraphicsPreset.High, RenderScaleMode.Auto), (s.Graphics, s.RenderScale));
        Assert.Equal(0.5f, s.MusicVolume);
        Assert.Equal(Key.Up, s.Bindings.KeyFor(GameAction.Accelerate));
        // Up already belongs to Accelerate, so Brake keeps its default S; Pause and ResetCar below
        // likewise keep P and R.
        Assert.Equal(Key.S, s.Bindings.KeyFor(GameAction.Brake));
        Assert.Equal(Key.P, s.Bindings.KeyFor(GameAction.Pause));
        Assert.Equal(Key.R, s.Bindings.KeyFor(GameAction.ResetCar));
        Assert.Equal(PadBinding.Of(GamepadAxis.LeftTrigger, 1), s.Bindings.PadFor(GameAction.Handbrake));
        Assert.Equal(PadBinding.Of(GamepadButton.X), s.Bindings.PadFor(GameAction.Brake)); // swapped away from the trigger
        // Matches on the wording of the log message, so rewording it in the store breaks this
        // count.
        Assert.Equal(6, log.Lines.Count(l => l.Contains("cannot be used", StringComparison.Ordinal)));

        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), "not json");
        // A file that cannot be parsed at all does not throw: the store opens and reports that it
        // loaded from nothing.
        Assert.Equal(AtomicFileSource.Empty, Open().LoadedFrom);
    }
}

/// <summary>
/// Checks BoundDriving against a store with one key and one pad button rebound. Each table row
/// presses something, reads one control and gives the value expected.
/// </summary>
public sealed class BoundDrivingTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sfr-bound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_car_follows_the_rebound_keys_and_pad_while_the_arrows_keep_driving()
    {
        var store = new SettingsStore(dir, new MemoryLog());
        store.BindKey(GameAction.Accelerate, Key.I);
        // Only the pad side of the handbrake changes; its key is bound separately, so Space still
        // works in the last case.
        store.BindPad(GameAction.Handbrake, PadBinding.Of(GamepadButton.A));
        var drive = new BoundDriving(store);

        (Action<InputState> press, Func<InputState, float> read, float expected)[] cases =
        [
            (i => i.SetKey(Key.I, true), drive.Throttle, 1f),
            (i => i.SetKey(Key.W, true), drive.Throttle, 0f),          // W gave up accelerate
            (i => i.SetKey(Key.Up, true), drive.Throttle, 1f),         // the arrows always drive
            (i => i.SetGamepadAxis(GamepadAxis.RightTrigger, 0.5f), drive.Throttle, 0.5f),
            (i => i.SetGamepadAxis(GamepadAxis.LeftX, -1f), drive.Steer, -1f),
            (i => i.SetGamepadAxis(GamepadAxis.LeftX, 0.1f), drive.Steer, 0f), // inside the dead zone
            (i => { i.SetKey(Key.D, true); i.SetKey(Key.Left, true); }, drive.Steer, 0f),
            (i => i.SetGamepadButton(GamepadButton.A, true), i => drive.Handbrake(i) ? 1 : 0, 1f),
            (i => i.SetKey(Key.Space, true), i => drive.Handbrake(i) ? 1 : 0, 1f),
        ];
        // The handbrake is a yes or no, which its rows turn into 1 or 0 so that one comparison
        // serves all controls. D and Left together expect 0 because opposite steering cancels out.
        foreach (var (press, read, expected) in cases)
        {
            var input = new InputState();
            press(input);
            Assert.Equal(expected, read(input), 3);
        }
    }
}
