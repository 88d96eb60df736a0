using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.LevelContent;

/// <summary>
/// What the game needs before its first scene: the checked catalogue, the level scenes and the
/// application state that lives across them. <c>--level ID</c> picks the level to start in.
/// </summary>
public static class GameStart
{
    public const string LevelOption = "--level";
    public const string FirstLevel = "Level1";

    /// <summary>Loads the catalogue; null with the reason printed when the content is broken.</summary>
    public static Catalogue? LoadCatalogue(out string? assetsDir)
    {
        assetsDir = LevelFiles.FindAssets();
        if (assetsDir is null)
        {
            Console.Error.WriteLine("The game's assets folder was not found.");
            return null;
        }
        var load = Catalogue.Load(assetsDir);
        if (!load.Ok)
        {
            Console.Error.WriteLine(load.Message);
            return null;
        }
        Catalogue.Current = load.Catalogue;
        return load.Catalogue;
    }

    /// <summary>The level asked for with --level, or null when none was.</summary>
    public static string? RequestedLevel(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == LevelOption) return args[i + 1];
        return null;
    }

    /// <summary>Registers the level scenes and makes the application state; called once the world is fresh.</summary>
    public static void RegisterScenes(string assetsDir, Catalogue catalogue)
    {
        LevelScenes.RegisterAll(assetsDir, catalogue.levels);
        if (ApplicationManager.Instance is null)
        {
            var app = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
            app.levelsDB = catalogue.levels;
        }
    }
}
