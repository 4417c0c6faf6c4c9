/*
 * Paints the menu's pictures in software and builds one kind of scene object for the backdrop.
 * Each picture property reads a Lazy field, whose first read runs a drawing function. That
 * function makes a Raster, stacks shapes on it from back to front, and turns it into a texture
 * with ToTexture. Every shape reaches the pixels through Raster.Blend, so later calls cover
 * earlier ones and the order of the drawing calls is part of the picture. Coordinates are canvas
 * pixels with y growing downwards. Part is separate from all this and keeps no state.
 */
using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Menu;

/// <summary>
/// Pictures of the menu drawn in code: the title art behind the start and loading screens and the
/// mode icons. Each is drawn once per process (builders may run on a worker thread).
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// Lazy's default mode lets one thread run the drawing while others wait for its result, so
    /// simultaneous first reads still give one texture. Users share that instance, and a change to
    /// its pixels would show everywhere it is used.
    /// </summary>
    private static readonly Lazy<Texture2D> title = new(DrawTitle);
    private static readonly Lazy<Texture2D> stunt = new(() => DrawIcon(IconKind.Stunt));
    private static readonly Lazy<Texture2D> impossible = new(() => DrawIcon(IconKind.Impossible));
    private static readonly Lazy<Texture2D> parking = new(() => DrawIcon(IconKind.Parking));
    private static readonly Lazy<Texture2D> freeDrive = new(() => DrawIcon(IconKind.FreeDrive));
    private static readonly Lazy<Texture2D> quickPlay = new(() => DrawIcon(IconKind.QuickPlay));

    private static readonly Lazy<Texture2D> sideShade = new(() =>
    {
        var t = new Texture2D(128, 2) { Name = "side-shade" };
        for (int x = 0; x < 128; x++)
        {
            // Opacity falls from 0.72 at the left edge to exactly 0 at x = 127, so the shade ends
            // without a visible border. The power makes it drop faster than a straight line: at x
            // = 64 it is about 0.25, not 0.36.
            var a = 0.72f * MathF.Pow(1 - x / 127f, 1.5f);
            for (int y = 0; y < 2; y++) t.SetPixel(x, y, Color.Hex("#06101A").WithAlpha(a));
        }
        return t;
    });

    /// <summary>A dark shade fading out to the right, behind the menu column.</summary>
    public static Texture2D SideShade => sideShade.Value;

    /// <summary>Sunset over the sea, a suspension bridge, a stunt ramp and a car in the air.</summary>
    public static Texture2D Title => title.Value;
    public static Texture2D StuntIcon => stunt.Value;
    public static Texture2D ImpossibleIcon => impossible.Value;
    public static Texture2D ParkingIcon => parking.Value;
    public static Texture2D FreeDriveIcon => freeDrive.Value;
    public static Texture2D QuickPlayIcon => quickPlay.Value;

    private enum IconKind { Stunt, Impossible, Parking, FreeDrive, QuickPlay }

    /// <summary>A small software canvas: filled shapes with simple edge smoothing.</summary>
    private sealed class Raster(int w, int h)
    {
        public readonly int W = w, H = h;
        /// <summary>
        /// Row by row, four channels per pixel, starting fully transparent. The colour channels are
        /// stored already weighted by opacity, which is why ToTexture divides them by W.
        /// </summary>
        public readonly Vector4[] Px = new Vector4[w * h];

        public void Blend(int x, int y, Color c, float cover = 1)
        {
            // The unsigned casts turn negative coordinates into huge numbers, so one comparison
            // per axis catches both sides. Shapes may therefore hang over the canvas edge without
            // clipping themselves.
            if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
            var a = Math.Clamp(c.A * cover, 0, 1);
            ref var p = ref Px[y * W + x];
            p = new Vector4(c.R, c.G, c.B, 1) * a + p * (1 - a);
            p.W = Math.Max(p.W, a + p.W * (1 - a));
        }

        public void VerticalGradient(Func<float, Color> at)
        {
            for (int y = 0; y < H; y++)
            {
                // The callback gets 0 for the top row and 1 for the bottom row. The canvas needs
                // at least two rows, since a height of 1 would divide zero by zero.
                var c = at(y / (float)(H - 1));
                for (int x = 0; x < W; x++) Blend(x, y, c);
            }
        }

        public void Circle(float cx, float cy, float r, Color c)
        {
            for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
                for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                {
                    var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                    // Distance is measured from the pixel's centre and gives a soft rim one pixel
                    // wide. With r = 10, a centre at distance 9.5 is fully covered, at 10 half
                    // covered and at 10.5 not at all.
                    Blend(x, y, c, Math.Clamp(r - d + 0.5f, 0, 1));
                }
        }

        public void Rect(float x0, float y0, float x1, float y1, Color c)
        {
            for (int y = (int)MathF.Floor(y0); y < MathF.Ceiling(y1); y++)
                for (int x = (int)MathF.Floor(x0); x < MathF.Ceiling(x1); x++)
                {
                    // Coverage is the width of the overlap between pixel and rectangle, times its
                    // height below. A left edge at 2.25 gives pixel column 2 a cover of 0.75, so
                    // fractional edges look smooth.
                    var cx = Math.Clamp(Math.Min(x + 1, x1) - Math.Max(x, x0), 0, 1);
                    var cy = Math.Clamp(Math.Min(y + 1, y1) - Math.Max(y, y0), 0, 1);
                    Blend(x, y, c, cx * cy);
                }
        }

        /// <summary>A convex or simple polygon, sampled 4× per pixel.</summary>
        public void Polygon(Color c, params Vector2[] pts)
        {
            // Limits the scan to the bounding box. At least one point is required, because Min and
            // Max throw on an empty array.
            float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
            for (int y = (int)minY; y <= maxY; y++)
                for (int x = (int)minX; x <= maxX; x++)
                {
                    int hits = 0;
                    // The two bits of s choose 0.25 or 0.75 across and down, giving a 2×2 grid
                    // inside the pixel. Three hits out of four blend the colour at 0.75.
                    for (int s = 0; s < 4; s++)
                        if (Inside(pts, new Vector2(x + 0.25f + (s & 1) * 0.5f, y + 0.25f + (s >> 1) * 0.5f))) hits++;
                    if (hits > 0) Blend(x, y, c, hits / 4f);
                }
        }

        private static bool Inside(Vector2[] pts, Vector2 p)
        {
            bool inside = false;
            // Counts the edges crossed by a ray going right from p; an odd count means inside. An
            // edge counts only if its ends lie on different sides of p.Y, which also keeps
            // horizontal and zero-length edges away from the division.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            return inside;
        }

        public void Line(Vector2 a, Vector2 b, float width, Color c)
        {
            // The two ends must differ, as normalizing a zero vector gives NaN. The stroke stops
            // square at a and b, without caps.
            var d = Vector2.Normalize(b - a);
            var n = new Vector2(-d.Y, d.X) * width / 2;
            Polygon(c, a + n, b + n, b - n, a - n);
        }

        public Texture2D ToTexture(string name)
        {
            var t = new Texture2D(W, H) { Name = name };
            for (int i = 0; i < Px.Length; i++)
            {
                var p = Px[i];
                var a = p.W;
                // Dividing by opacity undoes the weighting done in Blend. The check on a avoids 0
                // / 0 for untouched pixels, which come out as transparent black.
                t.Rgba[i * 4] = (byte)(Math.Clamp(a > 0 ? p.X / a : 0, 0, 1) * 255);
                t.Rgba[i * 4 + 1] = (byte)(Math.Clamp(a > 0 ? p.Y / a : 0, 0, 1) * 255);
                t.Rgba[i * 4 + 2] = (byte)(Math.Clamp(a > 0 ? p.Z / a : 0, 0, 1) * 255);
                t.Rgba[i * 4 + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
            }
            return t;
        }
    }

    private static Color Mix(string a, string b, float t) => Color.Lerp(Color.Hex(a), Color.Hex(b), t);

    private static Texture2D DrawTitle()
    {
        const int W = 960, H = 540;
        var r = new Raster(W, H);
        // About row 335. The 0.62 is repeated as the sky and sea boundary in the gradient below,
        // so the two must change together. The sky's two blends share the colour at 0.35, which
        // hides the join.
        float horizon = H * 0.62f;
        r.VerticalGradient(v => v < 0.62f
            ? (v < 0.35f ? Mix("#0B1E4A", "#6A2C7A", v / 0.35f) : Mix("#6A2C7A", "#FF9A3C", (v - 0.35f) / 0.27f))
            : Mix("#1F5C8A", "#08243D", (v - 0.62f) / 0.38f));
        // Sun with a soft glow, half set into the sea.
        for (int i = 6; i >= 1; i--) r.Circle(W * 0.62f, horizon - 10, 70 + i * 22, Color.Hex("#FFC15E").WithAlpha(0.07f));
        // Lies on six glow discs with radii from 202 down to 92. Each adds only 7%, but where all
        // overlap they reach about 35%, so the glow brightens towards the sun.
        r.Circle(W * 0.62f, horizon - 10, 78, Color.Hex("#FFE08A"));
        // Opaque, and drawn after the sun so that it hides the part below the horizon.
        r.Rect(0, horizon, W, H, Mix("#1F5C8A", "#0A2C48", 0.2f).WithAlpha(1));
        // Sun glitter on the water.
        var rnd = new System.Random(7);
        for (int i = 0; i < 260; i++)
        {
            // The power pulls the random value towards 0 (0.5 becomes about 0.33), crowding the
            // glints near the horizon. The fixed seed repeats the same pattern each run, provided
            // y and x keep drawing from it in this order.
            float y = horizon + 4 + MathF.Pow((float)rnd.NextDouble(), 1.6f) * (H - horizon - 4);
            // Glints spread and lengthen towards the viewer: 100 pixels below the horizon they lie
            // within 160 pixels of the sun's centre line and are 36 long.
            float spread = 40 + (y - horizon) * 1.2f;
            float x = W * 0.62f + ((float)rnd.NextDouble() - 0.5f) * spread * 2;
            float len = 6 + (y - horizon) * 0.12f;
            r.Rect(x - len, y, x + len, y + 1.5f + (y - horizon) * 0.01f, Color.Hex("#FFD27A").WithAlpha(0.55f));
        }
        // Distant hills.
        r.Polygon(Color.Hex("#3B2456"), new(0, horizon), new(0, horizon - 60), new(120, horizon - 95), new(260, horizon - 50), new(330, horizon - 70), new(420, horizon));
        r.Polygon(Color.Hex("#43285F"), new(700, horizon), new(790, horizon - 55), new(880, horizon - 80), new(W, horizon - 40), new(W, horizon));
        // Suspension bridge: deck, towers, cables.
        var deck = horizon - 40;
        var bridge = Color.Hex("#1A1030");
        r.Rect(0, deck, W, deck + 9, bridge);
        foreach (var tx in new[] { 250f, 720f })
        {
            r.Rect(tx - 9, deck - 150, tx + 9, horizon + 6, bridge);
            r.Rect(tx - 16, deck - 110, tx + 16, deck - 102, bridge);
        }
        for (int x = 0; x < W; x += 2)
        {
            // Three curves meet at the tower tops, deck - 150 at x = 250 and x = 720, so these
            // numbers must match the towers above. The middle span sags to deck - 10 at x = 485.
            float y = x < 250 ? deck - 150 + (250 - x) / 250f * 120 * (1 - (250 - x) / 250f) + (250 - x) * 0.25f
                : x < 720 ? deck - 150 + 140 * MathF.Sin((x - 250) / 470f * MathF.PI)
                : deck - 150 + (x - 720) * 0.5f;
            y = Math.Min(y, deck);
            r.Rect(x, y, x + 2, y + 2.5f, bridge);
            // Hangers fall every 24 pixels because the loop's step of 2 divides 24; another step
            // could skip some.
            if (x % 24 == 0) r.Rect(x, y, x + 1.2f, deck, bridge.WithAlpha(0.8f));
        }
        // A stunt ramp in the foreground (striped top face, dark side) and a car flying off it.
        r.Polygon(Color.Hex("#15121E"), new(0, H), new(420, H - 150), new(420, H));
        r.Polygon(Color.Hex("#E2562B"), new(0, H), new(420, H - 150), new(420, H - 128), new(30, H));
        for (int i = 0; i < 7; i++)
        {
            float x0 = 30 + i * 56, x1 = x0 + 24;
            // Height of the ramp's upper edge at x. The 420 and 150 repeat the ramp polygon's
            // corner, keeping the stripes on its slope.
            float Y(float x) => H - x / 420f * 150;
            r.Polygon(Color.Hex("#FFFFFF").WithAlpha(0.9f), new(x0, Y(x0)), new(x1, Y(x1)), new(x1, Y(x1) + 20), new(x0, Y(x0) + 20));
        }
        // With y pointing down, a negative tilt lifts the nose.
        DrawCar(r, new Vector2(560, H - 250), 1.25f, -0.28f, Color.Hex("#FF3B3B"));
        // Motion streaks behind the car.
        for (int i = 0; i < 4; i++) r.Line(new(400 - i * 10, H - 215 + i * 14), new(480, H - 240 + i * 14), 3, Color.Hex("#FFFFFF").WithAlpha(0.35f));
        return r.ToTexture("title-art");
    }

    /// <summary>A side view of a sporty car, nose to the right, tilted by <paramref name="tilt"/> radians.</summary>
    private static void DrawCar(Raster r, Vector2 at, float scale, float tilt, Color body)
    {
        // Translation comes last, so the position is neither turned nor scaled. The car's own
        // coordinates put the roof at y = -42 and the wheel centres at y = 10.
        var rot = Matrix3x2.CreateRotation(tilt) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(at);
        Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), rot);
        r.Polygon(body, P(-90, 10), P(-88, -14), P(-50, -20), P(-22, -42), P(30, -42), P(62, -20), P(92, -14), P(96, 6), P(-90, 10));
        r.Polygon(Color.Hex("#9FD8FF"), P(-16, -37), P(26, -37), P(50, -20), P(-40, -20));
        r.Polygon(body * 0.6f, P(4, -37), P(8, -37), P(8, -20), P(4, -20));
        r.Polygon(Color.Hex("#FFF2A8"), P(84, -12), P(94, -10), P(94, -4), P(86, -4));
        foreach (var wx in new[] { -56f, 58f })
        {
            var c = P(wx, 10);
            // P moves only the centre, so the radius has to be scaled by hand.
            r.Circle(c.X, c.Y, 17 * scale, Color.Hex("#15151C"));
            r.Circle(c.X, c.Y, 8 * scale, Color.Hex("#C9CED6"));
        }
    }

    private static Texture2D DrawIcon(IconKind kind)
    {
        const int S = 256;
        // No background is painted, so whatever the shapes leave uncovered stays transparent.
        var r = new Raster(S, S);
        switch (kind)
        {
            case IconKind.Stunt:
                r.Polygon(Color.Hex("#FFFFFF"), new(20, 220), new(150, 220), new(150, 150));
                r.Polygon(Color.Hex("#FFFFFF").WithAlpha(0.5f), new(170, 220), new(236, 220), new(236, 190));
                DrawCar(r, new(150, 110), 0.95f, -0.45f, Color.Hex("#FFFFFF"));
                break;
            case IconKind.Impossible:
                for (int i = 0; i < 3; i++)
                    for (int x = 0; x < S; x += 2)
                    {
                        // Each row sits 16 pixels lower, is shifted by one radian and is fainter
                        // than the last: 0.55, 0.40, then 0.25.
                        float y = 206 + i * 16 + 5 * MathF.Sin(x / 18f + i);
                        r.Rect(x, y, x + 2, y + 5, Color.Hex("#FFFFFF").WithAlpha(0.55f - i * 0.15f));
                    }
                r.Rect(30, 150, 226, 164, Color.Hex("#FFFFFF"));
                r.Rect(60, 164, 72, 200, Color.Hex("#FFFFFF").WithAlpha(0.8f));
                r.Rect(184, 164, 196, 200, Color.Hex("#FFFFFF").WithAlpha(0.8f));
                DrawCar(r, new(128, 132), 0.8f, 0, Color.Hex("#FFFFFF"));
                break;
            case IconKind.Parking:
                r.Rect(40, 40, 216, 216, Color.Hex("#FFFFFF"));
                r.Rect(58, 58, 198, 198, Color.Hex("#2A9D5C"));
                r.Rect(96, 78, 124, 180, Color.Hex("#FFFFFF"));
                r.Circle(136, 106, 30, Color.Hex("#FFFFFF"));
                r.Circle(136, 106, 13, Color.Hex("#2A9D5C"));
                // Squares off the round hole on its left, covering the same rows (93 to 119) and
                // cutting into the stem. The two white bars that follow join the bowl to the stem,
                // so they must come after it.
                r.Rect(110, 93, 136, 119, Color.Hex("#2A9D5C"));
                r.Rect(110, 78, 136, 93, Color.Hex("#FFFFFF"));
                r.Rect(110, 119, 136, 136, Color.Hex("#FFFFFF"));
                break;
            case IconKind.FreeDrive:
                // Fuel pump.
                r.Rect(70, 60, 160, 210, Color.Hex("#FFFFFF"));
                r.Rect(84, 78, 146, 120, Color.Hex("#D9822B"));
                r.Rect(56, 206, 174, 222, Color.Hex("#FFFFFF"));
                r.Line(new(160, 90), new(196, 110), 10, Color.Hex("#FFFFFF"));
                r.Line(new(196, 110), new(196, 180), 10, Color.Hex("#FFFFFF"));
                r.Line(new(196, 180), new(176, 196), 10, Color.Hex("#FFFFFF"));
                break;
            case IconKind.QuickPlay:
                r.Circle(128, 128, 96, Color.Hex("#FFFFFF"));
                r.Circle(128, 128, 80, Color.Hex("#7A3FC2"));
                // The corners average to x of about 129, which puts the triangle's visual weight
                // at the disc's centre.
                r.Polygon(Color.Hex("#FFFFFF"), new(104, 84), new(180, 128), new(104, 172));
                break;
        }
        return r.ToTexture("icon-" + kind);
    }

    // ---- backdrop meshes -------------------------------------------------------------------------

    /// <summary>A drawn part of the backdrop.</summary>
    public static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        // Nothing is cached here: each call adds another child to the parent and returns it for
        // further setup.
        var go = parent.CreateChild(name, position);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        return go;
    }
}
