/*
 * Runs guest-to-platform account linking and the search for race opponents against a running
 * service. Each test takes a cloud from the shared fixture, creates fresh players through the API
 * and writes times, stars or runs straight into the store where it needs exact values. It then
 * calls the service functions and reads the results back. Since the service and its data outlive a
 * single test, assertions go by each player's own uid or by times chosen to stay clear of rows
 * left by other tests.
 */
using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>One service per store for the class (see <see cref="SharedCloud"/>).</summary>
public class AccountLinkAndRaceTests(SharedCloud shared) : IClassFixture<SharedCloud>
{
    /// <summary>A best time as a checked run leaves it: the profile's time and the leaderboard row.</summary>
    static async Task SetTimeAsync(TestCloud cloud, Player p, string name, string level, double time)
    {
        // Two separate writes keep the profile and the leaderboard in step. The tests read times
        // back from both places, so setting just one would leave a half-recorded time.
        await cloud.StoreAsync($"Users/{p.Uid}/LevelsHighscores/{level}", time);
        await cloud.StoreAsync($"LevelsHighscores/{level}/{p.Uid}", new JsonObject { ["userId"] = p.Uid, ["userName"] = name, ["topScore"] = time });
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Link_carries_the_guest_progress_into_the_platform_account(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var guest = await api.NewPlayerAsync("Guest-0042");
        await cloud.StoreAsync($"Users/{guest.Uid}/totalExp", 300);
        await api.CallAsync("addItem", guest.Token, new JsonObject { ["itemId"] = "Item1" });
        await SetTimeAsync(cloud, guest, "Guest-0042", "Level1", 20.5);
        await api.PutAsync($"v1/db/UserSkins/{guest.Uid}", guest.Token, new JsonObject { ["userId"] = guest.Uid, ["userName"] = "Guest-0042" }.ToJsonString());
        await cloud.Host.Context.Files.PutRunAsync(guest.Uid, "Level1", [1, 2, 3], default);
        // Claims base_0 as the guest, so that the same claim by the platform account after the
        // link can be shown to be refused.
        await api.CallAsync("addReward", guest.Token, new JsonObject { ["rewardId"] = "base_0" });

        var platform = await api.PlatformAsync("Lina");
        // Only the proof of ownership varies between the calls below; the guest's uid is right
        // each time, so a refusal can't come from a wrong id.
        JsonObject Link(string? token) => new() { ["name"] = "Lina", ["oldId"] = guest.Uid, ["oldToken"] = token };

        // Knowing the guest's id is not enough.
        Assert.Equal(HttpStatusCode.Forbidden, (await api.CallAsync("linkUser", platform.Token, Link(null))).Status);
        // A valid token of the caller's own account doesn't prove ownership of the guest. The next
        // call turns this round: the guest's real refresh token is sent, but by another guest
        // instead of a platform account, and that is refused too.
        Assert.Equal(HttpStatusCode.Forbidden, (await api.CallAsync("linkUser", platform.Token, Link(platform.Token))).Status);
        var otherGuest = await api.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.Forbidden, (await api.CallAsync("linkUser", otherGuest.Token, Link(guest.RefreshToken))).Status);

        // The guest's refresh token serves as proof here, while the test below passes the id
        // token; the service accepts both.
        var linked = await api.CallAsync("linkUser", platform.Token, Link(guest.RefreshToken));
        Assert.Equal(HttpStatusCode.OK, linked.Status);
        var user = linked.Result!.AsObject();
        Assert.Equal(platform.Uid, user["userId"]!.GetValue<string>());
        Assert.Equal("Lina", user["userName"]!.GetValue<string>());
        Assert.Equal(300, user["totalExp"]!.GetValue<int>());
        Assert.Equal(90, user["stars"]!.GetValue<int>()); // 100 - 10
        Assert.Equal(1, user["items"]!["Item1"]!.GetValue<int>());
        Assert.Equal(20.5, user["LevelsHighscores"]!["Level1"]!.GetValue<double>());

        // The progress is moved, not copied: the guest's profile and leaderboard row are gone, and
        // the row under the new uid carries the platform name.
        Assert.Null(await api.ReadAsync($"Users/{guest.Uid}", platform));
        Assert.Null(await api.ReadAsync($"LevelsHighscores/Level1/{guest.Uid}", platform));
        var row = (await api.ReadAsync($"LevelsHighscores/Level1/{platform.Uid}", platform))!.AsObject();
        Assert.Equal("Lina", row["userName"]!.GetValue<string>());
        Assert.Equal(platform.Uid, (await api.ReadAsync($"UserSkins/{platform.Uid}/userId", platform))!.GetValue<string>());
        // Search entries sit under the lower-cased name and then the uid, so the link has to drop
        // guest-0042 as well as add lina.
        Assert.Null(await api.ReadAsync($"UserSearch/guest-0042/{guest.Uid}", platform));
        Assert.Equal("Lina", (await api.ReadAsync($"UserSearch/lina/{platform.Uid}", platform))!.GetValue<string>());
        var run = await api.GetAsync($"v1/storage/users/{platform.Uid}/levels/Level1", platform.Token);
        Assert.Equal(HttpStatusCode.OK, run.Status);
        Assert.Equal(HttpStatusCode.NotFound, (await api.GetAsync($"v1/storage/users/{guest.Uid}/levels/Level1", platform.Token)).Status);

        // The claims went along: a level-up already granted to the guest is not granted again.
        Assert.Equal("invalid_token", (await api.CallAsync("addReward", guest.Token, new JsonObject { ["rewardId"] = "lvl_1" })).ErrorCode);
        // The platform account never claimed base_0 itself, so already_claimed can only come from
        // the guest's claim having moved with the link.
        var again = await api.CallAsync("addReward", platform.Token, new JsonObject { ["rewardId"] = "base_0" });
        Assert.False(again.IsTrue);
        Assert.Equal("already_claimed", again.Body!["reason"]!.GetValue<string>());
        // The closed guest account can no longer write, call or refresh.
        Assert.Equal("invalid_token", (await api.PutAsync($"v1/db/Users/{guest.Uid}/userName", guest.Token, "\"Ghost\"")).ErrorCode);
        // Still null, so the refused write did not bring the deleted profile back.
        Assert.Null(await api.ReadAsync($"Users/{guest.Uid}", platform));
        var refresh = await api.SendAsync(HttpMethod.Post, "v1/auth/refresh", json: new JsonObject { ["refreshToken"] = guest.RefreshToken }.ToJsonString());
        Assert.Equal("invalid_token", refresh.ErrorCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await api.CallAsync("linkUser", platform.Token, Link(guest.RefreshToken))).Status);
        // Until its token runs out it still reads, as the board itself does, the rank of the time that went along.
        var rank = await api.CallAsync("getRank", guest.Token, new JsonObject { ["levelId"] = "Level1", ["userId"] = platform.Uid });
        Assert.Equal(HttpStatusCode.OK, rank.Status);
        Assert.True(rank.Result!.GetValue<long>() >= 1);
    }

    [Fact]
    public async Task Link_into_an_existing_profile_keeps_the_better_of_both()
    {
        var cloud = await shared.For("sqlite");
        var api = cloud.Api;
        var guest = await api.NewPlayerAsync("Guest-1");
        await SetTimeAsync(cloud, guest, "Guest-1", "Level1", 15.0);
        await SetTimeAsync(cloud, guest, "Guest-1", "Level2", 40.0);
        var platform = await api.PlatformAsync("Mo");
        await api.CallAsync("newUser", platform.Token, new JsonObject { ["name"] = "Mo" });
        // Raises the platform side above the guest's stars and, on the next line, gives it the
        // faster Level2 time, so each side is ahead somewhere and neither can simply overwrite the
        // other.
        await cloud.StoreAsync($"Users/{platform.Uid}/stars", 200);
        await SetTimeAsync(cloud, platform, "Mo", "Level2", 30.0);
        await api.PutAsync($"v1/db/Users/{guest.Uid}/items/Item40", guest.Token, "1");

        var user = (await api.CallAsync("linkUser", platform.Token, new JsonObject { ["name"] = "Mo", ["oldId"] = guest.Uid, ["oldToken"] = guest.Token })).Result!.AsObject();
        // The higher star count stays at 200 and the two are not added together.
        Assert.Equal(200, user["stars"]!.GetValue<int>());
        // For times, lower is better: Level1 comes from the guest, as the platform had none, and
        // Level2 keeps 30.0 over the guest's 40.0. The leaderboard row checked last must agree
        // with the profile.
        Assert.Equal(15.0, user["LevelsHighscores"]!["Level1"]!.GetValue<double>());
        Assert.Equal(30.0, user["LevelsHighscores"]!["Level2"]!.GetValue<double>());
        // The guest's count of 1 does not replace the larger one.
        Assert.Equal(3, user["items"]!["Item40"]!.GetValue<int>());
        Assert.Equal(30.0, (await api.ReadAsync($"LevelsHighscores/Level2/{platform.Uid}/topScore", platform))!.GetValue<double>());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Race_search_answers_another_player_near_the_callers_time(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var others = new Dictionary<string, double>();
        // Sixteen rivals get times of 10 to 160 in steps of ten. The dictionary keeps uid to time,
        // so an answer can be judged by its uid alone.
        for (var i = 1; i <= 16; i++)
        {
            var p = await api.NewPlayerAsync($"Rival{i}");
            await SetTimeAsync(cloud, p, $"Rival{i}", "Level1", i * 10);
            others[p.Uid] = i * 10;
        }
        var me = await api.NewPlayerAsync("Me");
        await SetTimeAsync(cloud, me, "Me", "Level1", 75);
        JsonObject Ask(string level = "Level1") => new() { ["levelId"] = level, ["numberOfUsers"] = 1 };

        // Asked repeatedly, since the answer may differ from call to call and each one must hold.
        for (var n = 0; n < 15; n++)
        {
            var opponent = (await api.CallAsync("getUsersForRace", me.Token, Ask())).Result!.AsObject();
            var uid = opponent["userId"]!.GetValue<string>();
            Assert.NotEqual(me.Uid, uid);
            // The distances from 75 run 5, 15, 25, 35 and 45 on both sides, which gives 30 to 120.
            // A 20 would be 55 away, and the 15.0 and 20.5 that the link tests can leave on this
            // board are also too far off to be picked.
            Assert.InRange(others[uid], 30, 120); // the ten nearest to 75
            Assert.True(opponent["LevelsHighscores"]!["Level1"]!.GetValue<double>() > 0);
            Assert.Null(opponent["items"]); // other players see a network profile only
        }

        // A stored run wins among the near ones.
        var withRun = others.First(kv => kv.Value == 80).Key;
        var runner = await api.GuestAsync();
        // A player can't upload a run into someone else's folder, so the test puts the run into
        // the file store directly.
        Assert.Equal(HttpStatusCode.Forbidden, (await api.SendAsync(HttpMethod.Put, $"v1/storage/users/{withRun}/levels/Level1", runner.Token, bytes: [1])).Status);
        await cloud.Host.Context.Files.PutRunAsync(withRun, "Level1", [1, 2], default);
        for (var n = 0; n < 5; n++)
            Assert.Equal(withRun, (await api.CallAsync("getUsersForRace", me.Token, Ask())).Result!["userId"]!.GetValue<string>());

        // Without a time of one's own: one of the slowest.
        var fresh = await api.NewPlayerAsync("Fresh");
        // The ten slowest rivals have 70 to 160. The rival with the run, at 80, is among them and
        // so is a valid answer too.
        var slow = (await api.CallAsync("getUsersForRace", fresh.Token, Ask())).Result!["userId"]!.GetValue<string>();
        Assert.True(slow == withRun || others[slow] >= 70, $"{others[slow]}");

        // No test here records a Level3 time, so the search finds nobody and answers null, not an
        // error. The two calls after it send a number as levelId and text as numberOfUsers, and
        // both are refused as invalid arguments.
        Assert.Null((await api.CallAsync("getUsersForRace", me.Token, Ask("Level3"))).Result);
        Assert.Equal("invalid_argument", (await api.CallAsync("getUsersForRace", me.Token, new JsonObject { ["levelId"] = 3 })).ErrorCode);
        Assert.Equal("invalid_argument", (await api.CallAsync("getUsersForRace", me.Token, new JsonObject { ["levelId"] = "Level1", ["numberOfUsers"] = "x" })).ErrorCode);
    }
}
