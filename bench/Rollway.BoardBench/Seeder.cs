using System.Text.Json.Nodes;
using Rollway.Cloud.Data;
using Rollway.Cloud.Hosting;
using Rollway.Social;

namespace Rollway.BoardBench;

/// <summary>
/// Fills a level's board with made-up players whose times spread as the rank estimate assumes: each a
/// profile, a leaderboard row, a name in the search index and equipment, in one transaction.
/// </summary>
static class Seeder
{
    static readonly string[] Starts = ["Roller", "Rolo", "Swift", "Swirly", "Glassy", "Pebbles", "Marbly", "Zoom", "Bouncy", "Lucky", "Spinny", "Orbit"];

    public static async Task SeedAsync(CloudHost host, string level, int players, int first = 0, int seed = 7)
    {
        var random = new Random(seed + first);
        var catalogue = Progression.Catalogue.Current;
        string Pick(List<Progression.Item>? items) => items is { Count: > 0 } ? items[random.Next(items.Count)].ItemId : "";
        await using var s = await host.Context.WriteAsync(default);
        for (int i = first; i < first + players; i++)
        {
            var id = $"bench{i:D6}";
            var name = $"{Starts[i % Starts.Length]}{i / Starts.Length + 1}";
            var time = Quantile(DensityCurve.Default, (float)random.NextDouble());
            await s.SetAsync(TreePath.Of(TreeNames.Users, id), new JsonObject
            {
                ["userId"] = id, ["userName"] = name, ["totalExp"] = random.Next(0, 20000),
                ["LevelsHighscores"] = new JsonObject { [level] = time },
                ["LevelStars"] = new JsonObject { ["Forest"] = random.Next(1, 40) },
            }, default);
            await s.SetAsync(TreePath.Of(TreeNames.LevelsHighscores, level, id), new JsonObject { ["userId"] = id, ["userName"] = name, ["topScore"] = time }, default);
            await s.SetAsync(TreePath.Of(TreeNames.UserSearch, name.ToLowerInvariant(), id), name, default);
            var worn = new JsonObject();
            foreach (var (slot, items) in new[] { ("Skin", catalogue?.skins.items), ("Hat", catalogue?.hats.items), ("Body", catalogue?.bodies.items), ("Trail", catalogue?.trails.items) })
                worn[slot] = new JsonObject { ["itemId"] = Pick(items), ["itemColorId"] = Pick(catalogue?.colors.items) };
            await s.SetAsync(TreePath.Of(TreeNames.UserSkins, id), new JsonObject { ["userId"] = id, ["userName"] = name, ["equippedItems"] = worn }, default);
        }
        await s.CommitAsync(default);
    }

    /// <summary>A player's best time on the level, in the profile and on the board, as a checked run would store it.</summary>
    public static async Task SetBestAsync(CloudHost host, string level, string uid, string name, float time)
    {
        await using var s = await host.Context.WriteAsync(default);
        await s.SetAsync(TreePath.Of(TreeNames.Users, uid, TreeNames.LevelsHighscores, level), time, default);
        await s.SetAsync(TreePath.Of(TreeNames.LevelsHighscores, level, uid), new JsonObject { ["userId"] = uid, ["userName"] = name, ["topScore"] = time }, default);
        await s.CommitAsync(default);
    }

    /// <summary>The time below which the given share of players are, by the estimate's own density.</summary>
    public static float Quantile(DensityCurve curve, float share)
    {
        float lo = 0, hi = 1;
        for (int i = 0; i < 40; i++)
        {
            var mid = (lo + hi) / 2;
            if (curve.Integral(mid) < share) lo = mid; else hi = mid;
        }
        return MathF.Round((lo + hi) / 2 * LeaderboardRank.MaxTime, 2);
    }
}
