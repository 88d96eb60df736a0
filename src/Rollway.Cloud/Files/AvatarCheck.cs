using System.Buffers.Binary;
using System.IO.Compression;

namespace Rollway.Cloud.Files;

/// <summary>
/// Accepts an avatar only when it is a PNG of at most 512×512 pixels (as it is, or Brotli-compressed
/// the way the game uploads its files) that decodes completely:
/// every chunk's checksum, a known header, no interlace, and image data that inflates to exactly
/// the rows the header promises, each with a valid filter. Inflating stops at that size, so a small
/// file that would unpack to a huge picture is refused without unpacking it.
/// </summary>
public static class AvatarCheck
{
    public const int MaxSide = 512;
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The game uploads its avatar picture as a file of at most this many bytes, compressed.</summary>
    const int MaxPictureBytes = 200_000;

    /// <summary>Null when the bytes are such an avatar, else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual(Signature)) return PngProblem(data);
        var raw = new byte[MaxPictureBytes + 1];
        using var decoder = new BrotliDecoder();
        var status = decoder.Decompress(data, raw, out var consumed, out var written);
        if (status != System.Buffers.OperationStatus.Done || consumed != data.Length || written < 8 || !raw.AsSpan(0, 8).SequenceEqual(Signature))
            return "an avatar must be a PNG picture (or one compressed as the game uploads it)";
        return PngProblem(raw.AsSpan(0, written));
    }

    static string? PngProblem(ReadOnlySpan<byte> data)
    {
        var pos = 8;
        int width = 0, height = 0, depth = 0, colour = -1;
        var palette = false;
        using var idat = new MemoryStream();
        while (true)
        {
            if (pos + 12 > data.Length) return "the PNG ends inside a chunk";
            var len = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (len > int.MaxValue || pos + 12 + (long)len > data.Length) return "a PNG chunk runs past the end";
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, (int)len);
            if (Crc(data.Slice(pos + 4, 4 + (int)len)) != BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)len)..])) return "a PNG chunk checksum is wrong";
            pos += 12 + (int)len;
            if (colour < 0 && type != "IHDR") return "the PNG does not start with its header";
            switch (type)
            {
                case "IHDR":
                    if (len != 13 || colour >= 0) return "the PNG header is not valid";
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colour = body[9];
                    if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) return $"an avatar has at most {MaxSide}×{MaxSide} pixels";
                    if (body[10] != 0 || body[11] != 0 || body[12] != 0) return "the PNG uses an unknown method or interlace";
                    if (!ValidDepth(colour, depth)) return "the PNG colour type or depth is not valid";
                    break;
                case "PLTE": palette = true; break;
                case "IDAT": idat.Write(body); break;
                case "IEND":
                    if (pos != data.Length) return "bytes follow the end of the PNG";
                    if (colour == 3 && !palette) return "a palette PNG without its palette";
                    return CheckPixels(idat, width, height, colour, depth);
                default:
                    if ((type[0] & 0x20) == 0) return $"the PNG needs chunk '{type}' that avatars may not use";
                    break;
            }
        }
    }

    static string? CheckPixels(MemoryStream idat, int width, int height, int colour, int depth)
    {
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = (width * channels * depth + 7) / 8;
        var expected = (stride + 1) * height;
        var raw = new byte[expected + 1];
        idat.Position = 0;
        int read = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
        }
        catch (InvalidDataException) { return "the PNG's image data is damaged"; }
        if (read != expected) return "the PNG's image data does not fill its rows";
        for (var row = 0; row < height; row++)
            if (raw[row * (stride + 1)] > 4) return "a PNG row has an unknown filter";
        return null;
    }

    static bool ValidDepth(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
