/*
 * Answers one catch-all route over the tree, with the verb choosing the way through. A GET passes
 * ReadRules, then is answered from the kept answers, as a change stream, as query rows or as one
 * value, tried in that order. The writing verbs all become a list of path and value pairs, which
 * the rules apply and one commit stores. ParseQuery turns the query string into a TreeQuery, or
 * null for a plain read. WatchAsync holds its request open, alternating between sending and
 * waiting in NextAsync. Refusals are thrown as CloudException, for the error middleware to write.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Rollway.Cloud.Data;
using Rollway.Cloud.Hosting;
using Rollway.Cloud.Rules;

namespace Rollway.Cloud.Http;

/// <summary>The tree database over HTTP: reads, the two queries, writes under the rules, change streams.</summary>
public static class DbRoutes
{
    const int MaxLimit = 1000;
    const int MaxWatchers = 2000;

    public static void MapDb(this WebApplication app, CloudContext cloud)
    {
        app.MapMethods("/v1/db/{**path}", ["GET", "PUT", "PATCH", "DELETE", "POST"], async (HttpContext ctx, string? path) =>
        {
            var caller = ctx.Caller(cloud);
            var method = ctx.Request.Method;
            // POST is mapped only to be refused with a message naming the verbs to use; an
            // unmapped verb would get the general 405 text.
            if (method == "POST") throw new CloudException(405, "method_not_allowed", "Use PUT, PATCH or DELETE to write.");
            var treePath = TreePath.Parse(path);
            if (treePath.IsPrivate) throw CloudException.Denied();
            var ct = ctx.RequestAborted;

            if (method == "GET")
            {
                // Must run before the kept answers are looked up, because they are keyed by path
                // and query text without the reader. A query that bob made on a private field of
                // his own profile may be kept, and alice sending the same text has to be stopped
                // here.
                ReadRules.CheckPath(caller.Uid, treePath);
                // True for Users itself, and for Users/bob when the reader is not bob. Such
                // answers differ by reader, so they are neither taken from the kept answers nor
                // added to them.
                var needsView = ReadRules.NeedsView(caller.Uid, treePath);
                var rawQuery = ctx.Request.QueryString.Value;
                var answers = cloud.Feed.Answers;
                // The same query text was read (and checked) before; its answer holds until a change under the path.
                if (!needsView && rawQuery is not null && answers.TryGet(path!, rawQuery, out var kept)) { await JsonAnswer.WriteBytesAsync(ctx, kept); return; }
                // The key alone opens a stream, whatever its value. ParseQuery has not run yet, so
                // orderBy, startAt and limitToFirst have no effect on a stream.
                if (ctx.Request.Query.ContainsKey("watch")) { await WatchAsync(ctx, cloud, treePath, caller.Uid); return; }
                var query = ParseQuery(ctx.Request.Query);
                var replica = cloud.ReadsReplica(treePath, caller.Uid);
                if (query is not null && !needsView)
                {
                    // Taken before the read and handed to Keep after it; a mark taken later could
                    // not tell of a change that landed while the query ran.
                    var mark = answers.Mark(treePath);
                    byte[] answer;
                    // The block closes the session before the answer is sent, so a slow client
                    // does not hold it open.
                    await using (var q = await cloud.ReadOnAsync(replica, ct))
                        answer = JsonAnswer.Rows(await q.QueryJsonAsync(treePath, query, ct));
                    // A standby may not have the change yet that dropped the last answer: only the primary's are kept.
                    if (!replica) answers.Keep(path!, rawQuery!, treePath, answer, mark);
                    await JsonAnswer.WriteBytesAsync(ctx, answer);
                    return;
                }
                await using var s = await cloud.ReadOnAsync(replica, ct);
                // Users/bob asked by alice takes the first branch, Users asked by anyone the
                // second, and the rest, such as Users/bob asked by bob, the last.
                if (query is null)
                {
                    // Another player's profile card, the most common read of all, goes out from the stored text.
                    if (needsView && treePath.Length == 2) await JsonAnswer.WriteBytesAsync(ctx, ReadRules.PublicViewOf(await s.GetJsonAsync(treePath, ct)));
                    else if (needsView) await JsonAnswer.WriteAsync(ctx, ReadRules.Visible(caller.Uid, treePath, await s.GetAsync(treePath, ct)));
                    else await JsonAnswer.WriteTextAsync(ctx, await s.GetJsonAsync(treePath, ct));
                    return;
                }
                // Other players' profiles as rows: each goes out as the reader may see it.
                var rows = await s.QueryAsync(treePath, query, ct);
                var array = new JsonArray();
                foreach (var (key, value) in rows) array.Add((JsonNode)new JsonObject { ["key"] = key, ["value"] = ReadRules.VisibleRow(caller.Uid, treePath, key, value) });
                await JsonAnswer.WriteAsync(ctx, array);
                return;
            }

            // Stands before the body is read, so a caller refused here costs no upload. The result
            // is dropped; the uid used below comes from the first check.
            await ctx.WritingCallerAsync(cloud);
            // A null value removes the node. PATCH on a/b with {"x":1,"y":null} gives (a/b/x, 1)
            // and (a/b/y, null), leaving other children of a/b alone.
            var writes = new List<(TreePath, JsonNode?)>();
            if (method == "DELETE") writes.Add((treePath, null));
            else
            {
                var body = await Body.ReadBytesAsync(ctx.Request, Body.JsonLimit, ct);
                var value = Json.Parse(body);
                if (method == "PUT")
                {
                    // Removal has to be asked for with the text null; a body that is merely
                    // missing must not delete the node.
                    if (body.Length == 0) throw CloudException.Argument("PUT needs a JSON body (null removes).");
                    writes.Add((treePath, value));
                }
                else
                {
                    if (value is not JsonObject o) throw CloudException.Argument("PATCH needs a JSON object of children.");
                    // The clone is needed because a JsonNode can have only one parent, and child
                    // still belongs to o.
                    foreach (var (key, child) in o) writes.Add((treePath.Child(key), child?.DeepClone()));
                }
            }
            // The delegate can run again after a conflict, so each attempt opens its own session,
            // while the body, which can be read only once, is parsed outside.
            await Retry.OnConflictAsync(async () =>
            {
                await using var s = await cloud.WriteAsync(ct);
                // The rules get the whole list at once, and a refusal thrown here skips the commit
                // for all pairs together.
                await cloud.Rules.ApplyAsync(s, caller.Uid, writes, ct);
                await s.CommitAsync(ct);
                return true;
            }, ct);
            await JsonAnswer.OkAsync(ctx);
        });
    }

    /// <summary>
    /// Null means a plain read: orderBy is absent or empty. For example
    /// orderBy=topScore&amp;startAt=500&amp;limitToFirst=10 gives the child key topScore, the
    /// number 500 as start value and a limit of 10.
    /// </summary>
    static TreeQuery? ParseQuery(IQueryCollection q)
    {
        var orderBy = q["orderBy"].ToString();
        var hasStart = q.ContainsKey("startAt");
        var hasLimit = q.ContainsKey("limitToFirst");
        if (orderBy.Length == 0)
        {
            if (hasStart || hasLimit) throw CloudException.BadRequest("invalid_query", "startAt and limitToFirst need orderBy.");
            return null;
        }
        // Clients often send the key quoted, as in orderBy="topScore".
        if (orderBy.Length >= 2 && orderBy[0] == '"' && orderBy[^1] == '"') orderBy = orderBy[1..^1];
        if (orderBy != TreeQuery.ByKey && !TreePath.IsValidKey(orderBy)) throw CloudException.BadRequest("invalid_query", "orderBy must be a child key or $key.");
        var limit = 100;
        // NumberStyles.None takes digits only, so "+5" and " 5" are refused, as is a repeated
        // parameter, which arrives joined as "5,6". Too large a limit is refused, not lowered.
        if (hasLimit && (!int.TryParse(q["limitToFirst"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MaxLimit))
            throw CloudException.BadRequest("invalid_query", $"limitToFirst must be a whole number from 1 to {MaxLimit}.");
        string? startKey = null;
        JsonNode? startValue = null;
        if (hasStart)
        {
            var raw = q["startAt"].ToString();
            if (raw.Length > TreePath.MaxSegmentLength * 2) throw CloudException.BadRequest("invalid_query", "startAt is too long.");
            JsonNode? parsed = null;
            // Kept apart from parsed, which is also null when the text is a valid JSON null.
            var isJson = true;
            try { parsed = Json.Parse(raw); } catch (CloudException) { isJson = false; }
            // By key, "anna" with or without quotes means anna, and 10 stays the text 10. By
            // child, 10 is a number, "10" in quotes a string, and unquoted anna, not being JSON, a
            // string too.
            if (orderBy == TreeQuery.ByKey) startKey = isJson && Json.TryString(parsed, out var s) ? s : raw;
            else startValue = isJson ? parsed : JsonValue.Create(raw);
        }
        return new TreeQuery(orderBy, startKey, startValue, limit);
    }

    static async Task WatchAsync(HttpContext ctx, CloudContext cloud, TreePath path, string uid)
    {
        // Refused before the response starts, while an error status can still be sent.
        if (cloud.Feed.Count >= MaxWatchers) throw new CloudException(503, "unavailable", "Too many change streams are open.");
        var stopping = ctx.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // Subscribing comes before the first read; the other way round, a change landing between
        // the two would be missed.
        using var watcher = cloud.Feed.Subscribe(path, uid);
        // Three things end a stream: the client leaves, the host stops, or the feed evicts the
        // watcher. Without the second, open streams would hold up shutdown.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping, watcher.Evicted);
        var ct = linked.Token;
        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "text/event-stream";
        ctx.Response.Headers.CacheControl = "no-cache";
        string? last = null;
        try
        {
            // A made-up whole change, so that the first pass sends the full value.
            var changes = new ChangeFeed.Changes(true, []);
            while (true)
            {
                if (changes.Whole)
                {
                    string current;
                    await using (var s = await cloud.ReadAsync(ct))
                        current = ReadRules.NeedsView(uid, path) ? Json.Write(ReadRules.Visible(uid, path, await s.GetAsync(path, ct))) : await s.GetJsonAsync(path, ct);
                    if (current != last) await SendAsync(ctx, "/", current, ct);
                    last = current;
                }
                else
                {
                    // Only the children that changed: a write to one leaderboard row sends that row, not the board.
                    await using var s = await cloud.ReadAsync(ct);
                    foreach (var child in changes.Children)
                        await SendAsync(ctx, "/" + child, ReadRules.NeedsView(uid, path)
                            ? Json.Write(ReadRules.VisibleRow(uid, path, child, await s.GetAsync(path.Child(child), ct)))
                            : await s.GetJsonAsync(path.Child(child), ct), ct);
                    // The client has moved on from the last whole text. If the value went from A
                    // to B by a child event and back to A in a whole change, a remembered A would
                    // suppress the send and leave the client on B.
                    last = null;
                }
                await ctx.Response.Body.FlushAsync(ct);
                changes = await NextAsync(ctx, watcher, ct);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    /// <summary>
    /// The json is spliced in unescaped, so it must be well formed and on one line, since a line
    /// break ends a data field in an event stream.
    /// </summary>
    static Task SendAsync(HttpContext ctx, string at, string json, CancellationToken ct) =>
        ctx.Response.WriteAsync("event: put\ndata: {\"path\":" + JsonValue.Create(at).ToJsonString() + ",\"data\":" + json + "}\n\n", ct);

    /// <summary>Waits for the next change, sending a keep-alive comment every 15 s meanwhile.</summary>
    static async Task<ChangeFeed.Changes> NextAsync(HttpContext ctx, ChangeFeed.Watcher watcher, CancellationToken ct)
    {
        while (true)
        {
            // A fresh source each round, because one that has fired cannot be used again. The
            // filter below tests ct: a timeout of this beat sends the keep-alive, while the end of
            // the stream passes up to WatchAsync.
            using var beat = CancellationTokenSource.CreateLinkedTokenSource(ct);
            beat.CancelAfter(TimeSpan.FromSeconds(15));
            try
            {
                await watcher.WaitAsync(beat.Token);
                return watcher.Consume();
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                await ctx.Response.WriteAsync(": keep-alive\n\n", ct);
                await ctx.Response.Body.FlushAsync(ct);
            }
        }
    }
}
