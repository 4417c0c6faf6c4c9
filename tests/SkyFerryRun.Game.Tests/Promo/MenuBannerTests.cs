/*
 * Runs the real menu scenes against a loopback promotion server and checks which banner slots are
 * visible, what they show and what a press opens. Each test starts the server, builds a
 * MenuFixture pointed at it, then takes the manager from the static Kelo_Manager.Instance, so the
 * fixture has to come first. Frames are ticked by hand until both banner sets are ready, and only
 * then are the slots or the server's request count examined.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.Game.Tests.Menu;
using SkyFerryRun.PromoServer;

namespace SkyFerryRun.Game.Tests.Promo;

[Collection(PromoCollection.Name)]
public class MenuBannerTests
{
    /// <summary>
    /// Slots on closed panels are filtered out by their inactive parents, which lets the callers
    /// count just what the open panel shows.
    /// </summary>
    private static List<Kelo_Handler> VisibleViews(MenuFixture f)
        => f.Runtime.FindObjectsOfType<Kelo_Handler>().Where(v => v.GameObject.ActiveInHierarchy).ToList();

    [Fact]
    public async Task Menu_slots_show_the_feed_on_the_main_menu_the_selection_panel_and_the_quit_panel()
    {
        await using var server = await PromoServerApp.StartAsync(new PromoServerOptions());
        var f = new MenuFixture(settings: s => s.PromoUrl = server.Address);
        var manager = Kelo_Manager.Instance!;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The short sleep gives downloads real time to land, while Tick(0) steps a frame with no
        // game time. The loop also ends after 15 seconds, so readiness is asserted afterwards.
        while (!(manager.Main_KeloReady && manager.Backscreen_KeloReady) && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            Thread.Sleep(2);
            f.Runtime.Tick(0);
        }
        Assert.True(manager.Main_KeloReady && manager.Backscreen_KeloReady);
        f.ToMainMenu();

        var main = Assert.Single(VisibleViews(f));
        Assert.Equal(("FncBtnPress", 1, false), (main.Name, main.bannerID, main.backscreen_ad));
        Assert.Equal(512, main.ShownTexture!.Width);
        f.Press("FncBtnPress");
        Assert.Equal([manager.GetAdURL(1, false)!], f.Urls.Opened);

        // Opening the mode selection rotates the main-screen set; its slot shows banner 2.
        f.Press("selectScene");
        var watch2 = System.Diagnostics.Stopwatch.StartNew();
        while (!manager.Main_KeloReady && watch2.Elapsed < TimeSpan.FromSeconds(15)) { Thread.Sleep(2); f.Runtime.Tick(0); }
        f.Run(0.1);
        var selection = Assert.Single(VisibleViews(f));
        Assert.Equal((2, false), (selection.bannerID, selection.backscreen_ad));
        // Same compares references: the slot must hold the manager's own texture for banner 2.
        Assert.Same(manager.GetAdTexture(2, false), selection.ShownTexture);

        f.Press("BackToMain");
        f.Press("Quit");
        // Sorting by bannerID keeps the name check below independent of the order in which the
        // views are found.
        var back = VisibleViews(f).OrderBy(v => v.bannerID).ToList();
        Assert.Equal(["FncBtnPress", "FncBtnPress #2", "FncBtnPress #3"], back.Select(v => v.Name));
        Assert.All(back, v => Assert.True(v.backscreen_ad && v.ShownTexture is { Width: 512 }));
        Assert.Equal(3, back.Select(v => v.ShownTexture).Distinct().Count());
    }

    [Fact]
    public async Task A_second_menu_start_takes_every_banner_from_the_cache()
    {
        await using var server = await PromoServerApp.StartAsync(new PromoServerOptions());
        // Both starts share this folder, so images saved by the first are there for the second.
        var root = Path.Combine(Path.GetTempPath(), "sfr-promo-" + Guid.NewGuid().ToString("N"));
        void Start()
        {
            var f = new MenuFixture(root: root, settings: s =>
            {
                s.PromoUrl = server.Address;
                s.PromoBackscreenFeedUrl = server.BackscreenFeedUrl;
            });
            var manager = Kelo_Manager.Instance!;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!(manager.Main_KeloReady && manager.Backscreen_KeloReady) && watch.Elapsed < TimeSpan.FromSeconds(15))
            {
                Thread.Sleep(2);
                f.Runtime.Tick(0);
            }
            Assert.True(manager.Main_KeloReady && manager.Backscreen_KeloReady);
            Assert.All(Enumerable.Range(1, 3), i => Assert.NotNull(manager.GetAdTexture(i, true)));
        }

        Start();
        var firstRunImages = server.ImageRequests;
        // Without this check, a first run that loaded no images would let the final comparison
        // pass as 0 equals 0.
        Assert.True(firstRunImages > 0);
        Start();
        Assert.Equal(firstRunImages, server.ImageRequests);
    }
}
