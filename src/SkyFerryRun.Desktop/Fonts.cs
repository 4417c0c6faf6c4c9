using System.Diagnostics;
using Raylib_cs;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Desktop;

/// <summary>
/// TrueType fonts for the UI: a regular and a bold face found on the system, each rasterised at a
/// few sizes with mipmaps, so text stays crisp from small labels to large titles. Raylib's built-in
/// bitmap font is used only when no font file can be found.
/// </summary>
internal sealed class Fonts : IDisposable
{
    private static readonly int[] AtlasSizes = [28, 56, 112];
    private readonly List<(int size, Font font)> regular = new();
    private readonly List<(int size, Font font)> bold = new();

    public string? RegularPath { get; private set; }
    public string? BoldPath { get; private set; }
    public bool UsingFallback => regular.Count == 0;

    /// <summary>Latin-1 plus the punctuation and symbols the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x25B6, 0x25C0, 0x2713, 0x2717, 0x00D7, 0x221E, 0x2122]);
        return list.ToArray();
    }

    /// <summary>Space raylib leaves around each glyph in an atlas (its default for TrueType faces).</summary>
    private const int GlyphPadding = 4;

    /// <summary>One face at one size rasterised into an atlas image, its glyphs cut from it: all but the texture upload.</summary>
    private sealed record PreparedAtlas(int Size, int Count, nint Glyphs, nint Recs, Image Atlas);

    private sealed record PreparedFaces(string? RegularPath, string? BoldPath, List<PreparedAtlas> Regular, List<PreparedAtlas> Bold);

    private static Task<PreparedFaces>? preparing;

    /// <summary>
    /// Starts finding the font files and rasterising their atlases on worker threads (once a
    /// process), while the window opens: <see cref="Load"/> then only uploads the textures. Call it
    /// from the main thread.
    /// </summary>
    public static void Prepare() => preparing ??= Task.Run(PrepareFaces);

    private static PreparedFaces PrepareFaces()
    {
        var regularPath = Find(false);
        var boldPath = Find(true) ?? regularPath;
        var cps = Codepoints();
        var faces = new[] { regularPath, boldPath };
        var data = faces.Select(p => p is null ? null : TryRead(p)).ToArray();
        var atlases = new PreparedAtlas?[faces.Length * AtlasSizes.Length];
        Parallel.For(0, atlases.Length, k =>
        {
            if (data[k / AtlasSizes.Length] is { } bytes) atlases[k] = Rasterise(bytes, AtlasSizes[k % AtlasSizes.Length], cps);
        });
        List<PreparedAtlas> Of(int face) => atlases.Skip(face * AtlasSizes.Length).Take(AtlasSizes.Length).OfType<PreparedAtlas>().ToList();
        return new PreparedFaces(regularPath, boldPath, Of(0), Of(1));
    }

    private static byte[]? TryRead(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>What raylib's LoadFontEx does before it needs a GL context: the glyphs and their atlas (without the glyphs' own images).</summary>
    private static unsafe PreparedAtlas? Rasterise(byte[] file, int size, int[] cps)
    {
        fixed (byte* data = file)
        fixed (int* codepoints = cps)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
            // Text is drawn from the atlas texture and the glyph rectangles alone: the glyphs' own
            // images (raylib's LoadFontEx keeps a copy of each cut from the atlas) are freed, some
            // 10 MB over the six atlases that no draw call reads.
            for (int i = 0; i < cps.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new PreparedAtlas(size, cps.Length, (nint)glyphs, (nint)recs, atlas);
        }
    }

    /// <summary>Loads the faces (prepared by <see cref="Prepare"/>, or now): uploads each atlas with mipmaps. Needs the window.</summary>
    public void Load(ILog log)
    {
        Prepare();
        var faces = preparing!.GetAwaiter().GetResult();
        preparing = null;
        RegularPath = faces.RegularPath;
        BoldPath = faces.BoldPath;
        Upload(faces.Regular, regular);
        Upload(faces.Bold, bold);
        if (regular.Count == 0)
            log.Warning("No TrueType font found on this system; the UI uses raylib's built-in font.");
        else
            log.Info($"UI font: {RegularPath} (bold: {BoldPath})");
    }

    private static unsafe void Upload(List<PreparedAtlas> atlases, List<(int size, Font font)> into)
    {
        foreach (var a in atlases)
        {
            var f = new Font { BaseSize = a.Size, GlyphCount = a.Count, GlyphPadding = GlyphPadding, Glyphs = (GlyphInfo*)a.Glyphs, Recs = (Rectangle*)a.Recs, Texture = Raylib.LoadTextureFromImage(a.Atlas) };
            Raylib.UnloadImage(a.Atlas);
            if (f.Texture.Id == 0 || f.GlyphCount == 0)
            {
                Raylib.UnloadFont(f);
                continue;
            }
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            into.Add((a.Size, f));
        }
    }

    /// <summary>The face rasterised at the smallest size not below <paramref name="pixels"/> (or the largest).</summary>
    public Font Get(bool isBold, float pixels)
    {
        var list = isBold && bold.Count > 0 ? bold : regular;
        if (list.Count == 0) return Raylib.GetFontDefault();
        foreach (var (size, font) in list)
            if (size >= pixels * 0.9f) return font;
        return list[^1].font;
    }

    /// <summary>A sans-serif font file: fontconfig first, then the usual places on Linux and Windows.</summary>
    private static string? Find(bool isBold)
    {
        string[] known = isBold
            ?
            [
                "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
                "/usr/share/fonts/noto/NotoSans-Bold.ttf",
            ]
            :
            [
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
                "/usr/share/fonts/noto/NotoSans-Regular.ttf",
            ];
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (string.IsNullOrEmpty(dir)) dir = @"C:\Windows\Fonts";
            foreach (var name in isBold ? new[] { "segoeuib.ttf", "arialbd.ttf", "verdanab.ttf" } : ["segoeui.ttf", "arial.ttf", "verdana.ttf"])
            {
                var p = Path.Combine(dir, name);
                if (File.Exists(p)) return p;
            }
            return null;
        }
        foreach (var p in known)
            if (File.Exists(p)) return p;
        return FcMatch(isBold ? "sans:bold" : "sans");
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, UseShellExecute = false, RedirectStandardError = true };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return output.Length > 0 && File.Exists(output) && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var (_, f) in regular.Concat(bold)) Raylib.UnloadFont(f);
        regular.Clear();
        bold.Clear();
    }
}
