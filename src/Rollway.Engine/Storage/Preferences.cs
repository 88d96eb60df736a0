using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Engine;

/// <summary>
/// The player's stored settings: integer, float and text values by key, kept in
/// "preferences.json" in the data folder. Changes are written at the end of the frame
/// (and on <see cref="Save"/>), always atomically.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly object Gate = new();
    private static Dictionary<string, JsonNode?>? _values;
    private static bool _dirty;
    private static string? _loadedFrom;

    private static string? _dirOfPath, _path;

    // Read many times a frame: the file name is joined again only when the data folder changes.
    private static string FilePath
    {
        get
        {
            var dir = DataDirectory.Path;
            if (!ReferenceEquals(dir, _dirOfPath) && !string.Equals(dir, _dirOfPath, StringComparison.Ordinal))
            {
                _path = System.IO.Path.Combine(dir, FileName);
                _dirOfPath = dir;
            }
            return _path!;
        }
    }

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            var path = FilePath;
            if (_values is null || _loadedFrom != path) Load(path);
            return _values!;
        }
    }

    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public static void DeleteKey(string key) { lock (Gate) { if (Values.Remove(key)) _dirty = true; } }

    public static void DeleteAll() { lock (Gate) { Values.Clear(); _dirty = true; } }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v is JsonValue j && j.TryGetValue<int>(out var i) ? i : fallback;
    }

    public static float GetFloat(string key, float fallback = 0f)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v is JsonValue j && j.TryGetValue<float>(out var f) ? f : fallback;
    }

    public static string GetString(string key, string fallback = "")
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v is JsonValue j && j.TryGetValue<string>(out var s) ? s : fallback;
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public static void SetFloat(string key, float value) =>
        Set(key, JsonValue.Create(float.IsFinite(value) ? value : 0f));

    private static void Set(string key, JsonNode value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (Gate)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save() => Write(force: true);

    /// <summary>The save at the end of each frame: after a failed write it waits a few seconds before it
    /// tries again, so a folder that takes no files is not tried (and logged) every frame.</summary>
    public static void SaveAtFrameEnd() => Write(force: false);

    private const long RetryAfterFailureMs = 5000;
    /// <summary>When the last write failed (<see cref="Environment.TickCount64"/>); null after a good one.</summary>
    private static long? _failedAt;

    private static void Write(bool force)
    {
        lock (Gate)
        {
            if (!_dirty || _values is null) return;
            if (!force && _failedAt is { } failed && Environment.TickCount64 - failed < RetryAfterFailureMs) return;
            var obj = new JsonObject();
            foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
            try
            {
                AtomicFile.WriteAllText(_loadedFrom ?? FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                _dirty = false;
                if (_failedAt is not null) Log.Info("Preferences saved again");
                _failedAt = null;
            }
            catch (Exception e)
            {
                if (_failedAt is null) Log.Error($"Saving preferences failed: {e.Message}");
                _failedAt = Environment.TickCount64;
            }
        }
    }

    /// <summary>Drops the in-memory copy; the next read loads from the current data folder.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            _dirty = false;
            _failedAt = null;
        }
    }

    private static void Load(string path)
    {
        _values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        _loadedFrom = path;
        _dirty = false;
        if (!File.Exists(path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
                foreach (var (k, v) in obj) _values[k] = v?.DeepClone();
        }
        catch (Exception e)
        {
            // A damaged file must not stop the game: start from defaults and keep the bad copy aside.
            Log.Warn($"Preferences unreadable, starting from defaults: {e.Message}");
            try { File.Copy(path, path + ".bad", overwrite: true); } catch { }
        }
    }
}
