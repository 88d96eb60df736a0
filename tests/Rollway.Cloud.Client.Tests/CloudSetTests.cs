/*
 * Runs four scenarios against one shared CloudSet: mixed load across a kill, a watch across three
 * kills, a standby with its replay paused, and a standby that is stopped. Requests go over HTTP to
 * the balancer, while Npgsql connections go straight to the primary or the standby to pause
 * replay, sample lag or look up stored rows. The set is shared by the tests, so one that kills a
 * service, pauses replay or stops the standby has to undo that for the next. The polling loops
 * have no count of their own and end through the time limit each test sets up first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Npgsql;
using Rollway.Cloud.Client.Tests.Support;
using Xunit.Abstractions;

namespace Rollway.Cloud.Client.Tests;

/// <summary>
/// The service run as a set of processes behind a balancer, over a pooled primary and a hot standby:
/// a process that dies loses nothing it acknowledged, watches move to the others, and the standby
/// serves only what may lag.
/// </summary>
public sealed class CloudSetTests(CloudSet set, ITestOutputHelper output) : IClassFixture<CloudSet>
{
    /// <summary>
    /// Uid goes into database paths and SQL parameters, Token into the Authorization header. Both
    /// come from one sign-in and only work as a pair.
    /// </summary>
    sealed record Guest(string Uid, string Token);

    /// <summary>
    /// The caller disposes the client. Its 10 second timeout surfaces as a TaskCanceledException,
    /// not an HttpRequestException, so loops that must outlive a slow request catch both.
    /// </summary>
    HttpClient Http() => new() { BaseAddress = set.Balancer, Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Hands back the status without throwing on a refusal, so a caller can tell a refused write (a
    /// status other than OK) from a cut one (an HttpRequestException).
    /// </summary>
    static async Task<HttpStatusCode> SendAsync(HttpClient http, HttpMethod method, string path, string token, string? json, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(method, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var res = await http.SendAsync(req, ct);
        return res.StatusCode;
    }

    /// <summary>
    /// Unlike SendAsync this throws on a status outside 2xx, so a failed read lands in the same
    /// catch as a broken connection.
    /// </summary>
    static async Task<JsonNode?> ReadAsync(HttpClient http, string path, string token, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "v1/db/" + path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req, ct);
        res.EnsureSuccessStatusCode();
        var text = await res.Content.ReadAsStringAsync(ct);
        // Parse throws on empty text, so an empty body becomes null first. The JSON literal null
        // also parses to null, and callers see both as no value.
        return text.Length == 0 ? null : JsonNode.Parse(text);
    }

    /// <summary>A guest with a starter profile, made through the balancer.</summary>
    static async Task<Guest> NewPlayerAsync(HttpClient http, string name)
    {
        using var signIn = await http.PostAsync("v1/auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
        signIn.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await signIn.Content.ReadAsStringAsync())!;
        var guest = new Guest(body["uid"]!.GetValue<string>(), body["idToken"]!.GetValue<string>());
        // The argument travels inside a "data" member, as in {"data":{"name":"Load0"}}. The
        // assertion stops a test here when the profile was not made, before later reads of
        // userName could mislead.
        var made = await SendAsync(http, HttpMethod.Post, "v1/functions/newUser", guest.Token, new JsonObject { ["data"] = new JsonObject { ["name"] = name } }.ToJsonString(), default);
        Assert.Equal(HttpStatusCode.OK, made);
        return guest;
    }

    /// <summary>Sets the player's name through the balancer, trying again while a request fails (a service just died).</summary>
    static async Task RenameAsync(HttpClient http, Guest g, string name, CancellationToken ct)
    {
        // Attempts run from 0 to 20, so at most 21 tries with 20 pauses of 100 ms between them. On
        // the last one a connection failure escapes through the filter, and a refusal reaches the
        // throw below.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                // Putting the same value twice gives the same record, so it does no harm to repeat
                // a write that was stored but whose answer was lost.
                if (await SendAsync(http, HttpMethod.Put, $"v1/db/Users/{g.Uid}/userName", g.Token, JsonValue.Create(name).ToJsonString(), ct) == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) when (attempt < 20) { }
            if (attempt >= 20) throw new InvalidOperationException("the balancer kept refusing the write");
            await Task.Delay(100, ct);
        }
    }

    /// <summary>
    /// Waits until every service reads another player's record from the standby again (it holds
    /// <paramref name="stale"/> while the primary has moved on), as each does within a probe of the standby answering.
    /// </summary>
    static async Task UntilEveryServiceReadsTheStandbyAsync(HttpClient http, Guest reader, Guest owner, string stale, CancellationToken ct)
    {
        while (true)
        {
            var all = true;
            // Three stale answers in a row are needed. One fresh answer means a service still
            // reads the primary, so it ends the round at once and a new round starts after the
            // pause.
            for (var i = 0; i < 3 && all; i++) // round robin: one read from each service
                all = (await ReadAsync(http, $"Users/{owner.Uid}/userName", reader.Token, ct))?.GetValue<string>() == stale;
            if (all) return;
            await Task.Delay(100, ct);
        }
    }

    /// <summary>Completes once <paramref name="more"/> acknowledgements have come beyond those so far.</summary>
    static async Task GrowthAsync(ChannelReader<int> acked, int more, CancellationToken ct)
    {
        // Items already queued are thrown away first. With 130 waiting and more set to 100, the
        // call still waits for 100 acknowledgements that arrive after it began.
        while (acked.TryRead(out _)) { }
        for (var i = 0; i < more; i++) await acked.ReadAsync(ct);
    }

    /// <summary>
    /// Eight writers and one lag sampler run in the background while the test body counts
    /// acknowledgements: 100 before service 2 is killed, 100 while it is down and 100 after it is
    /// started again. The load is then stopped, and each write that was answered OK is looked up in
    /// the primary.
    /// </summary>
    [CloudSetFact]
    public async Task Mixed_load_loses_no_acknowledged_write_while_a_service_is_killed_and_restarted_and_own_reads_are_never_stale()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(100));
        using var http = Http();
        var players = new List<Guest>();
        for (var i = 0; i < 8; i++) players.Add(await NewPlayerAsync(http, "Load" + i));

        var acknowledged = new ConcurrentBag<(string Key, string Uid)>();
        int acks = 0, refused = 0, reads = 0, staleOwn = 0;
        // Linked one way: the time limit also stops the load, but stopping the load leaves the
        // limit's token usable for the database check at the end.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(limit.Token);
        var lag = new List<double>();
        // Carries one item for each acknowledged index write, which gives the test body something
        // to await instead of polling the counter.
        var acked = Channel.CreateUnbounded<int>();

        async Task WriterAsync(int w, Guest g)
        {
            using var client = Http();
            // The counter moves on after a failed pass too, so no key is used twice in a run:
            // writer 3 uses ld3n4 on its fifth pass whatever became of the fourth.
            for (var k = 0; !stop.IsCancellationRequested; k++)
            {
                try
                {
                    // A new name index entry per write: every acknowledged one must be there at the end.
                    var key = $"ld{w}n{k}";
                    if (await SendAsync(client, HttpMethod.Put, $"v1/db/UserSearch/{key}/{g.Uid}", g.Token, $"\"Ld{w}n{k}\"", stop.Token) == HttpStatusCode.OK)
                    {
                        acknowledged.Add((key, g.Uid));
                        Interlocked.Increment(ref acks);
                        acked.Writer.TryWrite(0);
                    }
                    else Interlocked.Increment(ref refused);
                    // The player's own record read back at once: from the primary, so never older than the write.
                    var name = $"Own{k}";
                    // Only this writer renames this player, and each pass has a new number, so any
                    // other name read back below is from before this write.
                    if (await SendAsync(client, HttpMethod.Put, $"v1/db/Users/{g.Uid}/userName", g.Token, $"\"{name}\"", stop.Token) == HttpStatusCode.OK)
                    {
                        var back = await ReadAsync(client, $"Users/{g.Uid}/userName", g.Token, stop.Token);
                        if (back?.GetValue<string>() != name) Interlocked.Increment(ref staleOwn);
                    }
                    // Other players' records and the leaderboard: the standby's to answer.
                    var other = players[(w + 1) % players.Count];
                    // The index wraps around, so writer 7 reads player 0 and nobody reads their
                    // own record here.
                    await ReadAsync(client, $"Users/{other.Uid}", g.Token, stop.Token);
                    await ReadAsync(client, "LevelsHighscores/Level1?orderBy=%22topScore%22&limitToFirst=20", g.Token, stop.Token);
                    Interlocked.Add(ref reads, 3);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref refused); // a request cut by the kill: not acknowledged, so not counted
                }
            }
        }

        async Task LagAsync()
        {
            // How far the standby is behind: the time from a point in the primary's log to its replay there.
            await using var primary = set.Database(standby: false);
            await using var standby = set.Database(standby: true);
            await primary.OpenAsync(stop.Token);
            await standby.OpenAsync(stop.Token);
            while (!stop.IsCancellationRequested)
            {
                // The log position travels as text in both directions: cast to text here and back
                // to pg_lsn in the standby's query, so the server does the comparison.
                await using var at = new NpgsqlCommand("SELECT pg_current_wal_lsn()::text", primary);
                var lsn = (string)(await at.ExecuteScalarAsync(stop.Token))!;
                // Started once the position is known, so fetching it is not part of the sample.
                // The polling is: each sample includes at least one round trip to the standby.
                var clock = Stopwatch.StartNew();
                await using var caught = new NpgsqlCommand("SELECT pg_last_wal_replay_lsn() >= @l::pg_lsn", standby);
                caught.Parameters.AddWithValue("l", lsn);
                while (!(bool)(await caught.ExecuteScalarAsync(stop.Token))!) await Task.Delay(1, stop.Token);
                lock (lag) lag.Add(clock.Elapsed.TotalMilliseconds);
                await Task.Delay(50, stop.Token);
            }
        }

        // The sampler sits in waits that throw when the load is stopped, so its cancellation is
        // swallowed here. Any other failure of it still surfaces when the tasks are awaited.
        var load = players.Select((g, w) => Task.Run(() => WriterAsync(w, g))).Append(Task.Run(async () =>
        {
            try { await LagAsync(); } catch (OperationCanceledException) { }
        })).ToList();
        try
        {
            await GrowthAsync(acked.Reader, 100, limit.Token);
            await set.KillServiceAsync(2);
            var atKill = acks;
            await GrowthAsync(acked.Reader, 100, limit.Token); // the other two carry on
            await set.StartServiceAsync(2);
            await GrowthAsync(acked.Reader, 100, limit.Token);
            output.WriteLine($"acknowledged writes {acks} ({acks - atKill} after the kill), refused or cut {refused}, reads {reads}");
        }
        finally
        {
            // The tasks loop until this is cancelled, so it has to come before the wait. Being in
            // the finally, it also ends the load when a round above fails.
            stop.Cancel();
            await Task.WhenAll(load);
        }

        Assert.Equal(0, staleOwn);
        // Asked of the primary, because a row missing on the standby could merely be late.
        await using var db = set.Database(standby: false);
        await db.OpenAsync(limit.Token);
        // An entry written to UserSearch/ld3n4/uid is expected as a row with parent ld3n4 and name
        // uid. The pairs are compared by position with (Key, Uid), so the column order matters.
        await using var stored = new NpgsqlCommand("SELECT parent, name FROM docs WHERE top = 'UserSearch' AND name = ANY(@u)", db);
        stored.Parameters.AddWithValue("u", players.Select(p => p.Uid).ToArray());
        var present = new HashSet<(string, string)>();
        await using (var r = await stored.ExecuteReaderAsync(limit.Token))
            while (await r.ReadAsync(limit.Token)) present.Add((r.GetString(0), r.GetString(1)));
        var lost = acknowledged.Where(a => !present.Contains(a)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} acknowledged writes are missing, e.g. {string.Join(", ", lost.Take(5))}");

        lock (lag)
        {
            Assert.NotEmpty(lag);
            lag.Sort();
            // The indexes are cut down to whole numbers: 30 samples give 15 for the median and 28
            // for p95. A single sample gives 0 for both, and the check above rules out an empty
            // list.
            output.WriteLine($"standby lag under load over {lag.Count} samples: median {lag[lag.Count / 2]:0.0} ms, p95 {lag[(int)(lag.Count * 0.95)]:0.0} ms, max {lag[^1]:0.0} ms");
        }
    }

    /// <summary>
    /// The app under test signs in as a different guest and writes nothing to the database itself,
    /// so a new name in its copy on disk must have come to it from the service.
    /// </summary>
    [CloudSetFact]
    public async Task A_watch_through_the_balancer_keeps_receiving_changes_while_each_service_in_turn_is_killed()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(100));
        using var http = Http();
        var writer = await NewPlayerAsync(http, "Watched");
        using var folder = new TempFolder();
        using var app = Clients.For(set.Balancer, folder.Path);
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
        Assert.True(app.Database.Reference("Users/" + writer.Uid).KeepSynced(true).Success);
        var synced = Path.Combine(folder.Path, "synced");
        // The first name has to be in the copy before the first kill, so that what follows tests a
        // watch that was already working.
        Assert.True(await Clients.CopyHolds(synced, "\"userName\":\"Watched\"", seconds: 20));

        // The stream sits on one of the three; killing each in turn cuts it at least once.
        for (var n = 1; n <= 3; n++)
        {
            // The rename is made while service n is down, and n is started only after the change
            // has arrived. The other two therefore have to carry both the write and the watch.
            await set.KillServiceAsync(n);
            await RenameAsync(http, writer, $"Across{n}", limit.Token);
            Assert.True(await Clients.CopyHolds(synced, $"\"userName\":\"Across{n}\"", seconds: 30), $"the change after killing service {n} never arrived");
            await set.StartServiceAsync(n);
        }
    }

    /// <summary>
    /// Pausing replay makes the two databases differ for as long as needed: "After" on the primary,
    /// "Before" on the standby. The name a reader gets then tells which of them answered.
    /// </summary>
    [CloudSetFact]
    public async Task With_the_standby_held_still_a_player_reads_their_own_writes_and_others_read_the_standby()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var http = Http();
        var me = await NewPlayerAsync(http, "Before");
        var other = await NewPlayerAsync(http, "Looker");
        await using var standby = set.Database(standby: true);
        await standby.OpenAsync(limit.Token);
        // The standby has the starter profile before it is held.
        await using (var seen = new NpgsqlCommand("SELECT COUNT(*) FROM docs WHERE top = 'Users' AND name = @u", standby))
        {
            // COUNT(*) comes back as a boxed long, which a direct cast to int would reject, hence
            // the Convert below.
            seen.Parameters.AddWithValue("u", me.Uid);
            while (Convert.ToInt32(await seen.ExecuteScalarAsync(limit.Token)) == 0) await Task.Delay(5, limit.Token);
        }

        // A paused standby still answers queries, but from the state it had reached at the pause.
        await using (var pause = new NpgsqlCommand("SELECT pg_wal_replay_pause()", standby)) await pause.ExecuteNonQueryAsync(limit.Token);
        try
        {
            await RenameAsync(http, me, "After", limit.Token);
            await UntilEveryServiceReadsTheStandbyAsync(http, other, me, "Before", limit.Token);
            // The two readers alternate, so over three services in turn the owner's six reads fall
            // on 1, 3, 2, 1, 3, 2 and each service answers each reader twice.
            for (var i = 0; i < 6; i++) // every service process, more than once
            {
                Assert.Equal("After", (await ReadAsync(http, $"Users/{me.Uid}/userName", me.Token, limit.Token))?.GetValue<string>());
                Assert.Equal("Before", (await ReadAsync(http, $"Users/{me.Uid}/userName", other.Token, limit.Token))?.GetValue<string>());
            }
        }
        finally
        {
            // Runs without the test's token, because the limit may be what ended the block above,
            // and a standby left paused would stay frozen for the next test.
            await using var resume = new NpgsqlCommand("SELECT pg_wal_replay_resume()", standby);
            await resume.ExecuteNonQueryAsync(CancellationToken.None);
        }
        while ((await ReadAsync(http, $"Users/{me.Uid}/userName", other.Token, limit.Token))?.GetValue<string>() != "After") await Task.Delay(5, limit.Token);
    }

    /// <summary>
    /// Works in two halves: with the standby stopped, reads must settle into an unbroken run of
    /// successes; with it back and paused, a stale name must show up again.
    /// </summary>
    [CloudSetFact]
    public async Task When_the_standby_stops_the_reads_it_served_move_to_the_primary_and_come_back_with_it()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        using var http = Http();
        var me = await NewPlayerAsync(http, "Reader");
        // %22 is an encoded double quote, so the service receives orderBy="topScore".
        var board = "LevelsHighscores/Level1?orderBy=%22topScore%22&limitToFirst=20";
        await ReadAsync(http, board, me.Token, limit.Token);
        await set.StopStandbyAsync();
        try
        {
            // Each service notices within its next probe; until then a read may fail. Then none does.
            var clean = 0;
            // Each pass makes two reads, so 30 passes are 60 reads in a row without a failure,
            // about 20 for each service. One failure starts the count again, and once the time
            // limit has passed the filter lets the exception out and ends the loop.
            while (clean < 30)
            {
                try
                {
                    await ReadAsync(http, board, me.Token, limit.Token);
                    await ReadAsync(http, "Users/rwbot01", me.Token, limit.Token);
                    clean++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !limit.IsCancellationRequested)
                {
                    clean = 0; // a read that was on its way to the standby when it stopped
                }
            }
        }
        finally
        {
            // Started again even if the reads never settled, since the next test uses the same
            // standby.
            await set.StartStandbyAsync();
        }
        // Back on the standby: held still, it answers others' records from before the write.
        await using var standby = set.Database(standby: true);
        await standby.OpenAsync(limit.Token);
        await using (var pause = new NpgsqlCommand("SELECT pg_wal_replay_pause()", standby)) await pause.ExecuteNonQueryAsync(limit.Token);
        try
        {
            var other = await NewPlayerAsync(http, "Other");
            await RenameAsync(http, me, "Renamed", limit.Token);
            // "Reader" is gone from the primary by now, so getting it three times in a row shows
            // that these reads are served by the standby again.
            await UntilEveryServiceReadsTheStandbyAsync(http, other, me, "Reader", limit.Token);
        }
        finally
        {
            await using var resume = new NpgsqlCommand("SELECT pg_wal_replay_resume()", standby);
            await resume.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }
}
