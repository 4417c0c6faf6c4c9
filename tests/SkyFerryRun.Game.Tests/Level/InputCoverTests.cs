/*
 * Checks that keys, gamepad and pointer have no effect while something covers the screen, and that
 * they work again afterwards. Each test sends an input under the cover, expects no change, lifts
 * the cover and sends or keeps the same input. That second half matters, because an input that
 * never worked would also pass the first. The first two tests use LevelFixture, while the ad test
 * builds its own runtime so that it can come in through the menu.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Vehicles;

namespace SkyFerryRun.Game.Tests.Level;

/// <summary>The loading cover, the black cut after SELECT and a full-screen ad take every input while they are up.</summary>
public class InputCoverTests
{
    [Fact]
    public void Keys_and_the_gamepad_under_the_loading_cover_of_the_next_level_drive_nothing()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.StartRebuiltAttempt();
        f.H.CallComplete();
        f.Press("NextFunc");
        var car = f.H.PlayerCar!.GetComponent<CarController>()!;
        Assert.True(f.Active("LoadingPanel"));

        // The key and the stick stay held until the end of the test, so the throttle and steer of
        // 1 seen later come from the same inputs, without a new press.
        f.Rt.Input.SetKey(Key.Up, true);
        f.Rt.Input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        f.Tick();
        Assert.Equal((0f, 0f), (car.Throttle, car.Steer));
        f.Key(Key.P);
        f.Key(Key.Escape);
        f.Rt.Input.SetGamepadButton(GamepadButton.Start, true);
        f.Tick();
        f.Rt.Input.SetGamepadButton(GamepadButton.Start, false);
        Assert.False(f.Active("Pause_Panel") || f.Active("Quit_Panel"));
        // A time scale still at 1 shows that nothing paused the game behind the cover.
        Assert.Equal(1f, f.Rt.Time.TimeScale);

        // Once the cover is gone the same inputs drive.
        f.Advance(2.05);
        Assert.False(f.Active("LoadingPanel"));
        Assert.Equal((1f, 1f), (car.Throttle, car.Steer));
        f.Rt.Input.SetKey(Key.Up, false);
        f.Rt.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
    }

    [Theory]
    [InlineData(Key.P, "Pause_Panel")]
    [InlineData(Key.Escape, "Quit_Panel")]
    public void Pause_or_back_during_the_black_cover_after_select_opens_nothing_and_the_cover_lifts(Key key, string panel)
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.Advance(2.05);
        f.H.Select_Button_Func();
        // After 1.6 s the car exists but the black cover is still up; the further 1.5 s below
        // bring the total to 3.1 s, past its end.
        f.Advance(1.6);
        Assert.NotNull(f.H.PlayerCar);
        Assert.True(f.Active("blackScreen"));

        f.Key(key);
        Assert.False(f.Active(panel));
        f.Advance(1.5);
        Assert.False(f.Active("blackScreen"));

        f.Key(key);
        Assert.True(f.Active(panel), "the key does nothing once the cover is gone");
    }

    [Fact]
    public void The_menus_interstitial_over_the_garage_takes_the_walk_select_and_back_until_it_is_closed()
    {
        var rt = new Runtime(Services.CreateHeadless(prefs: new MemoryPreferences()));
        JitterPhysicsWorld.Attach(rt);
        GameScenes.Register(rt);
        GameServices.AddTo(rt, new GameSettings());
        // Goes from the menu to stunt level 1 and ends when the test ad is up over the garage.
        var runner = new ScriptRunner(rt, ScriptRunner.Parse([
            "wait 6.5", "press Continue", "press selectScene", "press Levels", "press \"Goto_Level_X 1\"",
            "wait-scene GamePlay", "wait 2.1", "expect-active TestAdInterstitial",
        ]));
        Game.Level.GameplaySteps.Register(runner);
        Game.Menu.MenuSteps.Register(runner);
        rt.BeforeUpdate += runner.OnFrame;
        rt.Scenes.LoadImmediate(0);
        // The limit of 20000 frames, about 333 s at 60 a second, keeps a stuck script from hanging
        // the test.
        for (int i = 0; i < 20000 && !runner.Finished; i++) rt.Tick(1f / 60f);
        Assert.True(runner.ExitCode == 0 && runner.Finished, runner.FailureLine ?? "the script did not finish");
        // The runner is taken off so that from here only the test sends input.
        rt.BeforeUpdate -= runner.OnFrame;

        // Inactive objects are left out of the search, so finding the name means that it is
        // showing.
        bool Active(string name) => rt.AllObjects().Any(o => o.Name == name);
        void Frames(double seconds) => HeadlessHost.Advance(rt, seconds, 1f / 60f);
        void Tap(Key k) { rt.Input.PressKeyOnce(k); Frames(0.05); }
        var walker = rt.AllObjects().First(o => o.Name == "Walker");
        // Stand the walker in front of the free car, as if it had got there before the ad came up.
        var zone = rt.AllObjects().First(o => o.Name == "Zone" && o.Tag == "1").Transform.Position;
        // Only X and Z are taken from the zone; the walker keeps its own height.
        walker.Transform.Position = new Vector3(zone.X, walker.Transform.Position.Y, zone.Z);
        Frames(0.2);
        // SELECT is offered even under the ad, so the Enter below has a button it could wrongly
        // press.
        Assert.True(Active("Select_Button_Func"));

        // WASD walks and moves no focus ring (the arrows would bring the focus to the ad's close button).
        var at = walker.Transform.Position;
        rt.Input.SetKey(Key.A, true);
        Frames(1);
        rt.Input.SetKey(Key.A, false);
        Assert.True(Vector3.Distance(at, walker.Transform.Position) < 0.05f, "the walker walked under the ad");
        Tap(Key.Enter);
        Assert.False(Active("blackScreen"), "Enter pressed SELECT under the ad");
        Assert.True(Active("TestAdInterstitial"));

        // A drag on the on-screen stick, through the ad and then without it.
        var joys = rt.AllObjects().First(o => o.Name == "joys");
        // RectOf answers in reference pixels and the pointer is set in window pixels, so positions
        // are multiplied by the scale.
        float scale = joys.GetComponentInParent<Canvas>()!.ScaleFor(rt.Ui.ScreenSize);
        var stick = rt.Ui.RectOf(joys)!.Value.Center * scale;
        // Presses the middle of the stick, holds it 100 reference pixels to the right for a
        // second, lets go and returns how far the walker got. The same gesture must give under
        // 0.05 with the ad up and over 1 without it.
        float Drag()
        {
            var from = walker.Transform.Position;
            rt.Input.SetPointer(stick, true);
            Frames(0.05);
            rt.Input.SetPointer(stick + new Vector2(100, 0) * scale, true);
            Frames(1);
            rt.Input.SetPointer(stick, false);
            Frames(0.05);
            return Vector3.Distance(from, walker.Transform.Position);
        }
        Assert.True(Drag() < 0.05f, "the stick walked the character under the ad");

        // One press of Escape may do one thing only: close the ad, without also reaching the quit
        // question behind it.
        Tap(Key.Escape);
        Assert.False(Active("TestAdInterstitial"));
        Assert.False(Active("Quit_Panel"), "the back key that closed the ad also asked to quit");

        Assert.True(Drag() > 1f, "the stick does not walk once the ad is closed");
        // The drag has just walked the character away, so it is put back in the zone for SELECT to
        // be offered again.
        walker.Transform.Position = new Vector3(zone.X, walker.Transform.Position.Y, zone.Z);
        Frames(0.2);
        Tap(Key.Enter);
        Assert.True(Active("blackScreen"), "SELECT is not pressed once the ad is closed");
    }
}
