using System.Text.Json.Nodes;
using Rollway.Backend;

namespace Rollway.Social;

/// <summary>
/// The player's rank beyond the top list: the service's exact count ("getRank") when it answers,
/// otherwise the estimate from a fresh number of players ("getNumberOfUsers").
/// </summary>
public static class RankLookup
{
    public static async Task<Rank> FindAsync(string levelId, string userId, float best, DensityCurve curve, int knownPlayers)
    {
        var functions = GameSession.Current.App?.Functions;
        if (functions is null) return LeaderboardRank.Estimate(best, knownPlayers, curve);
        var exact = await functions.CallAsync("getRank", new JsonObject { ["levelId"] = levelId, ["userId"] = userId }).ConfigureAwait(false);
        if (exact.Success && FunctionAnswer.TryCount(exact.Value, out var place) && place > 0)
            return new Rank(place, RankKind.Exact);
        var players = knownPlayers;
        var count = await functions.CallAsync("getNumberOfUsers").ConfigureAwait(false);
        if (count.Success && FunctionAnswer.TryCount(count.Value, out var n)) players = n;
        return LeaderboardRank.Estimate(best, players, curve);
    }

}
