using System.IO.Compression;

namespace Rollway.Replay;

/// <summary>
/// Packs run files and avatar pictures for the file store with Brotli at quality 9, and unpacks what
/// other players stored, refusing anything that unpacks beyond what an upload could ever have held.
/// </summary>
public static class RunCompression
{
    public const int Quality = 9;
    private const int Window = 22;

    /// <summary>Files above this many bytes are never uploaded.</summary>
    public const int MaxUploadBytes = 200_000;

    /// <summary>Unpacked size at which a download is refused, so a hostile object cannot fill memory.</summary>
    public const int MaxUnpackedBytes = 4 * MaxUploadBytes;

    public static byte[] Compress(ReadOnlySpan<byte> raw)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw, packed, out var written, Quality, Window))
            throw new InvalidOperationException("Brotli could not pack the file.");
        return packed[..written];
    }

    /// <summary>Unpacks a stored object; an empty object is an empty file. False for damaged or oversized data.</summary>
    public static bool TryDecompress(byte[] packed, out byte[] raw)
    {
        raw = [];
        if (packed.Length == 0) return true;
        try
        {
            using var input = new BrotliStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > MaxUnpackedBytes) return false;
                output.Write(buffer, 0, read);
            }
            raw = output.ToArray();
            return true;
        }
        catch (InvalidDataException) { return false; }
        catch (IOException) { return false; }
    }
}
