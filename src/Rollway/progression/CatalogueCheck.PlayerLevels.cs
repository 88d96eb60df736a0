/*
 * Checks the player level table in one pass: ordinary steps must run 1, 2, 3 in list order, while
 * the single record for levels beyond the table may stand anywhere and leaves the count alone.
 * Reward ids are looked up in _rewards, so CheckRewards has to run first. OrdinarySteps gives
 * CheckRequiredRewards the same table without that special record.
 */
namespace Rollway.Progression;

internal sealed partial class CatalogueCheck
{
    private List<BallLevel> OrdinarySteps() =>
        _c.ballLevels.levels.Where(b => b.levelNumb != BallLevel.BeyondTable).ToList();

    private void CheckPlayerLevels()
    {
        const string file = CatalogueFiles.PlayerLevels;
        var levels = _c.ballLevels.levels;
        int expected = 1, beyond = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            var b = levels[i];
            var id = "level " + b.levelNumb;
            if (b.levelNumb == BallLevel.BeyondTable)
            {
                if (++beyond > 1) Fault(file, "levels", i, id, "a second 999 record; exactly one stands for the levels beyond the table");
                if (b.levelExp < 0) Fault(file, "levels", i, id, $"levelExp {b.levelExp} is negative");
            }
            else
            {
                if (b.levelNumb != expected)
                    Fault(file, "levels", i, id, $"expected player level {expected} here; the steps run 1, 2, 3 ... without gaps");
                // Counting on from the number found reports a gap once: 1, 2, 4, 5 gives a fault
                // at 4 and none at 5.
                expected = b.levelNumb + 1;
                if (b.levelExp <= 0) Fault(file, "levels", i, id, $"levelExp {b.levelExp} must be above 0");
            }
            if (b.rewardId.Length > 0 && !RewardExists(b.rewardId))
                Fault(file, "levels", i, id, $"rewardId names '{b.rewardId}', which {CatalogueFiles.Rewards} lacks");
        }
        if (expected == 1) Fault(file, "holds no player levels 1, 2, 3 ...");
        if (beyond == 0) Fault(file, "has no 999 record for the levels beyond the table");
    }
}
