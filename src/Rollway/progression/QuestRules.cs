using Rollway.Gameplay;

namespace Rollway.Progression;

/// <summary>What a finished run settles for a quest. Pure: reads only what it is given.</summary>
public static class QuestRules
{
    /// <summary>The quest counts on this level: it names none, or this one.</summary>
    public static bool AppliesTo(Quest quest, string? levelId) =>
        string.IsNullOrWhiteSpace(quest.levelId) || string.Equals(quest.levelId, levelId, StringComparison.Ordinal);

    /// <summary>
    /// Every goal met by a run that has ended: time goals at or under their time (under 1 s is no goal),
    /// custom goals by their own test, each collect goal by the copies of its own item picked up; and
    /// the run strictly under the level's one-star time, on the quest's own level.
    /// </summary>
    public static bool IsCompleted(Quest quest, string? levelId, float elapsed, bool running, float secondsFor1Star,
        IReadOnlyDictionary<string, int> collected)
    {
        ArgumentNullException.ThrowIfNull(quest);
        if (running || !AppliesTo(quest, levelId) || !(elapsed < secondsFor1Star)) return false;
        foreach (var goal in quest.goals)
        {
            if (goal is null) continue;
            switch (goal.goalType)
            {
                case GoalType.Time:
                    if (goal.time >= 1f && elapsed > goal.time) return false;
                    break;
                case GoalType.Collect:
                    if (collected.GetValueOrDefault(goal.itemToCollect ?? "") < goal.numbToCollect) return false;
                    break;
                default:
                    if (!goal.IsCompleted()) return false;
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// How many quest items a level offers for <paramref name="needed"/> asked for over <paramref name="points"/>
    /// spawn points: on a level with more than 5 points, a few extra so not every one must be found.
    /// Never more than there are points.
    /// </summary>
    public static int ItemsToPlace(int needed, int points)
    {
        int count = needed;
        if (count > 0 && count < points && points > 5)
        {
            int k = 1;
            do
            {
                count += k;
                if (count >= points) break;
                k++;
            } while (k < points / 3);
        }
        return Math.Min(count, points);
    }

    /// <summary>The quest that asks for the next locked level to be opened, or null when every level is open.</summary>
    public static Quest? UnlockLevelQuest(LevelsDB? levels, IReadOnlyDictionary<string, int>? levelStars, string icon = "icon_quest_level")
    {
        var next = NextLockedLevel(levels, levelStars);
        if (next is null) return null;
        return new Quest
        {
            questId = UnlockQuestId,
            description = $"Unlock {next.numb} {next.name} level",
            basic = true,
            goals = [new LevelGoal { goalType = GoalType.Custom, numbToCollect = next.numb }],
            questIcon = icon,
            questRewardId = next.numb < 6 ? "star_9" : next.numb < 13 ? "star_12" : "star_15",
        };
    }

    public const string UnlockQuestId = "unlock_level";

    /// <summary>
    /// The service pays this quest's reward only for a completion it recorded itself: a hand-made quest of
    /// the catalogue, or a generated one (no id, a "quest_" reward, its level). The unlock-level quest's
    /// reward is vouched for by the stored stars alone.
    /// </summary>
    public static bool RecordedByService(Quest quest, QuestsDB? catalogue) =>
        string.IsNullOrEmpty(quest.questId)
            ? quest.questRewardId.StartsWith("quest_", StringComparison.Ordinal) && !string.IsNullOrEmpty(quest.levelId)
            : catalogue?.quests.Exists(q => q.questId == quest.questId) ?? false;

    /// <summary>With a "Forest" total: the level needing the fewest stars above it (first on a tie), or null when none is
    /// left; without one, the second level.</summary>
    public static Level? NextLockedLevel(LevelsDB? levels, IReadOnlyDictionary<string, int>? levelStars)
    {
        if (levels is null || levels.Count == 0) return null;
        if (levelStars is null || !levelStars.TryGetValue(LevelsDB.SeasonKey(Season.Forest), out var total)) return levels.GetLevel(1);
        Level? best = null;
        foreach (var level in levels.levels)
            if (level.numbStarsToUnlock > total && (best is null || level.numbStarsToUnlock < best.numbStarsToUnlock))
                best = level;
        return best;
    }
}
