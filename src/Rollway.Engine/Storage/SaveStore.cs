namespace Rollway.Engine;

/// <summary>
/// One file per identifier in the data folder. An identifier is a file name, optionally under
/// folders ("temp/Level3"); anything that could leave the data folder is refused. Every save is
/// atomic and raises <see cref="Saved"/> with the identifier.
/// </summary>
public static class SaveStore
{
    /// <summary>Raised after each successful save, with the identifier.</summary>
    public static event Action<string>? Saved;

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
        try
        {
            AtomicFile.WriteAllBytes(PathOf(id), serializer.Serialize(value));
        }
        catch (Exception e)
        {
            Log.Error($"Saving '{id}' failed: {e.Message}");
            return false;
        }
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
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"Deleting '{id}' failed: {e.Message}");
            return false;
        }
    }

    internal static void Reset() => Saved = null;
}
