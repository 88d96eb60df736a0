namespace Rollway.Engine;

/// <summary>
/// One file per identifier in the data folder. An identifier is a file name, optionally under
/// folders ("temp/Level3"); anything that could leave the data folder is refused. Every save is
/// atomic and raises <see cref="Saved"/> with the identifier. A save that fails (a folder that can't
/// be written) is kept in memory and written by <see cref="SaveWaiting"/> once the folder takes files again.
/// </summary>
public static class SaveStore
{
    /// <summary>Raised after each successful save, with the identifier.</summary>
    public static event Action<string>? Saved;

    /// <summary>Failed saves by identifier, the newest bytes of each (null: a failed delete); a later save
    /// or delete of the identifier replaces them.</summary>
    private static readonly Dictionary<string, byte[]?> Waiting = new(StringComparer.Ordinal);

    /// <summary>True while a failed save waits to be written again.</summary>
    public static bool HasWaiting { get { lock (Waiting) return Waiting.Count > 0; } }

    public static bool IsValidIdentifier(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 200) return false;
        foreach (var part in id.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (var ch in part)
                if (char.IsControl(ch) || ch is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        }
        return true;
    }

    public static string PathOf(string id)
    {
        if (!IsValidIdentifier(id)) throw new ArgumentException($"Invalid save identifier '{id}'", nameof(id));
        return System.IO.Path.Combine(DataDirectory.Path, id.Replace('/', System.IO.Path.DirectorySeparatorChar));
    }

    public static bool Save<T>(string id, T value, ISaveSerializer<T> serializer)
    {
        byte[] bytes;
        try { bytes = serializer.Serialize(value); }
        catch (Exception e)
        {
            Log.Error($"Saving '{id}' failed: {e.Message}");
            return false;
        }
        return Write(id, bytes);
    }

    /// <summary>Writes (or deletes) what failed before, each as last asked for; true when nothing is left waiting.</summary>
    public static bool SaveWaiting()
    {
        List<KeyValuePair<string, byte[]?>> waiting;
        lock (Waiting) waiting = [.. Waiting];
        foreach (var (id, bytes) in waiting)
        {
            if (bytes is null) Delete(id);
            else if (Write(id, bytes)) Log.Info($"Saved '{id}' after an earlier failure");
        }
        return !HasWaiting;
    }

    private static bool Write(string id, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(PathOf(id), bytes);
        }
        catch (Exception e)
        {
            Log.Error($"Saving '{id}' failed: {e.Message}");
            if (IsValidIdentifier(id)) lock (Waiting) Waiting[id] = bytes;
            return false;
        }
        lock (Waiting) Waiting.Remove(id);
        try { Saved?.Invoke(id); }
        catch (Exception e) { Log.Error($"Save notice for '{id}' failed: {e}"); }
        return true;
    }

    /// <summary>Loads the object saved under <paramref name="id"/>; false when it is missing or unreadable.</summary>
    public static bool TryLoad<T>(string id, ISaveSerializer<T> serializer, out T value)
    {
        value = default!;
        try
        {
            var path = PathOf(id);
            if (!File.Exists(path)) return false;
            value = serializer.Deserialize(File.ReadAllBytes(path));
            return value is not null;
        }
        catch (Exception e)
        {
            Log.Warn($"Loading '{id}' failed: {e.Message}");
            value = default!;
            return false;
        }
    }

    public static bool Exists(string id) => IsValidIdentifier(id) && File.Exists(PathOf(id));

    public static bool Delete(string id)
    {
        try
        {
            var path = PathOf(id);
            lock (Waiting) Waiting.Remove(id);
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"Deleting '{id}' failed: {e.Message}");
            if (IsValidIdentifier(id)) lock (Waiting) Waiting[id] = null;
            return false;
        }
    }

    internal static void Reset()
    {
        Saved = null;
        lock (Waiting) Waiting.Clear();
    }
}
