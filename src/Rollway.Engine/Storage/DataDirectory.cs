namespace Rollway.Engine;

/// <summary>The folder where the game keeps preferences, saves, runs and its cloud store.
/// <c>ROLLWAY_DATA_DIR</c> overrides the platform's user data folder.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "ROLLWAY_DATA_DIR";
    private static string? _override;
    /// <summary>The folder last made (or found), so it is not made again on every read.</summary>
    private static string? _made;
    /// <summary>The folder last found impossible to make, said once in the log.</summary>
    private static string? _refused;

    /// <summary>
    /// The folder, made when missing. A folder that can't be made is still the answer: reads then
    /// find nothing, saves fail one by one and are kept for a retry, and the player is told
    /// by the game, rather than the game stopping on its first read of a setting.
    /// </summary>
    public static string Path
    {
        get
        {
            var dir = _override ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (string.IsNullOrWhiteSpace(dir))
                dir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                    Environment.SpecialFolderOption.DoNotVerify), "Rollway");
            if (dir == _made) return dir;
            try
            {
                Directory.CreateDirectory(dir);
                _made = dir;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (_refused != dir) Log.Warn($"The data folder {dir} can't be made: {e.Message}");
                _refused = dir;
            }
            return dir;
        }
    }

    /// <summary>Points the game at another folder (the --data-dir option, tests). Null returns to the default.</summary>
    public static void Use(string? directory)
    {
        _override = string.IsNullOrWhiteSpace(directory) ? null : System.IO.Path.GetFullPath(directory);
        _made = null;
        _refused = null;
        Preferences.Reload();
    }
}
