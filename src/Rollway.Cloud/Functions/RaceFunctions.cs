/*
 * Answers two questions from read sessions, without writing to the store: how many players there
 * are, and whom the caller could race on a level. The search narrows in steps: rows from the
 * level's board, a shuffled short list, then each player's own profile and stored run file.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>Opponent search and the player count.</summary>
public static class RaceFunctions
{
    const int Nearest = 10;

    public static async Task<FunctionResult> GetNumberOfUsersAsync(FunctionCall call)
    {
        await using var s = await call.Cloud.ReadAsync(call.Ct);
        return FunctionResult.Of(await s.Tx.CountDocsAsync(TreeNames.Users, call.Ct));
    }

    /// <summary>
    /// Another player with a time on the level, drawn among those nearest to the caller's own time
    /// (or among the slowest when the caller has none); players whose run is stored come first.
    /// </summary>
    public static async Task<FunctionResult> GetUsersForRaceAsync(FunctionCall call)
    {
        var levelId = call.RequireString("levelId");
        if (call.Data["numberOfUsers"] is not null) call.RequireInt("numberOfUsers");
        if (!TreePath.IsValidKey(levelId)) throw CloudException.Argument("\"levelId\" is not a valid level id.");
        var board = TreePath.Of(TreeNames.LevelsHighscores, levelId);

        await using var s = await call.Cloud.ReadAsync(call.Ct);
        var own = await s.GetAsync(TreePath.Of(TreeNames.Users, call.Uid, TreeNames.LevelsHighscores, levelId), call.Ct);
        List<(string Uid, double Time)> rows;
        if (Json.TryNumber(own, out var mine) && mine > 0)
        {
            var slower = await s.QueryAsync(board, new TreeQuery("topScore", null, mine, Nearest + 1), call.Ct);
            var faster = await s.QueryAsync(board, new TreeQuery("topScore", null, mine, Nearest + 1, Descending: true), call.Ct);
            // A player returned by both queries counts once. With an own time of 60, rows of 58,
            // 61 and 65 are ordered 61, 58, 65.
            rows = Times(slower.Concat(faster)).DistinctBy(r => r.Uid).OrderBy(r => Math.Abs(r.Time - mine)).ToList();
        }
        else
        {
            rows = Times(await s.QueryAsync(board, new TreeQuery("topScore", null, null, Nearest + 1, Descending: true), call.Ct));
        }
        // The cut comes before the shuffle, so chance only reorders the nearest players. The
        // queries ask for one row more than this because the caller's own row may be among them.
        var candidates = rows.Where(r => r.Uid != call.Uid).Take(Nearest).Select(r => r.Uid).ToList();
        Shuffle(candidates);

        JsonObject? fallback = null;
        foreach (var uid in candidates)
        {
            if (!TreePath.IsValidKey(uid)) continue;
            var profile = await Profiles.LoadAsync(s, uid, call.Ct);
            // The board row alone is not enough: the profile must load and hold a positive time
            // for this level too.
            if (profile is null || Profiles.MapNumber(Profiles.Map(profile, TreeNames.LevelsHighscores), levelId) <= 0) continue;
            var network = Profiles.Network(profile);
            if (await call.Cloud.Files.ExistsAsync(["users", uid, "levels", levelId], call.Ct)) return FunctionResult.Of(network);
            // Keeps the first usable player without a run file, returned only if no later
            // candidate has one; with no usable candidate the result stays null.
            fallback ??= network;
        }
        return FunctionResult.Of(fallback);
    }

    /// <summary>
    /// A row without a readable time becomes 0 and is dropped with the other non-positive ones.
    /// </summary>
    static List<(string Uid, double Time)> Times(IEnumerable<KeyValuePair<string, JsonNode?>> rows) =>
        rows.Select(kv => (kv.Key, kv.Value is JsonObject o && Json.TryNumber(o["topScore"], out var t) ? t : 0))
            .Where(r => r.Item2 > 0).ToList();

    static void Shuffle(List<string> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            // The upper bound is exclusive, so i + 1 lets an entry stay in place, which keeps all
            // orders equally likely.
            var j = Random.Shared.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
