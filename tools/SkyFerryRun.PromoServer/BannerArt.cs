/*
 * Renders an app's banner in software and returns it as raw RGBA or as a PNG. Render paints back
 * to front on a private Canvas, because each shape blends over what is already there: background,
 * glows, icon tile, text, then button. Shapes take banner coordinates and Canvas scales them by
 * SS, while the background loop works directly in canvas pixels. Downsample then turns the float
 * colours, nominally 0 to 1, into bytes, which RenderPng hands to PngEncoder. Each call creates
 * its own Canvas, so calls share no mutable state.
 */
namespace SkyFerryRun.PromoServer;

/// <summary>
/// Each value has its own case in DrawIcon; a value added here without one would leave the tile
/// empty.
/// </summary>
public enum BannerIcon { Car, Boat, Plane, Bus, Bike, Truck }

/// <summary>One advertised app of the sample catalogue.</summary>
public sealed record PromoApp(string Key, string Title, string Tagline, string Package, BannerIcon Icon, uint Top, uint Bottom, uint Accent);

/// <summary>
/// Draws the sample banners: a two-colour gradient with light stripes, a rounded icon tile, the
/// app's name and tagline in a pixel font and a "play" button. Drawn at twice the size and
/// averaged down, so edges are smooth.
/// </summary>
public static class BannerArt
{
    public const int Width = 512;
    public const int Height = 256;
    /// <summary>
    /// Memory and drawing time grow with the square of this: at 2 the canvas is 1024 × 512 pixels,
    /// or 1,572,864 floats.
    /// </summary>
    private const int SS = 2;

    public static byte[] RenderPng(PromoApp app) => PngEncoder.Encode(Width, Height, Render(app));

    /// <summary>
    /// Returns Width × Height × 4 bytes, top row first, which is the length and layout
    /// PngEncoder.Encode expects.
    /// </summary>
    public static byte[] Render(PromoApp app)
    {
        var c = new Canvas(Width * SS, Height * SS);
        var top = Rgb(app.Top);
        var bottom = Rgb(app.Bottom);
        var accent = Rgb(app.Accent);
        // This pass must come first: Set overwrites pixels instead of blending, and it gives the
        // translucent shapes below something to blend with.
        for (int y = 0; y < c.H; y++)
        {
            // Dividing by H - 1 makes t exactly 1 on the last row, so the gradient ends on the
            // bottom colour itself.
            float t = y / (float)(c.H - 1);
            var col = Mix(top, bottom, t);
            for (int x = 0; x < c.W; x++)
            {
                // x + y is constant along a diagonal, so the integer division numbers slanted
                // bands. With SS at 2, sums 0 to 55 give band 0, which is lightened, and 56 to 111
                // give band 1, which is left plain.
                bool stripe = ((x + y) / (28 * SS)) % 2 == 0;
                c.Set(x, y, stripe ? Mix(col, (1, 1, 1), 0.06f) : col);
            }
        }
        // Soft glow behind the text.
        c.Circle(430, 40, 150, (1, 1, 1), 0.10f);
        // Both glows reach x = 580, past the right edge at 512; Blend drops the pixels that fall
        // outside.
        c.Circle(470, 230, 110, (1, 1, 1), 0.08f);

        // Icon tile with a drop shadow.
        c.RoundRect(28, 54, 160, 160, 30, (0, 0, 0), 0.28f);
        // Covers all of the shadow but the strip left by its offset of 4 across and 6 down. The
        // next tile is inset by 8 on each side, which leaves this one showing as a white frame.
        c.RoundRect(24, 48, 160, 160, 30, (1, 1, 1), 1f);
        c.RoundRect(32, 56, 144, 144, 24, Mix(top, (1, 1, 1), 0.78f), 1f);
        // (104, 128) is the centre of the tile: 24 + 160 / 2 and 48 + 160 / 2.
        DrawIcon(c, app.Icon, 104, 128, Mix(bottom, (0, 0, 0), 0.15f), accent);

        // Name (up to two lines), tagline and button.
        var lines = Wrap(app.Title.ToUpperInvariant(), 11);
        // A single line starts lower to stay roughly centred. The tagline follows the last line,
        // at y = 62 + 36 + 8 = 106 for one line or 40 + 72 + 8 = 120 for two.
        int ty = lines.Count == 1 ? 62 : 40;
        foreach (var line in lines)
        {
            // The shadow is drawn before its own line, so the white letters stay on top.
            c.Text(line, 206, ty + 3, 4, (0, 0, 0), 0.35f);
            c.Text(line, 204, ty, 4, (1, 1, 1), 1f);
            ty += 36;
        }
        c.Text(app.Tagline.ToUpperInvariant(), 205, ty + 8, 2, Mix((1, 1, 1), top, 0.15f), 0.95f);
        // A radius of 23 is half the height of 46, which makes both ends of the button
        // semicircles.
        c.RoundRect(206, 190, 168, 46, 23, (0, 0, 0), 0.25f);
        c.RoundRect(204, 186, 168, 46, 23, accent, 1f);
        const string play = "PLAY FREE";
        // Splits the leftover width and height evenly around the label. The text is taken as 14
        // high, so its top is at 186 + 16 = 202.
        c.Text(play, 204 + (168 - PixelFont.Measure(play, 2)) / 2, 186 + (46 - 14) / 2, 2, (1, 1, 1), 1f);
        return c.Downsample();
    }

    /// <summary>
    /// Offsets are relative to the icon's centre, with y growing downwards. Later shapes cover
    /// earlier ones, so the order within a case matters: wheels come after a car's body but before
    /// a bike's frame.
    /// </summary>
    private static void DrawIcon(Canvas c, BannerIcon icon, float cx, float cy, (float, float, float) ink, (float, float, float) accent)
    {
        var white = (1f, 1f, 1f);
        switch (icon)
        {
            case BannerIcon.Car:
                c.RoundRect(cx - 54, cy - 8, 108, 30, 10, accent, 1f);
                c.RoundRect(cx - 30, cy - 32, 60, 30, 12, accent, 1f);
                c.RoundRect(cx - 22, cy - 26, 20, 18, 4, white, 0.9f);
                c.RoundRect(cx + 2, cy - 26, 20, 18, 4, white, 0.9f);
                Wheel(c, cx - 30, cy + 24, 14, ink);
                Wheel(c, cx + 30, cy + 24, 14, ink);
                break;
            case BannerIcon.Truck:
                c.RoundRect(cx - 58, cy - 34, 70, 52, 6, accent, 1f);
                c.RoundRect(cx + 14, cy - 18, 42, 36, 8, ink, 1f);
                c.RoundRect(cx + 26, cy - 12, 22, 14, 3, white, 0.9f);
                Wheel(c, cx - 38, cy + 24, 15, ink);
                Wheel(c, cx + 34, cy + 24, 15, ink);
                break;
            case BannerIcon.Bus:
                c.RoundRect(cx - 56, cy - 40, 112, 66, 14, accent, 1f);
                // Windows 20 wide at a step of 25 leave gaps of 5 and span cx - 48 to cx + 47,
                // inside the body's 112.
                for (int i = 0; i < 4; i++) c.RoundRect(cx - 48 + i * 25, cy - 32, 20, 22, 3, white, 0.92f);
                Wheel(c, cx - 32, cy + 28, 13, ink);
                Wheel(c, cx + 32, cy + 28, 13, ink);
                break;
            case BannerIcon.Bike:
                Wheel(c, cx - 34, cy + 18, 24, ink);
                Wheel(c, cx + 34, cy + 18, 24, ink);
                // The two frame triangles meet at (cx - 4, cy - 24), and their outer corners sit
                // on the wheel centres.
                c.Triangle(cx - 34, cy + 18, cx - 4, cy - 24, cx + 8, cy + 18, accent, 1f);
                c.Triangle(cx - 4, cy - 24, cx + 34, cy + 18, cx + 22, cy - 26, accent, 1f);
                c.RoundRect(cx - 16, cy - 36, 28, 10, 5, ink, 1f);
                break;
            case BannerIcon.Boat:
                c.Triangle(cx - 4, cy - 50, cx - 4, cy + 6, cx + 42, cy + 6, white, 1f);
                c.Triangle(cx - 10, cy - 40, cx - 10, cy + 6, cx - 44, cy + 6, accent, 1f);
                // The hull is a four-sided shape split along a diagonal into two triangles. Both
                // paint the shared edge, which stays invisible only because the ink is opaque.
                c.Triangle(cx - 58, cy + 12, cx + 58, cy + 12, cx + 40, cy + 38, ink, 1f);
                c.Triangle(cx - 58, cy + 12, cx + 40, cy + 38, cx - 40, cy + 38, ink, 1f);
                break;
            case BannerIcon.Plane:
                c.RoundRect(cx - 60, cy - 10, 120, 22, 11, accent, 1f);
                c.Triangle(cx - 14, cy - 6, cx + 16, cy - 6, cx - 20, cy - 52, ink, 1f);
                c.Triangle(cx - 14, cy + 8, cx + 16, cy + 8, cx - 20, cy + 54, ink, 1f);
                c.Triangle(cx - 58, cy - 4, cx - 40, cy - 4, cx - 58, cy - 30, ink, 1f);
                break;
        }
    }

    private static void Wheel(Canvas c, float x, float y, float r, (float, float, float) ink)
    {
        c.Circle(x, y, r, ink, 1f);
        c.Circle(x, y, r * 0.45f, (0.85f, 0.87f, 0.9f), 1f);
    }

    /// <summary>
    /// Fills lines greedily and breaks only at spaces. With max 11, "SKY FERRY RUN" gives "SKY
    /// FERRY" (9) and "RUN", since joining them would need 13. A word longer than max is kept whole
    /// on its own line, text without words gives an empty list, and lines after the second are
    /// dropped.
    /// </summary>
    private static List<string> Wrap(string text, int max)
    {
        var lines = new List<string>();
        var cur = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (cur.Length == 0) cur = word;
            else if (cur.Length + 1 + word.Length <= max) cur += " " + word;
            else { lines.Add(cur); cur = word; }
        }
        if (cur.Length > 0) lines.Add(cur);
        return lines.Take(2).ToList();
    }

    /// <summary>
    /// Reads 0xRRGGBB and ignores the top byte: 0xFF8A1F becomes 255, 138 and 31, each divided by
    /// 255.
    /// </summary>
    private static (float, float, float) Rgb(uint hex) => (((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);

    /// <summary>
    /// t = 0 gives a and t = 1 gives b; t is not clamped, so callers keep it within that range.
    /// </summary>
    private static (float, float, float) Mix((float r, float g, float b) a, (float r, float g, float b) b, float t)
        => (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);

    /// <summary>A float RGB drawing surface in supersampled pixels; shapes take banner coordinates.</summary>
    private sealed class Canvas(int w, int h)
    {
        public readonly int W = w, H = h;
        /// <summary>
        /// Three floats per pixel, row by row, so pixel (x, y) starts at (y * W + x) * 3.
        /// </summary>
        private readonly float[] px = new float[w * h * 3];

        /// <summary>
        /// Takes canvas pixels and does no bounds check: an x past the right edge would land in the
        /// next row.
        /// </summary>
        public void Set(int x, int y, (float r, float g, float b) c)
        {
            int i = (y * W + x) * 3;
            px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b;
        }

        private void Blend(int x, int y, (float r, float g, float b) c, float a)
        {
            // A negative value cast to uint becomes huge, so one comparison rejects both sides.
            // Shapes that hang over an edge depend on this.
            if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
            int i = (y * W + x) * 3;
            px[i] += (c.r - px[i]) * a;
            px[i + 1] += (c.g - px[i + 1]) * a;
            px[i + 2] += (c.b - px[i + 2]) * a;
        }

        public void RoundRect(float x, float y, float w, float h, float r, (float, float, float) c, float a)
        {
            int x0 = (int)(x * SS), y0 = (int)(y * SS), x1 = (int)((x + w) * SS), y1 = (int)((y + h) * SS);
            float rr = r * SS;
            for (int py = y0; py < y1; py++)
                for (int qx = x0; qx < x1; qx++)
                {
                    // dx and dy measure how far the pixel lies outside the rectangle shrunk by the
                    // radius, and are 0 along the straight parts. For the button, x0 = 408 and rr
                    // = 46, so the leftmost column has dx = 46 and only the row with dy = 0 is
                    // painted.
                    float dx = Math.Max(Math.Max(x0 + rr - qx, qx - (x1 - rr)), 0);
                    float dy = Math.Max(Math.Max(y0 + rr - py, py - (y1 - rr)), 0);
                    if (dx * dx + dy * dy <= rr * rr) Blend(qx, py, c, a);
                }
        }

        public void Circle(float cx, float cy, float r, (float, float, float) c, float a)
        {
            float sx = cx * SS, sy = cy * SS, sr = r * SS;
            for (int py = (int)(sy - sr); py <= (int)(sy + sr); py++)
                for (int qx = (int)(sx - sr); qx <= (int)(sx + sr); qx++)
                {
                    float dx = qx - sx, dy = py - sy;
                    if (dx * dx + dy * dy <= sr * sr) Blend(qx, py, c, a);
                }
        }

        /// <summary>
        /// Tests each pixel of the bounding box by its three corner weights. Dividing by the signed
        /// area makes them positive inside for either corner order.
        /// </summary>
        public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, (float, float, float) c, float a)
        {
            ax *= SS; ay *= SS; bx *= SS; by *= SS; cx *= SS; cy *= SS;
            int minX = (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))), maxX = (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx)));
            int minY = (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))), maxY = (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy)));
            // Twice the signed area; a nearly flat triangle is skipped because the weights divide
            // by this.
            float area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
            if (MathF.Abs(area) < 1e-3f) return;
            for (int py = minY; py <= maxY; py++)
                for (int qx = minX; qx <= maxX; qx++)
                {
                    float w0 = ((bx - qx) * (cy - py) - (by - py) * (cx - qx)) / area;
                    float w1 = ((cx - qx) * (ay - py) - (cy - py) * (ax - qx)) / area;
                    float w2 = 1 - w0 - w1;
                    // Zero counts as inside, so pixels exactly on an edge are painted.
                    if (w0 >= 0 && w1 >= 0 && w2 >= 0) Blend(qx, py, c, a);
                }
        }

        /// <summary>
        /// x and y are the top left of the first glyph. Each font pixel becomes a square of s
        /// canvas pixels, 8 at scale 4. Nothing wraps here; callers split lines beforehand.
        /// </summary>
        public void Text(string text, int x, int y, int scale, (float, float, float) c, float a)
        {
            int s = scale * SS;
            int ox = x * SS;
            foreach (var ch in text)
            {
                for (int gy = 0; gy < PixelFont.GlyphHeight; gy++)
                    for (int gx = 0; gx < PixelFont.GlyphWidth; gx++)
                        if (PixelFont.Pixel(ch, gx, gy))
                            for (int py = 0; py < s; py++)
                                for (int qx = 0; qx < s; qx++)
                                    Blend(ox + gx * s + qx, y * SS + gy * s + py, c, a);
                // The extra column separates the letters; every character advances by the same
                // amount.
                ox += (PixelFont.GlyphWidth + 1) * s;
            }
        }

        /// <summary>Averages each SS×SS block into one opaque RGBA pixel.</summary>
        public byte[] Downsample()
        {
            int w = W / SS, h = H / SS;
            var outPx = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float r = 0, g = 0, b = 0;
                    for (int sy = 0; sy < SS; sy++)
                        for (int sx = 0; sx < SS; sx++)
                        {
                            int i = ((y * SS + sy) * W + x * SS + sx) * 3;
                            r += px[i]; g += px[i + 1]; b += px[i + 2];
                        }
                    float n = SS * SS;
                    int o = (y * w + x) * 4;
                    // Adding 0.5 before the cast rounds to nearest: a mean of 0.5 gives 128. White
                    // reaches 255.5, which the clamp brings back to 255.
                    outPx[o] = (byte)Math.Clamp(r / n * 255f + 0.5f, 0, 255);
                    outPx[o + 1] = (byte)Math.Clamp(g / n * 255f + 0.5f, 0, 255);
                    outPx[o + 2] = (byte)Math.Clamp(b / n * 255f + 0.5f, 0, 255);
                    outPx[o + 3] = 255;
                }
            return outPx;
        }
    }
}
