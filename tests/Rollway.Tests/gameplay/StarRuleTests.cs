using Rollway.Gameplay;

namespace Rollway.Tests.Gameplay;

public class StarRuleTests
{
    [Theory]
    [InlineData(0.5f, 3)]
    [InlineData(15f, 3)]
    [InlineData(15.0001f, 2)]
    [InlineData(25f, 2)]
    [InlineData(35f, 1)]
    [InlineData(35.0001f, 0)]
    public void Stars_for_time_are_at_or_under_each_threshold(float seconds, int stars) =>
        Assert.Equal(stars, LevelsDB.StarsForTime(LevelFixture.Make(), seconds));

    [Theory]
    // No best yet (0 or less): the new time's full stars.
    [InlineData(20f, 0f, 2)]
    [InlineData(14f, 0f, 3)]
    [InlineData(30f, -1f, 1)]
    [InlineData(40f, 0f, 0)]
    // New 3-star time against old bests of 3, 2, 1 and 0 stars.
    [InlineData(14f, 15f, 0)]
    [InlineData(14f, 20f, 1)]
    [InlineData(14f, 30f, 2)]
    [InlineData(14f, 40f, 3)]
    // Never below zero, even when the "new" time is worse.
    [InlineData(30f, 14f, 0)]
    [InlineData(30f, 40f, 1)]
    public void Stars_gained_by_a_new_best(float newTime, float oldBest, int gain) =>
        Assert.Equal(gain, LevelsDB.StarsGained(LevelFixture.Make(), newTime, oldBest));
}
