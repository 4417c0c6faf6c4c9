/*
 * Checks how an interstitial fits into a level: requested at level start, shown between the
 * outcome and its panel, then replaced by a new request. Passing true first to LevelFixture gives
 * a level whose ads finish loading; without it the outcome panel must appear at once.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Ads;

namespace SkyFerryRun.Game.Tests.Level;

public class AdvertTests
{
    [Fact]
    public void Level_start_turns_the_music_down_and_asks_for_an_interstitial()
    {
        var f = new LevelFixture(true, ("levelss", 1), ("levels", 1));
        var ads = AdmobManager.instance!;
        Assert.Equal(0.2f, ads.GameObject.GetComponent<AudioSource>()!.Volume);
        Assert.NotNull(ads.interstitial);
        Assert.False(ads.IsInterstitialReady());
        f.Advance(1.2);
        Assert.True(ads.IsInterstitialReady());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ready_interstitial_runs_between_the_outcome_and_its_panel(bool win)
    {
        var f = new LevelFixture(true, ("levelss", 1), ("levels", 1));
        f.SelectCar();
        var ads = AdmobManager.instance!;
        Assert.True(ads.IsInterstitialReady());
        // Kept because the manager's field later points to the next interstitial.
        var first = ads.interstitial!;
        string panel = win ? "levelComplete" : "levelFailObject";

        if (win) f.H.CallComplete(); else f.H.CallFail();
        f.Tick();
        Assert.True(f.Active("loading_advert_panel"));
        Assert.False(f.Active(panel));
        // One second of the loading panel leads to the ad, and one more brings the outcome panel.
        f.Advance(1.0);
        Assert.True(first.IsShowing);
        f.Advance(1.0);
        Assert.False(f.Active("loading_advert_panel"));
        Assert.True(f.Active(panel));
        Assert.Same(first, ads.interstitial);
        // Just past the 3 second delay; until then the field still holds the ad already shown.
        f.Advance(3.05);
        Assert.NotSame(first, ads.interstitial); // the next one is asked for 3 s later
    }

    [Fact]
    public void Without_a_ready_interstitial_the_panel_comes_at_once()
    {
        var f = new LevelFixture(("levelss", 1), ("levels", 1));
        f.SelectCar();
        f.H.CallComplete();
        Assert.True(f.Active("levelComplete"));
        Assert.False(f.Active("loading_advert_panel"));
    }
}
