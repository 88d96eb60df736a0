namespace Rollway.Ball;

/// <summary>Where the marble's data assets live: assets/ball beside the program, or in the source
/// tree above it when run from a build folder (tests, tools).</summary>
public static class BallAssets
{
    private static string? _folder;

    public static string Folder => _folder ??= Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "ball"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
