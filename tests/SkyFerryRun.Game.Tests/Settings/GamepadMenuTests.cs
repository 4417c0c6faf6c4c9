/*
 * Plays the menu, the garage and a stunt level through simulated gamepad input, checking panels,
 * focus and saved values on the way. Pad sends one button press, Hold keeps an axis pushed for a
 * while, and WalkTo chains d-pad presses until the focus sits on a named button. All three act on
 * the MenuFixture they are given, whose runtime carries input, focus and prefs from one step to
 * the next. The order of steps in a test therefore matters: each walk starts where the last press
 * left the focus.
 */
using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Tests.Menu;

namespace SkyFerryRun.Game.Tests.Settings;

/// <summary>The menu driven with a gamepad alone: the d-pad walks the focus, A presses, B goes back.</summary>
public sealed class GamepadMenuTests
{
    /// <summary>
    /// Press and release each get a tick of their own, so the game sees the button go down and then
    /// up. Without the second tick, two presses of the same button in a row would look like one
    /// long hold.
    /// </summary>
    private static void Pad(MenuFixture f, GamepadButton b)
    {
        f.Runtime.Input.SetGamepadButton(b, true);
        f.Runtime.Tick(MenuFixture.Frame);
        f.Runtime.Input.SetGamepadButton(b, false);
        f.Runtime.Tick(MenuFixture.Frame);
    }

    /// <summary>Walks the focus to a button with d-pad presses only, choosing each press by where the focus would land.</summary>
    private static void WalkTo(MenuFixture f, string target)
    {
        var focus = f.Runtime.Ui.Focus;
        // With no focus there is no rectangle to measure from, and the lookup of the current
        // target below would throw; one press down gives the walk its start.
        if (focus.Current is null) Pad(f, GamepadButton.DpadDown);
        (GamepadButton pad, Vector2 dir)[] moves =
        [
            (GamepadButton.DpadUp, new(0, -1)), (GamepadButton.DpadDown, new(0, 1)),
            (GamepadButton.DpadLeft, new(-1, 0)), (GamepadButton.DpadRight, new(1, 0)),
        ];
        // The cap of 40 presses ends a walk that circles without arriving; the assertion after the
        // loop then names the button it stopped on.
        for (int step = 0; step < 40 && focus.Current?.Name != target; step++)
        {
            var candidates = focus.Candidates();
            // Single throws when the target is not among the candidates or its name occurs twice,
            // so a walk on the wrong panel fails here instead of wandering.
            var goal = candidates.Single(c => c.Target.Name == target).Rect.Center;
            var from = candidates.Single(c => c.Target == focus.Current).Rect;
            // A focused slider takes the presses along it, so those do not move the focus.
            bool Along(Vector2 dir) => focus.Current switch
            {
                UiSlider => dir.X != 0,
                UiScrollbar bar => bar.Horizontal == (dir.X != 0),
                _ => false,
            };
            // Greedy choice: for each direction that can move the focus, find where it would land
            // and take the landing closest to the goal. With the goal at (400, 100), right landing
            // at (300, 100) and down at (100, 200), the distances are 100 and about 316, so right
            // is pressed. Ties go to the earlier entry in moves, as OrderBy is stable, and First
            // throws if no direction leads anywhere.
            var best = moves
                .Where(m => !Along(m.dir))
                .Select(m => (m.pad, next: UiFocus.Nearest(from, m.dir, candidates.Where(c => c.Target != focus.Current))))
                .Where(m => m.next is not null)
                .OrderBy(m => Vector2.Distance(candidates.Single(c => c.Target == m.next).Rect.Center, goal))
                .First();
            Pad(f, best.pad);
        }
        Assert.Equal(target, focus.Current?.Name);
    }

    [Fact]
    public void A_level_is_chosen_and_the_settings_opened_and_left_with_the_gamepad_alone()
    {
        var f = new MenuFixture();
        f.ToMainMenu();

        WalkTo(f, "OpenSettings");
        Pad(f, GamepadButton.A);
        Assert.True(f.Active("Settings_Panel"));
        Assert.Equal("SettingNext WindowSize", f.Runtime.Ui.Focus.Current?.Name); // the screen starts focused
        Pad(f, GamepadButton.B);
        Assert.False(f.Active("Settings_Panel"));
        Assert.False(f.Active("Quit_panel"));       // the same B press does not also open the quit panel
        Assert.True(f.Active("MainMenu_Panel"));
        // Closing the screen hands the focus back to the button that opened it, so a pad player
        // does not lose their place.
        Assert.Equal("OpenSettings", f.Runtime.Ui.Focus.Current?.Name);

        WalkTo(f, "selectScene");
        Pad(f, GamepadButton.A);
        WalkTo(f, "Levels");
        Pad(f, GamepadButton.A);
        Assert.True(f.Active("levelsPanel"));
        Pad(f, GamepadButton.B);                       // B walks back like Escape
        Assert.False(f.Active("levelsPanel"));
        WalkTo(f, "Levels");
        Pad(f, GamepadButton.A);
        WalkTo(f, "Goto_Level_X 1");
        Pad(f, GamepadButton.A);
        // Choosing the level writes both prefs before the level scene loads.
        Assert.Equal((1, 1), (f.Prefs.GetInt("levels"), f.Prefs.GetInt("levelss")));
        f.RunUntilScene(GameScenes.GamePlay, 0.5);
    }
    private static void Hold(MenuFixture f, GamepadAxis axis, float value, double seconds)
    {
        // The axis is zeroed after the run without a further tick, so the game notices the release
        // on the next tick a caller makes.
        f.Runtime.Input.SetGamepadAxis(axis, value);
        f.Run(seconds);
        f.Runtime.Input.SetGamepadAxis(axis, 0);
    }

    [Fact]
    public void The_whole_game_is_played_with_the_gamepad_alone()
    {
        // The consent question is left open for the test to answer, and physics is on because the
        // walker and the car have to really move.
        var f = new MenuFixture(answerConsent: false, physics: true);
        var store = f.Runtime.Get<Game.Settings.SettingsStore>();
        // Driving reads its bindings from the same store the settings screen changes.
        f.Runtime.Set<IDrivingInputSource>(new Game.Settings.BoundDriving(store));

        // The first start's ads consent.
        f.Run(0.5);
        WalkTo(f, "UnPersonalisedadsSet");
        Pad(f, GamepadButton.A);
        WalkTo(f, "Continue");
        Pad(f, GamepadButton.A);
        Assert.Equal(1, f.Prefs.GetInt("PolicyCheck"));
        f.ToMainMenu();

        // Menu → level selection → stunt level 1.
        WalkTo(f, "selectScene");
        Pad(f, GamepadButton.A);
        WalkTo(f, "Levels");
        Pad(f, GamepadButton.A);
        WalkTo(f, "Goto_Level_X 1");
        Pad(f, GamepadButton.A);
        f.RunUntilScene(GameScenes.GamePlay, 0.5);

        // The garage: walk with the stick to the free car, A takes it.
        f.Run(2.2);
        var h = Game.Level.canvas_handler.instance!;
        var walker = f.Runtime.FindObjectOfType<Game.Level.GarageWalker>()!;
        // Zone tags count from 1 while ZoneCar counts from 0, so tag "1" belongs to car 0.
        var zone = f.Runtime.AllObjects().First(o => o.Name == "Zone" && o.CompareTag("1"));
        // Steers anew every frame, as the camera may turn while the character walks; 1500 frames
        // bound the walk if the zone is never reached.
        for (int i = 0; i < 1500 && walker.ZoneCar != 0; i++)
        {
            var cam = f.Runtime.MainCamera!.Transform;
            var d = (zone.Transform.Position - walker.Transform.Position) with { Y = 0 };
            // Turns the flat way to the zone into stick terms by projecting it on the camera's
            // right and forward. With right (1, 0, 0), forward (0, 0, -1) and the zone at (3, 0,
            // -4) from the walker, this gives (3, 4), which the next line scales to (0.6, 0.8).
            var stick = new Vector2(Vector3.Dot(d, Vector3.Normalize(cam.Right with { Y = 0 })), Vector3.Dot(d, Vector3.Normalize(cam.Forward with { Y = 0 })));
            // Only longer vectors are scaled, so the push eases off within the last unit and a
            // zero vector is never normalized.
            if (stick.Length() > 1) stick = Vector2.Normalize(stick);
            f.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftX, stick.X);
            // Pushing the stick up is negative on the axis, hence the sign.
            f.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftY, -stick.Y);
            f.Runtime.Tick(MenuFixture.Frame);
        }
        // The loop leaves its last push on the stick; without this the character would walk on,
        // out of the zone.
        f.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftX, 0);
        f.Runtime.Input.SetGamepadAxis(GamepadAxis.LeftY, 0);
        Assert.Equal(0, walker.ZoneCar);
        Assert.Equal("Select_Button_Func", f.Runtime.Ui.Focus.Current?.Name);
        Pad(f, GamepadButton.A);
        f.Run(3.2);
        var car = h.PlayerCar!;
        Assert.NotNull(car);

        // Drive a bit on the right trigger, steering with the stick.
        var start = car.Transform.Position;
        // The trigger is back at zero before the steering starts, so the car steers while
        // coasting. The check below measures the straight line from the start, not the path
        // driven.
        Hold(f, GamepadAxis.RightTrigger, 1f, 3);
        Hold(f, GamepadAxis.LeftX, 0.4f, 0.3);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 3f, $"the car moved only {Vector3.Distance(start, car.Transform.Position):0.00} m");

        // Pause → settings (a volume slider) → back → home.
        Pad(f, GamepadButton.Start);
        Assert.True(f.Active("Pause_Panel"));
        Pad(f, GamepadButton.DpadDown);
        Assert.Equal("Pause_Resume", f.Runtime.Ui.Focus.Current?.Name); // the panel's main button comes first
        WalkTo(f, "OpenSettings");
        Pad(f, GamepadButton.A);
        Assert.True(f.Active("Settings_Panel"));
        WalkTo(f, "SettingPrev Effects");
        // The first press only moves the focus from the arrow button onto the slider; the second,
        // now along the slider, lowers it one step from 1 to 0.9.
        Pad(f, GamepadButton.DpadRight);
        Pad(f, GamepadButton.DpadLeft);
        Assert.Equal(0.9f, store.EffectsVolume, 3);
        Pad(f, GamepadButton.B);
        Assert.False(f.Active("Settings_Panel"));
        Assert.True(f.Active("Pause_Panel"));        // the B that closed the settings left the pause alone
        WalkTo(f, "Home");
        Pad(f, GamepadButton.A);
        f.RunUntilScene(GameScenes.Menu, 2);
        // A new store on the same data folder has to read the file, which shows the volume was
        // saved and not just held in memory.
        Assert.Equal(0.9f, new Game.Settings.SettingsStore(f.Runtime.Services.Paths.Data, new MemoryLog()).EffectsVolume, 3);
    }
}
