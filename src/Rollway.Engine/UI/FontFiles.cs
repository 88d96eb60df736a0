namespace Rollway.Engine.UI;

/// <summary>Where the game's font files are: assets/fonts beside the program, or in the source tree above it (tests, tools).</summary>
public static class FontFiles
{
    public const string RegularFile = "Lato-Regular.ttf";
    public const string BoldFile = "Lato-Bold.ttf";
    public const string BlackFile = "Lato-Black.ttf";

    private static string? _directory;

    public static string FileFor(FontWeight weight) => weight switch
    {
        FontWeight.Bold => BoldFile,
        FontWeight.Black => BlackFile,
        _ => RegularFile,
    };

    /// <summary>The folder holding the fonts, or null if none was found.</summary>
    public static string? Directory
    {
        get
        {
            if (_directory is not null) return _directory;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "fonts");
                if (File.Exists(Path.Combine(candidate, RegularFile))) return _directory = candidate;
            }
            return null;
        }
    }

    public static string? PathFor(FontWeight weight) => Directory is { } d ? Path.Combine(d, FileFor(weight)) : null;
}
