/*
 * Covers the account side of the service over HTTP: guest and platform sign-in, token refresh,
 * request limits, password hashing and token checks. Each test starts its own service, so counters
 * and limits begin empty, and sets through the options just the limit, clock, lifetime or key it
 * is about. Platform sign-in takes two steps: name and password give a serverAuthCode, which is
 * then exchanged for the account's tokens. Some tests also reach past HTTP into the store, or sign
 * tokens themselves, to create states the API would not produce.
 */
using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Accounts;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

public class AccountsTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Guest_refresh_and_platform_sign_in(string store)
    {
        await using var cloud = await TestCloud.StartAsync(store);
        var api = cloud.Api;

        var guest = await api.GuestAsync();
        var other = await api.GuestAsync();
        Assert.NotEqual(guest.Uid, other.Uid);
        // A refresh has to lead back to the same account, not create a new guest, and the new id
        // token lasts an hour.
        var refreshed = await api.SendAsync(HttpMethod.Post, "v1/auth/refresh", json: new JsonObject { ["refreshToken"] = guest.RefreshToken }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, refreshed.Status);
        Assert.Equal(guest.Uid, refreshed.Body!["uid"]!.GetValue<string>());
        Assert.Equal(3600, refreshed.Body["expiresIn"]!.GetValue<int>());
        // An id token is not a refresh token.
        var wrongKind = await api.SendAsync(HttpMethod.Post, "v1/auth/refresh", json: new JsonObject { ["refreshToken"] = guest.Token }.ToJsonString());
        Assert.Equal("invalid_token", wrongKind.ErrorCode);

        // First sign-in creates the platform player; the same player always gets the same account.
        var signIn = await api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Ada","password":"correct-horse"}""");
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        Assert.Equal("Ada", signIn.Body!["displayName"]!.GetValue<string>());
        var code = signIn.Body["serverAuthCode"]!.GetValue<string>();
        // Exchanging the code is what creates the account, hence isNew. The code works once:
        // sending it again below gives 401 invalid_code, though it was valid a moment before.
        var first = await api.SendAsync(HttpMethod.Post, "v1/auth/platform", json: new JsonObject { ["serverAuthCode"] = code }.ToJsonString());
        Assert.True(first.Body!["isNew"]!.GetValue<bool>());
        var reused = await api.SendAsync(HttpMethod.Post, "v1/auth/platform", json: new JsonObject { ["serverAuthCode"] = code }.ToJsonString());
        Assert.Equal(HttpStatusCode.Unauthorized, reused.Status);
        Assert.Equal("invalid_code", reused.ErrorCode);

        // Names match without regard to case, so ADA reaches the account made as Ada.
        var again = await api.PlatformAsync("ADA", "correct-horse");
        Assert.Equal(first.Body["uid"]!.GetValue<string>(), again.Uid);

        var wrong = await api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Ada","password":"wrong-horse"}""");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal("invalid_credentials", wrong.ErrorCode);

        var tooShort = await api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Bea","password":"123"}""");
        Assert.Equal("invalid_argument", tooShort.ErrorCode);

        // Asked to make a player, a name in use is taken (whatever the password); asked to sign in, an
        // unknown name reads as wrong credentials, and a name is made only when asked for or left open.
        var taken = await api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"ada","password":"correct-horse","create":true}""");
        Assert.Equal((HttpStatusCode.Conflict, "name_taken"), (taken.Status, taken.ErrorCode));
        var unknown = await api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Cy","password":"secret-pass","create":false}""");
        Assert.Equal((HttpStatusCode.Unauthorized, "invalid_credentials"), (unknown.Status, unknown.ErrorCode));
        var existing = await api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Ada","password":"correct-horse","create":false}""");
        Assert.Equal(HttpStatusCode.OK, existing.Status);
        // Succeeds only because the create:false attempt above left no player named Cy behind;
        // otherwise this would be name_taken.
        var made = await api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Cy","password":"secret-pass","create":true}""");
        Assert.Equal(HttpStatusCode.OK, made.Status);
        // The flag must be a JSON boolean or left open; the text "yes" is refused, not read as
        // true.
        var badFlag = await api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Dee","password":"secret-pass","create":"yes"}""");
        Assert.Equal("invalid_argument", badFlag.ErrorCode);
    }

    [Fact]
    public async Task Sign_ins_beyond_the_limit_of_an_address_are_refused_while_other_calls_go_on()
    {
        // The guest made on the next line uses the first of the three sign-ins, the anonymous and
        // platform calls use the other two, and the fourth is refused.
        await using var cloud = await TestCloud.StartAsync("sqlite", o => o.SignInsPerMinute = 3);
        var guest = await cloud.Api.GuestAsync();
        Assert.Equal(200, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/auth/anonymous")).Code);
        Assert.Equal(200, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Guess","password":"secret-pass"}""")).Code);
        // Guessing a password, or making guest after guest, now stops at the limit with the usual error shape.
        var refused = await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Guess","password":"wrong-pass"}""");
        Assert.Equal((429, "too_many_requests"), (refused.Code, refused.ErrorCode));
        Assert.InRange(refused.RetryAfter!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        // Guest and platform sign-ins draw on one shared count per address, so switching routes
        // doesn't help. The database read and the health check below are not counted and still
        // answer.
        Assert.Equal(429, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/auth/anonymous")).Code);
        Assert.Equal(200, (await cloud.Api.GetAsync($"v1/db/Users/{guest.Uid}", guest.Token)).Code);
        Assert.Equal(200, (await cloud.Api.SendAsync(HttpMethod.Head, "v1/health")).Code);
    }

    /// <summary>Behind a balancer every player came from its address and shared one sign-in limit; a forged header must not lift it.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_balancer_the_sign_in_limit_counts_the_forwarded_address_and_elsewhere_ignores_it(bool trusted)
    {
        await using var cloud = await TestCloud.StartAsync("sqlite", o =>
        {
            o.SignInsPerMinute = 2;
            // The test client connects over loopback, so trusting that address makes the test
            // itself play the balancer.
            if (trusted) o.TrustedProxies = [System.Net.IPAddress.Loopback];
        });
        async Task<int> SignInFromAsync(string forwarded)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "v1/auth/anonymous") { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") };
            // A client's own entry first, the balancer's last: only the last one counts.
            req.Headers.Add("X-Forwarded-For", "198.51.100.9, " + forwarded);
            using var res = await cloud.Api.Http.SendAsync(req);
            return (int)res.StatusCode;
        }
        // The limit is two, so the third call from the same forwarded address is refused in both
        // cases. The last call changes only the forwarded address: with a trusted proxy it starts
        // a new count and gets 200, otherwise it still counts against loopback and gets 429.
        Assert.Equal(200, await SignInFromAsync("203.0.113.1"));
        Assert.Equal(200, await SignInFromAsync("203.0.113.1"));
        Assert.Equal(429, await SignInFromAsync("203.0.113.1"));
        Assert.Equal(trusted ? 200 : 429, await SignInFromAsync("203.0.113.2"));
    }

    [Fact]
    public async Task New_accounts_stop_at_the_limit_of_an_address_and_of_a_name_while_sign_ins_to_existing_ones_go_on()
    {
        // The sign-in limit is off: what stops the calls here is the limit on new accounts.
        await using var cloud = await TestCloud.StartAsync("sqlite", o => { o.SignInsPerMinute = 0; o.AccountsPerMinute = 4; o.NameCreationsPerMinute = 2; });
        // The create value is inserted as raw JSON, so callers pass null, true or false without
        // quotes. Null leaves it open, which signs in to an existing name or makes a new one.
        Task<Answer> SignIn(string name, string create = "null") => cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin",
            json: $$"""{"name":"{{name}}","password":"secret-pass","create":{{create}}}""");

        // One try that makes the name and one at it taken: the name's limit is reached, whatever the spelling.
        Assert.Equal(200, (await SignIn("Ada", "true")).Code);
        Assert.Equal(409, (await SignIn("ada", "true")).Code);
        var byName = await SignIn("ADA", "true");
        Assert.Equal((429, "too_many_requests"), (byName.Code, byName.ErrorCode));
        Assert.InRange(byName.RetryAfter!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        // Signing in to the player that exists makes no new account.
        Assert.Equal(200, (await SignIn("Ada")).Code);
        // The name's limit is already used up here, so these two sign-ins pass only because
        // finding an existing player doesn't count as a creation.
        Assert.Equal(200, (await SignIn("Ada", "false")).Code);

        // The address has tried to make a name three times; a guest is its fourth new account.
        Assert.Equal(200, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/auth/anonymous")).Code);
        // The fifth attempt in the minute, one past AccountsPerMinute. Bea below is refused for
        // the same reason, as an unknown name with create left open would make an account, while
        // Ada still signs in.
        var guest = await cloud.Api.SendAsync(HttpMethod.Post, "v1/auth/anonymous");
        Assert.Equal((429, "too_many_requests"), (guest.Code, guest.ErrorCode));
        Assert.InRange(guest.RetryAfter!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        Assert.Equal(429, (await SignIn("Bea")).Code);
        Assert.Equal(200, (await SignIn("Ada")).Code);
        Assert.Equal(200, (await cloud.Api.SendAsync(HttpMethod.Head, "v1/health")).Code);
    }

    [Fact]
    public async Task Wrong_passwords_for_one_name_stop_at_its_limit_whatever_the_address_until_the_minute_is_over()
    {
        // Moving this clock by hand ends the limit's minute without a real wait.
        var clock = new ManualClock();
        // The address limit is off: the name's own limit is what stops the guesses.
        await using var cloud = await TestCloud.StartAsync("sqlite", o => { o.SignInsPerMinute = 0; o.PasswordGuessesPerMinute = 3; o.Clock = clock; });
        string Body(string name, string password) => $$"""{"name":"{{name}}","password":"{{password}}"}""";
        // Creates Ada with the right password. It does not use up a guess, as three wrong ones
        // still get 401 afterwards.
        Assert.Equal(200, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: Body("Ada", "right-pass"))).Code);
        // Guessing as ADA counts against Ada, so changing the case of a name gives no extra tries.
        for (int i = 0; i < 3; i++)
            Assert.Equal(401, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: Body("ADA", "guess-" + i))).Code);

        // Now even the right password waits, so a guess can't be told right by its answer.
        var refused = await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: Body("Ada", "right-pass"));
        Assert.Equal((429, "too_many_requests"), (refused.Code, refused.ErrorCode));
        Assert.InRange(refused.RetryAfter!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        // The limit is kept per name, so another name from the same address is not held up.
        Assert.Equal(200, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: Body("Bea", "other-pass"))).Code);
        // An unknown name answers as a wrong password does and counts the same.
        for (int i = 0; i < 3; i++)
            Assert.Equal(401, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Nobody","password":"guess-pass","create":false}""")).Code);
        Assert.Equal(429, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Nobody","password":"guess-pass","create":false}""")).Code);

        // One second past the minute, the right password that was just refused works again.
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(200, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: Body("Ada", "right-pass"))).Code);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_password_hashed_at_the_old_count_is_hashed_again_at_the_next_good_sign_in(string store)
    {
        await using var cloud = await TestCloud.StartAsync(store);
        // The random part keeps the name clear of players already in the store. The key is all
        // lower case and also serves as the display name, so a sign-in by that name finds this
        // record.
        var key = "old-" + Guid.NewGuid().ToString("N")[..8];
        var (salt, hash) = PasswordHasher.Hash("old-secret", 100_000);
        // Written straight to the store, because a sign-in through the API would hash at the
        // current count. The iteration count is stored with the hash, so the service knows how to
        // verify an old one.
        Assert.True(await cloud.Host.Context.Store.CreatePlatformPlayerAsync(new Data.PlatformPlayer(key, "p-" + key, key, salt, hash, 100_000, null), default));

        // A wrong password must not trigger the upgrade: the record stays at 100,000. Only a good
        // sign-in has the plain password needed to hash again.
        Assert.Equal(401, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: $$"""{"name":"{{key}}","password":"wrong-secret"}""")).Code);
        Assert.Equal(100_000, (await cloud.Host.Context.Store.GetPlatformPlayerAsync(key, default))!.Iterations);
        Assert.Equal(200, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: $$"""{"name":"{{key}}","password":"old-secret"}""")).Code);

        var upgraded = (await cloud.Host.Context.Store.GetPlatformPlayerAsync(key, default))!;
        // The hash changes but PlayerId stays, so the upgraded player is still the same one.
        Assert.Equal((PasswordHasher.Iterations, "p-" + key), (upgraded.Iterations, upgraded.PlayerId));
        Assert.NotEqual(hash, upgraded.Hash);
        Assert.True(PasswordHasher.Verify("old-secret", upgraded.Salt, upgraded.Hash, upgraded.Iterations));
        // A second sign-in shows that the new salt, hash and count were stored as a matching set.
        Assert.Equal(200, (await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: $$"""{"name":"{{key}}","password":"old-secret"}""")).Code);
        Assert.True(PasswordHasher.Iterations >= 600_000);
    }

    [Fact]
    public async Task Auth_codes_expire()
    {
        // A negative lifetime makes the code expired as soon as it is issued, so no waiting is
        // needed.
        await using var cloud = await TestCloud.StartAsync("sqlite", o => o.AuthCodeLifetime = TimeSpan.FromSeconds(-5));
        var signIn = await cloud.Api.SendAsync(HttpMethod.Post, "v1/platform/signin", json: """{"name":"Late","password":"secret-pass"}""");
        var code = signIn.Body!["serverAuthCode"]!.GetValue<string>();
        var a = await cloud.Api.SendAsync(HttpMethod.Post, "v1/auth/platform", json: new JsonObject { ["serverAuthCode"] = code }.ToJsonString());
        Assert.Equal("invalid_code", a.ErrorCode);
    }

    [Fact]
    public async Task Bad_and_expired_tokens_are_refused()
    {
        // A known signing key lets the test make tokens that the service accepts as its own.
        await using var cloud = await TestCloud.StartAsync("sqlite", o => o.SigningKey = "a-test-signing-key-of-length");
        var api = cloud.Api;
        var good = await api.NewPlayerAsync();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Repeats how the service turns the configured text into key bytes. If that changes, the
        // expired token below would fail as invalid_token instead of token_expired.
        var ourKey = System.Security.Cryptography.SHA256.HashData("a-test-signing-key-of-length"u8.ToArray());
        // Issued 3700 seconds ago and expired ten seconds ago, with a good signature, so expiry is
        // the only thing wrong with it.
        var expired = new TokenSigner(ourKey).Sign(new TokenClaims(good.Uid, TokenSigner.IdKind, now - 10, now - 3700));
        // The claims are valid for another hour, so only the signature from a different key can
        // cause the refusal.
        var foreign = new TokenSigner(new byte[32]).Sign(new TokenClaims(good.Uid, TokenSigner.IdKind, now + 3600, now));
        // Replaces the last three characters and looks at the first of them to be sure the text
        // changes: a token ending in Axy becomes BBB, any other ending becomes AAA.
        var tampered = good.Token[..^3] + (good.Token[^3] == 'A' ? "BBB" : "AAA");

        // A missing or empty token reads as unauthenticated and a bad one as invalid_token. The
        // refresh token is properly signed but of the wrong kind for a database call.
        var cases = new (string? Token, string Code)[]
        {
            (null, "unauthenticated"),
            ("", "unauthenticated"),
            ("not-a-token", "invalid_token"),
            (tampered, "invalid_token"),
            (foreign, "invalid_token"),
            (good.RefreshToken, "invalid_token"),
            (expired, "token_expired"),
        };
        foreach (var (token, code) in cases)
        {
            var a = await api.GetAsync($"v1/db/Users/{good.Uid}", token);
            Assert.True(a.Status == HttpStatusCode.Unauthorized, $"{code}: {a.Status}");
            Assert.Equal(code, a.ErrorCode);
        }
        var raw = new HttpRequestMessage(HttpMethod.Get, $"v1/db/Users/{good.Uid}");
        raw.Headers.TryAddWithoutValidation("Authorization", "Basic abc");
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Http.SendAsync(raw)).StatusCode);
        // The same path answers the good token, so the refusals above were down to the tokens.
        Assert.Equal(HttpStatusCode.OK, (await api.GetAsync($"v1/db/Users/{good.Uid}", good.Token)).Status);
    }

    [Fact]
    public async Task Signing_key_is_kept_with_the_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollway-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // No signing key is set here, so the service has to provide one itself; both hosts get
            // the same options and data folder.
            var options = new Hosting.CloudOptions { DataDirectory = dir, AssetsDirectory = FixtureAssets.Write(Path.Combine(dir, "assets")), Seed = false, ConfigureLogging = _ => { } };
            Player p;
            // The block stops the first host before the second opens the same folder. The player
            // is declared outside it so that the token outlives the host that signed it.
            await using (var first = await Hosting.CloudHost.StartAsync(options))
            {
                using var api = new Api(first.BaseUrl);
                p = await api.NewPlayerAsync();
            }
            await using var second = await Hosting.CloudHost.StartAsync(options);
            using var api2 = new Api(second.BaseUrl);
            // The second host accepts a token signed by the first, so the key was read back and
            // not made anew. The name shows that the player's data survived as well.
            var a = await api2.GetAsync($"v1/db/Users/{p.Uid}/userName", p.Token);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            Assert.Equal("Tester", a.Body!.GetValue<string>());
        }
        finally { Directory.Delete(dir, true); }
    }
}
