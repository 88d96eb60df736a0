/*
 * Tries to swell a player's profile with invented levels, an invented season, too many friends and
 * one oversized value, and checks that each attempt is refused without leaving a trace. The first
 * test goes through the HTTP API and compares the profile with a copy taken at the start; the
 * second writes through the test's StoreAsync helper.
 */
using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Http;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>A profile cannot be blown up: catalogue level ids only, a friend limit, and a size limit on every record.</summary>
public class ProfileLimitTests(GameCloudFixture fixture) : IClassFixture<GameCloudFixture>
{
    [Theory, SqliteStore, PostgresStore]
    public async Task Made_up_levels_seasons_and_friend_floods_are_refused_whole(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        var before = (await api.ReadAsync($"Users/{p.Uid}", p))!.ToJsonString();

        var levels = new JsonObject();
        // Each key is a path below the profile, so one patch tries to add 500 levels.
        for (var i = 0; i < 500; i++) levels[$"LevelsHighscores/Fake{i:000}"] = 1.5;
        Assert.Equal(HttpStatusCode.Forbidden, (await api.PatchAsync($"v1/db/Users/{p.Uid}", p.Token, levels.ToJsonString())).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await api.PutAsync($"v1/db/Users/{p.Uid}/LevelStars/Winter", p.Token, "0")).Status);

        JsonObject Friends(int from, int count)
        {
            var o = new JsonObject();
            for (var i = from; i < from + count; i++) o[$"UserFriends/friend{i:0000}"] = new string('n', 64);
            return o;
        }
        Assert.Equal(HttpStatusCode.OK, (await api.PatchAsync($"v1/db/Users/{p.Uid}", p.Token, Friends(0, 400).ToJsonString())).Status);
        // With 400 friends stored, 200 more would make 600. The patch is refused whole, so the
        // count stays at 400 and is not filled up to the limit.
        Assert.Equal(HttpStatusCode.Forbidden, (await api.PatchAsync($"v1/db/Users/{p.Uid}", p.Token, Friends(400, 200).ToJsonString())).Status);
        var profile = (await api.ReadAsync($"Users/{p.Uid}", p))!.AsObject();
        Assert.Equal(400, profile["UserFriends"]!.AsObject().Count);
        // The accepted friends are the only allowed change; without them the text must equal the
        // first copy, field order included.
        profile.Remove("UserFriends");
        Assert.Equal(before, profile.ToJsonString());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_record_over_the_size_limit_is_never_written(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var p = await cloud.Api.NewPlayerAsync();
        // The value alone is 71,680 characters. The CloudException reaches the test directly, with
        // the status and code that a caller would be answered with.
        var e = await Assert.ThrowsAsync<CloudException>(() => cloud.StoreAsync($"Users/{p.Uid}/userName", new string('x', 70 * 1024)));
        Assert.Equal((413, "record_too_large"), (e.Status, e.Code));
        Assert.Equal("Tester", (await cloud.Api.ReadAsync($"Users/{p.Uid}/userName", p))!.GetValue<string>());
    }
}
