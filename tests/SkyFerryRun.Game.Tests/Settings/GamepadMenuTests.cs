using System.Numerics;
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Tests.Menu;

namespace SkyFerryRun.Game.Tests.Settings;

/// <summary>The menu driven with a gamepad alone: the d-pad walks the focus, A presses, B goes back.</summary>
public sealed class GamepadMenuTests
{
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
        if (focus.Current is null) Pad(f, GamepadButton.DpadDown);
        (GamepadButton pad, Vector2 dir)[] moves =
        [
            (GamepadButton.DpadUp, new(0, -1)), (GamepadButton.DpadDown, new(0, 1)),
            (GamepadButton.DpadLeft, new(-1, 0)), (GamepadButton.DpadRight, new(1, 0)),
        ];
        for (int step = 0; step < 40 && focus.Current?.Name != target; step++)
        {
            var candidates = focus.Candidates();
            var goal = candidates.Single(c => c.Target.Name == target).Rect.Center;
            var from = candidates.Single(c => c.Target == focus.Current).Rect;
            var best = moves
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
        Assert.Equal((1, 1), (f.Prefs.GetInt("levels"), f.Prefs.GetInt("levelss")));
        f.RunUntilScene(GameScenes.GamePlay, 0.5);
    }
}
