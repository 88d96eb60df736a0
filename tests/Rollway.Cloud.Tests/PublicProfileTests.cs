using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>
/// Guards against one player reading what another holds: items, the star balance, the friends list,
/// quests and the ad removal stay the owner's, while the profile card's fields are served to everyone.
/// </summary>
public class PublicProfileTests(SharedCloud shared) : IClassFixture<SharedCloud>
{
    static readonly string[] Private = ["items", "stars", "UserFriends", "CompletedQuests", "diasbleAds", "levelPoints"];

    [Theory, SqliteStore, PostgresStore]
    public async Task Another_players_profile_shows_only_its_public_fields(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var owner = await api.NewPlayerAsync("Owner");
        var reader = await api.NewPlayerAsync("Reader");
        Assert.Equal(HttpStatusCode.OK, (await api.PutAsync($"v1/db/Users/{owner.Uid}/UserFriends", owner.Token, $$"""{"{{reader.Uid}}":"Reader"}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.PutAsync($"v1/db/Users/{owner.Uid}/diasbleAds", owner.Token, "true")).Status);
        await cloud.StoreAsync($"Users/{owner.Uid}/LevelsHighscores/Level1", 23.5);
        await cloud.StoreAsync($"Users/{owner.Uid}/CompletedQuests/q1", 5);

        // The owner still reads everything.
        var own = (await api.ReadAsync($"Users/{owner.Uid}", owner))!.AsObject();
        Assert.All(Private, f => Assert.True(own.ContainsKey(f), f));

        // Another player reads the card's fields and nothing private, whole or field by field.
        var seen = (await api.ReadAsync($"Users/{owner.Uid}", reader))!.AsObject();
        Assert.Equal("Owner", seen["userName"]!.GetValue<string>());
        Assert.Equal(23.5, seen["LevelsHighscores"]!["Level1"]!.GetValue<double>());
        Assert.Equal(owner.Uid, seen["userId"]!.GetValue<string>());
        Assert.All(seen, kv => Assert.Contains(kv.Key, Rollway.Cloud.Rules.ReadRules.PublicProfileFields));
        foreach (var field in Private)
        {
            var direct = await api.GetAsync($"v1/db/Users/{owner.Uid}/{field}", reader.Token);
            Assert.Equal((HttpStatusCode.Forbidden, "permission_denied"), (direct.Status, direct.ErrorCode));
            var deeper = await api.GetAsync($"v1/db/Users/{owner.Uid}/{field}/x?orderBy=$key", reader.Token);
            Assert.Equal(HttpStatusCode.Forbidden, deeper.Status);
        }
        Assert.Equal(23.5, (await api.ReadAsync($"Users/{owner.Uid}/LevelsHighscores/Level1", reader))!.GetValue<double>());

        // A query over the players' node hands out the same view.
        var rows = (await api.GetAsync($"v1/db/Users?orderBy=$key&startAt={owner.Uid}&limitToFirst=1", reader.Token)).Body!.AsArray();
        var row = Assert.Single(rows)!;
        Assert.Equal(owner.Uid, row["key"]!.GetValue<string>());
        Assert.All(row["value"]!.AsObject(), kv => Assert.Contains(kv.Key, Rollway.Cloud.Rules.ReadRules.PublicProfileFields));

        // A change stream of another player's profile carries the view too.
        using var req = new HttpRequestMessage(HttpMethod.Get, $"v1/db/Users/{owner.Uid}?watch");
        req.Headers.Authorization = new("Bearer", reader.Token);
        using var res = await api.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        using var lines = new StreamReader(await res.Content.ReadAsStreamAsync());
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        string? line;
        do line = await lines.ReadLineAsync(timeout.Token); while (line is not null && !line.StartsWith("data: ", StringComparison.Ordinal));
        var first = JsonNode.Parse(line![6..])!["data"]!.AsObject();
        Assert.Equal("Owner", first["userName"]!.GetValue<string>());
        Assert.All(first, kv => Assert.Contains(kv.Key, Rollway.Cloud.Rules.ReadRules.PublicProfileFields));
    }
}
