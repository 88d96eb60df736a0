/*
 * Drives the remote manager's routines against a service started by CloudWorld, and judges them by
 * what the service ends up storing, the static events raised and the device preferences. Routines
 * and answers advance with the frames, so a test starts a call, hands FramesUntil the condition
 * that marks its end, and only then asserts. Tests on events count or list them from handlers
 * added before the call. The equipment tests sign in first, seed the stored equipment and call
 * AddRemote last, because its set-up is what settles device against account.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Backend;
using Rollway.Engine;

namespace Rollway.Tests.Backend;

/// <summary>The server calls against the real service.</summary>
[Collection(WorldCollection.Name)]
public class RemoteManagerTests
{
    /// <summary>
    /// Throws when the profile is missing or has no stars property, so a lost profile fails the
    /// test instead of passing as a balance of zero.
    /// </summary>
    static int Stars(string? profile) => JsonDocument.Parse(profile!).RootElement.GetProperty("stars").GetInt32();

    [Fact]
    public async Task Purchases_refresh_around_their_success_event_and_refusals_raise_the_failure()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        var order = new List<string>();
        // Wrapped only after the sign-in, because the database client puts itself in this place
        // when it starts. Refreshes and events share one list, which makes their relative order
        // testable.
        cloud.State.cloud = new RecordingCloud(cloud.Db, order);
        RemoteManager.OnSuccessItemBuy += () => order.Add("item ok");
        RemoteManager.OnFailItemBuy += () => order.Add("item failed");
        RemoteManager.OnSuccessProductBuy += () => order.Add("product ok");
        RemoteManager.OnFailProductBuy += () => order.Add("product failed");
        var remote = cloud.Remote!;

        // A boost of 100 stars with the starter 100 stars: bought, refresh first.
        var buy = remote.StartRoutine(remote.AddItem("Item40"));
        Assert.True(cloud.FramesUntil(() => buy.IsDone));
        Assert.Equal(["refresh", "item ok"], order);
        Assert.Equal(0, Stars(await cloud.StoredAsync("Users/" + uid)));
        // Nothing left to pay with.
        order.Clear();
        buy = remote.StartRoutine(remote.AddItem("Item1"));
        Assert.True(cloud.FramesUntil(() => buy.IsDone));
        // One entry only: a refused purchase changes nothing stored, and no refresh goes with it.
        Assert.Equal(["item failed"], order);

        // A product against the store's receipt: the event comes before the refresh.
        order.Clear();
        var receipt = await cloud.App.Store.PurchaseAsync("rollway.stars.100");
        var grant = remote.StartRoutine(remote.AddProduct("rollway.stars.100", receipt.Value));
        Assert.True(cloud.FramesUntil(() => grant.IsDone));
        Assert.Equal(["product ok", "refresh"], order);
        Assert.Equal(100, Stars(await cloud.StoredAsync("Users/" + uid)));
        // The same receipt again is answered yes (the store can be told) without a second grant; none at all is refused.
        order.Clear();
        bool? again = null;
        grant = remote.StartRoutine(remote.AddProduct("rollway.stars.100", receipt.Value, yes => again = yes));
        Assert.True(cloud.FramesUntil(() => grant.IsDone));
        Assert.True(again);
        // The repeated receipt still yields two entries, the success event and the refresh. The
        // balance is read after both and stays at 100; a second grant would make it 200.
        Assert.True(cloud.FramesUntil(() => order.Count == 2));
        Assert.Equal(100, Stars(await cloud.StoredAsync("Users/" + uid)));
        order.Clear();
        // Null until the callback runs, so a callback that never came cannot pass for a no.
        bool? refused = null;
        var none = remote.StartRoutine(remote.AddProduct("rollway.stars.100", null, yes => refused = yes));
        Assert.True(cloud.FramesUntil(() => none.IsDone));
        Assert.Equal(["product failed"], order);
        Assert.False(refused);
        Assert.Equal("false", remote.result);
    }

    [Fact]
    public async Task Full_reward_is_not_sent_offline_while_the_fast_one_is()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        // Both outcomes feed one counter, so 0 means that neither event was raised.
        var events = 0;
        RemoteManager.OnSuccessReward += () => events++;
        RemoteManager.OnFailReward += () => events++;
        var before = Stars(await cloud.StoredAsync("Users/" + uid));

        ApplicationManager.isOnline = false;
        cloud.Remote!.AddNewReward("star_100");
        // Something that must not happen gives no condition to wait for, so the frames run until
        // all is quiet before the zero is checked.
        cloud.FramesUntilQuiet();
        Assert.Equal(0, events);
        Assert.Equal(before, Stars(await cloud.StoredAsync("Users/" + uid)));

        // The point exchange is a reward the service grants whenever a level point is held.
        await using (var session = await cloud.Host.Context.WriteAsync(default))
        {
            await session.SetAsync(Rollway.Cloud.Data.TreePath.Parse($"Users/{uid}/levelPoints"), 1, default);
            await session.CommitAsync(default);
        }
        cloud.Remote.AddFastNewReward("exchange_point");
        // The device is still offline here, yet the fast call is sent. With the 100 starter stars
        // the stored balance goes to 400. The condition is synchronous, hence the blocking Result.
        Assert.True(cloud.FramesUntil(() => Stars(cloud.StoredAsync("Users/" + uid).Result) == before + 300));
        // Still 0 after a grant: the fast path raises neither event, so a listener cannot learn of
        // the reward from them.
        Assert.Equal(0, events);

        ApplicationManager.isOnline = true;
        cloud.Remote.AddNewReward("no_such_reward");
        Assert.True(cloud.FramesUntil(() => events == 1));
    }

    /// <summary>
    /// The skin key decides the direction: without one on the device the stored equipment is
    /// restored, with one the device's slots are written to the account.
    /// </summary>
    [Fact]
    public async Task Device_equipment_wins_and_otherwise_the_stored_one_is_restored()
    {
        await using var cloud = await CloudWorld.StartAsync();
        // Signed in; the stored equipment has a skin and a hat.
        Assert.True((await cloud.Ended(cloud.Login.GuestSignIn())).Success);
        var uid = cloud.App.Auth.UserId!;
        var stored = new UserSkin
        {
            userId = uid, userName = "Me",
            equippedItems = new()
            {
                ["Skin"] = new NetworkItem { itemId = "Item3", itemColorId = "Item50" },
                ["Hat"] = new NetworkItem { itemId = "Item31", itemColorId = "" },
            },
        };
        Assert.True((await cloud.App.Database.Reference("UserSkins/" + uid).SetRawJsonAsync(UserJson.Write(stored))).Success);
        // Chosen on the device and absent from the stored equipment, so it shows that a restore
        // leaves a slot alone when the account has no entry for it.
        Preferences.SetString("SelectedBody", "Item60");

        cloud.AddRemote();
        Assert.True(cloud.FramesUntil(() => Preferences.GetString("SelectedSkin") == "Item3"));
        Assert.Equal(("Item50", "Item31", ""), (Preferences.GetString("SelectedSkinColor"), Preferences.GetString("SelectedHat"), Preferences.GetString("SelectedHatColor")));
        Assert.Equal("Item60", Preferences.GetString("SelectedBody"));
        // A slot that neither side has gets no key at all.
        Assert.False(Preferences.HasKey("SelectedTrail"));

        // Next set-up: the device has a skin now, so its equipment is written and nothing is read.
        Preferences.SetString("SelectedSkin", "Item4");
        cloud.Remote!.InitRemote(false);
        Assert.True(cloud.FramesUntil(() => cloud.StoredAsync("UserSkins/" + uid).Result?.Contains("Item4") == true));
        var written = UserJson.Read<UserSkin>((await cloud.StoredAsync("UserSkins/" + uid))!)!;
        // All four slots are written although no trail was picked; that one goes up with an empty
        // itemId. Sorting the keys keeps the check independent of dictionary order.
        Assert.Equal(["Body", "Hat", "Skin", "Trail"], written.equippedItems!.Keys.Order());
        Assert.Equal(("Item60", "Item31", ""), (written.equippedItems["Body"].itemId, written.equippedItems["Hat"].itemId, written.equippedItems["Trail"].itemId));
    }

    [Fact]
    public async Task A_fresh_device_takes_the_stored_equipment_over_the_first_start_defaults()
    {
        // Keeps out: the catalogue fills the equipment keys before sign-in, and those defaults were
        // then written over the account's stored equipment.
        await using var cloud = await CloudWorld.StartAsync();
        Assert.True((await cloud.Ended(cloud.Login.GuestSignIn())).Success);
        var uid = cloud.App.Auth.UserId!;
        var stored = new UserSkin
        {
            userId = uid, userName = "Me",
            equippedItems = new() { ["Skin"] = new NetworkItem { itemId = "Item3", itemColorId = "Item50" } },
        };
        Assert.True((await cloud.App.Database.Reference("UserSkins/" + uid).SetRawJsonAsync(UserJson.Write(stored))).Success);
        // What the catalogue puts on a fresh device before anyone signs in.
        Preferences.SetString("SelectedSkin", "Item0");
        Preferences.SetString("SelectedSkinColor", "Item53");
        // Without this mark the skin key would count as the player's own choice, and the set-up
        // would write Item0 over the stored Item3.
        Rollway.Progression.EquipmentKeys.MarkDefaults(true);

        cloud.AddRemote();
        Assert.True(cloud.FramesUntil(() => Preferences.GetString("SelectedSkin") == "Item3"));
        Assert.Equal("Item50", Preferences.GetString("SelectedSkinColor"));
        // The restore also ends the default state, so from here on the restored skin counts as the
        // device's own equipment.
        Assert.True(Rollway.Progression.EquipmentKeys.ChosenOnDevice);
        // Further frames give a late write of the defaults the chance to show up in the stored
        // equipment.
        cloud.FramesUntilQuiet();
        Assert.Contains("Item3", await cloud.StoredAsync("UserSkins/" + uid));
    }

    [Fact]
    public async Task Race_opponent_is_another_player_with_a_time_on_the_level()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        using var rival = await cloud.OtherGuestAsync();
        var rid = rival.Auth.UserId!;
        Assert.True((await rival.Functions.CallAsync("newUser", new JsonObject { ["name"] = "Rival" })).Success);
        // The rival's best time, row and run, as the service stores them for a checked run.
        await using (var s = await cloud.Host.Context.WriteAsync(default))
        {
            await s.SetAsync(Rollway.Cloud.Data.TreePath.Parse($"Users/{rid}/LevelsHighscores/Level1"), 25f, default);
            await s.SetAsync(Rollway.Cloud.Data.TreePath.Parse($"LevelsHighscores/Level1/{rid}"),
                new System.Text.Json.Nodes.JsonObject { ["userId"] = rid, ["userName"] = "Rival", ["topScore"] = 25f }, default);
            await s.CommitAsync(default);
        }
        // Three arbitrary bytes will do: the test looks at the opponent's profile and never at the
        // contents of the run.
        await cloud.Host.Context.Files.PutRunAsync(rid, "Level1", [1, 2, 3], default);

        var arrived = 0;
        RemoteManager.OnUserLoaded += () => arrived++;
        cloud.Remote!.StartRoutine(cloud.Remote.GetRandomUser("Level1", 1));
        Assert.True(cloud.FramesUntil(() => arrived == 1));
        // The signed-in guest has no time on Level1, which leaves the rival as the one candidate.
        // The static list is already filled when OnUserLoaded is raised.
        var opponent = Assert.Single(RemoteManager.opponents);
        Assert.Equal((rid, 25f), (opponent.userId, opponent.LevelsHighscores!["Level1"]));
        Assert.NotEqual(uid, opponent.userId);
    }

    /// <summary>
    /// Each case is raw JSON, so the inner quotes decide whether a string or a plain value is
    /// parsed. Strings are trimmed and compared without regard to case, which makes " True \n" a
    /// yes, while the number 1 and null count as no.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\" True \\n\"", true)]
    [InlineData("false", false)]
    [InlineData("\"yes\"", false)]
    [InlineData("1", false)]
    [InlineData("null", false)]
    public void Yes_no_answers_count_only_a_boolean_text(string json, bool yes) =>
        Assert.Equal(yes, FunctionAnswer.IsTrue(JsonDocument.Parse(json).RootElement));
}
