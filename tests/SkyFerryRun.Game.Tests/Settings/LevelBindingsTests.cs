using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Level;
using SkyFerryRun.Game.Settings;
using SkyFerryRun.Game.Tests.Level;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Settings;

/// <summary>The level's bound actions, the garage with a gamepad, and the pause on focus loss.</summary>
public sealed class LevelBindingsTests
{
    private static void Pad(LevelFixture f, GamepadButton b)
    {
        f.Rt.Input.SetGamepadButton(b, true);
        f.Tick();
        f.Rt.Input.SetGamepadButton(b, false);
        f.Tick();
    }

    private static void Axis(LevelFixture f, GamepadAxis a, float v, int frames = 1)
    {
        f.Rt.Input.SetGamepadAxis(a, v);
        for (int i = 0; i < frames; i++) f.Tick();
    }

    /// <summary>Whether the camera change acted during <paramref name="act"/> (its zoom flags are cleared first).</summary>
    private static bool CameraChanged(LevelFixture f, Action act)
    {
        var cam = f.H.MainCamera!.GetComponent<CarCamera>()!;
        cam.zoomin = cam.zoomout = false;
        act();
        return cam.zoomin || cam.zoomout;
    }

    [Fact]
    public void Rebound_pause_camera_and_reset_act_from_keys_buttons_and_axes_after_a_restart()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        var dir = f.Rt.Services.Paths.Data;
        var before = new SettingsStore(dir, new MemoryLog());
        before.BindKey(GameAction.Pause, Key.O);
        before.BindPad(GameAction.Pause, PadBinding.Of(GamepadButton.RightStick));
        before.BindKey(GameAction.ChangeCamera, Key.V);
        before.BindPad(GameAction.ChangeCamera, PadBinding.Of(GamepadAxis.RightY, -1));   // right stick up
        before.BindKey(GameAction.ResetCar, Key.K);
        before.BindPad(GameAction.ResetCar, PadBinding.Of(GamepadAxis.RightTrigger, 1)); // swaps with accelerate
        // The next start reads the file again.
        f.Rt.Set(new SettingsStore(dir, new MemoryLog()));
        f.SelectCar();
        Assert.NotNull(f.H.PlayerCar);

        f.Key(Key.P);                                     // the old keys and buttons are free now
        Pad(f, GamepadButton.Start);
        f.Key(Key.R);
        Assert.False(CameraChanged(f, () => { f.Key(Key.C); Pad(f, GamepadButton.Back); }));
        Assert.False(f.Active("Pause_Panel"));
        Assert.NotNull(f.H.PlayerCar);

        f.Key(Key.O);
        Assert.True(f.Active("Pause_Panel"));
        f.Key(Key.O);                                     // the pause binding resumes too
        Assert.False(f.Active("Pause_Panel"));
        Pad(f, GamepadButton.RightStick);
        Assert.True(f.Active("Pause_Panel"));
        Pad(f, GamepadButton.RightStick);
        Assert.Equal((false, 1f), (f.Active("Pause_Panel"), f.Rt.Time.TimeScale));

        Assert.True(CameraChanged(f, () => f.Key(Key.V)));
        Assert.True(CameraChanged(f, () => Axis(f, GamepadAxis.RightY, -0.9f)));
        Assert.False(CameraChanged(f, () => Axis(f, GamepadAxis.RightY, -0.9f, frames: 30))); // held: once
        Axis(f, GamepadAxis.RightY, 0f);
        Assert.True(CameraChanged(f, () => Axis(f, GamepadAxis.RightY, -0.9f)));             // pushed again
        Axis(f, GamepadAxis.RightY, 0f);

        // Reset reloads a stunt level; by key, then by the trigger it now owns.
        var level = f.H;
        f.Key(Key.K);
        f.Tick();
        Assert.NotSame(level, f.H);
        f.SelectCar();
        level = f.H;
        Axis(f, GamepadAxis.RightTrigger, 1f, frames: 2);
        Axis(f, GamepadAxis.RightTrigger, 0f, frames: 2);
        Assert.NotSame(level, f.H);
    }

    /// <summary>Walks the garage character with the left stick alone into the zone of a car.</summary>
    private static void StickWalkTo(LevelFixture f, int car)
    {
        var walker = f.Rt.FindObjectOfType<GarageWalker>()!;
        var tag = (car + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var zone = f.Rt.AllObjects().First(o => o.Name == "Zone" && o.CompareTag(tag));
        for (int i = 0; i < 1500 && walker.ZoneCar != car; i++)
        {
            var cam = f.Rt.MainCamera!.Transform;
            var fwd = Vector3.Normalize(cam.Forward with { Y = 0 });
            var right = Vector3.Normalize(cam.Right with { Y = 0 });
            var d = (zone.Transform.Position - walker.Transform.Position) with { Y = 0 };
            var stick = new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, fwd));
            if (stick.Length() > 1) stick = Vector2.Normalize(stick);
            f.Rt.Input.SetGamepadAxis(GamepadAxis.LeftX, stick.X);
            f.Rt.Input.SetGamepadAxis(GamepadAxis.LeftY, -stick.Y);
            f.Tick();
        }
        f.Rt.Input.SetGamepadAxis(GamepadAxis.LeftX, 0);
        f.Rt.Input.SetGamepadAxis(GamepadAxis.LeftY, 0);
        Assert.Equal(car, walker.ZoneCar);
        f.Advance(0.5);                                   // comes to rest on the floor
    }

    /// <summary>The highest the character rises over some frames (it stands at 0 when it does not jump).</summary>
    private static float Rise(LevelFixture f, ThirdPersonCharacter c, int frames = 20)
    {
        float y0 = c.Transform.Position.Y, top = 0;
        for (int i = 0; i < frames; i++)
        {
            f.Tick();
            top = MathF.Max(top, c.Transform.Position.Y - y0);
        }
        return top;
    }

    [Fact]
    public void In_the_garage_A_presses_the_shown_button_without_a_jump_and_Y_jumps()
    {
        var f = new LevelFixture(false, true, ("levelss", 1), ("levels", 1));
        f.Advance(2.2);
        var walker = f.Rt.FindObjectOfType<GarageWalker>()!;
        var character = walker.GetComponent<ThirdPersonCharacter>()!;

        StickWalkTo(f, 3);                                // not unlocked yet: BUY shows and has the focus ring
        var buy = walker.buy_button!.GetComponent<UiButton>()!;
        int buys = 0;
        buy.Clicked += () => buys++;
        Assert.Equal("buy_button", f.Rt.Ui.Focus.Current?.Name);
        Pad(f, GamepadButton.A);
        Assert.Equal(1, buys);
        Assert.True(Rise(f, character) < 0.05f, "A jumped as well");
        Pad(f, GamepadButton.Y);
        Assert.True(Rise(f, character) > 0.3f, "Y did not jump");
        f.Advance(1);

        Pad(f, GamepadButton.B);                          // back asks whether to quit; its buttons take the pad
        Assert.True(f.Active("Quit_Panel"));
        Pad(f, GamepadButton.DpadDown);
        Assert.Equal("Quit", f.Rt.Ui.Focus.Current?.Name); // "no"
        Pad(f, GamepadButton.A);
        Assert.False(f.Active("Quit_Panel"));
        Assert.True(Rise(f, character) < 0.05f, "the A that answered the question also jumped");

        StickWalkTo(f, 5);                                // out of every zone and back into a free one: A jumps
        StickWalkTo(f, 0);
        Assert.Equal("Select_Button_Func", f.Rt.Ui.Focus.Current?.Name);
        Pad(f, GamepadButton.A);
        Assert.True(Rise(f, character) < 0.05f, "A jumped as it took the car");
        f.Advance(3.1);
        Assert.NotNull(f.H.PlayerCar);
        Assert.Equal(0, f.Int("PlayerNo"));
    }

    [Fact]
    public void Losing_focus_pauses_a_driven_level_with_its_panel_and_freezes_anywhere_else()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        var pause = new FocusLossPause(f.Rt);
        Assert.False(pause.Update(focused: false, enabled: true));   // never had focus (a bare X server)
        Assert.False(pause.Update(focused: true, enabled: true));

        // In the garage: the game stands still until the focus comes back.
        f.Advance(2.5);
        Assert.True(pause.Update(false, true));
        Assert.True(f.Rt.Audio.Paused);
        Assert.False(f.Active("Pause_Panel"));
        Assert.False(pause.Update(true, true));
        Assert.False(f.Rt.Audio.Paused);

        // Driving: the pause panel opens instead, once, and stays open when the focus returns.
        f.SelectCar();
        Assert.False(pause.Update(false, true));
        Assert.True(f.Active("Pause_Panel"));
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        f.Tick();
        Assert.False(pause.Update(false, true));
        Assert.False(pause.Update(true, true));
        Assert.True(f.Active("Pause_Panel"));
        f.Press("Pause_Resume");

        Assert.False(pause.Update(false, enabled: false));           // switched off in the settings
        Assert.False(f.Active("Pause_Panel"));
        Assert.Contains("Window lost focus: level paused.", f.Log.Lines);
    }
}
