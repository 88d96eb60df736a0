/*
 * Compares the service's getRank answers with ranks worked out in memory from the same rows. Each
 * test writes rows to the store, mirrors them in a list and hands both to AssertRanksAsync, which
 * asks for each player's rank and also reads the board by query. The store keeps counts of scores
 * in buckets, updated by database triggers, so the tests write, move and remove rows in different
 * ways and also take the counts away to see them rebuilt. The tests start their own service, since
 * they wipe boards and drop tables.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Rollway.Cloud.Data;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>Exact ranks ("getRank") agree with the board's own order however the rows came and went.</summary>
public class RankTests
{
    // Times on both sides of the tenth-of-a-second buckets the counts keep, ties, negatives and huge ones.
    static readonly (string Uid, double? Time)[] Board =
    [
        ("a1", 23.45), ("a2", 23.45), ("a0", 23.45), ("b1", 0.1), ("b2", 0.3), ("b3", 0.30000000000000004), ("b4", 0.2999999999999999),
        ("c1", 1.0), ("c2", 0.9999999999999999), ("c3", -0.05), ("c4", -0.15), ("c5", -0.1), ("d1", 1e16), ("d2", 60.0), ("e1", null),
        // The outermost buckets, which also hold every score beyond the limit, and the last tenths before it.
        ("f1", 2e16), ("f2", 1e15), ("f3", 999999999999999.9), ("f4", -1e15), ("f5", -3e16), ("f6", -2e16), ("f7", -999999999999999.9),
    ];

    /// <summary>
    /// A null time leaves topScore out altogether; such a row is on the board but has no rank.
    /// </summary>
    static JsonObject Row(string uid, double? time)
    {
        var row = new JsonObject { ["userId"] = uid, ["userName"] = uid.ToUpperInvariant() };
        if (time is { } t) row["topScore"] = t;
        return row;
    }

    /// <summary>
    /// The answer is 1 for the best time and 0 for a player without a rank, which is not an error.
    /// </summary>
    static async Task<long> RankAsync(Api api, Player p, string level, string uid)
    {
        var a = await api.CallAsync("getRank", p.Token, new JsonObject { ["levelId"] = level, ["userId"] = uid });
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.Result!.GetValue<long>();
    }

    /// <summary>Where each player stands when the board is read in full and ordered as the top-100 query orders it.</summary>
    static Dictionary<string, long> Expected(IEnumerable<(string Uid, double? Time)> rows)
    {
        // Equal times are ordered by user id, compared by character code. In Board, f5 at -3e16
        // ranks 1, the tie at 23.45 gives a0, a1 and a2 the ranks 14, 15 and 16, and f1 at 2e16
        // ranks 21. The row e1 has no time and drops out.
        var timed = rows.Where(r => r.Time is not null).OrderBy(r => r.Time).ThenBy(r => r.Uid, StringComparer.Ordinal).ToList();
        return timed.Select((r, i) => (r.Uid, Rank: (long)i + 1)).ToDictionary(r => r.Uid, r => r.Rank);
    }

    static async Task AssertRanksAsync(Api api, Player p, string level, List<(string Uid, double? Time)> rows)
    {
        var expected = Expected(rows);
        // A player with no expected rank must get 0. Callers use this by adding removed players to
        // the list with a null time.
        foreach (var (uid, _) in rows) Assert.True((expected.TryGetValue(uid, out var e) ? e : 0) == await RankAsync(api, p, level, uid), $"rank of {uid}");
        // The top-100 query lists the timed rows in the same order.
        var top = (await api.GetAsync($"v1/db/LevelsHighscores/{level}?orderBy=topScore&limitToFirst=100", p.Token)).Body!.AsArray();
        // Rows without a time are filtered out, since only timed rows have an expected place.
        // Comparing the whole list works because these boards hold fewer than 100 rows.
        var listed = top.Select(r => r!["key"]!.GetValue<string>()).Where(expected.ContainsKey).ToList();
        Assert.Equal(expected.OrderBy(kv => kv.Value).Select(kv => kv.Key), listed);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Ranks_follow_rows_written_moved_and_removed(string store)
    {
        await using var cloud = await TestCloud.StartAsync(store);
        var p = await cloud.Api.NewPlayerAsync();
        var rows = Board.ToList();
        foreach (var (uid, time) in rows) await cloud.StoreAsync($"LevelsHighscores/Level1/{uid}", Row(uid, time));
        // Another board with the same players does not count towards this one.
        await cloud.StoreAsync("LevelsHighscores/Level2/a1", Row("a1", 1.5));
        await AssertRanksAsync(cloud.Api, p, "Level1", rows);
        Assert.Equal(1, await RankAsync(cloud.Api, p, "Level2", "a1"));
        // An unknown player and, on the next line, an unknown board both give 0.
        Assert.Equal(0, await RankAsync(cloud.Api, p, "Level1", "nobody"));
        Assert.Equal(0, await RankAsync(cloud.Api, p, "Level9", "a1"));

        // Faster, slower, the time taken away, a row removed.
        rows[0] = ("a1", 0.05);
        rows[7] = ("c1", 99.0);
        rows[1] = ("a2", null);
        rows.RemoveAt(rows.FindIndex(r => r.Uid == "b2"));
        // The time is changed once as a single field and once, for c1, as a whole row, as both
        // kinds of write must move the counts.
        await cloud.StoreAsync("LevelsHighscores/Level1/a1/topScore", 0.05);
        await cloud.StoreAsync("LevelsHighscores/Level1/c1", Row("c1", 99.0));
        // Storing null removes the field only, so a2 stays on the board without a rank, while the
        // next line removes b2's whole row.
        await cloud.StoreAsync("LevelsHighscores/Level1/a2/topScore", null);
        await cloud.StoreAsync("LevelsHighscores/Level1/b2", null);
        await AssertRanksAsync(cloud.Api, p, "Level1", rows.Append(("b2", null)).ToList());

        // The whole board replaced at once, then removed at once.
        rows = [("x1", 30.0), ("x2", 20.0), ("x3", 20.0)];
        await cloud.StoreAsync("LevelsHighscores/Level1", new JsonObject(rows.Select(r => KeyValuePair.Create(r.Uid, (JsonNode?)Row(r.Uid, r.Time)))));
        // The expected ranks are x2 1, x3 2 and x1 3. The old row a0 is asked for too and must
        // give 0, as it went with the replaced board.
        await AssertRanksAsync(cloud.Api, p, "Level1", rows.Append(("a0", null)).ToList());
        await cloud.StoreAsync("LevelsHighscores", null);
        Assert.Equal(0, await RankAsync(cloud.Api, p, "Level1", "x2"));
        await cloud.StoreAsync("LevelsHighscores/Level1/x2", Row("x2", 5.0));
        // A count left over from the removed boards could put x2 behind rows that no longer exist.
        Assert.Equal(1, await RankAsync(cloud.Api, p, "Level1", "x2"));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_store_made_before_the_counts_gets_them_when_it_opens(string store)
    {
        await using var cloud = await TestCloud.StartAsync(store);
        var p = await cloud.Api.NewPlayerAsync();
        var rows = Board.ToList();
        foreach (var (uid, time) in rows) await cloud.StoreAsync($"LevelsHighscores/Level1/{uid}", Row(uid, time));

        // Take the counts away, as in a store written by an older service.
        string[] drop = store == "postgres"
            ? ["DROP TRIGGER docs_bucket ON docs", "DROP FUNCTION docs_bucket_count()", "DROP TABLE score_buckets"]
            : ["DROP TRIGGER docs_bucket_in", "DROP TRIGGER docs_bucket_out", "DROP TRIGGER docs_bucket_move", "DROP TABLE score_buckets"];
        // The order of the statements matters: Postgres refuses to drop a function while a trigger
        // still uses it, so the trigger goes first.
        await RunSqlAsync(cloud, store, drop);

        // A second service opens the same store and has to rebuild the counts from the rows. The
        // ranks are then asked of that service, using a token from the first.
        await using var next = await cloud.StartPeerAsync();
        using var api = new Api(next.BaseUrl);
        await AssertRanksAsync(api, p, "Level1", rows);
    }

    [Theory, SqliteStore]
    public async Task Bad_arguments_are_refused(string store)
    {
        await using var cloud = await TestCloud.StartAsync(store);
        var p = await cloud.Api.NewPlayerAsync();
        foreach (var data in new[]
        {
            new JsonObject { ["userId"] = p.Uid },
            new JsonObject { ["levelId"] = "Level1" },
            new JsonObject { ["levelId"] = "Level1", ["userId"] = 7 },
            new JsonObject { ["levelId"] = "Level1/x", ["userId"] = p.Uid },
            new JsonObject { ["levelId"] = "Level1", ["userId"] = "a/b" },
        })
        {
            // The cases are a missing level, a missing user, a number as the user id, and a slash
            // in either id, which would otherwise point to a different path.
            var a = await cloud.Api.CallAsync("getRank", p.Token, data);
            Assert.Equal(HttpStatusCode.BadRequest, a.Status);
            Assert.Equal("invalid_argument", a.ErrorCode);
        }
        // The arguments are valid here, so only the missing token can be the cause of the refusal.
        Assert.Equal(HttpStatusCode.Unauthorized, (await cloud.Api.CallAsync("getRank", null, new JsonObject { ["levelId"] = "Level1", ["userId"] = p.Uid })).Status);
    }

    static async Task RunSqlAsync(TestCloud cloud, string store, string[] statements)
    {
        if (store == "postgres")
        {
            // The search path points the unqualified names at this test's own schema, so the drops
            // do not reach another test's tables.
            var setting = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable("ROLLWAY_TEST_PG")) { SearchPath = cloud.Schema };
            await using var c = new NpgsqlConnection(setting.ConnectionString);
            await c.OpenAsync();
            foreach (var sql in statements) { await using var cmd = new NpgsqlCommand(sql, c); await cmd.ExecuteNonQueryAsync(); }
        }
        else
        {
            // Without pooling the file is closed when the connection is disposed, so no idle
            // connection keeps holding the database.
            await using var c = new SqliteConnection($"Data Source={Path.Combine(cloud.Dir, "cloud.db")};Pooling=False");
            await c.OpenAsync();
            foreach (var sql in statements) { await using var cmd = c.CreateCommand(); cmd.CommandText = sql; await cmd.ExecuteNonQueryAsync(); }
        }
    }
}
