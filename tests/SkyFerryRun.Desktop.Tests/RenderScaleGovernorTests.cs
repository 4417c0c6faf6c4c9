namespace SkyFerryRun.Desktop.Tests;

public sealed class RenderScaleGovernorTests
{
    private static void Spans(RenderScaleGovernor g, int spans, double ms)
    {
        for (int i = 0; i < spans * RenderScaleGovernor.Span; i++) g.Observe(ms);
    }

    [Fact]
    public void Frames_that_fit_keep_full_resolution_and_missing_ones_step_down_to_the_floor()
    {
        var g = new RenderScaleGovernor { TargetFps = 60 };
        Spans(g, 20, 16.9); // a capped frame ends a little late: that fits
        Assert.Equal(1f, g.Scale);
        Spans(g, 1, 30);
        Assert.Equal(0.9f, g.Scale, 3);
        Spans(g, 10, 30);
        Assert.Equal(RenderScaleGovernor.Min, g.Scale, 3);
    }

    [Fact]
    public void A_few_long_frames_in_a_span_do_not_count_as_missing()
    {
        var g = new RenderScaleGovernor { TargetFps = 60 };
        for (int s = 0; s < 10; s++)
            for (int i = 0; i < RenderScaleGovernor.Span; i++) g.Observe(i < 5 ? 90 : 16.7);
        Assert.Equal(1f, g.Scale);
    }

    [Fact]
    public void After_a_drop_it_climbs_back_once_frames_fit_and_a_failed_climb_waits_twice_as_long()
    {
        var g = new RenderScaleGovernor { TargetFps = 60 };
        Spans(g, 2, 40);
        Assert.Equal(0.8f, g.Scale, 3);
        Spans(g, RenderScaleGovernor.BaseUpWait - 1, 16.7);
        Assert.Equal(0.8f, g.Scale, 3);
        Spans(g, 1, 16.7);
        Assert.Equal(0.9f, g.Scale, 3);
        // The larger size does not fit: taken back, and the next try waits longer.
        Spans(g, 1, 40);
        Assert.Equal(0.8f, g.Scale, 3);
        Assert.Equal(2 * RenderScaleGovernor.BaseUpWait, g.UpWait);
        Spans(g, 2 * RenderScaleGovernor.BaseUpWait - 1, 16.7);
        Assert.Equal(0.8f, g.Scale, 3);
        Spans(g, 1, 16.7);
        Assert.Equal(0.9f, g.Scale, 3);
        // Holding there for a while brings the wait back to its start.
        Spans(g, 12, 17.5); // late, not fitting, but not missing either
        Spans(g, 1, 16.7);
        Assert.Equal(RenderScaleGovernor.BaseUpWait, g.UpWait);
    }

    [Theory]
    [InlineData(0, 20.0, 1.0)]    // no cap aims for 60 fps: 20 ms frames are not missing it by a fifth
    [InlineData(0, 25.0, 0.6)]
    [InlineData(30, 30.0, 1.0)]   // a 30 fps cap: 30 ms frames fit
    [InlineData(144, 10.0, 0.6)]
    public void The_goal_follows_the_frame_cap(int fps, double ms, double scale)
    {
        var g = new RenderScaleGovernor { TargetFps = fps };
        Spans(g, 10, ms);
        Assert.Equal((float)scale, g.Scale, 3);
    }

    [Fact]
    public void Switched_off_it_draws_at_full_resolution_whatever_the_frames_take()
    {
        var g = new RenderScaleGovernor { TargetFps = 60 };
        Spans(g, 3, 50);
        Assert.True(g.Scale < 1f);
        g.Auto = false;
        Assert.Equal(1f, g.Scale);
        Spans(g, 10, 50);
        Assert.Equal(1f, g.Scale);
        g.Auto = true;
        Spans(g, 1, 50);
        Assert.Equal(0.9f, g.Scale, 3);
        g.Observe(double.NaN);
        g.Observe(-1);
        Assert.Equal(0.9f, g.Scale, 3);
    }
}
