using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.Scenes;

/// <summary>Registers a scene for every catalogue level that has a course file, named by the level's id.</summary>
public static class LevelScenes
{
    private static readonly Dictionary<string, LevelFile> Loaded = new(StringComparer.Ordinal);

    /// <summary>Registers the levels; returns the ids registered, in catalogue order. Broken files are logged and left out.</summary>
    public static List<string> RegisterAll(string assetsDir, LevelsDB levels)
    {
        var ids = new List<string>();
        foreach (var level in levels.levels)
        {
            var path = LevelFiles.PathFor(assetsDir, level.id);
            if (!File.Exists(path)) continue;
            if (!LevelFiles.TryRead(path, out var file, out var error))
            {
                Log.Error($"Level '{level.id}' left out: {error}");
                continue;
            }
            Register(level.id, file, levels);
            ids.Add(level.id);
        }
        return ids;
    }

    public static void Register(string id, LevelFile file, LevelsDB? levels)
    {
        lock (Loaded) Loaded[id] = file;
        GameScenes.Register(id, () => LevelSceneBuilder.Build(file, levels));
    }

    public static LevelFile? FileOf(string id)
    {
        lock (Loaded) return Loaded.TryGetValue(id, out var f) ? f : null;
    }
}
