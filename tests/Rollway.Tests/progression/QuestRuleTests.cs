/*
 * Checks the rules for finishing quests, placing quest items, pointing at the next locked level
 * and generating new quests. The completion tests build quests from the small helpers and pass a
 * finished or running run to QuestRules.IsCompleted. The other tests call QuestRules and
 * QuestGenerator with hand-made levels and numbers.
 */
using Rollway.Gameplay;
using Rollway.Progression;

namespace Rollway.Tests.Progression;

public sealed class QuestRuleTests
{
    private static readonly Dictionary<string, int> None = new();

    /// <summary>
    /// The quest is bound to "Level1", so a run on another level cannot complete it.
    /// </summary>
    private static Quest With(params QuestGoal[] goals) => new() { levelId = "Level1", goals = goals };

    private static QuestGoal Time(float t) => new() { goalType = GoalType.Time, time = t };

    private static QuestGoal Collect(string item, int n) => new() { goalType = GoalType.Collect, itemToCollect = item, numbToCollect = n };

    // One-star time of the level is 35 s.
    [Theory]
    [InlineData(0f, 34.9f, true)]      // a time goal under 1 s is no goal
    [InlineData(30f, 30f, true)]
    [InlineData(30f, 30.01f, false)]
    [InlineData(40f, 35f, false)]      // exactly on the one-star time completes nothing
    [InlineData(40f, 34.99f, true)]
    public void Time_goals_at_their_boundaries(float goal, float run, bool met) =>
        Assert.Equal(met, QuestRules.IsCompleted(With(Time(goal)), "Level1", run, false, 35f, None));

    [Fact]
    public void Each_collect_goal_counts_its_own_item_and_a_running_run_or_another_level_completes_nothing()
    {
        var quest = With(Collect("Acorn", 2), Collect("Pumpkin", 1));
        Assert.True(QuestRules.IsCompleted(quest, "Level1", 20f, false, 35f, new Dictionary<string, int> { ["Acorn"] = 2, ["Pumpkin"] = 1 }));
        // A third Acorn does not stand in for the missing Pumpkin, since goals are not added
        // together.
        Assert.False(QuestRules.IsCompleted(quest, "Level1", 20f, false, 35f, new Dictionary<string, int> { ["Acorn"] = 3 }));
        Assert.False(QuestRules.IsCompleted(quest, "Level1", 20f, false, 35f, new Dictionary<string, int> { ["Acorn"] = 1, ["Pumpkin"] = 1 }));
        // The items suffice here, but the fourth argument says the run is still going.
        Assert.False(QuestRules.IsCompleted(quest, "Level1", 20f, true, 35f, new Dictionary<string, int> { ["Acorn"] = 2, ["Pumpkin"] = 1 }));
        Assert.False(QuestRules.IsCompleted(quest, "Level7", 20f, false, 35f, new Dictionary<string, int> { ["Acorn"] = 2, ["Pumpkin"] = 1 }));
        // A quest naming no level counts wherever it is played.
        Assert.True(QuestRules.IsCompleted(new Quest { goals = [Time(30f)] }, "Level7", 20f, false, 35f, None));
    }

    /// <summary>
    /// The result stays within the spawn points, so 7 needed with 6 points places 6. Where there is
    /// room, more than needed may be placed, as with 4 needed and 12 points giving 10.
    /// </summary>
    [Theory]
    [InlineData(4, 12, 10)]
    [InlineData(2, 5, 2)]
    [InlineData(7, 6, 6)]
    [InlineData(0, 12, 0)]
    [InlineData(3, 9, 6)]
    public void Quest_items_placed_for_the_goals_and_the_spawn_points(int needed, int points, int placed) =>
        Assert.Equal(placed, QuestRules.ItemsToPlace(needed, points));

    [Fact]
    public void The_unlock_level_quest_points_at_the_next_locked_level_and_is_gone_once_all_are_open()
    {
        var levels = new LevelsDB();
        // With 6 stars the needs 0 and 5 are met and 12 is not, so Level3 is the next locked
        // level.
        int[] needs = { 0, 5, 12, 20 };
        for (int i = 0; i < needs.Length; i++)
            levels.levels.Add(new Level { id = "Level" + (i + 1), numb = i + 1, name = "L" + (i + 1), numbStarsToUnlock = needs[i] });
        var quest = QuestRules.UnlockLevelQuest(levels, new Dictionary<string, int> { ["Forest"] = 6 })!;
        Assert.Equal("Unlock 3 L3 level", quest.description);
        Assert.Equal("star_9", quest.questRewardId);
        Assert.True(quest.basic);
        // Null stars count as none, which leaves Level1 open because it needs 0.
        Assert.Equal("Level2", QuestRules.NextLockedLevel(levels, null)!.id);
        // 25 stars cover the highest need of 20, so there is no quest left to offer.
        Assert.Null(QuestRules.UnlockLevelQuest(levels, new Dictionary<string, int> { ["Forest"] = 25 }));
    }

    /// <summary>
    /// 100 at 0.08 gives 8. A step of 4 at 0.2 is only 0.8 but still pays 1, and 5000 at 0.2 would
    /// be 1000 and is held to 200.
    /// </summary>
    [Theory]
    [InlineData(100, 0.08f, 8)]
    [InlineData(100, 0.2f, 20)]
    [InlineData(4, 0.2f, 1)]
    [InlineData(5000, 0.2f, 200)]  // past the catalogue's largest "quest_N", the largest one
    public void Generated_rewards_stay_in_the_catalogue(int step, float fraction, int n) =>
        Assert.Equal(n, QuestGenerator.RewardAmount(step, fraction, 200));

    [Fact]
    public void A_new_player_with_no_finished_level_gets_quests_on_the_first_level()
    {
        var levels = new LevelsDB { levels = { new Level { id = "Level1", numb = 1, secondsFor1Star = 60 }, new Level { id = "Level2", numb = 2 } } };
        var user = new Rollway.Backend.User { LevelStars = new() { ["Forest"] = 0 } };
        // Level2 is left out while no stars have been earned.
        Assert.Equal(["Level1"], QuestGenerator.Candidates(levels, user).Select(l => l.id));
    }
}
