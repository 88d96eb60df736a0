/*
 * Exercises the client end to end against a running service: database rules, ranking, name search,
 * synced copies, files, functions, platform accounts and resumed sign-ins. xUnit makes a new
 * instance of the class for each test, so InitializeAsync and DisposeAsync start and dispose a
 * RealCloud around each one. Tests take a signed-in guest from GuestAsync, or a signed-out client
 * from Clients.For. Refusals are expected as results with an ErrorCode, and sometimes a Status, so
 * the tests compare values and catch nothing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Cloud.Client.Tests.Support;

namespace Rollway.Cloud.Client.Tests;

/// <summary>The client against the real service over loopback.</summary>
public sealed class ServiceRoundTripTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs, so no test sees
    /// the null.
    /// </summary>
    private RealCloud _cloud = null!;

    public async Task InitializeAsync() => _cloud = await RealCloud.StartAsync();

    public async Task DisposeAsync() => await _cloud.DisposeAsync();

    /// <summary>
    /// The parameter names are spelled like the JSON members of a highscore row, which ToObject and
    /// the deserializer fill in.
    /// </summary>
    private sealed record Row(string? userId, string? userName, float topScore);

    [Fact]
    public async Task Database_writes_reads_and_refusals()
    {
        using var app = await _cloud.GuestAsync();
        var uid = app.Auth.UserId!;
        var me = app.Database.Reference("Users/" + uid);

        // A node that was never written reads as a success whose value has Exists false, so the
        // value itself is not null.
        Assert.False((await me.GetAsync()).Value!.Exists);
        Assert.True((await me.Child("userName").SetAsync("Ann")).Success);
        // Best times and their rows come only with a checked run ("submitRun").
        Assert.Equal("permission_denied", (await me.Child("LevelsHighscores/Level1").SetAsync(23.45f)).ErrorCode);
        // An update merges at the top level: userName, set just before, is still there when the
        // profile is read below.
        Assert.True((await me.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["diasbleAds"] = true,
            ["UserFriends"] = new Dictionary<string, string> { ["bot1"] = "Bot" },
        })).Success);
        // Setting a node replaces all of it. The update above wrote bot1, and the read further
        // down finds only bot2.
        Assert.True((await me.Child("UserFriends").SetRawJsonAsync("""{"bot2":"Other"}""")).Success);

        var row = app.Database.Reference($"LevelsHighscores/Level1/{uid}");
        // The row is refused although its key and userId are the guest's own, so ownership alone
        // does not open this table.
        Assert.Equal("permission_denied", (await row.UpdateChildrenAsync(new Dictionary<string, object?>
            { ["userId"] = uid, ["userName"] = "Ann", ["topScore"] = 23.45f })).ErrorCode);

        var profile = (await me.GetAsync()).Value!;
        Assert.False(profile.FromOfflineCopy);
        Assert.Equal("Ann", profile.Value!.Value.GetProperty("userName").GetString());
        Assert.True(profile.Value!.Value.GetProperty("diasbleAds").GetBoolean());
        Assert.Equal("""{"bot2":"Other"}""", (await me.Child("UserFriends").GetAsync()).Value!.GetRawJsonValue());

        Assert.True((await me.Child("UserFriends").RemoveAsync()).Success);
        Assert.False((await me.Child("UserFriends").GetAsync()).Value!.Exists);

        // The service's rules come back as values with its code and status.
        var stars = await me.Child("stars").SetAsync(1_000_000);
        // This node lies below the guest's own profile, where userName was accepted; the rule
        // depends on the child, not just on the owner.
        Assert.Equal((false, "permission_denied", 403), (stars.Success, stars.ErrorCode, stars.Status));
        var other = await app.Database.Reference("Users/someone-else/userName").SetAsync("x");
        Assert.Equal("permission_denied", other.ErrorCode);
        using var signedOut = Clients.For(_cloud.BaseUrl);
        Assert.Equal(CloudErrors.NotSignedIn, (await signedOut.Database.Reference("Users/" + uid).GetAsync()).ErrorCode);
    }

    [Fact]
    public async Task Top_scores_come_fastest_first_within_the_limit()
    {
        // Deliberately unsorted. These values are exact as binary floats, so they can be compared
        // for equality after the trip through JSON.
        var times = new[] { 31.5f, 22.25f, 45f, 22.5f, 60f };
        var players = new List<CloudApp>();
        foreach (var time in times)
        {
            var app = await _cloud.GuestAsync();
            players.Add(app);
            var uid = app.Auth.UserId!;
            // Stored through the service side, because a client's own write to a highscore row is
            // refused with permission_denied.
            await _cloud.StoreAsync($"LevelsHighscores/Level2/{uid}",
                new System.Text.Json.Nodes.JsonObject { ["userId"] = uid, ["userName"] = $"P{time}", ["topScore"] = time });
        }
        var top = await players[0].Database.Reference("LevelsHighscores/Level2").OrderByChild("topScore").LimitToFirst(3).GetAsync();
        Assert.True(top.Success, top.Message);
        var rows = top.Value!.Children.Select(c => c.ToObject<Row>().Value!.topScore).ToArray();
        // Sorted, the five times are 22.25, 22.5, 31.5, 45 and 60; the limit of 3 must cut after
        // sorting, or 45 would appear here.
        Assert.Equal([22.25f, 22.5f, 31.5f], rows);
        // The object form keeps the same order, so a reader of the JSON map sees the rows fastest first.
        var map = JsonSerializer.Deserialize<Dictionary<string, Row>>(top.Value.GetRawJsonValue()!, CloudJson.Options)!;
        // A dictionary that was only added to enumerates in insertion order, so comparing its
        // values checks the order of the JSON members.
        Assert.Equal(rows, map.Values.Select(r => r.topScore));

        // The exact place also beyond the rows read: the slowest is fifth; a player without a time has none.
        var slowest = await players[0].Functions.GetRankAsync("Level2", players[4].Auth.UserId!);
        Assert.True(slowest.Success, slowest.Message);
        // Player 4 has the time 60 with four faster ones before it, and places count from one, so
        // the answer is 5.
        Assert.Equal(5, slowest.Value);
        // Nothing was stored for Level3. Since places start at one, 0 can stand for "no place" and
        // is still a successful answer.
        Assert.Equal(0, (await players[0].Functions.GetRankAsync("Level3", players[4].Auth.UserId!)).Value);
        // A user id with a slash is refused as an argument, unlike an unknown player, who gets 0.
        Assert.Equal("invalid_argument", (await players[0].Functions.GetRankAsync("Level2", "a/b")).ErrorCode);
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public async Task Name_search_by_key_from_the_searched_text()
    {
        // Keys below "gu" and after it; "guest-0001" is shared by two players.
        var names = new[] { "Ga", "Guest-0001", "GUEST-0001", "guest-0002", "Gz", "Harry" };
        var players = new List<CloudApp>();
        foreach (var name in names)
        {
            var app = await _cloud.GuestAsync();
            players.Add(app);
            // The key is the lower-cased name and the value keeps the player's spelling. The user
            // id below it lets two players hold the same name without overwriting each other.
            var entry = await app.Database.Reference($"UserSearch/{name.ToLowerInvariant()}/{app.Auth.UserId}").SetAsync(name);
            Assert.True(entry.Success, entry.Message);
        }
        var found = await players[0].Database.Reference("UserSearch").OrderByKey().StartAt("gu").LimitToFirst(3).GetAsync();
        Assert.True(found.Success, found.Message);
        // The keys sort as ga, guest-0001, guest-0002, gz, harry. Starting at "gu" drops ga and
        // the limit drops harry. gz is included because StartAt is a lower bound, not a prefix
        // filter.
        Assert.Equal(["guest-0001", "guest-0002", "gz"], found.Value!.Children.Select(c => c.Key));
        // The limit counts keys, not players: three keys come back although guest-0001 holds two
        // entries.
        Assert.Equal(2, found.Value.Children[0].Children.Count);
        // The children are keyed by user id, whose order the test cannot know, so the names are
        // sorted first; ordinally "GUEST" comes before "Guest".
        Assert.Equal(["GUEST-0001", "Guest-0001"], found.Value.Children[0].Children.Select(c => c.Value!.Value.GetString()).Order(StringComparer.Ordinal));
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public async Task Synced_profile_follows_server_changes_and_answers_after_the_service_stops()
    {
        // Declared before the app and so disposed after it: the folder outlives the client that
        // writes copies into it.
        using var folder = new TempFolder();
        using var app = await _cloud.GuestAsync(folder.Path);
        var uid = app.Auth.UserId!;
        var created = await app.Functions.CallAsync("newUser", new JsonObject { ["name"] = "Guest-1234" });
        Assert.True(created.Success, created.Message);
        // Taken from the answer instead of being fixed here, so the test does not depend on how
        // many stars a new user gets.
        var startStars = created.Value!.GetProperty("stars").GetInt32();

        var me = app.Database.Reference("Users/" + uid);
        me.KeepSynced(true);
        // A change made by the service reaches the device copy through the change stream, which
        // sends the one child that changed; the copy applies it below the node.
        Assert.True(await Clients.CopyHolds(Path.Combine(folder.Path, "synced"), $"\"stars\":{startStars}"));
        // The wait above has shown that a copy with the starting value exists, so the new value
        // can only get there as a later change.
        var expected = startStars + 100;
        await _cloud.StoreAsync($"Users/{uid}/stars", expected);
        // CopyHolds searches the raw file text, so this relies on the copy having no space after
        // the colon.
        Assert.True(await Clients.CopyHolds(Path.Combine(folder.Path, "synced"), $"\"stars\":{expected}"));

        // From here on only the device copy can answer. DisposeAsync still runs after the test, on
        // a service that is already stopped.
        await _cloud.StopAsync();
        var offline = await me.GetAsync();
        Assert.True(offline.Success, offline.Message);
        // Reading offline counts as a success; this flag is how a caller tells a possibly old copy
        // from a live answer.
        Assert.True(offline.Value!.FromOfflineCopy);
        Assert.Equal(expected, offline.Value.Value!.Value.GetProperty("stars").GetInt32());
        // Only the parent node was kept synced; the child's value is taken out of the parent's
        // copy.
        Assert.Equal("Guest-1234", (await me.Child("userName").GetAsync()).Value!.Value!.Value.GetString());
        var write = await me.Child("userName").SetAsync("Offline");
        Assert.Equal(CloudErrors.Network, write.ErrorCode); // writes are not queued; the game pushes later
    }

    [Fact]
    public async Task File_store_put_get_delete_and_refusals()
    {
        using var app = await _cloud.GuestAsync();
        var uid = app.Auth.UserId!;
        var run = app.Storage.Reference($"users/{uid}/images/avatar.png");
        var bytes = Rollway.Cloud.Ads.PngPicture.Gradient(64, 64, (1, 2, 3), (200, 100, 50));
        Assert.True((await run.PutBytesAsync(bytes)).Success);
        // Owning the folder is not enough: a write below levels is refused too, and a single byte
        // rules out size as the cause.
        Assert.Equal("permission_denied", (await app.Storage.Reference($"users/{uid}/levels/Level3").PutBytesAsync([1])).ErrorCode);
        Assert.Equal(bytes, (await run.GetBytesAsync()).Value);
        Assert.True((await run.DeleteAsync()).Success);
        var gone = await run.GetBytesAsync();
        // Reading a deleted file is a failure with 404, not a success with empty bytes.
        Assert.Equal((false, "not_found", 404), (gone.Success, gone.ErrorCode, gone.Status));

        Assert.Equal("permission_denied", (await app.Storage.Reference("users/other/levels/Level3").PutBytesAsync([1])).ErrorCode);
        // That is 262,145 bytes, one more than 256 KiB, sent to the path that accepted the picture
        // above. Only the 413 status is checked, not the error code.
        var huge = await app.Storage.Reference($"users/{uid}/images/avatar.png").PutBytesAsync(new byte[256 * 1024 + 1]);
        Assert.Equal((false, 413), (huge.Success, huge.Status));
    }

    [Fact]
    public async Task Functions_platform_store_and_ads()
    {
        using var app = await _cloud.GuestAsync();
        var count = await app.Functions.CallAsync("getNumberOfUsers");
        // The function answers with a bare JSON number, not an object around it.
        Assert.True(count.Success && count.Value.ValueKind == JsonValueKind.Number, count.Message);
        Assert.Equal("not_found", (await app.Functions.CallAsync("noSuchFunction", new JsonObject())).ErrorCode);
        // An unknown function gives not_found, while a known one called with the wrong arguments
        // gives invalid_argument.
        Assert.Equal("invalid_argument", (await app.Functions.CallAsync("addItem", new JsonObject { ["other"] = 1 })).ErrorCode);

        // The games platform: a name and password give a one-time code, exchanged for the same account each time.
        using var player = Clients.For(_cloud.BaseUrl);
        // Without a create argument an unknown name is accepted; with create: false the same call
        // would be refused, as the platform test below shows.
        var platform = await player.Platform.SignInAsync("Marble Queen", "secret-pass");
        Assert.True(platform.Success, platform.Message);
        var account = await player.Auth.SignInWithPlatformCodeAsync(platform.Value!.ServerAuthCode);
        Assert.True(account.Success, account.Message);
        Assert.True(account.Value!.IsNew && !account.Value.IsAnonymous);
        // The code was used up by the exchange above, so the next sign-in has to fetch a fresh
        // one.
        Assert.Equal("invalid_code", (await player.Auth.SignInWithPlatformCodeAsync(platform.Value.ServerAuthCode)).ErrorCode);
        var again = await player.Platform.SignInAsync("marble queen", "secret-pass");
        var same = await player.Auth.SignInWithPlatformCodeAsync(again.Value!.ServerAuthCode);
        // The lower-case spelling leads to the same user id, and IsNew is now false: names match
        // without regard to case.
        Assert.Equal((account.Value.UserId, false), (same.Value!.UserId, same.Value.IsNew));
        Assert.Equal("invalid_credentials", (await player.Platform.SignInAsync("Marble Queen", "wrong-pass")).ErrorCode);

        // The store's receipt buys the product through the server function.
        Assert.True((await player.Functions.CallAsync("newUser", new JsonObject { ["name"] = "Marble Queen" })).Success);
        // A purchase yields only a receipt text. The function then takes it together with the
        // product id and answers true.
        var receipt = await player.Store.PurchaseAsync("rollway.stars.100");
        Assert.True(receipt.Success, receipt.Message);
        var grant = await player.Functions.CallAsync("addProduct", new JsonObject { ["productId"] = "rollway.stars.100", ["token"] = receipt.Value });
        Assert.Equal(JsonValueKind.True, grant.Value.ValueKind);
        Assert.Equal("invalid_argument", (await player.Store.PurchaseAsync("no.such.product")).ErrorCode);

        var ad = await player.Ads.GetAdAsync("interstitial");
        Assert.True(ad.Success, ad.Message);
        var picture = await player.Ads.GetImageAsync(ad.Value!);
        Assert.True(picture.Success, picture.Message);
        // The first four bytes of the PNG signature show that a picture came back and not, say, a
        // JSON error.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], picture.Value![..4]);
        Assert.True((await player.CheckHealthAsync()).Success);
    }

    [Fact]
    public async Task Platform_players_are_made_or_signed_in_as_asked_and_the_returning_one_comes_back_without_a_password()
    {
        using var folder = new TempFolder();
        // Six hex digits make the name practically unique, which the refusal with create: false
        // needs: it must be a name nobody made.
        var name = "Maker " + Guid.NewGuid().ToString("N")[..6];
        string uid;
        // Each block plays one start of the app: a new client over the same folder knows only what
        // the previous one saved there.
        using (var app = Clients.For(_cloud.BaseUrl, folder.Path))
        {
            Assert.False(app.Auth.HasSavedPlatformAccount);
            Assert.Equal(CloudErrors.NotSignedIn, (await app.Auth.SignInSavedPlatformAsync()).ErrorCode);
            // Signing in to a name nobody made is refused like a wrong password; so is a wrong password.
            Assert.Equal(CloudErrors.InvalidCredentials, (await app.Platform.SignInAsync(name, "secret-pass", create: false)).ErrorCode);
            var made = await app.Platform.SignInAsync(name, "secret-pass", create: true);
            Assert.True(made.Success, made.Message);
            // The upper-case spelling counts as the same name, and asking to create it reports the
            // name as taken instead of judging the password.
            var taken = await app.Platform.SignInAsync(name.ToUpperInvariant(), "other-pass", create: true);
            Assert.Equal((CloudErrors.NameTaken, 409), (taken.ErrorCode, taken.Status));
            Assert.Equal(CloudErrors.InvalidCredentials, (await app.Platform.SignInAsync(name, "wrong-pass", create: false)).ErrorCode);
            var again = await app.Platform.SignInAsync(name, "secret-pass", create: false);
            Assert.True(again.Success, again.Message);
            var account = await app.Auth.SignInWithPlatformCodeAsync(again.Value!.ServerAuthCode);
            Assert.True(account.Success, account.Message);
            uid = account.Value!.UserId;
        }
        var file = Path.Combine(folder.Path, "platform.json");
        Assert.DoesNotContain("secret-pass", File.ReadAllText(file));
        // GetUnixFileMode throws on Windows. Elsewhere the file must be readable and writable by
        // its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // The next start signs the same account in from the saved token, with its name.
        using (var next = Clients.For(_cloud.BaseUrl, folder.Path))
        {
            // True before any sign-in call, so it comes from the folder and not from a session.
            Assert.True(next.Auth.HasSavedPlatformAccount);
            var back = await next.Auth.SignInSavedPlatformAsync();
            Assert.True(back.Success, back.Message);
            Assert.Equal((uid, name, false), (back.Value!.UserId, back.Value.DisplayName, back.Value.IsAnonymous));
            // A real call shows that the service accepts the restored session, beyond the client
            // merely reporting it.
            Assert.True((await next.Functions.CallAsync("getNumberOfUsers")).Success);
        }

        // Out of reach it is kept; a token the service refuses is forgotten.
        using (var offline = Clients.For(Clients.NobodyListening(), folder.Path))
            Assert.Equal(CloudErrors.Network, (await offline.Auth.SignInSavedPlatformAsync()).ErrorCode);
        // Being offline must not cost the player the saved account, so the failed attempt leaves
        // the file in place.
        Assert.True(File.Exists(file));
        // Well-formed JSON with a bad token gets past reading the file, so the refusal comes from
        // the service.
        File.WriteAllText(file, """{"uid":"x","refreshToken":"not-a-token"}""");
        using var refused = Clients.For(_cloud.BaseUrl, folder.Path);
        Assert.Equal("invalid_token", (await refused.Auth.SignInSavedPlatformAsync()).ErrorCode);
        Assert.False(refused.Auth.HasSavedPlatformAccount);
    }

    [Fact]
    public async Task Refreshed_token_and_resumed_guest_work_with_the_service()
    {
        using var folder = new TempFolder();
        string uid;
        using (var app = await _cloud.GuestAsync(folder.Path))
        {
            uid = app.Auth.UserId!;
            // The write that follows has to succeed with the refreshed sign-in, which a success
            // flag alone would not prove.
            Assert.True((await app.Auth.RefreshAsync()).Success);
            Assert.True((await app.Database.Reference("Users/" + uid + "/userName").SetAsync("Resumed")).Success);
        }
        using var later = Clients.For(_cloud.BaseUrl, folder.Path);
        var resumed = await later.Auth.SignInAnonymouslyAsync();
        // An anonymous sign-in over a folder with a saved guest resumes that guest. The ?. makes a
        // failed sign-in show up as a mismatch, not a null exception.
        Assert.Equal(uid, resumed.Value?.UserId);
        Assert.True((await later.Database.Reference("Users/" + uid + "/userName").SetAsync("Still me")).Success);
    }

    [Fact]
    public async Task A_best_time_goes_up_with_its_run_and_a_rewarded_ad_needs_its_full_time()
    {
        using var app = await _cloud.GuestAsync();
        Assert.True((await app.Functions.CallAsync("newUser", new JsonObject { ["name"] = "Runner" })).Success);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets", "seed", "runs");
        // The index lists recorded runs with level, skill, file and time. First throws if there is
        // no casual run for Level1.
        var index = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "index.json")))!["runs"]!.AsArray()
            .First(r => r!["levelId"]!.GetValue<string>() == "Level1" && r["skill"]!.GetValue<string>() == "casual")!;
        var packed = Rollway.Cloud.Runs.StoredRun.Pack(File.ReadAllBytes(Path.Combine(assets, index["file"]!.GetValue<string>())));
        var time = index["time"]!.GetValue<float>();

        // The same recording with a time ten lower, say 32.5 claimed for a run of 42.5. It goes
        // first, before any best time is stored, and the refusal is a JSON false, not an error
        // code.
        var doctored = await app.Functions.SubmitRunAsync("Level1", time - 10, packed);
        Assert.Equal(JsonValueKind.False, doctored.Value.ValueKind);
        var submitted = await app.Functions.SubmitRunAsync("Level1", time, packed);
        Assert.Equal(JsonValueKind.True, submitted.Value.ValueKind);
        // A direct client write to this node is refused; the accepted run is what put the time
        // there.
        Assert.Equal(time, (await app.Database.Reference($"Users/{app.Auth.UserId}/LevelsHighscores/Level1").GetAsync()).Value!.Value!.Value.GetSingle());

        var ad = await app.Ads.GetAdAsync("rewarded");
        Assert.NotNull(ad.Value!.View);
        // Asked for right after the ad was fetched, so its viewing time cannot have passed.
        var early = await app.Ads.RewardTokenAsync(ad.Value);
        Assert.Equal((false, "ad_not_finished"), (early.Success, early.ErrorCode));
    }
}
