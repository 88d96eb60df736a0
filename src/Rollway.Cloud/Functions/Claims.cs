using System.Text.Json.Nodes;
using Rollway.Cloud.Data;

namespace Rollway.Cloud.Functions;

/// <summary>
/// What the service itself recorded about a player's rewards, in one private record per player:
/// rewards granted once ("once"), counters of claims, rewards earned by recorded events and not yet
/// paid ("pending"), boost uses since the last accepted run, quest completions and the open tournament.
/// </summary>
public static class Claims
{
    public static TreePath PathOf(string uid) => TreePath.Of("_claims", uid);

    public static async Task<JsonObject> LoadAsync(TreeSession s, string uid, CancellationToken ct) =>
        await s.GetAsync(PathOf(uid), ct) as JsonObject ?? new JsonObject();

    public static Task SaveAsync(TreeSession s, string uid, JsonObject claims, CancellationToken ct) => s.SetAsync(PathOf(uid), claims, ct);

    /// <summary>Adds <paramref name="by"/> to a counter of a map in the claims (the map is made when missing).</summary>
    public static long Add(JsonObject claims, string map, string key, long by)
    {
        var m = Profiles.Map(claims, map);
        var value = Profiles.MapInt(m, key) + by;
        if (value == 0) m.Remove(key); else m[key] = value;
        return value;
    }

    /// <summary>Takes one earned, unpaid reward; false when none is waiting.</summary>
    public static bool TakePending(JsonObject claims, string rewardId)
    {
        if (Profiles.MapInt(Profiles.Map(claims, "pending"), rewardId) <= 0) return false;
        Add(claims, "pending", rewardId, -1);
        return true;
    }
}
