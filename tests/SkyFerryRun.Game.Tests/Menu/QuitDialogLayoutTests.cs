/*
 * Opens the quit dialog with Escape, first in the main menu and then in a level with a car
 * selected, and compares the laid-out rectangles of its two answers.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Tests.Level;

namespace SkyFerryRun.Game.Tests.Menu;

public class QuitDialogLayoutTests
{
    private static (Rect No, Rect Yes) Answers(Runtime rt)
    {
        // Objects hidden by an inactive parent are passed over, and First throws when no dialog is
        // showing.
        GameObject Shown(string name) => rt.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy);
        return (rt.Ui.RectOf(Shown("Quit"))!.Value, rt.Ui.RectOf(Shown("Quit_Yes"))!.Value);
    }

    [Fact]
    public void The_menus_and_the_levels_quit_dialogs_put_no_on_the_left_and_yes_on_the_right()
    {
        var menu = new MenuFixture();
        menu.ToMainMenu();
        menu.Runtime.Input.PressKeyOnce(Key.Escape);
        menu.Runtime.Tick(MenuFixture.Frame);
        var (no, yes) = Answers(menu.Runtime);
        // Touching edges pass; an overlap fails.
        Assert.True(no.Right <= yes.X, $"menu: NO {no} is not left of YES {yes}");

        var level = new LevelFixture(("levelss", 1), ("levels", 1));
        level.SelectCar();
        level.Key(Key.Escape);
        (no, yes) = Answers(level.Rt);
        Assert.True(no.Right <= yes.X, $"level: NO {no} is not left of YES {yes}");
    }
}
