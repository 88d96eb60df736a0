/*
 * Plays through rewards, ads, quests, tournaments and item use against a running service, checking
 * both the answer and the stored balance. The tests create new players, set up what a condition
 * needs through StoreAsync or submitted runs, then call service functions through RefusalAsync and
 * RewardAsync, where null means accepted and a string is the reason for refusal. The order of
 * calls matters within a test, since a claim uses up what an earlier call recorded. Time passes by
 * advancing the fixture's clock, which the tests share, so waits are relative steps and not fixed
 * dates.
 */
using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>Rewards over HTTP, each paid only for what the service recorded itself.</summary>
public class RewardTrustTests(GameCloudFixture fixture) : IClassFixture<GameCloudFixture>
{
    /// <summary>
    /// A refusal is still HTTP 200: the call answers something other than true and carries a reason
    /// in its body. A transport or authorisation error therefore fails the assertion here instead
    /// of passing as a refusal.
    /// </summary>
    static async Task<string?> RefusalAsync(Api api, Player p, string function, JsonObject data)
    {
        var a = await api.CallAsync(function, p.Token, data);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.IsTrue ? null : a.Body!["reason"]!.GetValue<string>();
    }

    /// <summary>
    /// The token field is left out altogether when there is none, which is how the "no_ad_token"
    /// case is reached.
    /// </summary>
    static Task<string?> RewardAsync(Api api, Player p, string rewardId, string? token = null) =>
        RefusalAsync(api, p, "addReward", token is null ? new JsonObject { ["rewardId"] = rewardId } : new JsonObject { ["rewardId"] = rewardId, ["token"] = token });

    /// <summary>
    /// Reads the balance back from the stored profile, so the tests compare what was really paid
    /// and not what a call claimed to pay.
    /// </summary>
    static async Task<int> StarsAsync(Api api, Player p) => (await api.ReadAsync($"Users/{p.Uid}/stars", p))!.GetValue<int>();

    [Theory, SqliteStore, PostgresStore]
    public async Task Repeated_and_unearned_rewards_pay_nothing(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var cat = cloud.Host.Context.Catalogue;
        var p = await api.NewPlayerAsync();
        var stars = await StarsAsync(api, p);
        // The starter reward was already taken when the profile was created, so even the first
        // explicit claim is a repeat.
        Assert.Equal("already_claimed", await RewardAsync(api, p, "base_0"));
        for (var i = 0; i < 5; i++) Assert.Equal("not_vouched", await RewardAsync(api, p, "star_100"));
        Assert.Equal("not_earned", await RewardAsync(api, p, "tournir_3"));
        Assert.Equal("no_ad_token", await RewardAsync(api, p, "ad_video"));
        Assert.Equal("no_stars_to_claim", await RewardAsync(api, p, "finish_level_30"));
        Assert.Equal("no_stars_to_claim", await RewardAsync(api, p, "level1_star3"));
        Assert.Equal("not_earned", await RewardAsync(api, p, "task_acorn_hunt"));
        // Ten refused claims, five of them for the same reward, must leave the balance exactly
        // where it began.
        Assert.Equal(stars, await StarsAsync(api, p));

        // A three-star run: the expert's, on the fully upgraded marble it was driven with.
        await cloud.GiveMarbleOfAsync(p, "expert");
        // The run's time comes with its samples and is sent along with them, and the next line
        // makes sure it is worth three stars before the claims rely on that.
        var (samples, time) = SeedRunFiles.Expert("Level1");
        Assert.Equal(3, cat.Level("Level1")!.StarsForTime(time));
        Assert.Null(await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1", samples, time)));
        Assert.Null(await RewardAsync(api, p, "finish_level_30"));
        // The finish_level rewards draw on one pool of earned stars. The run brought three and
        // finish_level_30 took all three, so nothing is left for finish_level_10, which needs one.
        Assert.Equal("no_stars_to_claim", await RewardAsync(api, p, "finish_level_10"));
        // The level's own star reward does not draw on that pool: it is still payable after
        // finish_level_30 has emptied it, but just once.
        Assert.Null(await RewardAsync(api, p, "level1_star3"));
        Assert.Equal("already_claimed", await RewardAsync(api, p, "level1_star3"));
        // Adds up the two star-paying claims that were accepted. A payment slipped in by one of
        // the refused claims would break the sum.
        Assert.Equal(stars + cat.Rewards["finish_level_30"].Stars + cat.Rewards["level1_star3"].Stars, await StarsAsync(api, p));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_rewarded_ad_pays_once_after_its_full_time(string store)
    {
        var api = (await fixture.CloudAsync(store)).Api;
        var p = await api.NewPlayerAsync();
        var stars = await StarsAsync(api, p);
        // Fetching the ad starts its time on the service; the view id names this showing when the
        // reward is asked for.
        var ad = await api.GetAsync("v1/ads/rewarded", p.Token);
        var view = ad.Body!["view"]!.GetValue<string>();
        // A second ad fetched alongside plays at the same time: it pays nothing once the first has paid.
        var alongside = (await api.GetAsync("v1/ads/rewarded", p.Token)).Body!["view"]!.GetValue<string>();
        // No time has passed on the fixture's clock yet, so the view is refused with 409. The
        // refusal does not spoil it, as the same view succeeds below.
        var early = await api.SendAsync(HttpMethod.Post, "v1/ads/reward", p.Token, new JsonObject { ["view"] = view }.ToJsonString());
        Assert.Equal(("ad_not_finished", 409), (early.ErrorCode, early.Code));
        // Advances by exactly the announced duration, which shows that the limit is inclusive.
        fixture.Clock.Advance(TimeSpan.FromSeconds(ad.Body["duration"]!.GetValue<int>()));
        var done = await api.SendAsync(HttpMethod.Post, "v1/ads/reward", p.Token, new JsonObject { ["view"] = view }.ToJsonString());
        var token = done.Body!["token"]!.GetValue<string>();
        // By now the second view is 30 seconds older than the first was when it paid, yet it is
        // refused, so age since fetching is not enough: the time the first ad used does not count
        // for it.
        fixture.Clock.Advance(TimeSpan.FromSeconds(30));
        var overlapping = await api.SendAsync(HttpMethod.Post, "v1/ads/reward", p.Token, new JsonObject { ["view"] = alongside }.ToJsonString());
        Assert.Equal("ad_not_finished", overlapping.ErrorCode);

        // The token belongs to the player who watched. The stranger's failed attempt must not use
        // it up, since the owner redeems it on the next line.
        var other = await api.NewPlayerAsync();
        Assert.Equal("bad_ad_token", await RewardAsync(api, other, "ad_video", token));
        Assert.Null(await RewardAsync(api, p, "ad_video", token));
        Assert.Equal("ad_token_used", await RewardAsync(api, p, "ad_video", token));
        Assert.Equal(stars + 25, await StarsAsync(api, p));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_quest_reward_follows_the_completion_the_service_recorded(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        // Builds a new object for each call, because a JsonNode can have only one parent and a
        // shared one could not be attached twice.
        JsonObject quest() => new() { ["questId"] = "acorn_hunt" };
        Assert.Equal("quest_locked", await RefusalAsync(api, p, "completeQuest", quest())); // 200 experience open it
        await cloud.StoreAsync($"Users/{p.Uid}/totalExp", 200);
        // Experience opens the quest, but its level has no stored run yet, which is a separate
        // condition with its own reason.
        Assert.Equal("level_not_finished", await RefusalAsync(api, p, "completeQuest", quest()));
        Assert.Null(await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level3")));
        Assert.Null(await RefusalAsync(api, p, "completeQuest", quest()));
        Assert.Null(await RewardAsync(api, p, "task_acorn_hunt"));
        // One recorded completion pays one reward: the claim above used it up, and a new
        // completion is needed before the next.
        Assert.Equal("not_earned", await RewardAsync(api, p, "task_acorn_hunt"));
        Assert.Equal("too_soon", await RefusalAsync(api, p, "completeQuest", quest()));
        // Eleven minutes are enough to get past the "too_soon" wait, after which a repeatable
        // quest can be completed and paid again.
        fixture.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Null(await RefusalAsync(api, p, "completeQuest", quest()));
        Assert.Null(await RewardAsync(api, p, "task_acorn_hunt"));

        // A time goal is judged by the stored best time: the casual run of Level1 is too slow for its 45.4 s.
        Assert.Null(await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload("Level1")));
        Assert.Equal("goal_not_met", await RefusalAsync(api, p, "completeQuest", new JsonObject { ["questId"] = "meadow_sprint" }));
        Assert.Equal("unknown_quest", await RefusalAsync(api, p, "completeQuest", new JsonObject { ["questId"] = "nope" }));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task One_time_quests_are_written_to_the_profile_by_the_service(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        // Set directly so that the experience needed to open the quest does not get in the way of
        // what is tested.
        await cloud.StoreAsync($"Users/{p.Uid}/totalExp", 5000);
        // A best time under the quest's 50.8 s, as a checked run leaves it.
        await cloud.StoreAsync($"Users/{p.Uid}/LevelsHighscores/Level24", 40);
        JsonObject midnight() => new() { ["questId"] = "midnight" };
        Assert.Null(await RefusalAsync(api, p, "completeQuest", midnight()));
        // The completion must be in the profile itself, since that record is what makes the second
        // attempt fail with "already_completed" and not "too_soon".
        Assert.NotNull(await api.ReadAsync($"Users/{p.Uid}/CompletedQuests/midnight", p));
        Assert.Null(await RewardAsync(api, p, "task_midnight"));
        Assert.Equal("already_completed", await RefusalAsync(api, p, "completeQuest", midnight()));
        // The refused second completion must not have recorded another reward to claim.
        Assert.Equal("not_earned", await RewardAsync(api, p, "task_midnight"));
    }

    [Theory, SqliteStore]
    public async Task Every_time_goal_of_the_catalogue_is_met_by_the_expert_run_of_its_level(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var cat = cloud.Host.Context.Catalogue;
        var timed = cat.Quests.Values.Where(q => q.Goals.Any(g => g.GoalType == "Time")).ToList();
        // Without this the loop would pass on a catalogue that has no time goals at all.
        Assert.NotEmpty(timed);
        foreach (var quest in timed)
        {
            var level = cat.Level(quest.LevelId)!;
            var (samples, time) = SeedRunFiles.Of(quest.LevelId, "expert");
            foreach (var goal in quest.Goals.Where(g => g.GoalType == "Time"))
            {
                // Within reach of a skilled run, and still a goal beyond the level's one star.
                Assert.True(time <= goal.Time, $"{quest.QuestId}: the expert's {time} s misses its {goal.Time} s");
                // Lower times are better, so a goal at or above the one-star time would ask for
                // nothing more than an ordinary finish.
                Assert.True(goal.Time < level.SecondsFor1Star, $"{quest.QuestId}: {goal.Time} s asks for less than one star");
            }
            // A new player for each quest keeps best times and experience from an earlier quest
            // out of the result.
            var p = await api.NewPlayerAsync();
            // Exactly the required experience, so the threshold has to be inclusive.
            await cloud.StoreAsync($"Users/{p.Uid}/totalExp", quest.ExpToUnlock);
            // The speed a run may reach depends on the marble's upgrades, so the expert's run is
            // submitted with the expert's marble.
            await cloud.GiveMarbleOfAsync(p, "expert");
            Assert.Null(await RefusalAsync(api, p, "submitRun", SeedRunFiles.Payload(quest.LevelId, samples, time)));
            Assert.Null(await RefusalAsync(api, p, "completeQuest", new JsonObject { ["questId"] = quest.QuestId }));
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_use_sent_again_under_its_claim_id_is_counted_once(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        JsonObject use(string id) => new() { ["itemId"] = "Item40", ["claimId"] = id };
        Assert.Null(await RefusalAsync(api, p, "useItem", use("use-0000001")));
        // The repeat is accepted like the first call, so a device that lost the answer can send it
        // again without seeing an error.
        Assert.Null(await RefusalAsync(api, p, "useItem", use("use-0000001")));
        // A new player holds three: one counted use leaves 2. Had the repeat been counted, this
        // would read 1.
        Assert.Equal(2, (await api.ReadAsync($"Users/{p.Uid}/items/Item40", p))!.GetValue<int>());
        Assert.Null(await RefusalAsync(api, p, "useItem", use("use-0000002")));
        Assert.Equal(1, (await api.ReadAsync($"Users/{p.Uid}/items/Item40", p))!.GetValue<int>());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_tournament_pays_the_tier_its_recorded_races_reached(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var slow = await api.NewPlayerAsync("Slow");
        Assert.Null(await RefusalAsync(api, slow, "submitRun", SeedRunFiles.Payload("Level2")));
        var fast = await api.NewPlayerAsync("Fast");
        var good = SeedRunFiles.Good("Level2");
        Assert.Null(await RefusalAsync(api, fast, "submitRun", SeedRunFiles.Payload("Level2", good.Samples, good.Time)));

        var p = await api.NewPlayerAsync("King");
        var race = SeedRunFiles.Payload("Level2");
        // The entrant's race and the slow opponent's stored best time are equal, so the first race
        // below is a tie, and a tie counts as won.
        Assert.Equal(race["time"]!.GetValue<float>(), (await api.ReadAsync($"Users/{slow.Uid}/LevelsHighscores/Level2", slow))!.GetValue<float>());
        Assert.Equal("no_ticket", await RefusalAsync(api, p, "enterTournament", new JsonObject()));
        Assert.Equal("no_tournament", await RefusalAsync(api, p, "recordTournamentRace", WithOpponent(race, slow)));
        await cloud.StoreAsync($"Users/{p.Uid}/items/Item46", 1);
        Assert.Null(await RefusalAsync(api, p, "enterTournament", new JsonObject()));
        // The ticket is spent on entering, not when the tournament ends.
        Assert.Equal(0, (await api.ReadAsync($"Users/{p.Uid}/items/Item46", p))!.GetValue<int>());

        var first = await api.CallAsync("recordTournamentRace", p.Token, WithOpponent(race, slow));
        Assert.Equal((true, false), (first.Result!["won"]!.GetValue<bool>(), first.Result["ended"]!.GetValue<bool>()));
        // The first tier has been reached, but it can't be claimed while the tournament is still
        // open.
        Assert.Equal("not_earned", await RewardAsync(api, p, "tournir_1"));
        // An opponent counts once per tournament, so the easy win can't be repeated to climb the
        // tiers.
        Assert.Equal("same_opponent", await RefusalAsync(api, p, "recordTournamentRace", WithOpponent(race, slow)));
        // The faster opponent wins, and one loss ends the tournament with the tier of the single
        // race won.
        var second = await api.CallAsync("recordTournamentRace", p.Token, WithOpponent(race, fast));
        Assert.Equal((false, true, "tournir_1"), (second.Result!["won"]!.GetValue<bool>(), second.Result["ended"]!.GetValue<bool>(), second.Result["rewardId"]!.GetValue<string>()));
        Assert.Equal("not_earned", await RewardAsync(api, p, "tournir_3"));
        Assert.Null(await RewardAsync(api, p, "tournir_1"));
        Assert.Equal("not_earned", await RewardAsync(api, p, "tournir_1"));
        // The loss closed the tournament, so further races need a new entry.
        Assert.Equal("no_tournament", await RefusalAsync(api, p, "recordTournamentRace", WithOpponent(race, slow)));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_tournament_left_mid_way_ends_with_the_tier_reached_and_one_ticket_enters_once(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var slow = await api.NewPlayerAsync("Slower");
        Assert.Null(await RefusalAsync(api, slow, "submitRun", SeedRunFiles.Payload("Level2")));
        var p = await api.NewPlayerAsync("Leaver");
        Assert.Equal("no_tournament", await RefusalAsync(api, p, "leaveTournament", new JsonObject()));
        await cloud.StoreAsync($"Users/{p.Uid}/items/Item46", 1);
        // Two entries at once with one ticket: one enters, the other finds no ticket.
        var entries = await Task.WhenAll(api.CallAsync("enterTournament", p.Token, new JsonObject()), api.CallAsync("enterTournament", p.Token, new JsonObject()));
        Assert.Equal(1, entries.Count(e => e.IsTrue));
        // Zero and not -1: the losing entry must not have taken a ticket either.
        Assert.Equal(0, (await api.ReadAsync($"Users/{p.Uid}/items/Item46", p))!.GetValue<int>());

        var won = await api.CallAsync("recordTournamentRace", p.Token, WithOpponent(SeedRunFiles.Payload("Level2"), slow));
        Assert.True(won.Result!["won"]!.GetValue<bool>());
        // Leaving after one win pays the same tier as losing after one win, and it closes the
        // tournament, as the second leave below shows.
        var left = await api.CallAsync("leaveTournament", p.Token, new JsonObject());
        Assert.Equal("tournir_1", left.Result!["rewardId"]!.GetValue<string>());
        Assert.Null(await RewardAsync(api, p, "tournir_1"));
        Assert.Equal("no_tournament", await RefusalAsync(api, p, "leaveTournament", new JsonObject()));
    }

    /// <summary>
    /// Works on a deep copy, so that one race payload can be sent against several opponents without
    /// the ids overwriting each other.
    /// </summary>
    static JsonObject WithOpponent(JsonObject race, Player opponent)
    {
        var o = (JsonObject)race.DeepClone();
        o["opponentId"] = opponent.Uid;
        return o;
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Item_use_is_a_decrement_the_service_makes(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        Assert.Null(await RefusalAsync(api, p, "useItem", new JsonObject { ["itemId"] = "Item40" }));
        // A grant made since the device's last refresh survives the device's count.
        await cloud.StoreAsync($"Users/{p.Uid}/items/Item40", 5);
        // With 5 stored, the device's direct writes of 1 and 99 are refused, while 4, a single
        // use, is accepted.
        Assert.Equal(403, (await api.PutAsync($"v1/db/Users/{p.Uid}/items/Item40", p.Token, "1")).Code);
        Assert.Equal(403, (await api.PutAsync($"v1/db/Users/{p.Uid}/items/Item40", p.Token, "99")).Code);
        Assert.Equal(200, (await api.PutAsync($"v1/db/Users/{p.Uid}/items/Item40", p.Token, "4")).Code);
        Assert.Null(await RefusalAsync(api, p, "useItem", new JsonObject { ["itemId"] = "Item40" }));
        // From 5, the accepted write gives 4 and the useItem call gives 3; the two refused writes
        // changed nothing.
        Assert.Equal(3, (await api.ReadAsync($"Users/{p.Uid}/items/Item40", p))!.GetValue<int>());
        Assert.Equal("not_consumable", await RefusalAsync(api, p, "useItem", new JsonObject { ["itemId"] = "Item0" }));
        Assert.Equal("not_owned", await RefusalAsync(api, p, "useItem", new JsonObject { ["itemId"] = "Item41" }));
    }
}
