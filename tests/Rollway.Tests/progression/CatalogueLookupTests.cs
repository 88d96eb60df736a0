/*
 * Checks how LocalDBManager answers lookups for items, rewards, ball levels and quests on offer.
 * The item and reward test starts from the shared fixture, while the level and quest tests fill a
 * small manager by hand so that the expected ids follow from the records beside them.
 */
using Rollway.Progression;

namespace Rollway.Tests.Progression;

public class CatalogueLookupTests
{
    [Fact]
    public void Unknown_ids_report_failure()
    {
        var m = CatalogueFixture.Manager();
        m.rewardsDB.rewards.Add(new BaseReward { rewardId = "star_3", stars = 3 });
        Assert.Null(m.GetItemById("Item999"));
        Assert.Null(m.GetItemById(null));
        Assert.Equal(3, m.GetRewardById("star_3")!.stars);
        // Ids are compared with case, so the stored "star_3" is not found here.
        Assert.Null(m.GetRewardById("STAR_3"));
    }

    [Fact]
    public void Player_levels_beyond_the_table_get_the_999_record()
    {
        var m = new LocalDBManager
        {
            ballLevels =
            {
                levels =
                [
                    new BallLevel { levelNumb = 1, levelExp = 100 }, new BallLevel { levelNumb = 999, levelExp = 7, rewardId = "point_1" },
                    new BallLevel { levelNumb = 2, levelExp = 150 }, new BallLevel { levelNumb = 3, levelExp = 200 },
                ],
            },
        };
        Assert.Equal(150, m.GetBallLevel(2).levelExp);
        // Level 4 has no record of its own and falls back to record 999.
        Assert.Equal(999, m.GetBallLevel(4).levelNumb);
        // The 999 record sits second in the input, so it is dropped by its number and not by its
        // place.
        Assert.Equal([1, 2, 3], m.GetAllBallLevels().Select(b => b.levelNumb));
    }

    private static Quest Quest(string id, int exp = 0, bool display = true, bool oneTime = false) =>
        new() { questId = id, expToUnlock = exp, display = display, oneTime = oneTime };

    [Fact]
    public void Quests_on_offer_need_experience_display_and_for_one_time_quests_no_completion()
    {
        var m = new LocalDBManager
        {
            questsDB =
            {
                quests =
                [
                    Quest("daily", oneTime: false), Quest("done_once", oneTime: true), Quest("fresh_once", oneTime: true),
                    Quest("hidden", display: false), Quest("later", exp: 500), Quest("exact", exp: 200),
                ],
            },
        };
        var completed = new Dictionary<string, long> { ["daily"] = 1700000000, ["done_once"] = 1700000000, ["hidden"] = 1 };

        // With 200 experience, "exact" shows that the threshold itself is enough. The finished
        // "daily" stays because it can be repeated.
        Assert.Equal(["daily", "fresh_once", "exact"], m.GetAllAvailableQuests(200, completed).Select(q => q.questId));
        // A null map means nothing is completed, so "done_once" returns.
        Assert.Equal(["daily", "done_once", "fresh_once", "later", "exact"], m.GetAllAvailableQuests(100000, null).Select(q => q.questId));
    }
}
