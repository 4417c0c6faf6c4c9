using ERect = SkyFerryRun.Engine.Rect;

namespace SkyFerryRun.Desktop.Tests;

public sealed class UiRendererTests
{
    [Theory]
    // side of a square drawn fully round (a dot or a circle button), the most segments asked for
    [InlineData(5f, 16)]
    [InlineData(17f, 16)]
    [InlineData(73f, 16)]
    [InlineData(147f, 16)]
    [InlineData(400f, 16)]
    [InlineData(147f, 12)]
    public void Rounded_corners_keep_within_a_quarter_pixel_of_the_arc_with_few_segments_on_small_shapes(float side, int most)
    {
        int n = UiRenderer.CornerSegments(new ERect(0, 0, side, side), 1f, most);
        Assert.InRange(n, 4, most);
        float radius = side / 2;
        // The chord of one segment strays from the arc by r (1 - cos(half its angle)).
        float error = radius * (1 - MathF.Cos(MathF.PI / 4 / n));
        if (n < most) Assert.True(error <= 0.25f, $"side {side}: {n} segments stray {error:0.00} px");
        // A 5-pixel dot needs the fewest raylib draws well (below four it would choose its own, coarser).
        if (side <= 5) Assert.Equal(4, n);
    }
}
