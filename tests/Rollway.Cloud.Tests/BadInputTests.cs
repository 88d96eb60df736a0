/*
 * Sends malformed, oversized and misdirected requests to a running service and checks both the
 * HTTP status and the error code in the answer. The first test walks a table of cases with one
 * player's token, adds an upload far over the limit, and then shows that the profile is intact and
 * that good requests still work. The second test drives sign-in, purchase and failing requests,
 * and then searches the captured log for the secrets it was given on the way. Both start a service
 * of their own, which the second needs because it counts log lines exactly.
 */
using System.Net;
using System.Text;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

public class BadInputTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Bad_requests_get_clear_errors_and_the_service_keeps_serving(string store)
    {
        await using var cloud = await TestCloud.StartAsync(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        var me = $"v1/db/Users/{p.Uid}";
        // The brackets balance, so this is well-formed JSON; its 200 levels of nesting are what
        // gets it refused.
        var deep = new string('[', 200) + new string(']', 200);
        // A valid JSON string of 71,680 characters between its quotes, so the expected answer is
        // 413 for size and not 400 for syntax.
        var big = "\"" + new string('x', 70 * 1024) + "\"";

        // Status and code must both match. The codes tell near cases apart: text that does not
        // parse is invalid_json, while an empty body, or valid JSON of the wrong shape, is
        // invalid_argument. A null body is used where the request has none.
        var cases = new (string Method, string Path, string? Body, int Status, string Code)[]
        {
            ("PUT", $"{me}/userName", "{\"a\":", 400, "invalid_json"),
            ("PUT", $"{me}/userName", "'single'", 400, "invalid_json"),
            ("PUT", $"{me}/UserFriends", """{"a":"x","a":"y"}""", 400, "invalid_json"),
            ("PUT", $"{me}/UserFriends", deep, 400, "invalid_json"),
            ("PUT", $"{me}/userName", "", 400, "invalid_argument"),
            ("PUT", $"{me}/userName", big, 413, "payload_too_large"),
            ("PATCH", me, "[1,2]", 400, "invalid_argument"),
            ("PATCH", me, "\"text\"", 400, "invalid_argument"),
            ("PATCH", me, """{"a//b":1}""", 400, "invalid_path"),
            // Dot segments in the URL are removed by the HTTP layer; in child paths of an update they are refused.
            ("PATCH", me, """{"../../LevelsHighscores/Level1/x":1}""", 400, "invalid_path"),
            ("PATCH", me, """{"userName/./x":1}""", 400, "invalid_path"),
            ("GET", "v1/db/Users//x", null, 400, "invalid_path"),
            ("GET", "v1/db/Users/a%01b", null, 400, "invalid_path"),
            ("GET", "v1/db/Users/a%23b", null, 400, "invalid_path"),
            ("GET", "v1/db/Users/$key", null, 400, "invalid_path"),
            ("GET", "v1/db/" + string.Join('/', Enumerable.Repeat("a", 20)), null, 400, "invalid_path"),
            ("GET", "v1/db/Users/" + new string('k', 200), null, 400, "invalid_path"),
            ("GET", "v1/db/", null, 400, "invalid_path"),
            ("GET", "v1/db/Users?orderBy=$key&limitToFirst=0", null, 400, "invalid_query"),
            ("GET", "v1/db/Users?orderBy=$key&limitToFirst=abc", null, 400, "invalid_query"),
            ("GET", "v1/db/Users?orderBy=$key&limitToFirst=5000", null, 400, "invalid_query"),
            ("GET", "v1/db/Users?orderBy=$key&limitToFirst=-1", null, 400, "invalid_query"),
            ("GET", "v1/db/Users?limitToFirst=5", null, 400, "invalid_query"),
            ("GET", "v1/db/Users?orderBy=a/b", null, 400, "invalid_query"),
            ("POST", "v1/functions/addItem", "[]", 400, "invalid_argument"),
            ("POST", "v1/functions/addItem", """{"data":[1]}""", 400, "invalid_argument"),
            ("POST", "v1/functions/addItem", """{"data":{"itemId":null}}""", 400, "invalid_argument"),
            ("POST", "v1/functions/addItem", "{data}", 400, "invalid_json"),
            ("POST", "v1/functions/getUsersForRace", """{"data":{"levelId":"../x"}}""", 400, "invalid_argument"),
            ("POST", "v1/functions/powerUp", """{"data":{"powerUpId":"Power","stars":1.5}}""", 400, "invalid_argument"),
            ("POST", "v1/functions/addItem", "{\"data\":{\"itemId\":\"" + new string('i', 70 * 1024) + "\"}}", 413, "payload_too_large"),
            ("POST", "v1/auth/refresh", "{}", 400, "invalid_argument"),
            ("POST", "v1/auth/refresh", """{"refreshToken":5}""", 400, "invalid_argument"),
            ("POST", "v1/platform/signin", """{"name":"x"}""", 400, "invalid_argument"),
            ("POST", "v1/platform/signin", "{\"name\":\"" + new string('n', 5000) + "\",\"password\":\"abcdefgh\"}", 413, "payload_too_large"),
            ("POST", "v1/auth/platform", """{"serverAuthCode":"made-up"}""", 401, "invalid_code"),
            ("GET", "v1/nothing/here", null, 404, "not_found"),
            ("DELETE", "v1/health", null, 405, "method_not_allowed"),
            ("GET", "v1/ads/banner", null, 404, "not_found"),
        };
        // Sent one after another, so a case that broke the service would show up as a failure of
        // the next one.
        foreach (var (method, path, body, status, code) in cases)
        {
            var a = await api.SendAsync(new HttpMethod(method), path, p.Token, body);
            // Path and answer are cut to 60 and 200 characters for the message. Math.Min is needed
            // because a range past the end of a string throws, and the message is built even when
            // the case passes.
            Assert.True(status == a.Code && code == a.ErrorCode, $"{method} {path[..Math.Min(60, path.Length)]}: {a.Code} {a.Text[..Math.Min(200, a.Text.Length)]}");
        }

        // A body far above every limit is cut off with the same JSON answer.
        using (var huge = new ByteArrayContent(new byte[3 * 1024 * 1024]))
        using (var req = new HttpRequestMessage(HttpMethod.Put, $"v1/storage/users/{p.Uid}/images/avatar.png") { Content = huge })
        {
            req.Headers.Authorization = new("Bearer", p.Token);
            // Without it the client could still be writing the 3 MiB when the connection closes,
            // and SendAsync might throw instead of returning the 413.
            req.Headers.ExpectContinue = true; // the answer comes before the body is sent
            using var res = await api.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
            Assert.Contains("payload_too_large", await res.Content.ReadAsStringAsync());
        }

        // None of the refused requests may have touched the profile; 100 is the number of stars a
        // new player starts with.
        var profile = await api.ReadAsync($"Users/{p.Uid}", p);
        Assert.Equal(100, profile!["stars"]!.GetValue<int>());
        // HEAD works on the path where DELETE was answered with 405 in the table.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Head, "v1/health")).Status);
        // The same path refused several bad bodies above, and now takes a good one with the same
        // token.
        Assert.Equal(HttpStatusCode.OK, (await api.PutAsync($"{me}/userName", p.Token, "\"Still here\"")).Status);
    }

    /// <summary>
    /// Collects each secret as the service hands it out, so the final search compares the log with
    /// real values and not with patterns alone.
    /// </summary>
    [Fact]
    public async Task Logs_hold_one_line_per_request_and_no_secret()
    {
        // A shared service would bring other tests' requests into the log and spoil the count of
        // request lines.
        await using var cloud = await TestCloud.StartAsync("sqlite");
        var api = cloud.Api;
        var guest = await api.NewPlayerAsync();
        var signIn = await api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Quiet","password":"hunter22-secret"}""");
        var code = signIn.Body!["serverAuthCode"]!.GetValue<string>();
        var account = await api.SendAsync(HttpMethod.Post, "v1/auth/platform", json: $$"""{"serverAuthCode":"{{code}}"}""");
        var token = account.Body!["idToken"]!.GetValue<string>();
        var receipt = (await api.SendAsync(HttpMethod.Post, "v1/store/purchase", token, """{"productId":"noads"}""")).Body!["receipt"]!.GetValue<string>();
        await api.CallAsync("addProduct", token, new() { ["productId"] = "noads", ["token"] = receipt });
        // The altered token is invalid but still contains the whole real one, so a log line that
        // echoed a rejected header would be caught.
        await api.GetAsync($"v1/db/Users/{guest.Uid}", guest.Token + "x");
        // Broken JSON takes the error path, whose log lines are searched as well.
        await api.SendAsync(HttpMethod.Put, $"v1/db/Users/{guest.Uid}/userName", guest.Token, "{bad");

        var lines = cloud.Logs.Lines.ToList();
        var requestLines = lines.Count(l => l.Contains(" request ", StringComparison.Ordinal));
        // Six requests are sent directly in this test; the other two come from the helpers that
        // start the service and create the guest.
        Assert.Equal(8, requestLines);
        var secrets = new[] { guest.Token, guest.RefreshToken, "hunter22-secret", code, token, receipt, account.Body["refreshToken"]!.GetValue<string>() };
        foreach (var line in lines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
        // Wider than the list of secrets: a line containing this prefix fails even if the value
        // after it was not collected above.
        Assert.DoesNotContain(lines, l => l.Contains("rw1.", StringComparison.Ordinal));
    }
}
