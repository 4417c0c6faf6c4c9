namespace SkyFerryRun.Desktop.Tests;

public sealed class RenderScaleGovernorTests
{
    /// <summary>Frames of a device whose frame time is a fixed part plus a part that follows the pixel count.</summary>
    private static void Spans(RenderScaleGovernor g, int spans, double fixedMs, double pixelMs)
    {
        for (int i = 0; i < spans * RenderScaleGovernor.Span; i++) g.Observe(fixedMs + pixelMs * g.Scale * g.Scale);
    }

    private static RenderScaleGovernor At60() => new() { TargetFps = 60 };

    [Fact]
    public void Fill_bound_frames_step_down_to_the_floor_and_frames_that_fit_keep_full_resolution()
    {
        var g = At60();
        Spans(g, 20, 16.9, 0); // a capped frame ends a little late: that fits
        Assert.Equal(1f, g.Scale);
        Spans(g, 1, 5, 60);
        Assert.Equal(RenderScaleGovernor.FirstStep, g.Scale, 3);
        Spans(g, 30, 5, 60);
        Assert.Equal(RenderScaleGovernor.Min, g.Scale, 3);
    }

    [Fact]
    public void A_step_down_that_does_not_shorten_the_frames_is_taken_back_and_tried_again_ever_later()
    {
        var g = At60();
        Spans(g, 1, 40, 0);
        Assert.Equal(RenderScaleGovernor.FirstStep, g.Scale, 3);
        Spans(g, 3, 40, 0); // judged: no shorter
        Assert.Equal(1f, g.Scale);
        Assert.Equal(RenderScaleGovernor.BaseDownHold, g.DownHold);
        Spans(g, RenderScaleGovernor.BaseDownHold - 1, 40, 0);
        Assert.Equal(1f, g.Scale);
        Spans(g, 1, 40, 0);
        Assert.Equal(RenderScaleGovernor.FirstStep, g.Scale, 3);
        Spans(g, 3, 40, 0);
        Assert.Equal((1f, 2 * RenderScaleGovernor.BaseDownHold), (g.Scale, g.DownHold));
    }

    [Fact]
    public void A_few_long_frames_in_a_span_do_not_count_as_missing()
    {
        var g = At60();
        for (int s = 0; s < 10; s++)
            for (int i = 0; i < RenderScaleGovernor.Span; i++) g.Observe(i < 5 ? 90 : 16.7);
        Assert.Equal(1f, g.Scale);
    }

    [Fact]
    public void After_a_drop_it_climbs_back_once_frames_fit_and_a_failed_climb_waits_twice_as_long()
    {
        var g = At60();
        Spans(g, 20, 5, 60);
        Assert.Equal(0.6f, g.Scale, 3);
        // Lighter scenes: everything fits now.
        Spans(g, RenderScaleGovernor.BaseUpWait - 1, 10, 10);
        Assert.Equal(0.6f, g.Scale, 3);
        Spans(g, 1, 10, 10);
        Assert.Equal(0.7f, g.Scale, 3);
        // The larger size does not fit: taken back, and the next try waits longer.
        Spans(g, 1, 5, 60);
        Assert.Equal(0.6f, g.Scale, 3);
        Assert.Equal(2 * RenderScaleGovernor.BaseUpWait, g.UpWait);
        Spans(g, 3, 10, 10); // the step down is judged (it paid) while frames fit again
        Spans(g, 2 * RenderScaleGovernor.BaseUpWait - 2, 10, 10);
        Assert.Equal(0.6f, g.Scale, 3);
        Spans(g, 1, 10, 10);
        Assert.Equal(0.7f, g.Scale, 3);
        // Holding there for a while brings the wait back to its start.
        Spans(g, 12, 17.5, 0); // late, not fitting, but not missing either
        Spans(g, 1, 10, 10);
        Assert.Equal(RenderScaleGovernor.BaseUpWait, g.UpWait);
    }

    [Theory]
    [InlineData(0, 24.0, 1.0)]    // no cap aims for 60 fps: 24 ms frames (over 40 fps) are left alone
    [InlineData(0, 30.0, 0.8)]    // 19 ms at 80%: no need to go lower
    [InlineData(30, 40.0, 1.0)]   // a 30 fps cap: 40 ms frames are left alone
    [InlineData(144, 12.0, 0.8)]
    [InlineData(144, 22.0, 0.6)]
    public void The_goal_follows_the_frame_cap(int fps, double fullMs, double scale)
    {
        var g = new RenderScaleGovernor { TargetFps = fps };
        Spans(g, 30, 0, fullMs);
        Assert.Equal((float)scale, g.Scale, 3);
    }

    [Fact]
    public void Switched_off_it_draws_at_full_resolution_whatever_the_frames_take()
    {
        var g = At60();
        Spans(g, 3, 5, 45);
        Assert.True(g.Scale < 1f);
        g.Auto = false;
        Assert.Equal(1f, g.Scale);
        Spans(g, 10, 5, 45);
        Assert.Equal(1f, g.Scale);
        g.Auto = true;
        Spans(g, 1, 5, 45);
        Assert.Equal(RenderScaleGovernor.FirstStep, g.Scale, 3);
        g.Observe(double.NaN);
        g.Observe(-1);
        Assert.Equal(RenderScaleGovernor.FirstStep, g.Scale, 3);
    }
}
