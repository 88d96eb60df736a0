namespace Rollway.Engine;

/// <summary>The folder where the game keeps preferences, saves, runs and its cloud store.
/// <c>ROLLWAY_DATA_DIR</c> overrides the platform's user data folder.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "ROLLWAY_DATA_DIR";
    private static string? _override;
    // The folder last made sure of: the path is asked for many times a frame (every preference read).
    private static string? _made;

    public static string Path
    {
        get
        {
            var dir = _override ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (string.IsNullOrWhiteSpace(dir))
                dir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                    Environment.SpecialFolderOption.Create), "Rollway");
            if (!string.Equals(dir, Volatile.Read(ref _made), StringComparison.Ordinal))
            {
                Directory.CreateDirectory(dir);
                Volatile.Write(ref _made, dir);
            }
            return dir;
        }
    }

    /// <summary>Points the game at another folder (the --data-dir option, tests). Null returns to the default.</summary>
    public static void Use(string? directory)
    {
        _override = string.IsNullOrWhiteSpace(directory) ? null : System.IO.Path.GetFullPath(directory);
        Volatile.Write(ref _made, null);
        Preferences.Reload();
    }
}
