using System.Text.Json.Nodes;
using Rollway.Cloud.Data;

namespace Rollway.Cloud.Bench;

/// <summary>Writes the bench data straight into the store: one big leaderboard and a set of profiles.</summary>
public static class Fill
{
    public const string Level = "Level1";

    public static async Task<List<string>> ProfilesAndBoardAsync(ICloudStore store, int rows, int profiles)
    {
        var random = new Random(7);
        var uids = new List<string>();
        for (var start = 0; start < rows; start += 5000)
        {
            await using var tx = await store.BeginAsync(true, CancellationToken.None);
            for (var i = start; i < Math.Min(rows, start + 5000); i++)
            {
                var uid = $"u{i:000000}";
                var time = Math.Round(15 + random.NextDouble() * 60, 3);
                var row = new JsonObject { ["userId"] = uid, ["userName"] = "Player " + i, ["topScore"] = time };
                await tx.WriteDocAsync(new DocKey("LevelsHighscores", Level, uid), row.ToJsonString(), time, CancellationToken.None);
                if (i < profiles)
                {
                    uids.Add(uid);
                    var profile = Functions.Profiles.Starter(uid, "Player " + i);
                    profile["LevelsHighscores"] = new JsonObject { [Level] = time };
                    profile["LevelStars"] = new JsonObject { ["Forest"] = 2 };
                    await tx.WriteDocAsync(new DocKey("Users", "", uid), profile.ToJsonString(), null, CancellationToken.None);
                }
            }
            await tx.CommitAsync(CancellationToken.None);
        }
        return uids;
    }
}
