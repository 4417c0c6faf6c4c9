/*
 * Pins down the text rules of the banner feed and the limits on the images it brings. BannerFeed
 * splits an image address into address and version stamp, and turns the two into a cache file name
 * that has to stay inside the cache folder. It also reads slot ids and store names. The image
 * tests feed ImageDecoder with damaged, oversized and well-formed pictures and check that it
 * refuses or decodes them.
 */
using SkyFerryRun.Game.Promo;

namespace SkyFerryRun.Game.Tests.Promo;

public class FeedFormatTests
{
    /// <summary>
    /// The address ends at the first question mark, and the stamp is the number between it and a
    /// second one, if there is one. Spaces are trimmed, 007 reads as 7, and text or a number too
    /// large for an int gives 0. The stamp goes before the extension, so a new stamp means a new
    /// file and the old image is not reused.
    /// </summary>
    [Theory]
    [InlineData("http://h/promo/race_car.png?17", "http://h/promo/race_car.png", 17, "race_car_17.png")]
    [InlineData("http://h/a/b.png", "http://h/a/b.png", 0, "b_0.png")]
    [InlineData("http://h/a/b.png?abc", "http://h/a/b.png", 0, "b_0.png")]
    [InlineData("http://h/a/b.png?12?x", "http://h/a/b.png", 12, "b_12.png")]
    [InlineData("http://h/a/b?5", "http://h/a/b", 5, "b_5")]
    [InlineData("http://h/a/b.png?007", "http://h/a/b.png", 7, "b_7.png")]
    [InlineData("http://h/a/b.png? -3 ", "http://h/a/b.png", -3, "b_-3.png")]
    [InlineData("http://h/a/b.png?99999999999", "http://h/a/b.png", 0, "b_0.png")]
    public void Image_address_stamp_and_cache_file_name(string imgurl, string address, int stamp, string file)
    {
        Assert.Equal((address, stamp), BannerFeed.SplitImageUrl(imgurl));
        Assert.Equal(file, BannerFeed.CacheFileName(address, stamp));
    }

    /// <summary>
    /// These addresses have path steps, encoded or reversed slashes, extra dots, a colon, a
    /// non-ASCII letter or no name at all.
    /// </summary>
    [Theory]
    [InlineData("http://h/../../../etc/passwd")]
    [InlineData("http://h/x/..")]
    [InlineData("http://h/x/..%2F..%2Fevil.png")]
    [InlineData("http://h/a\\..\\..\\evil.png")]
    [InlineData("http://h/a.b.c.png")]
    [InlineData("http://h/con:stream.png")]
    [InlineData("http://h/näme.png")]
    [InlineData("http://h/")]
    [InlineData("")]
    public void Unsafe_names_become_safe_names_inside_the_cache_folder(string address)
    {
        var folder = Path.Combine(Path.GetTempPath(), "sfr-names", "banners");
        var name = BannerFeed.CacheFileName(address, 4);
        Assert.True(BannerFeed.IsSafeName(name), name);
        Assert.EndsWith("_4" + Path.GetExtension(name), name);
        var full = BannerFeed.CachePath(folder, name);
        Assert.NotNull(full);
        // The parent must be the cache folder itself, which rules out both climbing out of it and
        // landing in a subfolder.
        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(full));
        // Another stamp of the same address gets another file.
        Assert.NotEqual(name, BannerFeed.CacheFileName(address, 5));
    }

    /// <summary>
    /// The plain name ignores the host and the folders, so two different images can claim one file.
    /// The distinct name depends on the whole address, keeps the extension, and comes out the same
    /// when asked again, so a cached file can be found later.
    /// </summary>
    [Theory]
    [InlineData("http://a/app1/banner.png", "http://a/app2/banner.png", 1)]
    [InlineData("http://a/x/" + "n123456789n123456789n123456789n123456789n123456789n123456789n123456789n123456789n123456789.png", "http://b/x/" + "n123456789n123456789n123456789n123456789n123456789n123456789n123456789n123456789n123456789.png", 3)]
    [InlineData("http://a/app1/b", "http://a/app2/b", 0)]
    public void Addresses_sharing_a_plain_name_get_distinct_safe_names(string one, string other, int stamp)
    {
        Assert.Equal(BannerFeed.CacheFileName(one, stamp), BannerFeed.CacheFileName(other, stamp));
        var a = BannerFeed.DistinctCacheFileName(one, stamp);
        var b = BannerFeed.DistinctCacheFileName(other, stamp);
        Assert.NotEqual(a, b);
        Assert.All(new[] { a, b }, n => Assert.True(BannerFeed.IsSafeName(n), n));
        Assert.Equal(Path.GetExtension(BannerFeed.CacheFileName(one, stamp)), Path.GetExtension(a));
        Assert.Equal(a, BannerFeed.DistinctCacheFileName(one, stamp)); // the same every run
    }

    /// <summary>
    /// The last character is the slot and the one before it the screen, so x3b gives 3 and b
    /// whatever stands in front. When the id cannot be read, both results are still set, to 0 and
    /// the empty string.
    /// </summary>
    [Theory]
    [InlineData("x3b", true, 3, "b")]
    [InlineData("3b", true, 3, "b")]
    [InlineData("slot1a", true, 1, "a")]
    [InlineData("b", false, 0, "")]
    [InlineData("xb", false, 0, "")]
    [InlineData("٣b", false, 0, "")] // a digit, but not an ASCII one
    public void Slot_ids_give_screen_and_slot(string slotid, bool ok, int screen, string slot)
    {
        Assert.Equal(ok, BannerFeed.TryReadSlot(slotid, out var s, out var l));
        Assert.Equal((screen, slot), (s, l));
    }

    /// <summary>
    /// The name also stops at the next equals sign, so a second parameter leaves its own name
    /// attached: com.a.b&amp;x. A link without an equals sign gives null.
    /// </summary>
    [Theory]
    [InlineData("https://s/details?id=com.a.b", "com.a.b")]
    [InlineData("https://s/details?id=com.a.b&x=1", "com.a.b&x")]
    [InlineData("https://s/details", null)]
    public void Store_name_is_the_text_after_the_first_equals_sign(string link, string? name)
        => Assert.Equal(name, BannerFeed.StoreName(link));
}

public class BannerImageTests
{
    /// <summary>
    /// Four bytes per pixel, all zero, make a fully transparent picture.
    /// </summary>
    private static byte[] Png(int w, int h) => SkyFerryRun.PromoServer.PngEncoder.Encode(w, h, new byte[w * h * 4]);

    /// <summary>
    /// The text names the case in a failed assertion. The truncated picture keeps its 33 bytes of
    /// signature and header, so it announces a valid size and breaks off after that.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        // A JPEG start whose header walk runs off the end: the managed decoder's own header reader never returns on it.
        { "looping jpeg", Convert.FromHexString("FFD8FFE03F1C77C5A86E5AF119A4073F51FDAEA7489DB4B3F3172961CC2BCB4ED2E28EB7B303FDCEDB10838645FEB0626FACAD793E5A862B58B16527F315F97CA30B1E36") },
        { "absurd size", AbsurdPng() },
        { "truncated", Png(16, 16)[..45] },
        { "gif", "GIF89a\u0001\0\u0001\0\0\0\0;"u8.ToArray() },
        { "empty", [] },
    };

    private static byte[] AbsurdPng()
    {
        var png = Png(2, 2);
        // Bytes 16 to 19 hold the PNG width, highest byte first, after 8 bytes of signature and 8
        // of chunk length and type. The width goes from 2 to 0x7F000002, or 2,130,706,434.
        png[16] = 0x7F; // width 2^31 - ish
        return png;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_or_absurd_images_are_refused_quickly(string what, byte[] bytes)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(SkyFerryRun.Engine.ImageDecoder.TryDecode(bytes, 4096, out var error));
        Assert.False(string.IsNullOrEmpty(error), what);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(3), what);
    }

    /// <summary>
    /// 1024 x 512 and 2048 x 256 are both 524,288 pixels and pass. 1025 x 512 is 524,800 and goes
    /// over the budget, while 2049 x 100 has far fewer pixels and fails on its side alone.
    /// </summary>
    [Theory]
    [InlineData(1024, 512, true)]
    [InlineData(2048, 256, true)]
    [InlineData(1025, 512, false)]  // over the pixel budget
    [InlineData(2049, 100, false)]  // over the longest side
    public void Banner_images_are_held_to_a_pixel_budget_from_their_header(int w, int h, bool decodes)
    {
        var tex = SkyFerryRun.Engine.ImageDecoder.TryDecode(SkyFerryRun.PromoServer.PngEncoder.Blank(w, h),
            SkyFerryRun.Game.Promo.BannerFeed.MaxImageSide, SkyFerryRun.Game.Promo.BannerFeed.MaxImagePixels, out var error);
        Assert.Equal(decodes, tex is not null);
        if (!decodes) Assert.StartsWith($"image size {w}x{h}", error);
    }

    /// <summary>
    /// The other banner tests tell real banners from placeholders by this width of 512, so the
    /// generator has to keep to it.
    /// </summary>
    [Fact]
    public void Generated_banners_decode_at_their_size()
    {
        var tex = SkyFerryRun.Engine.ImageDecoder.TryDecode(SkyFerryRun.PromoServer.PromoServerApp.BannerPng("harbordash")!, 4096, out _);
        Assert.Equal((512, 256), (tex!.Width, tex.Height));
    }
}
