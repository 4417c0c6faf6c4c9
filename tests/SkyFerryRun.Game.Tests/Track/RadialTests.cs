/*
 * Tests the radial progress indicator: how its percentage grows with frame time, what it keeps
 * while hidden, and what it shows when done or reset. Indicator builds the HUD in a TrackFixture
 * and hands it over hidden, so each test picks the moment progress starts.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Track;

namespace SkyFerryRun.Game.Tests.Track;

public class RadialTests
{
    private static (TrackFixture f, Radial radial, GameObject holder) Indicator(float speed)
    {
        Radial radial = null!;
        GameObject holder = null!;
        var f = new TrackFixture(s =>
        {
            var canvas = s.CreateRoot("hud");
            canvas.AddComponent<Canvas>();
            holder = TrackUi.BuildRadials(canvas);
            holder.SetActive(false);
            // The holder was just switched off, so the search has to include inactive objects.
            radial = holder.GetComponentInChildren<Radial>(includeInactive: true)!;
            radial.speed = speed;
        });
        return (f, radial, holder);
    }

    private static float Fill(Radial r) => r.loadingBar!.GetComponent<UiImage>()!.FillAmount;

    [Fact]
    public void Fills_while_shown_truncates_the_percentage_and_keeps_its_amount_while_hidden()
    {
        var (f, radial, holder) = Indicator(50);
        holder.SetActive(true);
        Assert.Same(radial, Radial.instance);
        f.Runtime.Tick(0.1f);
        Assert.Equal("5%", radial.Text); // the first shown frame already adds its progress
        // Set one tick short: 95.2 plus 50 × 0.01 gives 95.7, which rounding would show as 96%.
        radial.currentAmount = 95.7f - 50 * 0.01f;
        f.Runtime.Tick(0.01f);
        Assert.Equal("95%", radial.Text);
        holder.SetActive(false);
        f.Advance(1);
        holder.SetActive(true);
        Assert.Equal(95.7f, radial.currentAmount, 3);
        // Adds 5 to reach 100.7, still shown as a percentage; the done text comes only on the tick
        // after.
        f.Runtime.Tick(0.1f);
        Assert.Equal("100%", radial.Text);
        f.Runtime.Tick(0.1f);
        Assert.Equal(Radial.Done, radial.Text);
        Assert.False(radial.textLoading!.ActiveSelf);
        var amount = radial.currentAmount;
        f.Advance(0.5);
        Assert.Equal(amount, radial.currentAmount);
        Assert.Equal(1f, Fill(radial));
    }

    [Fact]
    public void Zero_speed_never_finishes_and_reset_shows_the_placeholder()
    {
        var (f, radial, holder) = Indicator(0);
        holder.SetActive(true);
        f.Advance(5);
        Assert.Equal("0%", radial.Text);
        Assert.Equal(0f, Fill(radial));
        // An amount of 120 makes the check telling: neither the 100% nor the 0.06 fill after the
        // reset follows from it.
        radial.currentAmount = 120;
        radial.ResetProgress();
        Assert.Equal("100%", radial.Text);
        Assert.Equal(0.06f, Fill(radial), 3);
    }
}
