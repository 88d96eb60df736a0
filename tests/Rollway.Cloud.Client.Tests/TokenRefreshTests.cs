/*
 * Checks how the client keeps its token fresh, against a fake service that hands out numbered
 * tokens. Each test starts its own FakeCloud, signs in as a guest while no Handle is set, then
 * usually installs AnswerDatabase to script the database replies. The fake's request log then
 * shows how often the client read or refreshed, and with which token.
 */
using Microsoft.AspNetCore.Http;
using Rollway.Cloud.Client.Tests.Support;

namespace Rollway.Cloud.Client.Tests;

public sealed class TokenRefreshTests
{
    /// <summary>
    /// Returning false for other paths lets the fake's own sign-in routes answer, so a refresh
    /// still works while database replies are scripted.
    /// </summary>
    private static Func<HttpContext, Task<bool>> AnswerDatabase(Func<string, (int Status, string Body)> byToken) => async c =>
    {
        if (!c.Request.Path.StartsWithSegments("/v1/db")) return false;
        var (status, body) = byToken(c.Request.Headers.Authorization.ToString());
        c.Response.StatusCode = status;
        await c.Response.WriteAsync(body);
        return true;
    };

    [Fact]
    public async Task Token_is_refreshed_shortly_before_expiry_and_not_earlier()
    {
        await using var fake = await FakeCloud.StartAsync();
        var clock = new ManualTime();
        using var app = Clients.For(fake.BaseUrl, time: clock);
        fake.Handle = AnswerDatabase(_ => (200, "null"));
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);

        clock.Now += TimeSpan.FromMinutes(50);
        Assert.True((await app.Database.Reference("Users/guest1").GetAsync()).Success);
        Assert.Equal(0, fake.Count("POST /v1/auth/refresh"));

        // The clock now stands at 59.5 minutes of the 3600 seconds, so 30 seconds remain when
        // eight reads start together.
        clock.Now += TimeSpan.FromMinutes(9.5); // inside the last minute of the hour
        var reads = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => app.Database.Reference("Users/guest1").GetAsync()));
        Assert.All(reads, r => Assert.True(r.Success));
        Assert.Equal(1, fake.Count("POST /v1/auth/refresh")); // concurrent callers share one refresh
        // Sign-in issued id1 and the single refresh id2, so all eight reads must have waited for
        // the new token.
        Assert.Equal(8, fake.Requests.Count(r => r.StartsWith("GET /v1/db") && r.EndsWith("Bearer id2")));
    }

    [Fact]
    public async Task Refused_token_is_refreshed_and_the_request_sent_once_more()
    {
        await using var fake = await FakeCloud.StartAsync();
        using var app = Clients.For(fake.BaseUrl);
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
        fake.Handle = AnswerDatabase(token => token == "Bearer id1"
            ? (401, "{\"error\":{\"code\":\"token_expired\",\"message\":\"old\"}}")
            : (200, "{\"userId\":\"guest1\"}"));

        var read = await app.Database.Reference("Users/guest1").GetAsync();
        Assert.True(read.Success, read.Message);
        Assert.Equal("{\"userId\":\"guest1\"}", read.Value!.GetRawJsonValue());

        // A token the service keeps refusing is reported, after exactly one retry.
        fake.Handle = AnswerDatabase(_ => (401, "{\"error\":{\"code\":\"invalid_token\",\"message\":\"no\"}}"));
        // Counting from here leaves out the earlier reads; the two added are the first try and its
        // one retry.
        var before = fake.Count("GET /v1/db");
        var refused = await app.Database.Reference("Users/guest1").GetAsync();
        Assert.Equal((false, "invalid_token", 401), (refused.Success, refused.ErrorCode, refused.Status));
        Assert.Equal(before + 2, fake.Count("GET /v1/db"));
    }

    [Fact]
    public async Task Signed_out_client_sends_no_token_and_needs_a_new_sign_in()
    {
        await using var fake = await FakeCloud.StartAsync();
        using var folder = new TempFolder();
        using var app = Clients.For(fake.BaseUrl, folder.Path);
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
        app.Auth.SignOut();
        Assert.Null(app.Auth.UserId);
        // The fake has no database route of its own and would answer not_found, so this code shows
        // the client's own signed-out check.
        var read = await app.Database.Reference("Users/guest1").GetAsync();
        Assert.Equal(CloudErrors.NotSignedIn, read.ErrorCode);
        Assert.Empty(Directory.GetFiles(folder.Path, "guest.json"));
    }
}
