/*
 * Starts whole services with bot seeding switched on and checks over HTTP what it leaves in the
 * store and among the stored files. Each test awaits Host.Seeding before reading, because the host
 * is handed back while seeding runs as a task of its own. The tests on recorded runs call
 * WriteSeedRuns from the configure callback, so the run files exist before the host starts. The
 * last test makes one bot fail, then starts a peer over the same store and files and expects it to
 * finish the job.
 */
using System.IO.Compression;
using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Seeding;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>The bot players a fresh store gets; each test seeds a store of its own.</summary>
public class SeedingTests
{
    /// <summary>
    /// The order matters here: the count and the leaderboards are read before SetTimeForRaceAsync
    /// gives the player a time, since that adds a row to the first level's board.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task A_fresh_store_is_seeded_with_bots_once(string store)
    {
        await using var cloud = await TestCloud.StartAsync(store, o => { o.Seed = true; o.FirstEnemyId = "firstFoe"; }, realAssets: true);
        await cloud.Host.Seeding;
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        // 21 is the 20 bots plus the profile that NewPlayerAsync has just stored.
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
            // The limit of 100 is well above the 20 expected rows, so a surplus row would show up
            // instead of being cut off.
            Assert.Equal(20, top.Body!.AsArray().Count);
        }
        await api.SetTimeForRaceAsync(p, levels[0], 40);
        Assert.NotNull((await api.CallAsync("getUsersForRace", p.Token, new() { ["levelId"] = levels[0], ["numberOfUsers"] = 1 })).Result);
        Assert.NotNull(await cloud.Host.Context.Store.GetMetaAsync(BotSeeder.Marker, default));
    }

    /// <summary>
    /// The two runs differ in length (3000 and 2000 bytes) and in pattern, so one can't pass for
    /// the other in a comparison.
    /// </summary>
    static readonly byte[] FastRun = Enumerable.Range(0, 3000).Select(i => (byte)(i % 13)).ToArray();
    static readonly byte[] SlowRun = Enumerable.Range(0, 2000).Select(i => (byte)(i % 7)).ToArray();

    /// <summary>Two recorded runs: Level1's shipped with its stored form, Level2's with a stale one; and a path trick.</summary>
    static void WriteSeedRuns(string assets)
    {
        var runs = Path.Combine(assets, "seed", "runs");
        Directory.CreateDirectory(Path.Combine(runs, "bots"));
        File.WriteAllBytes(Path.Combine(runs, "bots", "fast.run"), FastRun);
        // The packed form sits beside its run under the same name plus PackedSuffix; here it
        // really matches fast.run.
        File.WriteAllBytes(Path.Combine(runs, "bots", "fast.run" + SeedRuns.PackedSuffix), SeedRuns.Pack(FastRun)!);
        File.WriteAllBytes(Path.Combine(runs, "bots", "slow.run"), SlowRun);
        // Holds the packed fast run beside slow.run, so a seeder that used it unchecked would
        // store 3000 bytes for Level2 where the test expects 2000.
        File.WriteAllBytes(Path.Combine(runs, "bots", "slow.run" + SeedRuns.PackedSuffix), SeedRuns.Pack(FastRun)!); // left from an older run
        // The third entry climbs out of the runs folder and offers Level1 a time of 1, while the
        // tests expect Level1 to keep 16.5.
        File.WriteAllText(Path.Combine(runs, "index.json"), """
            {"runs":[{"levelId":"Level1","file":"bots/fast.run","time":16.5},{"levelId":"Level2","file":"bots/slow.run","time":30.25},
                     {"levelId":"Level1","file":"../../../escape","time":1}]}
            """);
    }

    /// <summary>
    /// Goes through Http directly because Api.SendAsync reads each body as text, which would garble
    /// compressed bytes.
    /// </summary>
    static async Task<byte[]> StoredAsync(Api api, Player p, string path)
    {
        var stored = await api.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "v1/storage/" + path) { Headers = { Authorization = new("Bearer", p.Token) } });
        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        return await stored.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// Undoes the Brotli compression of a stored run, so a test can compare content without relying
    /// on the exact packed bytes.
    /// </summary>
    static byte[] Unpack(byte[] packed)
    {
        using var unpack = new BrotliStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var back = new MemoryStream();
        unpack.CopyTo(back);
        return back.ToArray();
    }

    [Fact]
    public async Task Seed_runs_are_stored_compressed_for_the_bots()
    {
        // AssetsDirectory is set by the time this callback runs, because StartAsync writes the
        // fixture catalogue first unless real assets are asked for.
        await using var cloud = await TestCloud.StartAsync("sqlite", o => { o.Seed = true; o.FirstEnemyId = "foe"; WriteSeedRuns(o.AssetsDirectory!); });
        await cloud.Host.Seeding;
        var api = cloud.Api;
        var p = await api.GuestAsync();
        // The shipped stored form goes in as it is; the stale one is not trusted.
        Assert.Equal(SeedRuns.Pack(FastRun), await StoredAsync(api, p, "users/foe/levels/Level1"));
        Assert.Equal(SlowRun, Unpack(await StoredAsync(api, p, "users/foe/levels/Level2")));
        Assert.Equal(16.5, (await api.ReadAsync("Users/foe/LevelsHighscores/Level1", p))!.GetValue<double>());
        // rwbot19 is the last of the 20 bots, as the first enemy id takes the place of the first
        // one; its time shows that seeding got to the end.
        Assert.Equal(30.25, (await api.ReadAsync("Users/rwbot19/LevelsHighscores/Level2", p))!.GetValue<double>());
    }

    /// <summary>
    /// Runs before the host has started, so it creates the objects table itself from the file
    /// store's own schema. The connection string carries the test's search path, which keeps the
    /// row inside that test's schema.
    /// </summary>
    static void BlockInDatabase(string connection, string path)
    {
        using var c = new Npgsql.NpgsqlConnection(connection);
        c.Open();
        using (var make = new Npgsql.NpgsqlCommand(Files.PostgresFileStore.Schema, c)) make.ExecuteNonQuery();
        // The doubled backslash reaches PostgreSQL as '\x00', a bytea literal of one byte, which
        // agrees with the size of 1.
        using var put = new Npgsql.NpgsqlCommand("INSERT INTO objects (path, size, bytes) VALUES (@p, 1, '\\x00')", c);
        put.Parameters.AddWithValue("p", path);
        put.ExecuteNonQuery();
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_seed_stopped_halfway_carries_on_at_the_next_start(string store)
    {
        // Objects below where the fourth bot's run goes make that bot fail, as a start stopped there would leave it.
        await using var cloud = await TestCloud.StartAsync(store, o =>
        {
            o.Seed = true;
            o.FirstEnemyId = "foe";
            WriteSeedRuns(o.AssetsDirectory!);
            // Each store gets its own obstacle: a row below the run's path in PostgreSQL, or a
            // folder where the run's file should go on disk. The prefix is cut off because Npgsql
            // takes the bare connection string.
            if (store == "postgres") BlockInDatabase(o.Store!["postgres:".Length..], "users/rwbot03/levels/Level1/x");
            else Directory.CreateDirectory(Path.Combine(o.FilesDirectory!, "users", "rwbot03", "levels", "Level1"));
        });
        await cloud.Host.Seeding;
        var p = await cloud.Api.GuestAsync();
        // Three profiles are the first enemy and the two bots before rwbot03. The guest reading
        // them has no stored profile and isn't counted.
        Assert.Equal(3, (await cloud.Api.CallAsync("getNumberOfUsers", p.Token, null)).Result!.GetValue<long>());
        Assert.Null(await cloud.Api.ReadAsync("Users/rwbot03", p));
        // The marker must be missing after a failed seed, or the next start would take the store
        // as done.
        Assert.Null(await cloud.Host.Context.Store.GetMetaAsync(BotSeeder.Marker, default));
        Assert.Contains(cloud.Logs.Lines, l => l.Contains("seeding the bot players failed", StringComparison.Ordinal));
        // Kept as text to compare after the second start, which must leave bots that were already
        // finished unchanged.
        var foeBefore = (await cloud.Api.ReadAsync("Users/foe", p))!.ToJsonString();
        // Clears the obstacle in either store, so that the peer can write the run that failed.
        await cloud.Host.Context.Files.DeleteAsync(["users", "rwbot03", "levels", "Level1"], default);
        await cloud.Host.StopAsync();

        await using var next = await cloud.StartPeerAsync(seed: true);
        await next.Seeding;
        // The peer listens at its own address and so needs its own client, but the guest's token
        // from the first service still works there.
        using var api = new Api(next.BaseUrl);
        Assert.Equal(BotSeeder.BotCount, (await api.CallAsync("getNumberOfUsers", p.Token, null)).Result!.GetValue<long>());
        Assert.Equal(foeBefore, (await api.ReadAsync("Users/foe", p))!.ToJsonString());
        Assert.Equal(16.5, (await api.ReadAsync("Users/rwbot03/LevelsHighscores/Level1", p))!.GetValue<double>());
        Assert.Equal(SeedRuns.Pack(FastRun), await StoredAsync(api, p, "users/rwbot03/levels/Level1"));
        Assert.NotNull(await next.Context.Store.GetMetaAsync(BotSeeder.Marker, default));
    }
}
