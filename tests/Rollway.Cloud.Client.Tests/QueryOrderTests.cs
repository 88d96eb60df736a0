/*
 * Checks both directions of an ordered database query: the URL the client sends, and how the
 * answer, an array of key/value rows, becomes a snapshot with children. The one test signs a guest
 * in against FakeCloud, then swaps the fake's Handle before each group of queries, so the order of
 * the steps matters. Refused or empty answers are read from the result, not caught as exceptions.
 */
using Microsoft.AspNetCore.Http;
using Rollway.Cloud.Client.Tests.Support;

namespace Rollway.Cloud.Client.Tests;

public sealed class QueryOrderTests
{
    [Fact]
    public async Task Query_answer_keeps_the_service_order_and_sends_the_query()
    {
        await using var fake = await FakeCloud.StartAsync();
        using var app = Clients.For(fake.BaseUrl);
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
        // Keys deliberately not in text order: the order is the times', not the keys'.
        fake.Handle = async c =>
        {
            // False tells the fake that this handler wrote nothing; only database paths get the
            // canned rows.
            if (!c.Request.Path.StartsWithSegments("/v1/db")) return false;
            await c.Response.WriteAsync("""[{"key":"zed","value":{"topScore":20.5}},{"key":"amy","value":{"topScore":21}},{"key":"5","value":{"topScore":30}}]""");
            return true;
        };
        var top = await app.Database.Reference("LevelsHighscores/Level1").OrderByChild("topScore").LimitToFirst(3).GetAsync();
        Assert.True(top.Success, top.Message);
        Assert.Equal(["zed", "amy", "5"], top.Value!.Children.Select(c => c.Key));
        // The array turns into one JSON object with its members in array order, so the number-like
        // key "5" stays last.
        Assert.Equal("""{"zed":{"topScore":20.5},"amy":{"topScore":21},"5":{"topScore":30}}""", top.Value.GetRawJsonValue());
        Assert.Equal("LevelsHighscores/Level1/amy", top.Value.Children[1].Path);

        // These three get the same canned rows back; only the request text they produce is
        // checked.
        await app.Database.Reference("UserSearch").OrderByKey().StartAt("gu y").LimitToFirst(10).GetAsync();
        await app.Database.Reference("LevelsHighscores/Level1").OrderByChild("userName").StartAt("12").GetAsync();
        await app.Database.Reference("LevelsHighscores/Level1").OrderByChild("topScore").StartAt(12.5).GetAsync();
        // Keeps the text before " auth="; a record without that mark would make IndexOf give -1
        // and the slice throw.
        var sent = fake.Requests.Where(r => r.StartsWith("GET /v1/db")).Select(r => r[..r.IndexOf(" auth=")]).ToArray();
        // The limit is written before startAt whichever was called first. A child-ordered text
        // start is quoted, a number or a key start is not.
        Assert.Equal([
            "GET /v1/db/LevelsHighscores/Level1?orderBy=topScore&limitToFirst=3",
            "GET /v1/db/UserSearch?orderBy=%24key&limitToFirst=10&startAt=gu%20y",
            "GET /v1/db/LevelsHighscores/Level1?orderBy=userName&startAt=%2212%22", // a text start stays a text
            "GET /v1/db/LevelsHighscores/Level1?orderBy=topScore&startAt=12.5",
        ], sent);

        // No rows at all is an empty answer, not a failure.
        fake.Handle = async c => { if (!c.Request.Path.StartsWithSegments("/v1/db")) return false; await c.Response.WriteAsync("[]"); return true; };
        var none = await app.Database.Reference("LevelsHighscores/Level9").OrderByChild("topScore").LimitToFirst(100).GetAsync();
        Assert.True(none.Success && !none.Value!.Exists && none.Value.Children.Count == 0);

        // Rows with a repeated or missing key are not a usable answer.
        fake.Handle = async c => { if (!c.Request.Path.StartsWithSegments("/v1/db")) return false; await c.Response.WriteAsync("""[{"key":"a","value":1},{"key":"a","value":2}]"""); return true; };
        // Both rows carry the key "a", so the whole answer is refused instead of one value
        // silently winning.
        var repeated = await app.Database.Reference("UserSearch").OrderByKey().GetAsync();
        Assert.Equal(CloudErrors.BadResponse, repeated.ErrorCode);
    }
}
