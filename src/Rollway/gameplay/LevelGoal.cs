using Rollway.Backend;
using Rollway.Progression;

namespace Rollway.Gameplay;

/// <summary>The unlock-level goal: met once the player's stars open the level numbered <see cref="QuestGoal.numbToCollect"/>.</summary>
public sealed class LevelGoal : QuestGoal
{
    public override bool IsCompleted()
    {
        var levels = ApplicationManager.Instance?.levelsDB ?? Catalogue.Current?.levels;
        return IsMet(levels, ApplicationManager.Instance?.currentUser.LevelStars, numbToCollect);
    }

    public static bool IsMet(LevelsDB? levels, IReadOnlyDictionary<string, int>? levelStars, int levelNumber) =>
        LastUnlockedLevel(levels, levelStars) is { } last && last.numb >= levelNumber;

    /// <summary>With a "Forest" star total: the level needing the most stars that the total reaches
    /// (first in catalogue order on a tie); without one, the first level.</summary>
    public static Level? LastUnlockedLevel(LevelsDB? levels, IReadOnlyDictionary<string, int>? levelStars)
    {
        if (levels is null || levels.Count == 0) return null;
        if (levelStars is null || !levelStars.TryGetValue(LevelsDB.SeasonKey(Season.Forest), out var total))
            return levels.GetLevel(0);
        Level? best = null;
        foreach (var level in levels.levels)
            if (level.numbStarsToUnlock <= total && (best is null || level.numbStarsToUnlock > best.numbStarsToUnlock))
                best = level;
        return best ?? levels.GetLevel(0);
    }
}
