using System.IO.Compression;
using Rollway.Replay;

namespace Rollway.Cloud.Runs;

/// <summary>A run as the file store keeps it: the run file, Brotli-compressed. Unpacking stops at the run file's size limit.</summary>
public static class StoredRun
{
    public static bool TryUnpack(ReadOnlySpan<byte> packed, out List<PointInTime> samples, out string error)
    {
        samples = [];
        if (packed.Length == 0) { error = "the object is empty"; return false; }
        // One byte more than a run may take tells an oversized run from one that just fits.
        var raw = new byte[RunFileLayout.MaxFileBytes + 1];
        using var decoder = new BrotliDecoder();
        var status = decoder.Decompress(packed, raw, out var consumed, out var written);
        if (status != System.Buffers.OperationStatus.Done || consumed != packed.Length)
        {
            error = status == System.Buffers.OperationStatus.DestinationTooSmall
                ? $"the run unpacks to more than {RunFileLayout.MaxFileBytes} bytes"
                : "the object is not a compressed run file";
            return false;
        }
        return RunFileReader.TryRead(raw[..written], out samples, out error);
    }

    public static byte[] Pack(ReadOnlySpan<byte> raw)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw, packed, out var written, 9, 22)) throw new InvalidOperationException("Brotli could not pack the run.");
        return packed[..written];
    }
}
