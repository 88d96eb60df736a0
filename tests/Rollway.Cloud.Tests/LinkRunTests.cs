/*
 * Plays a guest and a platform account through submitRun and addReward, joins them with linkUser
 * and checks what the platform account then holds. One test covers best times and the run files
 * behind them, the other covers rewards already claimed. Runs come from SeedRunFiles, whose Good
 * run is the faster and whose Casual run the slower one for a level. Times are read from the
 * linkUser answer, while run files are downloaded and unpacked by StoredSamplesAsync.
 */
using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Runs;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>Linking a guest into a platform account keeps, level by level, the better time and the run that backs it.</summary>
public class LinkRunTests(GameCloudFixture fixture) : IClassFixture<GameCloudFixture>
{
    /// <summary>
    /// The number of samples stands in for the identity of a run, so it tells two runs apart only
    /// where their counts differ.
    /// </summary>
    static async Task<int> StoredSamplesAsync(Api api, Player viewer, string uid, string level)
    {
        using var get = new HttpRequestMessage(HttpMethod.Get, $"v1/storage/users/{uid}/levels/{level}") { Headers = { Authorization = new("Bearer", viewer.Token) } };
        using var res = await api.Http.SendAsync(get);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // The unpack error becomes the assertion's message, so a broken file explains itself.
        Assert.True(StoredRun.TryUnpack(await res.Content.ReadAsByteArrayAsync(), out var samples, out var error), error);
        return samples.Count;
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task The_kept_best_time_keeps_its_own_run(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        async Task SubmitAsync(Player p, string level, bool good)
        {
            var (samples, time) = good ? SeedRunFiles.Good(level) : SeedRunFiles.Casual(level);
            Assert.True((await api.CallAsync("submitRun", p.Token, SeedRunFiles.Payload(level, samples, time))).IsTrue);
        }
        var guest = await api.NewPlayerAsync("Guest-7");
        await cloud.StoreAsync($"Users/{guest.Uid}/PowerUps", new JsonObject { ["MaxSpeed"] = 3, ["Power"] = 3 });
        // Together with the platform's runs below, the levels cover three cases: Level1 is better
        // on the platform account, Level2 exists only for the guest, and Level3 is better for the
        // guest.
        await SubmitAsync(guest, "Level1", good: false);
        await SubmitAsync(guest, "Level2", good: false);
        await SubmitAsync(guest, "Level3", good: true);
        // The store's name is part of the platform name, so the two runs of this theory use
        // different names.
        var platform = await api.PlatformAsync("Linker" + store);
        await api.CallAsync("newUser", platform.Token, new JsonObject { ["name"] = "Linker" });
        await cloud.StoreAsync($"Users/{platform.Uid}/PowerUps", new JsonObject { ["MaxSpeed"] = 3, ["Power"] = 3 });
        await SubmitAsync(platform, "Level1", good: true);
        await SubmitAsync(platform, "Level3", good: false);

        // The oldToken is the guest's refresh token, not the token the guest's other calls use.
        var linked = await api.CallAsync("linkUser", platform.Token, new JsonObject { ["name"] = "Linker", ["oldId"] = guest.Uid, ["oldToken"] = guest.RefreshToken });
        var times = linked.Result!["LevelsHighscores"]!.AsObject();
        Assert.Equal(SeedRunFiles.Good("Level1").Time, times["Level1"]!.GetValue<float>());
        Assert.Equal(SeedRunFiles.Casual("Level2").Time, times["Level2"]!.GetValue<float>());
        Assert.Equal(SeedRunFiles.Good("Level3").Time, times["Level3"]!.GetValue<float>());
        // Files are checked apart from times: a link that merged only the times would leave Level3
        // with the guest's fast time over the platform account's slow run.
        Assert.Equal(SeedRunFiles.Good("Level1").Samples.Count, await StoredSamplesAsync(api, platform, platform.Uid, "Level1"));
        Assert.Equal(SeedRunFiles.Casual("Level2").Samples.Count, await StoredSamplesAsync(api, platform, platform.Uid, "Level2"));
        Assert.Equal(SeedRunFiles.Good("Level3").Samples.Count, await StoredSamplesAsync(api, platform, platform.Uid, "Level3"));
        // The guest's slower Level1 run lost the comparison and must not stay behind under the old
        // id.
        Assert.Equal("not_found", (await api.GetAsync($"v1/storage/users/{guest.Uid}/levels/Level1", platform.Token)).ErrorCode);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Rewards_claimed_as_a_guest_are_not_paid_again_after_the_link(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var guest = await api.NewPlayerAsync("Guest-8");
        await cloud.StoreAsync($"Users/{guest.Uid}/LevelsHighscores/Level1", 50); // two stars open Level2
        // A true answer means the reward is paid now. Both claims must succeed here, or the
        // refusals after the link would prove nothing.
        Assert.True((await api.CallAsync("addReward", guest.Token, new JsonObject { ["rewardId"] = "star_9" })).IsTrue);
        Assert.True((await api.CallAsync("addReward", guest.Token, new JsonObject { ["rewardId"] = "level1_star2" })).IsTrue);
        var platform = await api.PlatformAsync("Claimer" + store);
        await api.CallAsync("newUser", platform.Token, new JsonObject { ["name"] = "Claimer" });
        var linked = await api.CallAsync("linkUser", platform.Token, new JsonObject { ["name"] = "Claimer", ["oldId"] = guest.Uid, ["oldToken"] = guest.RefreshToken });
        Assert.Equal(HttpStatusCode.OK, linked.Status);
        // The platform account has claimed nothing itself, so a true answer would mean that the
        // guest's claim got lost in the link and the reward was paid twice.
        foreach (var id in new[] { "star_9", "level1_star2" })
            Assert.False((await api.CallAsync("addReward", platform.Token, new JsonObject { ["rewardId"] = id })).IsTrue, id);
    }
}
