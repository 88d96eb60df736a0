/*
 * Runs client calls against a service that is absent, refuses, answers with unreadable bodies or
 * hangs, and compares the Success, ErrorCode and Status of what comes back. EveryOperation
 * supplies named calls that take the app as an argument, so the same list serves both a dead
 * address and a refusing service. FakeCloud asks its Handle delegate about a request first: true
 * means the delegate has answered, false leaves it to the fake's own handling, which keeps sign-in
 * working while other calls fail. Nothing here catches exceptions, so one thrown by a client call
 * fails its test.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Rollway.Cloud.Client.Tests.Support;

namespace Rollway.Cloud.Client.Tests;

/// <summary>Every operation reports a failure as a result value; none throws into the game.</summary>
public sealed class FailureAsValueTests
{
    /// <summary>One call of every client, signed in where the call needs it.</summary>
    private static IEnumerable<(string Name, Func<CloudApp, Task<(bool Success, string Code, int Status)>> Call)> EveryOperation()
    {
        // R and V bring the plain and the generic result to one tuple shape, dropping the value,
        // so a whole outcome can be compared in one assertion.
        static (bool, string, int) R(CloudResult r) => (r.Success, r.ErrorCode, r.Status);
        static (bool, string, int) V<T>(CloudResult<T> r) => (r.Success, r.ErrorCode, r.Status);
        // Takes the app as a parameter because the list is built without one. Nothing is sent
        // while enumerating; a call starts only when a test invokes its delegate.
        var node = (CloudApp a) => a.Database.Reference("Users/guest1");
        yield return ("db get", async a => V(await node(a).GetAsync()));
        yield return ("db set", async a => R(await node(a).Child("userName").SetAsync("Ann")));
        yield return ("db set raw", async a => R(await node(a).SetRawJsonAsync("{\"a\":1}")));
        // The key is a path below the node, so "a/b" addresses a grandchild.
        yield return ("db update", async a => R(await node(a).UpdateChildrenAsync(new Dictionary<string, object?> { ["a/b"] = 1 })));
        yield return ("db remove", async a => R(await node(a).RemoveAsync()));
        yield return ("db query by child", async a => V(await a.Database.Reference("LevelsHighscores/Level1").OrderByChild("topScore").LimitToFirst(3).GetAsync()));
        yield return ("db query by key", async a => V(await a.Database.Reference("UserSearch").OrderByKey().StartAt("gu").LimitToFirst(10).GetAsync()));
        yield return ("storage put", async a => R(await a.Storage.Reference("users/guest1/levels/Level1").PutBytesAsync([1, 2])));
        yield return ("storage get", async a => V(await a.Storage.Reference("users/guest1/levels/Level1").GetBytesAsync()));
        yield return ("storage delete", async a => R(await a.Storage.Reference("users/guest1/levels/Level1").DeleteAsync()));
        yield return ("function", async a => V(await a.Functions.CallAsync("addItem", new JsonObject { ["itemId"] = "Item1" })));
        yield return ("store", async a => V(await a.Store.PurchaseAsync("stars_100")));
        yield return ("ads", async a => V(await a.Ads.GetAdAsync("interstitial")));
        yield return ("platform sign-in", async a => V(await a.Platform.SignInAsync("ann", "secret-1")));
        yield return ("code exchange", async a => V(await a.Auth.SignInWithPlatformCodeAsync("code")));
        yield return ("health", async a => R(await a.CheckHealthAsync()));
    }

    /// <summary>
    /// The failed sign-in comes first and leaves the app without a user for the loop. A call then
    /// ends in one of two codes, depending on whether it asks for an account before it connects.
    /// </summary>
    [Fact]
    public async Task Server_down_gives_network_failure_for_every_operation()
    {
        using var app = Clients.For(Clients.NobodyListening());
        var guest = await app.Auth.SignInAnonymouslyAsync();
        Assert.Equal((false, CloudErrors.Network), (guest.Success, guest.ErrorCode));
        Assert.Null(app.Auth.CurrentUser);

        foreach (var (name, call) in EveryOperation())
        {
            var (success, code, _) = await call(app);
            Assert.False(success, name);
            // Calls that need an account stop before the network when nobody is signed in.
            Assert.True(code is CloudErrors.Network or CloudErrors.NotSignedIn, $"{name}: {code}");
        }
    }

    /// <summary>
    /// Goes through its stages by swapping the fake's handler. The sign-in comes first, so the
    /// failures that follow belong to the calls and not to a missing account.
    /// </summary>
    [Fact]
    public async Task Refusals_carry_the_service_code_and_status_and_unreadable_bodies_a_bad_response()
    {
        await using var fake = await FakeCloud.StartAsync();
        using var app = Clients.For(fake.BaseUrl);
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);

        fake.Handle = async c =>
        {
            // Requests under /v1/auth keep their normal answers, so a refusal below comes from the
            // operation itself.
            if (c.Request.Path.StartsWithSegments("/v1/auth")) return false;
            await FakeCloud.Error(c, 403, "permission_denied", "Not yours.");
            return true;
        };
        foreach (var (name, call) in EveryOperation())
        {
            if (name is "platform sign-in" or "code exchange" or "health") continue; // these have their own answers below
            // The code is expected exactly as the error body names it, and the status as HTTP
            // carried it.
            Assert.Equal((false, "permission_denied", 403), await call(app));
        }

        // An error page instead of the JSON error body still gives a code, from the status.
        fake.Handle = async c =>
        {
            if (c.Request.Path.StartsWithSegments("/v1/auth")) return false;
            c.Response.StatusCode = 502;
            await c.Response.WriteAsync("<html>Bad gateway</html>");
            return true;
        };
        var failed = await app.Database.Reference("Users/guest1").GetAsync();
        Assert.Equal((false, "http_502", 502), (failed.Success, failed.ErrorCode, failed.Status));

        // 200 with a body that is not what the protocol promises.
        foreach (var body in new[] { "not json", "{\"result\":", "{} trailing", "[1,2]" })
        {
            // The bodies fail in different ways: no JSON at all, JSON cut short, a complete object
            // with text after it, and well-formed JSON of the wrong kind. A reader that stopped
            // after the first value would accept the third, and one that checked only the syntax
            // would accept the fourth.
            fake.Handle = async c =>
            {
                if (c.Request.Path.StartsWithSegments("/v1/auth")) return false;
                await c.Response.WriteAsync(body);
                return true;
            };
            var function = await app.Functions.CallAsync("getNumberOfUsers");
            Assert.Equal((false, CloudErrors.BadResponse), (function.Success, function.ErrorCode));
            var query = await app.Database.Reference("UserSearch").OrderByKey().LimitToFirst(1).GetAsync();
            Assert.Equal((false, CloudErrors.BadResponse), (query.Success, query.ErrorCode));
            var ad = await app.Ads.GetAdAsync("rewarded");
            Assert.Equal((false, CloudErrors.BadResponse), (ad.Success, ad.ErrorCode));
        }

        // A sign-in answer without tokens leaves nobody signed in.
        using var other = Clients.For(fake.BaseUrl);
        // Needs a second app, because the first is already signed in. This handler answers every
        // path, the sign-in included, with a uid and no tokens.
        fake.Handle = async c => { await c.Response.WriteAsync("{\"uid\":\"x\"}"); return true; };
        var signIn = await other.Auth.SignInAnonymouslyAsync();
        Assert.Equal((false, CloudErrors.BadResponse), (signIn.Success, signIn.ErrorCode));
        Assert.False(other.Auth.IsSignedIn);
    }

    [Fact]
    public async Task A_service_that_never_answers_times_out()
    {
        await using var fake = await FakeCloud.StartAsync();
        using var app = Clients.For(fake.BaseUrl, timeout: TimeSpan.FromMilliseconds(300));
        // The wait is a hundred times the client's 300 ms, so the timeout comes first. Tying it to
        // RequestAborted ends it when the client hangs up, rather than holding the fake for 30
        // seconds.
        fake.Handle = async c => { await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted); return true; };
        var health = await app.CheckHealthAsync();
        Assert.Equal((false, CloudErrors.Timeout), (health.Success, health.ErrorCode));
    }

    [Fact]
    public async Task Bad_paths_and_arguments_are_refused_before_anything_is_sent()
    {
        await using var fake = await FakeCloud.StartAsync();
        using var app = Clients.For(fake.BaseUrl);
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
        // Taken after the sign-in, which sends requests of its own. The same number at the end
        // shows that none of the calls between reached the service.
        var before = fake.Requests.Count;

        // Covers empty and dot segments, slashes at either end, a control character, a backslash
        // and reserved characters. The last two are about size: 17 segments, and one segment of
        // 129 characters.
        string[] badPaths = ["Users//x", "Users/../x", "Users/./x", "/Users", "Users/", "Users/a\u0001b", "Users/a\\b",
            "Users/a#b", "Users/$x", "Users/a[0]", "Users/a?b", string.Join('/', Enumerable.Repeat("a", 17)), new string('a', 129)];
        foreach (var path in badPaths)
        {
            // Reference accepts the bad path without throwing. The refusal comes out of the
            // operation called on it.
            var read = await app.Database.Reference(path).GetAsync();
            Assert.Equal((false, CloudErrors.InvalidPath), (read.Success, read.ErrorCode));
            // The parent is valid here, so it is the path given to Child that has to be caught.
            var child = await app.Database.Reference("Users").Child(path).SetAsync(1);
            Assert.Equal((false, CloudErrors.InvalidPath), (child.Success, child.ErrorCode));
            var file = await app.Storage.Reference(path).PutBytesAsync([1]);
            Assert.Equal((false, CloudErrors.InvalidPath), (file.Success, file.ErrorCode));
            Assert.False(app.Database.Reference(path).KeepSynced(true).Success);
        }
        // A child of a bad reference stays bad, whatever the child.
        Assert.False((await app.Database.Reference("a/..").Child("b").GetAsync()).Success);
        // The root names no file, so there is nothing to store the bytes under.
        Assert.False((await app.Storage.Root.PutBytesAsync([1])).Success);

        // One bad key refuses the whole update. "userName" is fine on its own but is not sent
        // either.
        var update = await app.Database.Reference("Users/guest1").UpdateChildrenAsync(
            new Dictionary<string, object?> { ["userName"] = "Ann", ["items/../stars"] = 999 });
        Assert.Equal((false, CloudErrors.InvalidPath), (update.Success, update.ErrorCode));
        Assert.Equal(CloudErrors.InvalidArgument, (await app.Database.Reference("Users/guest1").SetRawJsonAsync("{oops")).ErrorCode);
        // Function and placement names are arguments, not database paths, so a "../" in them gives
        // InvalidArgument where the paths above give InvalidPath.
        Assert.Equal(CloudErrors.InvalidArgument, (await app.Functions.CallAsync("../admin")).ErrorCode);
        Assert.Equal(CloudErrors.InvalidArgument, (await app.Ads.GetAdAsync("../x")).ErrorCode);
        Assert.False((await app.Database.Reference("a").OrderByChild("topScore").LimitToFirst(0).GetAsync()).Success);

        Assert.Equal(before, fake.Requests.Count);
        // Options that cannot work are reported as a result too: a file address makes Create fail
        // without throwing.
        Assert.False(CloudApp.Create(new CloudClientOptions(new Uri("file:///tmp/cloud"))).Success);
    }

    [Fact]
    public async Task Ad_pictures_are_fetched_only_from_the_cloud_service()
    {
        await using var fake = await FakeCloud.StartAsync();
        using var app = Clients.For(fake.BaseUrl);
        // The picture's host differs from the service's. InvalidArgument, rather than a network
        // code, shows that the address was judged before any fetch.
        var elsewhere = new HouseAd("a", "Ad", "http://example.com/x.png", 5);
        Assert.Equal(CloudErrors.InvalidArgument, (await app.Ads.GetImageAsync(elsewhere)).ErrorCode);
        Assert.Empty(fake.Requests);
    }
}
