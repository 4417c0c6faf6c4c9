/*
 * Checks the bytes of a generated ICO for sizes 16, 32 and 256 by walking its directory and
 * following each entry to its PNG.
 */
using System.Buffers.Binary;

namespace SkyFerryRun.Packager.Tests;

public sealed class IconFilesTests
{
    [Fact]
    public void The_ico_directory_points_at_one_png_per_size()
    {
        int[] sizes = [16, 32, 256];
        var ico = IconFiles.Ico(sizes);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(0)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The directory is a 6-byte header and 16 bytes per entry, so with three sizes the first
        // PNG starts at 54.
        int end = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // A byte cannot hold 256, which the ICO format writes as 0; 256 % 256 gives that.
            Assert.Equal(sizes[i] % 256, entry[0]);
            Assert.Equal(sizes[i] % 256, entry[1]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            end += length;
            // Each entry is a whole PNG of its size: signature, then the IHDR width and height.
            var png = ico.AsSpan(offset, length);
            Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }));
            Assert.Equal(sizes[i], BinaryPrimitives.ReadInt32BigEndian(png[16..]));
            Assert.Equal(sizes[i], BinaryPrimitives.ReadInt32BigEndian(png[20..]));
        }
        // The PNGs lie back to back, with no bytes left after the last.
        Assert.Equal(ico.Length, end);
    }
}
