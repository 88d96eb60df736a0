using Rollway.Backend;

namespace Rollway.Gameplay;

/// <summary>The finish screen's top three with the run just made put in its place. Pure: reads only what it is given.</summary>
public static class FinishBoard
{
    /// <summary>
    /// Looking at the top three from the third up, at the first whose time is slower than the run:
    /// the player's own row takes the level's best, or a row for the run is added; then the list
    /// is sorted by time. A run slower than all three leaves the list as it was.
    /// </summary>
    public static List<LeaderUser> WithRun(IReadOnlyList<LeaderUser> rows, string playerId, string playerName, float runTime, float levelBest)
    {
        var list = rows.Where(r => r is not null).ToList();
        for (int i = Math.Min(2, list.Count - 1); i >= 0; i--)
        {
            if (!(list[i].topScore > runTime)) continue;
            var mine = list.Find(r => r.userId == playerId);
            if (mine is not null) mine.topScore = levelBest;
            else list.Add(new LeaderUser { userId = playerId, userName = playerName, topScore = runTime });
            return list.OrderBy(r => r.topScore).ToList();
        }
        return list;
    }
}
