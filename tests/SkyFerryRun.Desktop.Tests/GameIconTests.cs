namespace SkyFerryRun.Desktop.Tests;

/// <summary>The icon is drawn on a 64 px grid and scaled: every size must show the same picture, fully opaque.</summary>
public sealed class GameIconTests
{
    private static (byte r, byte g, byte b, byte a) Pixel(byte[] rgba, int size, float x, float y)
    {
        int i = ((int)(y / 64f * size) * size + (int)(x / 64f * size)) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void Every_size_shows_the_car_over_the_sea_under_the_sky(int size)
    {
        var rgba = GameIcon.Rgba(size);
        Assert.Equal(size * size * 4, rgba.Length);
        for (int i = 3; i < rgba.Length; i += 4) Assert.Equal(255, rgba[i]);
        Assert.Equal((30, 90, 150, 255), Pixel(rgba, size, 2, 62));    // sea, down to the bottom row
        Assert.Equal((255, 138, 31, 255), Pixel(rgba, size, 33, 31));  // the car's body
        Assert.Equal((25, 30, 40, 255), Pixel(rgba, size, 21, 37));    // a wheel
        var sky = Pixel(rgba, size, 2, 2);
        Assert.True(sky.b > sky.r + 100, $"the top corner should be sky blue, is {sky}");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(2048)]
    public void Sizes_outside_what_an_icon_needs_are_refused(int size)
        => Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Create(size));
}
