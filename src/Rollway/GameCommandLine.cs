using System.Text.Json;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The game's own options on top of the window's (<see cref="HostOptions"/>). Anything else on the
/// command line is refused before the window opens, so a misspelt option never starts the game.
/// </summary>
public sealed record GameCommandLine
{
    public const string Usage =
        "usage: Rollway [--level ID] [--quest ID] [--bot SKILL] [--scene NAME] [--data-dir DIR] [--cloud-url URL]"
        + " [--screenshot FILE --frames N] [--start-state NAME] [--gallery-state NAME] [--help] [--version]";

    public const string Help = Usage + """


          --level ID           start a level of the catalogue (Level1, Level2, ...)
          --quest ID           start a quest's level with the quest active
          --bot SKILL          let the driving bot play: expert, good, casual, starter, clipper
          --scene NAME         start on a scene (Gallery, LevelScreen, QuestsMenu, ...)
          --data-dir DIR       keep saves and settings in DIR
          --cloud-url URL      use the service at URL instead of the embedded one
          --screenshot FILE    with --frames N: run N frames, save the last as PNG and exit
          --start-state NAME   open the first scene in a state for pictures
          --gallery-state NAME the gallery's profile (veteran)
          --help               print this and exit
          --version            print the version and exit
        """;

    /// <summary>The game's options that take a value; the window's are read by <see cref="HostOptions"/>.</summary>
    private static readonly string[] ValueOptions =
        [GameStartup.LevelOption, GameStartup.QuestOption, GameStartup.BotOption, "--start-state", "--gallery-state", "--cloud-url"];

    public required HostOptions Host { get; init; }
    public string? Level { get; init; }
    public string? Quest { get; init; }
    public string? Bot { get; init; }
    public string? StartState { get; init; }
    public string? GalleryState { get; init; }

    /// <summary>True for <c>--help</c>, <c>-h</c> or <c>--version</c> anywhere: the game prints and exits.</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h");
    public static bool AsksForVersion(IReadOnlyList<string> args) => args.Contains("--version");

    /// <summary>Reads the command line; a fault is an <see cref="ArgumentException"/> naming the option.
    /// <c>--level</c> is checked against the level ids in <paramref name="assets"/>.</summary>
    public static GameCommandLine Parse(IReadOnlyList<string> args, string assets)
    {
        var host = HostOptions.Parse(args);
        var rest = host.Remaining;
        for (int i = 0; i < rest.Count; i++)
        {
            if (!ValueOptions.Contains(rest[i]))
                throw new ArgumentException(rest[i].StartsWith('-') ? $"unknown option {rest[i]}" : $"unexpected argument '{rest[i]}'");
            i++; // the value, checked by OptionValue below
        }
        var line = new GameCommandLine
        {
            Host = host,
            Level = GameStartup.OptionValue(rest, GameStartup.LevelOption),
            Quest = GameStartup.OptionValue(rest, GameStartup.QuestOption),
            Bot = GameStartup.OptionValue(rest, GameStartup.BotOption),
            StartState = GameStartup.OptionValue(rest, "--start-state"),
            GalleryState = GameStartup.OptionValue(rest, "--gallery-state"),
        };
        GameStartup.OptionValue(rest, "--cloud-url");
        if (line.Level is { } level && LevelIds(assets) is { } ids && !ids.Contains(level))
            throw new ArgumentException($"{GameStartup.LevelOption}: no level '{level}' in the catalogue ({string.Join(", ", ids)})");
        return line;
    }

    /// <summary>The level ids of the catalogue, read cheaply; null when the file can't be read
    /// (the full catalogue check reports that, naming the file).</summary>
    private static List<string>? LevelIds(string assets)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "catalogue", "levels.json")));
            return doc.RootElement.GetProperty("levels").EnumerateArray()
                .Select(l => l.TryGetProperty("id", out var id) ? id.GetString() : null)
                .OfType<string>().ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }
}
