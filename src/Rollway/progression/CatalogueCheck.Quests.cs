/*
 * Checks hand-made quests and the tips. CheckQuests resolves each quest's level through the level
 * list and its reward through _rewards, which CheckRewards must have filled, then passes every
 * goal to CheckGoal together with the level found. CheckAdvices stands apart and needs nothing
 * from the other checks. The texts are used without null tests, which relies on the reader having
 * turned nulls into empty strings.
 */
namespace Rollway.Progression;

internal sealed partial class CatalogueCheck
{
    /// <summary>The id of the generated unlock-level quest, which hand-made quests must not take.</summary>
    public const string UnlockLevelQuestId = "unlock_level";

    private void CheckQuests()
    {
        const string file = CatalogueFiles.Quests;
        var quests = _c.quests.quests;
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < quests.Count; i++)
        {
            var q = quests[i];
            var id = q.questId;
            // The quests menu tells quests apart by id; generated ones have none.
            if (id.Trim().Length == 0) Fault(file, "quests", i, id, "has no questId");
            else if (id == UnlockLevelQuestId) Fault(file, "quests", i, id, $"questId '{UnlockLevelQuestId}' belongs to the generated unlock-level quest");
            else if (index.TryGetValue(id, out var first)) Fault(file, "quests", i, id, $"questId is used twice (first at quests[{first}])");
            else index[id] = i;
            if (q.description.Trim().Length == 0) Fault(file, "quests", i, id, "has no description");
            if (q.expToUnlock < 0) Fault(file, "quests", i, id, $"expToUnlock {q.expToUnlock} is negative");
            // Null has two meanings here: the quest names no level, which is allowed, or it names
            // one that is not found, which the next line reports. In both cases CheckGoal leaves
            // out its spawn point limit.
            var level = q.levelId.Length == 0 ? null : _c.levels.GetLevelById(q.levelId);
            if (q.levelId.Length > 0 && level is null) Fault(file, "quests", i, id, $"levelId names '{q.levelId}', which {CatalogueFiles.Levels} lacks");
            if (!RewardExists(q.questRewardId)) Fault(file, "quests", i, id, $"questRewardId names '{q.questRewardId}', which {CatalogueFiles.Rewards} lacks");
            if (q.goals.Length == 0) Fault(file, "quests", i, id, "has no goals");
            for (int g = 0; g < q.goals.Length; g++) CheckGoal(i, id, g, q.goals[g], level);
        }
    }

    /// <summary>
    /// Applies the rule of the goal's own type and ignores the fields that belong to the other
    /// types. The level is null when there is none to measure a collect goal against.
    /// </summary>
    private void CheckGoal(int i, string id, int g, QuestGoal goal, Gameplay.Level? level)
    {
        const string file = CatalogueFiles.Quests;
        var where = $"goals[{g}] ";
        switch (goal.goalType)
        {
            // The comparison is written as a negation so that NaN, which fails every ordering
            // test, is reported too; infinity passes it and is caught by the finite test.
            case GoalType.Time:
                // A time under a second means "no time goal" to the quest code; in a hand-made quest it is a slip.
                if (!(goal.time >= 1f) || !float.IsFinite(goal.time)) Fault(file, "quests", i, id, where + $"time {goal.time} must be at least 1 second");
                break;
            case GoalType.Collect:
                if (goal.itemToCollect.Trim().Length == 0) Fault(file, "quests", i, id, where + "has no itemToCollect");
                // For a level with 12 spawn points, 12 items pass and 13 are reported. A count of
                // 0 gets the first fault and skips the level comparison.
                if (goal.numbToCollect < 1) Fault(file, "quests", i, id, where + $"numbToCollect {goal.numbToCollect} must be at least 1");
                else if (level is not null && goal.numbToCollect > level.numbSpawnPoints)
                    Fault(file, "quests", i, id, where + $"asks for {goal.numbToCollect} items but {level.id} has {level.numbSpawnPoints} spawn points");
                break;
            case GoalType.Custom:
                if (goal.customGoalDescr.Trim().Length == 0) Fault(file, "quests", i, id, where + "has no customGoalDescr");
                break;
            // An enum can hold a number that has no name, so the fault prints the number.
            default:
                Fault(file, "quests", i, id, where + $"goalType {(int)goal.goalType} is not a goal type");
                break;
        }
    }

    private void CheckAdvices()
    {
        const string file = CatalogueFiles.Advices;
        var advices = _c.advices.advices;
        if (advices.Count == 0) Fault(file, "holds no tips");
        // Tips carry no id; the empty one passed here makes Fault leave out the bracketed part and
        // give the position alone.
        for (int i = 0; i < advices.Count; i++)
            if (advices[i].text.Trim().Length == 0) Fault(file, "advices", i, "", "has no text");
    }
}
