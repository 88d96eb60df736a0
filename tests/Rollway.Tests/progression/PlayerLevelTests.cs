/*
 * Checks the arithmetic that turns total experience into a player level, the progress within the
 * current step and the reward for each level reached. The tests share one three-step table, and
 * levels beyond it use steps that grow by 2.
 */
using Rollway.Progression;

namespace Rollway.Tests.Progression;

public sealed class PlayerLevelTests
{
    // Steps of 100, 150 and 200; beyond the table each step costs 2 more than the one before.
    private static readonly BallLevel[] Table =
    [
        new() { levelNumb = 1, levelExp = 100 },
        new() { levelNumb = 2, levelExp = 150 },
        new() { levelNumb = 3, levelExp = 200 },
    ];

    /// <summary>
    /// The table sums to 450, so that total is level 3 with nothing towards a step of 202. Adding
    /// 202 gives 652, which is level 4 with a step of 204.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 100)]
    [InlineData(99, 0, 99, 100)]
    [InlineData(100, 1, 0, 150)]
    [InlineData(249, 1, 149, 150)]
    [InlineData(250, 2, 0, 200)]
    [InlineData(449, 2, 199, 200)]
    [InlineData(450, 3, 0, 202)]
    [InlineData(652, 4, 0, 204)]
    [InlineData(651, 3, 201, 202)]
    public void A_total_maps_to_its_level_and_the_progress_in_the_step(long total, int level, long into, int size)
    {
        var step = PlayerLevels.Find(total, Table);
        Assert.Equal(level, step.Level);
        Assert.Equal(into, step.Into(total));
        Assert.Equal(size, step.Size);
        Assert.Equal(size, PlayerLevels.StepSize(level + 1, Table));
    }

    [Fact]
    public void Crossing_names_every_level_reached_and_its_claim()
    {
        // Level 1 is reached at 100 and level 2 at 250, both inside 0 to 300.
        Assert.Equal([1, 2], PlayerLevels.Crossed(0, 300, Table));
        Assert.Empty(PlayerLevels.Crossed(100, 249, Table));
        Assert.Equal([3, 4], PlayerLevels.Crossed(449, 652, Table));
        // Level 2 lies in the table and has its own reward, while level 4 is past its three
        // entries and gets "point_1".
        Assert.Equal("lvl_2", PlayerLevels.LevelUpRewardId(2, Table.Length));
        Assert.Equal("point_1", PlayerLevels.LevelUpRewardId(4, Table.Length));
    }

    [Fact]
    public void A_huge_total_stops_at_the_search_limit_instead_of_dropping_to_level_zero()
    {
        var step = PlayerLevels.Find(long.MaxValue / 4, Table);
        Assert.Equal(PlayerLevels.MaxSteps - 1, step.Level);
    }
}
