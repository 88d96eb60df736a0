/*
 * Checks the PNG encoder and decoder against each other, then the decoder alone against files
 * built by hand. Build writes the signature and chunks, Chunk frames each one with its length and
 * checksum, and Crc computes that checksum, so colour kinds and faults can be set byte by byte.
 * Rgba packs a decoded pixel into one number for comparison with the table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rollway.Engine.Tests.Rendering;

public class PngTests
{
    [Fact]
    public void EncodedPicturesDecodeToTheSamePixels()
    {
        // The fixed seed repeats the same pixels on each run, so a failure can be reproduced.
        var rng = new Random(7);
        foreach (var (w, h) in new[] { (1, 1), (3, 2), (64, 17) })
        {
            var p = new Picture(w, h);
            rng.NextBytes(p.Rgba);
            var back = Png.Decode(Png.Encode(p));
            Assert.Equal(w, back.Width);
            Assert.Equal(h, back.Height);
            Assert.Equal(p.Rgba, back.Rgba);
        }
    }

    [Fact]
    public void SaveAndLoadGoThroughAFile()
    {
        var p = Picture.Filled(4, 4, new Color(1, 0.5f, 0, 0.25f));
        var path = Path.Combine(TestData.NewFolder(), "shot.png");
        p.SavePng(path);
        var back = Picture.LoadPng(path);
        Assert.Equal(p.Rgba, back.Rgba);
    }

    // Pixel (0,0) and (1,0) of 2×1 images in the other colour kinds another program might write.
    public static TheoryData<string, byte, byte, byte[], byte[]?, byte[]?, uint, uint> OtherKinds => new()
    {
        { "grey 8", 0, 8, [0x00, 0xFF], null, null, 0x000000FF, 0xFFFFFFFF },
        { "grey 1", 0, 1, [0b1000_0000], null, null, 0xFFFFFFFF, 0x000000FF },
        { "grey with transparent key", 0, 8, [0x10, 0x20], null, [0x00, 0x10], 0x10101000, 0x202020FF },
        { "rgb 8", 2, 8, [1, 2, 3, 4, 5, 6], null, null, 0x010203FF, 0x040506FF },
        { "rgb 16", 2, 16, [1, 9, 2, 9, 3, 9, 4, 9, 5, 9, 6, 9], null, null, 0x010203FF, 0x040506FF },
        { "palette with alpha", 3, 8, [1, 0], [10, 20, 30, 40, 50, 60], [0x80], 0x28323CFF, 0x0A141E80 },
        { "palette 4 bit", 3, 4, [0x01], [10, 20, 30, 40, 50, 60], null, 0x0A141EFF, 0x28323CFF },
        { "grey alpha", 4, 8, [0x40, 0x80, 0xC0, 0xFF], null, null, 0x40404080, 0xC0C0C0FF },
        { "rgba 16", 6, 16, [1, 0, 2, 0, 3, 0, 4, 0, 5, 0, 6, 0, 7, 0, 8, 0], null, null, 0x01020304, 0x05060708 },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void DecodesOtherColourKinds(string kind, byte colorType, byte depth, byte[] row, byte[]? palette, byte[]? trns, uint first, uint second)
    {
        // Two pixels share one row, packed as the depth demands: at 4 bits, 0x01 holds palette
        // entries 0 and 1. Samples of 16 bits keep their high byte. A tRNS list shorter than the
        // palette leaves later entries opaque, so row [1, 0] gives entry 1 with alpha FF, then
        // entry 0 with 80.
        var png = Build(2, 1, colorType, depth, [row], palette, trns);
        var p = Png.Decode(png);
        Assert.True(Rgba(p, 0) == first, $"{kind}: first pixel {Rgba(p, 0):X8}");
        Assert.True(Rgba(p, 1) == second, $"{kind}: second pixel {Rgba(p, 1):X8}");
    }

    [Fact]
    public void DamagedOrHostileFilesAreRefusedWithAClearError()
    {
        var good = Png.Encode(Picture.Filled(8, 8, Color.White));
        var badCrc = (byte[])good.Clone();
        // The signature takes 8 bytes and the chunk's length and type 8 more, so byte 20 starts
        // the height. Its checksum is left as it was and no longer matches.
        badCrc[20] ^= 0xFF; // inside the header chunk
        // Each entry breaks one thing. The too large header claims 100,000 pixels each way, 40 GB
        // as RGBA, without any rows. Short data has one 16-byte row where four are due. The
        // palette case asks for entry 5 of a palette with one.
        var cases = new Dictionary<string, byte[]>
        {
            ["not png"] = "hello, not a picture"u8.ToArray(),
            ["truncated"] = good[..(good.Length / 2)],
            ["checksum"] = badCrc,
            ["too large"] = Build(100_000, 100_000, 6, 8, [], null, null),
            ["short data"] = Build(4, 4, 6, 8, [new byte[16]], null, null),
            ["interlaced"] = Build(1, 1, 6, 8, [new byte[4]], null, null, interlace: 1),
            ["palette index"] = Build(1, 1, 3, 8, [[5]], [1, 2, 3], null),
        };
        foreach (var (name, bytes) in cases)
        {
            var ok = Png.TryDecode(bytes, out var picture, out var error);
            Assert.False(ok, name);
            Assert.Null(picture);
            Assert.False(string.IsNullOrWhiteSpace(error), name);
        }
    }

    private static uint Rgba(Picture p, int x)
    {
        int i = x * 4;
        // A red of 128 or more sets the sign bit of the shifted int; the cast keeps the bits and
        // reads them as unsigned.
        return (uint)(p.Rgba[i] << 24 | p.Rgba[i + 1] << 16 | p.Rgba[i + 2] << 8 | p.Rgba[i + 3]);
    }

    // A PNG written the plain way, rows unfiltered.
    private static byte[] Build(int w, int h, byte colorType, byte depth, byte[][] rows, byte[]? palette, byte[]? trns, byte interlace = 0)
    {
        using var s = new MemoryStream();
        s.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 and 11, the compression and filter methods, stay at zero, the only value PNG
        // defines for each.
        ihdr[8] = depth; ihdr[9] = colorType; ihdr[12] = interlace;
        Chunk(s, "IHDR", ihdr);
        // PNG wants the palette before the transparency, and both before the image data.
        if (palette is not null) Chunk(s, "PLTE", palette);
        if (trns is not null) Chunk(s, "tRNS", trns);
        using var raw = new MemoryStream();
        // The inner using must close the compressor before the bytes are read, because closing
        // writes the end of the zlib stream; the true keeps the memory stream open. The zero
        // before each row names the filter type none.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            foreach (var r in rows) { z.WriteByte(0); z.Write(r); }
        Chunk(s, "IDAT", raw.ToArray());
        Chunk(s, "IEND", []);
        return s.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        // The length counts the body alone, while the checksum further down covers type and body.
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(body);
        var crcBytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, Crc(head.AsSpan(4).ToArray().Concat(body).ToArray()));
        s.Write(crcBytes);
    }

    /// <summary>
    /// This is the bitwise CRC-32 that PNG uses, lowest bit first. The register starts with all
    /// bits set and is inverted at the end, so empty data gives 0.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // One step per bit: shift right, and if a 1 fell out, mix in the reversed polynomial.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
