using System.Text.Json.Nodes;
using Rollway.Cloud.Data;

namespace Rollway.Cloud.Bench;

/// <summary>Writes the bench data straight into the store: one big leaderboard and a set of profiles.</summary>
public static class Fill
{
    public const string Level = "Level1";
    const int Batch = 5000;

    public static async Task<List<string>> ProfilesAndBoardAsync(ICloudStore store, int rows, int profiles, int parallel = 1)
    {
        var starts = Enumerable.Range(0, (rows + Batch - 1) / Batch).Select(b => b * Batch).ToList();
        await Parallel.ForEachAsync(starts, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (start, _) =>
        {
            await using var tx = await store.BeginAsync(true, CancellationToken.None);
            var random = new Random(start);
            for (var i = start; i < Math.Min(rows, start + Batch); i++)
            {
                var uid = $"u{i:000000}";
                // Each batch takes its own band of times, so batches written side by side count into different
                // buckets of the board's kept order statistic instead of waiting on (or deadlocking over) the same ones.
                var time = Math.Round(15 + 60 * (start + random.NextDouble() * Batch) / rows, 3);
                var row = new JsonObject { ["userId"] = uid, ["userName"] = "Player " + i, ["topScore"] = time };
                await tx.WriteDocAsync(new DocKey("LevelsHighscores", Level, uid), row.ToJsonString(), time, CancellationToken.None);
                if (i < profiles)
                {
                    var profile = Functions.Profiles.Starter(uid, "Player " + i);
                    profile["LevelsHighscores"] = new JsonObject { [Level] = time };
                    profile["LevelStars"] = new JsonObject { ["Forest"] = 2 };
                    await tx.WriteDocAsync(new DocKey("Users", "", uid), profile.ToJsonString(), null, CancellationToken.None);
                }
            }
            await tx.CommitAsync(CancellationToken.None);
        });
        return Enumerable.Range(0, Math.Min(rows, profiles)).Select(i => $"u{i:000000}").ToList();
    }
}
