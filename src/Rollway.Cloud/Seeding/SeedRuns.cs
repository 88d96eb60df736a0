using System.IO.Compression;
using System.Text.Json.Nodes;
using Rollway.Cloud.Data;
using Rollway.Cloud.Files;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Seeding;

/// <summary>
/// The recorded bot runs under assets/seed/runs: index.json lists them (level, file, time) and each
/// run file may have its stored form beside it ("FILE.br"), so a fresh store is seeded without
/// compressing. A stored form that no longer matches its run is ignored and the run packed again.
/// </summary>
public sealed class SeedRuns(string folder, ILogger log)
{
    public sealed record Entry(string LevelId, string File, float Time);

    public const string PackedSuffix = ".br";

    readonly string _folder = Path.GetFullPath(folder);
    readonly Dictionary<string, byte[]?> _stored = new(StringComparer.Ordinal);

    /// <summary>The stored form of a run: the run file compressed the way the game uploads its own (Brotli, quality 9).</summary>
    public static byte[]? Pack(byte[] raw)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        return BrotliEncoder.TryCompress(raw, packed, out var written, 9, 22) ? packed[..written] : null;
    }

    /// <summary>The listed runs whose file is there; a time without its run would back nothing.</summary>
    public List<Entry> Read()
    {
        var index = Path.Combine(_folder, "index.json");
        if (!File.Exists(index)) return [];
        try
        {
            if (JsonNode.Parse(File.ReadAllText(index)) is not JsonObject o || o["runs"] is not JsonArray list) return [];
            return list.OfType<JsonObject>()
                .Select(r => new Entry(r["levelId"]?.GetValue<string>() ?? "", r["file"]?.GetValue<string>() ?? "", r["time"]?.GetValue<float>() ?? 0))
                .Where(r => TreePath.IsValidKey(r.LevelId) && r.File.Length > 0 && r.Time > 0 && SourceOf(r.File) is not null)
                .ToList();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or InvalidOperationException or FormatException)
        {
            log.SeedIndexUnreadable(e.Message);
            return [];
        }
    }

    /// <summary>What the file store keeps for this run; null when the file is missing, outside the folder or too big.</summary>
    public async Task<byte[]?> StoredFormAsync(string file, CancellationToken ct)
    {
        if (_stored.TryGetValue(file, out var known)) return known;
        var stored = await LoadAsync(file, ct);
        _stored[file] = stored;
        return stored;
    }

    string? SourceOf(string file)
    {
        var source = Path.GetFullPath(Path.Combine(_folder, file));
        return source.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(source) ? source : null;
    }

    async Task<byte[]?> LoadAsync(string file, CancellationToken ct)
    {
        if (SourceOf(file) is not { } source) return null;
        var raw = await File.ReadAllBytesAsync(source, ct);
        var packedFile = source + PackedSuffix;
        byte[]? packed = null;
        if (File.Exists(packedFile))
        {
            packed = await File.ReadAllBytesAsync(packedFile, ct);
            if (!Unpacks(packed, raw)) packed = null;
        }
        packed ??= Pack(raw);
        return packed is null || packed.Length > FileStore.MaxObjectBytes ? null : packed;
    }

    static bool Unpacks(byte[] packed, byte[] raw)
    {
        var back = new byte[raw.Length + 1]; // one spare byte tells a longer original from an equal one
        return BrotliDecoder.TryDecompress(packed, back, out var written) && written == raw.Length && back.AsSpan(0, written).SequenceEqual(raw);
    }
}
