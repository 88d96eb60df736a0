/*
 * Exercises the shop, receipt, reward, power-up and sign-up functions of the cloud service over
 * its HTTP API, once per store. Each test asks the shared fixture for the service of its store,
 * makes its own player or guest, calls a function by name, then reads the profile back to compare
 * balances and items. Refusals are read as reason strings, while malformed calls are read as error
 * codes. Since the service outlives a single test, checks rest on a player made for that test or
 * on differences. Steps within a test build on each other's balances, so their order matters.
 */
using System.Net;
using System.Text.Json.Nodes;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>One service per store for the class (see <see cref="SharedCloud"/>).</summary>
public class EconomyTests(SharedCloud shared) : IClassFixture<SharedCloud>
{
    /// <summary>
    /// The indexer assignment lets a repeated key overwrite the earlier one, and a null value stays
    /// in the object as an explicit JSON null, which the receipt test needs for its token. A JSON
    /// node can have only one parent, so build a new object for each call rather than sharing one.
    /// </summary>
    static JsonObject Data(params (string Key, JsonNode? Value)[] members)
    {
        var o = new JsonObject();
        foreach (var (k, v) in members) o[k] = v;
        return o;
    }

    /// <summary>
    /// Reads the stored profile as the player would. A missing profile throws here, so call it only
    /// after the profile exists.
    /// </summary>
    static async Task<JsonObject> ProfileAsync(Api api, Player p) => (await api.ReadAsync($"Users/{p.Uid}", p))!.AsObject();

    /// <summary>
    /// Returns null when the function granted the request, otherwise the reason from the body. A
    /// refusal is still an HTTP 200 answer, so calls that end in an error status fail the assertion
    /// here; tests for those use CallAsync and look at ErrorCode or Status.
    /// </summary>
    static async Task<string?> RefusalAsync(Api api, Player p, string function, JsonObject data)
    {
        var a = await api.CallAsync(function, p.Token, data);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.IsTrue ? null : a.Body!["reason"]!.GetValue<string>();
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task AddItem_charges_and_grants_or_refuses(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        // A new player has 100 stars and Item1 costs 10, which leaves the 90 checked below.
        Assert.Null(await RefusalAsync(api, p, "addItem", Data(("itemId", "Item1"))));
        var profile = await ProfileAsync(api, p);
        Assert.Equal(90, profile["stars"]!.GetValue<int>());
        Assert.Equal(1, profile["items"]!["Item1"]!.GetValue<int>());

        // These four refusals must cost nothing: the balance of 70 further down only adds up if 90
        // stars are still there afterwards.
        Assert.Equal("already_owned", await RefusalAsync(api, p, "addItem", Data(("itemId", "Item1"))));
        Assert.Equal("not_enough_stars", await RefusalAsync(api, p, "addItem", Data(("itemId", "Item2"))));
        Assert.Equal("unknown_item", await RefusalAsync(api, p, "addItem", Data(("itemId", "Item777"))));
        Assert.Equal("not_for_sale", await RefusalAsync(api, p, "addItem", Data(("itemId", "Item3"))));
        // Boosts are consumed, so they can be bought again.
        Assert.Null(await RefusalAsync(api, p, "addItem", Data(("itemId", "Item40"))));
        Assert.Null(await RefusalAsync(api, p, "addItem", Data(("itemId", "Item40"))));
        profile = await ProfileAsync(api, p);
        // Two boosts at 10 each take 90 down to 70, and the 3 in the starter profile become 5.
        Assert.Equal(70, profile["stars"]!.GetValue<int>());
        Assert.Equal(5, profile["items"]!["Item40"]!.GetValue<int>());

        // A guest has a valid token but no profile yet, so the answer is a refusal with a reason,
        // not an authorization error. The calls after it never reach a purchase: a missing or
        // non-string itemId, an unknown function name and a missing token each fail with an error.
        var guest = await api.GuestAsync();
        Assert.Equal("no_profile", await RefusalAsync(api, guest, "addItem", Data(("itemId", "Item1"))));
        Assert.Equal("invalid_argument", (await api.CallAsync("addItem", p.Token, Data())).ErrorCode);
        Assert.Equal("invalid_argument", (await api.CallAsync("addItem", p.Token, Data(("itemId", 5)))).ErrorCode);
        Assert.Equal("not_found", (await api.CallAsync("addItems", p.Token, Data())).ErrorCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.CallAsync("addItem", null, Data(("itemId", "Item1")))).Status);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Two_hundred_concurrent_purchases_grant_exactly_what_the_balance_covers(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        // 100 stars, the boost costs 10: ten purchases.
        var calls = Enumerable.Range(0, 200).Select(_ => api.CallAsync("addItem", p.Token, Data(("itemId", "Item40"))));
        // The query is lazy, so the calls start when WhenAll enumerates it, without waiting for
        // one another. The 190 losers must get an ordinary refusal, not a server error caused by
        // contention.
        var answers = await Task.WhenAll(calls);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(10, answers.Count(a => a.IsTrue));
        var profile = await ProfileAsync(api, p);
        Assert.Equal(0, profile["stars"]!.GetValue<int>());
        // 3 starter boosts plus the 10 paid for. More would mean that two purchases spent the same
        // stars.
        Assert.Equal(13, profile["items"]!["Item40"]!.GetValue<int>());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task AddProduct_needs_a_fresh_receipt_of_the_buyer_for_that_product(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        var other = await api.NewPlayerAsync();

        // Gets a receipt from the store endpoint for this buyer and product; the purchase alone
        // grants nothing until addProduct redeems it.
        async Task<string> BuyAsync(Player who, string product)
        {
            var a = await api.SendAsync(HttpMethod.Post, "v1/store/purchase", who.Token, new JsonObject { ["productId"] = product }.ToJsonString());
            Assert.Equal(HttpStatusCode.OK, a.Status);
            return a.Body!["receipt"]!.GetValue<string>();
        }

        var receipt = await BuyAsync(p, "stars.500");
        // A null token counts as no receipt at all. The bad ones that follow are, in order, for
        // another product, from another buyer, altered in the last two characters, and a sign-in
        // token in place of a receipt. None of these attempts may use up the real receipt, which
        // is redeemed afterwards.
        Assert.Equal("no_receipt", await RefusalAsync(api, p, "addProduct", Data(("productId", "stars.500"), ("token", null))));
        Assert.Equal("bad_receipt", await RefusalAsync(api, p, "addProduct", Data(("productId", "noads"), ("token", receipt))));
        Assert.Equal("bad_receipt", await RefusalAsync(api, other, "addProduct", Data(("productId", "stars.500"), ("token", receipt))));
        Assert.Equal("bad_receipt", await RefusalAsync(api, p, "addProduct", Data(("productId", "stars.500"), ("token", receipt[..^2] + "xx"))));
        Assert.Equal("bad_receipt", await RefusalAsync(api, p, "addProduct", Data(("productId", "stars.500"), ("token", p.Token))));
        Assert.Equal("unknown_product", await RefusalAsync(api, p, "addProduct", Data(("productId", "gold"), ("token", receipt))));

        // The same receipt sent many times at once is granted once; every repeat answers yes, so a
        // game whose answer was lost can still confirm the purchase to the store.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            api.CallAsync("addProduct", p.Token, Data(("productId", "stars.500"), ("token", receipt)))));
        Assert.All(answers, a => Assert.True(a.IsTrue));
        // 100 starting stars plus 500 once, although twenty calls answered yes. The later repeat,
        // sent alone, must leave 600 as well.
        Assert.Equal(600, (await ProfileAsync(api, p))["stars"]!.GetValue<int>());
        Assert.True((await api.CallAsync("addProduct", p.Token, Data(("productId", "stars.500"), ("token", receipt)))).IsTrue);
        Assert.Equal(600, (await ProfileAsync(api, p))["stars"]!.GetValue<int>());

        Assert.Null(await RefusalAsync(api, p, "addProduct", Data(("productId", "noads"), ("token", await BuyAsync(p, "noads")))));
        Assert.True((await ProfileAsync(api, p))["diasbleAds"]!.GetValue<bool>());
        var unknown = await api.SendAsync(HttpMethod.Post, "v1/store/purchase", p.Token, """{"productId":"gold"}""");
        Assert.Equal("invalid_argument", unknown.ErrorCode);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task AddReward_grants_progress_rewards_only_as_far_as_the_progress_goes(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        Task<string?> Reward(string id) => RefusalAsync(api, p, "addReward", Data(("rewardId", id)));

        // The profile's creation took the starter reward; rewards no stored progress accounts for are refused.
        Assert.Equal("already_claimed", await Reward("base_0"));
        Assert.Equal("unknown_reward", await Reward("nope"));
        Assert.Equal("unknown_item", await Reward("broken"));
        Assert.Equal("not_vouched", await Reward("star_100"));
        Assert.Equal("not_vouched", await Reward("exp_300"));
        // Refused claims leave the starting balance alone.
        Assert.Equal(100, (await ProfileAsync(api, p))["stars"]!.GetValue<int>());

        // Level-ups: 100 + 150 experience reach level 2 of the 100/150/200 table.
        Assert.Equal("level_not_reached", await Reward("lvl_1"));
        await cloud.StoreAsync($"Users/{p.Uid}/totalExp", 300);
        // 300 experience covers the 250 needed for level 2 but not the 450 for level 3. So lvl_1
        // and lvl_2 are granted once each, while lvl_3 and point_1 stay out of reach.
        Assert.Null(await Reward("lvl_1"));
        Assert.Null(await Reward("lvl_2"));
        Assert.Equal("already_claimed", await Reward("lvl_2"));
        Assert.Equal("level_not_reached", await Reward("lvl_3"));
        Assert.Equal("level_not_reached", await Reward("point_1"));
        var profile = await ProfileAsync(api, p);
        Assert.Equal(2, profile["levelPoints"]!.GetValue<int>());
        Assert.Equal(5, profile["items"]!["Item40"]!.GetValue<int>());

        // Beyond the table (450, then 202 and 204 more): level 5 at 900 gives two point_1.
        await cloud.StoreAsync($"Users/{p.Uid}/totalExp", 900);
        // 450 + 202 + 204 = 856, so 900 reaches level 5. Levels 1 to 3 have their own rewards;
        // levels 4 and 5 each allow one point_1, which is why the third claim is refused.
        Assert.Null(await Reward("lvl_3"));
        Assert.Null(await Reward("point_1"));
        Assert.Null(await Reward("point_1"));
        Assert.Equal("level_not_reached", await Reward("point_1"));

        // A claim that arrives just before the run that earns it still counts: the write goes once the claim waits for it.
        var waiting = new TaskCompletionSource();
        // The filter on this player's path keeps other watchers of the shared feed from completing
        // the wait too early.
        void OnWatching(Rollway.Cloud.Data.TreePath path) { if (path.ToString() == $"Users/{p.Uid}") waiting.TrySetResult(); }
        // Subscribe before sending the claim, or its watch could begin unseen and the wait below
        // would run into its 30 seconds. The handler comes off again because the service is shared
        // by the class.
        cloud.Host.Context.Feed.Watching += OnWatching;
        var early = api.CallAsync("addReward", p.Token, Data(("rewardId", "finish_level_10")));
        await waiting.Task.WaitAsync(TimeSpan.FromSeconds(30));
        cloud.Host.Context.Feed.Watching -= OnWatching;
        await cloud.StoreAsync($"Users/{p.Uid}/LevelsHighscores/Level3", 30); // 1 star
        Assert.True((await early).IsTrue);

        // Star claims: none beyond the stars the stored best times earn (season totals written by the player do not count).
        Assert.Equal("no_stars_to_claim", await Reward("finish_level_10"));
        await cloud.StoreAsync($"Users/{p.Uid}/LevelsHighscores/Level1", 14.5); // 3 stars
        Assert.Null(await Reward("finish_level_30"));
        Assert.Equal("no_stars_to_claim", await Reward("finish_level_10"));
        Assert.Equal(HttpStatusCode.Forbidden, (await api.PatchAsync($"v1/db/Users/{p.Uid}/LevelStars", p.Token, """{"Forest":6,"Halloween":1}""")).Status);
        Assert.Equal("no_stars_to_claim", await Reward("finish_level_10"));
        await cloud.StoreAsync($"Users/{p.Uid}/LevelsHighscores/Level2", 14.5); // 3 more
        Assert.Null(await Reward("finish_level_20"));
        Assert.Null(await Reward("finish_level_10"));
        Assert.Equal("no_stars_to_claim", await Reward("finish_level_10"));

        // The exchange takes one level point per claim.
        var points = (await ProfileAsync(api, p))["levelPoints"]!.GetValue<int>();
        // Two points from lvl_1 and lvl_2, and three more from lvl_3 and the two point_1 claims.
        Assert.Equal(5, points);
        var stars = (await ProfileAsync(api, p))["stars"]!.GetValue<int>();
        for (var i = 0; i < points; i++) Assert.Null(await Reward("exchange_point"));
        Assert.Equal("not_enough_balance", await Reward("exchange_point"));
        profile = await ProfileAsync(api, p);
        // Each exchange turns one point into 300 stars, so five of them add 1500; the refused
        // sixth adds nothing.
        Assert.Equal(stars + 300 * points, profile["stars"]!.GetValue<int>());
        Assert.Equal(0, profile["levelPoints"]!.GetValue<int>());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task PowerUp_charges_points_or_stars_and_respects_locks_and_top_level(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        // The stars argument picks the currency: 0 pays with level points, 1 pays with stars.
        // Other values, and the string "1", are invalid arguments, as the end of the test shows.
        Task<string?> Up(string id, int stars) => RefusalAsync(api, p, "powerUp", Data(("powerUpId", id), ("stars", stars)));

        Assert.Equal("not_enough_level_points", await Up("Power", 0));
        Assert.Equal("not_enough_stars", await Up("Power", 1));
        // StoreAsync replaces the value instead of adding to it: the balance becomes 600, not 700,
        // so 100 stars remain after the upgrade for 500.
        await cloud.StoreAsync($"Users/{p.Uid}/levelPoints", 2);
        await cloud.StoreAsync($"Users/{p.Uid}/stars", 600);
        Assert.Null(await Up("Power", 1)); // 500 stars at level 0
        Assert.Equal("not_enough_stars", await Up("Power", 1)); // 1000 at level 1
        // The second upgrade costs one level point, leaving 1 of 2, and brings Power to level 2.
        Assert.Null(await Up("Power", 0));
        Assert.Equal("locked", await Up("Power", 0)); // third upgrade opens after 3 in total
        Assert.Equal("not_enough_level_points", await Up("Control", 0)); // costs 2, 1 left
        Assert.Equal("unknown_power_up", await Up("Jump", 0));
        var profile = await ProfileAsync(api, p);
        Assert.Equal(2, profile["PowerUps"]!["Power"]!.GetValue<int>());
        Assert.Equal(100, profile["stars"]!.GetValue<int>());
        Assert.Equal(1, profile["levelPoints"]!.GetValue<int>());
        Assert.Equal("invalid_argument", (await api.CallAsync("powerUp", p.Token, Data(("powerUpId", "Power"), ("stars", 2)))).ErrorCode);
        Assert.Equal("invalid_argument", (await api.CallAsync("powerUp", p.Token, Data(("powerUpId", "Power"), ("stars", "1")))).ErrorCode);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task NewUser_builds_the_starter_profile_once(string store)
    {
        var cloud = await shared.For(store);
        var api = cloud.Api;
        var p = await api.GuestAsync();
        // Read before newUser so that the later counts can be compared as differences. This relies
        // on no other test creating players in the same store meanwhile.
        var players = (await api.CallAsync("getNumberOfUsers", p.Token, null)).Result!.GetValue<long>(); // the class shares its store
        var a = await api.CallAsync("newUser", p.Token, Data(("name", "Guest-1234")));
        var user = a.Result!.AsObject();
        Assert.Equal(p.Uid, user["userId"]!.GetValue<string>());
        Assert.Equal(100, user["stars"]!.GetValue<int>());
        Assert.Equal(12, user["items"]!.AsObject().Count);
        Assert.Equal(3, user["items"]!["Item43"]!.GetValue<int>());
        foreach (var map in new[] { "LevelsHighscores", "LevelStars", "UserFriends", "PowerUps", "CompletedQuests" })
            Assert.Empty(user[map]!.AsObject());
        // The search entry is keyed by the lower-cased name, with the original spelling kept as
        // its value.
        Assert.Equal("Guest-1234", (await api.ReadAsync($"UserSearch/guest-1234/{p.Uid}", p))!.GetValue<string>());

        // Spending 10 stars first makes the repeat telling: a rebuilt profile would show 100
        // again, while the existing one shows 90 and its old name.
        await api.CallAsync("addItem", p.Token, Data(("itemId", "Item1")));
        var again = await api.CallAsync("newUser", p.Token, Data(("name", "Someone Else")));
        Assert.Equal(90, again.Result!["stars"]!.GetValue<int>());
        Assert.Equal("Guest-1234", again.Result["userName"]!.GetValue<string>());

        Assert.Equal("invalid_argument", (await api.CallAsync("newUser", p.Token, Data(("name", "  ")))).ErrorCode);
        Assert.Equal("invalid_argument", (await api.CallAsync("newUser", p.Token, Data(("name", new string('x', 65))))).ErrorCode);
        // Only the first newUser call counts. The repeat and the two refused names, one blank and
        // one of 65 characters, add no player.
        Assert.Equal(players + 1, (await api.CallAsync("getNumberOfUsers", p.Token, null)).Result!.GetValue<long>());
        await api.NewPlayerAsync();
        Assert.Equal(players + 2, (await api.CallAsync("getNumberOfUsers", p.Token, null)).Result!.GetValue<long>());
    }
}
