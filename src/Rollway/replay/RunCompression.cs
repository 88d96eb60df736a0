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

    /// <summary>Unpacks a stored object; an empty object is an empty file. False for damaged, cut or oversized data.</summary>
    public static bool TryDecompress(byte[] packed, out byte[] raw)
    {
        raw = [];
        if (packed.Length == 0) return true;
        using var decoder = new BrotliDecoder();
        var output = new byte[Math.Min(MaxUnpackedBytes, Math.Max(1024, packed.Length * 4))];
        int consumedTotal = 0, writtenTotal = 0;
        while (true)
        {
            var status = decoder.Decompress(packed.AsSpan(consumedTotal), output.AsSpan(writtenTotal), out var consumed, out var written);
            consumedTotal += consumed;
            writtenTotal += written;
            switch (status)
            {
                case System.Buffers.OperationStatus.Done:
                    // Bytes after the end of the stream mean the object is not one packed file.
                    if (consumedTotal != packed.Length) return false;
                    raw = output[..writtenTotal];
                    return true;
                case System.Buffers.OperationStatus.DestinationTooSmall:
                    if (output.Length >= MaxUnpackedBytes) return false;
                    Array.Resize(ref output, Math.Min(MaxUnpackedBytes, output.Length * 2));
                    break;
                default:
                    return false; // invalid data, or a stream cut short
            }
        }
    }
}
