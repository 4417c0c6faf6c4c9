/*
 * Shows the save problem notice over the main menu at several window sizes and checks by rectangle
 * intersection that it stays inside its parent and off the listed elements.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ui;

namespace SkyFerryRun.Game.Tests.Menu;

public class SaveProblemNoticeLayoutTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1280, 1024)]
    public void The_notice_leaves_the_main_menus_logo_and_buttons_uncovered(int width, int height)
    {
        var f = new MenuFixture();
        SaveProblemNotice.Install(f.Runtime);
        var screen = (FixedScreen)f.Runtime.Services.Screen;
        // The size is set before the menu runs, so the frames that follow use it.
        screen.Width = width;
        screen.Height = height;
        f.ToMainMenu();
        // The lookup includes inactive objects because the notice is switched on by hand, with no
        // save failure staged.
        var strip = f.Runtime.AllObjects(includeInactive: true).First(o => o.Name == SaveProblemNotice.ObjectName);
        strip.SetActive(true);
        f.Runtime.Tick(MenuFixture.Frame);

        var at = f.Runtime.Ui.RectOf(strip)!.Value;
        var window = f.Runtime.Ui.RectOf(strip.Parent!)!.Value;
        // Clipping by the window would make the intersection smaller than the notice itself.
        Assert.True(window.Intersect(at) is { } inside && inside.Width == at.Width && inside.Height == at.Height, $"the notice {at} is not all inside the window {window}");
        foreach (var name in new[] { "LogoSkyFront", "LogoRun", "Tagline", "selectScene", "Sound_set", "Rate_us", "More_Games", "Quit", "OpenSettings" })
        {
            var element = f.Runtime.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy);
            var r = f.Runtime.Ui.RectOf(element)!.Value;
            Assert.True(r.Intersect(at) is not { Width: > 0, Height: > 0 }, $"{name} {r} is under the notice {at}");
        }
    }
}
