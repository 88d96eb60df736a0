/*
 * Checks the rewards and builds the _rewards table that the level, quest, shop and choice checks
 * look ids up in. CheckRewards fills the table and needs the items loaded by CheckItems.
 * CheckRequiredRewards runs later and asks the finished table for each id that the code names or
 * builds from a number.
 */
namespace Rollway.Progression;

internal sealed partial class CatalogueCheck
{
    private void CheckRewards()
    {
        const string file = CatalogueFiles.Rewards;
        var rewards = _c.rewards.rewards;
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < rewards.Count; i++)
        {
            var r = rewards[i];
            var id = r.rewardId;
            // Only an id that passes these tests enters _rewards, and the first of two equal ids
            // wins. A reference to a rejected id is therefore reported as missing as well.
            if (id.Trim().Length == 0) Fault(file, "rewards", i, id, "has no rewardId");
            else if (id.Contains(';')) Fault(file, "rewards", i, id, "rewardId contains ';', which separates reward choices");
            else if (index.TryGetValue(id, out var first)) Fault(file, "rewards", i, id, $"rewardId is used twice (first at rewards[{first}])");
            else { index[id] = i; _rewards[id] = r; }
            // Only the point exchange charges something (one level point); the service applies
            // rewards as written, so a stray negative amount elsewhere would take from players.
            if (id != _c.upgrades.exchangeRewardId && (r.exp < 0 || r.stars < 0 || r.levelPoint < 0))
                Fault(file, "rewards", i, id, "exp, stars and levelPoint must be 0 or more");
            foreach (var itemId in r.items)
                if (FindItem(itemId) is null) Fault(file, "rewards", i, id, $"items names '{itemId}', which no item file holds");
        }
    }

    /// <summary>Rewards the code builds ids for: icons, tiers, level-ups and generated quests.</summary>
    private void CheckRequiredRewards()
    {
        const string file = CatalogueFiles.Rewards;
        foreach (var id in CatalogueIds.Rewards)
            if (!RewardExists(id)) Fault(file, $"no reward '{id}', which the game grants or shows by name");
        var steps = OrdinarySteps();
        // The number comes from counting steps, not from levelNumb: three ordinary steps call for
        // lvl_1, lvl_2 and lvl_3.
        for (int n = 1; n <= steps.Count; n++)
            if (!RewardExists(CatalogueIds.LevelUpReward(n)))
                Fault(file, $"no reward '{CatalogueIds.LevelUpReward(n)}' for reaching player level {n}");
        if (steps.Count == 0) return;
        // With a single step of 100, the search grows it by 2 for 998 further steps to 2096; a
        // fifth of that is 419.2, so quest_1 to quest_419 must exist.
        var max = CatalogueIds.MaxQuestReward(steps);
        var missing = Enumerable.Range(1, max).Where(n => !RewardExists(CatalogueIds.QuestReward(n))).ToList();
        // One fault covers the whole gap: if 7, 8 and 12 are missing it names quest_7 and adds
        // "(and 2 more)".
        if (missing.Count > 0)
            Fault(file, $"no reward '{CatalogueIds.QuestReward(missing[0])}'" + (missing.Count > 1 ? $" (and {missing.Count - 1} more)" : "")
                        + $"; generated collect quests pay quest_1 to quest_{max} with these player levels");
    }
}
