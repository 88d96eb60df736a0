using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>A player's exact place on a level's board, also far beyond the top 100.</summary>
public static class RankFunctions
{
    /// <summary>The 1-based place of the player's time among all times on the level (ties by player id, as the board
    /// lists them); 0 when the player has no time there.</summary>
    public static async Task<FunctionResult> GetRankAsync(FunctionCall call)
    {
        var levelId = call.RequireString("levelId");
        var userId = call.RequireString("userId");
        if (!TreePath.IsValidKey(levelId)) throw CloudException.Argument("\"levelId\" is not a valid level id.");
        if (!TreePath.IsValidKey(userId)) throw CloudException.Argument("\"userId\" is not a valid player id.");
        await using var s = await call.Cloud.ReadAsync(call.Ct);
        return FunctionResult.Of(await s.Tx.RankAsync(new DocKey(TreeNames.LevelsHighscores, levelId, userId), call.Ct));
    }
}
