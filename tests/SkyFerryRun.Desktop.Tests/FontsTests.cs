/*
 * Compares the glyph atlases that Fonts makes from data prepared ahead with the ones raylib's
 * LoadFontEx makes from the same file, size and codepoints. The window fixture gives both the open
 * window their textures need, and Prepare runs before the Fonts object is made and loaded. The
 * regular and bold faces are each compared at three sizes, first by the font's totals and then
 * glyph by glyph.
 */
using Raylib_cs;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Desktop.Tests;

[Collection("window")]
public sealed class FontsTests(WindowFixture fx)
{
    /// <summary>The atlases rasterised on workers before the window opened are the ones raylib's own loader makes, less the glyphs' own images.</summary>
    [WindowFact]
    public unsafe void Fonts_prepared_off_the_main_thread_match_raylibs_loader_glyph_for_glyph()
    {
        Assert.NotNull(fx.Window);
        Fonts.Prepare();
        using var fonts = new Fonts();
        fonts.Load(new MemoryLog());
        Assert.False(fonts.UsingFallback, "no TrueType font on this machine");
        var cps = Fonts.Codepoints();
        foreach (var (bold, path) in new[] { (false, fonts.RegularPath!), (true, fonts.BoldPath!) })
            foreach (var size in new[] { 28, 56, 112 })
            {
                var mine = fonts.Get(bold, size);
                var theirs = Raylib.LoadFontEx(path, size, cps, cps.Length);
                // The comparison font is loaded by hand, so the finally unloads it even when an
                // assertion throws.
                try
                {
                    Assert.Equal((theirs.BaseSize, theirs.GlyphCount, theirs.GlyphPadding), (mine.BaseSize, mine.GlyphCount, mine.GlyphPadding));
                    Assert.Equal((theirs.Texture.Width, theirs.Texture.Height), (mine.Texture.Width, mine.Texture.Height));
                    for (int i = 0; i < mine.GlyphCount; i++)
                    {
                        // Glyphs and Recs are raw pointers without bounds checks; the equal glyph
                        // counts asserted above keep this index inside both.
                        GlyphInfo a = theirs.Glyphs[i], b = mine.Glyphs[i];
                        Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                        Assert.Equal(theirs.Recs[i], mine.Recs[i]);
                        // Text is drawn from the atlas: the glyphs keep no image of their own.
                        Assert.True(b.Image.Data == null, $"glyph {a.Value} at {size} px holds an image");
                    }
                }
                finally
                {
                    Raylib.UnloadFont(theirs);
                }
            }
    }
}
