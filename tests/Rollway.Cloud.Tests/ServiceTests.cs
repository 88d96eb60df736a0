using System.IO.Compression;
using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Hosting;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

public class ServiceTests
{
    [Fact]
    public async Task Health_and_house_ads()
    {
        await using var cloud = await TestCloud.StartAsync("sqlite");
        var api = cloud.Api;
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Head, "v1/health")).Status);
        foreach (var kind in new[] { "interstitial", "rewarded" })
        {
            var ad = await api.GetAsync("v1/ads/" + kind, null);
            Assert.Equal(HttpStatusCode.OK, ad.Status);
            Assert.False(string.IsNullOrWhiteSpace(ad.Body!["title"]!.GetValue<string>()));
            Assert.True(ad.Body["duration"]!.GetValue<int>() > 0);
            var picture = await api.Http.GetByteArrayAsync(ad.Body["imageUrl"]!.GetValue<string>().TrimStart('/'));
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, picture[..4]);
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_fresh_store_is_seeded_with_bots_once(string store)
    {
        await using var cloud = await TestCloud.StartAsync(store, o => { o.Seed = true; o.FirstEnemyId = "firstFoe"; }, realAssets: true);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        Assert.Equal(21, (await api.CallAsync("getNumberOfUsers", p.Token, null)).Result!.GetValue<long>());

        var levels = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "catalogue", "levels.json")))!["levels"]!.AsArray()
            .Select(l => l!["id"]!.GetValue<string>()).ToList();
        Assert.NotEmpty(levels);
        var foe = (await api.ReadAsync("Users/firstFoe", p))!.AsObject();
        Assert.Equal(levels.Count, foe["LevelsHighscores"]!.AsObject().Count);
        Assert.NotNull(await api.ReadAsync("UserSkins/firstFoe/equippedItems/Skin/itemId", p));
        foreach (var level in levels)
        {
            var top = await api.GetAsync($"v1/db/LevelsHighscores/{level}?orderBy=topScore&limitToFirst=100", p.Token);
            Assert.Equal(20, top.Body!.AsArray().Count);
        }
        await api.SetTimeForRaceAsync(p, levels[0], 40);
        Assert.NotNull((await api.CallAsync("getUsersForRace", p.Token, new() { ["levelId"] = levels[0], ["numberOfUsers"] = 1 })).Result);
    }

    [Fact]
    public async Task Seed_runs_are_stored_compressed_for_the_bots()
    {
        await using var probe = await TestCloud.StartAsync("sqlite");
        var assets = Path.Combine(probe.Dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "seed", "runs", "Level1"));
        var raw = Enumerable.Range(0, 3000).Select(i => (byte)(i % 13)).ToArray();
        File.WriteAllBytes(Path.Combine(assets, "seed", "runs", "Level1", "fast.run"), raw);
        File.WriteAllText(Path.Combine(assets, "seed", "runs", "index.json"),
            """{"runs":[{"levelId":"Level1","file":"Level1/fast.run","time":16.5},{"levelId":"Level1","file":"../../../escape","time":1}]}""");
        await probe.Host.StopAsync();

        var dir = Path.Combine(probe.Dir, "second");
        await using var host = await CloudHost.StartAsync(new CloudOptions
        {
            DataDirectory = dir, AssetsDirectory = assets, FirstEnemyId = "foe", ConfigureLogging = _ => { },
        });
        using var api = new Api(host.BaseUrl);
        var p = await api.GuestAsync();
        var stored = await api.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "v1/storage/users/foe/levels/Level1") { Headers = { Authorization = new("Bearer", p.Token) } });
        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        using var unpack = new BrotliStream(new MemoryStream(await stored.Content.ReadAsByteArrayAsync()), CompressionMode.Decompress);
        using var back = new MemoryStream();
        unpack.CopyTo(back);
        Assert.Equal(raw, back.ToArray());
        Assert.Equal(16.5, (await api.ReadAsync("Users/foe/LevelsHighscores/Level1", p))!.GetValue<double>());
    }
}
