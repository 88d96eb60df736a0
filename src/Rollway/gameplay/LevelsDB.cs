using System.Globalization;
using System.Text.Json.Serialization;

namespace Rollway.Gameplay;

/// <summary>The level catalogue in display order, with the lookups and the star rule every screen
/// shares. Lookups hand out the catalogue's own records, never copies.</summary>
public class LevelsDB
{
    public const string IdPrefix = "Level";

    public List<Level> levels = new();

    [JsonIgnore]
    public List<Level> LevelList => levels;

    [JsonIgnore]
    public int Count => levels.Count;

    /// <summary>Level at a catalogue position (0 is the first level), or null outside the list.</summary>
    public Level? GetLevel(int index) => index >= 0 && index < levels.Count ? levels[index] : null;

    public Level? GetLevelById(string? levelId)
    {
        if (levelId is null) return null;
        foreach (var level in levels)
            if (string.Equals(level.id, levelId, StringComparison.Ordinal)) return level;
        return null;
    }

    /// <summary>The record of the running level scene.</summary>
    public Level? GetCurrentLevel(string sceneName) => GetLevelById(sceneName);

    /// <summary>The level numbered one above <paramref name="current"/> ("Level9" → "Level10"),
    /// wherever it stands in the list; null after the last level or for an id without a number.</summary>
    public Level? GetNextLevel(Level? current)
    {
        var number = LevelNumber(current?.id);
        if (number is null || number.Value == int.MaxValue) return null;
        return GetLevelById(IdPrefix + (number.Value + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The number after "Level" in a level id, or null when the id has another form.</summary>
    public static int? LevelNumber(string? levelId)
    {
        if (levelId is null || levelId.Length <= IdPrefix.Length || !levelId.StartsWith(IdPrefix, StringComparison.Ordinal))
            return null;
        return int.TryParse(levelId.AsSpan(IdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>Stars a time earns: every threshold is "at or under".</summary>
    public static int StarsForTime(Level level, float seconds)
    {
        if (seconds <= level.secondsFor3Stars) return 3;
        if (seconds <= level.secondsFor2Stars) return 2;
        if (seconds <= level.secondsFor1Star) return 1;
        return 0;
    }

    /// <summary>Stars a new best adds over the old one. An old best of 0 or less is no best at all.</summary>
    public static int StarsGained(Level level, float newTime, float oldBest)
    {
        int before = oldBest <= 0 ? 0 : StarsForTime(level, oldBest);
        return Math.Max(0, StarsForTime(level, newTime) - before);
    }

    /// <summary>The text key of a season ("Forest", "Halloween").</summary>
    public static string SeasonKey(Season season) => season.ToString();

    /// <summary>Open when it needs no stars, or when the player's total for <paramref name="seasonKey"/>
    /// reaches what it needs.</summary>
    public static bool IsUnlocked(Level level, IReadOnlyDictionary<string, int>? levelStars, string seasonKey)
    {
        if (level.numbStarsToUnlock == 0) return true;
        return levelStars is not null && levelStars.TryGetValue(seasonKey, out var total) && total >= level.numbStarsToUnlock;
    }

    /// <summary>The level select's rule: the stars of the level's own season count.</summary>
    public static bool IsUnlocked(Level level, IReadOnlyDictionary<string, int>? levelStars) =>
        IsUnlocked(level, levelStars, SeasonKey(level.season));
}
