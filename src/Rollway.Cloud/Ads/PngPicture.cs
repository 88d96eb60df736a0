/*
 * Builds a complete PNG in memory: Gradient fills the raw rows, compresses them and writes three
 * chunks in the order header, pixels, end. Chunk frames each of them with a length and a checksum
 * from Crc, which works from the lookup table made once for the type.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rollway.Cloud.Ads;

/// <summary>A tiny PNG writer for the house ads' pictures (a vertical gradient with a soft band).</summary>
public static class PngPicture
{
    /// <summary>
    /// Height must be at least 2, because the blend divides by height - 1 to reach exactly 0 in the
    /// top row and 1 in the bottom row.
    /// </summary>
    public static byte[] Gradient(int width, int height, (byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
    {
        // Each row is one filter byte plus three bytes per pixel: 480 by 270 takes 1441 * 270 =
        // 389070 bytes.
        var raw = new byte[(width * 3 + 1) * height];
        var i = 0;
        for (var y = 0; y < height; y++)
        {
            raw[i++] = 0; // no filter
            var t = y / (float)(height - 1);
            for (var x = 0; x < width; x++)
            {
                // The brighter band covers the middle 60% of the width and the middle 40% of the
                // height.
                var band = MathF.Abs(x / (float)width - 0.5f) < 0.3f && MathF.Abs(t - 0.5f) < 0.2f ? 1.15f : 1f;
                raw[i++] = Mix(top.R, bottom.R, t, band);
                raw[i++] = Mix(top.G, bottom.G, t, band);
                raw[i++] = Mix(top.B, bottom.B, t, band);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 2; // 8-bit RGB
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before z is read, or the end of the compressed data
            // would be missing.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Mix(46, 165, 0.5, 1.15) is 105.5 * 1.15, cut to 121. The clamp matters in the band, where
    /// 255 would become 293 and not fit a byte.
    /// </summary>
    static byte Mix(byte a, byte b, float t, float band) => (byte)Math.Clamp((a + (b - a) * t) * band, 0, 255);

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The length counts the data alone, but the checksum covers type and data. Crc takes a
        // running value, so the two arrays are chained and the final inversion is done once.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    /// <summary>
    /// Each entry holds the eight shift steps for one byte value, so Crc needs one lookup per byte.
    /// </summary>
    static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
