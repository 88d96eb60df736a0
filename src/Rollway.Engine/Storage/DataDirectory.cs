namespace Rollway.Engine;

/// <summary>The folder where the game keeps preferences, saves, runs and its cloud store.
/// <c>ROLLWAY_DATA_DIR</c> overrides the platform's user data folder.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "ROLLWAY_DATA_DIR";
    private static string? _override;

    public static string Path
    {
        get
        {
            var dir = _override ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (string.IsNullOrWhiteSpace(dir))
                dir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                    Environment.SpecialFolderOption.Create), "Rollway");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Points the game at another folder (the --data-dir option, tests). Null returns to the default.</summary>
    public static void Use(string? directory)
    {
        _override = string.IsNullOrWhiteSpace(directory) ? null : System.IO.Path.GetFullPath(directory);
        Preferences.Reload();
    }
}
