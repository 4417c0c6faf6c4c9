using SkyFerryRun.Desktop;
using StbImageWriteSharp;

namespace SkyFerryRun.Packager;

/// <summary>The game's icon as files: a PNG (written by stb_image_write) and a Windows .ico holding one PNG per size.</summary>
public static class IconFiles
{
    public static byte[] Png(int size)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(GameIcon.Rgba(size), size, size, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// An .ico container: a 6-byte header, a 16-byte entry per image, then the images. Windows
    /// Vista and later read PNG-compressed entries, so each entry is the PNG of that size as it is.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var images = sizes.Select(Png).ToArray();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);               // reserved
        w.Write((ushort)1);               // type: icon
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));   // width, 0 standing for 256
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));   // height
            w.Write((byte)0);             // no palette
            w.Write((byte)0);             // reserved
            w.Write((ushort)1);           // colour planes
            w.Write((ushort)32);          // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return stream.ToArray();
    }
}
