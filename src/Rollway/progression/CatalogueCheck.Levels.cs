/*
 * Checks the level list and reports what it finds as text instead of throwing, so one run can show
 * several faults. CheckLevels walks the list once in file order and hands each entry to
 * CheckThresholds, CheckUnlock and CheckRewardChoice. Two dictionaries made for the walk carry
 * star totals from one level of a season to the next, which makes list order part of the rules.
 * Reward references are looked up in _rewards, so CheckRewards has to run first.
 */
using Rollway.Gameplay;

namespace Rollway.Progression;

internal sealed partial class CatalogueCheck
{
    private void CheckLevels()
    {
        const string file = CatalogueFiles.Levels;
        var levels = _c.levels.levels;
        if (levels.Count == 0) { Fault(file, "holds no levels"); return; }
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // Per season: the stars that its earlier levels can earn, and the last unlock count seen.
        var earlier = new Dictionary<Season, int>();
        var lastUnlock = new Dictionary<Season, int>();
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var id = l.id;
            // The index keeps the first position of a well-formed id, so a third copy is still
            // reported against the first.
            if (!IsNumbered(id, LevelsDB.IdPrefix)) Fault(file, "levels", i, id, $"id '{id}' is not \"Level\" followed by a number");
            else if (index.TryGetValue(id, out var first)) Fault(file, "levels", i, id, $"id is used twice (first at levels[{first}])");
            else index[id] = i;
            if (l.name.Trim().Length == 0) Fault(file, "levels", i, id, "has no name");
            if (l.numb != i + 1) Fault(file, "levels", i, id, $"numb is {l.numb} but the level stands at position {i + 1}");
            if (l.numbSpawnPoints < 3) Fault(file, "levels", i, id, $"numbSpawnPoints is {l.numbSpawnPoints}; collect quests ask for a third of them, so at least 3");
            CheckThresholds(i, l);
            // An unknown season ends the work on this entry: its unlock count and reward ids go
            // unchecked, and it adds no stars to a season's total.
            if (!Enum.IsDefined(l.season)) { Fault(file, "levels", i, id, $"season {(int)l.season} is not a season"); continue; }
            CheckUnlock(i, l, earlier, lastUnlock);
            CheckRewardChoice(file, "levels", i, id, nameof(Level.rewardIdFor1Star), l.rewardIdFor1Star);
            CheckRewardChoice(file, "levels", i, id, nameof(Level.rewardIdFor2Stars), l.rewardIdFor2Stars);
            CheckRewardChoice(file, "levels", i, id, nameof(Level.rewardIdFor3Stars), l.rewardIdFor3Stars);
        }
    }

    private void CheckThresholds(int i, Level l)
    {
        float t1 = l.secondsFor1Star, t2 = l.secondsFor2Stars, t3 = l.secondsFor3Stars;
        // Testing t3 alone against 0 is enough, because the order test below then holds t2 and t1
        // at or above it. Times of 30, 45 and 60 seconds for 3, 2 and 1 stars pass, and so do
        // equal times.
        if (!float.IsFinite(t1) || !float.IsFinite(t2) || !float.IsFinite(t3) || !(t3 > 0))
            Fault(CatalogueFiles.Levels, "levels", i, l.id, "star times must be numbers above 0");
        else if (!(t3 <= t2 && t2 <= t1))
            Fault(CatalogueFiles.Levels, "levels", i, l.id,
                $"star times are out of order: 3 stars {t3}, 2 stars {t2}, 1 star {t1} (each must be at or under the next)");
    }

    /// <summary>Levels open with the stars of their own season, so each season's first level needs
    /// none and no level may ask for more than the season's earlier levels can give.</summary>
    private void CheckUnlock(int i, Level l, Dictionary<Season, int> earlier, Dictionary<Season, int> lastUnlock)
    {
        const string file = CatalogueFiles.Levels;
        var need = l.numbStarsToUnlock;
        var seasonKey = LevelsDB.SeasonKey(l.season);
        // A season not seen yet leaves available at 0, so its first level may ask for 0 stars, its
        // second for up to 3 and its third for up to 6.
        earlier.TryGetValue(l.season, out var available);
        if (need < 0) Fault(file, "levels", i, l.id, $"numbStarsToUnlock {need} is negative");
        else if (need > available)
            Fault(file, "levels", i, l.id, $"numbStarsToUnlock {need} can never be reached: the earlier {seasonKey} levels give {available} stars at most");
        if (lastUnlock.TryGetValue(l.season, out var before) && need < before)
            Fault(file, "levels", i, l.id, $"numbStarsToUnlock {need} is below the {before} of an earlier {seasonKey} level");
        // Keeping the highest count stops a dip from lowering the bar: with 0, 3, 2, 2 both levels
        // asking for 2 are reported.
        lastUnlock[l.season] = Math.Max(need, before);
        earlier[l.season] = available + 3;
    }
}
