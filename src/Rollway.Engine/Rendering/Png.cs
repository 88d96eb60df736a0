/*
 * Turns a Picture into PNG bytes and back, working on whole files in memory. Encode filters each
 * row, compresses the rows into one buffer and frames it with WriteChunk. Decode first walks the
 * chunks, checking length and CRC, then inflates the joined image data to the size the header
 * implies, undoes the filters row by row and has Pixel widen each pixel to RGBA. Both directions
 * share Crc and Predict; Predict must give the same value on both sides or rows would not survive
 * a round trip. The only state is the CRC table, built once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rollway.Engine;

/// <summary>
/// PNG encoding and decoding for <see cref="Picture"/>. Encodes 8-bit RGBA; decodes the
/// common non-interlaced kinds (grey, RGB, palette, grey+alpha, RGBA; 1 to 16 bits). Avatars
/// arrive from other players, so every length, size and checksum is checked and a bad file
/// gives an <see cref="InvalidDataException"/>, never a huge allocation.
/// </summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    /// <summary>
    /// Lets Crc take a whole byte per step instead of eight single bits.
    /// </summary>
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Gives three chunks: the header, one IDAT holding all rows, and the end mark. Each row is
    /// filtered five ways and only the best version is compressed.
    /// </summary>
    public static byte[] Encode(Picture picture)
    {
        int w = picture.Width, h = picture.Height, stride = w * 4;
        using var raw = new MemoryStream();
        // Disposing the ZLibStream writes its last compressed bytes, so raw is complete only after
        // this block; leaveOpen keeps raw readable then.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One byte longer than a row, because byte 0 carries the filter number that Decode
            // reads back.
            var filtered = new byte[stride + 1];
            var best = new byte[stride + 1];
            var src = picture.Rgba;
            for (int y = 0; y < h; y++)
            {
                // Pick the filter with the smallest sum of magnitudes, the usual cheap heuristic.
                long bestScore = long.MaxValue;
                // Filter 0 beats the starting score, so best is set for each row; on a tie the
                // lower filter number stays.
                for (byte f = 0; f <= 4; f++)
                {
                    filtered[0] = f;
                    long score = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        int x = src[y * stride + i];
                        // Neighbours come from the unfiltered source: a is the same channel one
                        // pixel to the left, b above, c above left. Outside the picture they count
                        // as 0, as in Decode.
                        int a = i >= 4 ? src[y * stride + i - 4] : 0;
                        int b = y > 0 ? src[(y - 1) * stride + i] : 0;
                        int c = i >= 4 && y > 0 ? src[(y - 1) * stride + i - 4] : 0;
                        // The difference wraps at 256 and loses nothing: 10 minus a prediction of
                        // 250 is stored as 16, and Decode's 16 + 250 = 266 wraps back to 10.
                        byte v = (byte)(x - Predict(f, a, b, c));
                        filtered[i + 1] = v;
                        // Counts the byte as a signed distance from zero, so 255 costs 1 and 128
                        // costs 128.
                        score += v < 128 ? v : 256 - v;
                    }
                    // Swapping the buffers keeps the winner without a copy; the next filter
                    // overwrites the loser.
                    if (score < bestScore) { bestScore = score; (best, filtered) = (filtered, best); }
                }
                z.Write(best, 0, stride + 1);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // The last three header bytes stay 0 (compression, filter method, no interlace), the only
        // values Decode accepts.
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Only InvalidDataException becomes a false result with a message; other exceptions still
    /// reach the caller.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Picture? picture, out string? error)
    {
        try
        {
            picture = Decode(data);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            picture = null;
            error = e.Message;
            return false;
        }
    }

    public static Picture Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        // A colorType of -1 means no header has been seen yet.
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null, transparency = null;
        // Image data may be split over several IDAT chunks that form one compressed stream, so
        // they are joined in file order before inflating.
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // 12 bytes is the smallest chunk: length, type and checksum of 4 each. Data that stops
            // before IEND also ends up here.
            if (pos + 12 > data.Length) throw new InvalidDataException("PNG ends inside a chunk");
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The sum is done in long so a huge length cannot wrap round; after this test the
            // casts of len to int are exact.
            if (len > int.MaxValue || pos + 12 + (long)len > data.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)len)..]);
            // The checksum covers the type and the body but not the length, and is tested before
            // the body is used.
            if (Crc(data.Slice(pos + 4, 4 + (int)len)) != crc) throw new InvalidDataException("PNG chunk checksum is wrong");
            pos += 12 + (int)len;
            var name = System.Text.Encoding.ASCII.GetString(type);
            switch (name)
            {
                case "IHDR":
                    if (len != 13) throw new InvalidDataException("PNG header has the wrong size");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                    if (body[12] != 0) throw new InvalidDataException("interlaced PNG files are not supported");
                    // Tested before any pixel buffer is allocated. A stored size with its top bit
                    // set reads as negative and fails the first test.
                    if (width < 1 || height < 1 || width > Picture.MaxSide || height > Picture.MaxSide || (long)width * height > Picture.MaxPixels)
                        throw new InvalidDataException($"PNG of {width}×{height} pixels is too large");
                    if (!ValidDepth(colorType, bitDepth)) throw new InvalidDataException($"PNG colour type {colorType} with {bitDepth} bits is not valid");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": transparency = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
                default:
                    // A lower-case first letter (bit 0x20) marks a chunk that readers may ignore,
                    // so gAMA is skipped, while an unknown upper-case one stops decoding.
                    if ((type[0] & 0x20) == 0) throw new InvalidDataException($"PNG needs chunk '{name}' that this reader does not know");
                    break;
            }
        }
        // Only after the whole file has been walked is it certain that a chunk is missing.
        if (colorType < 0) throw new InvalidDataException("PNG has no header");
        if (colorType == 3 && palette is null) throw new InvalidDataException("palette PNG without a palette");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // The distance in bytes to the left neighbour that the filters use; pixels packed below
        // one byte use the previous byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // The header fixes the size, one filter byte per row included, so a stream that would
        // inflate to more is read no further.
        long expected = (long)(stride + 1) * height;
        if (expected > int.MaxValue) throw new InvalidDataException("PNG too large");
        var raw = new byte[expected];
        // Writing left the position at the end.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return less than asked, so it repeats until the buffer is full or the
            // stream ends. Other decompression errors are turned into InvalidDataException so that
            // TryDecode can report them.
            try
            {
                while (read < raw.Length)
                {
                    int n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (Exception e) when (e is not InvalidDataException) { throw new InvalidDataException($"PNG image data is damaged: {e.Message}"); }
            if (read < raw.Length) throw new InvalidDataException("PNG image data is too short");
        }

        // Starts as zeros, which serves as the row above the first one; the two buffers swap after
        // each row.
        var prev = new byte[stride];
        var line = new byte[stride];
        var picture = new Picture(width, height);
        var dst = picture.Rgba;
        for (int y = 0; y < height; y++)
        {
            int off = y * (stride + 1);
            byte filter = raw[off];
            if (filter > 4) throw new InvalidDataException($"PNG row {y} has unknown filter {filter}");
            for (int i = 0; i < stride; i++)
            {
                // a comes from bytes of this row that are already restored, so the loop has to run
                // from left to right.
                int a = i >= bpp ? line[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                line[i] = (byte)(raw[off + 1 + i] + Predict(filter, a, b, c));
            }
            for (int x = 0; x < width; x++)
            {
                var (r, g, bl, al) = Pixel(line, x, colorType, bitDepth, palette, transparency);
                int d = (y * width + x) * 4;
                dst[d] = r; dst[d + 1] = g; dst[d + 2] = bl; dst[d + 3] = al;
            }
            (prev, line) = (line, prev);
        }
        return picture;
    }

    /// <summary>
    /// Relies on Decode having checked the type and depth pair and, for type 3, that a palette
    /// exists. Of 16-bit samples only the high byte is kept.
    /// </summary>
    private static (byte, byte, byte, byte) Pixel(byte[] line, int x, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        switch (colorType)
        {
            case 0:
            {
                int raw = Sample(line, x, depth);
                byte v = Scale(raw, depth);
                // The transparent grey is compared with the raw sample, not the scaled one: at 4
                // bits a key of 5 matches raw 5, which shows as 85.
                byte a = trns is { Length: >= 2 } && raw == ((trns[0] << 8) | trns[1]) ? (byte)0 : (byte)255;
                return (v, v, v, a);
            }
            case 2:
            {
                if (depth == 8)
                {
                    byte r = line[x * 3], g = line[x * 3 + 1], b = line[x * 3 + 2];
                    // The key stores two bytes per channel, high byte first, so 8-bit samples
                    // compare with bytes 1, 3 and 5.
                    byte a = trns is { Length: >= 6 } && r == trns[1] && g == trns[3] && b == trns[5] ? (byte)0 : (byte)255;
                    return (r, g, b, a);
                }
                return (line[x * 6], line[x * 6 + 2], line[x * 6 + 4], 255);
            }
            case 3:
            {
                int i = Sample(line, x, depth);
                // A palette of 6 bytes holds two colours: index 1 ends at byte 5 and passes, index
                // 2 would need byte 8 and throws.
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                // The alpha list may be shorter than the palette; entries past its end are opaque.
                byte a = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                return (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
            }
            case 4:
                return depth == 8
                    ? (line[x * 2], line[x * 2], line[x * 2], line[x * 2 + 1])
                    : (line[x * 4], line[x * 4], line[x * 4], line[x * 4 + 2]);
            default:
                return depth == 8
                    ? (line[x * 4], line[x * 4 + 1], line[x * 4 + 2], line[x * 4 + 3])
                    : (line[x * 8], line[x * 8 + 2], line[x * 8 + 4], line[x * 8 + 6]);
        }
    }

    // One grey or palette sample of 1, 2, 4, 8 or 16 bits.
    private static int Sample(byte[] line, int x, int depth)
    {
        if (depth == 8) return line[x];
        if (depth == 16) return (line[x * 2] << 8) | line[x * 2 + 1];
        int perByte = 8 / depth;
        // The leftmost pixel sits in the highest bits. At 2 bits, x = 5 is in byte 1 with shift 8
        // - 2 × 2 = 4.
        int shift = 8 - depth * (x % perByte + 1);
        return (line[x / perByte] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Small depths are stretched so that the largest sample gives 255: 2-bit values become 0, 85,
    /// 170 and 255.
    /// </summary>
    private static byte Scale(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// The sum for filter 3 is made in int, so 200 and 100 average to 150 without wrapping.
    /// </summary>
    private static int Predict(int filter, int a, int b, int c) => filter switch
    {
        1 => a,
        2 => b,
        3 => (a + b) >> 1,
        4 => Paeth(a, b, c),
        _ => 0,
    };

    /// <summary>
    /// Picks the neighbour closest to a + b - c. With a = 10, b = 20, c = 12 the estimate is 18 and
    /// the distances are 8, 2 and 6, so b wins. Ties go to a, then b; another order would garble
    /// rows.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The type must be four ASCII letters to fill its place in the head. Type and body are joined
    /// in one buffer because the checksum runs over both.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        var crcInput = new byte[4 + body.Length];
        head[4..].CopyTo(crcInput);
        body.CopyTo(crcInput, 4);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(crcInput));
        s.Write(crc);
    }

    /// <summary>
    /// Used for writing and for checking, so both sides agree; an empty input gives 0.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Entry n is what the byte n becomes after eight single-bit steps of the reflected CRC-32
    /// polynomial.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
