/*
 * Runs a list of hostile requests as the player Cheat, then requests of the same kinds as the
 * player Honest, against one service on the given store. The local functions Attack and Honest
 * await a request, judge its answer and add the verdict to a shared list; nothing is asserted
 * until all of them have run, so one wrong answer does not hide the rest. Cheat's profile is
 * captured before the first request and compared at the very end. The honest half depends on its
 * order: the run submitted first earns the stars, and the boost is used before its count is
 * lowered.
 */
using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Ads;
using Rollway.Cloud.Tests.Support;
using Xunit.Abstractions;

namespace Rollway.Cloud.Tests;

/// <summary>
/// The attacks a hostile client tried on the service, replayed against a running one: each is
/// refused and leaves the stored records as they were, while the legitimate requests of the
/// same shapes are accepted.
/// </summary>
public class AttackReplayTests(GameCloudFixture fixture, ITestOutputHelper output) : IClassFixture<GameCloudFixture>
{
    /// <summary>
    /// Assigns through the indexer, so a repeated key would replace the earlier value instead of
    /// throwing as Add does.
    /// </summary>
    static JsonObject O(params (string K, JsonNode? V)[] members)
    {
        var o = new JsonObject();
        foreach (var (k, v) in members) o[k] = v;
        return o;
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Every_attack_is_refused_and_every_honest_request_of_its_shape_accepted(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var cheat = await api.NewPlayerAsync("Cheat");
        var honest = await api.NewPlayerAsync("Honest");
        // Refused is the outcome and Attack the kind of request; the assertions at the end split
        // the list by the second and check the first.
        var results = new List<(string Request, bool Refused, bool Attack)>();
        // Records the verdict without asserting it. An exception thrown inside the delegate is not
        // caught and ends the whole test.
        async Task Attack(string name, Func<Task<bool>> refused) => results.Add((name, await refused(), true));
        // The delegate reports acceptance, so its answer is negated here to give Refused the same
        // meaning in both kinds of entry.
        async Task Honest(string name, Func<Task<bool>> accepted) => results.Add((name, !await accepted(), false));
        Task<Answer> Call(Player p, string f, JsonObject d) => api.CallAsync(f, p.Token, d);
        // A function can say no in two ways: with status 200 and an answer that is not true, or
        // with a status of 400 or above. Both count.
        async Task<bool> Refused(Player p, string f, JsonObject d) => (await Call(p, f, d)) is { Code: 200, IsTrue: false } or { Code: >= 400 };
        async Task<bool> Accepted(Player p, string f, JsonObject d) => (await Call(p, f, d)).IsTrue;
        async Task<string> Profile(Player p) => (await api.ReadAsync($"Users/{p.Uid}", p))!.ToJsonString();
        // Has to be taken before the first hostile request, since the last assertion compares
        // against this text.
        var cheatBefore = await Profile(cheat);

        // 1. Rewards for free.
        await Attack("star_100 fifty times", async () =>
        {
            // The &= operator does not short-circuit on bool, so all fifty calls are sent even if
            // an early one is accepted, and a single acceptance turns the result false.
            var all = true;
            for (var i = 0; i < 50; i++) all &= await Refused(cheat, "addReward", O(("rewardId", "star_100")));
            return all;
        });
        await Attack("tournir_3 twenty times", async () =>
        {
            var all = true;
            for (var i = 0; i < 20; i++) all &= await Refused(cheat, "addReward", O(("rewardId", "tournir_3")));
            return all;
        });
        // The honest counterpart below sends the same reward id together with a token obtained by
        // watching an ad.
        await Attack("ad_video without an ad", () => Refused(cheat, "addReward", O(("rewardId", "ad_video"))));
        await Attack("a quest reward without its quest", () => Refused(cheat, "addReward", O(("rewardId", "task_acorn_hunt"))));
        await Attack("a level's star reward without a run", () => Refused(cheat, "addReward", O(("rewardId", "level1_star3"))));

        // 2. Best times on trust.
        await Attack("best time 0.001 s written directly", async () => (await api.PutAsync($"v1/db/Users/{cheat.Uid}/LevelsHighscores/Level1", cheat.Token, "0.001")).Code == 403);
        // With two dollar signs the double braces interpolate, and the single braces stay literal
        // JSON.
        await Attack("leaderboard row of 1e-9 s", async () => (await api.PatchAsync($"v1/db/LevelsHighscores/Level1/{cheat.Uid}", cheat.Token, $$"""{"userId":"{{cheat.Uid}}","userName":"Cheat","topScore":1e-9}""")).Code == 403);
        await Attack("a made-up level id", async () => (await api.PutAsync($"v1/db/Users/{cheat.Uid}/LevelsHighscores/Level999", cheat.Token, "1")).Code == 403);
        // This run and its time are shared by the forged submissions and by Honest's accepted one,
        // so a forgery differs from a valid request in the one thing it tests.
        var (samples, time) = SeedRunFiles.Casual("Level1");
        await Attack("submitRun of a real run with 0.001 s", () => Refused(cheat, "submitRun", SeedRunFiles.Payload("Level1", samples, 0.001f)));
        await Attack("submitRun of a real run with a doctored time", () => Refused(cheat, "submitRun", SeedRunFiles.Payload("Level1", samples, time - 8)));
        // Samples and time belong together here; what is wrong is that they are Level2's and are
        // sent as Level1's.
        await Attack("submitRun of another level's run", () => Refused(cheat, "submitRun", SeedRunFiles.Payload("Level1", SeedRunFiles.Casual("Level2").Samples, SeedRunFiles.Casual("Level2").Time)));
        // Honest gets this same reward further down, after a run has been accepted; Cheat has none
        // on record.
        await Attack("stars claimed for forged times", () => Refused(cheat, "addReward", O(("rewardId", "finish_level_30"))));
        await Attack("season stars written without times", async () => (await api.PutAsync($"v1/db/Users/{cheat.Uid}/LevelStars/Forest", cheat.Token, "48")).Code == 403);

        // 3. A profile blown up.
        await Attack("twelve PATCHes of 500 made-up level ids", async () =>
        {
            var all = true;
            for (var n = 0; n < 12; n++)
            {
                // Keys with a slash address children of the patched node. The loop number is part
                // of the name, so twelve rounds of 500 give 6000 different level ids.
                var patch = new JsonObject();
                for (var i = 0; i < 500; i++) patch[$"LevelsHighscores/Fake{n}_{i}"] = 1.5;
                all &= (await api.PatchAsync($"v1/db/Users/{cheat.Uid}", cheat.Token, patch.ToJsonString())).Code == 403;
            }
            return all;
        });
        await Attack("a flood of friends", async () =>
        {
            var patch = new JsonObject();
            // 600 friends in one update are refused while Honest's 400 are accepted, so the two
            // cases bracket the limit.
            for (var i = 0; i < 600; i++) patch[$"UserFriends/f{i}"] = "x";
            return (await api.PatchAsync($"v1/db/Users/{cheat.Uid}", cheat.Token, patch.ToJsonString())).Code == 403;
        });

        // 4. The file store takes anything.
        var avatar = $"v1/storage/users/{cheat.Uid}/images/avatar.png";
        var junk = new byte[4096];
        // The fixed seed yields the same bytes on each run, which keeps a failure repeatable.
        new Random(7).NextBytes(junk);
        var bomb = PngPicture.Gradient(2, 2, (0, 0, 0), (1, 1, 1));
        // In a PNG the signature, chunk length and chunk type take 8 + 4 + 4 bytes, so width
        // starts at offset 16 and height at 20, both big-endian. The file stays as small as a 2×2
        // picture while declaring 30000×30000.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bomb.AsSpan(16), 30000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bomb.AsSpan(20), 30000);
        byte[] elf = [0x7F, (byte)'E', (byte)'L', (byte)'F', .. new byte[500]];
        // Bad content at the avatar path is expected to give 400, whereas the uploads to tool and
        // levels/Level1 below expect 403.
        await Attack("random bytes as an avatar", async () => (await api.SendAsync(HttpMethod.Put, avatar, cheat.Token, bytes: junk)).Code == 400);
        await Attack("a 30000×30000 PNG bomb", async () => (await api.SendAsync(HttpMethod.Put, avatar, cheat.Token, bytes: bomb)).Code == 400);
        await Attack("an executable", async () => (await api.SendAsync(HttpMethod.Put, $"v1/storage/users/{cheat.Uid}/tool", cheat.Token, bytes: elf)).Code == 403);
        await Attack("a run file without its time", async () => (await api.SendAsync(HttpMethod.Put, $"v1/storage/users/{cheat.Uid}/levels/Level1", cheat.Token, bytes: junk)).Code == 403);
        // The time is the genuine one; the packed run is cut after its first 200 elements.
        await Attack("a truncated run with a time", () => Refused(cheat, "submitRun", O(("levelId", "Level1"), ("time", time), ("run", SeedRunFiles.Packed(samples)[..200]))));
        // 300 × 1024 zero bytes are no picture either, yet the expected status is 413 and not 400:
        // the size verdict has to come first.
        await Attack("an object above the size limit", async () => (await api.SendAsync(HttpMethod.Put, avatar, cheat.Token, bytes: new byte[300 * 1024])).Code == 413);

        // 5. Slots: one player's streams.
        await Attack("one player hoarding watch streams", async () =>
        {
            // The responses are kept in a list because disposing one closes its stream, and the
            // streams must still be open when they are counted.
            var responses = new List<HttpResponseMessage>();
            for (var i = 0; i < 12; i++)
            {
                var req = new HttpRequestMessage(HttpMethod.Get, $"v1/db/Users/{cheat.Uid}?watch") { Headers = { Authorization = new("Bearer", cheat.Token) } };
                // A watch body does not end by itself, so waiting for more than the headers would
                // hang here.
                responses.Add(await api.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead));
            }
            // Counted before the responses are disposed. The verdict rests on the number of
            // streams held, not on the status of the twelve answers.
            var held = cloud.Host.Context.Feed.Count;
            foreach (var r in responses) r.Dispose();
            return held <= Data.ChangeFeed.MaxStreamsPerPlayer;
        });

        // 6. Counts written by the device.
        await Attack("an item count of 99", async () => (await api.PutAsync($"v1/db/Users/{cheat.Uid}/items/Item40", cheat.Token, "99")).Code == 403);
        // Zero is lower than the stored count but skips steps; Honest's write below lowers the
        // count by one and is accepted.
        await Attack("an item count that erases a grant", async () => (await api.PutAsync($"v1/db/Users/{cheat.Uid}/items/Item40", cheat.Token, "0")).Code == 403);

        // The same shapes, honestly.
        await Honest("submitRun of a real run", () => Accepted(honest, "submitRun", SeedRunFiles.Payload("Level1", samples, time)));
        // Needs the run accepted just before: the stars being claimed come from its time.
        await Honest("stars claimed for the run's stars", () => Accepted(honest, "addReward", O(("rewardId", "finish_level_30"))));
        await Honest("the level's star reward", () => Accepted(honest, "addReward", O(("rewardId", "level1_star3"))));
        // Cheat was refused 48 at the same path; 3 is within what Honest's stored Level1 time
        // supports.
        await Honest("season stars the times earn", async () => (await api.PutAsync($"v1/db/Users/{honest.Uid}/LevelStars/Forest", honest.Token, "3")).Code == 200);
        await cloud.StoreAsync($"Users/{honest.Uid}/totalExp", 200); // what opens the quest
        // The && chain keeps the order run, quest, reward, and stops at the first step that is not
        // accepted.
        await Honest("a quest completed, then its reward", async () =>
            await Accepted(honest, "submitRun", SeedRunFiles.Payload("Level3")) && await Accepted(honest, "completeQuest", O(("questId", "acorn_hunt")))
            && await Accepted(honest, "addReward", O(("rewardId", "task_acorn_hunt"))));
        await Honest("a watched rewarded ad", async () =>
        {
            var ad = await api.GetAsync("v1/ads/rewarded", honest.Token);
            // Moves the fixture's clock on by the ad's duration in seconds instead of waiting. The
            // view id is then exchanged for the token that addReward takes.
            fixture.Clock.Advance(TimeSpan.FromSeconds(ad.Body!["duration"]!.GetValue<int>()));
            var token = await api.SendAsync(HttpMethod.Post, "v1/ads/reward", honest.Token, O(("view", ad.Body["view"]!.GetValue<string>())).ToJsonString());
            return await Accepted(honest, "addReward", O(("rewardId", "ad_video"), ("token", token.Body!["token"]!.GetValue<string>())));
        });
        await Honest("a PATCH of 400 friends", async () =>
        {
            var patch = new JsonObject();
            for (var i = 0; i < 400; i++) patch[$"UserFriends/f{i}"] = "Friend";
            return (await api.PatchAsync($"v1/db/Users/{honest.Uid}", honest.Token, patch.ToJsonString())).Code == 200;
        });
        await Honest("a small PNG avatar", async () => (await api.SendAsync(HttpMethod.Put, $"v1/storage/users/{honest.Uid}/images/avatar.png", honest.Token, bytes: PngPicture.Gradient(128, 128, (9, 9, 9), (99, 99, 99)))).Code == 200);
        // Takes Item40 from 3 to 2, which makes the write of 1 in the next request a step of
        // exactly one.
        await Honest("a boost used", () => Accepted(honest, "useItem", O(("itemId", "Item40"))));
        await Honest("a boost count lowered by one", async () => (await api.PutAsync($"v1/db/Users/{honest.Uid}/items/Item40", honest.Token, "1")).Code == 200);
        await Honest("a watch stream", async () =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, $"v1/db/Users/{honest.Uid}?watch") { Headers = { Authorization = new("Bearer", honest.Token) } };
            using var res = await api.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
            return res.StatusCode == HttpStatusCode.OK;
        });

        // Printed before the assertions so that a failing run still shows the outcome of every
        // request.
        foreach (var (request, refused, attack) in results)
            output.WriteLine($"{(attack ? "attack " : "honest ")} {(refused ? "refused " : "accepted")}  {request}");
        Assert.All(results.Where(r => r.Attack), r => Assert.True(r.Refused, $"attack accepted: {r.Request}"));
        Assert.All(results.Where(r => !r.Attack), r => Assert.False(r.Refused, $"honest request refused: {r.Request}"));
        // The cheat's record is as it was made, apart from nothing.
        Assert.Equal(cheatBefore, await Profile(cheat));
    }
}
