using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace SkyFerryRun.Desktop;

/// <summary>
/// The game's icon, drawn in code: an orange car on a ferry ramp over the sea, under a sky. The
/// window shows it, and the packages carry it as a PNG. The shapes are laid out on a 64 px grid
/// and scaled to the size asked for. Drawing uses raylib's CPU image functions, so no window is needed.
/// </summary>
public static class GameIcon
{
    /// <summary>The icon as a raylib image in RGBA8 (the caller unloads it).</summary>
    public static Image Create(int size)
    {
        if (size < 16 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "icon sizes run from 16 to 1024 pixels");
        float s = size / 64f;
        int I(float v) => (int)MathF.Round(v * s);
        var img = Raylib.GenImageGradientLinear(size, size, 0, new RColor(50, 120, 220, 255), new RColor(170, 215, 250, 255));
        Raylib.ImageDrawRectangle(ref img, 0, I(44), size, size - I(44), new RColor(30, 90, 150, 255));
        Raylib.ImageDrawTriangle(ref img, new Vector2(4, 46) * s, new Vector2(60, 46) * s, new Vector2(60, 30) * s, new RColor(235, 235, 240, 255));
        Raylib.ImageDrawRectangle(ref img, I(20), I(18), I(26), I(10), new RColor(255, 138, 31, 255));
        Raylib.ImageDrawRectangle(ref img, I(14), I(26), I(38), I(10), new RColor(255, 138, 31, 255));
        Raylib.ImageDrawRectangle(ref img, I(23), I(20), I(9), I(6), new RColor(180, 220, 255, 255));
        Raylib.ImageDrawRectangle(ref img, I(34), I(20), I(9), I(6), new RColor(180, 220, 255, 255));
        Raylib.ImageDrawCircle(ref img, I(21), I(37), I(5), new RColor(25, 30, 40, 255));
        Raylib.ImageDrawCircle(ref img, I(45), I(37), I(5), new RColor(25, 30, 40, 255));
        // The gradient's blend leaves some sky pixels at alpha 254: through RGB the whole icon comes out opaque.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        return img;
    }

    /// <summary>The icon's pixels, four bytes (R, G, B, A) a pixel, row by row from the top.</summary>
    public static unsafe byte[] Rgba(int size)
    {
        var img = Create(size);
        try
        {
            var bytes = new byte[size * size * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
