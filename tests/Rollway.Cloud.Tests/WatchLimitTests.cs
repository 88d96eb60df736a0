/*
 * Opens watch streams over HTTP and checks how the service limits, closes and feeds them.
 * WatchAsync opens a stream and consumes its first event, the node's present content, so each
 * later NextAsync returns a change or null at the end. The tests then write through the API or the
 * store and look at what arrives, or at the counts kept by the service's feed.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Data;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>Watch streams: a few per player (the oldest gives way), nothing kept once closed, and only changed children sent.</summary>
public class WatchLimitTests(GameCloudFixture fixture) : IClassFixture<GameCloudFixture>
{
    /// <summary>
    /// Owns the response and the reader over its body; disposing it closes the connection from the
    /// client's side. Inside this class the name hides System.IO.Stream.
    /// </summary>
    sealed class Stream(HttpResponseMessage response, StreamReader reader) : IDisposable
    {
        public HttpResponseMessage Response { get; } = response;

        /// <summary>The next event's data, or null when the service ended the stream.</summary>
        public async Task<JsonNode?> NextAsync()
        {
            // One limit covers the whole call, however many lines it skips. A stream that stays
            // open but silent throws on timeout, so silence is not mistaken for the null of an
            // ended stream.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            while (await reader.ReadLineAsync(timeout.Token) is { } line)
                if (line.StartsWith("data: ", StringComparison.Ordinal)) return JsonNode.Parse(line[6..]);
            return null;
        }

        public void Dispose()
        {
            reader.Dispose();
            Response.Dispose();
        }
    }

    static async Task<Stream> WatchAsync(Api api, Player p, string path)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, $"v1/db/{path}?watch") { Headers = { Authorization = new("Bearer", p.Token) } };
        // Returns once the headers are in. The default would buffer the body to its end, which an
        // open watch does not reach.
        var res = await api.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        var stream = new Stream(res, new StreamReader(await res.Content.ReadAsStreamAsync()));
        Assert.NotNull(await stream.NextAsync()); // the node as it stands
        return stream;
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_player_holds_a_few_streams_and_a_new_one_closes_the_oldest(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var p = await cloud.Api.NewPlayerAsync();
        var other = await cloud.Api.NewPlayerAsync();
        var streams = new List<Stream>();
        // Each stream has delivered its first event before the next one opens, so the opening
        // order is certain and streams[0] is the oldest.
        for (var i = 0; i < ChangeFeed.MaxStreamsPerPlayer; i++) streams.Add(await WatchAsync(cloud.Api, p, $"Users/{p.Uid}"));
        // Opened when the first player is already at the limit: it must neither be refused nor
        // count against that player.
        using var others = await WatchAsync(cloud.Api, other, $"Users/{other.Uid}");
        streams.Add(await WatchAsync(cloud.Api, p, $"Users/{p.Uid}"));
        Assert.Null(await streams[0].NextAsync()); // closed by the service
        await cloud.Api.PutAsync($"v1/db/Users/{p.Uid}/userName", p.Token, "\"Still\"");
        // The newest stream still delivers, so the one closed was the oldest and not the one that
        // went over the limit.
        Assert.Equal("Still", (await streams[^1].NextAsync())!["data"]!.GetValue<string>());
        await cloud.Api.PutAsync($"v1/db/Users/{other.Uid}/userName", other.Token, "\"Other\"");
        Assert.Equal("Other", (await others.NextAsync())!["data"]!.GetValue<string>());
        foreach (var s in streams) s.Dispose();
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Closed_streams_leave_nothing_behind(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var feed = cloud.Host.Context.Feed;
        var p = await cloud.Api.NewPlayerAsync();
        // The client drops each stream as soon as its first event has arrived, which leaves the
        // service to find out for itself.
        for (var i = 0; i < 20; i++) (await WatchAsync(cloud.Api, p, $"Users/{p.Uid}")).Dispose();
        // A closed connection is noticed at the stream's next write: a change to the node makes one.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (feed.Count > 0 && DateTime.UtcNow < deadline)
        {
            // The name is taken from the clock so that repeated writes differ and cause events. If
            // the deadline passes first, the assertion below fails and shows the remaining counts.
            await cloud.Api.PutAsync($"v1/db/Users/{p.Uid}/userName", p.Token, $"\"N{DateTime.UtcNow.Ticks % 1000}\"");
            await Task.Yield();
        }
        // Owners has to reach zero as well as Count, so an empty entry left behind for the player
        // would fail too.
        Assert.Equal((0, 0), (feed.Count, feed.Owners));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_leaderboard_write_sends_the_row_that_changed_not_the_board(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var viewer = await cloud.Api.NewPlayerAsync();
        // Each store gets a board of its own, so the rows of one case do not turn up in the other.
        var board = "Level" + (store == "sqlite" ? "5" : "6");
        // Puts 30 rows, bot00 to bot29 with scores 30 to 59, straight into the store. The board is
        // thus large enough to tell from a single row.
        for (var i = 0; i < 30; i++)
            await cloud.StoreAsync($"LevelsHighscores/{board}/bot{i:00}", new JsonObject { ["userId"] = $"bot{i:00}", ["userName"] = "Bot", ["topScore"] = 30 + i });
        using var stream = await WatchAsync(cloud.Api, viewer, $"LevelsHighscores/{board}");
        var runner = await cloud.Api.NewPlayerAsync("Runner");
        Assert.True((await cloud.Api.CallAsync("submitRun", runner.Token, SeedRunFiles.Payload(board))).IsTrue);
        // Other test services over the same PostgreSQL database may announce their rows too; none is the whole board.
        JsonNode change;
        do
        {
            // Event paths are relative to the watched node: "/" would be the whole board, "/" plus
            // a uid is one row. Rows of others are skipped until the runner's arrives, and each
            // one skipped is checked as well.
            change = (await stream.NextAsync())!;
            Assert.NotEqual("/", change["path"]!.GetValue<string>());
        }
        while (change["path"]!.GetValue<string>() != "/" + runner.Uid);
        Assert.Equal(runner.Uid, change["data"]!["userId"]!.GetValue<string>());
    }
}
