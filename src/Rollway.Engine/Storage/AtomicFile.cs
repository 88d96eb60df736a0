namespace Rollway.Engine;

/// <summary>Writes files so that a crash mid-write leaves the previous file intact:
/// the bytes go to a temporary file beside it, are flushed to disk, then renamed over it.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Whether the bytes are flushed to disk before the rename. Tools that write into a throwaway
    /// player folder (the headless bot runs) turn it off: a lost write there loses nothing, and the
    /// flush costs a millisecond a file, a good share of a level played a thousand times faster than real time.
    /// </summary>
    public static bool FlushToDisk { get; set; } = true;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: FlushToDisk);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
