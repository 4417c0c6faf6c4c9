/*
 * Builds PNG files in memory, either from RGBA pixels or as a blank image of a given size. Encode
 * and Blank follow the same path: signature, IHDR, compressed rows in IDAT, then IEND, an order
 * the format requires. Both send their chunks through WriteChunk, which adds the length and a CRC
 * computed by Update from a table built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SkyFerryRun.PromoServer;

/// <summary>Writes 8-bit RGBA images as PNG files (one IDAT chunk, zlib-compressed, "Sub" filter per row).</summary>
public static class PngEncoder
{
    private static readonly uint[] crcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));

        using var outStream = new MemoryStream();
        outStream.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        // Bytes 10 to 12 stay zero, which selects deflate, the standard filters and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type: RGBA
        WriteChunk(outStream, "IHDR", ihdr);

        using (var raw = new MemoryStream())
        {
            // This inner block must end before raw is read: disposing the stream writes the last
            // compressed data and the checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                var line = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    line[0] = 1; // Sub: each byte minus the same channel of the pixel to its left
                    int row = y * stride;
                    // The cast wraps modulo 256, which decoding undoes: 10 after 250 is stored as
                    // 16, and 250 + 16 wraps back to 10. The first pixel has no left neighbour, so
                    // 0 is subtracted.
                    for (int i = 0; i < stride; i++)
                        line[i + 1] = (byte)(rgba[row + i] - (i >= 4 ? rgba[row + i - 4] : 0));
                    z.Write(line);
                }
            }
            WriteChunk(outStream, "IDAT", raw.ToArray());
        }
        WriteChunk(outStream, "IEND", []);
        return outStream.ToArray();
    }

    /// <summary>
    /// A fully transparent image of any size, made row by row, so a small file that declares a
    /// huge image costs no memory to make (its decoded size is width × height × 4 bytes).
    /// </summary>
    public static byte[] Blank(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        using var outStream = new MemoryStream();
        outStream.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(outStream, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                var line = new byte[width * 4 + 1]; // filter "None", every byte 0
                // The same row buffer is written each time. At 4096 × 4096 it is 16,385 bytes,
                // while only the compressed output accumulates.
                for (int y = 0; y < height; y++) z.Write(line);
            }
            WriteChunk(outStream, "IDAT", raw.ToArray());
        }
        WriteChunk(outStream, "IEND", []);
        return outStream.ToArray();
    }

    /// <summary>
    /// The length counts only data, while the CRC covers type and data. type must have at least
    /// four characters, all ASCII.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        // Skips the four length bytes.
        crc = Update(crc, head[4..]);
        crc = Update(crc, data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    /// <summary>
    /// Leaves the final inversion to WriteChunk, so a checksum can continue across several spans.
    /// </summary>
    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the effect of shifting out the eight bits of n, lowest first. For n = 128, seven
    /// plain shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
