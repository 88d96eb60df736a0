using System.Globalization;
using Rollway.Backend;
using Rollway.Gameplay;

namespace Rollway.Progression;

/// <summary>Makes the collect quests the quests menu offers: a level the player has finished, an item to find there and an experience reward sized to the step in progress.</summary>
public static class QuestGenerator
{
    /// <summary>Collectables a generated quest may ask for.</summary>
    public static readonly string[] ItemsForGenerator = ["Acorn", "Pumpkin"];

    /// <summary>Levels a generated quest may be on: open levels finished with a star; the first level when there is none.</summary>
    public static List<Level> Candidates(LevelsDB levels, User user)
    {
        var list = new List<Level>();
        if (user.LevelStars is { } stars && stars.TryGetValue(LevelsDB.SeasonKey(Season.Forest), out var total))
            foreach (var level in levels.levels)
                if (level.numbStarsToUnlock <= total && user.LevelsHighscores?.TryGetValue(level.id, out var best) == true
                    && best > 0 && best <= level.secondsFor1Star)
                    list.Add(level);
        // A new player, or one with no finished level yet, still gets a quest on the first level.
        if (list.Count == 0 && levels.GetLevel(0) is { } first) list.Add(first);
        return list;
    }

    /// <summary>The experience of a generated reward: 8 % to 20 % of the step, at least 1, no more than the largest "quest_N" the catalogue has.</summary>
    public static int RewardAmount(int stepSize, float fraction, int largest)
    {
        int n = Math.Max(1, (int)Math.Round(fraction * stepSize, MidpointRounding.ToEven));
        return Math.Min(n, Math.Max(1, largest));
    }

    /// <summary>The largest N with a reward "quest_N" in the catalogue.</summary>
    public static int LargestQuestReward(RewardsDB rewards)
    {
        int largest = 0;
        foreach (var r in rewards.rewards)
            if (r.rewardId.StartsWith("quest_", StringComparison.Ordinal)
                && int.TryParse(r.rewardId.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                largest = Math.Max(largest, n);
        return largest;
    }

    /// <summary>A collect quest on a level not already used by <paramref name="taken"/> while another is left.</summary>
    public static Quest Generate(LevelsDB levels, User user, RewardsDB rewards, IReadOnlyList<Quest> taken, Random random)
    {
        var candidates = Candidates(levels, user);
        var level = candidates[random.Next(candidates.Count)];
        var free = candidates.Where(c => !taken.Any(q => q.levelId == c.id)).ToList();
        if (free.Count > 0 && taken.Any(q => q.levelId == level.id)) level = free[random.Next(free.Count)];
        var item = ItemsForGenerator[random.Next(ItemsForGenerator.Length)];
        int size = PlayerLevels.Find(user.totalExp, PlayerLevels.Table).Size;
        float r = 0.08f + (float)random.NextDouble() * 0.12f;
        int n = RewardAmount(size, r, LargestQuestReward(rewards));
        return new Quest
        {
            levelId = level.id,
            goals = [new QuestGoal { goalType = GoalType.Collect, itemToCollect = item, numbToCollect = Math.Max(1, level.numbSpawnPoints / 3) }],
            questIcon = "icon_quest_collect",
            questRewardId = "quest_" + n.ToString(CultureInfo.InvariantCulture),
        };
    }
}
