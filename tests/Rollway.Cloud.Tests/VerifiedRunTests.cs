/*
 * Checks over HTTP that a best time, its leaderboard row, the level stars and the stored run file
 * come from the submitRun function, not from direct writes. Each test takes a service for the
 * named store from the fixture, makes a new player and builds payloads from seeded runs.
 * RefusalAsync turns each answer into null for accepted or a reason for refused. One test reads
 * back what a good run stores, one sends altered runs before a good one, and one tries the write
 * routes around the function.
 */
using System.Net;
using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Cloud.Tests.Support;
using Rollway.Replay;

namespace Rollway.Cloud.Tests;

/// <summary>Best times and leaderboard rows arrive only with the run that backs them, checked against the course.</summary>
public class VerifiedRunTests(GameCloudFixture fixture) : IClassFixture<GameCloudFixture>
{
    /// <summary>
    /// A refused run still answers HTTP 200, so the status is asserted here and the verdict is read
    /// from the body. Null means accepted; a refusal without a "reason" throws and fails the test.
    /// </summary>
    static async Task<string?> RefusalAsync(Api api, Player p, string function, JsonObject data)
    {
        var a = await api.CallAsync(function, p.Token, data);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.IsTrue ? null : a.Body!["reason"]!.GetValue<string>();
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_real_run_stores_time_row_stars_and_file_together(string store)
    {
        var api = (await fixture.CloudAsync(store)).Api;
        var p = await api.NewPlayerAsync("Runner");
        var (samples, time) = SeedRunFiles.Casual("Level1");
        Assert.Null(await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", samples, time)));

        // Compared without tolerance: the float has to come back from the store and its JSON
        // exactly as submitted.
        Assert.Equal(time, (await api.ReadAsync($"Users/{p.Uid}/LevelsHighscores/Level1", p))!.GetValue<float>());
        var row = (await api.ReadAsync($"LevelsHighscores/Level1/{p.Uid}", p))!.AsObject();
        Assert.Equal((p.Uid, "Runner", time), (row["userId"]!.GetValue<string>(), row["userName"]!.GetValue<string>(), row["topScore"]!.GetValue<float>()));
        // This new player has run only Level1, so all 3 stars under Forest come from that one
        // time.
        Assert.Equal(3, (await api.ReadAsync($"Users/{p.Uid}/LevelStars/Forest", p))!.GetValue<int>());
        using var get = new HttpRequestMessage(HttpMethod.Get, $"v1/storage/users/{p.Uid}/levels/Level1") { Headers = { Authorization = new("Bearer", p.Token) } };
        using var file = await api.Http.SendAsync(get);
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        Assert.True(Runs.StoredRun.TryUnpack(await file.Content.ReadAsByteArrayAsync(), out var stored, out _));
        // Only the number of samples is compared, not their positions.
        Assert.Equal(samples.Count, stored.Count);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Doctored_teleporting_foreign_slower_and_cut_short_runs_are_refused(string store)
    {
        var api = (await fixture.CloudAsync(store)).Api;
        var p = await api.NewPlayerAsync();
        var (samples, time) = SeedRunFiles.Casual("Level1");
        var teleport = samples.ToList();
        // Sample 300 jumps 25 units along z while its neighbours stay put. The edit is made on a
        // copy, because the untouched samples must still be accepted further down.
        teleport[300] = new PointInTime((Vector3)teleport[300].position + new Vector3(0, 0, -25));
        var cut = samples.Take(samples.Count / 2).ToList();
        var (other, otherTime) = SeedRunFiles.Casual("Level2");

        // The samples are genuine here and only the claimed time is absurd, so the floor on times
        // has to answer before the run itself matters.
        Assert.Equal("below_floor", await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", samples, 0.001f)));
        // Five seconds less still clears the floor, so the reason changes: now the samples
        // contradict the claim.
        Assert.Equal("run_refused", await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", samples, time - 5)));
        Assert.Equal("run_refused", await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", teleport, time)));
        Assert.Equal("run_refused", await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", other, otherTime)));
        // Half the course in its own time is faster than the marble can cover the whole of it.
        Assert.Equal("below_floor", await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", cut, cut.Count * 0.06f)));
        // With the full time claimed, the same half run passes the floor and is refused for its
        // samples instead.
        Assert.Equal("run_refused", await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", cut, time)));
        Assert.Equal("unknown_level", await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level99", samples, time)));
        // Three bytes are valid Base64 but do not unpack as a run, which gives a different reason
        // from a run that unpacks and fails the check.
        Assert.Equal("bad_run", await RefusalAsync(api, p, "submitRun", new JsonObject { ["levelId"] = "Level1", ["time"] = time, ["run"] = Convert.ToBase64String([1, 2, 3]) }));
        // Reads the parent of all the player's times, so a time left under any level name by the
        // refusals would show. It has to come before the accepted run below.
        Assert.Null(await api.ReadAsync($"Users/{p.Uid}/LevelsHighscores", p));

        Assert.Null(await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", samples, time)));
        // The same run again, or a slower one, is not a new best.
        Assert.Equal("not_faster", await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", samples, time)));
        Assert.Equal("not_faster", await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", samples, time + 0.1f)));
        Assert.Equal(time, (await api.ReadAsync($"Users/{p.Uid}/LevelsHighscores/Level1", p))!.GetValue<float>());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Times_rows_season_stars_and_runs_cannot_be_written_around_the_check(string store)
    {
        var api = (await fixture.CloudAsync(store)).Api;
        var p = await api.NewPlayerAsync();
        // The player writes to their own nodes with their own token, so the 403 cannot be put down
        // to a foreign or missing login.
        Assert.Equal(403, (await api.PutAsync($"v1/db/Users/{p.Uid}/LevelsHighscores/Level1", p.Token, "0.001")).Code);
        Assert.Equal(403, (await api.PatchAsync($"v1/db/LevelsHighscores/Level1/{p.Uid}", p.Token, $$"""{"userId":"{{p.Uid}}","userName":"x","topScore":1e-9}""")).Code);
        Assert.Equal(403, (await api.PutAsync($"v1/db/Users/{p.Uid}/LevelStars/Forest", p.Token, "3")).Code);
        // The bytes are a genuine packed run, so the refusal concerns the direct upload and not
        // the content.
        var run = Convert.FromBase64String(SeedRunFiles.Packed(SeedRunFiles.Casual("Level1").Samples));
        Assert.Equal(403, (await api.SendAsync(HttpMethod.Put, $"v1/storage/users/{p.Uid}/levels/Level1", p.Token, bytes: run)).Code);

        // Once this run is stored, the write of 3 stars that was refused above is allowed.
        Assert.Null(await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1")));
        // What the stored times earn may be written (the game writes the total it computed), never more.
        Assert.Equal(200, (await api.PutAsync($"v1/db/Users/{p.Uid}/LevelStars/Forest", p.Token, "3")).Code);
        Assert.Equal(403, (await api.PutAsync($"v1/db/Users/{p.Uid}/LevelStars/Forest", p.Token, "4")).Code);
    }
}
