using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Client;

/// <summary>
/// The device's copies of the nodes kept synced: updated from reads, writes and the change stream,
/// saved to one file per node (temp file + rename), and read back while the service is unreachable.
/// </summary>
internal sealed class OfflineCopies(string? folder)
{
    private sealed class Copy
    {
        public bool Known; // false until the node's whole value has been seen once
        public JsonNode? Value;
    }

    private readonly object _lock = new();
    private readonly Dictionary<string, Copy> _copies = new(StringComparer.Ordinal);

    public void Track(string path)
    {
        lock (_lock)
        {
            if (_copies.ContainsKey(path)) return;
            _copies[path] = LoadFile(path) ?? new Copy();
        }
    }

    public void Untrack(string path)
    {
        lock (_lock) _copies.Remove(path);
    }

    /// <summary>The copy's value at <paramref name="path"/> when a synced node covering it is known.</summary>
    public bool TryRead(string path, out JsonNode? value)
    {
        lock (_lock)
        {
            foreach (var (synced, copy) in _copies)
            {
                if (!copy.Known || !CloudPath.IsWithin(path, synced)) continue;
                value = JsonTree.Get(copy.Value, CloudPath.Relative(path, synced))?.DeepClone();
                return true;
            }
        }
        value = null;
        return false;
    }

    /// <summary>Records that the node at <paramref name="path"/> now holds <paramref name="value"/> (null: absent).</summary>
    public void Apply(string path, JsonNode? value)
    {
        lock (_lock)
        {
            foreach (var (synced, copy) in _copies)
            {
                if (CloudPath.IsWithin(path, synced))
                {
                    var relative = CloudPath.Relative(path, synced);
                    if (!copy.Known && relative.Length > 0) continue; // a part alone does not tell the whole node
                    copy.Value = JsonTree.Set(copy.Value, relative, value?.DeepClone());
                    copy.Known = true;
                }
                else if (CloudPath.IsWithin(synced, path))
                {
                    copy.Value = JsonTree.Get(value, CloudPath.Relative(synced, path))?.DeepClone();
                    copy.Known = true;
                }
                else continue;
                SaveFile(synced, copy);
            }
        }
    }

    public bool IsTracked(string path)
    {
        lock (_lock) return _copies.Keys.Any(synced => CloudPath.IsWithin(path, synced) || CloudPath.IsWithin(synced, path));
    }

    private string? FileFor(string path)
    {
        if (folder is null) return null;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(path)))[..32].ToLowerInvariant();
        return Path.Combine(folder, hash + ".json");
    }

    private Copy? LoadFile(string path)
    {
        var file = FileFor(path);
        if (file is null || !File.Exists(file)) return null;
        try
        {
            var stored = JsonNode.Parse(File.ReadAllText(file)) as JsonObject;
            if (stored?["path"]?.GetValue<string>() != path) return null;
            return new Copy { Known = true, Value = stored["value"]?.DeepClone() };
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            return null; // an unreadable copy is as good as none; the next read or change replaces it
        }
    }

    private void SaveFile(string path, Copy copy)
    {
        var file = FileFor(path);
        if (file is null) return;
        try
        {
            Directory.CreateDirectory(folder!);
            var stored = new JsonObject { ["path"] = path, ["value"] = copy.Value?.DeepClone() };
            var temp = file + ".tmp";
            File.WriteAllText(temp, stored.ToJsonString());
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The copy in memory stays right; only a later start without a connection would miss it.
        }
    }
}
