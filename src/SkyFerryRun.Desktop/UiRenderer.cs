/*
 * Turns the UI layout into raylib and rlgl calls, once per Draw. A first pass over the layout
 * links each button to the graphic it tints, since that graphic may sit on another object and come
 * earlier in the list. The second pass scales each element to pixels, sets its clip, then paints
 * its shapes, its labels and its focus ring, so layout order is paint order. The tint map, the
 * wrapped lines and the open clip are scratch state reused from call to call. Textures come
 * through the cache, and an image whose texture it cannot supply yet is left out of that frame.
 */
using System.Numerics;
using Raylib_cs;
using SkyFerryRun.Engine;
using EColor = SkyFerryRun.Engine.Color;
using ERect = SkyFerryRun.Engine.Rect;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace SkyFerryRun.Desktop;

/// <summary>
/// Draws the engine's UI model: every canvas's elements back to front, scaled from reference pixels
/// to the window, clipped by scroll views, faded by groups, with buttons tinted by their state.
/// </summary>
internal sealed class UiRenderer
{
    private readonly GpuCache cache;
    private readonly Fonts fonts;
    /// <summary>
    /// Rebuilt by each Draw and read by Tint. Keyed by reference, so a graphic is matched as an
    /// object; if two buttons name the same graphic, the later one in the layout wins.
    /// </summary>
    private readonly Dictionary<UiGraphic, UiButton> tinted = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Output of Wrap, read by DrawLabel straight afterwards. The next label overwrites it, so
    /// nothing may hold on to it.
    /// </summary>
    private readonly List<string> lines = new();
    /// <summary>
    /// The clip now open in raylib, in unrounded pixels, or null when none is open. SetClip
    /// compares against it to skip changes that change nothing.
    /// </summary>
    private ERect? scissor;

    public UiRenderer(GpuCache cache, Fonts fonts)
    {
        this.cache = cache;
        this.fonts = fonts;
    }

    public void Draw(Runtime rt, int width, int height)
    {
        var layout = rt.Ui.Layout();
        // With the depth test off, later elements simply cover earlier ones. Draw leaves both
        // settings off when it returns, so 3D drawing that follows has to set its own.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        tinted.Clear();
        foreach (var e in layout)
            if (e.GameObject.GetComponent<UiButton>() is { } b)
            {
                // An explicit target comes first, then an image on the button's own object, then a
                // raw image. A button with none of these shows no state colour.
                var g = b.TargetGraphic ?? e.GameObject.GetComponent<UiImage>() as UiGraphic ?? e.GameObject.GetComponent<UiRawImage>();
                if (g is not null) tinted[g] = b;
            }
        scissor = null;
        var screen = new ERect(0, 0, width, height);
        foreach (var e in layout)
        {
            float s = e.Scale;
            var rect = Scale(e.Rect, s);
            // Elements without area stop here, which the drawing code relies on: roundness and
            // texture coordinates divide by width and height.
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var clip = Scale(e.Clip, s);
            // A clip that covers the window becomes null, with half a pixel of slack for scaling
            // error: in a 1280 wide window a right edge at 1279.6 still counts as full. That
            // spares the scissor changes, each of which makes raylib flush its batch.
            SetClip(clip.X <= 0.5f && clip.Y <= 0.5f && clip.Right >= width - 0.5f && clip.Bottom >= height - 0.5f ? null : clip);
            // An element scrolled wholly out of view has an empty clip. The scissor stays open
            // here, and the next SetClip replaces or closes it.
            if (scissor is { } sc && (sc.Width <= 0 || sc.Height <= 0)) continue;
            if (rect.Right < 0 || rect.Bottom < 0 || rect.X > screen.Right || rect.Y > screen.Bottom) continue;
            var go = e.GameObject;
            // Indexed: a foreach over the read-only list would box its enumerator, twice per element per frame.
            var comps = go.Components;
            // Shapes are painted in component order. Labels wait for a second loop, so text lies
            // over its own background wherever the label stands in the component list.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    case UiImage img: DrawImage(img, rect, e.Alpha, s); break;
                    case UiRawImage raw: DrawRaw(raw, rect, e.Alpha); break;
                    case UiScrollbar bar: DrawScrollbar(bar, rect, e.Alpha, s); break;
                    case UiSlider slider: DrawSlider(slider, rect, e.Alpha, s); break;
                }
            }
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiLabel { Enabled: true, IsDestroyed: false } label) DrawLabel(label, rect, e.Alpha, s);
            // Painted last but still under the element's clip, so a scroll view cuts the ring as
            // it cuts the control.
            if (go.GetComponent<UiSelectable>() is { Focused: true }) DrawFocusRing(go, rect, e.Alpha, s);
        }
        // Closes the last clip; otherwise it would also cut whatever is drawn after the UI.
        SetClip(null);
    }

    /// <summary>A gold ring around the control that has keyboard or gamepad focus, following its corner radius.</summary>
    private static void DrawFocusRing(GameObject go, ERect rect, float alpha, float scale)
    {
        float pad = 6f * scale, thick = MathF.Max(2f, 5f * scale);
        // A slider's knob reaches past its rectangle at both ends: the ring goes round the knob too.
        if (go.GetComponent<UiSlider>() is not null) pad += rect.Height * 0.45f;
        var r = new ERect(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
        // The corner radius grows by the same 6 units as the padding, so the ring runs parallel to
        // the image's corner. Without an image the corner counts as square and the ring gets a
        // radius of 6.
        float radius = ((go.GetComponent<UiImage>()?.CornerRadius ?? 0f) + 6f) * scale;
        // Raylib takes roundness as twice the radius over the shorter side. An image radius of 20
        // at scale 1 gives a ring radius of 26; on a ring 104 high and wider than that, this is 52
        // / 104 = 0.5.
        float roundness = Math.Clamp(2 * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
        var color = SceneRenderer.ToColor(new EColor(1f, 0.82f, 0.25f, alpha));
        Raylib.DrawRectangleRoundedLinesEx(R(r), roundness, CornerSegments(r, roundness), thick, color);
    }

    private static ERect Scale(ERect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    private void SetClip(ERect? clip)
    {
        if (clip == scissor) return;
        // Raylib's scissor does not nest, so the old one is ended before a new one begins.
        if (scissor is not null) Raylib.EndScissorMode();
        scissor = clip;
        if (clip is { } c)
        {
            // Rounds outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes x 10 and
            // width 11.
            int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.Right) - x), Math.Max(0, (int)MathF.Ceiling(c.Bottom) - y));
        }
    }

    /// <summary>
    /// Multiplies the graphic's colour by its button's state colour, if it has one, and then fades
    /// it by the group alpha.
    /// </summary>
    private EColor Tint(UiGraphic g, float alpha)
    {
        var c = g.Color;
        if (tinted.TryGetValue(g, out var b)) c *= b.StateColor;
        return c with { A = c.A * alpha };
    }

    private static Rectangle R(ERect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Segments per rounded corner so the outline stays within a quarter pixel of the arc, from four (below
    /// that raylib picks its own count, coarser: small dots came out as diamonds) to <paramref name="most"/>:
    /// a small dot needs few, where a fixed count drew dozens of slivers, each a triangle for the rasteriser to set up.
    /// </summary>
    internal static int CornerSegments(ERect rect, float roundness, int most = 16)
    {
        float radius = roundness * MathF.Min(rect.Width, rect.Height) / 2;
        // A tiny radius has no useful answer below: under 0.125 the argument of Acos would drop
        // below -1 and give NaN.
        if (radius <= 0.25f) return 4;
        // A chord spanning an angle t strays r * (1 - cos(t / 2)) from its arc. Setting that to
        // 0.25 and dividing the quarter turn by t gives this count: radius 10 needs 3.5, so 4, and
        // radius 100 needs 11.1, so 12.
        int n = (int)MathF.Ceiling(MathF.PI / 4 / MathF.Acos(1 - 0.25f / radius));
        // The inner Max keeps the upper bound from falling below 4, for which Math.Clamp would
        // throw.
        return Math.Clamp(n, 4, Math.Max(4, most));
    }

    private void DrawImage(UiImage img, ERect rect, float alpha, float scale)
    {
        var color = Tint(img, alpha);
        // Below about half an 8-bit step nothing would show. The return also skips the outline, as
        // do the returns for a texture not yet ready and an empty fill.
        if (color.A <= 0.002f) return;
        var rc = SceneRenderer.ToColor(color);
        Texture2D? tex = null;
        if (img.Texture is not null)
        {
            if (!cache.TryTexture(img.Texture, mipmaps: false, out var t)) return; // uploads next frame
            tex = t;
        }
        if (img.PreserveAspect && img.Texture is { } et)
        {
            // The smaller ratio makes the whole picture fit, centred: a 64x32 texture in a 200x200
            // box gets k = 3.125 and becomes 200x100, 50 down. Fill, corners and outline then
            // follow the fitted rectangle, not the box.
            float k = MathF.Min(rect.Width / et.Width, rect.Height / et.Height);
            float w = et.Width * k, h = et.Height * k;
            rect = new ERect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        float amount = img.FillAmount;
        if (img.Fill != FillMethod.None && amount <= 0f) return;
        float radius = img.CornerRadius * scale;
        float roundness = radius > 0 ? Math.Clamp(2 * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f) : 0f;

        switch (img.Fill)
        {
            // Only partial fills take this case and the radial one; at 1 or more the default case
            // draws the whole image, rounded corners included.
            case FillMethod.Horizontal or FillMethod.Vertical when amount < 1f:
            {
                bool horizontal = img.Fill == FillMethod.Horizontal;
                // Horizontal: origin 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
                bool fromEnd = horizontal ? img.FillOrigin == 1 : img.FillOrigin != 1;
                // With y pointing down, a fill from the bottom moves its top edge: y 50, height
                // 100 and amount 0.3 give a part at y 120, 30 high.
                var part = horizontal
                    ? new ERect(fromEnd ? rect.Right - rect.Width * amount : rect.X, rect.Y, rect.Width * amount, rect.Height)
                    : new ERect(rect.X, fromEnd ? rect.Bottom - rect.Height * amount : rect.Y, rect.Width, rect.Height * amount);
                if (tex is { } t)
                {
                    // Takes the same share of the texture as of the rectangle, so the fill
                    // uncovers the picture instead of squeezing it.
                    var src = horizontal
                        ? new Rectangle(fromEnd ? t.Width * (1 - amount) : 0, 0, t.Width * amount, t.Height)
                        : new Rectangle(0, fromEnd ? t.Height * (1 - amount) : 0, t.Width, t.Height * amount);
                    Raylib.DrawTexturePro(t, src, R(part), Vector2.Zero, 0, rc);
                }
                else if (roundness > 0)
                {
                    // Worked out again for the part, whose shorter side may differ, to keep the
                    // radius in pixels: radius 10 on a part 10 wide and 20 high gives 2, clamped
                    // to 1.
                    float partRoundness = Math.Clamp(2 * radius / MathF.Min(part.Width, part.Height), 0, 1);
                    Raylib.DrawRectangleRounded(R(part), partRoundness, CornerSegments(part, partRoundness, 12), rc);
                }
                else Raylib.DrawRectangleRec(R(part), rc);
                break;
            }
            case FillMethod.Radial360 when amount < 1f:
                DrawRadial(rect, amount, img.FillOrigin, img.FillClockwise, tex, rc);
                break;
            default:
                // DrawTexturePro draws a plain quad, so rounded corners on a texture need the
                // triangle fan.
                if (tex is { } full && radius > 0.5f) DrawTexturedRounded(rect, radius, full, rc);
                else if (tex is { } full2)
                    Raylib.DrawTexturePro(full2, new Rectangle(0, 0, full2.Width, full2.Height), R(rect), Vector2.Zero, 0, rc);
                else if (roundness > 0) Raylib.DrawRectangleRounded(R(rect), roundness, CornerSegments(rect, roundness), rc);
                else Raylib.DrawRectangleRec(R(rect), rc);
                break;
        }
        // Goes round the whole rectangle even when the fill is partial. It fades with the group
        // but does not take the button's state colour.
        if (img.Outline > 0)
        {
            var oc = img.OutlineColor with { A = img.OutlineColor.A * alpha };
            float thick = MathF.Max(1f, img.Outline * scale);
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(R(rect), roundness, CornerSegments(rect, roundness), thick, SceneRenderer.ToColor(oc));
            else Raylib.DrawRectangleLinesEx(R(rect), thick, SceneRenderer.ToColor(oc));
        }
    }

    /// <summary>A clock-hand sweep over the rectangle, starting at the top (origin 0), right, bottom or left.</summary>
    private void DrawRadial(ERect rect, float amount, int origin, bool clockwise, Texture2D? tex, RColor color)
    {
        var c = rect.Center;
        // The mask wraps the origin into 0..3, each step a quarter turn clockwise, so 5 acts as 1,
        // the right side.
        float start = -MathF.PI / 2 + (origin & 3) * MathF.PI / 2; // y down: -90° is the top
        float sweep = MathF.Tau * amount * (clockwise ? 1 : -1);
        // Steps keep about the same angle at any amount: a quarter sweep gets 24 segments of 3.75
        // degrees.
        int segments = Math.Max(3, (int)(96 * amount));
        // Without a texture the white one is bound, so the vertex colour comes through unchanged.
        BeginTexturedTriangles(tex?.Id ?? cache.White.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = Edge(rect, c, start);
        for (int i = 1; i <= segments; i++)
        {
            var next = Edge(rect, c, start + sweep * i / segments);
            Vertex(rect, c);
            // The swap gives the triangles the same winding whichever way the sweep runs.
            Vertex(rect, clockwise ? next : prev);
            Vertex(rect, clockwise ? prev : next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A texture in a rectangle with rounded corners: a fan over the rounded outline, the texture spread over the box.</summary>
    private static void DrawTexturedRounded(ERect rect, float radius, Texture2D tex, RColor color)
    {
        // A radius over half the shorter side would make the corner centres cross.
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        const int perCorner = 8;
        // Each corner stores both ends of its arc, 9 points, so 36 in all. The straight sides are
        // the gaps between one corner's last point and the next corner's first.
        Span<Vector2> outline = stackalloc Vector2[4 * (perCorner + 1)];
        int n = 0;
        // Corner centres clockwise from the top-left (y down), each swept over its quarter.
        Span<Vector2> centres = [new(rect.X + radius, rect.Y + radius), new(rect.Right - radius, rect.Y + radius), new(rect.Right - radius, rect.Bottom - radius), new(rect.X + radius, rect.Bottom - radius)];
        for (int c = 0; c < 4; c++)
        {
            // The first arc runs from the left (180 degrees) to the top (270), matching the order
            // of the centres; each further corner starts a quarter turn on.
            float start = MathF.PI + c * MathF.PI / 2;
            for (int i = 0; i <= perCorner; i++)
            {
                float a = start + MathF.PI / 2 * i / perCorner;
                outline[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        var centre = rect.Center;
        BeginTexturedTriangles(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            Vertex(rect, centre);
            // The modulo joins the last point to the first, closing the fan.
            Vertex(rect, outline[(i + 1) % n]);
            Vertex(rect, outline[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Starts textured triangles in a batch of their own: rlgl gives a new draw mode the default
    /// texture, and a texture switch inside a started mode would reuse a stale mode, so the batch
    /// is flushed, the mode set, then the texture.
    /// </summary>
    private static void BeginTexturedTriangles(uint textureId)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
    }

    /// <summary>
    /// Derives the texture coordinate from the position in the box: x 150 in a box from 100 to 300
    /// gives 0.25. It is set before the position because rlgl attaches the current coordinate to
    /// each vertex as it is added.
    /// </summary>
    private static void Vertex(ERect rect, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the centre at this angle leaves the rectangle.</summary>
    private static Vector2 Edge(ERect r, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // Distances along the ray to the vertical and the horizontal sides; the nearer one is the
        // exit. A ray parallel to a side never meets it and gets MaxValue. In a 200x100 box a 45
        // degree ray has 141 and 70.7, so it leaves through a horizontal side.
        float tx = MathF.Abs(d.X) > 1e-6f ? (r.Width / 2) / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? (r.Height / 2) / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    private void DrawRaw(UiRawImage raw, ERect rect, float alpha)
    {
        var color = Tint(raw, alpha);
        if (color.A <= 0.002f) return;
        // Without a texture the element is a flat rectangle in its tinted colour.
        if (raw.Texture is null)
        {
            Raylib.DrawRectangleRec(R(rect), SceneRenderer.ToColor(color));
            return;
        }
        if (!cache.TryTexture(raw.Texture, mipmaps: false, out var t)) return; // uploads next frame
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), R(rect), Vector2.Zero, 0, SceneRenderer.ToColor(color));
    }

    private static void DrawScrollbar(UiScrollbar bar, ERect rect, float alpha, float scale)
    {
        var track = bar.TrackColor with { A = bar.TrackColor.A * alpha };
        float round = 0.5f;
        Raylib.DrawRectangleRounded(R(rect), round, 8, SceneRenderer.ToColor(track));
        bool h = bar.Horizontal;
        float len = h ? rect.Width : rect.Height;
        // The handle has a minimum length so it stays easy to grab, but never exceeds the track:
        // on a 200 pixel track at scale 1, size 0.25 gives 50 and size 0.05 gives 16, not 10.
        float handle = MathF.Max(len * bar.Size, 16 * scale);
        handle = MathF.Min(handle, len);
        float v = bar.Direction is ScrollDirection.RightToLeft or ScrollDirection.BottomToTop ? 1 - bar.Value : bar.Value;
        // The handle travels only the length it leaves free, so values 0 and 1 touch the ends:
        // track 200, handle 50 and value 0.5 give 75.
        float at = (len - handle) * v;
        var hr = h ? new ERect(rect.X + at, rect.Y, handle, rect.Height) : new ERect(rect.X, rect.Y + at, rect.Width, handle);
        var hc = bar.HandleColor with { A = bar.HandleColor.A * alpha * (bar.Interactable ? 1f : 0.5f) };
        Raylib.DrawRectangleRounded(R(hr), round, 8, SceneRenderer.ToColor(hc));
    }

    private static void DrawSlider(UiSlider slider, ERect rect, float alpha, float scale)
    {
        float th = MathF.Max(4 * scale, rect.Height * 0.3f);
        var track = new ERect(rect.X, rect.Y + (rect.Height - th) / 2, rect.Width, th);
        Raylib.DrawRectangleRounded(R(track), 1f, 8, SceneRenderer.ToColor(slider.TrackColor with { A = slider.TrackColor.A * alpha }));
        float t = Math.Clamp(slider.Normalized, 0, 1);
        var fill = track with { Width = track.Width * t };
        if (fill.Width > 0.5f) Raylib.DrawRectangleRounded(R(fill), 1f, 8, SceneRenderer.ToColor(slider.FillColor with { A = slider.FillColor.A * alpha }));
        // The knob is centred on the end of the fill, so at 0 and 1 it sticks out of the
        // rectangle. DrawFocusRing widens its ring by the same 0.45 of the height; change the two
        // together.
        var knob = new Vector2(rect.X + rect.Width * t, rect.Y + rect.Height / 2);
        float kr = MathF.Max(th, rect.Height * 0.45f);
        // The cast does not clamp, so alpha has to lie in 0..1.
        Raylib.DrawCircleV(knob, kr, new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
        Raylib.DrawCircleLinesV(knob, kr, new RColor((byte)0, (byte)0, (byte)0, (byte)(90 * alpha)));
    }

    private void DrawLabel(UiLabel label, ERect rect, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var color = label.Color with { A = label.Color.A * alpha };
        if (color.A <= 0.002f) return;
        float size = MathF.Max(1f, label.FontSize * scale);
        var font = fonts.Get(label.Bold, size);
        float spacing = fonts.UsingFallback ? size / 10f : 0f;
        Wrap(font, label.Text, size, spacing, rect.Width);
        float lineH = size * 1.18f;
        // The last line counts only its text size, without the gap below it, so middle and bottom
        // alignment come out even: size 20 and three lines give 70.8 - 3.6 = 67.2.
        float total = lineH * lines.Count - (lineH - size);
        // Alignment values run row by row, three to a row: 5 is column 2, row 1, so right and
        // middle.
        int col = (int)label.Align % 3; // 0 left, 1 centre, 2 right
        int row = (int)label.Align / 3; // 0 top, 1 middle, 2 bottom
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Bottom - total };
        var rc = SceneRenderer.ToColor(color);
        var sc = SceneRenderer.ToColor(label.ShadowColor with { A = label.ShadowColor.A * alpha });
        float off = MathF.Max(1f, size * 0.05f);
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.Right - w };
            // Whole pixels keep the glyphs sharp. Only the drawn position is rounded; y keeps its
            // fraction, so the error does not grow from line to line.
            var p = new Vector2(MathF.Round(x), MathF.Round(y));
            if (label.Shadow && sc.A > 0) Raylib.DrawTextEx(font, line, p + new Vector2(off, off), size, spacing, sc);
            Raylib.DrawTextEx(font, line, p, size, spacing, rc);
            y += lineH;
        }
    }

    /// <summary>Breaks the text into lines at its newlines and between words where a line would be wider than the box.</summary>
    private void Wrap(Font font, string text, float size, float spacing, float width)
    {
        lines.Clear();
        foreach (var para in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            // The half pixel keeps a box sized exactly to its text from wrapping. A paragraph
            // without spaces stays on one line however wide it is, and an empty one is kept as a
            // blank line.
            if (Raylib.MeasureTextEx(font, para, size, spacing).X <= width + 0.5f || !para.Contains(' ', StringComparison.Ordinal))
            {
                lines.Add(para);
                continue;
            }
            var current = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // A word that starts a line is taken even if it is too wide, so words are never
                // split. With words 40 wide, spaces 5 and a box of 100, two words (85) fit and the
                // third (130) starts a new line.
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width + 0.5f)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            // The loop adds a line only when the next word overflows it, so the last one is still
            // pending here.
            lines.Add(current);
        }
    }
}
