/*
 * Checks the tree-shaped database over HTTP: reads and writes by path, refused writes, ordered
 * queries, concurrent writes and watch streams. The tests share one running service per store, so
 * each creates players of its own, and the tests that rely on exact leaderboard contents use
 * different levels. Values that a client may not write, such as best times, are put in place
 * through StoreAsync or a store transaction, and the HTTP calls then work on top of them. The two
 * watch tests run the same method, which differs only in which process makes the changes.
 */
using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>One service per store for the class (see <see cref="SharedCloud"/>).</summary>
public class DatabaseTests(SharedCloud shared) : IClassFixture<SharedCloud>
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Reads_writes_and_updates_follow_the_tree(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync("Rita");
        var me = $"v1/db/Users/{p.Uid}";

        // A path with nothing behind it reads as null and is not an error.
        Assert.Null(await api.ReadAsync("Users/nobody", p));
        Assert.Equal(100, (await api.ReadAsync($"Users/{p.Uid}/stars", p))!.GetValue<int>());

        // A best time comes only with its checked run; the season's total may then follow it.
        Assert.Equal(HttpStatusCode.Forbidden, (await api.PutAsync($"{me}/LevelsHighscores/Level1", p.Token, "23.45")).Status);
        // Puts in the very value that was just refused over HTTP; the star total in the next
        // update depends on it.
        await cloud.StoreAsync($"Users/{p.Uid}/LevelsHighscores/Level1", 23.45);
        // One update changes two places: a key with a slash reaches a child of a map, a plain key
        // a field of the profile. Neither replaces its siblings.
        Assert.Equal(HttpStatusCode.OK, (await api.PatchAsync($"{me}", p.Token, """{"LevelStars/Forest":2,"userName":"Rita R"}""")).Status);
        var profile = (await api.ReadAsync($"Users/{p.Uid}", p))!.AsObject();
        Assert.Equal(23.45, profile["LevelsHighscores"]!["Level1"]!.GetValue<double>());
        Assert.Equal(2, profile["LevelStars"]!["Forest"]!.GetValue<int>());
        Assert.Equal("Rita R", profile["userName"]!.GetValue<string>());

        // The leaderboard row is the service's, written with the checked run.
        var row = $"v1/db/LevelsHighscores/Level1/{p.Uid}";
        // The row has the right shape, the player's own id and the stored time, and is still
        // refused: the path itself is closed to clients.
        Assert.Equal(HttpStatusCode.Forbidden, (await api.PatchAsync(row, p.Token, new JsonObject { ["userId"] = p.Uid, ["userName"] = "Rita R", ["topScore"] = 23.45 }.ToJsonString())).Status);
        await cloud.StoreAsync($"LevelsHighscores/Level1/{p.Uid}", new JsonObject { ["userId"] = p.Uid, ["userName"] = "Rita R", ["topScore"] = 23.45 });

        // Friends replaced whole, then emptied: an empty map is not kept.
        Assert.Equal(HttpStatusCode.OK, (await api.PutAsync($"{me}/UserFriends", p.Token, """{"f1":"Fay","f2":"Gus"}""")).Status);
        // Removes one child; the read that follows shows its sibling f2 still there.
        Assert.Equal(HttpStatusCode.OK, (await api.DeleteAsync($"{me}/UserFriends/f1", p.Token)).Status);
        Assert.Equal("""{"f2":"Gus"}""", (await api.ReadAsync($"Users/{p.Uid}/UserFriends", p))!.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, (await api.PutAsync($"{me}/UserFriends", p.Token, "{}")).Status);
        Assert.Null(await api.ReadAsync($"Users/{p.Uid}/UserFriends", p));

        // Reading a node above the documents gathers them.
        var board = (await api.ReadAsync("LevelsHighscores/Level1", p))!.AsObject();
        // Checks for this player's row and not for the whole content, because other tests of the
        // class use the same service.
        Assert.True(board.ContainsKey(p.Uid));
        var skin = new JsonObject
        {
            ["userId"] = p.Uid, ["userName"] = "Rita R",
            ["equippedItems"] = new JsonObject { ["Skin"] = new JsonObject { ["itemId"] = "Item0", ["itemColorId"] = "" } },
        };
        Assert.Equal(HttpStatusCode.OK, (await api.PutAsync($"v1/db/UserSkins/{p.Uid}", p.Token, skin.ToJsonString())).Status);
        // A read may go down to a single value inside a stored document.
        Assert.Equal("Item0", (await api.ReadAsync($"UserSkins/{p.Uid}/equippedItems/Skin/itemId", p))!.GetValue<string>());
    }

    /// <summary>
    /// Each row becomes one run of the test below. An empty body means that the request is sent
    /// without one. In the other bodies the quoted strings "U" and "O" are replaced by the two
    /// players' ids, quotes included, so letters inside longer words stay as they are.
    /// </summary>
    public static TheoryData<string, string, string> ForbiddenWrites() => new()
    {
        // method, path (U = own uid, O = another player's uid), body
        { "PUT", "Users/U", """{"userId":"U","stars":99999}""" },
        { "PUT", "Users/U/stars", "99999" },
        { "PATCH", "Users/U", """{"stars":99999}""" },
        { "PUT", "Users/U/totalExp", "100000" },
        { "PUT", "Users/U/levelPoints", "50" },
        { "PUT", "Users/U/PowerUps/Power", "5" },
        { "PUT", "Users/U/CompletedQuests/q1", "1" },
        { "DELETE", "Users/U", "" },
        { "PUT", "Users/U/diasbleAds", "false" },
        { "PUT", "Users/U/userName", "42" },
        { "PUT", "Users/U/userName", "\"\"" },
        { "PUT", "Users/U/LevelsHighscores/Level1", "0" },
        { "PUT", "Users/U/LevelsHighscores/Level1", "-3" },
        { "PUT", "Users/U/LevelsHighscores/Level1", "\"fast\"" },
        { "PUT", "Users/U/LevelsHighscores", """{"Level1":3}""" },
        { "PUT", "Users/U/LevelStars/Forest", "7" },
        { "PUT", "Users/U/LevelStars/Winter", "1" },
        { "PUT", "Users/U/LevelStars/Forest", "-1" },
        { "PUT", "Users/U/items/Item40", "4" },
        { "PUT", "Users/U/items/Item40", "-1" },
        { "PUT", "Users/U/items/Item2", "0" },
        { "PUT", "Users/U/items/Item40", "1.5" },
        { "PATCH", "Users/U", """{"items/Item40":2,"stars":5}""" },
        { "PUT", "Users/U/UserFriends", """{"f1":5}""" },
        { "PUT", "Users/O/userName", "\"Hijack\"" },
        { "PUT", "Users/O/UserFriends", "{}" },
        { "PUT", "Users/U/somethingElse", "1" },
        { "PUT", "LevelsHighscores/Level1/O", """{"userId":"O","userName":"x","topScore":1}""" },
        { "PUT", "LevelsHighscores/Level1/U", """{"userId":"O","userName":"x","topScore":1}""" },
        { "PUT", "LevelsHighscores/Level1/U", """{"userId":"U","userName":"x","topScore":0}""" },
        { "PUT", "LevelsHighscores/Level1/U", """{"userId":"U","userName":"x","topScore":5,"userRank":1}""" },
        { "PATCH", "LevelsHighscores/Level1/U", """{"topScore":5}""" },
        { "DELETE", "LevelsHighscores/Level1/O", "" },
        { "PUT", "LevelsHighscores/Level1", "{}" },
        { "PUT", "UserSkins/O", """{"userId":"O","userName":"x"}""" },
        { "PUT", "UserSkins/U", """{"userId":"O","userName":"x"}""" },
        { "PUT", "UserSkins/U", """{"userId":"U","userName":"x","equippedItems":{"Skin":{"itemId":5}}}""" },
        { "PUT", "UserSearch/bob/O", "\"Bob\"" },
        { "PUT", "UserSearch/alice/U", "\"Bob\"" },
        { "PUT", "UserSearch/bob", """{"U":"Bob"}""" },
        { "PUT", "Other/thing", "1" },
        { "PUT", "_claims/U", """{"once":{}}""" },
        { "GET", "_claims/U", "" },
        { "POST", "Users/U/userName", "\"x\"" },
    };

    /// <summary>
    /// Runs against SQLite alone, with two new players for each row.
    /// </summary>
    [Theory, MemberData(nameof(ForbiddenWrites))]
    public async Task Forbidden_writes_are_refused_and_change_nothing(string method, string path, string body)
    {
        var cloud = await shared.For("sqlite");
        var api = cloud.Api;
        var p = await api.NewPlayerAsync("Una");
        var o = await api.NewPlayerAsync("Otto");
        // Kept as text, so the comparison after the request covers every field of the profile.
        var before = (await api.ReadAsync($"Users/{p.Uid}", p))!.ToJsonString();
        var a = await api.SendAsync(new HttpMethod(method), "v1/db/" + path.Replace("U", p.Uid).Replace("O", o.Uid).Replace("Una", "Una"), p.Token,
            body.Length == 0 ? null : body.Replace("\"U\"", $"\"{p.Uid}\"").Replace("\"O\"", $"\"{o.Uid}\""));
        // The refusal must be a client error that carries an error code; a 5xx answer fails the
        // test.
        Assert.InRange(a.Code, 400, 499);
        Assert.NotNull(a.ErrorCode);
        Assert.Equal(before, (await api.ReadAsync($"Users/{p.Uid}", p))!.ToJsonString());
        Assert.Equal("Otto", (await api.ReadAsync($"Users/{o.Uid}/userName", o))!.GetValue<string>());
    }

    /// <summary>
    /// A new player's count is 3, and a write is accepted only when it is exactly one below the
    /// stored value.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task Item_counts_only_go_down(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        var path = $"v1/db/Users/{p.Uid}/items/Item40";
        // One use at a time, from the stored count of 3.
        Assert.Equal(HttpStatusCode.OK, (await api.PutAsync(path, p.Token, "2")).Status);
        // The stored count is now 2: writing 2 again, going back up to 3 and jumping down to 0 are
        // all refused, and none of them may change it.
        Assert.Equal(HttpStatusCode.Forbidden, (await api.PutAsync(path, p.Token, "2")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await api.PutAsync(path, p.Token, "3")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await api.PutAsync(path, p.Token, "0")).Status);
        // Accepted only if the three refusals left the count at 2.
        Assert.Equal(HttpStatusCode.OK, (await api.PutAsync(path, p.Token, "1")).Status);
        // The same value was refused two writes earlier, when it would have skipped 1.
        Assert.Equal(HttpStatusCode.OK, (await api.PutAsync(path, p.Token, "0")).Status);
        // A count of 0 stays in the map.
        Assert.Equal(0, (await api.ReadAsync($"Users/{p.Uid}/items/Item40", p))!.GetValue<int>());
    }

    /// <summary>
    /// Covers ordering by a child value and ordering by key, with start point and limit, and the
    /// tie and boundary cases of both.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task Top_scores_and_name_search_queries(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var players = new List<(Player P, double Time)>();
        // Deliberately unsorted and with 12.25 twice, so that insertion order cannot pass for
        // sorting and a tie has to be broken.
        foreach (var t in new[] { 30.5, 12.25, 50.0, 12.25, 18.0 })
        {
            var p = await api.NewPlayerAsync("Racer");
            players.Add((p, t));
            // Level2 belongs to this test within the class, which is why the rows can be compared
            // exactly.
            await cloud.StoreAsync($"LevelsHighscores/Level2/{p.Uid}", new JsonObject { ["userId"] = p.Uid, ["userName"] = "Racer", ["topScore"] = t });
        }
        var viewer = players[0].P;
        // %22 is an encoded quote. The query below passes the same child name without quotes, and
        // both forms must work.
        var top = await api.GetAsync("v1/db/LevelsHighscores/Level2?orderBy=%22topScore%22&limitToFirst=3", viewer.Token);
        Assert.Equal(HttpStatusCode.OK, top.Status);
        var rows = top.Body!.AsArray();
        Assert.Equal(3, rows.Count);
        // Equal times are ordered by uid, compared by ordinal. The first three are the two rows of
        // 12.25 and then 18.
        var expected = players.OrderBy(x => x.Time).ThenBy(x => x.P.Uid, StringComparer.Ordinal).Take(3).Select(x => x.P.Uid).ToList();
        Assert.Equal(expected, rows.Select(r => r!["key"]!.GetValue<string>()).ToList());
        Assert.Equal(12.25, rows[0]!["value"]!["topScore"]!.GetValue<double>());
        var fromEighteen = await api.GetAsync("v1/db/LevelsHighscores/Level2?orderBy=topScore&startAt=18&limitToFirst=10", viewer.Token);
        // The start value is included: startAt=18 returns the row of 18 itself and leaves out both
        // of 12.25.
        Assert.Equal([18.0, 30.5, 50.0], fromEighteen.Body!.AsArray().Select(r => r!["value"]!["topScore"]!.GetValue<double>()).ToArray());
        // A query on a level without rows answers with an empty array, not with null or an error.
        Assert.Empty((await api.GetAsync("v1/db/LevelsHighscores/Level9?orderBy=topScore&limitToFirst=100", viewer.Token)).Body!.AsArray());

        // The name search example: from "gu", the keys guest-0001 (two players), guest-0002 and gz.
        var g1 = await api.GuestAsync();
        var g2 = await api.GuestAsync();
        var g3 = await api.GuestAsync();
        var gz = await api.GuestAsync();
        var before = await api.GuestAsync();
        // The lower-cased name is the key and the name as typed is the value, so Guest-0001 and
        // guest-0001 meet under one key. "gary" sorts before "gu" and must be left out by the
        // start point.
        foreach (var (p, name) in new[] { (g1, "Guest-0001"), (g2, "guest-0001"), (g3, "Guest-0002"), (gz, "Gz"), (before, "Gary") })
            Assert.Equal(HttpStatusCode.OK, (await api.PutAsync($"v1/db/UserSearch/{name.ToLowerInvariant()}/{p.Uid}", p.Token, $"\"{name}\"")).Status);
        var search = await api.GetAsync("v1/db/UserSearch?orderBy=%22$key%22&startAt=%22gu%22&limitToFirst=10", viewer.Token);
        var keys = search.Body!.AsArray().Select(r => r!["key"]!.GetValue<string>()).ToList();
        // Looks at the first three because the query has a start but no end, so later names may
        // follow.
        Assert.Equal(["guest-0001", "guest-0002", "gz"], keys.Take(3)); // the client drops keys without the text
        var oneKey = search.Body.AsArray()[0]!["value"]!.AsObject();
        // Both players sit under guest-0001, so a limit on this node counts names and not players.
        Assert.Equal(2, oneKey.Count);
        Assert.Equal("Guest-0001", oneKey[g1.Uid]!.GetValue<string>());
        var limited = await api.GetAsync("v1/db/UserSearch?orderBy=$key&startAt=gu&limitToFirst=2", viewer.Token);
        Assert.Equal(2, limited.Body!.AsArray().Count);
        // By key inside a document (children of a profile) falls back to the same ordering.
        var inDoc = await api.GetAsync($"v1/db/Users/{viewer.Uid}/items?orderBy=$key&startAt=Item2&limitToFirst=2", viewer.Token);
        // Keys are compared as text: Item20 and Item21 begin with Item2 and sort right after it.
        Assert.Equal(["Item20", "Item21"], inDoc.Body!.AsArray().Select(r => r!["key"]!.GetValue<string>()).ToArray());
    }

    [Fact]
    public async Task A_huge_node_is_read_with_a_query_not_whole()
    {
        var cloud = await shared.For("sqlite");
        var p = await cloud.Api.NewPlayerAsync();
        // Rows go straight to the store in one transaction, which avoids thousands of HTTP calls,
        // and must be committed before the service is asked for them.
        await using (var tx = await cloud.Host.Context.Store.BeginAsync(true, default))
        {
            // The <= makes one row more than may be gathered, the smallest number that has to be
            // refused.
            for (var i = 0; i <= Data.TreeSession.MaxGatheredDocs; i++)
            {
                // The score falls as the number rises, so the best rows are the last ones written
                // and an answer in key order would be wrong. The padded number keeps the ids of
                // equal length.
                var row = new JsonObject { ["userId"] = $"u{i:00000}", ["userName"] = "n", ["topScore"] = 20000 - i };
                // The score is passed beside the JSON as well, with the same value as topScore.
                await tx.WriteDocAsync(new Data.DocKey("LevelsHighscores", "Level7", $"u{i:00000}"), row.ToJsonString(), 20000 - i, default);
            }
            await tx.CommitAsync(default);
        }
        var whole = await cloud.Api.GetAsync("v1/db/LevelsHighscores/Level7", p.Token);
        // The plain read is refused for its size, while the limited query below works on the same
        // node.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, whole.Status);
        var top = await cloud.Api.GetAsync("v1/db/LevelsHighscores/Level7?orderBy=topScore&limitToFirst=3", p.Token);
        // The last row, u10000, has 20000 - 10000 = 10000, the lowest score; u09999 follows with
        // 10001 and u09998 with 10002.
        Assert.Equal(["u10000", "u09999", "u09998"], top.Body!.AsArray().Select(r => r!["key"]!.GetValue<string>()).ToArray());
    }

    /// <summary>
    /// The writes all change different fields of one profile. If two of them read the same state
    /// and each stored its own result, one change would vanish although both were answered with
    /// 200.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task Concurrent_field_writes_to_one_profile_lose_nothing(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        // Select is lazy; ToList is what starts the forty requests without waiting for one
        // another.
        var writes = Enumerable.Range(1, 40).Select(i =>
            api.PutAsync($"v1/db/Users/{p.Uid}/UserFriends/f{i}", p.Token, $"\"Friend {i}\"")).ToList();
        writes.Add(api.PutAsync($"v1/db/Users/{p.Uid}/userName", p.Token, "\"Renamed\""));
        writes.Add(api.PutAsync($"v1/db/Users/{p.Uid}/diasbleAds", p.Token, "true"));
        foreach (var a in await Task.WhenAll(writes)) Assert.Equal(HttpStatusCode.OK, a.Status);
        var profile = (await api.ReadAsync($"Users/{p.Uid}", p))!.AsObject();
        // The count exposes a lost write, which the statuses alone would not.
        Assert.Equal(40, profile["UserFriends"]!.AsObject().Count);
        Assert.Equal("Renamed", profile["userName"]!.GetValue<string>());
        Assert.True(profile["diasbleAds"]!.GetValue<bool>());
        // Fields that nobody wrote must survive the competing updates too.
        Assert.Equal(100, profile["stars"]!.GetValue<int>());
    }

    [Theory, SqliteStore, PostgresStore]
    public Task Watch_streams_the_node_then_its_changes(string store) => WatchAsync(store, peer: false);

    /// <summary>
    /// The stream stays on the first process while a second one writes, so the change has to travel
    /// between them. This needs a store both can reach, hence PostgreSQL only.
    /// </summary>
    [Theory, PostgresStore]
    public Task Watch_hears_changes_made_through_another_service_process(string store) => WatchAsync(store, peer: true);

    /// <summary>
    /// Opens a stream on the player's profile, then makes one change by a direct write and one by a
    /// function, reading the matching message after each.
    /// </summary>
    async Task WatchAsync(string store, bool peer)
    {
        var cloud = await shared.For(store);
        // Without a peer this is null, which await using accepts, and the writer falls back to the
        // process that serves the stream.
        await using var other = peer ? await cloud.StartPeerAsync() : null;
        using var otherApi = other is null ? null : new Api(other.BaseUrl);
        var writer = otherApi ?? cloud.Api;
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        using var req = new HttpRequestMessage(HttpMethod.Get, $"v1/db/Users/{p.Uid}?watch");
        req.Headers.Authorization = new("Bearer", p.Token);
        // The event stream stays open, so waiting for the complete body would not return.
        using var res = await api.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", res.Content.Headers.ContentType!.MediaType);
        using var reader = new StreamReader(await res.Content.ReadAsStreamAsync());
        // One limit for the whole stream: if a message does not arrive, reading is cancelled
        // instead of blocking forever.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));

        // Skips lines that carry no data, such as the blank ones between events. A null line means
        // that the service closed the stream, and fails the test.
        async Task<JsonNode> NextAsync()
        {
            while (true)
            {
                var line = await reader.ReadLineAsync(timeout.Token);
                Assert.NotNull(line);
                if (line.StartsWith("data: ", StringComparison.Ordinal)) return JsonNode.Parse(line[6..])!;
            }
        }

        // The first message holds the whole node. Reading it before any write keeps the coming
        // change from being part of it.
        var first = await NextAsync();
        Assert.Equal("/", first["path"]!.GetValue<string>());
        Assert.Equal(100, first["data"]!["stars"]!.GetValue<int>());
        await writer.PutAsync($"v1/db/Users/{p.Uid}/userName", p.Token, "\"Streamed\"");
        // A change of one child sends that child only.
        var second = await NextAsync();
        Assert.Equal(("/userName", "Streamed"), (second["path"]!.GetValue<string>(), second["data"]!.GetValue<string>()));
        // A server function's change reaches the stream too.
        await writer.CallAsync("addItem", p.Token, new JsonObject { ["itemId"] = "Item1" });
        var third = await NextAsync();
        // Buying Item1 takes the stars from 100 to 90. This time the data is an object holding the
        // stars, not a single value as for the name.
        Assert.Equal(90, third["data"]!["stars"]!.GetValue<int>());
    }
}
