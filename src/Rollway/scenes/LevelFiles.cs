/*
 * Finds, reads and validates course files. TryRead checks that the file exists and is small
 * enough, deserialises it, then passes it to Check, which returns a problem text or null. Each
 * failure ends as false plus a message that starts with the path, so callers test the result
 * before using the file. FindAssets supplies the kind of folder that PathFor builds its paths
 * from.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Rollway.Scenes;

/// <summary>Reads the course files under assets/levels; a missing or broken file is reported, never thrown.</summary>
public static class LevelFiles
{
    public const string Folder = "levels";
    private const long MaxBytes = 8 * 1024 * 1024;

    public static string PathFor(string assetsDir, string levelId) => Path.Combine(assetsDir, Folder, levelId + ".json");

    public static bool TryRead(string path, out LevelFile file, out string error)
    {
        // Both out values are set up front, so every failing return still hands back a non-null,
        // default course.
        file = new LevelFile();
        error = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"{path}: no such file"; return false; }
            if (info.Length > MaxBytes) { error = $"{path}: larger than {MaxBytes} bytes"; return false; }
            // The JSON text "null" deserialises to null and is reported below as empty; a
            // zero-byte file throws JsonException and lands in the catch instead.
            var read = JsonSerializer.Deserialize(File.ReadAllText(path), (JsonTypeInfo<LevelFile>)LevelFile.Json.GetTypeInfo(typeof(LevelFile)));
            if (read is null) { error = $"{path}: empty"; return false; }
            var problem = Check(read);
            if (problem is not null) { error = $"{path}: {problem}"; return false; }
            file = read;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"{path}: {e.Message}";
            return false;
        }
    }

    /// <summary>What makes a course unplayable, or null when it can be built.</summary>
    public static string? Check(LevelFile f)
    {
        if (f.start?.position is not { Length: 3 }) return "the start point needs a position of three numbers";
        if (f.finish?.position is not { Length: 3 }) return "the finish needs a position of three numbers";
        if (f.pieces is null || f.pieces.Count == 0) return "the course has no pieces";
        if (f.cameras is null || f.cameras.Count == 0) return "no camera set-up";
        // Optional lists left out of the JSON become empty ones here, so Check changes the course
        // it inspects. Scene builders loop over killVolumes and path without null tests and rely
        // on this.
        f.killVolumes ??= new();
        f.spawnPoints ??= new();
        f.scenery ??= new();
        f.path ??= new();
        for (int i = 0; i < f.spawnPoints.Count; i++)
            if (f.spawnPoints[i] is not { Length: 3 }) return $"spawn point {i} needs three numbers";
        return null;
    }

    /// <summary>The game's content folder: assets beside the program, or in the source tree above it (tests, tools).</summary>
    public static string? FindAssets()
    {
        // Walks from the program's folder up to the drive root and takes the nearest match.
        // Requiring the levels subfolder skips an unrelated folder that happens to be called
        // assets.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, Folder))) return candidate;
        }
        return null;
    }
}
